/*
 * Checks the leaderboards, the analytics operation, the health answer and the API description over
 * HTTP, against a server started for each test case. In BoardTests players register and send
 * results to updateProfile, and BoardAsync turns the answer of getleaderBoard into tuples, so that
 * order counts as well as content. The cache tests also change tables by direct SQL, and there the
 * order of calls matters: a board has to be read before its table is changed, or a kept answer
 * could not be told from a new reading. BoardPlanTests asks the database for the plans of the two
 * board queries and searches their steps.
 */
using System.Net;
using System.Text.Json;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

public class BoardTests
{
    public static TheoryData<string> Backends => TestSupport.Backends.All;

    /// <summary>
    /// One answer holds both boards, so the caller names the board and the property with its
    /// figure: "Score" for endless_json, "Level" for puzzle_json. GetProperty throws when a row
    /// lacks a name, so a renamed field fails the test. Rows keep the order of the JSON array.
    /// </summary>
    private static async Task<(string Name, int Rank, int Value)[]> BoardAsync(ServerHost server, string board, string value)
    {
        // As the game sends it: a POST with no body and no content type.
        var reply = await server.PostAsync("/api/getleaderBoard", null);
        Assert.Equal(HttpStatusCode.OK, reply.Code);
        Assert.True(reply.Status);
        return reply.Data.GetProperty(board).EnumerateArray()
            .Select(e => (e.GetProperty("UserName").GetString()!, e.GetProperty("Rank").GetInt32(), e.GetProperty(value).GetInt32()))
            .ToArray();
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Boards_rank_from_1_by_best_score_and_top_starred_level_ties_going_to_who_got_there_first(string backend)
    {
        await using var server = await StartAsync(backend, "--Limits:LeaderboardSize=4");
        // Kept by name because each result needs both: the id goes into the body, the token into
        // the request.
        var players = new Dictionary<string, (int Id, string Token)>();
        foreach (var name in new[] { "Ann", "Bob", "Cid", "Dee", "Eve", "Fay" }) players[name] = await server.RegisterAsync(name);

        // Each send is awaited before the next, so the order of the calls below is the order of
        // arrival that decides ties.
        async Task Send(string name, string body)
        {
            var reply = await server.PostAsync("/api/updateProfile", body, players[name].Token);
            Assert.True(reply.Status, reply.Text);
            await Task.Delay(5); // distinct arrival times for the tie rule
        }
        string Endless(string name, int score) => Json(new { userId = players[name].Id, gameType = "endless", score, level = 0 });
        // Score and time are the same for each level, so players differ only in level numbers and
        // stars. The results stand in levelData; the outer fields stay 0.
        string Puzzle(string name, params (int Level, int Stars)[] levels) => Json(new
        {
            userId = players[name].Id, gameType = "puzzle", level = 0, score = 0, noOfStar = 0, time = 0,
            levelData = levels.Select(l => new { level = l.Level, score = 10, noOfStar = l.Stars, time = 0 }).ToArray(),
        });

        await Send("Cid", Endless("Cid", 500));
        await Send("Bob", Endless("Bob", 700));
        await Send("Ann", Endless("Ann", 500));   // ties with Cid, later
        await Send("Dee", Endless("Dee", 300));
        await Send("Eve", Endless("Eve", 100));   // fifth: beyond the board's size
        await Send("Cid", Endless("Cid", 400));   // lower: changes nothing, not even the time

        await Send("Ann", Puzzle("Ann", (1, 3), (2, 1), (3, 2)));
        await Send("Bob", Puzzle("Bob", (1, 1), (2, 2), (3, 1), (4, 0), (9, 0)));  // levels without a star do not count
        await Send("Cid", Puzzle("Cid", (1, 2), (5, 1)));
        await Send("Dee", Puzzle("Dee", (3, 3)));  // same top level as Ann and Bob, reached last
        await Send("Ann", Puzzle("Ann", (3, 3)));  // a better result on the same level keeps Ann's first arrival
        await Send("Fay", Puzzle("Fay", (1, 0)));  // no star at all: not on the board

        // Bob's 700 leads. Cid and Ann both have 500 and Cid sent it first, so they get ranks 2
        // and 3, not a shared one. Had Cid's later 400 renewed the arrival time, Ann would stand
        // before Cid. Dee's 300 takes the fourth and last place.
        Assert.Equal([("Bob", 1, 700), ("Cid", 2, 500), ("Ann", 3, 500), ("Dee", 4, 300)], await BoardAsync(server, "endless_json", "Score"));
        // The highest level with a star counts: 5 for Cid, 3 for Ann and Dee, and 3 for Bob, whose
        // levels 4 and 9 have none. The three ties follow the order of arrival. Ann sent level 3
        // again after Dee, so a renewed time would have put Ann last.
        Assert.Equal([("Cid", 1, 5), ("Ann", 2, 3), ("Bob", 3, 3), ("Dee", 4, 3)], await BoardAsync(server, "puzzle_json", "Level"));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task One_reading_of_the_boards_answers_for_a_while_but_this_servers_own_changes_show_at_once(string backend)
    {
        // 600000 ms are ten minutes, far longer than the test runs, so a changed answer comes from
        // a dropped reading and not from an expired one.
        await using var server = await StartAsync(backend, "--Limits:LeaderboardCacheMilliseconds=600000");
        var ann = await server.RegisterAsync("Ann");
        var bob = await server.RegisterAsync("Bob");
        // This read is the one the server keeps. Without it the row inserted next would show at
        // once.
        Assert.Empty(await BoardAsync(server, "endless_json", "Score"));

        // Written behind the server's back: the kept reading still answers.
        await server.ScalarAsync("INSERT INTO endless_scores (user_id, best_score, reached_at) VALUES (@user, 900, 1)", ("user", bob.Id));
        Assert.Empty(await BoardAsync(server, "endless_json", "Score"));

        // The server's own saves and deletions drop it.
        Assert.True((await server.PostAsync("/api/updateProfile", Json(new { userId = ann.Id, gameType = "endless", score = 500 }), ann.Token)).Status);
        // Bob's 900 was never saved through the server, so seeing it proves that the board was
        // read anew and not just extended by Ann's 500.
        Assert.Equal([("Bob", 1, 900), ("Ann", 2, 500)], await BoardAsync(server, "endless_json", "Score"));
        Assert.True((await server.PostAsync("/api/updateProfile", Json(new
        {
            userId = ann.Id, gameType = "puzzle", levelData = new[] { new { level = 1, score = 10, noOfStar = 2 } },
        }), ann.Token)).Status);
        // The previous answer already held the puzzle board, still without Ann, so this shows that
        // a puzzle save drops the reading too.
        Assert.Equal([("Ann", 1, 1)], await BoardAsync(server, "puzzle_json", "Level"));
        // Deletion asks for the password besides the token, so "secret-1" has to be what
        // RegisterAsync uses when it is given only a name.
        Assert.True((await server.PostAsync("/api/deleteAccount", Json(new { userId = bob.Id, userPassword = "secret-1" }), bob.Token)).Status);
        // Bob's score goes with the account and Ann moves up from rank 2 to rank 1.
        Assert.Equal([("Ann", 1, 500)], await BoardAsync(server, "endless_json", "Score"));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_result_below_a_full_boards_lowest_entry_keeps_the_reading_and_one_that_reaches_it_drops_it(string backend)
    {
        // Two places for three players: once Ann and Bob fill both boards, the lowest entries are
        // Ann's 500 and Ann's level 5, and Cid's results are measured against these.
        await using var server = await StartAsync(backend, "--Limits:LeaderboardCacheMilliseconds=600000", "--Limits:LeaderboardSize=2");
        var ann = await server.RegisterAsync("Ann");
        var bob = await server.RegisterAsync("Bob");
        var cid = await server.RegisterAsync("Cid");
        // Checks the status itself, so that a refused save fails here and is not mistaken later
        // for a reading that was kept.
        async Task Send((int Id, string Token) who, object body) =>
            Assert.True((await server.PostAsync("/api/updateProfile", Json(body), who.Token)).Status);
        // Sends a single level, so with at least one star it is the account's top level, and with
        // none it does not count.
        object Levels(int id, int top, int stars) => new { userId = id, gameType = "puzzle", levelData = new[] { new { level = top, score = 1, noOfStar = stars } } };
        await Send(ann, new { userId = ann.Id, gameType = "endless", score = 500 });
        await Send(bob, new { userId = bob.Id, gameType = "endless", score = 900 });
        await Send(ann, Levels(ann.Id, 5, 1));
        await Send(bob, Levels(bob.Id, 7, 1));
        // Both boards are read here, after the four saves and before the direct updates, so the
        // kept reading has the old values.
        Assert.Equal([("Bob", 1, 900), ("Ann", 2, 500)], await BoardAsync(server, "endless_json", "Score"));

        // Changed behind the server's back, so that only a new reading shows it.
        await server.ScalarAsync("UPDATE endless_scores SET best_score = 950 WHERE user_id = @user", ("user", ann.Id));
        await server.ScalarAsync("UPDATE puzzle_tops SET top_level = 9 WHERE user_id = @user", ("user", ann.Id));
        // 100 is below 500, and level 4 is below level 5 although it has three stars against one,
        // so neither can enter a full board.
        await Send(cid, new { userId = cid.Id, gameType = "endless", score = 100 });
        await Send(cid, Levels(cid.Id, 4, 3));
        await Send(cid, Levels(cid.Id, 8, 0));   // no star: not on the puzzle board
        // Had one of Cid's three saves dropped the reading, Ann would now lead with 950 and with
        // level 9.
        Assert.Equal([("Bob", 1, 900), ("Ann", 2, 500)], await BoardAsync(server, "endless_json", "Score"));
        Assert.Equal([("Bob", 1, 7), ("Ann", 2, 5)], await BoardAsync(server, "puzzle_json", "Level"));

        await Send(cid, Levels(cid.Id, 5, 1));   // a tie with the lowest entry is read again
        // Ann's 9 shows the new reading. Cid's level 5 is only third and has no place on a board
        // of two.
        Assert.Equal([("Ann", 1, 9), ("Bob", 2, 7)], await BoardAsync(server, "puzzle_json", "Level"));
        // A value not used before: the puzzle save may already have brought the 950 into a new
        // reading, so only 960 can prove that the next endless save causes one.
        await server.ScalarAsync("UPDATE endless_scores SET best_score = 960 WHERE user_id = @user", ("user", ann.Id));
        await Send(cid, new { userId = cid.Id, gameType = "endless", score = 901 });
        // 901 beats the lowest kept entry whether that is still Ann's 500 or already Bob's 900,
        // and it pushes Bob off the board by one point.
        Assert.Equal([("Ann", 1, 960), ("Cid", 2, 901)], await BoardAsync(server, "endless_json", "Score"));
    }

    [Fact]
    public async Task An_empty_server_has_empty_boards_and_the_default_board_holds_fifty()
    {
        await using var server = await StartAsync(TestSupport.Backends.Sqlite);
        var reply = await server.PostAsync("/api/getleaderBoard", null);
        // An empty board must still be an array: GetArrayLength throws on a JSON null.
        Assert.Equal(0, reply.Data.GetProperty("endless_json").GetArrayLength());
        Assert.Equal(0, reply.Data.GetProperty("puzzle_json").GetArrayLength());
        // An empty configuration leaves the size at its default, so the limit is checked without
        // registering fifty players.
        Assert.Equal(50, ServerOptions.From(new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build()).LeaderboardSize);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Analytics_events_are_stored_without_a_token(string backend)
    {
        await using var server = await StartAsync(backend);
        // 500 events are the largest batch that is accepted; the next test has 501 refused.
        var events = Enumerable.Range(1, 500).Select(i => new
        {
            time = "2026-12-24T10:00:00Z", @event = "GamePlay", parameter = "puzzel", value = $"win_level_{i}_star_3_score_4500",
        }).ToArray();
        var reply = await server.PostAsync("/api/analytics", Json(new { events }));
        Assert.Equal(HttpStatusCode.OK, reply.Code);
        Assert.True(reply.Status);
        Assert.Equal("stored", reply.Message);
        Assert.Equal(500, reply.Data.GetProperty("count").GetInt32());
        // The value carries the event's number, so just one of the 500 rows can match, and only if
        // all four fields were stored unchanged. Convert.ToInt64 evens out the integer types in
        // which providers return a count.
        Assert.Equal(1L, Convert.ToInt64(await server.ScalarAsync(
            "SELECT COUNT(*) FROM analytics_events WHERE event = 'GamePlay' AND parameter = 'puzzel' AND value = 'win_level_12_star_3_score_4500' AND event_time = '2026-12-24T10:00:00Z'")));
    }

    /// <summary>
    /// Each row breaks one rule and keeps the others. "LONG" is never sent: it tells the test to
    /// use the valid name "x" with a value of 201 characters, one above the limit.
    /// </summary>
    [Theory]
    [InlineData(501, "x", "2026-12-24T10:00:00Z", "\"events\" holds more than 500 entries")]
    [InlineData(1, "", "2026-12-24T10:00:00Z", "events[0]: \"event\" is empty")]
    [InlineData(1, "x", "yesterday", "events[0]: \"time\" must be a date and time such as 2026-12-24T10:00:00Z")]
    [InlineData(1, "LONG", "2026-12-24T10:00:00Z", "events[0]: \"value\" is longer than 200 characters")]
    public async Task Analytics_refuses_oversized_or_broken_batches_whole(int count, string name, string time, string message)
    {
        await using var server = await StartAsync(TestSupport.Backends.Sqlite);
        var value = name == "LONG" ? new string('v', 201) : "v";
        var events = Enumerable.Range(0, count).Select(_ => new { time, @event = name == "LONG" ? "x" : name, parameter = "p", value }).ToArray();
        var reply = await server.PostAsync("/api/analytics", Json(new { events }));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Code);
        Assert.Equal(message, reply.Message);
        // A refused batch leaves nothing behind: of the 501 events, each valid by itself, not even
        // the first 500 are stored.
        Assert.Equal(0L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM analytics_events")));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Health_names_the_database_and_the_openapi_description_lists_every_operation(string backend)
    {
        await using var server = await StartAsync(backend);
        using var health = new HttpRequestMessage(HttpMethod.Get, "/health");
        var reply = await server.SendAsync(health);
        Assert.Equal(HttpStatusCode.OK, reply.Code);
        Assert.True(reply.Status);
        // The label from the theory data is compared as it stands, so the server has to report the
        // same string.
        Assert.Equal(backend, reply.Data.GetProperty("database").GetString());

        using var document = JsonDocument.Parse(await server.Http.GetStringAsync("/openapi/v1.json"));
        var paths = document.RootElement.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToHashSet();
        // Further paths in the description do no harm; a new operation is checked once its name is
        // added here.
        foreach (var path in new[] { "registration", "loginUser", "logout", "getProfile", "updateProfile", "getleaderBoard", "analytics" })
            Assert.Contains("/api/" + path, paths);
        Assert.Contains("/health", paths);
    }
}

public class BoardPlanTests
{
    public static TheoryData<string> Backends => TestSupport.Backends.All;

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_board_is_read_from_an_index_in_board_order_without_a_scan_or_a_sort(string backend)
    {
        await using var server = await ServerHost.StartAsync(backend);
        for (var i = 0; i < 3; i++)
        {
            var (id, token) = await server.RegisterAsync("P" + i);
            await server.PostAsync("/api/updateProfile", ServerHost.Json(new { userId = id, gameType = "endless", score = 10 + i }), token);
            // The stars run from 1 to 3 and are never 0, so each level counts: for player 0, level
            // 1 gets 1 + 1 % 3 = 2, level 2 gets 3 and level 3 gets 1.
            await server.PostAsync("/api/updateProfile", ServerHost.Json(new
            {
                userId = id, gameType = "puzzle", levelData = Enumerable.Range(1, 5).Select(l => new { level = l, score = 1, noOfStar = 1 + (i + l) % 3 }),
            }), token);
        }
        foreach (var sql in new[] { Storage.SqlGameStore.EndlessBoardSql, Storage.SqlGameStore.PuzzleBoardSql })
        {
            // PlanAsync receives only the text, so the parameter is replaced by a plain number,
            // here the default board size.
            var plan = await server.PlanAsync(sql.Replace("@top", "50"));
            // Plans are compared as text in the databases' own wording: "TEMP B-TREE" is SQLite's
            // sign of a sort, "Seq Scan" PostgreSQL's name for reading a whole table.
            Assert.DoesNotContain(plan, step => step.Contains("TEMP B-TREE") || step.Contains("Sort") || step.Contains("Seq Scan") || step.Contains("Aggregate"));
            // SQLite also writes SCAN when it walks an index in order, as in "SCAN t USING INDEX
            // i". That is wanted here, so only a SCAN without USING fails.
            Assert.DoesNotContain(plan, step => step.StartsWith("SCAN") && !step.Contains("USING"));
            // The index is recognised by "_board" in its name, so renaming it without that part
            // fails the test even if the plan stays as good.
            Assert.Contains(plan, step => step.Contains("_board"));
        }
    }
}
