/*
 * Floods a running test server with replay claims and checks in which order, and for what reason,
 * its checker settles them. LongClaim turns a recorded game into one that holds the checker for
 * its whole time allowance, and meanwhile the tests post further games. Where posts overlap, the
 * earlier ones must first be seen in the log or in the ReplayChecks counters, or the order under
 * test is left to chance. An update succeeds even when its replay is refused, so refusals are read
 * from the log and rankings from the puzzle board.
 */
using System.Net;
using System.Text.Json;
using Hazelpop.Game.Replays;
using Hazelpop.Server.Replays;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Hazelpop.Server.Tests.ReplayRankingTests;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

/// <summary>One account flooding the replay checks with forged long claims spends only its own share of the checker.</summary>
public class ReplayCheckQueueTests
{
    public static TheoryData<string> Backends => TestSupport.Backends.All;

    static readonly Lazy<Replay> Level1 = new(() => Record(3, false, 1));
    static readonly Lazy<Replay> Level2 = new(() => Record(4, false, 2));

    /// <summary>A real game claimed to run for three hours: its check plays on until the time allowed for it runs out.</summary>
    static Replay LongClaim(Replay real) => new()
    {
        Mode = real.Mode, Level = real.Level, Seed = real.Seed, HintsSeen = real.HintsSeen, Events = real.Events,
        Result = real.Result with { Ticks = ReplayVerifier.MaxTicks },
    };

    /// <summary>
    /// The claim is filled from the replay's own result, so level, score and stars agree with the
    /// replay sent beside them.
    /// </summary>
    static string Body(int userId, Replay r) => JsonSerializer.Serialize(new
    {
        userId, gameType = "puzzle",
        levelData = new[] { new { level = r.Level, score = r.Result.Score, noOfStar = r.Result.Stars, time = 0 } },
        replay = Convert.ToBase64String(r.ToBytes()),
    });

    static async Task<string[]> PuzzleBoardAsync(ServerHost server) =>
        (await server.PostAsync("/api/getleaderBoard", null)).Data.GetProperty("puzzle_json").EnumerateArray().Select(e => e.GetProperty("UserName").GetString()!).ToArray();

    /// <summary>The server's clock, moved by the test; it starts a minute into an hour, so no window turns on its own.</summary>
    sealed class MovableClock : TimeProvider
    {
        public TimeSpan Ahead;
        public MovableClock()
        {
            var now = DateTimeOffset.UtcNow;
            // The first two terms reach the next full hour and the last goes a minute beyond: at
            // 10:20 that is 40 minutes plus 1, and the clock reads 11:01.
            Ahead = TimeSpan.FromHours(1) - TimeSpan.FromTicks(now.Ticks % TimeSpan.TicksPerHour) + TimeSpan.FromMinutes(1);
        }
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + Ahead;
    }

    static Action<WebApplicationBuilder> With(LogSink log, TimeProvider? clock = null) => b =>
    {
        b.Services.AddSingleton<ILoggerProvider>(log);
        if (clock != null) b.Services.AddSingleton(clock);
    };

    /// <summary>
    /// With nothing granted per claimed minute, a three-hour claim gets the same two seconds as a
    /// short game. The extra settings come last because the last of a repeated command-line key
    /// wins, so a test can put its own ReplayCheckSeconds over this one.
    /// </summary>
    static string[] Settings(params string[] more) =>
        ["--Leaderboards:RequireVerifiedReplay=true", "--Logging:LogLevel:Default=Information",
         "--Limits:ReplayCheckSeconds=2", "--Limits:ReplayCheckMillisecondsPerMinute=0", .. more];

