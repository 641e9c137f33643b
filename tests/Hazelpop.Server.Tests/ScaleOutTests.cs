/*
 * Runs several servers against one PostgreSQL database and checks that a client cannot tell which
 * of them answered. Each test starts host a on a fresh database and then calls JoinAsync on it, so
 * further hosts open the same schema. Requests go to one server and the effect is read through
 * another, or straight from the tables with ScalarAsync. Joined hosts must be disposed before a,
 * because a owns the schema and drops it.
 */
using System.Net;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

/// <summary>Two servers on one PostgreSQL behave as one.</summary>
public class ScaleOutTests
{
    public static TheoryData<string> SharedBackends
    {
        get
        {
            // Only PostgreSQL is shared by several servers; it is there in CI, where a missing one fails.
            return new TheoryData<string> { Backends.Postgres };
        }
    }

    [PostgresTheory]
    [MemberData(nameof(SharedBackends))]
    public async Task Two_servers_share_sessions_limits_progress_and_boards(string backend)
    {
        // Both servers get the same limits. The hosts put these settings after their own 100000
        // defaults, and for a repeated command-line key the last value wins, so 3 logins a minute
        // is what holds.
        string[] limits = ["--Limits:LoginPerMinute=3", "--Limits:RegistrationPerMinute=100"];
        await using var a = await StartAsync(backend, limits);
        // Declared after a, so await using disposes it first, while the schema still exists.
        await using var b = await a.JoinAsync(limits);

        var (id, token) = await a.RegisterAsync("Ann");
        // A session made on one server opens the profile on the other.
        Assert.True((await b.PostAsync("/api/getProfile", Json(new { userId = id }), token)).Status);

        // The per-address login limit used up on A holds on B.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await a.PostAsync("/api/loginUser", Json(new { userName = $"nobody{i}", userPassword = "secret-1" }))).Code);
        // Ann's password is right here (RegisterAsync's default), so only the limit can turn her
        // away: three failures on A, then a fourth attempt on B gives 429 instead of a login.
        var refused = await b.PostAsync("/api/loginUser", Json(new { userName = "Ann", userPassword = "secret-1" }));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Code);

        // Updates spread over both servers lose nothing.
        var random = new Random(3);
        // The fixed seed repeats the same data on every run. Upper bounds are exclusive: levels 1
        // to 10, stars 0 to 3. ToArray matters because the data is read again for the expected
        // values, and a lazy query would draw new numbers then.
        var sent = Enumerable.Range(0, 30).Select(_ => (Level: random.Next(1, 11), Stars: random.Next(0, 4), Score: random.Next(0, 10_000))).ToArray();
        var scores = Enumerable.Range(0, 30).Select(_ => random.Next(1, 1_000_000)).ToArray();
        // Starts 60 updates for one account without waiting between them. Puzzle results with an
        // even index go to a and endless scores with an even index to b, so both servers write
        // both kinds of data.
        var replies = await Task.WhenAll(
            sent.Select((s, i) => (i % 2 == 0 ? a : b).PostAsync("/api/updateProfile",
                Json(new { userId = id, gameType = "puzzle", levelData = new[] { new { level = s.Level, score = s.Score, noOfStar = s.Stars } } }), token))
            .Concat(scores.Select((score, i) => (i % 2 == 0 ? b : a).PostAsync("/api/updateProfile", Json(new { userId = id, gameType = "endless", score }), token))));
        Assert.All(replies, r => Assert.True(r.Status, r.Text));

