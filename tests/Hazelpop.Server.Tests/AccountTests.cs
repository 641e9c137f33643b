/*
 * Checks registration, sign-in, logout and their limits by sending HTTP requests to a running
 * server and then, where the reply is not proof enough, querying the accounts and sessions tables.
 * Tests start their own server with StartAsync and dispose it on leaving, passing limits as
 * command-line settings when they need small ones. Theories fed by Backends repeat on the listed
 * storage backends, while the rest run on Sqlite. LoginFromAsync plays a client behind a proxy for
 * the tests about addresses, and Base64UrlBytes decodes a token to measure it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

public class AccountTests
{
    public static TheoryData<string> Backends => TestSupport.Backends.All;

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Registration_and_login_by_email_or_name_answer_the_account_with_a_token_and_no_password(string backend)
    {
        await using var server = await StartAsync(backend);
        // The body is written by hand so that escaped quotes pass through the server's JSON
        // reading: the password is pa"ss w0rd and the name is Ann "Q".
        var registered = await server.PostAsync("/api/registration",
            """{"userEmail":"Ann@Example.org","userPassword":"pa\"ss w0rd","userName":"Ann \"Q\"","userMobile":"+1 555"}""");

        Assert.Equal(HttpStatusCode.OK, registered.Code);
        Assert.True(registered.Status);
        var data = registered.Data;
        var id = data.GetProperty("userId").GetInt32();
        Assert.True(id > 0);
        Assert.Equal("Ann@Example.org", data.GetProperty("userEmail").GetString());
        Assert.Equal("Ann \"Q\"", data.GetProperty("userName").GetString());
        Assert.Equal("+1 555", data.GetProperty("userMobile").GetString());
        // The password field stays in the reply but is blank, so the test asks for an empty string
        // and not for a missing property.
        Assert.Equal("", data.GetProperty("userPassword").GetString());
        var first = data.GetProperty("token").GetString()!;
        // The token is text in the URL form of Base64; decoded, it must carry 32 bytes, which is
        // 256 bits.
        Assert.Equal(32, Base64UrlBytes(first).Length);

        // HashSet.Add returns false for a value already present, so seeding the set with the
        // registration token makes the loop fail on any repeat.
        var tokens = new HashSet<string> { first };
        // The four spellings cover the e-mail in another case, the e-mail with spaces around it,
        // the name in lower case and the name exactly as registered.
        foreach (var login in new[] { "ann@example.ORG", "  Ann@Example.org ", "ann \"q\"", "Ann \"Q\"" })
        {
            var reply = await server.PostAsync("/api/loginUser", Json(new { userName = login, userPassword = "pa\"ss w0rd" }));
            Assert.True(reply.Status, reply.Text);
            Assert.Equal(id, reply.Data.GetProperty("userId").GetInt32());
            Assert.Equal("Ann@Example.org", reply.Data.GetProperty("userEmail").GetString());
            Assert.Equal("", reply.Data.GetProperty("userPassword").GetString());
            Assert.True(tokens.Add(reply.Data.GetProperty("token").GetString()!), "every sign-in gets a fresh token");
            // Only a lower bound is checked: the session must last more than 29 days from now,
            // which leaves room for the time the test itself takes.
            Assert.True(reply.Data.GetProperty("tokenExpires").GetDateTimeOffset() > DateTimeOffset.UtcNow.AddDays(29));
        }
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Duplicate_email_or_user_name_is_refused_clearly_whatever_the_letter_case(string backend)
    {
        await using var server = await StartAsync(backend);
        await server.RegisterAsync("Ann");

        // Only the e-mail collides here, since the name Other is free, so the message must come
        // from the e-mail check. The next request turns this round with a new e-mail and a taken
        // name.
        var sameEmail = await server.PostAsync("/api/registration", Json(new { userEmail = "ANN@example.org", userPassword = "secret-2", userName = "Other", userMobile = "" }));
        Assert.Equal(HttpStatusCode.Conflict, sameEmail.Code);
        Assert.False(sameEmail.Status);
        Assert.Equal("This e-mail is already registered", sameEmail.Message);

        var sameName = await server.PostAsync("/api/registration", Json(new { userEmail = "new@example.org", userPassword = "secret-2", userName = "aNN", userMobile = "" }));
        Assert.Equal(HttpStatusCode.Conflict, sameName.Code);
        Assert.Equal("This user name is already taken", sameName.Message);

        // One row means that neither refused request left an account behind. Convert.ToInt64
        // accepts whichever integer type the database provider returns for COUNT.
        Assert.Equal(1L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM accounts")));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Wrong_password_and_unknown_account_get_the_same_refusal(string backend)
    {
        await using var server = await StartAsync(backend);
        await server.RegisterAsync("Ann");

        // The first request names a real account with a wrong password, the second an account that
        // does not exist. Comparing both with the same code, message and null data shows that a
        // caller cannot tell from these which e-mails are registered.
        var wrong = await server.PostAsync("/api/loginUser", Json(new { userName = "Ann@example.org", userPassword = "secret-2" }));
        var unknown = await server.PostAsync("/api/loginUser", Json(new { userName = "nobody@example.org", userPassword = "secret-1" }));

        foreach (var reply in new[] { wrong, unknown })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Code);
            Assert.False(reply.Status);
            Assert.Equal("Wrong e-mail, user name or password", reply.Message);
            Assert.Equal(System.Text.Json.JsonValueKind.Null, reply.Data.ValueKind);
        }
    }

    /// <summary>
    /// Rows spoil one field and keep the others acceptable, so the expected message points at a
    /// single rule. For example, 12345 has five characters, one short of the minimum of six, while
    /// 123456 without quotes is long enough but is a number and not a text.
    /// </summary>
    [Theory]
    [InlineData("""{"userEmail":"not-an-email","userPassword":"secret-1","userName":"Ann","userMobile":""}""", "Please enter a valid e-mail address")]
    [InlineData("""{"userEmail":"a@b@c","userPassword":"secret-1","userName":"Ann","userMobile":""}""", "Please enter a valid e-mail address")]
    [InlineData("""{"userEmail":"a@b.c","userPassword":"secret-1","userName":"a@b","userMobile":""}""", "The user name must be 1 to 32 characters, without @")]
    [InlineData("""{"userEmail":"a@b.c","userPassword":"secret-1","userName":"   ","userMobile":""}""", "The user name must be 1 to 32 characters, without @")]
    [InlineData("""{"userEmail":"a@b.c","userPassword":"12345","userName":"Ann","userMobile":""}""", "The password must be 6 to 128 characters")]
    [InlineData("""{"userEmail":"a@b.c","userName":"Ann","userMobile":""}""", "\"userPassword\" is missing")]
    [InlineData("""{"userEmail":"a@b.c","userPassword":123456,"userName":"Ann","userMobile":""}""", "\"userPassword\" must be a text")]
    public async Task Registration_fields_are_checked(string body, string message)
    {
        await using var server = await StartAsync(TestSupport.Backends.Sqlite);
        var reply = await server.PostAsync("/api/registration", body);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Code);
        Assert.False(reply.Status);
        Assert.Equal(message, reply.Message);
        // The refusal must come before anything is written, so the table is still empty.
        Assert.Equal(0L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM accounts")));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Passwords_are_kept_as_pbkdf2_sha512_hashes_and_tokens_only_as_their_sha256(string backend)
    {
        await using var server = await StartAsync(backend);
        var (id, token) = await server.RegisterAsync("Ann", "open sesame");

        var stored = (string)(await server.ScalarAsync("SELECT password_hash FROM accounts WHERE id = @id", ("id", id)))!;
        Assert.DoesNotContain("open sesame", stored);
        // The decoded hash begins with a format byte, followed by three big-endian 32-bit numbers:
        // the hash function at offset 1, the iteration count at 5 and the salt length at 9.
        var bytes = Convert.FromBase64String(stored);
        Assert.Equal(0x01, bytes[0]);                                            // Identity's version 3 format
        Assert.Equal(2u, BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(1)));  // HMAC-SHA512
        // A minimum and not an exact count, so raising the iterations keeps the test passing while
        // lowering them below 210,000 breaks it.
        Assert.True(BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(5)) >= 210_000);
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(9)));  // salt bytes

        // A second account with the same password gets a different salt, hence a different hash.
        var (other, _) = await server.RegisterAsync("Bob", "open sesame");
        Assert.NotEqual(stored, await server.ScalarAsync("SELECT password_hash FROM accounts WHERE id = @id", ("id", other)));

        // The digest is taken over the token's text as UTF-8, not over the 32 bytes it decodes to,
        // and is written in lower-case hex. The server must derive token_hash in the same way or
        // the query below finds no row.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
        Assert.Equal(1L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE token_hash = @h AND user_id = @id", ("h", hash), ("id", id))));
        // Looking up the token itself must find nothing, which rules out a session row that keeps
        // the plain token in that column.
        Assert.Equal(0L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE token_hash = @t", ("t", token))));
        // Sqlite keeps its data in a file the test can read directly, so the search also covers
        // bytes that no query would return. The server is stopped first so that the file is not
        // read while it is in use; disposal then follows on an already stopped server.
        if (backend == TestSupport.Backends.Sqlite)
        {
            await server.StopAsync();
            var file = File.ReadAllBytes(server.DatabaseFile);
            // IndexOf gives -1 when the byte sequence occurs nowhere in the file.
            Assert.Equal(-1, file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(token)));
            Assert.Equal(-1, file.AsSpan().IndexOf(Encoding.UTF8.GetBytes("open sesame")));
        }
    }

    [Fact]
    public async Task Login_and_registration_are_rate_limited_per_address_with_the_json_form()
    {
        await using var server = await StartAsync(TestSupport.Backends.Sqlite, "--Limits:LoginPerMinute=3", "--Limits:RegistrationPerMinute=2");
        var login = Json(new { userName = "nobody", userPassword = "secret-1" });
        // Failed sign-ins count too: these three are answered 401 and use up the limit of three,
        // so the next request is the first to be refused.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/api/loginUser", login)).Code);
        // This fourth attempt is sent as a raw request because the check needs the Retry-After
        // response header. If the header is missing, Delta is null, the comparison is false and
        // the assertion fails.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/loginUser") { Content = new StringContent(login, Encoding.UTF8, "application/json") };
        using (var raw = await server.Http.SendAsync(request))
            Assert.True(raw.Headers.RetryAfter?.Delta > TimeSpan.Zero, "a refusal says when to come back");
        var limited = await server.PostAsync("/api/loginUser", login);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Code);
        Assert.False(limited.Status);
        Assert.Equal("Too many attempts; please wait a minute and try again", limited.Message);

        // Both registrations succeed although the sign-in limit is already used up, so the two
        // limits are counted apart. They also spend the registration limit of two, which makes the
        // third one fail.
        await server.RegisterAsync("Ann");
        await server.RegisterAsync("Bob");
        var third = await server.PostAsync("/api/registration", Json(new { userEmail = "c@example.org", userPassword = "secret-1", userName = "Cid", userMobile = "" }));
        Assert.Equal(HttpStatusCode.TooManyRequests, third.Code);
        Assert.False(third.Status);
        // The limit must act before the account is stored: the third registration leaves the count
        // at two.
        Assert.Equal(2L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM accounts")));

        // Other operations are not counted against the limit.
        Assert.True((await server.PostAsync("/api/getleaderBoard", null)).Status);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Logout_ends_that_session_only_and_sign_ins_clear_expired_sessions(string backend)
    {
        await using var server = await StartAsync(backend);
        var (id, first) = await server.RegisterAsync("Ann");
        // A second session of the same account, which must outlive the logout of the first.
        var second = (await server.PostAsync("/api/loginUser", Json(new { userName = "Ann", userPassword = "secret-1" }))).Data.GetProperty("token").GetString()!;

        var bye = await server.PostAsync("/api/logout", null, first);
        Assert.Equal(HttpStatusCode.OK, bye.Code);
        Assert.True(bye.Status);
        Assert.Equal("Signed out", bye.Message);

        var profile = Json(new { userId = id });
        // The same request is sent with both tokens, so the only difference is the session: the
        // ended one gets 401 and the other still works.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/api/getProfile", profile, first)).Code);
        Assert.True((await server.PostAsync("/api/getProfile", profile, second)).Status);
        // A sign-in clears expired sessions of every account.
        var (bob, _) = await server.RegisterAsync("Bob");
        // Bob's session is aged by hand, since 1 lies far before the present. The sign-in that
        // follows is Ann's, so Bob's row can only vanish if the clearing reaches beyond the
        // account that signs in.
        await server.ScalarAsync("UPDATE sessions SET expires_at = 1 WHERE user_id = @id", ("id", bob));
        await server.PostAsync("/api/loginUser", Json(new { userName = "Ann", userPassword = "secret-1" }));
        Assert.Equal(0L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE user_id = @id", ("id", bob))));

        // A token that has been signed out is refused like a request with no token at all, so a
        // repeated logout does not report success.
        var again = await server.PostAsync("/api/logout", null, first);
        Assert.Equal(HttpStatusCode.Unauthorized, again.Code);
        Assert.False(again.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/api/logout", null)).Code);
    }

    [Fact]
    public async Task An_account_keeps_its_newest_20_sessions()
    {
        await using var server = await StartAsync(TestSupport.Backends.Sqlite);
        var (id, oldest) = await server.RegisterAsync("Ann");
        string newest = oldest;
        // Registration already opened one session, so twenty sign-ins make 21, and one has to go
        // to leave 20. A refused sign-in would carry no token and GetProperty would throw, so the
        // server must allow this many in quick succession.
        for (var i = 0; i < 20; i++)
            newest = (await server.PostAsync("/api/loginUser", Json(new { userName = "Ann", userPassword = "secret-1" }))).Data.GetProperty("token").GetString()!;
        Assert.Equal(20L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE user_id = @id", ("id", id))));
        var profile = Json(new { userId = id });
        // The count alone would not show which session was dropped, so the oldest token must fail
        // and the newest must work.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/api/getProfile", profile, oldest)).Code);
        Assert.True((await server.PostAsync("/api/getProfile", profile, newest)).Status);
    }

    /// <summary>
    /// Tries to sign in while claiming, through X-Forwarded-For, to come from the given client
    /// address. Callers use logins that match no account, so 401 means that the attempt got as far
    /// as the credential check and 429 that a limit stopped it.
    /// </summary>
    private static async Task<HttpStatusCode> LoginFromAsync(ServerHost server, string client, string login = "nobody")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/loginUser")
        {
            Content = new StringContent(Json(new { userName = login, userPassword = "secret-1" }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Forwarded-For", client);
        return (await server.SendAsync(request)).Code;
    }

    [Fact]
    public async Task Behind_a_named_proxy_each_forwarded_client_has_its_own_limit()
    {
        await using var server = await StartAsync(TestSupport.Backends.Sqlite, "--Limits:LoginPerMinute=1", "--TrustedProxies=127.0.0.1");
        // With a limit of one, the second address passes only if it has its own count, and the
        // third call is refused because it repeats the first address. The login names differ, so
        // repeated failures on one name cannot explain the refusal.
        Assert.Equal(HttpStatusCode.Unauthorized, await LoginFromAsync(server, "203.0.113.7", "nobody1"));
        Assert.Equal(HttpStatusCode.Unauthorized, await LoginFromAsync(server, "198.51.100.9", "nobody2"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await LoginFromAsync(server, "203.0.113.7", "nobody3"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("--TrustedProxies=10.0.0.0/8")]
    public async Task A_forwarded_address_from_a_sender_that_is_not_a_named_proxy_is_not_believed(string setting)
    {
        // An empty setting adds no argument, so the first case runs with the server's own default
        // for proxies.
        await using var server = await StartAsync(TestSupport.Backends.Sqlite, ["--Limits:LoginPerMinute=3", .. setting.Length > 0 ? new[] { setting } : []]);
        var codes = new List<HttpStatusCode>();
        // Six attempts claim six different addresses. If the header were believed, each would have
        // its own count and get 401; instead they share the real sender's limit of three, giving
        // three 401 and then three 429.
        for (var i = 0; i < 6; i++) codes.Add(await LoginFromAsync(server, $"203.0.113.{i + 1}", $"nobody{i}"));
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], codes);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Wrong_passwords_for_one_account_make_the_next_try_wait_longer_each_time_but_never_lock_out(string backend)
    {
        // Two failures are free, then the wait starts at one second and is capped at two, which
        // keeps the test short. The trusted proxy lets attempts come from different addresses, so
        // the waits can only belong to the account.
        await using var server = await StartAsync(backend, "--Limits:SignInFailuresFree=2", "--Limits:SignInDelaySeconds=1", "--Limits:SignInDelayMaxSeconds=2",
            "--TrustedProxies=127.0.0.1");
        var (id, _) = await server.RegisterAsync("Ann");
        // Unlike LoginFromAsync, this always aims at Ann's account, takes the password and returns
        // the whole reply, because the test reads the message and the account data.
        async Task<Reply> Login(string password, string from)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/loginUser")
            {
                Content = new StringContent(Json(new { userName = "ann@example.org", userPassword = password }), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Forwarded-For", from);
            return await server.SendAsync(request);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login("guess-1", "203.0.113.1")).Code);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login("guess-2", "203.0.113.2")).Code);
        // From a new address, and even with the right password: wait first.
        var waiting = await Login("secret-1", "203.0.113.3");
        // The right password is refused as well, so the wait is decided without regard to whether
        // the password is correct.
        Assert.Equal(HttpStatusCode.TooManyRequests, waiting.Code);
        Assert.Equal("Too many wrong passwords; please try again in 1 seconds", waiting.Message);
        // Another account is not slowed.
        Assert.Equal(HttpStatusCode.Unauthorized, await LoginFromAsync(server, "203.0.113.4", "bob@example.org"));

        // Slightly more than the one-second wait. The next guess is judged again and gets 401, and
        // as the third failure it raises the wait to two seconds.
        await Task.Delay(1100);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login("guess-3", "203.0.113.5")).Code);
        var longer = await Login("guess-4", "203.0.113.6");
        Assert.Equal("Too many wrong passwords; please try again in 2 seconds", longer.Message);

        // The wait stops growing at its cap, and the owner then signs in, which clears the count.
        await Task.Delay(2100);
        // The 2.1 seconds above outlast the two-second cap. The refused guess-4 did not prolong
        // the wait, or this sign-in would still be turned away.
        var owner = await Login("secret-1", "203.0.113.7");
        Assert.True(owner.Status, owner.Text);
        Assert.Equal(id, owner.Data.GetProperty("userId").GetInt32());
        // Two wrong passwords in a row get a plain 401 again, which needs a cleared count: had the
        // earlier failures still counted, guess-5 would have started a new wait and guess-6 would
        // have got 429.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login("guess-5", "203.0.113.8")).Code);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login("guess-6", "203.0.113.9")).Code);
    }

    /// <summary>
    /// Turns the URL form of Base64 back into the standard one, because Convert.FromBase64String
    /// accepts neither - and _ nor missing padding.
    /// </summary>
    private static byte[] Base64UrlBytes(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        // Pads to a multiple of four. A 32-byte token has 43 characters, 43 % 4 is 3, so one = is
        // added; the outer % 4 turns 4 into 0 when the length already fits.
        padded += new string('=', (4 - padded.Length % 4) % 4);
        return Convert.FromBase64String(padded);
    }
}