    /// <summary>
    /// Six equal claims from Eve split into one being checked, one waiting and four refused by the
    /// cap. Ann's game arrives while the first still runs out its two seconds, and the log must
    /// then show Eve, Ann, Eve.
    /// </summary>
    [Fact]
    public async Task A_flooding_accounts_extra_claims_are_not_checked_and_another_accounts_game_is_checked_before_its_backlog()
    {
        var log = new LogSink();
        await using var server = await StartAsync(TestSupport.Backends.Sqlite, With(log), Settings());
        var (eve, eveToken) = await server.RegisterAsync("Eve");
        var (ann, annToken) = await server.RegisterAsync("Ann");
        var forged = Body(eve, LongClaim(Level1.Value));
        var honest = Body(ann, Level1.Value);

        // ToArray starts all six posts now and keeps their tasks; the bare Select would post
        // nothing until enumerated, and again on each enumeration.
        var flood = Enumerable.Range(0, 6).Select(_ => server.PostAsync("/api/updateProfile", forged, eveToken)).ToArray();
        // Two are taken (one checking, one waiting); the rest are refused at once, unplayed.
        string capped = "Replay of account " + eve + " refused: This account already has 2 games being checked";
        // Four capped refusals mean that Eve's other two claims already hold their places, so
        // Ann's post comes after them. The deadline only ends the wait; the assert below decides.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (log.Lines.Count(l => l.Contains(capped)) < 4 && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.Equal(4, log.Lines.Count(l => l.Contains(capped)));

        var annReply = await server.PostAsync("/api/updateProfile", honest, annToken);
        Assert.Equal((HttpStatusCode.OK, true), (annReply.Code, annReply.Status));
        Assert.Equal(["Ann"], await PuzzleBoardAsync(server));
        foreach (var reply in await Task.WhenAll(flood)) Assert.Equal((HttpStatusCode.OK, true), (reply.Code, reply.Status));

        // Ann's game went in between Eve's two: Eve's second waited behind Ann's though it came first.
        var lines = log.Lines.ToList();
        // FindIndex gives -1 when the line is missing, and the order check below then fails, as
        // eveChecked[0] is at least 0.
        int annVerified = lines.FindIndex(l => l.Contains("of account " + ann + " verified"));
        var eveChecked = lines.Select((l, i) => (l, i)).Where(x => x.l.Contains("Replay of account " + eve + " refused: The replay took longer to check than its claimed play time allows")).Select(x => x.i).ToArray();
        Assert.Equal(2, eveChecked.Length);
        Assert.True(annVerified > eveChecked[0] && annVerified < eveChecked[1], string.Join("\n", lines.Where(l => l.Contains("Replay"))));
        Assert.Equal(6, lines.Count(l => l.Contains("Replay of account " + eve + " refused:")));
        Assert.Equal(0, server.Services.GetRequiredService<ReplayChecks>().Waiting);
    }

    /// <summary>
    /// The forwarded address lets posts from one machine count as coming from different places; the
    /// test that calls this names the loopback address in TrustedProxies for that purpose.
    /// </summary>
    static Task<Reply> UpdateFromAsync(ServerHost server, string address, string body, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/updateProfile") { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        request.Headers.Add("X-Forwarded-For", address);
        return server.SendAsync(request);
    }

    /// <summary>
    /// The condition is read every 5 milliseconds and once more in the assert, so it has to hold
    /// for a while: a state that passes between two readings is missed.
    /// </summary>
    static async Task UntilAsync(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.True(done(), what);
    }

