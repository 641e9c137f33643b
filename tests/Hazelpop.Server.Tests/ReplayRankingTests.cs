/*
 * Posts game results to a test server and checks which of them reach the leaderboards when a
 * verified replay is required. Record plays a real game with the auto-player, PuzzleBody and
 * EndlessBody wrap it as an update, and Board reads the ranking back. Forgeries come from giving
 * those builders other bytes or another level, or from altering a real game through With,
 * MovePresses and Reorder. To rank, an endless game has to be recorded on a seed fetched
 * beforehand through IssuedSeedAsync. Updates with refused replays still save progress, so log,
 * boards and profile are looked at together.
 */
using System.Net;
using System.Text.Json;
using Hazelpop.AutoPlay;
using Hazelpop.Game;
using Hazelpop.Game.Board;
using Hazelpop.Game.Replays;
using Hazelpop.Platform;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

/// <summary>Results rank only when the replay sent with them, played through by the game's own rules, gives them.</summary>
public class ReplayRankingTests
{
    public static TheoryData<string> Backends => TestSupport.Backends.All;
    const string Verified = "--Leaderboards:RequireVerifiedReplay=true";

    static readonly Lazy<Replay> Level1 = new(() => Record(3, false, 1));
    static readonly Lazy<Replay> Level2 = new(() => Record(4, false, 2));
    /// <summary>
    /// Recorded without a given seed, so it runs on one the server did not issue; that alone makes
    /// it a forgery later, as its result is real.
    /// </summary>
    static readonly Lazy<Replay> Endless = new(() => Record(5, true, 60));

    /// <summary>A game played by the auto-player, recorded as the game records it (an endless one on the seed given).</summary>
    internal static Replay Record(int seed, bool endless, int level, uint? endlessSeed = null, int aimTicks = 30)
    {
        lock (ReplayVerifier.EngineGate)
        {
            // The limit is 36,000 ticks, ten minutes at 60 ticks a second. A game without a result
            // throws here, where the cause is plain, and not later as a null reference.
            var final = RecordedGames.Play(seed, endless, level, 60 * 60 * 10, aimTicks: aimTicks, endlessSeed: endlessSeed) ?? throw new InvalidOperationException("no result");
            return Replay.Parse(final.ToBytes());
        }
    }

    /// <summary>A seed for the account's next endless game, as the game asks for one.</summary>
    internal static async Task<uint> IssuedSeedAsync(ServerHost server, int userId, string token)
    {
        var reply = await server.PostAsync("/api/endlessSeed", JsonSerializer.Serialize(new { userId }), token);
        Assert.True(reply.Status, reply.Text);
        // A seed may use all 32 unsigned bits, and one such as 3,000,000,000 would not fit
        // GetInt32. Reading 64 bits and casting under checked accepts it, and throws for a value
        // out of range instead of wrapping it.
        return checked((uint)reply.Data.GetProperty("seed").GetInt64());
    }

    /// <summary>
    /// Left out, bytes and level come from the replay itself. Given, they replace just that part:
    /// score and stars still come from r, so a damaged replay goes out with the real game's claim.
    /// </summary>
    static string PuzzleBody(int userId, Replay r, byte[]? bytes = null, int? level = null) => JsonSerializer.Serialize(new
    {
        userId, gameType = "puzzle",
        levelData = new[] { new { level = level ?? r.Level, score = r.Result.Score, noOfStar = r.Result.Stars, time = 0 } },
        replay = Convert.ToBase64String(bytes ?? r.ToBytes()),
    });

    static string EndlessBody(int userId, Replay r, byte[]? bytes = null) =>
        JsonSerializer.Serialize(new { userId, gameType = "endless", score = r.Result.Score, replay = Convert.ToBase64String(bytes ?? r.ToBytes()) });

    static async Task<JsonElement[]> Board(ServerHost server, string board) =>
        (await server.PostAsync("/api/getleaderBoard", null)).Data.GetProperty(board).EnumerateArray().ToArray();

