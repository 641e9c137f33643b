/*
 * Drives the login form, the profile, the scores board and sign-out by clicking named buttons in a
 * headless engine, and checks what the player sees against what a fake server received. A test
 * sets the server's answers, loads a scene, clicks, then steps the engine until a request has
 * arrived or the screen has changed. It then compares texts, AccountSession, the stored prefs and
 * the recorded requests. xUnit builds a new instance for each case, so server and host are fresh.
 * The session, the form handler and GlobalData are reached through statics, and the shared
 * "engine" collection keeps its tests from running in parallel.
 */
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Online;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Online;

/// <summary>The account screens in the real start, home and game scenes, against a fake server on loopback.</summary>
[Collection("engine")]
public sealed class AccountScenesTests : IDisposable
{
    /// <summary>
    /// Created by its initialiser before the constructor body runs, because the host needs its
    /// BaseUrl.
    /// </summary>
    readonly FakeAccountServer _server = new();
    readonly OnlineHost _h;

    /// <summary>
    /// The login reply the tests share. Later checks rest on its values: userId 5 in request bodies
    /// and user_ID, and token tok-5 in the "Bearer tok-5" header and the stored pref.
    /// </summary>
    const string SignedIn = """{"status":true,"message":"","data":{"userId":5,"userEmail":"ann@example.test","userMobile":"1","userName":"Ann","userPassword":"","token":"tok-5"}}""";

    public AccountScenesTests()
    {
        // Default answers: a login that succeeds, a profile without progress and a board with one
        // row per list. Other paths get a plain success, so requests a test does not care about do
        // not fail. A test that needs different answers replaces this whole function before it
        // signs in.
        _server.Answer = r => r.Path switch
        {
            "/api/loginUser" => (200, SignedIn),
            "/api/getProfile" => (200, """{"status":true,"message":"","data":{"endLessData":null,"puzzleData":[]}}"""),
            "/api/getleaderBoard" => (200, """{"status":true,"message":"","data":{"endless_json":[{"Rank":1,"UserName":"Ann","Score":912}],"puzzle_json":[{"Rank":1,"UserName":"Ann","Level":57}]}}"""),
            _ => (200, """{"status":true,"message":"ok","data":{}}"""),
        };
        _h = new OnlineHost(_server.BaseUrl);
    }

