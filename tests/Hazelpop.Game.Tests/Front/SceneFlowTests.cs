/*
 * Plays whole scenes without a window: a test loads a scene through Host, finds its components,
 * sends clicks and keys, and steps frames until the expected state shows. Sixty frames make one
 * second, so frame counts and seconds are interchangeable in the limits used here. GlobalData,
 * BranchPairSetup and BaseManager hold static state that the scenes share, which is why tests set
 * the values they depend on and the class runs in the "engine" collection. The later tests skip
 * the scenes and put single components on bare objects.
 */
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Board;
using Hazelpop.Game.Screens.Home;
using Hazelpop.Game.Screens.Map;
using Hazelpop.Game.Screens.Start;
using Hazelpop.Game.Widgets;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Front;

/// <summary>Start scene, home scene, the scene flow between them, and the small presentation behaviours.</summary>
[Collection("engine")]
public class SceneFlowTests
{
    /// <summary>
    /// Scenes are registered before the load that looks one up by name. The before callback runs
    /// once the host exists but ahead of the load, so records and globals set there are already in
    /// place when the scene starts. The caller owns the returned host and must dispose it.
    /// </summary>
    static HeadlessHost Host(string scene, Action<HeadlessHost>? before = null)
    {
        GameEntry.RegisterScenes();
        var h = new HeadlessHost(5);
        before?.Invoke(h);
        h.LoadScene(scene);
        return h;
    }

