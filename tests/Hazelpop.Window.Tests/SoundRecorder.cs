using System.Diagnostics;

namespace Hazelpop.Window.Tests;

/// <summary>
/// A PulseAudio server of the test's own with one null sink (a sound card that plays into nothing),
/// and a recording of everything played into it, mono 16-bit at 44100 Hz. Each piece of the
/// recording is stamped on arrival on the test's clock, so a sample can be set against the moment a
/// game's log line arrived.
/// </summary>
public sealed class SoundRecorder : IDisposable
{
    public const int Rate = 44100;

    readonly string _dir;
    readonly Process _server, _recorder;
    readonly Stopwatch _clock;
    readonly Thread _reader;
    short[] _samples = new short[Rate * 60];
    int _count;
    double _start = double.MaxValue; // the clock's time of sample 0, from the least delayed piece
    readonly object _gate = new();

    /// <summary>What a game's PULSE_SERVER must be to play into the sink.</summary>
    public string Server => "unix:" + Path.Combine(_dir, "native");

    SoundRecorder(string dir, Process server, Process recorder, Stopwatch clock)
    {
        _dir = dir; _server = server; _recorder = recorder; _clock = clock;
        _reader = new Thread(Read) { IsBackground = true, Name = "sound recorder" };
        _reader.Start();
    }

    public static SoundRecorder Start(Stopwatch clock)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-sound-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var socket = Path.Combine(dir, "native");
        var server = Run("pulseaudio", dir, null,
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--use-pid-file=no", "--log-target=stderr",
            "--load=module-null-sink sink_name=rec rate=44100 channels=1",
            $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1");
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && sw.Elapsed < TimeSpan.FromSeconds(20) && !server.HasExited) Thread.Sleep(50);
        if (!File.Exists(socket))
        {
            Stop(server);
            throw new InvalidOperationException("PulseAudio did not start its socket:\n" + server.StandardError.ReadToEnd());
        }
        var recorder = Run("parec", dir, "unix:" + socket,
            "-d", "rec.monitor", "--raw", "--format=s16le", "--channels=1", "--rate=44100", "--latency-msec=10");
        var rec = new SoundRecorder(dir, server, recorder, clock);
        // the recording runs (silence) before any game starts
        sw.Restart();
        while (rec.Count < Rate / 10 && sw.Elapsed < TimeSpan.FromSeconds(20) && !recorder.HasExited) Thread.Sleep(20);
        if (rec.Count == 0) { rec.Dispose(); throw new InvalidOperationException("parec recorded nothing from the null sink."); }
        return rec;
    }

    static Process Run(string exe, string dir, string? pulse, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment.Remove("DISPLAY"); // no X11 cookie or D-Bus hunting
        if (pulse != null) psi.Environment["PULSE_SERVER"] = pulse;
        try { return Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"Recording the game's sound needs {exe} (Debian: apt-get install pulseaudio pulseaudio-utils).");
        }
    }

    void Read()
    {
        var stream = _recorder.StandardOutput.BaseStream;
        var buf = new byte[4096];
        int carry = -1;
        while (true)
        {
            int n;
            try { n = stream.Read(buf, 0, buf.Length); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { return; }
            if (n <= 0) return;
            double now = _clock.Elapsed.TotalSeconds;
            lock (_gate)
            {
                int i = 0;
                if (carry >= 0) { Append((short)(carry | (buf[0] << 8))); carry = -1; i = 1; }
                for (; i + 1 < n; i += 2) Append((short)(buf[i] | (buf[i + 1] << 8)));
                if (i < n) carry = buf[i];
                _start = Math.Min(_start, now - _count / (double)Rate);
            }
        }
    }

    void Append(short s)
    {
        if (_count == _samples.Length) Array.Resize(ref _samples, _samples.Length * 2);
        _samples[_count++] = s;
    }

    public int Count { get { lock (_gate) return _count; } }

    /// <summary>The recording so far, in -1..1, and the test clock's time of its first sample.</summary>
    public (float[] Samples, double Start) Take()
    {
        lock (_gate)
        {
            var f = new float[_count];
            for (int i = 0; i < _count; i++) f[i] = _samples[i] / 32768f;
            return (f, _start);
        }
    }

    /// <summary>Samples at full scale: what was played beyond what the sink could take.</summary>
    public int FullScale()
    {
        lock (_gate)
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_samples[i] >= short.MaxValue || _samples[i] <= short.MinValue + 1) n++;
            return n;
        }
    }

    static void Stop(Process p)
    {
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        try { p.WaitForExit(5000); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop(_recorder);
        Stop(_server);
        _reader.Join(2000);
        _recorder.Dispose();
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Each log line of a running game with the test clock's time it arrived at.</summary>
public sealed class TimedLog : IDisposable
{
    readonly List<(double At, string Line)> _lines = new();
    readonly Thread _thread;
    volatile bool _stop;

    public TimedLog(RunningGame game, Stopwatch clock)
    {
        _thread = new Thread(() =>
        {
            int seen = 0;
            while (!_stop)
            {
                var log = game.Log;
                double now = clock.Elapsed.TotalSeconds;
                int end = log.LastIndexOf('\n');
                if (end >= seen)
                {
                    foreach (var line in log[seen..end].Split('\n'))
                        lock (_lines) _lines.Add((now, line.TrimEnd('\r')));
                    seen = end + 1;
                }
                Thread.Sleep(2);
            }
        }) { IsBackground = true, Name = "timed log" };
        _thread.Start();
    }

    public IReadOnlyList<(double At, string Line)> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Dispose() { _stop = true; _thread.Join(2000); }
}
