/*
 * Checks how progress is saved and read back through updateProfile and getProfile: merging,
 * validation, authorization and concurrency. Tests register a player, send bodies built by Puzzle
 * or Endless with the player's token, then read the result with ProfileAsync and Levels. The rule
 * behind most expectations is that a save can only raise a value, with stars and score kept as
 * separate maxima. Refusals are checked twice, by the reply and by reading the profile again to
 * see that nothing was stored.
 */
using System.Net;
using System.Text.Json;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

public class ProfileTests
{
    public static TheoryData<string> Backends => TestSupport.Backends.All;

    /// <summary>
    /// The tuple order is level, stars, score, the same as Levels returns, so sent and read values
    /// compare directly. The zeros at the top level are sent along but the progress itself is in
    /// levelData.
    /// </summary>
    private static string Puzzle(int userId, params (int Level, int Stars, int Score)[] levels) =>
        Json(new
        {
            userId, gameType = "puzzle", level = 0, score = 0, noOfStar = 0, time = 0,
            levelData = levels.Select(l => new { level = l.Level, score = l.Score, noOfStar = l.Stars, time = 0 }).ToArray(),
        });

    private static string Endless(int userId, int score) => Json(new { userId, gameType = "endless", score, level = 0 });

    /// <summary>
    /// Asserts success itself, so it suits only a valid token; tests of refusals post to getProfile
    /// directly.
    /// </summary>
    private static async Task<JsonElement> ProfileAsync(ServerHost server, int id, string token)
    {
        var reply = await server.PostAsync("/api/getProfile", Json(new { userId = id }), token);
        Assert.True(reply.Status, reply.Text);
        return reply.Data;
    }

