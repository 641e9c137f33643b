using Hazelpop.Server.Storage;

namespace Hazelpop.Server.Api;

/// <summary>
/// The analytics quota: the bytes of all stored events against <see cref="ServerOptions.AnalyticsMaxBytes"/>.
/// The total is read from the database at each housekeeping round (so several servers see each
/// other's writes) and grows with this server's own writes in between.
/// </summary>
public sealed class AnalyticsQuota(ServerOptions options)
{
    private long _used = -1;

    public bool Known => Interlocked.Read(ref _used) >= 0;

    public bool Fits(long bytes) => Interlocked.Read(ref _used) + bytes <= options.AnalyticsMaxBytes;

    public void Add(long bytes) => Interlocked.Add(ref _used, bytes);

    public void Set(long bytes) => Interlocked.Exchange(ref _used, bytes);
}

/// <summary>Purges analytics events older than the retention, expired sessions and old counters, and re-reads the quota.</summary>
public sealed class Housekeeping(IGameStore store, ServerOptions options, AnalyticsQuota quota, TimeProvider clock, ILogger<Housekeeping> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await RoundAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                log.LogError(error, "Housekeeping failed; trying again at the next round");
            }
            try { await Task.Delay(TimeSpan.FromSeconds(options.HousekeepingSeconds), clock, stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    public async Task RoundAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var purged = await store.PurgeAsync(now.AddDays(-options.AnalyticsRetentionDays).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), ct);
        if (purged > 0) log.LogInformation("Purged {Count} analytics events older than {Days} days", purged, options.AnalyticsRetentionDays);
        quota.Set(await store.AnalyticsBytesAsync(ct));
    }
}
