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
    /// <summary>Redraw the whole window every frame instead of only what changed.</summary>
    public bool FullRedraw { get; init; }
    /// <summary>The first scene's pictures and text faces, being prepared while the window opens.</summary>
    public StartAhead? Ahead { get; init; }
}

/// <summary>
/// The desktop window: raylib's window, GL context, sound card, renderer and input. Open it before
/// the engine (the engine takes its audio device), run the engine in it, then dispose it.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    RaylibAudioDevice? _audio;
    readonly PartialPresent? _partial;
    bool _open;
    bool _fullscreen;

    public RaylibRenderer Renderer { get; }
    public DesktopInput Input { get; } = new();
    public DesktopKeys Keys { get; } = new();
    /// <summary>Where F12 saves a picture of the window; none when null.</summary>
    public string? ScreenshotFolder { get; set; }
    public IAudioDevice? AudioDevice => _audio;
    public string FontSource => Renderer.Fonts.Source;
    /// <summary>Why the shipped font was refused (the game then draws in raylib's own font), or null.</summary>
    public string? FontProblem => Renderer.Fonts.Problem;

    public DesktopWindow(WindowOptions options)
    {
        BeforeWindow(options);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?).");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key
        KeepAboveSmallest();
        MaxFramebufferSide = GlLimits.MaxFramebufferSide();
        GlLimits.ReleaseShaderCompiler();
        // Our own X connections (the window's size as the server has it, raw button edges) each cost a
        // connection's set-up and a walk of the server's windows: they are opened beside the first
        // frame, which needs neither, and taken from the second on.
        _x11 = Task.Run(() => (X11WindowSize.TryOpen(), X11RawButtons.TryOpen()));
        KeepWithinGlLimit();
        FitToMonitor();
        if (options.Fullscreen) { Raylib.ToggleBorderlessWindowed(); _fullscreen = true; }
        SettleSize();
        var ahead = options.Ahead?.Take();
        Renderer = new RaylibRenderer(options.FontPath, ahead?.Faces) { FullRedraw = options.FullRedraw };
        if (ahead != null) Renderer.Textures.Adopt(ahead.Pictures);
        if (!options.FullRedraw) _partial = PartialPresent.TryCreate();
        bool software = GlLimits.SoftwareRasterizer();
        Renderer.Direct = _partial != null && software && Environment.GetEnvironmentVariable("HAZELPOP_OFFSCREEN") != "1";
        // HAZELPOP_GL_MIPMAPS=1 lets the software GL make them, for comparing the two
        Renderer.Textures.CpuMipmaps = software && Environment.GetEnvironmentVariable("HAZELPOP_GL_MIPMAPS") != "1";
        Input.KeyQueued = Keys.Tap;
        _audio = options.Audio ? RaylibAudioDevice.TryOpen() : null;
    }

    /// <summary>A sound card opened apart (<see cref="OpenAudio"/>, for a window made with Audio off); the window closes it.</summary>
    public void UseAudio(RaylibAudioDevice? device)
    {
        if (_audio != null) throw new InvalidOperationException("The window has a sound card already.");
        _audio = device;
    }

    /// <summary>
    /// What comes before the window, and may come well before it (the engine and the first scene can
    /// be built in between): the display is checked and what the GL reads when it starts is set.
    /// </summary>
    public static void BeforeWindow(WindowOptions options)
    {
        EnsureDisplay();
        FewerSoftwareGlThreads(options);
        ReturnFreedBuffers();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Opens the sound card apart from the window, on any thread (after <see cref="BeforeWindow"/>); null when there is none.</summary>
    public static RaylibAudioDevice? OpenAudio() => RaylibAudioDevice.TryOpen();

    [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] static extern int XDisplayHeight(IntPtr display, int screen);

    /// <summary>
    /// Mesa's software rasterizer (llvmpipe: machines without a GPU driver, virtual desktops) starts
    /// a thread per core and wakes all of them for every draw; for a small redraw the waking costs
    /// more than the drawing. A few threads, by the size of the screen the window can grow to, keep
    /// whole redraws (a level's opening pan) within a frame. Set before the GL starts, and never over
    /// the user's own LP_NUM_THREADS.
    /// </summary>
    static void FewerSoftwareGlThreads(WindowOptions options)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        long pixels = (long)options.Width * options.Height;
        try
        {
            if (_probe != IntPtr.Zero)
            {
                int screen = XDefaultScreen(_probe);
                pixels = Math.Max(pixels, (long)XDisplayWidth(_probe, screen) * XDisplayHeight(_probe, screen));
            }
            int threads = (int)Math.Clamp(pixels / 600_000, 2, 6);
            SetEnv("LP_NUM_THREADS", threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// glibc serves a big block from its heap once a block of that size has been freed, so picture
    /// buffers freed after their upload (ours, and the GL's own while it makes mipmaps) stay in the
    /// process for good. A fixed threshold keeps every block over 128 KB in a mapping of its own,
    /// handed back to the system when freed.
    /// </summary>
    static void ReturnFreedBuffers()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(-3 /* M_MMAP_THRESHOLD */, 128 * 1024);
            // Fixing it also fixes the trim threshold at 128 KB, and the GL's small per-frame blocks
            // then grow and shrink the heap's top hundreds of times a second, each time faulting
            // fresh zeroed pages in: a little slack at the top is far cheaper.
            mallopt(-1 /* M_TRIM_THRESHOLD */, 2 * 1024 * 1024);
            mallopt(-2 /* M_TOP_PAD */, 512 * 1024);
            // Each thread that allocates would get a heap of its own (the GL's, the sound's, the
            // start-up's), each keeping its freed pages and slack: two heaps serve them all, and
            // none of them allocates often enough to wait on another.
            mallopt(-8 /* M_ARENA_MAX */, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc
    }

    [DllImport("libc", EntryPoint = "mallopt")] static extern int mallopt(int param, int value);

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

    /// <summary>The largest framebuffer side the GL driver takes (real pixels); the window never grows past it.</summary>
    public int MaxFramebufferSide { get; }

    /// <summary>
    /// Holds the window's framebuffer within the driver's limit (a resize past it crashes software GL):
    /// sets the largest size a window manager may give it, and shrinks it at once when it is larger.
    /// True when it had to shrink it, and that frame must not be drawn.
    /// </summary>
    bool KeepWithinGlLimit()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        float sx = Math.Max(1, dpi.X), sy = Math.Max(1, dpi.Y);
        int maxW = (int)(MaxFramebufferSide / sx), maxH = (int)(MaxFramebufferSide / sy);
        // an X request each: only when they change
        if ((maxW, maxH) != _maxSize) { Raylib.SetWindowMaxSize(maxW, maxH); _maxSize = (maxW, maxH); }
        // The server's own size first: the driver sizes its buffers from it at the next swap. Drawing
        // straight into the back buffer, the only swap comes after raylib sees a new size, so the
        // round trip is needed only then; swapping every frame, it is needed every frame.
        var seen = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        bool askServer = Renderer is not { Direct: true } || seen != _sizeChecked;
        _sizeChecked = seen;
        if (_serverSize != null && askServer)
        {
            var (xw, xh) = _serverSize.Size();
            if (xw > MaxFramebufferSide || xh > MaxFramebufferSide)
            {
                var (bw, bh) = BackWithin(xw, xh, MaxFramebufferSide, MaxFramebufferSide);
                _serverSize.Resize(bw, bh);
                return true;
            }
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (Raylib.GetRenderWidth() <= MaxFramebufferSide && Raylib.GetRenderHeight() <= MaxFramebufferSide && w <= maxW && h <= maxH) return false;
        var (nw, nh) = BackWithin(w, h, maxW, maxH);
        Raylib.SetWindowSize(nw, nh);
        return true;
    }

    // A window that grew past the limit goes back to one the screen can show (no larger than the limit).
    static (int, int) BackWithin(int w, int h, int maxW, int maxH)
    {
        int mon = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
        if (mw > 0) maxW = Math.Min(maxW, mw);
        if (mh > 0) maxH = Math.Min(maxH, mh);
        var (minW, minH) = SmallestSize();
        return (Math.Max(minW, Math.Min(w, maxW)), Math.Max(minH, Math.Min(h, maxH)));
    }

    /// <summary>
    /// The smallest window in real pixels: three quarters of the game's 480 × 800, where its smallest
    /// captions (12 reference pixels) still stand 9 pixels high.
    /// </summary>
    public const int SmallestWidth = 360, SmallestHeight = 600;

    /// <summary>The smallest window in screen units: the real-pixel minimum at this DPI, shrunk in the game's shape to what the monitor can show.</summary>
    static (int, int) SmallestSize()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        float w = SmallestWidth / Math.Max(1, dpi.X), h = SmallestHeight / Math.Max(1, dpi.Y);
        int mon = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
        float fit = mw > 0 && mh > 0 ? Math.Min(1, Math.Min(mh * 0.9f / h, mw * 0.95f / w)) : 1;
        return ((int)MathF.Ceiling(w * fit), (int)MathF.Ceiling(h * fit));
    }

    (int, int) _minSize;
    (int, int) _smallest;
    (float, float, int, int) _smallestFor = (-1, -1, -1, -1);
    double _smallestAt;

    /// <summary>
    /// <see cref="SmallestSize"/>, asked again when the window's size or pixel scale changed, else once a
    /// second: which monitor the window is on and that monitor's size are some ten X round trips, which
    /// asked every tick were a fifth of a resting scene's CPU.
    /// </summary>
    (int, int) Smallest()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        var seen = (dpi.X, dpi.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        double now = Raylib.GetTime();
        if (seen != _smallestFor || now - _smallestAt >= 1)
        {
            _smallest = SmallestSize();
            _smallestFor = seen;
            _smallestAt = now;
        }
        return _smallest;
    }

    /// <summary>
    /// Tells the window system the smallest size, and brings a window made smaller (by a tool, or
    /// with no window manager to keep the limit) back to it. True when it had to.
    /// </summary>
    bool KeepAboveSmallest()
    {
        var (minW, minH) = Smallest();
        if ((minW, minH) != _minSize) { Raylib.SetWindowMinSize(minW, minH); _minSize = (minW, minH); }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (_fullscreen || (w >= minW && h >= minH)) return false;
        Raylib.SetWindowSize(Math.Max(w, minW), Math.Max(h, minH));
        return true;
    }

    X11WindowSize? _serverSize;
    Task<(X11WindowSize?, X11RawButtons?)>? _x11;
    int _framesBegun;

    /// <summary>Takes the X connections opened beside the first frame (waiting for them if need be).</summary>
    void TakeX11Connections()
    {
        if (_x11 == null) return;
        X11WindowSize? size;
        X11RawButtons? raw;
        try { (size, raw) = _x11.GetAwaiter().GetResult(); }
        catch (Exception) { size = null; raw = null; } // as off X11: raylib's own size and buttons
        _x11 = null;
        _serverSize = size;
        Input.UseRawButtons(raw);
    }
    (int, int) _maxSize, _sizeChecked;

    /// <summary>A window taller than the screen is shrunk, keeping its shape.</summary>
    static bool _shrunkAtStart;

    static void FitToMonitor()
    {
        int mon = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(mon), mw = Raylib.GetMonitorWidth(mon);
        if (mh <= 0 || mw <= 0) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var dpi = Raylib.GetWindowScaleDPI();
        float limit = Math.Min(mh * 0.9f / (h * Math.Max(1, dpi.Y)), mw * 0.95f / (w * Math.Max(1, dpi.X)));
        if (limit >= 1) return;
        _shrunkAtStart = true;
        var (minW, minH) = SmallestSize();
        Raylib.SetWindowSize(Math.Max(minW, (int)(w * limit)), Math.Max(minH, (int)(h * limit)));
    }

    /// <summary>
    /// A resize asked of the window system lands a few events later; until then raylib reports the old
    /// pixels. Waits (briefly) for the real size, so what is logged and drawn first is what the window got.
    /// </summary>
    static void SettleSize()
    {
        for (int i = 0; i < 40; i++)
        {
            var dpi = Raylib.GetWindowScaleDPI();
            float sx = Math.Max(1, dpi.X), sy = Math.Max(1, dpi.Y);
            if (MathF.Abs(Raylib.GetRenderWidth() - Raylib.GetScreenWidth() * sx) < 2 && MathF.Abs(Raylib.GetRenderHeight() - Raylib.GetScreenHeight() * sy) < 2) return;
            Raylib.WaitTime(0.01);
            Raylib.PollInputEvents();
        }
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

    /// <summary>Window changes to make at given frames (tests): a new size, or 0 × 0 for the full-screen toggle.</summary>
    public IReadOnlyList<(int Frame, int Width, int Height)> Changes { get; set; } = Array.Empty<(int, int, int)>();

    /// <summary>Frames further apart than this are a visible stall.</summary>
    const double SlowFrameSeconds = 0.05;

    /// <summary>A still picture is shown again this often, for desktops that lose a window's picture when it is covered.</summary>
    const double RepaintSeconds = 1.0;

    /// <summary>
    /// Runs the engine until the window is closed or, with a frame count, for that many frames.
    /// With a frame count every frame runs exactly one tick, so runs are repeatable. Returns false
    /// when the screenshot could not be written.
    /// <para>
    /// A frame whose picture did not change shows nothing new: no drawing and no buffer swap, just
    /// the window's events, then sleep until the next tick is due.
    /// </para>
    /// </summary>
    public bool Run(Engine engine, int? frames = null, string? screenshotPath = null, Func<bool>? quitRequested = null)
    {
        double last = Raylib.GetTime();
        var step = new FixedStep();
        bool shotTaken = false, shotOk = true;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (refresh < 30 || refresh > 500) refresh = 60;
        double minFrame = 1.0 / refresh;
        double next = last, shown = double.NegativeInfinity;
        long frame = 0;
        engine.Display.Report(_fullscreen);
        engine.Display.Apply = on => { if (on != _fullscreen) ToggleFullscreen(); };

        string title = "";
        bool saidTooLarge = false, saidTooSmall = false;
        // The longest time between two frames, leaving out the few frames around a scene load (building
        // it and its first pictures): how long the game ever stood still while playing.
        string? scene = null;
        int settling = 0, slowFrames = 0;
        double frameStart = last, longestApart = 0;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested && (quitRequested == null || !quitRequested()))
        {
            if (frame > 0) TakeX11Connections();
            double begun = Raylib.GetTime();
            if (engine.Scenes.ActiveScene != scene) { scene = engine.Scenes.ActiveScene; settling = 3; }
            else if (settling > 0) settling--;
            else
            {
                double apart = begun - frameStart;
                longestApart = Math.Max(longestApart, apart);
                // A stall a player would see: the first few of a run are named in the log.
                if (apart > SlowFrameSeconds && frames == null && ++slowFrames <= 10)
                    engine.Log.Info($"A frame came {apart * 1000:0} ms after the last{(slowFrames == 10 ? " (later ones are not logged)" : "")}");
            }
            frameStart = begun;
            foreach (var (at, w, h) in Changes)
            {
                if (at != frame + 1) continue;
                if (w == 0) { ToggleFullscreen(); engine.Display.Report(_fullscreen); }
                else Raylib.SetWindowSize(w, h);
            }
            if (KeepWithinGlLimit())
            {
                // Not one frame at the size the driver refuses: wait for the window to come back within it.
                if (!saidTooLarge) engine.Log.Warning($"The window grew past what the GL driver can draw ({MaxFramebufferSide} pixels a side); it is brought back within the screen");
                saidTooLarge = true;
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.01);
                continue;
            }
            if (KeepAboveSmallest() && !saidTooSmall)
            {
                var (minW, minH) = _minSize;
                engine.Log.Info($"The window was made smaller than {minW} x {minH}, where the game's smallest text stays readable; it is kept at that size");
                saidTooSmall = true;
            }
            var map = CurrentMap;
            Input.Poll(map);
            Keys.Poll();
            if (Input.FullscreenRequested) { Input.FullscreenRequested = false; ToggleFullscreen(); engine.Display.Report(_fullscreen); }

            double now = Raylib.GetTime();
            if (frames != null) TickOnce(engine);
            else for (int ticks = step.Advance(now - last); ticks > 0; ticks--) TickOnce(engine);
            last = now;
            _audio?.Pump();
            if (engine.WindowTitle != title) { title = engine.WindowTitle; Raylib.SetWindowTitle(title); }

            frame++;
            if (frame == 1) CompactOnce();
            if (frame == 4) TrimNativeHeaps();
            bool lastFrame = frames != null && frame >= frames.Value;
            // F12 saves a picture of the whole window
            bool picture = ScreenshotFolder != null && Raylib.IsKeyPressed(KeyboardKey.F12);
            if (lastFrame || picture)
            {
                ResizeBackBuffer();
                Renderer.Render(engine, map, PixelScale, now, mustShow: true);
                Raylib.BeginDrawing();
                Renderer.Present();
                if (lastFrame && screenshotPath != null) { shotOk = Capture(screenshotPath, engine.Log); shotTaken = true; }
                if (picture) Capture(Path.Combine(ScreenshotFolder!, $"hazelpop-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"), engine.Log);
                ShowWhole();
                shown = now;
                if (lastFrame) break;
            }
            else if (Frame(engine, map, now, repaint: now - shown >= RepaintSeconds) == Shown.Whole) shown = now;

            // Where the driver ignores vsync (software GL, some VMs), or nothing was shown, the loop keeps
            // the display's pace by sleeping; deadlines, not durations, so oversleeping never adds up.
            if (frames == null)
            {
                next += minFrame;
                double t = Raylib.GetTime();
                if (t - next > minFrame) next = t; // fell behind: carry on from now rather than race
                else if (next - t > 0.0002) Pause.Sleep(next - t);
            }
        }

        if (screenshotPath != null && !shotTaken)
        {
            Renderer.Render(engine, CurrentMap, PixelScale, Raylib.GetTime(), mustShow: true);
            Raylib.BeginDrawing();
            Renderer.Present();
            shotOk = Capture(screenshotPath, engine.Log);
            ShowWhole();
        }
        engine.Log.Info($"Frames: {frame} ({Renderer.FramesWhole} redrawn whole, {Renderer.FramesInPart} in part, {Renderer.FramesUnchanged} unchanged, {Renderer.FramesHeld} held back)");
        engine.Log.Info($"Frames at most {longestApart * 1000:0} ms apart outside scene loads; peak memory {PeakMegabytes()} MB");
        return shotOk;
    }

    static long PeakMegabytes()
    {
        using var me = System.Diagnostics.Process.GetCurrentProcess();
        return me.PeakWorkingSet64 >> 20;
    }

    public enum Shown { Nothing, InPart, Whole }

    bool _saidXErrors;

    /// <summary>
    /// Draws what changed and shows it: only the changed rectangles where the GL can show part of a
    /// frame, else the whole frame with a buffer swap; nothing at all when nothing changed (unless a
    /// repaint is due). Reads the window's events either way.
    /// </summary>
    public Shown Frame(Engine engine, in ScreenMap map, double now, bool repaint = false)
    {
        if (_framesBegun++ > 0) TakeX11Connections();
        if (PartialPresent.TakeXErrors() is int errors and > 0)
        {
            // a copy raced a resize: the picture is drawn again whole
            Renderer.Invalidate();
            if (!_saidXErrors) engine.Log.Warning($"The display refused {errors} requests (X error {PartialPresent.LastXError.error} on request {PartialPresent.LastXError.request}.{PartialPresent.LastXError.minor}); the picture is drawn again");
            _saidXErrors = true;
        }
        ResizeBackBuffer();
        bool changed = Renderer.Render(engine, map, PixelScale, now, lively: Input.Busy || Keys.Busy);
        if (changed && !repaint && _partial != null && !Renderer.LastRenderWasFull)
        {
            Raylib.BeginDrawing();
            Renderer.PresentChanged(_partial);
            Raylib.PollInputEvents();
            return Shown.InPart;
        }
        if (changed || repaint)
        {
            Raylib.BeginDrawing();
            Renderer.Present();
            ShowWhole();
            return Shown.Whole;
        }
        Raylib.PollInputEvents();
        return Shown.Nothing;
    }

    int _bufferW, _bufferH;

    /// <summary>
    /// Mesa's software GL reads the window's size again only at a buffer swap: drawing straight into
    /// a back buffer that is never swapped, a new window size needs one swap before the frame drawn
    /// at that size, or the frame lands in the old buffer.
    /// </summary>
    void ResizeBackBuffer()
    {
        if (!Renderer.Direct) return;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w == _bufferW && h == _bufferH) return;
        bool first = _bufferW == 0;
        _bufferW = w; _bufferH = h;
        // A window shrunk to fit the screen at start still has a back buffer of the size asked for.
        if (first && !_shrunkAtStart) return;
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Shows the whole back buffer with a swap, then reads the window's events. Drawing straight into
    /// the back buffer, the software GL's swap leaves it as it was, and makes the GL read the window's
    /// size again: copies of parts keep within that size until the next one.
    /// </summary>
    void ShowWhole()
    {
        if (Renderer.Direct && _partial != null && _serverSize?.Size() is var (sw, sh)) _partial.BufferSize(sw, sh);
        Raylib.EndDrawing(); // swaps, then reads the window's events
    }

    /// <summary>
    /// Painting the art and synthesising the sounds leaves a heap of scratch buffers behind. Collected
    /// and handed back to the system once, after the first scene is built and before its pictures go to
    /// the GPU (which on software GL is more of the same memory), so the two never add up.
    /// </summary>
    static void CompactOnce()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// The threads that prepared the first scene (text faces rasterised, pictures read) each left a
    /// C heap of their own behind, its blocks freed once the first frames took them but its pages
    /// kept. Handed back once the first frames are drawn.
    /// </summary>
    static void TrimNativeHeaps()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc
    }

    [DllImport("libc", EntryPoint = "malloc_trim")] static extern int malloc_trim(nuint pad);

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
        Keys.Feed(engine.Input);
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
        try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot could not be written to {full}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        // raylib answers true even when the disk was full: the file itself must hold a whole PNG.
        string? problem = ok ? WrittenPngProblem(full) : "the picture could not be saved";
        if (problem == null) log.Info($"Screenshot written to {full}");
        else log.Error($"Screenshot could not be written to {full}: {problem}");
        return problem == null;
    }

    /// <summary>Null when the file on disk is a whole PNG (signature first, end chunk last), else what is wrong.</summary>
    public static string? WrittenPngProblem(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "no file was made";
            if (info.Length < 57) return $"the file holds {info.Length} bytes (is the disk full?)";
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Span<byte> head = stackalloc byte[8], tail = stackalloc byte[12];
            f.ReadExactly(head);
            f.Seek(-12, SeekOrigin.End);
            f.ReadExactly(tail);
            if (!head.SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 })) return "the file is not a PNG";
            if (!tail[4..8].SequenceEqual("IEND"u8)) return "the file is cut short (is the disk full?)";
            return null;
        }
        catch (IOException e) { return e.Message; }
        catch (UnauthorizedAccessException e) { return e.Message; }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Renderer.Dispose();
        TakeX11Connections();
        Input.Dispose();
        _serverSize?.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
        if (_probe != IntPtr.Zero) { XCloseDisplay(_probe); _probe = IntPtr.Zero; }
    }
}
