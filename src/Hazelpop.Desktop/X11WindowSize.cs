using System.Runtime.InteropServices;

namespace Hazelpop.Desktop;

/// <summary>
/// The game window's size as the X server has it right now, on a connection of our own. raylib learns of a
/// resize only when it next polls events, but the GL driver sizes its buffers from the server's size at the next
/// draw, so a window grown past the driver's limit must be caught here before a frame is drawn. Null off X11.
/// </summary>
public sealed unsafe class X11WindowSize : IDisposable
{
    IntPtr _display;
    readonly IntPtr _window;

    X11WindowSize(IntPtr display, IntPtr window) { _display = display; _window = window; }

    /// <summary>Finds this process's window (by _NET_WM_PID) on the X display, or null.</summary>
    public static X11WindowSize? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            var atom = XInternAtom(d, "_NET_WM_PID", true);
            var w = atom == IntPtr.Zero ? IntPtr.Zero : Find(d, XDefaultRootWindow(d), atom, Environment.ProcessId, 0);
            if (w == IntPtr.Zero) { XCloseDisplay(d); return null; }
            return new X11WindowSize(d, w);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>This process's window on a display connection, or zero when it cannot be found.</summary>
    internal static IntPtr FindOwnWindow(IntPtr d)
    {
        var atom = XInternAtom(d, "_NET_WM_PID", true);
        return atom == IntPtr.Zero ? IntPtr.Zero : Find(d, XDefaultRootWindow(d), atom, Environment.ProcessId, 0);
    }

    static IntPtr Find(IntPtr d, IntPtr w, IntPtr pidAtom, int pid, int depth)
    {
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, false, (IntPtr)6 /* XA_CARDINAL */, out _, out int format, out var n, out _, out var prop) == 0 && prop != IntPtr.Zero)
        {
            bool mine = format == 32 && n > 0 && (int)*(long*)prop == pid;
            XFree(prop);
            if (mine) return w;
        }
        if (depth > 3 || XQueryTree(d, w, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var found = Find(d, ((IntPtr*)children)[i], pidAtom, pid, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return IntPtr.Zero;
    }

    /// <summary>The window's size on the server now, in its pixels.</summary>
    public (int Width, int Height) Size()
    {
        if (_display == IntPtr.Zero || XGetGeometry(_display, _window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0) return (0, 0);
        return ((int)w, (int)h);
    }

    /// <summary>Resizes the window on the server and waits until it has done so.</summary>
    public void Resize(int width, int height)
    {
        if (_display == IntPtr.Zero) return;
        XResizeWindow(_display, _window, (uint)width, (uint)height);
        XSync(_display, false);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XGetWindowProperty(IntPtr d, IntPtr w, IntPtr property, long offset, long length, bool delete, IntPtr reqType,
        out IntPtr actualType, out int actualFormat, out ulong nitems, out ulong bytesAfter, out IntPtr prop);
    [DllImport("libX11.so.6")] static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] static extern int XGetGeometry(IntPtr d, IntPtr w, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport("libX11.so.6")] static extern int XResizeWindow(IntPtr d, IntPtr w, uint width, uint height);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr d, bool discard);
}