    /// <summary>
    /// The reply spells the star field "NoofStar", unlike "noOfStar" in the request, and
    /// GetProperty is case-sensitive and throws if a name is missing. The order of the reply is
    /// kept, so comparisons check it too.
    /// </summary>
    private static (int Level, int Stars, int Score)[] Levels(JsonElement profile) =>
        profile.GetProperty("puzzleData").EnumerateArray()
            .Select(e => (e.GetProperty("level").GetInt32(), e.GetProperty("NoofStar").GetInt32(), e.GetProperty("score").GetInt32()))
            .ToArray();

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_new_account_has_no_endless_record_and_no_levels(string backend)
    {
        await using var server = await StartAsync(backend);
        var (id, token) = await server.RegisterAsync("Ann");
        var profile = await ProfileAsync(server, id, token);
        // The property must be present with a JSON null: GetProperty would throw if it were left
        // out, and a score of 0 would look like a played game.
        Assert.Equal(JsonValueKind.Null, profile.GetProperty("endLessData").ValueKind);
        Assert.Equal(0, profile.GetProperty("puzzleData").GetArrayLength());
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Updates_keep_the_best_stars_and_best_score_separately_and_never_lower_anything(string backend)
    {
        await using var server = await StartAsync(backend);
        var (id, token) = await server.RegisterAsync("Ann");

        var first = await server.PostAsync("/api/updateProfile", Puzzle(id, (1, 3, 100), (2, 1, 800), (3, 2, 50)), token);
        Assert.True(first.Status, first.Text);
        Assert.Equal("Puzzle progress saved", first.Message);
        // Level 1 drops a star but scores more; level 2 gains stars but scores less; level 3 is worse in both.
        Assert.True((await server.PostAsync("/api/updateProfile", Puzzle(id, (1, 2, 500), (2, 3, 200), (3, 0, 0)), token)).Status);
        // A puzzle save without levelData is accepted and changes nothing; its level 0 must not be
        // taken for an entry.
        var empty = await server.PostAsync("/api/updateProfile", Json(new { userId = id, gameType = "puzzle", level = 0, score = 0, noOfStar = 0, time = 0 }), token);
        Assert.True(empty.Status, empty.Text);

        // Each column is a maximum of its own. Level 1 keeps 3 stars from the first save and takes
        // 500 from the second; level 2 keeps 800 and takes 3 stars. So a pair such as (1, 3, 500)
        // may never have been played in one game.
        Assert.Equal([(1, 3, 500), (2, 3, 800), (3, 2, 50)], Levels(await ProfileAsync(server, id, token)));

        var endless = await server.PostAsync("/api/updateProfile", Endless(id, 900), token);
        Assert.True(endless.Status);
        Assert.Equal("Endless score saved", endless.Message);
        Assert.Equal(900, endless.Data.GetProperty("score").GetInt32());
        var lower = await server.PostAsync("/api/updateProfile", Endless(id, 500), token);
        // The reply carries the stored best, 900, and not the 500 just sent.
        Assert.Equal(900, lower.Data.GetProperty("score").GetInt32());
        Assert.Equal(900, (await ProfileAsync(server, id, token)).GetProperty("endLessData").GetProperty("score").GetInt32());
    }

    [PostgresTheory]
    [InlineData(12)]
    public async Task Saves_of_any_number_of_levels_are_one_statement_that_the_database_prepares_once(int saves)
    {
        // The listener's callback can run on whichever thread finishes a command, so the
        // collection must be thread-safe.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<(string Text, bool Prepared)>();
        using var listener = new System.Diagnostics.ActivityListener
        {
            ShouldListenTo = source => source.Name == "Npgsql",
            Sample = (ref System.Diagnostics.ActivityCreationOptions<System.Diagnostics.ActivityContext> _) => System.Diagnostics.ActivitySamplingResult.AllDataAndRecorded,
            ActivityStopped = a =>
            {
                // Keeps only commands that write puzzle levels, with a flag telling whether Npgsql
                // ran them prepared.
                if (a.GetTagItem("db.query.text") is string text && text.Contains("INSERT INTO puzzle_levels", StringComparison.Ordinal))
                    seen.Enqueue((text, a.GetTagItem("db.npgsql.prepared") is true));
            },
        };
        // Registered before the server starts, so that the first save is already seen. Listeners
        // apply to the whole process, so saves of other servers in it may be recorded as well.
        System.Diagnostics.ActivitySource.AddActivityListener(listener);
        await using var server = await StartAsync(TestSupport.Backends.Postgres);
        var (id, token) = await server.RegisterAsync("Ann");
        // A player's first saves carry one level more each time.
        for (int n = 1; n <= saves; n++)
            Assert.True((await server.PostAsync("/api/updateProfile", Puzzle(id, Enumerable.Range(1, n).Select(l => (l, 3, 100 * l)).ToArray()), token)).Status);
        Assert.Equal(saves, Levels(await ProfileAsync(server, id, token)).Length);
        var mine = seen.ToArray();
        // At least, not exactly, because commands from elsewhere in the process may be in the
        // queue.
        Assert.True(mine.Length >= saves, $"{mine.Length} saves seen");
        // A single text for all sizes lets one prepared statement serve every save.
        Assert.Single(mine.Select(m => m.Text).Distinct());
        // Only the last save is checked, as a statement may have to be used several times before
        // it is prepared.
        Assert.True(mine[^1].Prepared, "the last save was not run prepared");
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Levels_come_back_from_level_1_without_gaps(string backend)
    {
        await using var server = await StartAsync(backend);
        var (id, token) = await server.RegisterAsync("Ann");
        // Sent out of order and with levels 1 and 3 missing. The reply must be sorted, with (1, 0,
        // 0) and (3, 0, 0) filled in, so that position and level number agree up to the highest
        // level stored.
        Assert.True((await server.PostAsync("/api/updateProfile", Puzzle(id, (4, 2, 70), (2, 1, 30)), token)).Status);
        Assert.Equal([(1, 0, 0), (2, 1, 30), (3, 0, 0), (4, 2, 70)], Levels(await ProfileAsync(server, id, token)));
    }

    [Fact]
    public async Task Numbers_in_exponent_form_and_digit_texts_are_read_as_integers()
    {
        await using var server = await StartAsync(TestSupport.Backends.Sqlite);
        var (id, token) = await server.RegisterAsync("Ann");
        // Covers the accepted number forms: 1.234568E+07 is 12,345,680, 1E+07 is 10,000,000, 2.0
        // is 2, and the user id and one star count are digits in quotes.
        var body = $$"""{"userId":"{{id}}","gameType":"puzzle","level":0,"score":0,"noOfStar":0,"time":0,"levelData":[{"level":1,"score":1.234568E+07,"noOfStar":"3","time":0},{"level":2.0,"score":1E+07,"noOfStar":1,"time":0}]}""";
        Assert.True((await server.PostAsync("/api/updateProfile", body, token)).Status);
        Assert.Equal([(1, 3, 12_345_680), (2, 1, 10_000_000)], Levels(await ProfileAsync(server, id, token)));
    }

    /// <summary>
    /// The messages say levelData[1] because the index counts from 0 and a valid entry comes first.
    /// The cases sit at the edges: levels 0 and 301 around 1 to 300, 4 stars above 3, and
    /// 2147483648, one more than an int holds. "5.0" in quotes is refused although a bare 2.0 is
    /// read as 2.
    /// </summary>
    [Theory]
    [InlineData("""{"level":0,"score":1,"noOfStar":1}""", "levelData[1]: \"level\" must be a whole number from 1 to 300")]
    [InlineData("""{"level":301,"score":1,"noOfStar":1}""", "levelData[1]: \"level\" must be a whole number from 1 to 300")]
    [InlineData("""{"level":"5.0","score":1,"noOfStar":1}""", "levelData[1]: \"level\" must be a whole number from 1 to 300")]
    [InlineData("""{"level":2,"score":1,"noOfStar":4}""", "levelData[1]: \"noOfStar\" must be a whole number from 0 to 3")]
    [InlineData("""{"level":2,"score":-1,"noOfStar":1}""", "levelData[1]: \"score\" must be a whole number from 0 to 2147483647")]
    [InlineData("""{"level":2,"score":1e400,"noOfStar":1}""", "levelData[1]: \"score\" must be a whole number from 0 to 2147483647")]
    [InlineData("""{"level":2,"score":2147483648,"noOfStar":1}""", "levelData[1]: \"score\" must be a whole number from 0 to 2147483647")]
    [InlineData("""{"level":2,"score":1.5,"noOfStar":1}""", "levelData[1]: \"score\" must be a whole number from 0 to 2147483647")]
    [InlineData("""{"level":2,"noOfStar":1}""", "levelData[1]: \"score\" is missing")]
    [InlineData("""[2,1,1]""", "levelData[1] must be an object")]
    public async Task One_bad_level_entry_refuses_the_whole_update(string badEntry, string message)
    {
        await using var server = await StartAsync(TestSupport.Backends.Sqlite);
        var (id, token) = await server.RegisterAsync("Ann");
        var body = $$"""{"userId":{{id}},"gameType":"puzzle","levelData":[{"level":1,"score":10,"noOfStar":2},{{badEntry}}]}""";
        var reply = await server.PostAsync("/api/updateProfile", body, token);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Code);
        Assert.False(reply.Status);
        Assert.Equal(message, reply.Message);
        // The valid level 1 must not be stored either: the update is taken whole or not at all.
        Assert.Empty(Levels(await ProfileAsync(server, id, token)));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Profile_operations_need_the_bearer_token_of_that_account(string backend)
    {
        await using var server = await StartAsync(backend);
        var (ann, annToken) = await server.RegisterAsync("Ann");
        var (bob, bobToken) = await server.RegisterAsync("Bob");
        Assert.True((await server.PostAsync("/api/updateProfile", Endless(ann, 700), annToken)).Status);

        // The cases cover no token, an unknown token and a valid token of the other account, for
        // reading and for both kinds of save. Each has its own message, and all share status 401.
        var cases = new (string Path, string Body, string? Token, string Message)[]
        {
            ("/api/getProfile", Json(new { userId = ann }), null, "Please sign in: this needs \"Authorization: Bearer <token>\""),
            ("/api/updateProfile", Endless(ann, 5000), null, "Please sign in: this needs \"Authorization: Bearer <token>\""),
            ("/api/getProfile", Json(new { userId = ann }), annToken + "x", "Please sign in again: the session has expired or is unknown"),
            ("/api/getProfile", Json(new { userId = ann }), bobToken, "This session belongs to another account"),
            ("/api/updateProfile", Endless(ann, 5000), bobToken, "This session belongs to another account"),
            ("/api/updateProfile", Puzzle(bob, (1, 3, 9)), annToken, "This session belongs to another account"),
            ("/api/updateProfile", Endless(ann, 5000), annToken + "x", "Please sign in again: the session has expired or is unknown"),
            ("/api/updateProfile", Puzzle(bob, (1, 3, 9)), bobToken + "x", "Please sign in again: the session has expired or is unknown"),
        };
        foreach (var (path, body, token, message) in cases)
        {
            var reply = await server.PostAsync(path, body, token);
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Code);
            Assert.False(reply.Status);
            Assert.Equal(message, reply.Message);
        }

        // The token itself is valid here, so only the scheme Basic in place of Bearer can cause
        // the refusal.
        using var basic = new HttpRequestMessage(HttpMethod.Post, "/api/getProfile") { Content = new StringContent(Json(new { userId = ann }), System.Text.Encoding.UTF8, "application/json") };
        basic.Headers.TryAddWithoutValidation("Authorization", "Basic " + annToken);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(basic)).Code);

