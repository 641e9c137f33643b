/*
 * Checks the account panels and the leaderboard against a fake server, in scenes that hold little
 * more than a canvas. BuildLoginScene and BuildBoard make the objects; the tests then act through
 * clicks and keys, through direct calls on the handlers, or by handing an answer straight to
 * Runner.responce, which needs no network. Results are read from the panels, the log lines,
 * GameData, the preferences and the requests the server has seen. Scene registration is static, so
 * the class sits in the "engine" collection, whose tests xUnit does not run side by side.
 */
using System.Numerics;
using Hazelpop.Game.Online;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Online;

/// <summary>The login and registration panels and the leaderboard panel, built into a small scene of their own.</summary>
[Collection("engine")]
public sealed class AccountPanelsTests : IDisposable
{
    readonly FakeAccountServer _server = new();
    OnlineHost? _host;

    /// <summary>
    /// Made on first use, so a test that needs another server address can set _host beforehand, as
    /// the unreachable leaderboard test does. Once made, the same host serves the whole test.
    /// </summary>
    OnlineHost _h => _host ??= new OnlineHost(_server.BaseUrl);

    public void Dispose()
    {
        // The host goes before the server it talks to, and is null if the test never asked for
        // one.
        _host?.Dispose();
        _server.Dispose();
    }

    /// <summary>A canvas holding the login panels; the first tick has run.</summary>
    public static (Login_RegisterationHandler lr, Transform canvas) BuildLoginScene(HeadlessHost host, bool onStartScene)
    {
        // Until the home scene is on the branch, a bare one stands in (the real one wins when registered).
        if (!SceneManager.IsRegistered("HomeScene")) SceneManager.Register("HomeScene", _ => { });
        Hazelpop.Game.Art.GameArt.EnsureLoaded();
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<UIRect>().Stretch();
        var lr = AccountPanels.BuildLoginPanels(canvasGo.Transform, onStartScene);
        host.Step();
        return (lr, canvasGo.Transform);
    }

    /// <summary>
    /// Error lines are hidden until there is something to say, so the search has to include
    /// inactive objects.
    /// </summary>
    static string ErrorText(GameObject line) => line.GetComponentInChildren<UIText>(includeInactive: true)!.Text;

    static Vector2 Centre(Component c) => c.GetComponent<UIRect>()!.ScaledArea.Center;

    /// <summary>
    /// Fills a field the way a player does: the click focuses it, the input then goes to whatever
    /// has focus, and a step lets the field take it up. An empty text returns before the click, so
    /// that field stays untouched and unfocused.
    /// </summary>
    void Type(UIInputField? f, string text)
    {
        if (text.Length == 0) return;
        _h.Host.Click(Centre(f!));
        _h.Engine.Input.Type(text);
        _h.Host.Step();
    }

    [Theory]
    [InlineData("", "secret", "Please Enter All Fields")]
    [InlineData("ann@example.test", "", "Please Enter All Fields")]
    public void The_login_form_refuses_empty_fields_for_two_seconds(string email, string password, string line)
    {
        var (lr, _) = BuildLoginScene(_h.Host, onStartScene: false);
        Type(lr.userEmailInputField_Login, email);
        Type(lr.userPasswordInputField_Login, password);
        _h.Host.Click(Centre(lr.login_Panel!.GetComponentsInChildren<UIButton>().Single(b => b.Name == "LoginButton")));
        Assert.True(lr.ErrorText_LoginObject!.ActiveSelf);
        Assert.Equal(line, ErrorText(lr.ErrorText_LoginObject));
        // 1.9 s and then 0.2 s more bracket the two seconds: the line still stands at 1.9 and is
        // gone by 2.1.
        _h.Host.StepSeconds(1.9f);
        Assert.True(lr.ErrorText_LoginObject.ActiveSelf);
        _h.Host.StepSeconds(0.2f);
        Assert.False(lr.ErrorText_LoginObject.ActiveSelf);
        // The refusal happens in the form itself: no login request may appear in the log.
        Assert.DoesNotContain(_h.Lines, l => l.StartsWith("LOGIN_API"));
    }

