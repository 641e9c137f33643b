using System.Runtime.InteropServices;

namespace Hazelpop.Desktop;

/// <summary>
/// Left-button presses and releases as the X server saw them, in order. raylib keeps only the
/// button's state per display frame, so a click whose press and release arrive together (a
/// touchpad tap, a synthetic click) never shows as pressed. X input's raw events, read on a
/// connection of our own, keep every edge. They come from the whole screen, so the caller only
/// takes presses while the pointer is over the window. Unavailable (null) off X11 or without libXi.
/// </summary>
public sealed unsafe class X11RawButtons : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    IntPtr _display;
    readonly int _opcode;
    readonly IntPtr _window;

    X11RawButtons(IntPtr display, int opcode, IntPtr window) { _display = display; _opcode = opcode; _window = window; }

    /// <summary>The pointer in the game window's pixels as the server has it, with the window's size.</summary>
    public readonly record struct PointerAt(float X, float Y, float WindowWidth, float WindowHeight);

    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2; // 2.1 and later deliver raw events during grabs (a held button is one)
            if (!XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = mask };
            XISelectEvents(d, XDefaultRootWindow(d), &em, 1);
            XFlush(d);
            return new X11RawButtons(d, opcode, X11WindowSize.FindOwnWindow(d));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Hands every left-button edge received since the last call to the callback (true = press), with the
    /// pointer's place in the game's window asked of the server as the edge is taken (null when the
    /// window is unknown).
    /// </summary>
    public void Drain(Action<bool, PointerAt?> edge)
    {
        if (_display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (!XGetEventData(_display, ev)) continue;
            int evtype = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            // XIRawEvent: detail (the button) after type, serial, send_event, display, extension, evtype, time, deviceid, sourceid.
            if (data != null && *(int*)(data + 56) == 1)
            {
                if (evtype == XI_RawButtonPress) edge(true, Pointer());
                else if (evtype == XI_RawButtonRelease) edge(false, Pointer());
            }
            XFreeEventData(_display, ev);
        }
    }

    PointerAt? Pointer()
    {
        if (_window == IntPtr.Zero) return null;
        if (!XQueryPointer(_display, _window, out _, out _, out _, out _, out int x, out int y, out _)) return null;
        if (XGetGeometry(_display, _window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0) return null;
        return new PointerAt(x, y, w, h);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern bool XGetEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] static extern bool XQueryPointer(IntPtr display, IntPtr w, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport("libX11.so.6")] static extern int XGetGeometry(IntPtr d, IntPtr w, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