    public void Dispose()
    {
        // The host goes first, so the server is still listening while the host shuts down.
        _h.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Also works as a check: Single throws when no active button has this name, or when two have
    /// it.
    /// </summary>
    UIButton Button(string name) => _h.Engine.FindObjectsOfType<UIButton>().Single(b => b.Name == name && b.IsActiveAndEnabled);

    /// <summary>
    /// Clicks a screen position, the centre of the button's scaled area, rather than calling the
    /// button. The press therefore depends on the current layout and passes through the engine's
    /// input.
    /// </summary>
    void Click(string name) => _h.Host.Click(Button(name).GetComponent<UIRect>()!.ScaledArea.Center);

    /// <summary>
    /// Unlike Button this accepts none or several matches, so a test can assert that a button is
    /// absent.
    /// </summary>
    bool OnView(string name) => _h.Engine.FindObjectsOfType<UIButton>().Any(b => b.Name == name && b.IsActiveAndEnabled);

    /// <summary>
    /// Waits for the button as well as the scene name, since a Click made while the menu is still
    /// inactive would throw in Button.
    /// </summary>
    void HomeMenu() => Assert.True(_h.StepUntil(() => _h.Engine.Scenes.ActiveScene == "HomeScene" && OnView("AccountButton")), "no home menu");

    [Fact]
    public void The_start_screen_shows_the_login_form_and_a_sign_in_there_leads_home()
    {
        _h.Host.LoadScene("StartScene");
        _h.Host.Step();
        var lr = Login_RegisterationHandler.instance!;
        Assert.True(lr.login_Panel!.ActiveInHierarchy);
        Assert.False(lr.register_Panel!.ActiveInHierarchy);
        lr.userEmailInputField_Login!.Text = "ann@example.test";
        lr.userPasswordInputField_Login!.Text = "pw";
        Click("LoginButton");
        // The profile request follows the login, so its header proves that the token from the
        // login reply is already in use.
        Assert.True(_h.StepUntil(() => _server.SeenAt("getProfile").Length == 1));
        Assert.Equal("Bearer tok-5", _server.SeenAt("getProfile")[0].Authorization);
        HomeMenu();
        Assert.True(OnView("SignOutButton"));
    }

    /// <summary>
    /// Signs in through the home scene's form and returns with the profile loaded. Any special
    /// server answers must be set before the call. It leaves exactly one getProfile on the server's
    /// record, so a test that expects another fetch waits for a count of 2.
    /// </summary>
    void SignInFromHome()
    {
        _h.Host.LoadScene("HomeScene");
        HomeMenu();
        Click("AccountButton");
        var lr = Login_RegisterationHandler.instance!;
        lr.userEmailInputField_Login!.Text = "ann@example.test";
        lr.userPasswordInputField_Login!.Text = "pw";
        Click("LoginButton");
        // The server records a request before the client has handled the reply, so the count alone
        // would be too early; Profile must be set too.
        Assert.True(_h.StepUntil(() => _server.SeenAt("getProfile").Length == 1 && AccountSession.Profile != null));
        _h.Host.Step(2);
    }

    /// <summary>
    /// Reads the text component by object name and throws if either is missing. Whether the object
    /// is visible is not checked here.
    /// </summary>
    static string Shown(HeadlessHost h, string name) => h.FindObject(name)!.GetComponent<UIText>()!.Text;

    [Fact]
    public void Signed_in_ACCOUNT_opens_the_profile_as_the_server_has_it()
    {
        // Two levels with 3 and 2 stars must add up to "2 levels, 5 stars", and the endless score
        // of 4500 is shown as it came.
        _server.Answer = r => r.Path switch
        {
            "/api/loginUser" => (200, SignedIn),
            "/api/getProfile" => (200, """{"status":true,"message":"","data":{"userName":"Ann","userEmail":"ann@example.test","endLessData":{"score":4500},"puzzleData":[{"level":1,"NoofStar":3,"score":900},{"level":2,"NoofStar":2,"score":700}]}}"""),
            _ => (200, """{"status":true,"message":"ok","data":{}}"""),
        };
        SignInFromHome();
        Click("AccountButton");
        var lr = Login_RegisterationHandler.instance!;
        Assert.False(lr.login_Panel!.ActiveInHierarchy);
        // The first fetch belonged to the sign-in; the second shows that opening the profile asks
        // the server again.
        Assert.True(_h.StepUntil(() => _server.SeenAt("getProfile").Length == 2));
        _h.Host.Step(2);
        Assert.Equal("Ann", Shown(_h.Host, "ProfileNameText"));
        Assert.Equal("ann@example.test", Shown(_h.Host, "ProfileEmailText"));
        Assert.Equal("2 levels, 5 stars", Shown(_h.Host, "ProfileLevelsText"));
        Assert.Equal("4500", Shown(_h.Host, "ProfileEndlessText"));
        Assert.Equal("just now", Shown(_h.Host, "ProfileSyncedText"));
        // Twelve and a half minutes must read as 12: the half is dropped, not rounded up.
        Assert.Equal("12 min ago", ProfilePanel.Synced(AccountSession.Now() - TimeSpan.FromMinutes(12.5)));

        // SIGN OUT in the profile: signed out, and ACCOUNT opens the login form again
        Click("ProfileSignOutButton");
        Assert.False(AccountSession.IsSignedIn);
        Click("AccountButton");
        Assert.True(lr.login_Panel.ActiveInHierarchy);
        // The password typed for the earlier sign-in must not be waiting in the reopened form.
        Assert.Equal("", lr.userPasswordInputField_Login!.Text);
    }

    [Theory]
    [InlineData("ChangePasswordButton")]
    [InlineData("DeleteAccountButton")]
    public void Escape_on_the_change_or_delete_card_goes_back_to_the_profile_and_then_closes(string card)
    {
        _server.Answer = r => r.Path switch
        {
            "/api/loginUser" => (200, SignedIn),
            "/api/getProfile" => (200, """{"status":true,"message":"","data":{"endLessData":null,"puzzleData":[]}}"""),
            _ => (200, """{"status":true,"message":"ok","data":{}}"""),
        };
        SignInFromHome();
        Click("AccountButton");
        Click(card);
        var pp = _h.Host.Find<ProfilePanel>();
        // Typed text goes to the field with the focus. Opening a card focuses its password field,
        // as the change and delete tests assert, so there is something for the back key to clear.
        _h.Engine.Input.Type("secret-typed");
        _h.Host.PressBack(); _h.Host.Step();
        Assert.True(pp.profileCard!.ActiveInHierarchy);
        // Both cards are checked, whichever was opened, and the field's text must be gone and not
        // merely hidden.
        Assert.False(pp.changeCard!.ActiveSelf || pp.deleteCard!.ActiveSelf);
        Assert.Equal("", (card == "ChangePasswordButton" ? pp.oldPasswordField : pp.deletePasswordField)!.Text);
        _h.Host.PressBack(); _h.Host.Step();
        Assert.False(pp.GameObject.ActiveInHierarchy);
        // The second press is used up by closing the profile; it must not also bring up the home
        // scene's quit question.
        Assert.False(_h.Host.Find<Screens.Home.HomeScene>().QuitPanel!.ActiveSelf);
    }

    // the typed old, new and repeated passwords → what is shown and whether the server is asked
    [Theory]
    [InlineData("pw", "new-pass-1", "new-pass-2", "The new passwords do not match", false)]
    [InlineData("", "new-pass-1", "new-pass-1", "Please Enter All Fields", false)]
    [InlineData("bad", "new-pass-1", "new-pass-1", "Wrong password", true)]
    [InlineData("pw", "x", "x", "Password must be at least 8 characters", true)]
    [InlineData("pw", "new-pass-1", "new-pass-1", "", true)]
    public void Change_password_checks_the_repeat_and_shows_the_servers_answer(string old, string fresh, string repeat, string error, bool asked)
    {
        // The order of the arms matters: the two guarded ones refuse the old password "bad" with
        // 401 and the new password "x" with 400, and the unguarded one after them accepts the
        // rest. The guards match exact JSON text, so they depend on it being written without
        // spaces.
        _server.Answer = r => r.Path switch
        {
            "/api/loginUser" => (200, SignedIn),
            "/api/getProfile" => (200, """{"status":true,"message":"","data":{"endLessData":null,"puzzleData":[]}}"""),
            "/api/changePassword" when r.Body.Contains("\"oldPassword\":\"bad\"") => (401, """{"status":false,"message":"Wrong password","data":null}"""),
            "/api/changePassword" when r.Body.Contains("\"newPassword\":\"x\"") => (400, """{"status":false,"message":"Password must be at least 8 characters","data":null}"""),
            "/api/changePassword" => (200, """{"status":true,"message":"Password changed","data":null}"""),
            _ => (200, """{"status":true,"message":"ok","data":{}}"""),
        };
        SignInFromHome();
        Click("AccountButton");
        Click("ChangePasswordButton");
        var pp = _h.Host.Find<ProfilePanel>();
        Assert.True(pp.oldPasswordField!.IsFocused);
        pp.oldPasswordField.Text = old;
        pp.newPasswordField!.Text = fresh;
        pp.repeatPasswordField!.Text = repeat;
        // Setting Text directly moves no focus, so it is put in the last field by hand before
        // Enter is pressed.
        UISystem.Focus(pp.repeatPasswordField);
        _h.Host.PressKey(Key.Enter); // Enter in the last field submits
        // Either outcome ends the wait: success closes the card, a refusal shows the error. Input
        // refused on the client sends nothing, so there is nothing to wait for.
        if (asked) Assert.True(_h.StepUntil(() => !pp.changeCard!.ActiveSelf || pp.changeError!.ActiveSelf));
        var seen = _server.SeenAt("changePassword");
        Assert.Equal(asked ? 1 : 0, seen.Length);
        if (asked)
        {
            Assert.Equal("Bearer tok-5", seen[0].Authorization);
            // With two dollar signs only doubled braces are filled in, so the single ones stay
            // JSON. The exact comparison also shows that the repeated password is not sent.
            Assert.Equal($$"""{"userId":5,"oldPassword":"{{old}}","newPassword":"{{fresh}}"}""", seen[0].Body);
        }
        if (error.Length > 0)
        {
            Assert.True(pp.changeError!.ActiveSelf);
            Assert.Equal(error, pp.changeError.GetComponentInChildren<UIText>()!.Text);
        }
        else
        {
            Assert.True(pp.profileCard!.ActiveSelf);
            Assert.Equal("Password changed", Shown(_h.Host, "ProfileMessage"));
            Assert.True(AccountSession.IsSignedIn); // this machine's token stays good
            Assert.Equal("", pp.newPasswordField.Text);
        }
        // The new password must not turn up in the captured lines. The one-letter "x" is exempt,
        // because it would match ordinary words.
        Assert.DoesNotContain(_h.Lines, l => l.Contains(fresh, StringComparison.Ordinal) && fresh.Length > 1);
    }

    [Theory]
    [InlineData("bad", false)]
    [InlineData("pw", true)]
    public void Delete_account_asks_for_the_password_signs_out_and_keeps_the_devices_progress(string typed, bool deleted)
    {
        _server.Answer = r => r.Path switch
        {
            "/api/loginUser" => (200, SignedIn),
            "/api/getProfile" => (200, """{"status":true,"message":"","data":{"endLessData":null,"puzzleData":[]}}"""),
            "/api/deleteAccount" when r.Body.Contains("\"userPassword\":\"pw\"") => (200, """{"status":true,"message":"Account deleted","data":null}"""),
            "/api/deleteAccount" => (401, """{"status":false,"message":"Wrong password","data":null}"""),
            _ => (200, """{"status":true,"message":"ok","data":{}}"""),
        };
        // Local progress is stored before the sign-in. It must survive both the server's empty
        // profile and the deletion, so the same two values are checked after either case.
        _h.Prefs.SetInt("LevelStar-1", 3);
        _h.Prefs.SetInt("LevelCompleted", 1);
        SignInFromHome();
        Click("AccountButton");
        Click("DeleteAccountButton");
        var pp = _h.Host.Find<ProfilePanel>();
        Assert.True(pp.deletePasswordField!.IsFocused);
        // Goes through the input to the focused field instead of setting Text, and the step that
        // follows lets the field take it.
        _h.Engine.Input.Type(typed);
        _h.Host.Step();
        Click("DeleteAccountSubmit");
        Assert.True(_h.StepUntil(() => _server.SeenAt("deleteAccount").Length == 1));
        // The request has been seen but its reply may still be on the way; these steps let the
        // panel act on it.
        _h.Host.Step(3);
        Assert.Equal($$"""{"userId":5,"userPassword":"{{typed}}"}""", _server.SeenAt("deleteAccount")[0].Body);
        Assert.Equal("Bearer tok-5", _server.SeenAt("deleteAccount")[0].Authorization);
        // The wrong password "bad" leaves the player signed in with an error showing; "pw" signs
        // out and shows none.
        Assert.Equal(!deleted, AccountSession.IsSignedIn);
        Assert.Equal(!deleted, pp.deleteError!.ActiveSelf);
        Assert.Equal(3, _h.Prefs.GetInt("LevelStar-1"));
        Assert.Equal(1, _h.Prefs.GetInt("LevelCompleted"));
        // A panel that cannot be found counts as closed, just like an inactive one.
        if (deleted) Assert.False(_h.Host.FindObject("AccountPanel")?.ActiveSelf ?? false);
        else Assert.Equal("Wrong password", pp.deleteError.GetComponentInChildren<UIText>()!.Text);
    }

    [Fact]
    public void Account_opens_the_forms_on_the_home_scene_and_sign_out_forgets_the_token()
    {
        _h.Host.LoadScene("HomeScene");
        HomeMenu();
        Assert.False(OnView("SignOutButton"));
        // While no sign-out button is shown, ACCOUNT sits at an anchored X of 0.
        Assert.Equal(0, Button("AccountButton").GetComponent<UIRect>()!.AnchoredPosition.X);
        Click("AccountButton");
        var lr = Login_RegisterationHandler.instance!;
        Assert.True(lr.login_Panel!.ActiveInHierarchy);
        lr.userEmailInputField_Login!.Text = "ann@example.test";
        lr.userPasswordInputField_Login!.Text = "pw";
        Click("LoginButton");
        Assert.True(_h.StepUntil(() => _server.SeenAt("getProfile").Length == 1));
        Assert.Equal("HomeScene", _h.Engine.Scenes.ActiveScene);
        Assert.False(lr.login_Panel.ActiveInHierarchy); // the sign-in closed the panel; no scene was loaded
        // The active scene's name would be the same after a reload, so the load messages are
        // counted: one, from the start of the test.
        Assert.Equal(1, _h.Host.Log.Count("Scene \"HomeScene\" loaded"));
        Assert.True(OnView("SignOutButton"));
        Assert.Equal("tok-5", _h.Prefs.GetString(AccountSession.TokenKey));

        // Signed in, ACCOUNT opens the profile; the back key closes it rather than quitting the game.
        Click("AccountButton");
        var profile = _h.Host.Find<ProfilePanel>();
        Assert.True(profile.profileCard!.ActiveInHierarchy);
        Assert.False(lr.login_Panel.ActiveInHierarchy);
        _h.Host.PressBack();
        _h.Host.Step();
        Assert.False(profile.profileCard.ActiveInHierarchy);
        Assert.Equal("HomeScene", _h.Engine.Scenes.ActiveScene);
        Assert.False(_h.Engine.QuitRequested);

        Click("SignOutButton");
        // Checked straight after the click, before the logout request is awaited: signing out here
        // does not depend on the server's answer.
        Assert.False(OnView("SignOutButton"));
        Assert.False(AccountSession.IsSignedIn);
        // HasKey tells a removed key from one that is stored with an empty text.
        Assert.False(_h.Prefs.HasKey(AccountSession.TokenKey));
        // The server is asked to end the token too.
        Assert.True(_h.StepUntil(() => _server.SeenAt("logout").Length == 1));
        // The header still carries the token although the session has dropped it by now, so the
        // request must be given the token before it is forgotten.
        Assert.Equal(("Bearer tok-5", ""), (_server.SeenAt("logout")[0].Authorization, _server.SeenAt("logout")[0].Body));
    }

    [Fact]
    public void The_scores_button_fetches_the_boards_into_the_home_scenes_panel()
    {
        _h.Host.LoadScene("HomeScene");
        HomeMenu();
        Click("LeaderboardButton");
        var lb = _h.Host.Find<LeaderBoardDataHandler>();
        // Asserted first, so the wait on the next line cannot pass before the fetch has begun.
        Assert.True(lb.loadingLeaderboardPanel!.ActiveSelf);
        Assert.True(_h.StepUntil(() => !lb.loadingLeaderboardPanel.ActiveSelf));
        var row = lb.endlessPlayerDataArray[0].GetComponent<LeaderBoardPlayerDataAssigner>()!;
        Assert.Equal(("1", "Ann", "Score : 912"), (row.rankText!.Text, row.playerNameText!.Text, row.scoreText!.Text));
        // The server sent one endless row, so the second row object stays hidden.
        Assert.False(lb.endlessPlayerDataArray[1].ActiveSelf);
        Click("PuzzleTab");
        // Nothing is awaited after the tab click: the one answer carried both lists. Puzzle rows
        // show the level where endless rows show the score.
        Assert.Equal("Levels : 57", lb.puzzlePlayerDataArray[0].GetComponent<LeaderBoardPlayerDataAssigner>()!.scoreText!.Text);
        // closed, the rows hold no texts (as a row hidden alone does)
        _h.Host.Find<Hazelpop.Game.Screens.Home.HomeScene>().DeActive_LeaderBoardPanel();
        _h.Host.Step();
        Assert.Equal(("", "", ""), (row.rankText!.Text, row.playerNameText!.Text, row.scoreText!.Text));
        var puzzleRow = lb.puzzlePlayerDataArray[0].GetComponent<LeaderBoardPlayerDataAssigner>()!;
        Assert.Equal(("", "", ""), (puzzleRow.rankText!.Text, puzzleRow.playerNameText!.Text, puzzleRow.scoreText!.Text));
    }

    [Fact]
    public void A_sign_in_answer_arriving_mid_level_leaves_the_player_in_the_level()
    {
        _h.Host.LoadScene("StartScene");
        _h.Host.Step();
        var lr = Login_RegisterationHandler.instance!;
        lr.userEmailInputField_Login!.Text = "ann@example.test";
        lr.userPasswordInputField_Login!.Text = "pw";
        // Closed before the click, so the login reply is held back until the level is open.
        _server.Gate = () => false;
        Click("LoginButton");
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = 1;
        _h.Engine.Scenes.LoadScene("GameScene");
        _h.Host.Step(2);
        Assert.Equal("GameScene", _h.Engine.Scenes.ActiveScene);
        _server.Gate = () => true;
        Assert.True(_h.StepUntil(() => _server.SeenAt("getProfile").Length == 1));
        // Extra steps give a mistaken jump to the home scene time to happen before the scene is
        // checked.
        _h.Host.Step(3);
        Assert.Equal("GameScene", _h.Engine.Scenes.ActiveScene);
        // The id from the login reply shows that the late answer was applied, not thrown away.
        Assert.Equal(5, _h.Gd.user_ID);
        Assert.True(AccountSession.IsSignedIn);
    }
}
