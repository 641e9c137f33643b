using System.Runtime.InteropServices;
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Hazelpop.Window.Tests;

/// <summary>
/// Runs the real game executable for tests that look at the window, each game in an X display
/// (Xvfb) of its own, so that several run at once. Test classes take it as a class fixture and
/// call <see cref="RunGame"/> or <see cref="StartGame"/>.
/// </summary>
public sealed class GameWindow
{
    XDisplay? _pinned;

    /// <summary>The game's Hazelpop.dll, as built next to the tests.</summary>
    public string ExePath { get; }
    /// <summary>Where screenshots are kept after the run, so they can be looked at.</summary>
    public string ShotDirectory { get; }

    public GameWindow()
    {
        ExePath = FindExe();
        ShotDirectory = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(ShotDirectory);
    }

    static string FindExe()
    {
        var env = Environment.GetEnvironmentVariable("HAZELPOP_EXE");
        if (!string.IsNullOrEmpty(env)) return env;
        var built = typeof(GameWindow).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "HazelpopExe")?.Value;
        if (built != null && File.Exists(built)) return built;
        throw new InvalidOperationException($"The game was not built at {built}; build the solution first (or set HAZELPOP_EXE).");
    }

    /// <summary>A display for one program at a time, until disposed (a child that needs a screen, say).</summary>
    public static DisplayLease LeaseDisplay() => XDisplays.Lease();

    /// <summary>
    /// Starts the game with these flags and waits for it to exit. A data folder of its own and,
    /// unless the flags name one, a screenshot path are added (the screenshot is written only when
    /// --frames or a closed window ends the run).
    /// </summary>
    public readonly record struct GameRun(int ExitCode, string PngPath, string Log, string DataDir)
    {
        public void Deconstruct(out int exitCode, out string pngPath, out string log) { exitCode = ExitCode; pngPath = PngPath; log = Log; }
    }

    public GameRun RunGame(params string[] args) => RunGame(args, TimeSpan.FromMinutes(2));

    public GameRun RunGame(IReadOnlyList<string> args, TimeSpan timeout, string? shotName = null)
    {
        using var game = StartGame(args, shotName);
        return game.WaitForExit(timeout);
    }

    /// <summary>
    /// Starts the game and returns at once, for tests that act on the running window: wait for a log
    /// line, click at reference points (through the X server, with xdotool), then stop it.
    /// </summary>
    public RunningGame StartGame(IReadOnlyList<string> args, string? shotName = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var list = args.ToList();
        var runDir = Path.Combine(Path.GetTempPath(), "hazelpop-window-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(runDir);
        if (!list.Contains("--data-dir")) { list.Add("--data-dir"); list.Add(Path.Combine(runDir, "data")); }
        int si = list.IndexOf("--screenshot");
        string png;
        if (si >= 0 && si + 1 < list.Count) png = Path.GetFullPath(list[si + 1]);
        else
        {
            png = Path.Combine(ShotDirectory, (shotName ?? "run-" + Guid.NewGuid().ToString("N")[..8]) + ".png");
            list.Add("--screenshot"); list.Add(png);
        }
        if (File.Exists(png)) File.Delete(png);

        // Hazelpop.dll runs under dotnet; a native or self-contained build (HAZELPOP_EXE) runs by itself.
        bool managed = ExePath.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(managed ? dotnet : ExePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = runDir,
        };
        if (managed) psi.ArgumentList.Add(ExePath);
        foreach (var a in list) psi.ArgumentList.Add(a);
        var lease = _pinned != null ? null : XDisplays.Lease();
        var display = _pinned?.Name ?? lease!.Name;
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("HAZELPOP_DATA_DIR");
        // llvmpipe starts a rasterising thread per core in every game; with several games at once a
        // few each draw as fast and leave the machine to the rest.
        psi.Environment["LP_NUM_THREADS"] = "2";
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        try { return new RunningGame(psi, png, Path.Combine(runDir, "data"), display, lease); }
        catch { lease?.Dispose(); throw; }
    }

    /// <summary>
    /// Makes a display report a high-DPI screen (Xft.dpi, as desktops set it) until disposed; games
    /// this fixture starts meanwhile run on it and get a framebuffer of that many real pixels per
    /// window unit.
    /// </summary>
    public IDisposable HighDpi(int dpi = 192)
    {
        if (_pinned != null) throw new InvalidOperationException("High DPI is already on.");
        var lease = XDisplays.Lease();
        if (!lease.Display.Own) { lease.Dispose(); throw new InvalidOperationException("High DPI is only faked on the tests' own Xvfb."); }
        lease.Display.Xrdb("-merge", $"Xft.dpi: {dpi}\n");
        _pinned = lease.Display;
        return new Undo(() =>
        {
            _pinned = null;
            try { lease.Display.Xrdb("-remove", ""); }
            finally { lease.Dispose(); }
        });
    }

    sealed class Undo(Action undo) : IDisposable { public void Dispose() => undo(); }
}


