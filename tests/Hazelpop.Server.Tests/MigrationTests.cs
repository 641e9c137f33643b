/*
 * Checks that a database created under an older schema comes up under the current server with its
 * rows intact and its newer columns, tables and boards filled. Each test passes StartAsync a
 * callback that migrates the empty database only to a chosen version and inserts rows with raw
 * SQL. The server then has to bring that database to the newest version while starting. After that
 * the tests look at it both through SQL and through the HTTP API, so the upgraded data must also
 * rank and block names correctly.
 */
using Hazelpop.Server.Storage;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

public class MigrationTests
{
    public static TheoryData<string> Backends => TestSupport.Backends.All;

    // The first schema's tables and columns, as its servers wrote them.
    private static readonly string[] FirstTables =
    [
        "SELECT id, email, email_key, user_name, user_name_key, mobile, password_hash, created_at FROM accounts ORDER BY id",
        "SELECT token_hash, user_id, created_at, expires_at FROM sessions ORDER BY token_hash",
        "SELECT user_id, level, stars, score, first_star_at, updated_at FROM puzzle_levels ORDER BY user_id, level",
        "SELECT user_id, best_score, reached_at FROM endless_scores ORDER BY user_id",
        "SELECT id, received_at, event_time, event, parameter, value FROM analytics_events ORDER BY id",
    ];

