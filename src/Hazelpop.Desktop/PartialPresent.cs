using System.Runtime.InteropServices;

namespace Hazelpop.Desktop;

/// <summary>
/// Shows part of the back buffer in the window without a buffer swap (GLX_MESA_copy_sub_buffer, which
/// Mesa's drivers offer, software GL included). A frame in which only a squirrel blinked then costs
/// a copy of the squirrel rather than of the whole window. Where the extension is missing the window
/// swaps whole frames, which on a real GPU is cheap anyway.
/// </summary>
public sealed unsafe class PartialPresent
{
    readonly IntPtr _display;
    readonly nuint _drawable;
    readonly delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> _copy;

    PartialPresent(IntPtr display, nuint drawable, IntPtr copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)copy;
    }

    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern nuint glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport("libGL.so.1")] static extern IntPtr glXGetProcAddressARB(string name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    int _w = int.MaxValue, _h = int.MaxValue;

    /// <summary>
    /// The window's real size on the display. The GL sizes the back buffer by it when a frame starts
    /// drawing, and a copy reaching past the buffer is an X error; while a resize is under way
    /// raylib's size can be ahead of it or behind it.
    /// </summary>
    public void BufferSize(int width, int height)
    {
        if (width > 0 && height > 0) { _w = width; _h = height; }
    }

    static int _xErrors;
    /// <summary>X errors let pass since the last call (a copy racing a resize, say).</summary>
    public static int TakeXErrors() => Interlocked.Exchange(ref _xErrors, 0);

    /// <summary>The last refused request: X error code and request code, for the log.</summary>
    public static (int error, int request, int minor) LastXError { get; private set; }

    [UnmanagedCallersOnly]
    static int OnXError(IntPtr display, IntPtr error)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; then the three codes
        var p = (byte*)error;
        LastXError = (p[32], p[33], p[34]);
        Interlocked.Increment(ref _xErrors);
        return 0;
    }

    /// <summary>
    /// Xlib's own handler ends the process on any X error; one failed copy while the window is being
    /// resized should cost a frame, not the game.
    /// </summary>
    static void KeepGoingOnXErrors() => XSetErrorHandler(&OnXError);

    /// <summary>The window's partial present, or null where the GL has none (or HAZELPOP_PARTIAL_PRESENT=0).</summary>
    public static PartialPresent? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("HAZELPOP_PARTIAL_PRESENT") == "0") return null;
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == 0) return null;
            var ext = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!ext.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (copy == IntPtr.Zero) return null;
            var present = new PartialPresent(display, drawable, copy);
            KeepGoingOnXErrors();
            return present;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // EGL, Wayland or another GL: whole frames it is
        }
    }

    /// <summary>Copies a rectangle of the back buffer (real pixels, origin top left) into the window.</summary>
    public void Copy(int x0, int y0, int x1, int y1, int windowHeight)
    {
        // rows from the bottom, within the buffer as the GL last sized it
        int bx0 = Math.Max(0, x0), bx1 = Math.Min(x1, _w);
        int by0 = Math.Max(0, windowHeight - y1), by1 = Math.Min(windowHeight - y0, _h);
        if (bx1 <= bx0 || by1 <= by0) return;
        _copy(_display, _drawable, bx0, by0, bx1 - bx0, by1 - by0);
    }
}