    /// <summary>
    /// Ann proves one game of each kind while Bob only claims, with larger numbers. A board that
    /// took claims as they come would list him too, so a single row on each board is the point of
    /// the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_verified_game_ranks_and_is_served_for_watching_while_an_unproved_record_only_saves(string backend)
    {
        var log = new LogSink();
        await using var server = await StartAsync(backend, b => b.Services.AddSingleton<ILoggerProvider>(log), Verified);
        var (ann, annToken) = await server.RegisterAsync("Ann");
        var (bob, bobToken) = await server.RegisterAsync("Bob");

        Assert.True((await server.PostAsync("/api/updateProfile", PuzzleBody(ann, Level2.Value), annToken)).Status);
        // The seed is asked for first and the game then played on it; a replay on any other seed
        // is refused, as the forgery test below expects.
        var annEndless = Record(5, true, 60, await IssuedSeedAsync(server, ann, annToken));
        Assert.True((await server.PostAsync("/api/updateProfile", EndlessBody(ann, annEndless), annToken)).Status);
        // Bob claims more without a replay: his progress is kept, but he is on no board.
        var claim = JsonSerializer.Serialize(new { userId = bob, gameType = "puzzle", levelData = new[] { new { level = 9, score = 99999, noOfStar = 3, time = 0 } } });
        Assert.True((await server.PostAsync("/api/updateProfile", claim, bobToken)).Status);
        Assert.True((await server.PostAsync("/api/updateProfile", JsonSerializer.Serialize(new { userId = bob, gameType = "endless", score = 9_999_999 }), bobToken)).Status);
        var bobProfile = await server.PostAsync("/api/getProfile", JsonSerializer.Serialize(new { userId = bob }), bobToken);
        Assert.Equal(9_999_999, bobProfile.Data.GetProperty("endLessData").GetProperty("score").GetInt32());

        var annRefused = log.Lines.Where(l => l.Contains("Replay of account " + ann + " refused")).ToArray();
        // Comes before the board checks so that a failure shows why the replay was refused and not
        // merely a missing row.
        Assert.True(annRefused.Length == 0, string.Join("\n", annRefused));
        var puzzle = await Board(server, "puzzle_json");
        var row = Assert.Single(puzzle);
        Assert.Equal("Ann", row.GetProperty("UserName").GetString());
        Assert.Equal(2, row.GetProperty("Level").GetInt32());
        var endless = Assert.Single(await Board(server, "endless_json"));
        Assert.Equal(annEndless.Result.Score, endless.GetProperty("Score").GetInt32());

        // Anyone may fetch the ranked game and watch it: the same bytes, which check again.
        var fetched = await server.Http.GetByteArrayAsync("/api/replay/" + row.GetProperty("ReplayId").GetInt64());
        Assert.Equal(Level2.Value.ToBytes(), fetched);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/api/replay/999999")).StatusCode);
    }