    /// <summary>
    /// The rows also pin which complaint wins. With the password empty but the confirmation filled,
    /// the mismatch is reported; with both empty they agree, so the missing fields are reported
    /// instead.
    /// </summary>
    [Theory]
    // name, mobile, e-mail, password, confirmation
    [InlineData("Ann", "0123", "a@b.c", "", "", "Please Enter All Fields")]
    [InlineData("", "0123", "a@b.c", "pw", "pw", "Please Enter All Fields")]
    [InlineData("Ann", "0123", "a@b.c", "", "pw", "Password & Confirm Password not Match!")]
    [InlineData("Ann", "0123", "a@b.c", "secreT", "secret", "Password & Confirm Password not Match!")]
    public void The_registration_form_checks_its_fields(string name, string mobile, string email, string password, string confirm, string line)
    {
        var (lr, _) = BuildLoginScene(_h.Host, onStartScene: false);
        lr.Load_RegisterPanel();
        Assert.False(lr.login_Panel!.ActiveSelf);
        lr.userNameInputField_Registration!.Text = name;
        lr.userMobileInputField_Registration!.Text = mobile;
        lr.userEmailInputField_Registration!.Text = email;
        lr.userPasswordInputField_Registration!.Text = password;
        lr.userCPasswordInputField_Registration!.Text = confirm;
        lr.Button_Register();
        Assert.Equal(line, ErrorText(lr.ErrorText_RegisterObject!));
        Assert.True(lr.ErrorText_RegisterObject!.ActiveSelf);
        Assert.True(_h.Logged("enter the Condition"));
        Assert.DoesNotContain(_h.Lines, l => l.StartsWith("REGISTRATION_API"));
        // After a mismatch the typed name, mobile and e-mail are already in GameData.
        bool mismatch = line.StartsWith("Password");
        Assert.Equal(mismatch ? name : "aaa", _h.Gd.user_Name);
        Assert.Equal(mismatch ? email : "tolv", _h.Gd.user_Email);
        // The password is expected unchanged in both outcomes, unlike the name and e-mail, which a
        // mismatch has already stored.
        Assert.Equal("kqtm", _h.Gd.user_Password);
    }

    [Fact]
    public void Password_fields_are_masked_and_a_typed_login_goes_out_with_an_analytics_event()
    {
        var (lr, _) = BuildLoginScene(_h.Host, onStartScene: false);
        Assert.True(lr.userPasswordInputField_Login!.IsPassword);
        Assert.True(lr.userPasswordInputField_Registration!.IsPassword);
        Assert.True(lr.userCPasswordInputField_Registration!.IsPassword);
        Assert.False(lr.userEmailInputField_Login!.IsPassword);
        Type(lr.userEmailInputField_Login, "ann@example.test");
        Type(lr.userPasswordInputField_Login, "s3cret");
        // Six typed characters show as six dots. Only the display is masked: the request body
        // further down carries the text as typed.
        Assert.Equal("••••••", lr.userPasswordInputField_Login.DisplayText);
        lr.Button_Login();
        lr.Button_Login(); // twice: two requests
        Assert.True(_h.StepUntil(() => _server.SeenAt("loginUser").Length == 2));
        Assert.All(_server.SeenAt("loginUser"), r => Assert.Equal("""{"userName":"ann@example.test","userPassword":"s3cret"}""", r.Body));
        // Each press is counted as its own event, matching the two requests.
        Assert.Equal(2, _h.Host.Log.Count("Analytics Login login "));
    }

    /// <summary>
    /// The mark is a child named after its field with "FocusMark" added. Renaming either one makes
    /// Find return null, and the test fails here instead of reporting an unmarked field.
    /// </summary>
    static bool Marked(UIInputField f) => f.Transform.Find(f.Name + "FocusMark")!.GameObject.ActiveSelf;

