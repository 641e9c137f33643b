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
            return copy == IntPtr.Zero ? null : new PartialPresent(display, drawable, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // EGL, Wayland or another GL: whole frames it is
        }
    }

    /// <summary>Copies a rectangle of the back buffer (real pixels, origin top left) into the window.</summary>
    public void Copy(int x0, int y0, int x1, int y1, int windowHeight) =>
        _copy(_display, _drawable, x0, windowHeight - y1, x1 - x0, y1 - y0);
}