    /// <summary>
    /// Eve's accounts are new and share one address, while Ann posts from another after an earlier
    /// verified game. Her game arrives last of four and must still be checked second.
    /// </summary>
    [Fact]
    public async Task New_accounts_from_a_flooding_address_wait_behind_a_player_who_has_already_been_checked()
    {
        var log = new LogSink();
        await using var server = await StartAsync(TestSupport.Backends.Sqlite, With(log), Settings("--TrustedProxies=127.0.0.1"));
        var checks = server.Services.GetRequiredService<ReplayChecks>();
        var eves = new List<(int Id, string Token)>();
        for (int i = 0; i < 3; i++) eves.Add(await server.RegisterAsync("Eve" + i));
        var (ann, annToken) = await server.RegisterAsync("Ann");
        const string Flooder = "198.51.100.6", Player = "203.0.113.1";
        // Ann has used a little checking time already; each of Eve's accounts none.
        Assert.True((await UpdateFromAsync(server, Player, Body(ann, Level2.Value), annToken)).Status);

        var first = UpdateFromAsync(server, Flooder, Body(eves[0].Id, LongClaim(Level1.Value)), eves[0].Token);
        // Without this wait a later claim could be taken first, and the asserts that expect
        // eves[0] at the front would fail.
        await UntilAsync(() => checks.Pending == 1, "the first long claim is taken");
        var later = eves.Skip(1).Select(e => UpdateFromAsync(server, Flooder, Body(e.Id, LongClaim(Level1.Value)), e.Token)).ToArray();
        var annGame = UpdateFromAsync(server, Player, Body(ann, Level1.Value), annToken);
        // Pending counts the game under check as well as those waiting: 1 + 2 + 1. Were the first
        // check to end sooner, the next could be picked before Ann's game was there to compete.
        await UntilAsync(() => checks.Pending == 4, "all four games are in before the first check ends");
        foreach (var reply in await Task.WhenAll([first, .. later, annGame])) Assert.Equal((HttpStatusCode.OK, true), (reply.Code, reply.Status));

        var lines = log.Lines.ToList();
        // Naming level 1 passes over the line for Ann's earlier level 2 game, which was logged
        // before Eve posted anything.
        int annVerified = lines.FindIndex(l => l.Contains("of account " + ann + " verified: level 1,"));
        int[] eveChecked = eves.Select(e => lines.FindIndex(l => l.Contains("Replay of account " + e.Id + " refused: The replay took longer to check than its claimed play time allows"))).ToArray();
        Assert.True(eveChecked.All(i => i >= 0) && annVerified > eveChecked[0] && annVerified < eveChecked[1] && annVerified < eveChecked[2],
            string.Join("\n", lines.Where(l => l.Contains("Replay"))));
    }

