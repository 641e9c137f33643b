/*
 * Drives the analytics endpoint past its limits and checks what is refused, what is stored and
 * that saving progress goes on working. Batch builds events of a known size, so the tests can set
 * a limit and work out exactly which batch crosses it. SendBatchesAsync posts the batches and
 * hands back the replies, and ProgressStillSavesAsync then saves scores on the same server. The
 * retention test instead inserts aged rows directly and waits for the background purge.
 */
using System.Net;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

/// <summary>Analytics are kept within bounds, so they can never fill the disk that progress is saved on.</summary>
public class AnalyticsQuotaTests
{
    public static TheoryData<string> Backends => TestSupport.Backends.All;

    // 100 events of 20 + 5 + 5 + 70 = 100 characters each: 10,000 bytes a batch.
    private static string Batch(string value = "") => Json(new
    {
        events = Enumerable.Range(0, 100).Select(_ => new { time = "2026-12-24T10:00:00Z", @event = "level", parameter = "start", value = (value + new string('v', 70))[..70] }),
    });

    /// <summary>
    /// Sends one batch at a time, so the reply at index i belongs to batch i. Refusals are returned
    /// and not asserted, because the callers expect some.
    /// </summary>
    private static async Task<(HttpStatusCode Code, string Message)[]> SendBatchesAsync(ServerHost server, int count)
    {
        var replies = new List<(HttpStatusCode, string)>();
        for (var i = 0; i < count; i++)
        {
            var reply = await server.PostAsync("/api/analytics", Batch());
            replies.Add((reply.Code, reply.Message));
        }
        return replies.ToArray();
    }

    /// <summary>
    /// Registers Ann, so it can run only once per server; a second call would meet the duplicate
    /// name. It saves both an endless score and a puzzle level, the two kinds of progress.
    /// </summary>
    private static async Task ProgressStillSavesAsync(ServerHost server)
    {
        var (id, token) = await server.RegisterAsync("Ann");
        var saved = await server.PostAsync("/api/updateProfile", Json(new { userId = id, gameType = "endless", score = 77 }), token);
        Assert.True(saved.Status, saved.Text);
        var level = await server.PostAsync("/api/updateProfile", Json(new { userId = id, gameType = "puzzle", levelData = new[] { new { level = 1, score = 5, noOfStar = 2 } } }), token);
        Assert.True(level.Status, level.Text);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task One_address_may_send_its_hourly_bytes_and_then_gets_429(string backend)
    {
        await using var server = await StartAsync(backend, "--Limits:AnalyticsBytesPerAddressPerHour=25000");
        // Two batches come to 20,000 bytes; a third would make 30,000, over the limit of 25,000,
        // so it and the fourth are refused.
        var replies = await SendBatchesAsync(server, 4);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], replies.Select(r => r.Code));
        Assert.Equal("Too many analytics events from this address; please try again later", replies[2].Message);
        // Exactly 200 rows: the third batch is refused whole, although 5,000 bytes were still
        // free.
        Assert.Equal(200L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM analytics_events")));
        await ProgressStillSavesAsync(server);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_full_analytics_store_answers_507_and_progress_still_saves(string backend)
    {
        await using var server = await StartAsync(backend, "--Limits:AnalyticsMaxBytes=35000");
        // Three batches come to 30,000 bytes and a fourth would make 40,000, over the 35,000
        // allowed in total. The code is 507 here, as the whole store is full, and not 429 for one
        // sender.
        var replies = await SendBatchesAsync(server, 5);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.InsufficientStorage, HttpStatusCode.InsufficientStorage],
            replies.Select(r => r.Code));
        Assert.Equal("The analytics store is full; events are not kept for now", replies[3].Message);
        Assert.Equal(30_000L, Convert.ToInt64(await server.ScalarAsync("SELECT SUM(size) FROM analytics_events")));
        await ProgressStillSavesAsync(server);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Events_older_than_the_retention_are_purged_in_the_background(string backend)
    {
        await using var server = await StartAsync(backend, "--Limits:AnalyticsRetentionDays=30", "--Limits:HousekeepingSeconds=1");
        Assert.True((await server.PostAsync("/api/analytics", Batch())).Status);
        // One day in milliseconds, the unit in which received_at is filled below.
        var day = 86_400_000L;
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The two rows lie one day either side of the 30-day limit, by received_at. Their sizes
        // follow the same sum as a batch event: 20 for the time plus 3 for old or 4 for kept.
        await server.ScalarAsync($"""
            INSERT INTO analytics_events (received_at, event_time, event, parameter, value, size) VALUES
                ({now - 31 * day}, '2026-11-01T10:00:00Z', 'old', '', '', 23), ({now - 29 * day}, '2026-11-03T10:00:00Z', 'kept', '', '', 24)
            """);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The purge runs on its own timer, set to one second here, so the test polls until the row
        // is gone and fails after 20 seconds instead of hanging.
        while (Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM analytics_events WHERE event = 'old'")) > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the old event is still there");
            await Task.Delay(200);
        }
        // The 100 fresh events plus the one aged 29 days must survive.
        Assert.Equal(101L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM analytics_events")));
    }
}