    /// <summary>
    /// Of the three downloads allowed a minute, one goes on a missing id and two on Ann's game, so
    /// the fourth request is the first to be refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Replay_downloads_are_limited_per_address_with_the_json_form_and_a_time_to_come_back(string backend)
    {
        await using var server = await StartAsync(backend, Verified, "--Limits:ReplayPerMinute=3");
        var (ann, annToken) = await server.RegisterAsync("Ann");
        Assert.True((await server.PostAsync("/api/updateProfile", PuzzleBody(ann, Level1.Value), annToken)).Status);
        long id = Assert.Single(await Board(server, "puzzle_json")).GetProperty("ReplayId").GetInt64();

        // A missing game counts too: the limit is on asking, not on finding.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/api/replay/999999")).StatusCode);
        for (int i = 0; i < 2; i++) Assert.Equal(Level1.Value.ToBytes(), await server.Http.GetByteArrayAsync("/api/replay/" + id));
        using (var refused = await server.Http.GetAsync("/api/replay/" + id))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            // Delta is null when the header is missing or holds a date, so the wait must be given
            // in seconds and lie within one minute.
            Assert.True(refused.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 and <= 60 }, "a refusal says when to come back");
            Assert.StartsWith("application/json", refused.Content.Headers.ContentType?.ToString());
            var answer = JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement;
            Assert.False(answer.GetProperty("status").GetBoolean());
            Assert.Equal("Too many games asked for; please wait a moment and try again", answer.GetProperty("message").GetString());
            Assert.Equal(JsonValueKind.Null, answer.GetProperty("data").ValueKind);
        }
        // The boards and the profile are not counted against it.
        Assert.True((await server.PostAsync("/api/getleaderBoard", null)).Status);
        Assert.True((await server.PostAsync("/api/getProfile", JsonSerializer.Serialize(new { userId = ann }), annToken)).Status);
    }

    /// <summary>Level 1 at a very slow pace: every aim held for twelve minutes, well over an hour of play in all,
    /// whose check takes longer than the budget's fixed part alone.</summary>
    static readonly Lazy<Replay> LongLevel1 = new(() =>
    {
        // Each aim lasts 12 * 60 * 60 = 43,200 ticks, already more than the 36,000-tick limit in
        // Record, so the game is played directly with MaxTicks as its limit.
        lock (ReplayVerifier.EngineGate)
            return Replay.Parse((RecordedGames.Play(3, false, 1, ReplayVerifier.MaxTicks, aimTicks: 12 * 60 * 60) ?? throw new InvalidOperationException("no result")).ToBytes());
    });

    /// <summary>
    /// Two servers run in turn: one with the default budget and a game of over an hour, one with a
    /// zero budget and an ordinary game. Together they show that length alone does not refuse a
    /// replay, and that an exhausted budget does not stop the save.
    /// </summary>
    [Fact]
    public async Task A_long_real_game_ranks_under_the_default_check_budget_and_a_check_past_its_budget_is_refused_with_the_progress_kept()
    {
        var game = LongLevel1.Value;
        // Guards the premise: with a shorter game the rest could pass without a long check having
        // taken place.
        Assert.True(game.Result.Won && game.Result.Seconds > 60 * 60, $"{game.Result.Seconds / 60:F0} minutes");
        var log = new LogSink();
        await using (var server = await StartAsync(TestSupport.Backends.Sqlite, b => b.Services.AddSingleton<ILoggerProvider>(log), Verified))
        {
            var (ann, token) = await server.RegisterAsync("Ann");
            Assert.True((await server.PostAsync("/api/updateProfile", PuzzleBody(ann, game), token)).Status);
            Assert.Equal(1, Assert.Single(await Board(server, "puzzle_json")).GetProperty("Level").GetInt32());
        }

        // No time at all for a check: the replay is refused, the update is still answered and saved.
        await using (var server = await StartAsync(TestSupport.Backends.Sqlite, b => b.Services.AddSingleton<ILoggerProvider>(log), Verified,
            "--Limits:ReplayCheckSeconds=0", "--Limits:ReplayCheckMillisecondsPerMinute=0"))
        {
            var (bob, token) = await server.RegisterAsync("Bob");
            var saved = await server.PostAsync("/api/updateProfile", PuzzleBody(bob, Level1.Value), token);
            Assert.Equal((HttpStatusCode.OK, true), (saved.Code, saved.Status));
            Assert.Contains(log.Lines, l => l.Contains("Replay of account " + bob + " refused: The replay took longer to check than its claimed play time allows"));
            Assert.Empty(await Board(server, "puzzle_json"));
            var profile = await server.PostAsync("/api/getProfile", JsonSerializer.Serialize(new { userId = bob }), token);
            Assert.Equal(Level1.Value.Result.Score, profile.Data.GetProperty("puzzleData")[0].GetProperty("score").GetInt32());
        }
    }

    [Fact]
    public async Task With_the_setting_off_the_boards_rank_what_devices_send_as_before()
    {
        await using var server = await StartAsync(TestSupport.Backends.Sqlite);
        var (bob, bobToken) = await server.RegisterAsync("Bob");
        Assert.True((await server.PostAsync("/api/updateProfile", JsonSerializer.Serialize(new { userId = bob, gameType = "endless", score = 777 }), bobToken)).Status);
        var row = Assert.Single(await Board(server, "endless_json"));
        Assert.Equal(777, row.GetProperty("Score").GetInt32());
        // The property must be absent altogether; a null ReplayId would make TryGetProperty return
        // true and fail this.
        Assert.False(row.TryGetProperty("ReplayId", out _));
    }

    /// <summary>At least a thousand forgeries made from real games: every one refused with its reason logged once,
    /// none on a board, and the server answering throughout.</summary>
    [Fact]
    public async Task A_thousand_forged_replays_are_all_refused_and_none_ranks()
    {
        var log = new LogSink();
        await using var server = await StartAsync(TestSupport.Backends.Sqlite, b => b.Services.AddSingleton<ILoggerProvider>(log), Verified,
            "--Logging:LogLevel:Default=Information");
        var (ann, annToken) = await server.RegisterAsync("Ann");
        var (eve, eveToken) = await server.RegisterAsync("Eve");
        // Ann's real games rank first; Eve's forgeries of them must not (a copy with its input rewritten but the
        // same shots and field is still Ann's game).
        Assert.True((await server.PostAsync("/api/updateProfile", PuzzleBody(ann, Level1.Value), annToken)).Status);
        Assert.True((await server.PostAsync("/api/updateProfile", PuzzleBody(ann, Level2.Value), annToken)).Status);

        // Eve's own endless game, on a seed the server gave her: its forgeries reach the check itself.
        var eveEndless = Record(5, true, 60, await IssuedSeedAsync(server, eve, eveToken));

        // A fixed seed repeats the same random changes on each run, as long as the recorded games
        // and the order of the draws stay the same, so a failing forgery can be found again.
        var rand = new Rand(2027);
        var forgeries = new List<(string Kind, string Body)>();
        // Each pass adds 510 forgeries: 400 up to and including the garbage, 110 after it. The
        // endless ones sit inside the loop too and are therefore made once per pass.
        foreach (var good in new[] { Level1.Value, Level2.Value })
        {
            var r = good.Result;
            var bytes = good.ToBytes();
            for (int i = 1; i <= 60; i++)
                forgeries.Add(("score raised", PuzzleBody(eve, With(good, r with { Score = r.Score + i * 10 }))));
            // Stars stop at 3, so for a game that already has three it is the score, raised by 1
            // to 20, that makes the claim false.
            for (int i = 0; i < 20; i++)
                forgeries.Add(("stars raised", PuzzleBody(eve, With(good, r with { Stars = Math.Min(3, r.Stars + 1), Score = r.Score + 1 + i }))));
            for (int i = 0; i < 80; i++)
                forgeries.Add(("inputs changed", PuzzleBody(eve, With(good, r, MovePresses(good.Events, rand)))));
            for (int i = 0; i < 60; i++)
                forgeries.Add(("ticks reordered", PuzzleBody(eve, With(good, r, Reorder(good.Events, rand)))));
            // Keeps i/61 of the bytes and never all of them: of 610 bytes, 10 for i = 1 and 600
            // for i = 60. Max leaves at least one byte, so the replay field is not empty.
            for (int i = 1; i <= 60; i++)
                forgeries.Add(("truncated", PuzzleBody(eve, good, bytes[..Math.Max(1, bytes.Length * i / 61)])));
            // Range excludes its upper end, so at least one byte of events goes, and possibly all.
            // Unlike the truncated ones, these are written out anew as complete replays whose
            // events stop early.
            for (int i = 0; i < 60; i++)
                forgeries.Add(("events cut", PuzzleBody(eve, With(good, r, good.Events[..rand.Range(0, good.Events.Length)]))));
            for (int i = 0; i < 60; i++)
            {
                var junk = new byte[rand.Range(1, 600)];
                for (int k = 0; k < junk.Length; k++) junk[k] = (byte)rand.Range(0, 256);
                // Alternate runs start with HZRP, so junk is tried with and without those letters.
                // The length is tested first because CopyTo throws when the target is shorter than
                // the four bytes.
                if (i % 2 == 0 && junk.Length > 4) "HZRP"u8.CopyTo(junk);
                forgeries.Add(("garbage", PuzzleBody(eve, good, junk)));
            }
            // The level changes inside the replay and PuzzleBody takes its claim from there, so no
            // mismatch between the two gives the forgery away. The next group does the reverse: an
            // untouched replay with a wrong level claimed beside it.
            for (int i = 0; i < 20; i++)
                forgeries.Add(("another level", PuzzleBody(eve, new Replay { Mode = good.Mode, Level = good.Level + 1 + i, Seed = good.Seed, HintsSeen = good.HintsSeen, Result = r, Events = good.Events })));
            for (int i = 0; i < 20; i++)
                forgeries.Add(("claimed for another level", PuzzleBody(eve, good, level: good.Level + 1 + i)));
            for (int i = 0; i < 20; i++)
                forgeries.Add(("unknown version", PuzzleBody(eve, new Replay { GameVersion = "0.9." + i, Mode = good.Mode, Level = good.Level, Seed = good.Seed, Result = r, Events = good.Events })));
            for (int i = 0; i < 10; i++)
                forgeries.Add(("input after the end", PuzzleBody(eve, With(good, r, [.. good.Events, 0x80, (byte)(0x80 | i)]))));
            // Built on the game whose seed the server issued to Eve, so the score, raised by 5 to
            // 14, is the one thing wrong with it.
            for (int i = 0; i < 10; i++)
                forgeries.Add(("endless score raised", EndlessBody(eve, With(eveEndless, eveEndless.Result with { Score = eveEndless.Result.Score + 5 + i }))));
            for (int i = 0; i < 10; i++)
                forgeries.Add(("endless seed changed", EndlessBody(eve, new Replay { Mode = eveEndless.Mode, Level = eveEndless.Level, Seed = eveEndless.Seed + 1 + (uint)i,
                    HintsSeen = eveEndless.HintsSeen, Result = eveEndless.Result, Events = eveEndless.Events })));
            for (int i = 0; i < 10; i++)
                forgeries.Add(("endless on a seed of the device's own", EndlessBody(eve, Endless.Value)));
            for (int i = 0; i < 10; i++)
                forgeries.Add(("a puzzle game claimed as endless", EndlessBody(eve, good)));
        }
        // Another player's game, as served for watching.
        for (int i = 0; i < 20; i++) forgeries.Add(("another player's", PuzzleBody(eve, Level1.Value)));
        // Two passes of 510 and the 20 copies make 1,040; the assert notices if a shortened loop
        // takes the total below a thousand.
        Assert.True(forgeries.Count >= 1000, forgeries.Count + " forgeries");

        // Empties the log of lines from Ann's uploads, because the refusals found after the loop
        // are compared with the number of forgeries.
        while (log.Lines.TryDequeue(out _)) { }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var silent = new List<string>();
        foreach (var (kind, body) in forgeries)
        {
            // Updates go one at a time, so lines added after these counts belong to this forgery.
            // It must add exactly one refusal: none means it went through unnoticed, two that it
            // was reported twice.
            int before = log.Lines.Count(l => l.Contains(" refused:"));
            int all = log.Lines.Count;
            var reply = await server.PostAsync("/api/updateProfile", body, eveToken);
            if (log.Lines.Count(l => l.Contains(" refused:")) != before + 1)
                silent.Add(kind + " [" + string.Join(" | ", log.Lines.Skip(all).Where(l => l.Contains("Replay")).Select(l => l[..Math.Min(160, l.Length)])) + "]");
            // Progress sync still stores what the device sends; only the boards stay clean.
            Assert.True(reply.Code == HttpStatusCode.OK, kind + ": " + reply.Code + " " + reply.Message);
        }
        Assert.True(silent.Count == 0, "not refused once: " + string.Join(", ", silent));
        var refusals = log.Lines.Where(l => l.Contains("Replay of account " + eve + " refused:")).ToArray();
        Assert.Equal(forgeries.Count, refusals.Length);
        Assert.DoesNotContain(log.Lines, l => l.Contains(" verified:") && l.Contains("account " + eve));
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception"));
        var row = Assert.Single(await Board(server, "puzzle_json"));
        Assert.Equal("Ann", row.GetProperty("UserName").GetString());
        Assert.Equal(2, row.GetProperty("Level").GetInt32());
        // Ann sent no endless game and Eve's honest one was never uploaded, so any row here would
        // be a forgery.
        Assert.Empty(await Board(server, "endless_json"));
        Assert.True((await server.PostAsync("/api/getProfile", JsonSerializer.Serialize(new { userId = eve }), eveToken)).Status);
        Assert.True(sw.Elapsed < TimeSpan.FromMinutes(5), "the forgeries took " + sw.Elapsed);
    }

    /// <summary>
    /// Without new events the copy shares the original's array, which belongs to a recording used
    /// by other tests. Code that changes events must therefore work on a copy, as MovePresses and
    /// Reorder do.
    /// </summary>
    static Replay With(Replay g, ReplayResult r, byte[]? events = null) =>
        new() { Mode = g.Mode, Level = g.Level, Seed = g.Seed, HintsSeen = g.HintsSeen, Result = r, Events = events ?? g.Events };

    /// <summary>Moves a press or release somewhere else by at least 40 pixels.</summary>
    static byte[] MovePresses(byte[] events, Rand rand)
    {
        var e = new List<byte>(events);
        // Collects the places of bytes 0xC1 and 0xC2. The last byte is left out so that p + 1
        // exists, and at least one match is needed, since the next line cannot index an empty
        // array.
        var at = Enumerable.Range(0, e.Count - 1).Where(i => e[i] is 0xC1 or 0xC2).ToArray();
        int p = at[rand.Range(0, at.Length)];
        // Replace the press's first jump with a far one (zigzag 2-byte varint).
        int len = VarLength(e, p + 1);
        int jump = rand.Range(40, 200) * (rand.Range(0, 2) == 0 ? 1 : -1);
        // Zigzag keeps the sign in the lowest bit, so small negatives stay small: a jump of 40
        // gives 80 and -40 gives 79. The largest, 199, gives 398.
        uint z = (uint)((jump << 1) ^ (jump >> 31));
        // The old number may be shorter or longer than the new one, so it is removed by its
        // measured length; leftover bytes would be read as further events.
        e.RemoveRange(p + 1, len);
        // The low seven bits go first, with the top bit set to say that another byte follows: 398
        // becomes 0x8E, 0x03. Two bytes are written even where one would do, so 80 becomes 0xD0,
        // 0x00.
        e.InsertRange(p + 1, [(byte)(z | 0x80), (byte)(z >> 7)]);
        return [.. e];
    }

    static int VarLength(List<byte> e, int i)
    {
        // Counts up to and including the first byte below 0x80, so 0x8E, 0x03 gives 2. The number
        // must end inside the list, or the index runs past it.
        int n = 1;
        while (e[i + n - 1] >= 0x80) n++;
        return n;
    }

    /// <summary>Swaps two different runs of bytes: ticks out of order.</summary>
    static byte[] Reorder(byte[] events, Rand rand)
    {
        var e = (byte[])events.Clone();
        for (int tries = 0; tries < 50; tries++)
        {
            int a = rand.Range(0, e.Length), b = rand.Range(0, e.Length);
            // Swapping equal bytes, or a place with itself, would leave the real game unchanged,
            // and it would be no forgery.
            if (e[a] == e[b]) continue;
            (e[a], e[b]) = (e[b], e[a]);
            return e;
        }
        // Reached only when fifty draws in a row met equal bytes; the whole array is then turned
        // round instead.
        return [.. e.Reverse()];
    }
}
