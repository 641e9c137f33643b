/*
 * Serves the boards, takes in analytics events and answers health probes. Map ties each route to
 * its handler. A board request goes through BoardCache, which calls ReadBoardsAsync only when it
 * has no kept answer to give. An analytics batch is checked entry by entry, then charged to its
 * address, then held against the total quota, and only then stored, so a refusal at any step
 * leaves no event behind. Both health routes share one handler, and DatabaseHealthCheck supplies
 * the database probe that readiness selects by tag.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using System.Globalization;
using System.Text.Json;
using Hazelpop.Server.Storage;

namespace Hazelpop.Server.Api;

/// <summary>"getleaderBoard", "analytics" and the health check: the operations that need no account.</summary>
public static class BoardEndpoints
{
    public const int MaxEvents = 500;
    /// <summary>
    /// Applies to each text member of an event separately, not to the event as a whole.
    /// </summary>
    public const int MaxEventText = 200;

    public static void Map(WebApplication app, RouteGroupBuilder api)
    {
        api.MapMethods("/getleaderBoard", ["POST", "GET"], Leaderboards)
            .WithName("getleaderBoard")
            .WithSummary("The endless and puzzle boards (top entries, ranks from 1); no body needed")
            .Produces<Answer<LeaderboardData>>();

        // The filter counts requests per minute before the handler runs; the handler then counts
        // bytes per hour under a separate key.
        api.MapPost("/analytics", Analytics)
            .AddEndpointFilter(RateLimits.PerAddress(RateLimits.Analytics, o => o.AnalyticsPerMinute))
            .WithName("analytics")
            .WithSummary($"Stores up to {MaxEvents} opt-in analytics events")
            .Accepts<AnalyticsRequest>("application/json")
            .Produces<Answer<CountData>>();

        // Both health routes are mapped on the app and not on the group, so nothing set on the
        // group applies to them.
        app.MapGet("/health", (HealthCheckService checks, IGameStore store, CancellationToken ct) => Health(checks, store, ready: false, ct))
            .WithName("health")
            .WithSummary("Liveness: the server answers")
            .Produces<Answer<HealthData>>();
        app.MapGet("/health/ready", (HealthCheckService checks, IGameStore store, CancellationToken ct) => Health(checks, store, ready: true, ct))
            .WithName("ready")
            .WithSummary("Readiness: the database answers a query")
            .Produces<Answer<HealthData>>()
            .Produces<Answer<HealthData>>(StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>
    /// The cache hands back finished JSON bytes, so they are written as they are instead of being
    /// serialized for each reader.
    /// </summary>
    private static async Task<IResult> Leaderboards(HttpContext context, IGameStore store, ServerOptions options, IReplayStore replays, BoardCache cache) =>
        Results.Bytes(await cache.GetAsync(ct => ReadBoardsAsync(store, options, replays, ct), context.RequestAborted), "application/json; charset=utf-8");

    private static async Task<Answer<LeaderboardData>> ReadBoardsAsync(IGameStore store, ServerOptions options, IReplayStore replays, CancellationToken ct)
    {
        // UpdateProfile looks at the same option when it decides whether a save drops the cached
        // answer, so the two must agree on which boards are shown.
        if (options.RequireVerifiedReplay)
        {
            // Only games the server played through itself.
            var ve = await replays.VerifiedEndlessBoardAsync(options.LeaderboardSize, ct);
            var vp = await replays.VerifiedPuzzleBoardAsync(options.LeaderboardSize, ct);
            // Rank is the position in the order the store returned: the first entry gets 1, and
            // equal values still get different ranks.
            return Board(new LeaderboardData
            {
                EndlessJson = ve.Select((e, i) => new EndlessRankData { Rank = i + 1, UserName = e.UserName, Score = e.Value, ReplayId = e.ReplayId }).ToList(),
                PuzzleJson = vp.Select((p, i) => new PuzzleRankData { Rank = i + 1, UserName = p.UserName, Level = p.Value, ReplayId = p.ReplayId }).ToList(),
            });
        }
        // Without required verification the boards come from the saved results, and the entries
        // carry no ReplayId.
        var endless = await store.EndlessLeaderboardAsync(options.LeaderboardSize, ct);
        var puzzle = await store.PuzzleLeaderboardAsync(options.LeaderboardSize, ct);
        return Board(new LeaderboardData
        {
            EndlessJson = endless.Select((e, i) => new EndlessRankData { Rank = i + 1, UserName = e.UserName, Score = e.Score }).ToList(),
            PuzzleJson = puzzle.Select((p, i) => new PuzzleRankData { Rank = i + 1, UserName = p.UserName, Level = p.Level }).ToList(),
        });
    }

    /// <summary>
    /// BoardCache reads Data to work out the lowest value on each board, so it must be set here.
    /// </summary>
    private static Answer<LeaderboardData> Board(LeaderboardData data) => new() { Status = true, Message = "Leaderboard", Data = data };

    private static async Task<IResult> Analytics(HttpContext context, IGameStore store, ServerOptions options, TimeProvider clock,
        RateLimits limits, AnalyticsQuota quota, ILoggerFactory logs)
    {
        // The elements read below point into this document, so it has to stay open until the
        // events are built.
        using var body = await RequestBody.ReadObjectAsync(context, options.MaxBodyBytes);
        // Only a missing array is refused here; an empty one goes on with no events and a size of
        // 0.
        if (RequestBody.Of<AnalyticsRequest>(body.RootElement).Array(nameof(AnalyticsRequest.Events), MaxEvents) is not { } entries)
            throw RequestBody.Bad("\"events\" is missing");
        var events = new List<AnalyticsEvent>();
        var index = 0;
        foreach (var entry in entries.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object) throw RequestBody.Bad($"events[{index}] must be an object");
            try
            {
                var members = RequestBody.Of<AnalyticsEventItem>(entry);
                var time = members.Text(nameof(AnalyticsEventItem.Time), MaxEventText);
                // The parsed value is thrown away: this only proves that the text is a date, and
                // the event keeps the text as it was sent.
                if (!DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out _))
                    throw RequestBody.Bad("\"time\" must be a date and time such as 2026-12-24T10:00:00Z");
                var name = members.Text(nameof(AnalyticsEventItem.Event), MaxEventText);
                if (name.Length == 0) throw RequestBody.Bad("\"event\" is empty");
                events.Add(new AnalyticsEvent(time, name,
                    members.Text(nameof(AnalyticsEventItem.Parameter), MaxEventText, required: false),
                    members.Text(nameof(AnalyticsEventItem.Value), MaxEventText, required: false)));
            }
            catch (RequestRefused refused)
            {
                // Puts the position in front of the reason, so a bad third entry is reported as
                // "events[2]: ...". One bad entry refuses the batch, since nothing has been stored
                // yet.
                throw RequestBody.Bad($"events[{index}]: {refused.Message}");
            }
            index++;
        }
        // Bounded per address and in total, so analytics can never fill the disk that progress is saved on.
        long size = events.Sum(e => e.Size);
        // TakeAsync adds the size before it compares, so a refused batch still counts: with a
        // limit of 1000 and 900 used, a batch of 200 is refused and the count stands at 1100.
        if (await limits.TakeAsync($"analytics-bytes:{RateLimits.Address(context)}", size, options.AnalyticsBytesPerAddressPerHour,
                TimeSpan.FromHours(1), context.RequestAborted) is { } wait)
            return RateLimits.Refuse(context, wait, StatusCodes.Status429TooManyRequests, "Too many analytics events from this address; please try again later");
        // The quota starts out unknown, at -1, until a housekeeping round or the first batch reads
        // the stored total; Fits means nothing before that.
        if (!quota.Known) quota.Set(await store.AnalyticsBytesAsync(context.RequestAborted));
        if (!quota.Fits(size))
        {
            logs.CreateLogger("Hazelpop.Server.Analytics").LogWarning("Analytics refused: the store holds its quota of {Bytes} bytes", options.AnalyticsMaxBytes);
            return Answers.Refuse(StatusCodes.Status507InsufficientStorage, "The analytics store is full; events are not kept for now");
        }
        var count = await store.StoreAnalyticsAsync(events, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
        // Added only after the store call returned, so a failed write uses up no quota. The next
        // housekeeping round replaces the figure with the database's own total.
        quota.Add(size);
        return Answers.Ok("stored", new CountData { Count = count });
    }

    private static async Task<IResult> Health(HealthCheckService checks, IGameStore store, bool ready, CancellationToken ct)
    {
        // For liveness the predicate matches no check, and an empty report counts as healthy, so a
        // database outage does not fail that route. Readiness runs the checks tagged with
        // DatabaseHealthCheck.Ready.
        var report = await checks.CheckHealthAsync(check => ready && check.Tags.Contains(DatabaseHealthCheck.Ready), ct);
        var data = new HealthData { Database = store.Provider };
        // Anything short of Healthy, Degraded included, answers 503.
        return report.Status == HealthStatus.Healthy
            ? Answers.Ok("ok", data)
            : Results.Json(new Answer<HealthData> { Status = false, Message = "database unreachable", Data = data },
                Answers.Json, statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}

/// <summary>Ready when the database answers a query.</summary>
public sealed class DatabaseHealthCheck(IGameStore store) : IHealthCheck
{
    /// <summary>
    /// The tag Health filters on; a check registered without it is left out of readiness.
    /// </summary>
    public const string Ready = "ready";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct)
    {
        try
        {
            // A false ping means the database was reached but gave no schema version, which is
            // reported apart from a failed query.
            return await store.PingAsync(ct) ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("no schema version");
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // The exception becomes a result, so the probe gets a normal unhealthy report;
            // cancellation is let through, as it says nothing about the database.
            return HealthCheckResult.Unhealthy("the database does not answer", error);
        }
    }
}
