using System.Runtime.InteropServices;
using Hazelpop.Platform;
using Raylib_cs;

namespace Hazelpop.Desktop;

public sealed class WindowOptions
{
    public int Width { get; init; } = (int)InputState.ReferenceWidth;
    public int Height { get; init; } = (int)InputState.ReferenceHeight;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "Hazelpop";
    /// <summary>The shipped font; null or missing falls back to raylib's own.</summary>
    public string? FontPath { get; init; }
    /// <summary>Open a sound card (off for tools and benchmarks).</summary>
    public bool Audio { get; init; } = true;
    public bool Hidden { get; init; }
}

/// <summary>
/// The desktop window: raylib's window, GL context, sound card, renderer and input. Open it before
/// the engine (the engine takes its audio device), run the engine in it, then dispose it.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    readonly RaylibAudioDevice? _audio;
    bool _open;
    bool _fullscreen;

    public RaylibRenderer Renderer { get; }
    public DesktopInput Input { get; } = new();
    public IAudioDevice? AudioDevice => _audio;
    public string FontSource => Renderer.Fonts.Source;

    public DesktopWindow(WindowOptions options)
    {
        EnsureDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?).");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key
        Raylib.SetWindowMinSize(120, 200);
        FitToMonitor();
        if (options.Fullscreen) { Raylib.ToggleBorderlessWindowed(); _fullscreen = true; }
        Renderer = new RaylibRenderer(options.FontPath);
        Input.UseRawButtons(X11RawButtons.TryOpen());
        _audio = options.Audio ? RaylibAudioDevice.TryOpen() : null;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// raylib crashes instead of failing when it finds no X display, so on Linux we look first and
    /// stop with a message that says what is missing.
    /// </summary>
    static void EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux() || _probe != IntPtr.Zero) return;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new InvalidOperationException("There is no display to open the window on: DISPLAY is not set (start the game from a desktop session, or under xvfb-run).");
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException)
        {
            throw new InvalidOperationException("The X11 library is missing (Debian: apt-get install libx11-6 libgl1 libglx-mesa0 libgl1-mesa-dri).");
        }
        if (d == IntPtr.Zero) throw new InvalidOperationException($"The X display \"{name}\" cannot be opened.");
        // Kept open until the window closes: closing it now would let a server that resets when its
        // last client leaves (Xvfb under xvfb-run) reset just as raylib connects.
        _probe = d;
    }

    static IntPtr _probe;

    /// <summary>A window taller than the screen is shrunk, keeping its shape.</summary>
    static void FitToMonitor()
    {
        int mon = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(mon), mw = Raylib.GetMonitorWidth(mon);
        if (mh <= 0 || mw <= 0) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var dpi = Raylib.GetWindowScaleDPI();
        float limit = Math.Min(mh * 0.9f / (h * Math.Max(1, dpi.Y)), mw * 0.95f / (w * Math.Max(1, dpi.X)));
        if (limit >= 1) return;
        Raylib.SetWindowSize(Math.Max(120, (int)(w * limit)), Math.Max(200, (int)(h * limit)));
    }

    /// <summary>The window's icon, from one of the game's own pictures (RGBA, rows from the top).</summary>
    public unsafe void SetIcon(Hazelpop.Platform.Texture2D picture)
    {
        fixed (byte* p = picture.Pixels)
        {
            var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>For the log: the window's size and its real pixels.</summary>
    public static string Description =>
        $"{Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} window, {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()} pixels";

    public ScreenMap CurrentMap => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Real pixels per raylib screen unit (above 1 on high-DPI screens).</summary>
    public static float PixelScale
    {
        get
        {
            int sw = Raylib.GetScreenWidth();
            return sw > 0 ? Math.Max(1f, Raylib.GetRenderWidth() / (float)sw) : 1f;
        }
    }

    /// <summary>
    /// Runs the engine until the window is closed or, with a frame count, for that many frames.
    /// With a frame count every frame runs exactly one tick, so runs are repeatable. Returns false
    /// when the screenshot could not be written.
    /// </summary>
    public bool Run(Engine engine, int? frames = null, string? screenshotPath = null, Func<bool>? quitRequested = null)
    {
        double last = Raylib.GetTime();
        var step = new FixedStep();
        bool shotTaken = false, shotOk = true;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (refresh < 30 || refresh > 500) refresh = 60;
        double minFrame = 1.0 / refresh;
        long frame = 0;
        engine.Display.Report(_fullscreen);
        engine.Display.Apply = on => { if (on != _fullscreen) ToggleFullscreen(); };

        while (!Raylib.WindowShouldClose() && (quitRequested == null || !quitRequested()))
        {
            var map = CurrentMap;
            Input.Poll(map);
            if (Input.FullscreenRequested) { Input.FullscreenRequested = false; ToggleFullscreen(); engine.Display.Report(_fullscreen); }

            double now = Raylib.GetTime();
            if (frames != null) TickOnce(engine);
            else for (int ticks = step.Advance(now - last); ticks > 0; ticks--) TickOnce(engine);
            last = now;
            _audio?.Pump();

            frame++;
            bool lastFrame = frames != null && frame >= frames.Value;
            Raylib.BeginDrawing();
            Renderer.Draw(engine, map, PixelScale, now);
            if (lastFrame && screenshotPath != null) { shotOk = Capture(screenshotPath, engine.Log); shotTaken = true; }
            Raylib.EndDrawing();
            if (lastFrame) break;

            // Where the driver ignores vsync (software GL, some VMs), don't spin faster than the display.
            if (frames == null)
            {
                double spent = Raylib.GetTime() - now;
                if (spent < minFrame * 0.9) Raylib.WaitTime(minFrame - spent);
            }
        }

        if (screenshotPath != null && !shotTaken)
        {
            Raylib.BeginDrawing();
            Renderer.Draw(engine, CurrentMap, PixelScale, Raylib.GetTime());
            shotOk = Capture(screenshotPath, engine.Log);
            Raylib.EndDrawing();
        }
        return shotOk;
    }

    void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
    }

    string? _lastTickError;
    int _tickErrorRepeats;

    /// <summary>Runs after the window's input is handed to the engine and before each tick (an auto-player's hook).</summary>
    public Action<Engine>? BeforeTick;

    void TickOnce(Engine engine)
    {
        Input.Feed(engine.Input);
        BeforeTick?.Invoke(engine);
        try { engine.Tick(); }
        catch (Exception e)
        {
            // The game carries on; a fault that repeats every tick is logged once a minute, not sixty times a second.
            var key = e.GetType().Name + e.Message;
            if (key == _lastTickError && ++_tickErrorRepeats % 3600 != 0) return;
            if (key != _lastTickError) _tickErrorRepeats = 0;
            _lastTickError = key;
            engine.Log.Exception(_tickErrorRepeats > 0 ? $"Tick (repeated {_tickErrorRepeats} times)" : "Tick", e);
        }
    }

    /// <summary>Reads the finished picture from the back buffer, before it is swapped away.</summary>
    static bool Capture(string path, Log log)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) log.Info($"Screenshot written to {full}");
        else log.Error($"Screenshot could not be written to {full}");
        return ok;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Renderer.Dispose();
        Input.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
        if (_probe != IntPtr.Zero) { XCloseDisplay(_probe); _probe = IntPtr.Zero; }
    }
}
