/*
 * Drives the level map scene in a headless host and checks what the player would see: button
 * states, stars, the squirrel icon, the play dialog, notes and the camera. Map registers the
 * scenes, runs an optional hook, loads the map and takes one step; a test then sends pointer, key
 * or pad input, or calls the controller directly, lets time pass in steps and reads the result.
 * Records live in Prefs and the hand-over from a won level in static fields of
 * LevelSelectController. Both are read while the map loads, so a test that depends on them sets
 * them in the hook, or before it loads the map again.
 */
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Game.Screens.Map;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Front;

/// <summary>The level map through the headless host: numbering, records, the icon, the dialog and scrolling.</summary>
[Collection("engine")]
public class MapTests
{
    /// <summary>
    /// The hook runs between creating the host and loading the scene, so that records, statics and
    /// overrides are in place when the buttons set themselves up. Any other button count or a
    /// reversed build gets its own scene name, which leaves the registered LevelSelect as it is.
    /// The closing step lets the setup finish before the test looks.
    /// </summary>
    static HeadlessHost Map(Action<HeadlessHost>? before = null, int buttons = 300, bool reversed = false)
    {
        GameEntry.RegisterScenes();
        var h = new HeadlessHost(3);
        before?.Invoke(h);
        if (buttons == 300 && !reversed) h.LoadScene("LevelSelect");
        else
        {
            SceneManager.Register("LevelSelectTest", e => LevelSelectScene.Build(e, buttons, reversed));
            h.LoadScene("LevelSelectTest");
        }
        h.Step();
        return h;
    }

    static LevelSelectController Ctl(HeadlessHost h) => h.Find<LevelSelectController>();
    /// <summary>
    /// Single also fails the test when two buttons carry the same number, so each lookup guards the
    /// numbering as well.
    /// </summary>
    static SelectLevel Button(HeadlessHost h, int level) => h.Engine.FindObjectsOfType<SelectLevel>().Single(b => b.ID == level);
    /// <summary>
    /// The controller sits on the camera's object, so its own height is the scroll position of the
    /// map.
    /// </summary>
    static float CamY(HeadlessHost h) => Ctl(h).Transform.Position.Y;

