using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Online;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Online;

/// <summary>The account screens in the real start, home and game scenes, against a fake server on loopback.</summary>
[Collection("engine")]
public sealed class AccountScenesTests : IDisposable
{
    readonly FakeAccountServer _server = new();
    readonly OnlineHost _h;

    const string SignedIn = """{"status":true,"message":"","data":{"userId":5,"userEmail":"ann@example.test","userMobile":"1","userName":"Ann","userPassword":"","token":"tok-5"}}""";

    public AccountScenesTests()
    {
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
        _h.Dispose();
        _server.Dispose();
    }

    UIButton Button(string name) => _h.Engine.FindObjectsOfType<UIButton>().Single(b => b.Name == name && b.IsActiveAndEnabled);

    void Click(string name) => _h.Host.Click(Button(name).GetComponent<UIRect>()!.ScaledArea.Center);

    bool OnView(string name) => _h.Engine.FindObjectsOfType<UIButton>().Any(b => b.Name == name && b.IsActiveAndEnabled);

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
        Assert.True(_h.StepUntil(() => _server.SeenAt("getProfile").Length == 1));
        Assert.Equal("Bearer tok-5", _server.SeenAt("getProfile")[0].Authorization);
        HomeMenu();
        Assert.True(OnView("SignOutButton"));
    }

    [Fact]
    public void Account_opens_the_forms_on_the_home_scene_and_sign_out_forgets_the_token()
    {
        _h.Host.LoadScene("HomeScene");
        HomeMenu();
        Assert.False(OnView("SignOutButton"));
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
        Assert.Equal(1, _h.Host.Log.Count("Scene \"HomeScene\" loaded"));
        Assert.True(OnView("SignOutButton"));
        Assert.Equal("tok-5", _h.Prefs.GetString(AccountSession.TokenKey));

        // The back key closes the panel rather than quitting the game.
        Click("AccountButton");
        Assert.True(lr.login_Panel.ActiveInHierarchy);
        _h.Host.PressBack();
        _h.Host.Step();
        Assert.False(lr.login_Panel.ActiveInHierarchy);
        Assert.Equal("HomeScene", _h.Engine.Scenes.ActiveScene);
        Assert.False(_h.Engine.QuitRequested);

        Click("SignOutButton");
        Assert.False(OnView("SignOutButton"));
        Assert.False(AccountSession.IsSignedIn);
        Assert.False(_h.Prefs.HasKey(AccountSession.TokenKey));
        // The server is asked to end the token too.
        Assert.True(_h.StepUntil(() => _server.SeenAt("logout").Length == 1));
        Assert.Equal(("Bearer tok-5", ""), (_server.SeenAt("logout")[0].Authorization, _server.SeenAt("logout")[0].Body));
    }

    [Fact]
    public void The_scores_button_fetches_the_boards_into_the_home_scenes_panel()
    {
        _h.Host.LoadScene("HomeScene");
        HomeMenu();
        Click("LeaderboardButton");
        var lb = _h.Host.Find<LeaderBoardDataHandler>();
        Assert.True(lb.loadingLeaderboardPanel!.ActiveSelf);
        Assert.True(_h.StepUntil(() => !lb.loadingLeaderboardPanel.ActiveSelf));
        var row = lb.endlessPlayerDataArray[0].GetComponent<LeaderBoardPlayerDataAssigner>()!;
        Assert.Equal(("1", "Ann", "Score : 912"), (row.rankText!.Text, row.playerNameText!.Text, row.scoreText!.Text));
        Assert.False(lb.endlessPlayerDataArray[1].ActiveSelf);
        Click("PuzzleTab");
        Assert.Equal("Levels : 57", lb.puzzlePlayerDataArray[0].GetComponent<LeaderBoardPlayerDataAssigner>()!.scoreText!.Text);
    }

    [Fact]
    public void A_sign_in_answer_arriving_mid_level_leaves_the_player_in_the_level()
    {
        _h.Host.LoadScene("StartScene");
        _h.Host.Step();
        var lr = Login_RegisterationHandler.instance!;
        lr.userEmailInputField_Login!.Text = "ann@example.test";
        lr.userPasswordInputField_Login!.Text = "pw";
        _server.Gate = () => false;
        Click("LoginButton");
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = 1;
        _h.Engine.Scenes.LoadScene("GameScene");
        _h.Host.Step(2);
        Assert.Equal("GameScene", _h.Engine.Scenes.ActiveScene);
        _server.Gate = () => true;
        Assert.True(_h.StepUntil(() => _server.SeenAt("getProfile").Length == 1));
        _h.Host.Step(3);
        Assert.Equal("GameScene", _h.Engine.Scenes.ActiveScene);
        Assert.Equal(5, _h.Gd.user_ID);
        Assert.True(AccountSession.IsSignedIn);
    }
}
