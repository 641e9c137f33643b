/*
 * Tests the account calls of the HTTP API against a running server: reading a profile, changing
 * the password, deleting the account and the optional mobile number at registration. Each test
 * starts its own ServerHost, registers accounts, posts JSON with a bearer token and checks the
 * code and message of the reply. Because a refusal must also leave things as they were, many tests
 * then ask again with other sessions, sign in once more or count rows in the database. A second
 * account, Bob, often serves as the control that must stay untouched.
 */
using System.Net;
using System.Text.Json;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

/// <summary>What the game's profile panel does with an account: read it, change its password, delete it.</summary>
public class AccountManagementTests
{
    /// <summary>
    /// The tests that take this data run once for each back end in the list, so their SQL and
    /// checks must hold on every one of them.
    /// </summary>
    public static TheoryData<string> Backends => TestSupport.Backends.All;

    /// <summary>
    /// Signs in and returns the token of the new session. Each call adds a session beside the
    /// existing ones, which the tests use to hold several for one account. A failed sign-in stops
    /// the test here and shows the reply.
    /// </summary>
    private static async Task<string> LoginAsync(ServerHost server, string login, string password)
    {
        var reply = await server.PostAsync("/api/loginUser", Json(new { userName = login, userPassword = password }));
        Assert.True(reply.Status, reply.Text);
        return reply.Data.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Probes whether a token still works for an account: OK while the session lives, Unauthorized
    /// once it has ended.
    /// </summary>
    private static async Task<HttpStatusCode> ProfileCodeAsync(ServerHost server, int id, string token) =>
        (await server.PostAsync("/api/getProfile", Json(new { userId = id }), token)).Code;

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task The_profile_names_its_account(string backend)
    {
        await using var server = await StartAsync(backend);
        var (id, token) = await server.RegisterAsync("Ann");
        var reply = await server.PostAsync("/api/getProfile", Json(new { userId = id }), token);
        Assert.True(reply.Status, reply.Text);
        Assert.Equal("Ann", reply.Data.GetProperty("userName").GetString());
        Assert.Equal("Ann@example.org", reply.Data.GetProperty("userEmail").GetString());
        // An account that has never played has null here rather than a score of 0, while its
        // puzzle data is an array from the start.
        Assert.Equal(JsonValueKind.Null, reply.Data.GetProperty("endLessData").ValueKind);
        Assert.Equal(JsonValueKind.Array, reply.Data.GetProperty("puzzleData").ValueKind);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_password_change_keeps_the_calling_session_and_ends_every_other(string backend)
    {
        await using var server = await StartAsync(backend);
        // Ann gets three sessions: one from the registration and two from signing in. The change
        // is made with the middle one, so both an older and a newer session must end.
        var (id, first) = await server.RegisterAsync("Ann", "old-secret");
        var calling = await LoginAsync(server, "Ann", "old-secret");
        var third = await LoginAsync(server, "Ann", "old-secret");
        var (bob, bobToken) = await server.RegisterAsync("Bob");

        var reply = await server.PostAsync("/api/changePassword", Json(new { userId = id, oldPassword = "old-secret", newPassword = "new-secret" }), calling);
        Assert.Equal(HttpStatusCode.OK, reply.Code);
        // Compares the whole text, so the order of the properties and the explicit null for data
        // are fixed too.
        Assert.Equal("""{"status":true,"message":"Password changed","data":null}""", reply.Text);

        Assert.Equal(HttpStatusCode.OK, await ProfileCodeAsync(server, id, calling));
        Assert.Equal(HttpStatusCode.Unauthorized, await ProfileCodeAsync(server, id, first));
        Assert.Equal(HttpStatusCode.Unauthorized, await ProfileCodeAsync(server, id, third));
        // Bob's session shows that only the sessions of the changed account are ended.
        Assert.Equal(HttpStatusCode.OK, await ProfileCodeAsync(server, bob, bobToken));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/api/loginUser", Json(new { userName = "Ann", userPassword = "old-secret" }))).Code);
        // Signs in by e-mail address, which the userName field accepts as well as the name.
        await LoginAsync(server, "Ann@example.org", "new-secret");
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_refused_password_change_changes_nothing(string backend)
    {
        await using var server = await StartAsync(backend);
        var (id, token) = await server.RegisterAsync("Ann", "old-secret");
        var other = await LoginAsync(server, "Ann", "old-secret");
        var (bob, bobToken) = await server.RegisterAsync("Bob");

        // Each row breaks one rule and keeps the rest valid, so the message shows which check
        // refused it. The lengths 5 and 129 lie just outside the allowed 6 to 128. The last row
        // sends Bob's valid token with Ann's id and the right old password, so only the owner of
        // the session can be the reason.
        var cases = new (object Body, string? Token, HttpStatusCode Code, string Message)[]
        {
            (new { userId = id, oldPassword = "not-it", newPassword = "new-secret" }, token, HttpStatusCode.Unauthorized, "Wrong password"),
            (new { userId = id, oldPassword = "old-secret", newPassword = "12345" }, token, HttpStatusCode.BadRequest, "The new password must be 6 to 128 characters"),
            (new { userId = id, oldPassword = "old-secret", newPassword = new string('x', 129) }, token, HttpStatusCode.BadRequest, "The new password must be 6 to 128 characters"),
            (new { userId = id, oldPassword = "old-secret" }, token, HttpStatusCode.BadRequest, "\"newPassword\" is missing"),
            (new { userId = id, oldPassword = "old-secret", newPassword = "new-secret" }, null, HttpStatusCode.Unauthorized, "Please sign in: this needs \"Authorization: Bearer <token>\""),
            (new { userId = id, oldPassword = "old-secret", newPassword = "new-secret" }, bobToken, HttpStatusCode.Unauthorized, "This session belongs to another account"),
        };
        foreach (var (body, bearer, code, message) in cases)
        {
            var reply = await server.PostAsync("/api/changePassword", Json(body), bearer);
            Assert.Equal(code, reply.Code);
            Assert.False(reply.Status);
            Assert.Equal(message, reply.Message);
            Assert.Equal(JsonValueKind.Null, reply.Data.ValueKind);
        }
        // A session that did not send the requests must still work, since a change that went
        // through would have ended it.
        Assert.Equal(HttpStatusCode.OK, await ProfileCodeAsync(server, id, other));
        Assert.Equal(HttpStatusCode.OK, await ProfileCodeAsync(server, bob, bobToken));
        // The old password still signs in, so none of the six requests stored a new one.
        await LoginAsync(server, "Ann", "old-secret");
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Deleting_an_account_takes_all_its_rows_and_takes_it_off_the_boards(string backend)
    {
        await using var server = await StartAsync(backend);
        var (ann, annToken) = await server.RegisterAsync("Ann");
        var annOther = await LoginAsync(server, "Ann", "secret-1");
        var (bob, bobToken) = await server.RegisterAsync("Bob");
        // Gives both accounts rows in the score tables, so that the counts after the deletion have
        // something to miss for Ann and something to find for Bob.
        foreach (var (id, token, score) in new[] { (ann, annToken, 900), (bob, bobToken, 500) })
        {
            Assert.True((await server.PostAsync("/api/updateProfile", Json(new { userId = id, gameType = "endless", score }), token)).Status);
            Assert.True((await server.PostAsync("/api/updateProfile", Json(new
            {
                userId = id, gameType = "puzzle", levelData = new[] { new { level = 1, score = 10, noOfStar = 3 }, new { level = 2, score = 5, noOfStar = 1 } },
            }), token)).Status);
        }

        // Registration without a password argument uses "secret-1", so "secret-2" is the wrong one
        // here.
        var wrong = await server.PostAsync("/api/deleteAccount", Json(new { userId = ann, userPassword = "secret-2" }), annToken);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Code);
        Assert.Equal("Wrong password", wrong.Message);
        // The right password is not enough: the session must belong to the account being deleted.
        var foreign = await server.PostAsync("/api/deleteAccount", Json(new { userId = ann, userPassword = "secret-1" }), bobToken);
        Assert.Equal(HttpStatusCode.Unauthorized, foreign.Code);
        // Ann's other session still answers, so neither refused request deleted anything.
        Assert.Equal(HttpStatusCode.OK, await ProfileCodeAsync(server, ann, annOther));

        var deleted = await server.PostAsync("/api/deleteAccount", Json(new { userId = ann, userPassword = "secret-1" }), annToken);
        Assert.Equal(HttpStatusCode.OK, deleted.Code);
        Assert.Equal("""{"status":true,"message":"Account deleted","data":null}""", deleted.Text);

        foreach (var table in new[] { "accounts WHERE id", "sessions WHERE user_id", "puzzle_levels WHERE user_id", "endless_scores WHERE user_id" })
        {
            // Convert.ToInt64 evens out the integer type of the count, which can differ between
            // database drivers.
            Assert.Equal(0L, Convert.ToInt64(await server.ScalarAsync($"SELECT COUNT(*) FROM {table} = @id", ("id", ann))));
            // The same query must find rows for Bob. This proves that a 0 for Ann does not come
            // from an empty table, and that the deletion stopped at her rows.
            Assert.NotEqual(0L, Convert.ToInt64(await server.ScalarAsync($"SELECT COUNT(*) FROM {table} = @id", ("id", bob))));
        }
        var board = await server.PostAsync("/api/getleaderBoard", null);
        // Ann had the higher score, 900 against 500, so she would stand on this board if her row
        // were still counted.
        Assert.Equal(["Bob"], board.Data.GetProperty("endless_json").EnumerateArray().Select(e => e.GetProperty("UserName").GetString()));
        Assert.Equal(["Bob"], board.Data.GetProperty("puzzle_json").EnumerateArray().Select(e => e.GetProperty("UserName").GetString()));
        // This session did not ask for the deletion; it must end along with the account.
        Assert.Equal(HttpStatusCode.Unauthorized, await ProfileCodeAsync(server, ann, annOther));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/api/loginUser", Json(new { userName = "Ann", userPassword = "secret-1" }))).Code);
        // The name and e-mail are free again.
        await server.RegisterAsync("Ann");
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Wrong_passwords_on_a_signed_in_account_slow_its_next_checks_too(string backend)
    {
        // Two failures are free and the delay is 1 second, so the third check within that second
        // is the first to be held back.
        await using var server = await StartAsync(backend, "--Limits:SignInFailuresFree=2", "--Limits:SignInDelaySeconds=1");
        var (id, token) = await server.RegisterAsync("Ann");
        foreach (var guess in new[] { "guess-1", "guess-2" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/api/deleteAccount", Json(new { userId = id, userPassword = guess }), token)).Code);

        // Even the right password waits now, on either operation.
        var early = await server.PostAsync("/api/deleteAccount", Json(new { userId = id, userPassword = "secret-1" }), token);
        Assert.Equal(HttpStatusCode.TooManyRequests, early.Code);
        Assert.Equal("Too many wrong passwords; please try again in 1 seconds", early.Message);
        // Failures at deleteAccount hold back changePassword too, so the count belongs to the
        // account and not to one operation.
        var change = await server.PostAsync("/api/changePassword", Json(new { userId = id, oldPassword = "secret-1", newPassword = "secret-2" }), token);
        Assert.Equal(HttpStatusCode.TooManyRequests, change.Code);
        // The held-back request carried the right password, yet the account must still be there.
        Assert.Equal(1L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM accounts")));

        // A little more than the delay of 1 second, so that the wait is surely over.
        await Task.Delay(1100);
        // Still the old password: the held-back change to "secret-2" must not have taken effect.
        Assert.True((await server.PostAsync("/api/deleteAccount", Json(new { userId = id, userPassword = "secret-1" }), token)).Status);
    }

    /// <summary>
    /// A number that is left out, empty or null is accepted and comes back as an empty text, and a
    /// given one comes back unchanged with its plus sign and spaces. The refused ones are a text of
    /// 33 characters, one over the limit of 32, and a JSON number instead of a text.
    /// </summary>
    [Theory]
    [InlineData("""{"userEmail":"a@b.c","userPassword":"secret-1","userName":"Ann"}""", true, "")]
    [InlineData("""{"userEmail":"a@b.c","userPassword":"secret-1","userName":"Ann","userMobile":""}""", true, "")]
    [InlineData("""{"userEmail":"a@b.c","userPassword":"secret-1","userName":"Ann","userMobile":null}""", true, "")]
    [InlineData("""{"userEmail":"a@b.c","userPassword":"secret-1","userName":"Ann","userMobile":"+44 20 7946 0000"}""", true, "+44 20 7946 0000")]
    [InlineData("""{"userEmail":"a@b.c","userPassword":"secret-1","userName":"Ann","userMobile":"123456789012345678901234567890123"}""", false, "The mobile number must be at most 32 characters")]
    [InlineData("""{"userEmail":"a@b.c","userPassword":"secret-1","userName":"Ann","userMobile":5550}""", false, "\"userMobile\" must be a text")]
    public async Task Registration_needs_no_mobile_number_but_checks_a_given_one(string body, bool accepted, string expected)
    {
        await using var server = await StartAsync(TestSupport.Backends.Sqlite);
        var reply = await server.PostAsync("/api/registration", body);
        Assert.Equal(accepted, reply.Status);
        // For accepted bodies expected is the stored number, for refused ones the error message.
        if (accepted) Assert.Equal(expected, reply.Data.GetProperty("userMobile").GetString());
        else Assert.Equal((HttpStatusCode.BadRequest, expected), (reply.Code, reply.Message));
    }
}