    /// <summary>
    /// The high per-account cap lets one account fill the queue, and a five-second check against a
    /// five-second hourly share makes Eve's first claim spend her whole hour.
    /// </summary>
    [Fact]
    public async Task A_full_queue_turns_away_the_flooders_last_game_to_take_another_players()
    {
        var log = new LogSink();
        await using var server = await StartAsync(TestSupport.Backends.Sqlite, With(log),
            Settings("--Limits:ReplayChecksPerAccount=100", "--Limits:ReplayCheckSeconds=5", "--Limits:ReplayCheckSecondsPerHour=5"));
        var checks = server.Services.GetRequiredService<ReplayChecks>();
        var (eve, eveToken) = await server.RegisterAsync("Eve");
        var (ann, annToken) = await server.RegisterAsync("Ann");
        var forged = Body(eve, LongClaim(Level1.Value));

        var flood = Enumerable.Range(0, ReplayChecks.QueueLength + 1).Select(_ => server.PostAsync("/api/updateProfile", forged, eveToken)).ToArray();
        // Waiting shows the queue full, and Pending one higher shows another game under check, so
        // Ann's post finds no free place.
        await UntilAsync(() => checks.Waiting == ReplayChecks.QueueLength && checks.Pending == ReplayChecks.QueueLength + 1, "one checking and a full queue");
        var annReply = await server.PostAsync("/api/updateProfile", Body(ann, Level1.Value), annToken);
        Assert.Equal((HttpStatusCode.OK, true), (annReply.Code, annReply.Status));
        Assert.Equal(["Ann"], await PuzzleBoardAsync(server));
        foreach (var reply in await Task.WhenAll(flood)) Assert.Equal((HttpStatusCode.OK, true), (reply.Code, reply.Status));

        var eveRefused = log.Lines.Where(l => l.Contains("Replay of account " + eve + " refused: ")).ToArray();
        // The posts split three ways with nothing left over: one was pushed out for Ann, one ran
        // out its check, and the remaining QueueLength - 1 found the hour spent. For a queue of 10
        // that would be 1 + 1 + 9 = 11.
        Assert.Equal(ReplayChecks.QueueLength + 1, eveRefused.Length);
        Assert.Single(eveRefused, l => l.Contains("refused: " + ReplayChecks.BusyReason));
        Assert.Single(eveRefused, l => l.Contains("refused: The replay took longer to check than its claimed play time allows"));
        Assert.Equal(ReplayChecks.QueueLength - 1, eveRefused.Count(l => l.Contains("refused: " + ReplayChecks.HourUsedReason)));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task An_account_out_of_checking_time_has_its_games_saved_unchecked_until_the_hour_has_passed(string backend)
    {
        var log = new LogSink();
        var clock = new MovableClock();
        await using var server = await StartAsync(backend, With(log, clock), Settings("--Limits:ReplayCheckSecondsPerHour=3"));
        var (eve, eveToken) = await server.RegisterAsync("Eve");
        var (ann, annToken) = await server.RegisterAsync("Ann");
        string Refusal(int user) => log.Lines.LastOrDefault(l => l.Contains("Replay of account " + user + " refused:")) ?? "";

        // Two seconds for the first long claim, the one second left for the second, none for her real game.
        var forged = Body(eve, LongClaim(Level1.Value));
        // The reasons differ because the second check is stopped by the end of the hour's share
        // and not by its own two-second allowance.
        string[] expected =
        [
            "The replay took longer to check than its claimed play time allows",
            ReplayChecks.HourRanOutReason,
        ];
        // Each post is awaited before the next, so the time one check spent is on the account when
        // the following one is judged.
        foreach (var reason in expected)
        {
            var reply = await server.PostAsync("/api/updateProfile", forged, eveToken);
            Assert.Equal((HttpStatusCode.OK, true), (reply.Code, reply.Status));
            Assert.True(Refusal(eve).Contains("refused: " + reason), Refusal(eve));
        }
        var saved = await server.PostAsync("/api/updateProfile", Body(eve, Level2.Value), eveToken);
        Assert.Equal((HttpStatusCode.OK, true, "Puzzle progress saved"), (saved.Code, saved.Status, saved.Message));
        Assert.True(Refusal(eve).Contains("refused: " + ReplayChecks.HourUsedReason), Refusal(eve));
        var profile = await server.PostAsync("/api/getProfile", Json(new { userId = eve }), eveToken);
        // Index 1 holds level 2, so the refused game's score was stored all the same.
        Assert.Equal(Level2.Value.Result.Score, profile.Data.GetProperty("puzzleData")[1].GetProperty("score").GetInt32());

        // Another account is not touched by Eve's hour.
        Assert.True((await server.PostAsync("/api/updateProfile", Body(ann, Level1.Value), annToken)).Status);
        Assert.Equal(["Ann"], await PuzzleBoardAsync(server));

        if (backend == TestSupport.Backends.Postgres)
        {
            // The hour is the account's on every server of the database.
            var otherLog = new LogSink();
            // The second server gets the same clock and limit but a log of its own, so a refusal
            // found there was written by that server.
            await using var other = await server.JoinAsync(With(otherLog, clock), Settings("--Limits:ReplayCheckSecondsPerHour=3"));
            Assert.True((await other.PostAsync("/api/updateProfile", Body(eve, Level2.Value), eveToken)).Status);
            Assert.Contains(otherLog.Lines, l => l.Contains("Replay of account " + eve + " refused: " + ReplayChecks.HourUsedReason));
        }

        // Two hours on, the sliding hour holds none of it: her game is checked and ranks.
        clock.Ahead += TimeSpan.FromHours(2);
        Assert.True((await server.PostAsync("/api/updateProfile", Body(eve, Level2.Value), eveToken)).Status);
        // Order counts here: Eve's level 2 game must stand above Ann's level 1.
        Assert.Equal(["Eve", "Ann"], await PuzzleBoardAsync(server));
    }
}