    [Fact]
    public void Tab_and_shift_tab_move_between_the_fields_enter_submits_and_the_focused_field_is_marked()
    {
        var (lr, _) = BuildLoginScene(_h.Host, onStartScene: false);
        var host = _h.Host;
        var email = lr.userEmailInputField_Login!;
        var password = lr.userPasswordInputField_Login!;
        host.PressKey(Key.Tab); // into the form at its first field
        Assert.True(email.IsFocused);
        // Focus is checked straight after the key press, but the mark is read only after a further
        // step.
        host.Step();
        Assert.True(Marked(email));
        Assert.False(Marked(password));
        _h.Engine.Input.Type("ann@example.test");
        host.Step();
        host.PressKey(Key.Tab);
        Assert.True(password.IsFocused);
        Assert.False(email.IsFocused);
        host.Step();
        Assert.True(Marked(password));
        Assert.False(Marked(email));
        // Shift is held across the whole Tab press, so focus goes back from password to e-mail. It
        // must be released before the next Tab, which has to go forward again.
        host.HoldKey(Key.Shift);
        host.PressKey(Key.Tab);
        host.ReleaseKey(Key.Shift);
        Assert.True(email.IsFocused);
        host.PressKey(Key.Tab);
        _h.Engine.Input.Type("s3cret");
        host.Step();
        host.PressKey(Key.Enter);
        // Enter takes the focus away from the field as well as sending the form.
        Assert.False(password.IsFocused);
        Assert.True(_h.StepUntil(() => _server.SeenAt("loginUser").Length == 1));
        Assert.Equal("""{"userName":"ann@example.test","userPassword":"s3cret"}""", _server.SeenAt("loginUser")[0].Body);
    }

    [Fact]
    public void The_registration_form_sends_an_empty_mobile_number_on_enter_and_no_password_stays_shown_after_sign_in()
    {
        // One answer serves both requests of this test, the registration and the profile request
        // that follows it, so it carries a complete user.
        _server.Answer = r => (200, """{"status":true,"message":"","data":{"userId":7,"userEmail":"a@b.c","userMobile":"","userName":"Ann","userPassword":"","token":"t"}}""");
        var (lr, _) = BuildLoginScene(_h.Host, onStartScene: false);
        lr.Load_RegisterPanel();
        _h.Host.Step();
        Type(lr.userNameInputField_Registration, "Ann");
        // From here the keyboard alone walks the form in the order name, mobile, e-mail, password,
        // confirmation. Text typed after a Tab lands in the newly focused field, so a changed
        // field order would show up as wrong values in the request body.
        _h.Host.PressKey(Key.Tab);
        Assert.True(lr.userMobileInputField_Registration!.IsFocused);
        _h.Host.PressKey(Key.Tab); // the mobile number left empty
        _h.Engine.Input.Type("a@b.c"); _h.Host.Step();
        _h.Host.PressKey(Key.Tab);
        _h.Engine.Input.Type("pw-12345"); _h.Host.Step();
        _h.Host.PressKey(Key.Tab);
        _h.Engine.Input.Type("pw-12345"); _h.Host.Step();
        _h.Host.PressKey(Key.Enter);
        Assert.True(_h.StepUntil(() => _server.SeenAt("registration").Length == 1));
        Assert.Equal("""{"userEmail":"a@b.c","userPassword":"pw-12345","userName":"Ann","userMobile":""}""", _server.SeenAt("registration")[0].Body);
        // The profile request goes out only after the registration answer has been handled, so
        // waiting for it makes sure the fields below are read after sign-in. Both password fields
        // must then be empty, while the name stays.
        Assert.True(_h.StepUntil(() => _server.SeenAt("getProfile").Length == 1));
        Assert.Equal("", lr.userPasswordInputField_Registration!.Text);
        Assert.Equal("", lr.userCPasswordInputField_Registration!.Text);
        Assert.Equal("Ann", lr.userNameInputField_Registration!.Text);
    }