        var profile = (await a.PostAsync("/api/getProfile", Json(new { userId = id }), token)).Data;
        Assert.Equal(scores.Max(), profile.GetProperty("endLessData").GetProperty("score").GetInt32());
        foreach (var level in profile.GetProperty("puzzleData").EnumerateArray())
        {
            var n = level.GetProperty("level").GetInt32();
            var mine = sent.Where(s => s.Level == n).ToArray();
            // Stars and score are each the best on their own, not taken from one game: 2 stars
            // with 900 points and 3 stars with 100 points must give 3 and 900. A level that was
            // never sent must read 0, and the length check keeps Max from throwing on an empty
            // array.
            Assert.Equal(mine.Length == 0 ? 0 : mine.Max(s => s.Stars), level.GetProperty("NoofStar").GetInt32());
            Assert.Equal(mine.Length == 0 ? 0 : mine.Max(s => s.Score), level.GetProperty("score").GetInt32());
        }
        // Comparing the raw text also covers the order of the entries.
        Assert.Equal((await a.PostAsync("/api/getleaderBoard", null)).Text, (await b.PostAsync("/api/getleaderBoard", null)).Text);
    }

    [PostgresTheory]
    [MemberData(nameof(SharedBackends))]
    public async Task A_board_kept_by_one_server_shows_another_servers_change_once_its_moment_is_over(string backend)
    {
        await using var a = await StartAsync(backend, "--Limits:LeaderboardCacheMilliseconds=300");
        await using var b = await a.JoinAsync();
        var (id, token) = await b.RegisterAsync("Ann");
        // This first read makes a build and keep an empty board before b takes the score. Without
        // it a would have nothing old to show, and the loop below would prove nothing about
        // expiry.
        Assert.Equal(0, (await a.PostAsync("/api/getleaderBoard", null)).Data.GetProperty("endless_json").GetArrayLength());
        Assert.True((await b.PostAsync("/api/updateProfile", Json(new { userId = id, gameType = "endless", score = 42 }), token)).Status);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The new score may appear at any poll. The 5000 ms bound is far above the 300 ms setting,
        // so a slow machine does not fail the test.
        while ((await a.PostAsync("/api/getleaderBoard", null)).Data.GetProperty("endless_json").GetArrayLength() == 0)
        {
            Assert.True(waited.ElapsedMilliseconds < 5000, "the other server's board never showed the new score");
            await Task.Delay(20);
        }
    }

    [PostgresTheory]
    [MemberData(nameof(SharedBackends))]
    public async Task Servers_starting_together_on_a_new_database_migrate_it_once(string backend)
    {
        await using var a = await StartAsync(backend);
        // Back to before the four newest steps: the shared limits' tables, the verified games, their tops and the seeds.
        await a.ScalarAsync("DROP TABLE endless_seeds; DELETE FROM schema_version WHERE version = 8; "
                            + "DROP TABLE verified_endless_tops; DROP TABLE verified_puzzle_tops; DELETE FROM schema_version WHERE version = 7; "
                            + "DROP TABLE verified_games; DELETE FROM schema_version WHERE version = 6; "
                            + "DROP TABLE rate_counters; DROP TABLE sign_in_failures; DELETE FROM schema_version WHERE version = 5");
        // A server that fails to start makes WhenAll throw, so reaching the counts means all three
        // came up on the rolled-back schema.
        var joined = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => a.JoinAsync()));
        try
        {
            // One row per version: 0 would mean the step was not recorded, 2 or more that several
            // servers recorded it.
            Assert.Equal(1L, Convert.ToInt64(await a.ScalarAsync("SELECT COUNT(*) FROM schema_version WHERE version = 5")));
            Assert.Equal(1L, Convert.ToInt64(await a.ScalarAsync("SELECT COUNT(*) FROM schema_version WHERE version = 6")));
            Assert.Equal(1L, Convert.ToInt64(await a.ScalarAsync("SELECT COUNT(*) FROM schema_version WHERE version = 7")));
            Assert.Equal(1L, Convert.ToInt64(await a.ScalarAsync("SELECT COUNT(*) FROM schema_version WHERE version = 8")));
            // Counting rows also proves that the table is back, as the query would throw on a
            // missing one.
            Assert.Equal(0L, Convert.ToInt64(await a.ScalarAsync("SELECT COUNT(*) FROM rate_counters")));
            Assert.Equal(0L, Convert.ToInt64(await a.ScalarAsync("SELECT COUNT(*) FROM verified_games")));
        }
        finally
        {
            // In a finally, so that even after a failed assertion these hosts close before a drops
            // the schema.
            foreach (var server in joined) await server.DisposeAsync();
        }
    }
}