    /// <summary>
    /// In the first row stored is never written. The start scene then puts 1 in the record while
    /// GameData stays at -1, so the two differ on purpose.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1, -1)]    // no record: 1 is stored, GameData keeps -1
    [InlineData(true, 57, 57, 57)]   // a record is taken into GameData
    public void The_start_scene_hands_over_to_home_after_2_seconds_with_the_UserID_rule(bool present, int stored, int record, int userId)
    {
        using var h = Host(StartScene.Name, h => { if (present) h.Engine.Prefs.SetInt("UserID", stored); });
        // The checks at 1.95 s and about 2.05 s bracket the two-second mark; the extra frame lets
        // a requested load finish.
        h.StepSeconds(1.95f);
        Assert.Equal(StartScene.Name, h.Engine.Scenes.ActiveScene);
        h.StepSeconds(0.1f);
        h.Step();
        Assert.Equal("HomeScene", h.Engine.Scenes.ActiveScene);
        Assert.Equal(record, h.Engine.Prefs.GetInt("UserID"));
        Assert.Equal(userId, GameData.Instance!.user_ID);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // "NOT YOU?": the form comes, and the hand-over waits for it
    public void A_player_still_signed_in_is_welcomed_by_name_instead_of_the_form_and_handed_over_at_2_seconds(bool notYou)
    {
        // These three records make up a signed-in player and must exist before the scene loads,
        // because the choice between welcome and form is already visible after the first frame.
        using var h = Host(StartScene.Name, h =>
        {
            h.Engine.Prefs.SetString("HazelpopAccountToken", "t0k3n");
            h.Engine.Prefs.SetInt("HazelpopAccountUserId", 7);
            h.Engine.Prefs.SetString("HazelpopAccountName", "Hazel");
        });
        h.Step();
        var welcome = h.FindObject("WelcomePanel")!;
        Assert.True(welcome.ActiveInHierarchy);
        Assert.Equal("Hazel", h.FindObject("WelcomeName")!.GetComponent<UIText>()!.Text);
        var screen = h.Find<LoadScreen>();
        Assert.False(screen.login!.ActiveSelf);
        if (notYou)
        {
            // The button is pressed at about 1 s, before the hand-over is due. Four more seconds
            // then run well past the two-second mark, so a countdown that was still going would be
            // caught.
            h.StepSeconds(1);
            h.Click(h.FindObject("NotYouButton")!.GetComponent<UIRect>()!.ScaledArea.Center);
            Assert.False(welcome.ActiveSelf);
            Assert.True(screen.login.ActiveSelf);
            Assert.False(h.StepUntil(() => h.Engine.Scenes.ActiveScene == "HomeScene", 60 * 4), "the form was taken away from the player");
            return;
        }
        h.StepSeconds(1.9f);
        Assert.Equal(StartScene.Name, h.Engine.Scenes.ActiveScene);
        // About 1.92 s have passed, and 12 frames add 0.2 s, so home must come by roughly 2.12 s.
        // Waiting for the registration panel as well ends the loop early on a wrong turn, and the
        // next assertion tells which of the two happened.
        Assert.True(h.StepUntil(() => h.Engine.Scenes.ActiveScene == "HomeScene" || screen.register!.ActiveSelf, 12));
        Assert.Equal("HomeScene", h.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void A_player_not_signed_in_sees_the_login_form_and_no_welcome()
    {
        using var h = Host(StartScene.Name);
        h.Step();
        Assert.Null(h.FindObject("WelcomePanel"));
        Assert.True(h.FindObject("LoginPanel")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_home_screen_shows_the_version_of_the_VERSION_file_while_loading_and_in_the_menu()
    {
        // Climbs from the test output folder to the nearest parent that holds VERSION. Past the
        // root dir becomes null, which the assertion below reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VERSION"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Trim drops a trailing line break, which would otherwise break the exact comparison with
        // GameEntry.Version.
        string version = File.ReadAllText(Path.Combine(dir!.FullName, "VERSION")).Trim();
        Assert.Equal(version, GameEntry.Version);

        using var h = Host("HomeScene");
        var home = h.Find<HomeScene>();
        h.Step();
        var text = h.FindObject("VersionText")!.GetComponent<UIText>()!;
        Assert.Equal("v" + version, text.Text);
        Assert.True(text.GameObject.ActiveInHierarchy);
        // The label was checked after one frame, during loading; it is checked again once the menu
        // is up, so it may not belong to a part that is hidden in between.
        Assert.True(h.StepUntil(() => home.UIs!.ActiveSelf, 240));
        Assert.True(text.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_home_bar_waits_at_20_until_the_tables_load_and_the_second_entry_runs_straight_to_100_without_a_second_music()
    {
        using var h = Host("HomeScene");
        var home = h.Find<HomeScene>();
        // Half a second in, the bar must stand at exactly 20 with the menu still hidden.
        h.Step(30);
        Assert.Equal(20, home.currentLoadPercent);
        Assert.False(home.UIs!.ActiveSelf);
        Assert.True(h.StepUntil(() => home.UIs.ActiveSelf, 240));
        Assert.True(GlobalData.DataLoaded);
        var music = BaseManager.globalMenuMusic;
        Assert.True(music.IsAlive());
        Assert.Equal("Audio-MenuMusic", music!.Name);

        // Leaving for the map and coming back builds a new HomeScene while the static table data
        // and the music live on.
        home.GotoLevelScene();
        h.Step(3);
        Assert.Equal("LevelSelect", h.Engine.Scenes.ActiveScene);
        h.Find<LevelSelectController>().BackToHomeScene();
        h.Step();
        var again = h.Find<HomeScene>();
        Assert.True(again.LoadDataFinished);
        // The starting value is read, not assumed, since frames have already run. The bar then
        // gains exactly 1 per frame, so after 60 frames at most 40 remain and the 60-frame limit
        // below is enough.
        float p0 = again.currentLoadPercent;
        h.Step(60);
        Assert.Equal(p0 + 60, again.currentLoadPercent);
        Assert.True(h.StepUntil(() => again.UIs!.ActiveSelf, 60));
        // Two frames with the menu open give a second music object time to appear before the
        // count.
        h.Step(2);
        Assert.Same(music, BaseManager.globalMenuMusic);
        Assert.Single(h.Engine.AllObjects(), o => o.Name == "Audio-MenuMusic");
    }

    [Fact]
    public void Endless_always_starts_at_stage_1_and_resets_the_map_numbering()
    {
        using var h = Host("HomeScene");
        // Values far from the expected 1 and 0 are set after the load, so only StartEndlessMode
        // and the scene it opens can have reset them.
        GlobalData.Level = 57;
        BranchPairSetup.BtnCounter = 300;
        h.Find<HomeScene>().StartEndlessMode();
        h.Step();
        Assert.Equal("GameScene", h.Engine.Scenes.ActiveScene);
        Assert.Equal(GameMode.ENDLESS_MODE, GlobalData.gameMode);
        Assert.Equal(1, GlobalData.Level);
        Assert.Equal(0, BranchPairSetup.BtnCounter);
    }

    // what the player does on the start screen's form → seconds until home loads (-1: it waits on)
    [Theory]
    [InlineData("nothing", 2.0f)]
    [InlineData("types and stays in the field", -1f)]
    [InlineData("types and clicks beside the field", -1f)]
    [InlineData("clicks into a field only", -1f)]
    [InlineData("clicks in and out at 1.5 s", 3.5f)]
    [InlineData("types then presses SKIP", 1.0f)]
    [InlineData("presses Escape", 0.5f)]
    public void The_start_screen_s_login_holds_while_the_form_is_used(string what, float seconds)
    {
        // The row "nothing" has no case in the switch and simply waits out the two seconds. The
        // other rows show what holds the countdown: a focused field, or typed text even after
        // focus has gone.
        using var h = Host(StartScene.Name);
        h.Step();
        var lr = h.Find<Hazelpop.Game.Online.Login_RegisterationHandler>();
        var email = lr.userEmailInputField_Login!;
        Vector2 Centre(string name) => h.FindObject(name)!.GetComponent<UIRect>()!.ScaledArea.Center;
        // A point that must stay clear of the form's fields and buttons; if the layout moves, this
        // has to move too.
        var beside = new Vector2(240, 720);
        // Taken after the first frame, so the expected seconds count from a scene that is already
        // running.
        float t0 = h.Engine.Time.TimeSinceStart;
        switch (what)
        {
            case "types and stays in the field":
                h.StepSeconds(1); h.Click(Centre("userEmailInputField_Login")); h.Engine.Input.Type("ann@"); h.Step();
                break;
            case "types and clicks beside the field":
                // Clicking beside the field takes the focus away, but the typed text alone must
                // keep the form open.
                h.StepSeconds(1); h.Click(Centre("userEmailInputField_Login")); h.Engine.Input.Type("ann@"); h.Step(); h.Click(beside);
                break;
            case "clicks into a field only":
                // Nothing is typed here, so focus alone has to hold the form.
                h.StepSeconds(1.5f); h.Click(Centre("userPasswordInputField_Login"));
                break;
            case "clicks in and out at 1.5 s":
                // With the field empty and left again, the wait starts over: 1.5 s plus a full 2 s
                // gives the expected 3.5 s.
                h.StepSeconds(1.5f); h.Click(Centre("userPasswordInputField_Login")); h.Click(beside);
                break;
            case "types then presses SKIP":
                // 0.5 s and 0.4 s plus the frames for clicks and typing come to about 1.0 s. SKIP
                // leaves at once, despite the typed text.
                h.StepSeconds(0.5f); h.Click(Centre("userEmailInputField_Login")); h.Engine.Input.Type("ann"); h.Step(); h.StepSeconds(0.4f); h.Click(Centre("SkipButton"));
                break;
            case "presses Escape":
                h.StepSeconds(0.45f); h.PressBack(); h.Step();
                break;
        }
        // Eight seconds is far beyond the longest expected hand-over of 3.5 s, so a false result
        // means the scene is really waiting.
        bool left = h.StepUntil(() => h.Engine.Scenes.ActiveScene == "HomeScene", 60 * 8);
        float at = h.Engine.Time.TimeSinceStart - t0;
        if (seconds < 0)
        {
            Assert.False(left, $"home loaded at {at:0.00} s");
            // Both waiting rows that begin with "types" entered "ann@", and it must still be in
            // the field. The SKIP row typed only "ann" but never gets here, as its seconds are
            // positive.
            Assert.Equal(what.StartsWith("types") ? "ann@" : "", email.Text);
        }
        else
        {
            Assert.True(left);
            Assert.InRange(at, seconds - 0.1f, seconds + 0.15f);
        }
        // Once home has loaded the panel may no longer exist; a missing panel counts as not shown.
        Assert.False(h.FindObject("RegisterPanel")?.ActiveSelf ?? false, "the registration panel came up under the player");
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("options", false)]
    [InlineData("leaderboard", false)]
    public void Back_on_home_closes_an_open_panel_first_and_asks_before_quitting_with_none(string open, bool asks)
    {
        using var h = Host("HomeScene");
        var home = h.Find<HomeScene>();
        h.Step();
        // The panels are opened by direct calls, so the test does not depend on the menu buttons
        // being up yet.
        if (open == "options") home.ShowOptionMenu();
        if (open == "leaderboard") home.Active_LeaderBoardPanel();
        h.PressBack(); h.Step();
        Assert.False(h.Engine.QuitRequested);
        // One press does one thing: it closes the open panel or raises the question, never both,
        // and in no row does it quit.
        Assert.Equal(asks, home.QuitPanel!.ActiveSelf);
        Assert.False(home.OptionMenu!.ActiveSelf);
        Assert.False(home.leaderBoardPanel!.ActiveSelf);
    }

    // how the question is answered → whether the game quits
    [Theory]
    [InlineData("second escape", true)]
    [InlineData("enter on the focus", false)]
    [InlineData("yes", true)]
    [InlineData("no", false)]
    public void Quit_Hazelpop_asks_with_the_focus_on_NO(string answer, bool quits)
    {
        using var h = Host("HomeScene");
        var home = h.Find<HomeScene>();
        h.StepUntil(() => home.UIs!.ActiveSelf, 300);
        h.PressBack(); h.Step();
        Assert.True(home.QuitPanel!.ActiveSelf);
        Assert.Equal("Quit Hazelpop?", h.FindObject("QuitQuestion")!.GetComponent<UIText>()!.Text);
        var nav = h.Find<MenuNavigator>();
        // The focus rests on NO, so a player who presses Enter without looking stays in the game.
        // A second Escape, by contrast, counts as YES.
        Assert.Same(home.QuitNoButton, nav.Focused);
        Assert.True(nav.Showing);
        h.StepSeconds(0.4f); // the card has popped in
        switch (answer)
        {
            case "second escape": h.PressBack(); h.Step(); break;
            case "enter on the focus": h.PressKey(Key.Enter); break;
            case "yes": h.Click(h.FindObject("QuitYesButton")!.GetComponent<UIRect>()!.ScaledArea.Center); break;
            case "no": h.Click(h.FindObject("QuitNoButton")!.GetComponent<UIRect>()!.ScaledArea.Center); break;
        }
        Assert.Equal(quits, h.Engine.QuitRequested);
        // The card closes only on a refusal; when the game quits it stays up.
        Assert.Equal(quits, home.QuitPanel.ActiveSelf);
    }

    [Fact]
    public void The_leaderboard_panel_shows_its_loading_indicator_until_rows_come()
    {
        using var h = Host("HomeScene");
        int asked = 0;
        // The handler only counts and supplies no rows, so the loading indicator must still be on
        // when it is checked. Opening the panel has to raise the request exactly once.
        HomeScene.LeaderboardRequested += () => asked++;
        var home = h.Find<HomeScene>();
        home.Active_LeaderBoardPanel();
        Assert.True(home.leaderBoardPanel!.ActiveSelf);
        Assert.True(home.LeaderBoardLoading!.ActiveSelf);
        Assert.NotNull(home.LeaderBoardRows);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void BackPress_asks_for_one_load_per_press_not_one_per_tick_held()
    {
        using var h = Host("HomeScene");
        var bp = new GameObject("bp").AddComponent<BackPress>();
        bp.levelName = "LevelSelect";
        h.Step();
        // Loads are counted from the log because a repeated load of the same scene would leave
        // ActiveScene unchanged and go unseen.
        int loads() => h.LogLines.Count(l => l.Text == "Scene \"LevelSelect\" loaded");
        h.HoldKey(Key.Escape); // held, no new press
        h.Step(5);
        Assert.Equal(0, loads());
        // The three extra frames would bring out a second load caused by the same press.
        h.PressBack(); h.Step(); h.Step(3);
        Assert.Equal(1, loads());
    }

    [Fact]
    public void Sound_off_is_stored_as_False_and_the_next_start_shows_it_off_and_silences()
    {
        using var h = Host("HomeScene");
        // The option menu is still closed, so the toggle can be found only with inactive objects
        // included. Further down, the menu is opened first and the plain search is enough.
        var toggle = h.Engine.FindObjectOfType<CustomToggle>(includeInactive: true)!;
        var home = h.Find<HomeScene>();
        home.ShowOptionMenu();
        h.Step();
        Assert.True(toggle.toggleState);
        toggle.Toggle();
        Assert.Equal("False", h.Engine.Prefs.GetString("AudioEnable"));
        Assert.Equal(0, h.Engine.Audio.MasterVolume);
        // Loading the scene again in the same host keeps the preferences, so the new toggle has to
        // take its state from the stored "False".
        h.LoadScene("HomeScene");
        h.Find<HomeScene>().ShowOptionMenu();
        h.Step();
        var t2 = h.Engine.FindObjectOfType<CustomToggle>()!;
        Assert.False(t2.toggleState);
        Assert.False(t2.OnGroup!.ActiveSelf);
        Assert.True(t2.OffGroup!.ActiveSelf);
    }

    [Theory]
    [InlineData(1 / 60f, "60.00 FPS", "green")]
    [InlineData(1 / 20f, "20.00 FPS", "yellow")]
    [InlineData(1 / 5f, "5.00 FPS", "red")]
    public void The_frame_rate_text_and_its_colour(float frameTime, string text, string colour)
    {
        using var h = new HeadlessHost();
        var go = new GameObject("fps");
        go.AddComponent<UIRect>();
        var t = go.AddComponent<UIText>();
        var fps = go.AddComponent<FPSDisplay>();
        fps.FrameTimeOverride = frameTime;
        h.TapKey(Key.F3);
        // Steps enough frames to cover half a second of the overridden frame time, plus one. At
        // 1/5 s that is 2.5 rounded up to 3, then 4 frames.
        h.Step((int)MathF.Ceiling(0.5f / frameTime) + 1);
        Assert.True(t.Enabled);
        Assert.Equal(text, t.Text);
        // The colour names are only labels for a sample rate in each band. The expected value
        // comes from ColorFor itself, so the two checks below make sure neighbouring bands differ.
        var expected = colour switch { "green" => FPSDisplay.ColorFor(60), "yellow" => FPSDisplay.ColorFor(20), _ => FPSDisplay.ColorFor(5) };
        Assert.Equal(expected, t.Color);
        Assert.NotEqual(FPSDisplay.ColorFor(60), FPSDisplay.ColorFor(20));
        Assert.NotEqual(FPSDisplay.ColorFor(20), FPSDisplay.ColorFor(5));
    }

    /// <summary>
    /// The factor is the screen's width-to-height ratio divided by that of 480 by 800. For 1080 by
    /// 1920 this is 0.5625 / 0.6 = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(480, 800, 1f)]
    [InlineData(1080, 1920, 0.9375f)]
    public void MultiResolution_factor(float w, float hgt, float f) => Assert.Equal(f, MultiResolution.Factor(w, hgt), 4);

    [Fact]
    public void A_parallax_strip_moving_left_jumps_from_below_the_lower_limit_to_the_upper_in_one_frame()
    {
        using var h = new HeadlessHost();
        var go = new GameObject("strip");
        var r = go.AddComponent<UIRect>();
        r.AnchoredPosition = new System.Numerics.Vector2(-98.5f, 5);
        var p = go.AddComponent<ParallaxScrolling>();
        // At 60 units a second the strip moves 1 unit per frame: -98.5 becomes -99.5, still inside
        // the limit, and the next step would reach -100.5, below -100, so it lands on 500 instead.
        p.Velocity = new System.Numerics.Vector2(-60, 0);
        p.VerticalParallax = true;
        // X is the lower limit and Y the upper one. Despite the name, both apply to the horizontal
        // position here, and the strip's own Y stays at 5.
        p.VerticalLimit = new System.Numerics.Vector2(-100, 500);
        h.Step();
        Assert.Equal(-99.5f, r.AnchoredPosition.X, 3);
        h.Step();
        Assert.Equal(500, r.AnchoredPosition.X, 3);
        Assert.Equal(5, r.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Rotate_turns_100_degrees_a_second_about_the_vertical_axis_keeping_x_and_z()
    {
        using var h = new HeadlessHost();
        var go = new GameObject("spin");
        // X and Z start away from zero so that a rotation which overwrote them would be noticed.
        go.Transform.LocalEulerAngles = new System.Numerics.Vector3(10, 0, 20);
        go.AddComponent<Rotate>();
        h.Step(60);
        var e = go.Transform.LocalEulerAngles;
        Assert.Equal(10, e.X, 2);
        Assert.Equal(20, e.Z, 2);
        Assert.Equal(100, e.Y, 1);
    }

    [Fact]
    public void MeshAnimationAdapter_hands_an_animated_colour_to_its_world_text()
    {
        using var h = new HeadlessHost();
        var go = new GameObject("number");
        var text = go.AddComponent<TextMesh>();
        text.Color = new Color(1, 1, 1);
        var adapter = go.AddComponent<MeshAnimationAdapter>();
        // The adapter takes over the text's colour as soon as it is added, before any frame runs;
        // otherwise channels the clip leaves alone could change the text.
        Assert.Equal(text.Color, adapter.color);
        var anim = go.AddComponent<Animation>();
        // The pairs are time and value, so blue falls from 1 to 0 over one second. The 61 frames
        // below run just past the end, and red must stay at 1.
        anim.Clips.Add(new AnimationClip("Tint", 1f).Track(AnimProperty.ColorB, (0, 1), (1, 0)));
        anim.Play("Tint");
        h.Step(61);
        Assert.Equal(0, adapter.color.B, 2);
        Assert.Equal(0, text.Color.B, 2);
        Assert.Equal(1, text.Color.R, 2);
    }

    [Theory]
    [InlineData("GameScene", 0, 12, "Hazelpop — Level 12")]
    [InlineData("GameScene", 1, 3, "Hazelpop — Endless, stage 3")]
    [InlineData("LevelSelect", 0, 1, "Hazelpop — Level map")]
    [InlineData("HomeScene", 0, 1, "Hazelpop")]
    public void The_window_title_names_the_scene(string scene, int mode, int level, string title)
    {
        // Mode and level are static, so every row sets both before the load and takes nothing from
        // an earlier row. Mode 1 is the endless one, where the level is shown as the stage; the
        // map and home titles leave the number out.
        using var h = Host(scene, _ => { GlobalData.gameMode = (GameMode)mode; GlobalData.Level = level; });
        h.Step(2);
        Assert.Equal(title, h.Engine.WindowTitle);
    }
}
