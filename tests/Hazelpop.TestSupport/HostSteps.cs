using System.Diagnostics;
using Hazelpop.Platform;

namespace Hazelpop.TestSupport;

public static class HostSteps
{
    /// <summary>
    /// Steps ticks until the condition holds, letting real time pass between them for transfers on
    /// loopback; false after the bound.
    /// </summary>
    public static bool StepUntilReal(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
