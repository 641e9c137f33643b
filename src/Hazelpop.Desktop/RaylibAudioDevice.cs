using Hazelpop.Platform;
using Raylib_cs;

namespace Hazelpop.Desktop;

/// <summary>
/// The sound card through one raylib audio stream (mono, 32-bit float, 44100 Hz), fed from the main
/// thread: the mixer's output waits in a small queue and goes to the stream whenever one of its two
/// buffers has been played.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    const int Rate = 44100;
    const int BufferFrames = 1024;      // one of raylib's two stream buffers, about 23 ms
    const int QueueTarget = 2048;       // what the mixer keeps ready ahead of the stream

    AudioStream _stream;
    readonly float[] _queue = new float[QueueTarget * 4];
    readonly float[] _chunk = new float[BufferFrames];
    int _queued;
    bool _open;

    RaylibAudioDevice(AudioStream stream) { _stream = stream; _open = true; }

    public int SampleRate => Rate;
    public int FramesWanted => _open ? Math.Max(0, QueueTarget - _queued) : 0;
    public Span<float> Unplayed => _open ? _queue.AsSpan(0, _queued) : Span<float>.Empty;

    /// <summary>Opens the sound card, or returns null when there is none (the game then runs silent).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        if (!LooksLikeThereIsSound()) return null;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(Rate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream)) { Raylib.CloseAudioDevice(); return null; }
            Raylib.PlayAudioStream(stream);
            return new RaylibAudioDevice(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// On Linux a machine with no sound card and no sound server (a CI box under Xvfb) is known
    /// beforehand; not opening it there spares the console a page of ALSA complaints.
    /// </summary>
    static bool LooksLikeThereIsSound()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            if (!string.IsNullOrEmpty(runtime) &&
                (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            const string cards = "/proc/asound/cards";
            if (!File.Exists(cards)) return Directory.Exists("/dev/snd");
            return !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    public void Submit(ReadOnlySpan<float> mono)
    {
        if (!_open) return;
        int n = Math.Min(mono.Length, _queue.Length - _queued);
        mono[..n].CopyTo(_queue.AsSpan(_queued));
        _queued += n;
        Pump();
    }

    /// <summary>Hands queued sound to every stream buffer that has finished playing.</summary>
    public unsafe void Pump()
    {
        if (!_open) return;
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            // Short of a whole buffer only after a stall: the rest is silence rather than a stopped stream.
            int n = Math.Min(_queued, BufferFrames);
            _queue.AsSpan(0, n).CopyTo(_chunk);
            _chunk.AsSpan(n).Clear();
            _queue.AsSpan(n, _queued - n).CopyTo(_queue);
            _queued -= n;
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