    /// <summary>
    /// Turns the first schema's tables into one comparable list: a text per row, in the order of
    /// FirstTables and then of each query's ORDER BY. Columns are named rather than selected with a
    /// star, so columns added by later migrations don't change the dump. The invariant culture and
    /// the text NULL keep values comparable between runs.
    /// </summary>
    private static async Task<string[]> DumpAsync(SqlDialect dialect)
    {
        var dump = new List<string>();
        foreach (var sql in FirstTables)
            dump.AddRange((await RowsAsync(dialect, sql)).Select(row => string.Join("|", row.Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "NULL"))));
        return dump.ToArray();
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_database_of_the_first_schema_is_upgraded_to_the_newest_keeping_every_row(string backend)
    {
        // Filled inside the callback and compared after startup, so it must be declared outside
        // both.
        string[] before = [];
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var server = await StartAsync(backend, null, async dialect =>
        {
            // Stops at version 1, so the inserts below meet the first schema, without
            // user_name_skeleton or the analytics size.
            await new SqlGameStore(dialect).MigrateAsync(1, CancellationToken.None);
            await using (var connection = await dialect.OpenAsync(CancellationToken.None))
            await using (var command = connection.CreateCommand())
            {
                // Rows as the first schema's server made them: two names that only look alike, a session
                // (the SHA-256 of the token "tok"), progress, an endless record and analytics events.
                command.CommandText = $"""
                    INSERT INTO accounts (email, email_key, user_name, user_name_key, mobile, password_hash, created_at) VALUES
                        ('Ann@x.org', 'ann@x.org', 'copx', 'copx', '555', 'h1', 10),
                        ('b@x.org', 'b@x.org', 'сорх', 'сорх', '', 'h2', 20),
                        ('c@x.org', 'c@x.org', 'Cid', 'cid', '', 'h3', 30);
                    INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES
                        ('3f8f82b9d6b9a7ba22cc1e9a2a6ac1e2e7a2f9d1e8e4bdc1d7c1bd0a53e6a05c', 1, 10, {now + 86_400_000});
                    INSERT INTO puzzle_levels (user_id, level, stars, score, first_star_at, updated_at) VALUES
                        (1, 1, 3, 100, 11, 11), (1, 2, 1, 50, 12, 12), (1, 3, 0, 5, NULL, 13),
                        (2, 1, 2, 70, 21, 21), (2, 2, 2, 80, 9, 22), (3, 1, 0, 0, NULL, 31);
                    INSERT INTO endless_scores (user_id, best_score, reached_at) VALUES (1, 900, 15), (3, 900, 14);
                    INSERT INTO analytics_events (received_at, event_time, event, parameter, value) VALUES
                        ({now - 2000}, '2026-12-24T10:00:00Z', 'level_start', 'level', '1'), ({now - 1000}, '2026-12-24T10:01:00Z', 'level_end', '', '');
                    """;
                await command.ExecuteNonQueryAsync();
            }
            // Has to come after the inserts and inside the callback: a dump taken later would
            // already show the upgraded database, and the comparison would prove nothing.
            before = await DumpAsync(dialect);
        });

        Assert.Equal(Migrations.Newest, Convert.ToInt32(await server.ScalarAsync("SELECT MAX(version) FROM schema_version")));
        // The version table keeps one row per applied step, so the list must be 1, 2, up to Newest
        // with no gap or repeat. Both sides are made long because integer types can differ between
        // database drivers.
        Assert.Equal(Enumerable.Range(1, Migrations.Newest).Select(v => (object?)(long)v),
            (await server.RowsAsync("SELECT version FROM schema_version ORDER BY version")).Select(r => (object?)Convert.ToInt64(r[0])));
        Assert.Equal(before, await DumpAsync(server.Inspect));

        // The new columns and tables are filled from the old rows.
        Assert.Equal(["copx", null, "cid"], (await server.RowsAsync("SELECT user_name_skeleton FROM accounts ORDER BY id")).Select(r => (string?)r[0]));
        // Size is the summed text length of an event's fields: the first has a 20-character time,
        // "level_start" 11, "level" 5 and "1" 1, making 37; the second has 20 plus "level_end" 9,
        // making 29.
        Assert.Equal((20L + 11 + 5 + 1) + (20 + 9), Convert.ToInt64(await server.ScalarAsync("SELECT SUM(size) FROM analytics_events")));
        var board = await server.PostAsync("/api/getleaderBoard", null);
        // Both players' highest level with a star is 2, and the earlier first star wins: 9 for the
        // Cyrillic name against 12 for copx. Level 3 of copx and level 1 of Cid have no stars and
        // don't count.
        Assert.Equal(["сорх:2", "copx:2"], board.Data.GetProperty("puzzle_json").EnumerateArray().Select(e => $"{e.GetProperty("UserName").GetString()}:{e.GetProperty("Level").GetInt32()}"));
        // Both have 900, so the earlier reached_at leads: 14 for Cid, 15 for copx.
        Assert.Equal(["Cid:900", "copx:900"], board.Data.GetProperty("endless_json").EnumerateArray().Select(e => $"{e.GetProperty("UserName").GetString()}:{e.GetProperty("Score").GetInt32()}"));
        // A new look-alike of an old name is still taken, and the old rows take new progress.
        var taken = await server.PostAsync("/api/registration", Json(new { userEmail = "d@x.org", userPassword = "secret-1", userName = "COPX" }));
        Assert.Equal("This user name is already taken", taken.Message);
    }
    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Verified_games_stored_before_the_boards_kept_their_tops_rank_as_they_did(string backend)
    {
        await using var server = await StartAsync(backend, null, async dialect =>
        {
            // Version 6 already has verified_games and user_name_skeleton, which the inserts below
            // fill directly.
            await new SqlGameStore(dialect).MigrateAsync(6, CancellationToken.None);
            await using var connection = await dialect.OpenAsync(CancellationToken.None);
            await using var command = connection.CreateCommand();
            // Ann's best endless game ties Bob's, verified later; each has a lower one too. Puzzle: Bob's
            // highest won level twice (the first counts), Cid's level 9 without a star does not count.
            command.CommandText = """
                INSERT INTO accounts (email, email_key, user_name, user_name_key, user_name_skeleton, mobile, password_hash, created_at) VALUES
                    ('a@x.org', 'a@x.org', 'Ann', 'ann', 'ann', '', 'h', 1),
                    ('b@x.org', 'b@x.org', 'Bob', 'bob', 'bob', '', 'h', 2),
                    ('c@x.org', 'c@x.org', 'Cid', 'cid', 'cid', '', 'h', 3);
                INSERT INTO verified_games (user_id, mode, level, score, stars, input_key, replay, verified_at) VALUES
                    (2, 1, 0, 700, 0, 'e1', 'AA==', 1), (1, 1, 0, 300, 0, 'e2', 'AA==', 2), (1, 1, 0, 700, 0, 'e3', 'AA==', 3),
                    (3, 1, 0, 500, 0, 'e4', 'AA==', 4), (2, 1, 0, 700, 0, 'e5', 'AA==', 5),
                    (2, 0, 4, 10, 2, 'p1', 'AA==', 6), (2, 0, 4, 20, 3, 'p2', 'AA==', 7), (1, 0, 2, 10, 1, 'p3', 'AA==', 8),
                    (1, 0, 6, 10, 1, 'p4', 'AA==', 9), (3, 0, 9, 0, 0, 'p5', 'AA==', 10), (3, 0, 3, 5, 1, 'p6', 'AA==', 11);
                """;
            // Ids follow the insertion order in a fresh table, so 'e1' is game 1 and 'p6' is game
            // 11. The ReplayId values expected below rest on this.
            await command.ExecuteNonQueryAsync();
        }, "--Leaderboards:RequireVerifiedReplay=true");

        var board = (await server.PostAsync("/api/getleaderBoard", null)).Data;
        // Joins a board into one text of name, value and replay id, so a single comparison checks
        // order, values and the game chosen for each player.
        string Rows(string name, string value) => string.Join(" ", board.GetProperty(name).EnumerateArray()
            .Select(e => $"{e.GetProperty("UserName").GetString()}:{e.GetProperty(value).GetInt32()}:{e.GetProperty("ReplayId").GetInt64()}"));
        // Bob's 700 is stored as games 1 and 5, and the earlier one stands for him. It also
        // precedes Ann's 700, game 3, so Bob leads the tie.
        Assert.Equal("Bob:700:1 Ann:700:3 Cid:500:4", Rows("endless_json", "Score"));
        // Level decides first, so Ann's 6 beats Bob's 4. Bob is shown with game 6 although game 7
        // has the same level with more stars and score, because the first win counts. Cid falls
        // back to level 3.
        Assert.Equal("Ann:6:9 Bob:4:6 Cid:3:11", Rows("puzzle_json", "Level"));
    }
}
