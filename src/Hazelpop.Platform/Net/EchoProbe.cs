using System.Net.NetworkInformation;

namespace Hazelpop.Platform;

/// <summary>
/// A reachability probe: one echo request (ping) to a host, in the background. Poll <see cref="IsDone"/>
/// once per tick; <see cref="Time"/> is the round trip in milliseconds, or -1 when no echo came back.
/// </summary>
public sealed class EchoProbe : IRoutineWait
{
    volatile bool _done;
    int _time = -1;

    public string Host { get; }
    public bool IsDone => _done;
    public bool KeepWaiting => !_done;
    /// <summary>Round trip in milliseconds once done; -1 while running or when the probe failed.</summary>
    public int Time => _done ? _time : -1;
    /// <summary>Why the probe failed, when it did.</summary>
    public string? Error { get; private set; }

    /// <summary>Whether the machine has any network connection at all.</summary>
    public static bool NetworkAvailable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }

    EchoProbe(string host) => Host = host;

    /// <summary>Test hook: awaited before each echo is sent, so a test can have a probe that is slow
    /// to come back without sending anything off this machine.</summary>
    internal static Func<string, Task>? BeforeEcho;

    /// <summary>Starts a probe; it gives up after the timeout (milliseconds).</summary>
    public static EchoProbe Start(string host, int timeoutMs = 2000)
    {
        var probe = new EchoProbe(host ?? "");
        _ = Task.Run(() => probe.RunAsync(Math.Max(1, timeoutMs)));
        return probe;
    }

    async Task RunAsync(int timeoutMs)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(Host)) throw new ArgumentException("No probe host is set.");
            if (BeforeEcho is { } hold) await hold(Host).ConfigureAwait(false);
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(Host, timeoutMs).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success) _time = (int)Math.Min(int.MaxValue, reply.RoundtripTime);
            else Error = reply.Status.ToString();
        }
        catch (Exception e)
        {
            // Whatever goes wrong (no ping tool, no permission, bad name), the answer is the same: no echo.
            Error = e.InnerException?.Message ?? e.Message;
        }
        finally
        {
            _done = true;
        }
    }
}