/// <summary>A game process started by <see cref="GameWindow.StartGame"/>.</summary>
public sealed class RunningGame : IDisposable
{
    readonly Process _p;
    readonly StringBuilder _log = new();
    readonly string _png, _dataDir, _display;
    string? _windowId;

    readonly DisplayLease? _lease;

    internal RunningGame(ProcessStartInfo psi, string png, string dataDir, string display, DisplayLease? lease)
    {
        _png = png; _dataDir = dataDir; _display = display; _lease = lease;
        _p = new Process { StartInfo = psi };
        _p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_log) _log.AppendLine(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_log) _log.AppendLine(e.Data); };
        _p.Start();
        _p.StandardInput.Close();
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public string Log { get { lock (_log) return _log.ToString(); } }

    /// <summary>True once the game has written a log line containing the text.</summary>
    public bool WaitForLog(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Log.Contains(text, StringComparison.Ordinal)) return true;
            if (_p.HasExited) return Log.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(25);
        }
        return false;
    }

    /// <summary>How many log lines so far contain the text.</summary>
    public int CountLog(string text)
    {
        var log = Log;
        int n = 0;
        for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>True once the game has written the text in <paramref name="count"/> log lines.</summary>
    public bool WaitForLog(string text, int count, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (CountLog(text) < count && sw.Elapsed < timeout && !_p.HasExited) Thread.Sleep(25);
        return CountLog(text) >= count;
    }

    const string ShotWritten = "Screenshot written to ";

    /// <summary>F12, and the picture of the window the game saved (its log line says where).</summary>
    public Png Picture()
    {
        int before = CountLog(ShotWritten);
        // a window that has only just appeared may miss the first press
        for (int tries = 0; tries < 10 && CountLog(ShotWritten) == before; tries++)
        {
            Key("F12");
            WaitForLog(ShotWritten, before + 1, TimeSpan.FromSeconds(3));
        }
        var log = Log;
        int at = log.LastIndexOf(ShotWritten, StringComparison.Ordinal);
        if (CountLog(ShotWritten) == before || at < 0) throw new InvalidOperationException("F12 saved no picture.\n" + log);
        int end = log.IndexOf('\n', at);
        LastPicture = log[(at + ShotWritten.Length)..(end < 0 ? log.Length : end)].Trim();
        return Png.Load(LastPicture);
    }

    /// <summary>The file of the last <see cref="Picture"/>.</summary>
    public string? LastPicture { get; private set; }

    /// <summary>Pictures of the window until one shows what is awaited, or the time is up; the last one.</summary>
    public Png PictureWhen(Func<Png, bool> shows, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        Png img;
        do img = Picture();
        while (!shows(img) && sw.Elapsed < timeout && !_p.HasExited && Pause(200));
        return img;
    }

    static bool Pause(int ms) { Thread.Sleep(ms); return true; }

    /// <summary>A left click at a point of the 480 × 800 reference screen (origin bottom left), through the X server.</summary>
    public void Click(float x, float y)
    {
        var id = WindowId();
        var geometry = Xdotool("getwindowgeometry", "--shell", id);
        int w = int.Parse(Field(geometry, "WIDTH")), h = int.Parse(Field(geometry, "HEIGHT"));
        float s = Math.Min(w / 480f, h / 800f), ox = (w - 480 * s) / 2, oy = (h - 800 * s) / 2;
        int px = (int)MathF.Round(ox + x * s), py = (int)MathF.Round(oy + (800 - y) * s);
        Xdotool("mousemove", "--window", id, px.ToString(), py.ToString());
        Thread.Sleep(60);
        Xdotool("mousedown", "1");
        Thread.Sleep(60);
        Xdotool("mouseup", "1");
    }

    /// <summary>Moves the pointer to a reference point without pressing.</summary>
    public void Hover(float x, float y)
    {
        var (id, px, py) = ToWindow(x, y);
        Xdotool("mousemove", "--window", id, px.ToString(), py.ToString());
    }

    /// <summary>Press at one reference point, move to another in a few steps while held, release there.</summary>
    public void Drag(float x0, float y0, float x1, float y1, int steps = 6)
    {
        var (id, px, py) = ToWindow(x0, y0);
        Xdotool("mousemove", "--window", id, px.ToString(), py.ToString());
        Thread.Sleep(60);
        Xdotool("mousedown", "1");
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(50);
            var (_, qx, qy) = ToWindow(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
            Xdotool("mousemove", "--window", id, qx.ToString(), qy.ToString());
        }
        Thread.Sleep(60);
        Xdotool("mouseup", "1");
    }

    /// <summary>A click where the pointer is, without moving it.</summary>
    public void ClickInPlace() => Xdotool("click", "1");

    /// <summary>
    /// A flick: press where the pointer rests and move on at once (one xdotool command, so the game reads
    /// the press only after the pointer has left), then on through the given reference points a few
    /// milliseconds apart, letting go at the last.
    /// </summary>
    public void QuickDrag(params (float x, float y)[] through)
    {
        var id = WindowId();
        var args = new List<string> { "mousedown", "1" };
        for (int i = 0; i < through.Length; i++)
        {
            if (i > 0) args.AddRange(new[] { "sleep", "0.02" });
            var (_, px, py) = ToWindow(through[i].x, through[i].y);
            args.AddRange(new[] { "mousemove", "--window", id, px.ToString(), py.ToString() });
        }
        args.AddRange(new[] { "mouseup", "1" });
        Xdotool(args.ToArray());
    }

    /// <summary>
    /// A click with no hold at all: press and release go to the X server in one request batch, so the
    /// game sees both between two of its frames (as with a touchpad tap).
    /// </summary>
    public void InstantClick(float x, float y)
    {
        var (id, px, py) = ToWindow(x, y);
        Xdotool("mousemove", "--window", id, px.ToString(), py.ToString());
        Thread.Sleep(60);
        Xdotool("mousedown", "1", "mouseup", "1");
    }

    /// <summary>Resizes the game's window on the X server, as a window manager or a tool could.</summary>
    public void Resize(int width, int height) => Xdotool("windowsize", WindowId(), width.ToString(), height.ToString());

    /// <summary>
    /// The pointer moved onto a point and clicked in one go, the click a few milliseconds after the move
    /// (one xdotool command), as a quick player or a tool does.
    /// </summary>
    public void MoveAndClick(float x, float y)
    {
        var (id, px, py) = ToWindow(x, y);
        Xdotool("mousemove", "--window", id, px.ToString(), py.ToString(), "click", "1");
    }

    /// <summary>The pointer moved onto a point with no click.</summary>
    public void MoveTo(float x, float y)
    {
        var (id, px, py) = ToWindow(x, y);
        Xdotool("mousemove", "--window", id, px.ToString(), py.ToString());
    }

    /// <summary>
    /// A key pressed and released at once (an X keysym name such as "Escape"): xdotool's own 12 ms
    /// pause after each key is turned off, so both edges reach the game between two of its frames.
    /// </summary>
    public void InstantKey(string key)
    {
        var id = WindowId();
        Xdotool("windowfocus", "--sync", id);
        Xdotool("keydown", "--delay", "0", key, "keyup", "--delay", "0", key);
    }

    /// <summary>The window's title as the window manager sees it.</summary>
    public string WindowName() => Xdotool("getwindowname", WindowId()).Trim();

    /// <summary>A key held for a moment, as a player presses it (an X keysym name such as "Return").</summary>
    public void Key(string key)
    {
        var id = WindowId();
        Xdotool("windowfocus", "--sync", id);
        Xdotool("keydown", key);
        Thread.Sleep(80);
        Xdotool("keyup", key);
    }

    /// <summary>Types text into the focused window through the X server, a key at a time.</summary>
    public void Type(string text)
    {
        var id = WindowId();
        Xdotool("windowfocus", "--sync", id);
        Xdotool("type", "--delay", "40", "--window", id, text);
    }

    (string Id, int X, int Y) ToWindow(float x, float y)
    {
        var id = WindowId();
        var geometry = Xdotool("getwindowgeometry", "--shell", id);
        int w = int.Parse(Field(geometry, "WIDTH")), h = int.Parse(Field(geometry, "HEIGHT"));
        float s = Math.Min(w / 480f, h / 800f), ox = (w - 480 * s) / 2, oy = (h - 800 * s) / 2;
        return (id, (int)MathF.Round(ox + x * s), (int)MathF.Round(oy + (800 - y) * s));
    }

    static string Field(string shell, string name) =>
        shell.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim();

    string WindowId()
    {
        if (_windowId != null) return _windowId;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30) && !_p.HasExited)
        {
            // Only once it is mapped: the game builds its first scene (and says so) before opening the window.
            var found = Xdotool(allowFailure: true, "search", "--onlyvisible", "--pid", _p.Id.ToString(), "--name", "Hazelpop").Trim();
            if (found.Length > 0) return _windowId = found.Split('\n')[0].Trim();
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("The game's window did not appear.\n" + Log);
    }

    string Xdotool(params string[] args) => Xdotool(false, args);

    string Xdotool(bool allowFailure, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("Clicking into the window needs xdotool (Debian: apt-get install xdotool).");
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 && !allowFailure) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}).");
            return output;
        }
    }

    /// <summary>Closes the window as its close button does: the window manager's WM_DELETE_WINDOW message.</summary>
    public void CloseWindow()
    {
        ulong window = ulong.Parse(WindowId());
        IntPtr d = XOpenDisplay(_display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"Cannot open display {_display}.");
        try
        {
            // XClientMessageEvent on 64-bit Linux: type, serial, send_event, display, window, message_type, format, data.
            var ev = new byte[192];
            BitConverter.TryWriteBytes(ev.AsSpan(0), 33); // ClientMessage
            BitConverter.TryWriteBytes(ev.AsSpan(16), 1);
            BitConverter.TryWriteBytes(ev.AsSpan(32), window);
            BitConverter.TryWriteBytes(ev.AsSpan(40), (ulong)XInternAtom(d, "WM_PROTOCOLS", false));
            BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
            BitConverter.TryWriteBytes(ev.AsSpan(56), (ulong)XInternAtom(d, "WM_DELETE_WINDOW", false));
            if (XSendEvent(d, (IntPtr)(long)window, false, IntPtr.Zero, ev) == 0) throw new InvalidOperationException("XSendEvent failed.");
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr d, IntPtr w, bool propagate, IntPtr mask, byte[] ev);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XFlush(IntPtr d);

    /// <summary>Asks the game to stop as Ctrl+C would (it shuts down cleanly and writes its screenshot), then waits.</summary>
    public GameWindow.GameRun Stop(TimeSpan timeout)
    {
        if (!_p.HasExited) kill(_p.Id, 15);
        return WaitForExit(timeout);
    }

    public GameWindow.GameRun WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout))
        {
            try { _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _p.WaitForExit();
            lock (_log) _log.AppendLine($"[killed after {timeout.TotalSeconds:0} s]");
            return new GameWindow.GameRun(-1, _png, Log, _dataDir);
        }
        _p.WaitForExit(); // drains the output readers
        return new GameWindow.GameRun(_p.ExitCode, _png, Log, _dataDir);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    public void Dispose()
    {
        try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // the display goes back to the pool only once its game is gone
        try { _p.WaitForExit(10_000); } catch (InvalidOperationException) { }
        _p.Dispose();
        _lease?.Dispose();
    }
}