    [Fact]
    public void The_start_screen_hands_over_after_two_seconds_and_writes_a_missing_user_id()
    {
        var (lr, _) = BuildLoginScene(_h.Host, onStartScene: true);
        // Without this the later check proves nothing: the key has to be missing for the start
        // screen to write it.
        Assert.False(_h.Prefs.HasKey("UserID"));
        _h.Host.StepSeconds(1.9f);
        Assert.NotEqual("HomeScene", _h.Engine.Scenes.ActiveScene);
        _h.Host.StepSeconds(0.2f);
        Assert.Equal("HomeScene", _h.Engine.Scenes.ActiveScene);
        // The preference gets 1 while the id in GameData stays -1, so the written value does not
        // pass for a signed-in user.
        Assert.Equal(1, _h.Prefs.GetInt("UserID"));
        Assert.Equal(-1, _h.Gd.user_ID);
    }

    /// <summary>
    /// Reads the scene that has been asked for but not yet loaded, null when there is none. This
    /// lets a test see a load request without stepping the engine. The field is private and found
    /// by name, so renaming _pending in SceneManager breaks this helper at run time, not at compile
    /// time.
    /// </summary>
    string? PendingScene() => (string?)typeof(SceneManager).GetField("_pending", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(_h.Engine.Scenes);

    [Fact]
    public void A_refusal_shows_the_servers_message_and_a_late_sign_in_does_not_pull_the_player_out_of_a_level()
    {
        // Only a login whose body contains "wrong" is refused. The second login and the profile
        // request both fall through to the 200 answer, which is why one user record is enough.
        _server.Answer = r => r.Path == "/api/loginUser" && r.Body.Contains("wrong")
            ? (401, """{"status":false,"message":"Wrong e-mail or password","data":null}""")
            : (200, """{"status":true,"message":"","data":{"userId":7,"userEmail":"a@b.c","userMobile":"1","userName":"Ann","userPassword":"","token":"t"}}""");
        var (lr, _) = BuildLoginScene(_h.Host, onStartScene: true);
        lr.userEmailInputField_Login!.Text = "a@b.c";
        lr.userPasswordInputField_Login!.Text = "wrong";
        lr.Button_Login();
        Assert.True(_h.StepUntil(() => lr.ErrorText_LoginObject!.ActiveSelf));
        Assert.Equal("Wrong e-mail or password", ErrorText(lr.ErrorText_LoginObject!));
        // A refused login must leave the player on the start scene.
        Assert.Null(PendingScene());

        // The player has gone on (the start scene is gone) when the next answer arrives.
        lr.userPasswordInputField_Login.Text = "right";
        // The gate is shut before the request and opened only after the panels are destroyed, so
        // the answer is sure to come when its form is gone. Opening it earlier would turn this
        // into an ordinary sign-in.
        _server.Gate = () => false;
        lr.Button_Login();
        GameObject.Destroy(lr.GameObject);
        _server.Gate = () => true;
        // The sign-in itself must still count without the form: the profile is requested and the
        // user id is stored. Only the jump to the home scene has to be left out.
        Assert.True(_h.StepUntil(() => _server.SeenAt("getProfile").Length == 1));
        Assert.Equal(7, _h.Gd.user_ID);
        Assert.Null(PendingScene()); // no scene is loaded from wherever the player is
    }

    [Fact]
    public void A_sign_in_from_the_start_scene_loads_home_and_asks_for_the_profile_in_the_same_frame()
    {
        var (lr, _) = BuildLoginScene(_h.Host, onStartScene: true);
        // Handing the answer over directly keeps everything in one frame. No step runs before the
        // checks, so the scene is still pending and the profile request must already be in the
        // log.
        _h.Runner.responce("""{"status":true,"message":"","data":{"userId":9,"userEmail":"a@b.c","userMobile":"1","userName":"Ann","userPassword":"","token":"t"}}""", HTTP_STATE.REGISTRATION_API);
        Assert.Equal("HomeScene", PendingScene());
        Assert.Contains(_h.Lines, l => l.StartsWith("GET_PROFILE_DATA {\"userId\":9}"));
        Assert.Equal("", _h.Gd.user_Password); // the server never returns a stored password
    }

    // ---- leaderboard ----

    (LeaderBoardDataHandler lb, GameObject panel, GameObject loading) BuildBoard(int rows = 10)
    {
        // Reading the property creates the host, and with it the engine, before the first
        // GameObject is made. A test that wants its own host has to set it before calling this
        // method.
        _ = _h;
        Hazelpop.Game.Art.GameArt.EnsureLoaded();
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<UIRect>().Stretch();
        var panel = new GameObject("leaderBoardPanel");
        panel.Transform.SetParent(canvasGo.Transform, false);
        panel.AddComponent<UIRect>().SizeDelta = new Vector2(440, 620);
        var rowsGo = new GameObject("Rows");
        rowsGo.Transform.SetParent(panel.Transform, false);
        rowsGo.AddComponent<UIRect>().Stretch();
        var loading = new GameObject("Loading");
        loading.Transform.SetParent(panel.Transform, false);
        loading.AddComponent<UIRect>();
        // The panel is closed before the board is built, so the test's own SetActive(true) is the
        // first opening and the opening state can be checked from its start.
        panel.SetActive(false);
        var lb = AccountPanels.BuildLeaderboard(rowsGo.Transform, loading, rows);
        return (lb, panel, loading);
    }

    /// <summary>
    /// Puts the visible rows into one string, such as "1 E1 Score : 999|2 E2 Score : 998", so a
    /// single comparison covers rank, name, score, order and number of rows. Hidden rows are
    /// skipped whatever text they still hold; no visible row gives an empty string.
    /// </summary>
    static string Board(GameObject[] rows) => string.Join("|", rows.Where(r => r.ActiveSelf).Select(r =>
    {
        var a = r.GetComponent<LeaderBoardPlayerDataAssigner>()!;
        return $"{a.rankText!.Text} {a.playerNameText!.Text} {a.scoreText!.Text}";
    }));

    /// <summary>
    /// Builds a server answer with the given number of entries for each board; zero gives an empty
    /// list. Entry i scores 1000 - i or has level 60 - i, so Answer(1, 2) holds E1 with 999, then
    /// P1 with 59 and P2 with 58. The puzzle ranks are sent as strings and the endless ranks as
    /// numbers, so both forms have to be read.
    /// </summary>
    static string Answer(int endless, int puzzle) =>
        "{\"status\":true,\"message\":\"\",\"data\":{\"endless_json\":[" +
        string.Join(",", Enumerable.Range(1, endless).Select(i => $"{{\"Rank\":{i},\"UserName\":\"E{i}\",\"Score\":{1000 - i}}}")) +
        "],\"puzzle_json\":[" +
        string.Join(",", Enumerable.Range(1, puzzle).Select(i => $"{{\"Rank\":\"{i}\",\"UserName\":\"P{i}\",\"Level\":{60 - i}}}")) + "]}}";

    [Fact]
    public void The_panel_opens_loading_on_the_endless_board_and_fills_only_the_rows_it_has_entries_for()
    {
        var (lb, panel, loading) = BuildBoard();
        panel.SetActive(true);
        Assert.True(loading.ActiveSelf);
        Assert.True(lb.endlessBoardObject!.ActiveSelf);
        Assert.False(lb.puzzleBoardObject!.ActiveSelf);
        // The button of the board on view is disabled and the other one enabled; the click on the
        // puzzle button further down swaps them.
        Assert.False(lb.endlessButton!.Interactable);
        Assert.True(lb.puzzleButton!.Interactable);

        _h.Runner.responce(Answer(3, 12), HTTP_STATE.GET_LEADERBOARD);
        Assert.False(loading.ActiveSelf);
        Assert.Equal("1 E1 Score : 999|2 E2 Score : 998|3 E3 Score : 997", Board(lb.endlessPlayerDataArray));
        Assert.Equal(10, lb.puzzlePlayerDataArray.Count(r => r.ActiveSelf)); // twelve entries, ten rows
        Assert.StartsWith("1 P1 Levels : 59|", Board(lb.puzzlePlayerDataArray));

        _h.Host.Click(Centre(lb.puzzleButton));
        Assert.True(lb.puzzleBoardObject.ActiveSelf);
        Assert.False(lb.endlessBoardObject.ActiveSelf);
        Assert.True(lb.endlessButton.Interactable);
        Assert.False(lb.puzzleButton.Interactable);

        // A later, shorter answer rewrites the texts on view and hides the rows it has no entry for.
        _h.Runner.responce(Answer(1, 2).Replace("\"E1\"", "\"New\""), HTTP_STATE.GET_LEADERBOARD);
        // The answer arrives while the puzzle board is on view, yet the hidden endless board must
        // be rewritten too: Board looks at each row's own active flag, not at its parent's.
        Assert.Equal("1 New Score : 999", Board(lb.endlessPlayerDataArray));
        Assert.Equal("1 P1 Levels : 59|2 P2 Levels : 58", Board(lb.puzzlePlayerDataArray));

        // Empty lists: no rows, no spinner. Closing hides everything and readies the spinner.
        _h.Runner.responce(Answer(0, 0), HTTP_STATE.GET_LEADERBOARD);
        Assert.Equal("", Board(lb.puzzlePlayerDataArray));
        Assert.False(loading.ActiveSelf);
        panel.SetActive(false);
        // ActiveSelf is the spinner's own flag, so it reads true although the closed panel keeps
        // it out of sight. The next opening then starts in the loading state.
        Assert.True(loading.ActiveSelf);
        Assert.False(lb.puzzleBoardObject.ActiveSelf);
    }

    [Fact]
    public void A_board_the_answer_leaves_without_rows_says_so_and_only_once_the_answer_is_in()
    {
        var (lb, panel, _) = BuildBoard();
        panel.SetActive(true);
        var empty = lb.emptyObject!;
        Assert.Equal(LeaderBoardDataHandler.EmptyMessage, empty.GetComponent<UIText>()!.Text);
        Assert.False(empty.ActiveSelf); // still loading
        // Two endless entries and no puzzle entry give one filled and one empty board, so the
        // message has to follow the board on view as the buttons switch it.
        _h.Runner.responce(Answer(2, 0), HTTP_STATE.GET_LEADERBOARD);
        Assert.False(empty.ActiveSelf); // the endless board has rows
        _h.Host.Click(Centre(lb.puzzleButton!));
        Assert.True(empty.ActiveSelf);
        _h.Host.Click(Centre(lb.endlessButton!));
        Assert.False(empty.ActiveSelf);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.False(empty.ActiveSelf); // loading again
    }

    [Fact]
    public void A_leaderboard_that_cannot_be_fetched_says_so_in_place_of_the_spinner()
    {
        // Nothing is expected to listen on the free port, so the request cannot connect. The host
        // must be set before BuildBoard, which would otherwise create one for the fake server;
        // kept in _host, it is also disposed with the test.
        var h = _host = new OnlineHost($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/api/");
        var (lb, panel, loading) = BuildBoard();
        panel.SetActive(true);
        h.Handler.StartCoroutine(h.Handler.addHttpRequestRoutine(HTTP_STATE.GET_LEADERBOARD));
        Assert.True(h.StepUntil(() => h.Logged("Check Your Internat Connection"), 16));
        // The failure has to end the loading state as an answer does, or the spinner would turn
        // for as long as the panel is open.
        Assert.False(loading.ActiveSelf);
        Assert.True(lb.unreachableObject!.ActiveSelf);
        Assert.Equal("Cannot reach the server", lb.unreachableObject.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void A_broken_leaderboard_answer_leaves_the_last_lists()
    {
        var (lb, panel, _) = BuildBoard();
        panel.SetActive(true);
        _h.Runner.responce(Answer(2, 0), HTTP_STATE.GET_LEADERBOARD);
        // The score "lots" is not a number, which spoils the whole answer. Neither the stored list
        // nor the rows may change: both entries of the earlier answer remain, and X appears
        // nowhere.
        _h.Runner.responce("""{"status":true,"message":"","data":{"endless_json":[{"Rank":1,"UserName":"X","Score":"lots"}],"puzzle_json":[]}}""", HTTP_STATE.GET_LEADERBOARD);
        Assert.Equal(2, _h.Gd.endlessLeaderBoardPlayerDatas.Count);
        Assert.Equal("1 E1 Score : 999|2 E2 Score : 998", Board(lb.endlessPlayerDataArray));
    }
}
