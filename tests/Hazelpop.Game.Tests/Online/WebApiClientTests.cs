/*
 * Drives the request handler and its runner against a fake account server and checks both the
 * bytes sent and the state left behind by each answer. A test sets fields on GameData or Prefs,
 * adds a request for an HTTP_STATE, then steps frames until the server has seen it or the log
 * shows its end. Route supplies the normal answers, and single tests override one path to get a
 * refusal or an odd status code. The host is made on first use of H, so a test that needs another
 * base URL assigns _host before touching H.
 */
using Hazelpop.Game.App;
using Hazelpop.Game.Online;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Online;

/// <summary>The web API client against a fake server on loopback: what goes out, and how answers come back.</summary>
[Collection("engine")]
public sealed class WebApiClientTests : IDisposable
{
    /// <summary>
    /// Made before any host, because a host takes its base URL from here, and disposed after it.
    /// </summary>
    readonly FakeAccountServer _server = new();
    OnlineHost? _host;

    OnlineHost H => _host ??= new OnlineHost(_server.BaseUrl);

    public void Dispose()
    {
        _host?.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The user id 42, the name Ann and the token tok-123 are what later assertions look for in
    /// GameData, Prefs and the Authorization header.
    /// </summary>
    const string SignedIn = """{"status":true,"message":"ok","data":{"userId":42,"userEmail":"ann@example.test","userMobile":"0123","userName":"Ann","userPassword":"","token":"tok-123"}}""";
    const string EmptyProfile = """{"status":true,"message":"","data":{"endLessData":null,"puzzleData":[]}}""";

    /// <summary>
    /// Unlisted paths, updateProfile among them, get the last answer; its message "stored" is the
    /// word the tests wait for in the log.
    /// </summary>
    static (int, string) Route(SeenRequest r) => r.Path switch
    {
        "/api/loginUser" or "/api/registration" => (200, SignedIn),
        "/api/getProfile" => (200, EmptyProfile),
        "/api/getleaderBoard" => (200, """{"status":true,"message":"","data":{"endless_json":[],"puzzle_json":[]}}"""),
        _ => (200, """{"status":true,"message":"stored","data":{}}"""),
    };

    /// <summary>
    /// Compared as text, so key order and spacing count. The password p"w\d goes out as p\"w\\d,
    /// and login sends the e-mail under "userName". The score 10,000,000 would print as 1E+07 had
    /// it passed through a float.
    /// </summary>
    [Theory]
    [InlineData(HTTP_STATE.REGISTRATION_API, """{"userEmail":"ann@example.test","userPassword":"p\"w\\d","userName":"An\"n","userMobile":"0123"}""")]
    [InlineData(HTTP_STATE.LOGIN_API, """{"userName":"ann@example.test","userPassword":"p\"w\\d"}""")]
    [InlineData(HTTP_STATE.GET_PROFILE_DATA, """{"userId":42}""")]
    [InlineData(HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA, """{"userId":42,"gameType":"endless","score":9999999,"level":0}""")]
    [InlineData(HTTP_STATE.UPDATE_PROFILE_PUZZLE_DATA, """{"userId":42,"gameType":"puzzle","level":0,"score":0,"noOfStar":0,"time":0,"levelData":[{"level":1,"score":340,"noOfStar":3,"time":0},{"level":2,"score":10000000,"noOfStar":2,"time":0}]}""")]
    public void Bodies_are_compact_ordered_escaped_and_carry_exact_integers(HTTP_STATE state, string expected)
    {
        var gd = H.Gd;
        gd.user_Email = "ann@example.test"; gd.user_Password = "p\"w\\d"; gd.user_Name = "An\"n"; gd.user_Mobile = "0123";
        gd.user_ID = 42;
        H.Prefs.SetInt("EndlessHighScore", 9_999_999);
        gd.puzzleGameDatas.Add(new PuzzleGameData { currentLevel = 1, currentLevelScore = 340, currentNoofStar = 3 });
        gd.puzzleGameDatas.Add(new PuzzleGameData { currentLevel = 2, currentLevelScore = 10_000_000, currentNoofStar = 2 });
        _server.Answer = Route;
        H.Handler.addHttpRequest(state);
        // The body is already built when addHttpRequest returns, before a frame is stepped; the
        // same text is then checked as the server received it.
        Assert.Equal(expected, H.Handler.jc!.ToString());
        Assert.True(H.StepUntil(() => _server.Requests.Count == 1));
        var seen = _server.Seen[0];
        Assert.Equal(expected, seen.Body);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/json", seen.ContentType);
        // Both update states fall to the last arm, since they share one path.
        var path = state switch
        {
            HTTP_STATE.REGISTRATION_API => "registration",
            HTTP_STATE.LOGIN_API => "loginUser",
            HTTP_STATE.GET_PROFILE_DATA => "getProfile",
            _ => "updateProfile",
        };
        Assert.Equal("/api/" + path, seen.Path);
    }

    [Fact]
    public void The_leaderboard_goes_out_as_a_post_with_no_body_and_no_content_type()
    {
        _server.Answer = Route;
        H.Handler.StartCoroutine(H.Handler.addHttpRequestRoutine(HTTP_STATE.GET_LEADERBOARD));
        Assert.True(H.StepUntil(() => H.Lines.Any(l => l.EndsWith(" : GET_LEADERBOARD"))));
        var seen = Assert.Single(_server.Seen);
        // Length 0 is stated explicitly, and there is no content type because there is no content.
        Assert.Equal(("POST", "/api/getleaderBoard", null, "", 0L), (seen.Method, seen.Path, seen.ContentType, seen.Body, seen.ContentLength));
        Assert.Null(seen.Authorization);
    }

    [Fact]
    public void Two_requests_of_one_frame_go_out_together_and_are_answered_each_with_its_own_state()
    {
        _server.Gate = () => _server.Requests.Count >= 2; // neither is answered before both have arrived
        _server.Answer = Route;
        H.Gd.user_ID = 42;
        H.Handler.addHttpRequest(HTTP_STATE.GET_PROFILE_DATA);
        H.Handler.addHttpRequest(HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA);
        Assert.Equal(HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA, H.Runner.state); // the runner describes the latest only
        // The two ends are logged differently: an update as its state and the server's message, a
        // profile as the raw answer followed by its state.
        Assert.True(H.StepUntil(() => H.Logged("UPDATE_PROFILE_ENDLESS_DATA  stored") && H.Lines.Any(l => l.EndsWith(" : GET_PROFILE_DATA"))));
        Assert.Equal(2, _server.Requests.Count);
        Assert.Single(_server.SeenAt("updateProfile"));
        Assert.True(H.Logged(EmptyProfile + " : GET_PROFILE_DATA"));
        Assert.True(H.Runner.status);
    }

    [Fact]
    public void Both_profile_updates_go_to_one_url_and_differ_only_in_the_body()
    {
        _server.Answer = Route;
        H.Handler.addHttpRequest(HTTP_STATE.UPDATE_PROFILE_PUZZLE_DATA);
        H.Handler.addHttpRequest(HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA);
        Assert.Equal(H.Handler.getUrl(HTTP_STATE.UPDATE_PROFILE_PUZZLE_DATA), H.Handler.getUrl(HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA));
        Assert.True(H.StepUntil(() => _server.Requests.Count == 2));
        // Sorted, because two requests under way together may arrive in either order.
        var bodies = _server.SeenAt("updateProfile").Select(r => JsonData.Parse(r.Body)["gameType"].Text).Order().ToArray();
        Assert.Equal(new[] { "endless", "puzzle" }, bodies);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    [InlineData(404)]
    public void An_answer_is_an_answer_whatever_its_status_code(int code)
    {
        // Only the login answer carries the tested code; the profile fetch that follows gets 200.
        _server.Answer = r => r.Path == "/api/loginUser" ? (code, SignedIn) : Route(r);
        H.Gd.user_Email = "ann@example.test"; H.Gd.user_Password = "secret";
        H.Handler.addHttpRequest(HTTP_STATE.LOGIN_API);
        // The client asks for the profile by itself after a login, so once this request is seen
        // the account fields have been filled in.
        Assert.True(H.StepUntil(() => _server.SeenAt("getProfile").Length == 1));
        Assert.Equal(42, H.Gd.user_ID);
        Assert.Equal(42, H.Prefs.GetInt("UserID"));
        Assert.Equal("Ann", H.Gd.user_Name);
        Assert.Equal("secret", H.Gd.user_Password); // a login keeps what was typed
        Assert.Equal("Bearer tok-123", _server.SeenAt("getProfile")[0].Authorization);
    }

    [Fact]
    public void With_the_network_off_a_login_logs_two_lines_tells_the_player_and_changes_nothing_else()
    {
        // No server is started on this port, so the connection has nobody to answer it.
        var dead = $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/api/";
        // Set directly, so that H does not build a host on the fake server's URL.
        _host = new OnlineHost(dead);
        var (lr, _) = AccountPanelsTests.BuildLoginScene(H.Host, onStartScene: false);
        lr.userEmailInputField_Login!.Text = "ann@example.test";
        lr.userPasswordInputField_Login!.Text = "secret";
        lr.Button_Login();
        Assert.True(H.Logged("LOGIN_API     " + dead + "loginUser"));
        // One second more than the 15 s request limit, so even a connection that hangs instead of
        // being refused ends within the wait.
        Assert.True(H.StepUntil(() => H.Logged("Check Your Internat Connection"), 16));
        var lines = H.Lines.ToList();
        // The reason after the prefix depends on the system, so only its presence is checked, and
        // that the second line follows directly.
        int i = lines.FindIndex(l => l.StartsWith("Intenet error  :  "));
        Assert.True(i >= 0 && lines[i + 1] == "Check Your Internat Connection", string.Join("\n", lines));
        Assert.True(lines[i].Length > "Intenet error  :  ".Length);
        Assert.Equal(-1, H.Gd.user_ID);
        Assert.False(AccountSession.IsSignedIn);
        // The player hears of it on the form's error line, for 2 seconds.
        Assert.True(lr.ErrorText_LoginObject!.ActiveSelf);
        Assert.Equal(HttpRequest.UnreachableMessage, lr.ErrorText_LoginObject.GetComponentInChildren<UIText>()!.Text);
        // Just past the two seconds for which the error line is shown.
        H.Host.StepSeconds(2.1f);
        Assert.False(lr.ErrorText_LoginObject.ActiveSelf);
    }

    [Fact]
    public void A_transfer_that_never_ends_is_a_network_failure_at_the_time_limit()
    {
        _server.Gate = () => false;
        // Makes the host first, so that nothing done while it is built can touch the limit after
        // it is shortened below.
        _ = H;
        Assert.Equal(15f, HttpRequest.TimeoutSeconds);
        HttpRequest.TimeoutSeconds = 0.3f; // the real limit is 15 s
        H.Handler.addHttpRequest(HTTP_STATE.GET_PROFILE_DATA);
        Assert.True(H.StepUntil(() => H.Logged("Check Your Internat Connection"), 10));
        Assert.Contains(H.Lines, l => l.StartsWith("Intenet error  :  ") && l.Contains("timeout"));
        // A request that timed out must not be handled as an answer as well.
        Assert.DoesNotContain(H.Lines, l => l.EndsWith(" : GET_PROFILE_DATA"));
    }

    [Fact]
    public void No_log_line_ever_holds_the_password()
    {
        const string password = "Tr0ub4dor&3";
        // Registration is refused while login succeeds, so the log is checked after both outcomes.
        _server.Answer = r => r.Path == "/api/registration"
            ? (200, """{"status":false,"message":"That e-mail is taken","data":null}""")
            : Route(r);
        var gd = H.Gd;
        gd.user_Email = "ann@example.test"; gd.user_Name = "Ann"; gd.user_Mobile = "0123"; gd.user_Password = password;
        H.Handler.addHttpRequest(HTTP_STATE.REGISTRATION_API);
        H.Handler.addHttpRequest(HTTP_STATE.LOGIN_API);
        // Waits for the end of both exchanges; checking sooner could miss a line logged on the way
        // back.
        Assert.True(H.StepUntil(() => _server.SeenAt("getProfile").Length == 1 && H.Logged("That e-mail is taken")));
        Assert.True(H.Logged("REGISTRATION_API     " + _server.BaseUrl + "registration"));
        Assert.True(H.Logged("LOGIN_API     " + _server.BaseUrl + "loginUser"));
        Assert.All(H.Lines, l => Assert.DoesNotContain(password, l));
        Assert.All(H.Lines, l => Assert.DoesNotContain("tok-123", l)); // nor the sign-in token
        // The preferences file on disk is searched too, since a login does store the user id and
        // token there.
        Assert.DoesNotContain(password, File.ReadAllText(H.Prefs.FilePath));
    }

    [Fact]
    public void The_token_goes_only_with_profile_operations_and_a_refused_one_signs_out()
    {
        // Only the update is refused, so the player is properly signed in before the token is
        // turned down.
        _server.Answer = r => r.Path switch
        {
            "/api/updateProfile" => (401, """{"status":false,"message":"Sign in again","data":null}"""),
            _ => Route(r),
        };
        H.Gd.user_Email = "ann@example.test"; H.Gd.user_Password = "secret";
        H.Handler.addHttpRequest(HTTP_STATE.LOGIN_API);
        // Waits for the profile answer as well, so no earlier request is still open when the
        // update goes out.
        Assert.True(H.StepUntil(() => _server.SeenAt("getProfile").Length == 1 && H.Lines.Any(l => l.EndsWith(" : GET_PROFILE_DATA"))));
        // No token exists yet when the login itself is sent.
        Assert.Null(_server.SeenAt("loginUser")[0].Authorization);
        Assert.True(AccountSession.IsSignedIn);
        Assert.Equal("tok-123", H.Prefs.GetString(AccountSession.TokenKey)); // the player stays signed in across starts
        H.Handler.addHttpRequest(HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA);
        Assert.True(H.StepUntil(() => H.Logged("Error Get In UPDATE_PROFILE_ENDLESS_DATA")));
        Assert.Equal("Bearer tok-123", _server.SeenAt("updateProfile")[0].Authorization);
        // The 401 ends the session in memory and also removes the stored token, so the next start
        // does not pick it up again.
        Assert.False(AccountSession.IsSignedIn);
        Assert.False(H.Prefs.HasKey(AccountSession.TokenKey));
    }

    [Fact]
    public void A_stored_token_keeps_the_player_signed_in_at_the_next_start_until_it_expires()
    {
        // Three hosts in turn use this one directory, each start reading the preferences the one
        // before left. Each using block closes its host before the next opens the same directory.
        var dir = Directory.CreateTempSubdirectory("hazelpop-token-").FullName;
        try
        {
            _server.Answer = Route;
            using (var first = new OnlineHost(_server.BaseUrl, dir))
            {
                first.Gd.user_Email = "ann@example.test"; first.Gd.user_Password = "secret";
                first.Handler.addHttpRequest(HTTP_STATE.LOGIN_API);
                Assert.True(first.StepUntil(() => AccountSession.IsSignedIn));
                // The login answer holds no expiry, so the test writes one itself, in the
                // round-trip "O" format and a day ahead.
                first.Prefs.SetString(AccountSession.TokenExpiryKey, DateTimeOffset.UtcNow.AddDays(1).ToString("O"));
            }
            using (var second = new OnlineHost(_server.BaseUrl, dir))
            {
                Assert.True(AccountSession.IsSignedIn);
                Assert.Equal(42, AccountSession.UserId);
                // Still signed in: the account's progress is fetched once at start.
                Assert.True(second.StepUntil(() => _server.SeenAt("getProfile").Length == 2));
                // Index 0 is the fetch after the login in the first host, index 1 the one made by
                // this start.
                Assert.Equal(("""{"userId":42}""", "Bearer tok-123"), (_server.SeenAt("getProfile")[1].Body, _server.SeenAt("getProfile")[1].Authorization));
                ProgressEvents.RaiseEndlessBestStored(0);
                Assert.True(second.StepUntil(() => _server.SeenAt("updateProfile").Length == 1));
                Assert.Equal("Bearer tok-123", _server.SeenAt("updateProfile")[0].Authorization);
                // Already a minute past, so the third start finds a token that has run out.
                second.Prefs.SetString(AccountSession.TokenExpiryKey, DateTimeOffset.UtcNow.AddMinutes(-1).ToString("O"));
            }
            using (var third = new OnlineHost(_server.BaseUrl, dir))
            {
                Assert.False(AccountSession.IsSignedIn);
                // An expired token is deleted at start, not merely ignored.
                Assert.False(third.Prefs.HasKey(AccountSession.TokenKey));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Results_go_up_right_after_they_are_stored_only_while_signed_in()
    {
        _server.Answer = Route;
        H.Prefs.SetInt("LevelCompleted", 1);
        H.Prefs.SetInt("LevelStar-1", 2);
        H.Prefs.SetInt("LevelHighScore-1", 700);
        ProgressEvents.RaisePuzzleRecordsStored(1, 700, 2);
        ProgressEvents.RaiseEndlessBestStored(300);
        // Gives an upload three frames to show itself; signed out, not even the request's log line
        // may appear.
        H.Host.Step(3);
        Assert.DoesNotContain(H.Lines, l => l.StartsWith("UPDATE_PROFILE_"));

        AccountSession.SignIn(H.Prefs, "tok-9", 42, "Ann", null);
        // Request bodies take the user id from GameData, so it is set here besides the session.
        H.Gd.user_ID = 42;
        H.Prefs.SetInt("EndlessHighScore", 300);
        ProgressEvents.RaisePuzzleRecordsStored(1, 700, 2);
        ProgressEvents.RaiseEndlessBestStored(300);
        Assert.True(H.StepUntil(() => _server.SeenAt("updateProfile").Length == 2));
        // The two bodies are alike up to the game type, so sorting puts "endless" before "puzzle"
        // whichever arrived first.
        var bodies = _server.SeenAt("updateProfile").Select(r => r.Body).Order().ToArray();
        Assert.Equal("""{"userId":42,"gameType":"endless","score":300,"level":0}""", bodies[0]);
        Assert.Equal("""{"userId":42,"gameType":"puzzle","level":0,"score":0,"noOfStar":0,"time":0,"levelData":[{"level":1,"score":700,"noOfStar":2,"time":0}]}""", bodies[1]);
    }

    [Theory]
    [InlineData("http://accounts.example.test/api/")]
    [InlineData("http://10.1.2.3:5080/api/")]
    [InlineData("http://accounts.localhost:5080/api/")] // such names go to the network's resolver
    [InlineData("http://128.0.0.1:5080/api/")]
    public void Plain_http_beyond_this_machine_sends_nothing(string url)
    {
        _host = new OnlineHost(url);
        // Building a host on such a URL does not throw; the handler keeps the problem, and the
        // refusal comes when something is to be sent.
        Assert.NotNull(H.Handler.BaseURLProblem);
        H.Gd.user_Password = "secret";
        H.Handler.addHttpRequest(HTTP_STATE.LOGIN_API);
        H.Host.Step(2);
        Assert.DoesNotContain(H.Lines, l => l == "enter the docnjdngjdn");
        Assert.Contains(H.Lines, l => l.StartsWith("Refused to send to"));
    }

    [Fact]
    public void The_handler_fills_the_six_urls_and_logs_its_activation()
    {
        Assert.Equal(6, HttpRequestHandler.SERVICE_MAP.Count);
        Assert.Equal(_server.BaseUrl + "getleaderBoard", H.Handler.getUrl(HTTP_STATE.GET_LEADERBOARD));
        Assert.Equal(_server.BaseUrl + "registration", H.Handler.getUrl(HTTP_STATE.REGISTRATION_API));
        Assert.True(H.Logged("Sync point of the user data with server   CALL "));
        // The runner hangs below the handler's object, which is on the list kept across scene
        // loads, so the two survive together.
        Assert.Same(H.Handler.GameObject, H.Runner.Transform.Parent!.GameObject);
        Assert.Contains(H.Handler.GameObject, DontDestroyOnLoadManager.Objects);
        // A second handler made later removes itself.
        var second = new GameObject("another").AddComponent<HttpRequestHandler>();
        // The later one goes, and Instance still points to the first, so code holding the first
        // handler is unaffected.
        Assert.False(second.IsAlive());
        Assert.Same(H.Handler, HttpRequestHandler.Instance);
    }

    [Fact]
    public void The_reachability_probe_reports_once_and_no_later_than_its_one_second_budget()
    {
        // An echo from this machine held back for 3 s: nothing is sent anywhere else.
        GameEntry.Settings = new GameSettings { AccountServerUrl = _server.BaseUrl, ProbeHost = "127.0.0.1" };
        // A static hook, so the finally block has to clear it or later probes would be held back
        // too.
        Hazelpop.Platform.EchoProbe.BeforeEcho = _ => Task.Delay(3000);
        try
        {
            // Collects each report, so a second one would show up as an extra element.
            var reports = new List<bool>();
            H.Handler.StartCoroutine(H.Handler.checkInternetConnection(reports.Add));
            // At 60 ticks a second, 62 ticks are about 1.03 s, just over the budget, while the
            // echo is held for 3 s; the probe therefore has to report false by itself.
            H.Host.Step(62); // a second of frames and a little more
            Assert.Equal(new[] { false }, reports);
            // Two more seconds of frames, in which a repeated report would be caught.
            H.Host.Step(120);
            Assert.Single(reports);
        }
        finally { Hazelpop.Platform.EchoProbe.BeforeEcho = null; }
    }
}