        // Nothing of the refused updates was stored.
        Assert.Equal(700, (await ProfileAsync(server, ann, annToken)).GetProperty("endLessData").GetProperty("score").GetInt32());
        Assert.Empty(Levels(await ProfileAsync(server, bob, bobToken)));

        // An expired session no longer opens the profile.
        await server.ScalarAsync("UPDATE sessions SET expires_at = 0 WHERE user_id = @id", ("id", ann));
        var expired = await server.PostAsync("/api/getProfile", Json(new { userId = ann }), annToken);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.Code);
        Assert.Equal("Please sign in again: the session has expired or is unknown", expired.Message);
        // Nor saves anything.
        foreach (var body in new[] { Endless(ann, 9000), Puzzle(ann, (1, 3, 9)) })
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/api/updateProfile", body, annToken)).Code);
        // Makes the session valid again so that the profile can be read. This works only because
        // refusing an expired session leaves its row in place.
        await server.ScalarAsync("UPDATE sessions SET expires_at = @later WHERE user_id = @id", ("later", long.MaxValue), ("id", ann));
        var kept = await ProfileAsync(server, ann, annToken);
        Assert.Equal(700, kept.GetProperty("endLessData").GetProperty("score").GetInt32());
        Assert.Empty(Levels(kept));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Concurrent_updates_of_one_account_lose_nothing(string backend)
    {
        await using var server = await StartAsync(backend);
        var (id, token) = await server.RegisterAsync("Ann");
        // The fixed seed sends the same values on each run; only the interleaving of requests
        // varies.
        var random = new Random(7);
        // Builds 40 saves of 30 levels. Next excludes its upper bound, so stars run from 0 to 3.
        // The ToArray calls matter: a lazy sequence would draw new random numbers when enumerated
        // again, and the expected maxima would not match what was sent.
        var sent = Enumerable.Range(0, 40).Select(_ => Enumerable.Range(1, 30)
            .Select(level => (Level: level, Stars: random.Next(0, 4), Score: random.Next(0, 100_000))).ToArray()).ToArray();
        var endless = Enumerable.Range(0, 40).Select(_ => random.Next(1, 1_000_000)).ToArray();

        // WhenAll enumerates the sequence and so starts all 80 requests, 40 puzzle and 40 endless,
        // without waiting in between. A save that read, compared and wrote in separate unguarded
        // steps could overwrite a better value here.
        var replies = await Task.WhenAll(sent.Select(levels => server.PostAsync("/api/updateProfile", Puzzle(id, levels), token))
            .Concat(endless.Select(score => server.PostAsync("/api/updateProfile", Endless(id, score), token))));
        Assert.All(replies, r => Assert.True(r.Status, r.Text));

        // Levels were generated in order from 1, so level n sits at index n - 1 in each save.
        // Maxima are taken over the 40 saves, for stars and score separately, and hold whatever
        // order the saves arrived in.
        var expected = Enumerable.Range(1, 30)
            .Select(level => (level, sent.Max(s => s[level - 1].Stars), sent.Max(s => s[level - 1].Score))).ToArray();
        var profile = await ProfileAsync(server, id, token);
        Assert.Equal(expected, Levels(profile));
        Assert.Equal(endless.Max(), profile.GetProperty("endLessData").GetProperty("score").GetInt32());
    }
}
