using System.Runtime.InteropServices;

namespace Hazelpop.Desktop;

/// <summary>
/// Sleeps for a fraction of a frame without spinning. raylib's own wait spins through its last
/// part, which on an idle game costs more than everything else together.
/// </summary>
public static class Pause
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", SetLastError = true)]
    static extern int nanosleep(ref TimeSpec request, IntPtr remaining);

    public static void Sleep(double seconds)
    {
        if (!(seconds > 0)) return;
        if (OperatingSystem.IsLinux())
        {
            long ns = (long)(seconds * 1e9);
            var ts = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            nanosleep(ref ts, IntPtr.Zero);
            return;
        }
        Thread.Sleep(TimeSpan.FromTicks((long)(seconds * TimeSpan.TicksPerSecond)));
    }
}