    [Fact]
    public void A_fresh_install_shows_level_1_playable_everything_else_locked_no_stars_and_the_icon_above_level_1()
    {
        using var h = Map();
        var ctl = Ctl(h);
        Assert.True(LevelSelectController.FinishedSetup);
        var buttons = h.Engine.FindObjectsOfType<SelectLevel>();
        Assert.Equal(Enumerable.Range(1, 300), buttons.Select(b => b.ID).Order());
        Assert.True(Button(h, 1).Button!.Interactable);
        Assert.All(buttons.Where(b => b.ID > 1), b => Assert.False(b.Button!.Interactable));
        // locked levels show their numbers, dimmed, and no stars
        Assert.All(buttons.Where(b => b.ID > 1), b => Assert.True(b.MapName!.GameObject.ActiveSelf && b.MapName.Color.Equals(SelectLevel.LockedNumber)));
        Assert.All(buttons.Where(b => b.ID > 1), b => Assert.False(b.StarContainer!.ActiveSelf));
        // 900 is three stars for each of the 300 levels.
        Assert.Equal("0/900", ctl.StarCounterDisplay!.Text);
        Assert.Same(Button(h, 1).GameObject, LevelSelectController.HighestButton);
        var icon = ctl.SquirrelIcon!.Transform.Position;
        var b1 = Button(h, 1).Transform.Position;
        Assert.Equal(b1.Y + LevelSelectController.ICON_OFFSET, icon.Y, 3);
        Assert.Equal(b1.X, icon.X, 3);
        Assert.False(ctl.LoadingCanvas!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_numbering_s_per_segment_lines_reach_the_log_only_when_verbose(bool verbose)
    {
        // The flag has to be set in the hook, because the numbering is already done when Map
        // returns.
        using var h = Map(h => h.Engine.Log.VerboseEnabled = verbose);
        h.StepSeconds(0.5f);
        Assert.Equal(verbose, h.LogLines.Any(l => l.Text.StartsWith("BtnCounter ", StringComparison.Ordinal)));
        Assert.Equal(verbose, h.LogLines.Any(l => l.Text.StartsWith("LoadCounter ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_squirrel_stands_on_the_highest_open_level_wherever_the_player_was_last()
    {
        // Levels 2 to 9 are open and the last visit was to 3. No move is requested, so the icon
        // must stand on 9 straight away and ignore the last visit.
        using var h = Map(h => { for (int l = 2; l <= 9; l++) h.Engine.Prefs.SetString("LevelUnlocked-" + l, "true"); LevelSelectController.LastVisit = 3; });
        h.Step(2);
        var icon = Ctl(h).SquirrelIcon!.Transform.Position;
        var top = Button(h, 9).Transform.Position;
        Assert.Equal(top.Y + LevelSelectController.ICON_OFFSET, icon.Y, 3);
        Assert.Equal(top.X, icon.X, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_stars_under_a_button_are_centred_on_it(int stars)
    {
        using var h = Map(h => h.Engine.Prefs.SetInt("LevelStar-1", stars));
        var b = Button(h, 1);
        // The mean of the visible stars' x must equal the button's x. This holds for one, two or
        // three stars only if the row is laid out anew for each count.
        var shown = b.Stars.Where(s => s.ActiveSelf).Select(s => s.Transform.Position.X).ToList();
        Assert.Equal(stars, shown.Count);
        Assert.Equal(b.Transform.Position.X, shown.Average(), 3);
    }

    [Fact]
    public void Junk_records_read_as_absent_and_stars_above_3_count_as_3()
    {
        using var h = Map(h =>
        {
            var p = h.Engine.Prefs;
            p.SetString("LevelUnlocked-7", "maybe");
            for (int l = 2; l <= 6; l++) p.SetString("LevelUnlocked-" + l, "true");
            p.SetInt("LevelStar-3", 9);
            p.SetInt("LevelStar-2", 2);
            p.SetString("LevelStar-4", "lots");
            p.SetString("timeinformation", "x");
        });
        Assert.False(Button(h, 7).Button!.Interactable);
        Assert.True(Button(h, 6).Button!.Interactable);
        Assert.Equal(3, Button(h, 3).Stars.Count(s => s.ActiveSelf));
        Assert.Equal(0, Button(h, 4).Stars.Count(s => s.ActiveSelf));
        // Level 3 counts 3 of its recorded 9, level 2 counts 2, and the text stored for level 4
        // counts nothing: 3 + 2 + 0 = 5.
        Assert.Equal(5, LevelSelectController.StarCounter);
        Assert.Equal("5/900", Ctl(h).StarCounterDisplay!.Text);
        Assert.Equal(0, Ctl(h).chktimeinfo);
        Assert.Same(Button(h, 6).GameObject, LevelSelectController.HighestButton);
    }

    [Fact]
    public void Segments_number_in_their_own_order_whatever_order_they_start_in_and_buttons_past_300_hide()
    {
        // 310 buttons make 31 segments of ten. Built in reverse, they must still be numbered by
        // their Order, so the segment at index 29 ends with 300 and the one at index 30 gets no
        // numbers and hides.
        using var h = Map(buttons: 310, reversed: true);
        var segs = h.Engine.FindObjectsOfType<BranchPairSetup>().OrderBy(s => s.Order).ToList();
        Assert.Equal(1, segs[0].ButtonList[0].ID);
        Assert.Equal(300, segs[29].ButtonList[9].ID);
        Assert.All(segs[30].ButtonList, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.True(LevelSelectController.FinishedSetup);
        // The counter stops at 300 and does not go on through the ten hidden buttons.
        Assert.Equal(300, BranchPairSetup.BtnCounter);
    }

    [Fact]
    public void A_second_map_entry_numbers_from_1_again_and_counts_the_stars_afresh_even_without_a_reset()
    {
        using var h = Map(h => { h.Engine.Prefs.SetString("LevelUnlocked-2", "true"); h.Engine.Prefs.SetInt("LevelStar-1", 2); });
        Assert.Equal(2, LevelSelectController.StarCounter);
        // back to the map by a way that forgot ResetAllValue
        h.LoadScene("LevelSelect");
        h.Step();
        // Still 2, the one record's worth: a total carried over from the first load would read 4.
        Assert.Equal(2, LevelSelectController.StarCounter);
        Assert.Equal(Enumerable.Range(1, 300), h.Engine.FindObjectsOfType<SelectLevel>().Select(b => b.ID).Order());
        Assert.True(h.Engine.FindObjectsOfType<SelectLevel>().All(b => b.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(5)]     // win 5: icon 5 → 6, then the dialog of 6
    [InlineData(249)]
    public void After_a_win_the_icon_moves_to_the_next_level_in_a_second_and_the_queued_dialog_waits_for_it(int won)
    {
        // This is the hand-over a won level leaves behind: the next level unlocked, the move
        // requested, the last visit on the level won, and a dialog queued. It must exist before
        // the load, since the map picks the icon's start and target from it.
        using var h = Map(h =>
        {
            for (int l = 2; l <= won + 1; l++) h.Engine.Prefs.SetString("LevelUnlocked-" + l, "true");
            LevelSelectController.NewUnlockedLevel = won + 1;
            LevelSelectController.needUpdateMoveSquirrelIcon = true;
            LevelSelectController.LastVisit = won;
            LevelSelectController.ShowPlayDialog(won + 1);
        });
        var ctl = Ctl(h);
        var from = Button(h, won).Transform.Position;
        var to = Button(h, won + 1).Transform.Position;
        Assert.False(ctl.FinishedMoveSquirrelIcon);
        Assert.False(ctl.ConfirmPlayMenu!.ActiveSelf);
        // The icon starts above the level just won; the tolerance of 0.2 leaves room for the
        // movement of the step Map has already taken.
        Assert.InRange(Vector3.Distance(ctl.SquirrelIcon!.Transform.Position, from + new Vector3(0, 0.9f, 0)), 0, 0.2f);
        h.StepSeconds(1.0f);
        Assert.InRange(Vector3.Distance(ctl.SquirrelIcon.Transform.Position, to + new Vector3(0, 0.9f, 0)), 0, 0.06f);
        // After one second the icon has all but arrived and the dialog is still closed. It may
        // open only once the move has finished, within the next 0.2 seconds.
        Assert.False(ctl.ConfirmPlayMenu.ActiveSelf);
        // the camera followed the icon
        Assert.Equal(Math.Clamp(ctl.SquirrelIcon.Transform.Position.Y, 0, 214.58f), CamY(h), 2);
        h.StepSeconds(0.2f);
        Assert.True(ctl.ConfirmPlayMenu.ActiveSelf);
        // a flash on the level reached, gone once its clip has played
        Assert.NotNull(h.FindObject("ArrivalSparkle(Clone)") ?? h.FindObject("ArrivalSparkle"));
        // The sparkle may be found with or without the "(Clone)" suffix, so both names are tried
        // here and again when it should be gone.
        h.StepSeconds(1f);
        Assert.Null(h.FindObject("ArrivalSparkle(Clone)") ?? h.FindObject("ArrivalSparkle"));
        // The number is padded to two digits: 6 shows as "06", while 250 stays "250".
        Assert.Equal((won + 1).ToString("00"), ctl.LevelText!.Text);
        Assert.Equal(won + 1, LevelSelectController.LastVisit);
        // The hand-over is used up by the move; -1 means that no newly unlocked level is waiting,
        // so a later visit does not repeat the hop.
        Assert.Equal(-1, LevelSelectController.NewUnlockedLevel);
    }

    [Fact]
    public void A_hand_over_from_an_earlier_load_never_moves_the_icon_with_that_loads_buttons()
    {
        using var h = Map(h =>
        {
            h.Engine.Prefs.SetString("LevelUnlocked-2", "true"); h.Engine.Prefs.SetString("LevelUnlocked-3", "true");
            LevelSelectController.NewUnlockedLevel = 3;
        });
        // Keeps the button object from the first load, to prove later that the static field was
        // filled again and no longer points to it.
        var stale = LevelSelectController.NewButton;
        Assert.NotNull(stale);
        // Leaving for the home scene destroys the map's buttons, while the static fields live on.
        // The next load must look the buttons up again, or the icon would be moved between dead
        // objects.
        h.LoadScene("HomeScene");
        h.Step();
        LevelSelectController.NewUnlockedLevel = 3;
        LevelSelectController.needUpdateMoveSquirrelIcon = true;
        h.LoadScene("LevelSelect");
        h.Step();
        Assert.True(LevelSelectController.NewButton.IsAlive());
        Assert.Same(Button(h, 3).GameObject, LevelSelectController.NewButton);
        Assert.Same(Button(h, 2).GameObject, LevelSelectController.LastButton);
        Assert.False(stale.IsAlive());
        Assert.False(Ctl(h).FinishedMoveSquirrelIcon);
    }

    /// <summary>
    /// The cap is applied when the dialog is queued, and the level kept in Time_Manager gets the
    /// same capped value: 305 becomes 300 in both.
    /// </summary>
    [Theory]
    [InlineData(305, 300)]
    [InlineData(300, 300)]
    [InlineData(7, 7)]
    public void ShowPlayDialog_queues_at_most_level_300(int asked, int queued)
    {
        using var h = Map();
        LevelSelectController.ShowPlayDialog(asked);
        Assert.Equal(queued, LevelSelectController.QueuedLevel);
        Assert.Equal(queued, Time_Manager.tiLevel);
    }

    [Fact]
    public void Pressing_a_level_opens_its_dialog_and_play_takes_that_level_whatever_is_pressed_during_the_fade()
    {
        using var h = Map(h => { h.Engine.Prefs.SetString("LevelUnlocked-2", "true"); h.Engine.Prefs.SetInt("LevelHighScore-2", 4321); h.Engine.Prefs.SetInt("LevelStar-2", 2); });
        var ctl = Ctl(h);
        // A real click at the button's place on screen, so hit testing and the camera's projection
        // are covered as well as the button's handler.
        h.Click(h.WorldToScreen(Button(h, 2).Transform.Position));
        h.Step();
        Assert.True(ctl.ConfirmPlayMenu!.ActiveSelf);
        Assert.Equal("02", ctl.LevelText!.Text);
        Assert.Equal("4321", ctl.HighScoreText!.Text);
        Assert.Equal(new[] { true, true, false }, ctl.HighestStars.Select(s => s.ActiveSelf));
        Assert.Equal(2, h.Engine.Prefs.GetInt("LastVisitedLevel"));
        ctl.PlayGame();
        // The play button goes dead as soon as play is chosen, so a second press during the fade
        // cannot start the level again.
        Assert.False(ctl.PlayButton!.Interactable);
        // a level press and the back key during the fade change nothing
        Button(h, 1).Select();
        h.PressBack();
        h.Step();
        Assert.True(h.StepUntil(() => h.Engine.Scenes.ActiveScene == "GameScene", 120));
        // Level 2 was fixed when play was pressed; the later Select of level 1 must not replace
        // it.
        Assert.Equal(2, GlobalData.Level);
        Assert.Equal(GameMode.PUZZLE_MODE, GlobalData.gameMode);
    }

    [Theory]
    [InlineData(1, 3)]    // fresh install, a level two steps up
    [InlineData(6, 7)]    // the very next level
    [InlineData(6, 40)]
    public void Pressing_a_locked_level_shakes_it_and_names_the_level_to_finish_for_a_moment_without_blocking_the_map(int open, int pressed)
    {
        using var h = Map(h => { for (int l = 2; l <= open; l++) h.Engine.Prefs.SetString("LevelUnlocked-" + l, "true"); });
        var ctl = Ctl(h);
        var b = Button(h, pressed);
        // bring it on screen
        ctl.Transform.Position = ctl.Transform.Position with { Y = Math.Clamp(b.Transform.Position.Y, LevelSelectController.minCam, LevelSelectController.maxCam) };
        h.Step();
        // The resting place and the screen point are taken after the camera has moved and a step
        // has run, because the screen point depends on where the camera is.
        float restX = b.Transform.Position.X;
        var at = h.WorldToScreen(b.Transform.Position);
        h.Click(at);
        Assert.True(ctl.LockedNote!.ActiveInHierarchy);
        // The note names the highest open level, not the one just before the pressed button: with
        // 6 open, pressing 40 says "Finish level 6 first".
        Assert.Equal($"Finish level {open} first", ctl.LockedNoteText!.Text);
        Assert.False(ctl.ConfirmPlayMenu!.ActiveSelf);
        h.Step(3);
        Assert.NotEqual(restX, b.Transform.Position.X, 3);
        // Once the shake is over the button must be back exactly where it was, or repeated presses
        // would make it drift.
        h.StepSeconds(SelectLevel.ShakeSeconds);
        Assert.Equal(restX, b.Transform.Position.X, 5);
        // a second press within the note's time keeps it up for its whole time again
        h.StepSeconds(LevelSelectController.LockedNoteSeconds - 0.6f);
        h.Click(at);
        // The second press came 0.6 seconds or less before the first note would have ended, so a
        // second later the note is up only because that press restarted its time.
        h.StepSeconds(1f);
        Assert.True(ctl.LockedNote.ActiveSelf);
        Assert.Equal(restX, b.Transform.Position.X, 5);
        h.StepSeconds(LevelSelectController.LockedNoteSeconds);
        Assert.False(ctl.LockedNote.ActiveSelf);
        // the open level still takes its press
        var top = Button(h, open);
        ctl.Transform.Position = ctl.Transform.Position with { Y = Math.Clamp(top.Transform.Position.Y, LevelSelectController.minCam, LevelSelectController.maxCam) };
        h.Step();
        h.Click(h.WorldToScreen(top.Transform.Position));
        h.Step();
        Assert.True(ctl.ConfirmPlayMenu.ActiveSelf);
        Assert.False(ctl.LockedNote.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "Free 1 of 2 squirrels")]   // a spare ring is named
    [InlineData(2, "Free 2 squirrels")]
    public void The_play_dialog_names_the_goal_and_the_three_star_scores_before_play(int squirrels, string goal)
    {
        using var h = Map(h =>
        {
            // The level made below holds two rings, the cells with 101, while the table asks for
            // one or two squirrels. With one required the goal reads "1 of 2"; with two there is
            // no spare and the total is left out.
            Hazelpop.Game.Tests.Play.Fixtures.Tables(h.Engine.Resources, squirrels: squirrels, t1: 1650, t2: 3150, t3: 5200);
            h.Engine.Resources.Override("MapData/config_level_data_1", Hazelpop.Game.Tests.Play.Fixtures.Level(false,
                new[] { 2, 101, 2, 2, 2, 2, 2, 2, 101, 2 }, Hazelpop.Game.Tests.Play.Fixtures.Row(11, 3)));
        });
        var ctl = Ctl(h);
        h.Click(h.WorldToScreen(Button(h, 1).Transform.Position));
        h.Step();
        Assert.True(ctl.ConfirmPlayMenu!.ActiveSelf);
        Assert.Equal(goal, ctl.GoalText!.Text);
        Assert.True(ctl.GoalText.GameObject.ActiveInHierarchy);
        Assert.Equal(new[] { "1650", "3150", "5200" }, ctl.StarTargetTexts.Select(t => t.Text));
    }

    [Fact]
    public void The_back_key_closes_the_dialog_first_then_goes_home_on_its_next_press()
    {
        using var h = Map();
        var ctl = Ctl(h);
        Button(h, 1).Select();
        h.Step();
        Assert.True(ctl.ConfirmPlayMenu!.ActiveSelf);
        h.PressBack(); h.Step();
        Assert.False(ctl.ConfirmPlayMenu.ActiveSelf);
        Assert.Equal("LevelSelect", h.Engine.Scenes.ActiveScene);
        // Two steps, because the scene change asked for by the key is not complete until a later
        // tick.
        h.PressBack(); h.Step(); h.Step();
        Assert.Equal("HomeScene", h.Engine.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData(80f, 0f)]          // 80 px = exactly 1 unit: no glide
    [InlineData(80.8f, 1.8f)]      // 1.01 units glides 1.8 more
    [InlineData(-200f, 0f)]        // clamped at the bottom
    public void A_drag_glides_only_past_one_unit(float dragPx, float glide)
    {
        using var h = Map();
        float start = CamY(h);
        Assert.Equal(0, start);
        var at = new Vector2(240, 400);
        h.PointerDown(at); h.Step();
        // 80 pixels are one unit, and moving the pointer towards smaller y raises the camera. 80.8
        // pixels lift it to 1.01, which is past one unit, so it glides on by 1.8 to 2.81.
        h.PointerMove(at + new Vector2(0, -dragPx)); h.Step();
        float afterDrag = CamY(h);
        Assert.Equal(Math.Clamp(start + dragPx / 80f, 0, 214.58f), afterDrag, 3);
        h.PointerUp(at + new Vector2(0, -dragPx)); h.Step();
        // Long enough for a glide to run out, so the last check sees the camera at rest.
        h.Step(200);
        Assert.Equal(Math.Clamp(afterDrag + MathF.Sign(dragPx) * glide, 0, 214.58f), CamY(h), 1);
    }

    [Fact]
    public void The_camera_stays_within_0_and_214_58_whatever_the_drag()
    {
        using var h = Map();
        var at = new Vector2(240, 700);
        // Each pull asks for 5000 / 80 = 62.5 units, so six of them ask for 375, well beyond the
        // upper limit of 214.58. The camera is checked both during the drag and after the release,
        // since a glide could overshoot as well.
        for (int i = 0; i < 6; i++)
        {
            h.PointerDown(at); h.Step();
            h.PointerMove(at + new Vector2(0, -5000)); h.Step();
            Assert.InRange(CamY(h), 0, 214.58f);
            h.PointerUp(at); h.Step(30);
            Assert.InRange(CamY(h), 0, 214.58f);
        }
        Assert.Equal(214.58f, CamY(h), 2);
        h.HoldKey(Key.Down);
        h.Step(600);
        Assert.Equal(0, CamY(h), 3);
    }

    [Fact]
    public void The_timed_notice_shows_once_per_device()
    {
        // Levels up to 281 are opened so that 281 can be selected; selecting it brings up the
        // notice about timed levels.
        using var h = Map(h => { for (int l = 2; l <= 281; l++) h.Engine.Prefs.SetString("LevelUnlocked-" + l, "true"); });
        var ctl = Ctl(h);
        Button(h, 281).Select();
        h.Step();
        Assert.True(ctl.Timer_info!.ActiveSelf);
        Assert.Equal(1, h.Engine.Prefs.GetInt("timeinformation"));
        ctl.Timerinfoclose();
        // The map is loaded afresh on the same Prefs, so the stored 1 is what keeps the notice
        // away the second time.
        h.LoadScene("LevelSelect"); h.Step();
        Button(h, 281).Select();
        h.Step(3);
        Assert.False(Ctl(h).Timer_info!.ActiveSelf);
    }

    [Fact]
    public void Keys_wheel_and_pad_scroll_the_map_and_Enter_opens_the_highest_level()
    {
        using var h = Map(h => { for (int l = 2; l <= 40; l++) h.Engine.Prefs.SetString("LevelUnlocked-" + l, "true"); });
        // Scrolling is measured from wherever the camera stands after the load, since with 40
        // levels open it need not be at 0.
        float y0 = CamY(h);
        h.TapKey(Key.PageUp); h.Step();
        Assert.Equal(y0 + 8, CamY(h), 3);
        h.Wheel(-2); h.Step();
        // Page Up added 8 and two wheel notches took 3 back, 1.5 a notch, which leaves 5.
        Assert.Equal(y0 + 5, CamY(h), 3);
        h.PadStick(new Vector2(0, 1)); h.Step(30);
        Assert.True(CamY(h) > y0 + 5.5f);
        // The stick is let go before the key is pressed, so that scrolling does not go on into the
        // dialog checks.
        h.PadStick(Vector2.Zero);
        h.TapKey(Key.Enter); h.Step(); h.Step();
        Assert.True(Ctl(h).ConfirmPlayMenu!.ActiveSelf);
        Assert.Equal("40", Ctl(h).LevelText!.Text);
        // in the dialog Enter presses the focused button: play
        h.TapKey(Key.Enter); h.Step();
        Assert.True(Ctl(h).Leaving);
    }

    [Theory]
    [InlineData(249, true)]
    [InlineData(250, false)]
    public void The_next_level_button_goes_straight_on_below_level_250_and_opens_the_map_from_250(int won, bool straightOn)
    {
        using var h = Map(h => { for (int l = 2; l <= won + 1; l++) h.Engine.Prefs.SetString("LevelUnlocked-" + l, "true"); });
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = won;
        // The same hand-over as after a win, set by hand because no level is played here: the icon
        // hops from the level won to the next one.
        LevelSelectController.NewUnlockedLevel = won + 1;
        LevelSelectController.needUpdateMoveSquirrelIcon = true;
        LevelSelectController.LastVisit = won;
        new GameObject("panels").AddComponent<GameSceneController>().NextLevel();
        h.Step(); h.Step();
        Assert.Equal("LevelSelect", h.Engine.Scenes.ActiveScene);
        // the squirrel hops on to the next level, then it starts with no dialog between
        h.StepSeconds(1.2f);
        Assert.False(Ctl(h).ConfirmPlayMenu!.ActiveSelf);
        Assert.Equal(won + 1, LevelSelectController.LastVisit);
        // After winning 249 the map is already leaving for level 250 once the hop is done. After
        // 250 it stays open and waits for the player.
        Assert.Equal(straightOn, Ctl(h).Leaving);
        h.StepSeconds(0.7f);
        Assert.Equal(straightOn ? "GameScene" : "LevelSelect", h.Engine.Scenes.ActiveScene);
        if (straightOn) Assert.Equal(won + 1, GlobalData.Level);
    }

    [Fact]
    public void A_banner_kept_across_scenes_does_not_take_the_keys_from_the_dialog()
    {
        using var h = Map();
        var banner = new GameObject("Banner");
        GameObject.DontDestroyOnLoad(banner);
        // The order of 1000 is meant to put the banner's canvas above the map's, so a key handler
        // that took the topmost button would press the banner and not Play.
        banner.AddComponent<Canvas>().SortingOrder = 1000;
        var strip = new GameObject("Strip");
        strip.Transform.SetParent(banner.Transform, false);
        strip.AddComponent<UIRect>().SizeDelta = new Vector2(300, 40);
        strip.AddComponent<UIImage>();
        int bannerPresses = 0;
        strip.AddComponent<UIButton>().OnClick = () => bannerPresses++;
        Button(h, 1).Select();
        h.Step();
        h.PressKey(Key.Enter);
        Assert.Equal(0, bannerPresses);
        Assert.True(Ctl(h).Leaving);
    }

    /// <summary>
    /// The scale depends on the shape of the screen and is compared to two decimals: the tall 1000
    /// by 1779 gives 1, and the wider 750 by 1000 gives 1.3.
    /// </summary>
    [Theory]
    [InlineData(480, 800, 1.0752f)]
    [InlineData(750, 1000, 1.3f)]
    [InlineData(1000, 1779, 1.0f)]
    public void The_map_canvas_scale_follows_the_screen_shape(float w, float h, float s) =>
        Assert.Equal(s, LevelSelectController.CanvasScale(w, h), 2);

    [Theory]
    [InlineData(239, true)]
    [InlineData(240, false)]
    public void LevelLabel_hides_from_level_240(int level, bool shown)
    {
        using var h = new HeadlessHost();
        // The level is set before the component is added, because the label decides as it is
        // added: no step runs before the check.
        GlobalData.Level = level;
        var go = new GameObject("label");
        go.AddComponent<LevelLabel>();
        Assert.Equal(shown, go.ActiveSelf);
    }
}
