/*
 * Checks what the level's scene controller does on pause, settings, sound, restart, next and loss
 * of window focus. Most tests wait until play is ready, then click a button at its centre, press
 * back or call the controller directly, and read which panels are active and whether the game is
 * paused. Results meant for the next scene are read from static fields, since the controller that
 * set them is replaced when a scene loads. A scene change is followed by a step before the new
 * scene is looked at.
 */
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Home;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Game.Screens.Map;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

/// <summary>
/// GlobalData, LevelSelectController and GameSceneController carry static state from scene to scene
/// and from test to test. xUnit runs the tests of one collection one after another, which keeps two
/// hosts from changing that state at once.
/// </summary>
[Collection("engine")]
public class SceneControlTests
{
    /// <summary>
    /// The area is read at the moment of the call, so a panel that is still popping open should be
    /// given its half second first.
    /// </summary>
    static Vector2 CentreOf(GameObject go) => go.GetComponent<UIRect>()!.ScaledArea.Center;
    static GameObject Named(PlayHost p, string name) => p.Host.FindObject(name) ?? throw new InvalidOperationException("no " + name);

    [Fact]
    public void Clicks_pause_open_the_settings_go_back_and_resume()
    {
        using var p = EndSequenceTests.Level();
        p.StepUntilReady();
        var gsc = (GameSceneController)p.Gc.gameSceneController!;
        p.Host.Click(CentreOf(gsc.PauseButton!.GameObject));
        Assert.True(p.Gc.gamePaused && gsc.PauseMenu!.ActiveSelf);
        p.Host.StepSeconds(0.5f); // the panel pops open
        p.Host.Click(CentreOf(Named(p, "SettingsButton")));
        Assert.True(gsc.OptionMenu!.ActiveSelf);
        // The settings take the place of the pause panel while the game stays paused, and the back
        // button swaps them again.
        Assert.False(gsc.PauseMenu.ActiveSelf);
        p.Host.StepSeconds(0.5f);
        p.Host.Click(CentreOf(Named(p, "SettingsBackButton")));
        Assert.True(gsc.PauseMenu.ActiveSelf && !gsc.OptionMenu.ActiveSelf);
        p.Host.StepSeconds(0.5f);
        p.Host.Click(CentreOf(Named(p, "ResumeButton")));
        Assert.False(p.Gc.gamePaused || gsc.PauseMenu.ActiveSelf);
    }

    [Fact]
    public void The_back_key_on_the_settings_panel_resumes_and_takes_the_panel_away()
    {
        using var p = EndSequenceTests.Level();
        p.StepUntilReady();
        var gsc = (GameSceneController)p.Gc.gameSceneController!;
        p.Host.PressBack();
        p.Host.Step();
        gsc.OpenSetting();
        // Back on the settings goes straight to play, unlike the panel's own back button, which
        // returns to the pause menu. Both panels must therefore be gone.
        p.Host.PressBack();
        p.Host.Step();
        Assert.False(p.Gc.gamePaused);
        Assert.False(gsc.OptionMenu!.ActiveSelf);
        Assert.False(gsc.PauseMenu!.ActiveSelf);
    }

    [Fact]
    public void Switching_sound_off_stores_False_and_silences_the_game_and_the_next_start_reads_it()
    {
        using var p = EndSequenceTests.Level();
        p.StepUntilReady();
        var gsc = (GameSceneController)p.Gc.gameSceneController!;
        gsc.PauseGame();
        gsc.OpenSetting();
        p.Host.StepSeconds(0.5f);
        var sw = Named(p, "SoundSwitch");
        // Confirms the switch starts on, so that the click below can only turn it off.
        Assert.True(sw.GetComponent<CustomToggle>()!.toggleState);
        p.Host.Click(CentreOf(sw));
        // The setting is stored as text, so the spelling and the capital letter are part of what
        // the next start reads.
        Assert.Equal("False", p.Engine.Prefs.GetString("AudioEnable"));
        Assert.Equal(0f, p.Engine.Audio.MasterVolume);
        gsc.RestartLevel();
        p.Host.Step();
        // Looked up anew after the restart: this toggle belongs to the reloaded scene and got its
        // state from the stored setting.
        Assert.False(Named(p, "GameAudioSetting").GetComponent<GameAudioSetting>()!.CustomSoundToggle!.toggleState);
        Assert.Equal(0f, p.Engine.Audio.MasterVolume);
    }

    /// <summary>
    /// Level 249 queues 250, while 250 has no successor to offer. The 0 in the second row is not
    /// compared, because the queued level is checked only when a dialog is due.
    /// </summary>
    [Theory]
    [InlineData(249, true, 250)]
    [InlineData(250, false, 0)]
    public void Next_after_a_win_queues_the_following_dialog_below_250(int level, bool dialog, int queued)
    {
        using var p = EndSequenceTests.Level(level);
        p.StepUntilReady();
        p.Gc.RemainBubbleShoot = 0;
        p.Gc.AnnounceVictory();
        Assert.True(p.Host.StepUntil(() => p.Gc.gameSceneController!.WinMenu!.ActiveSelf, 60 * 8));
        p.Host.StepSeconds(0.5f);
        p.Host.Click(CentreOf(Named(p, "NextButton")));
        Assert.Equal(dialog, LevelSelectController.needShowPlayDialog);
        if (dialog)
        {
            Assert.Equal(queued, LevelSelectController.QueuedLevel);
            Assert.Equal(queued, Time_Manager.tiLevel);
        }
        // Reads as an implication: if the map scene is registered, the fade must have been asked
        // for.
        Assert.True(GameSceneController.needShowFade || !SceneManager.IsRegistered(GameSceneController.MapScene));
        // Without the map in this build, the game goes on to the level the map would offer.
        p.Host.Step();
        if (!SceneManager.IsRegistered(GameSceneController.MapScene) && !SceneManager.IsRegistered(GameSceneController.HomeScene))
        {
            // With neither map nor home registered the game scene loads again: a win on 249 moves
            // to 250, a win on 250 stays there.
            Assert.Equal(dialog ? queued : level, GlobalData.Level);
            Assert.NotSame(p.Gc, p.Host.Find<GameplayController>());
        }
    }

    [Fact]
    public void Restarting_an_endless_game_begins_at_stage_one()
    {
        using var p = EndSequenceTests.Level(mode: GameMode.ENDLESS_MODE);
        p.StepUntilReady();
        // Stands for a run that has reached stage 4; the restart must put the stage back to 1 and
        // keep the mode.
        GlobalData.Level = 4;
        p.Gc.gameSceneController!.RestartLevel();
        p.Host.Step();
        Assert.Equal(1, GlobalData.Level);
        Assert.Equal(GameMode.ENDLESS_MODE, GlobalData.gameMode);
    }

    [Theory]
    [InlineData(true, false, true)]    // in play: focus loss pauses
    [InlineData(false, true, false)]   // ended: nothing
    public void Losing_the_window_focus_pauses_a_level_in_play(bool inPlay, bool ended, bool paused)
    {
        using var p = EndSequenceTests.Level(281);
        p.StepUntilReady();
        if (ended) p.Gc.AnnounceDefeated();
        Assert.Equal(inPlay, !p.Gc.gameEnded);
        p.Host.SetWindowFocused(false);
        p.Host.Step();
        Assert.Equal(paused, p.Gc.gamePaused);
        Assert.Equal(paused, p.Gc.gameSceneController!.PauseMenu!.ActiveSelf);
        if (paused)
        {
            var clock = p.Host.Find<Time_Manager>();
            float t = clock.StartTime;
            p.Host.StepSeconds(2);
            // Two seconds of ticks while paused must leave the level clock where it was, compared
            // exactly.
            Assert.Equal(t, clock.StartTime);
            // Coming back leaves the pause to the player.
            p.Host.SetWindowFocused(true);
            p.Host.Step();
            Assert.True(p.Gc.gamePaused);
        }
    }

    [Fact]
    public void The_start_draws_one_background_and_hands_the_map_nothing_new()
    {
        var shown = new HashSet<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            using var p = new PlayHost(1, seed: seed);
            // Set after the scene has loaded but before its first tick, because the controller's
            // start step runs on that tick and must reset the value to -1.
            LevelSelectController.NewUnlockedLevel = 5;
            p.Host.Step();
            var gsc = (GameSceneController)p.Gc.gameSceneController!;
            // Two bools that differ mean exactly one background is showing.
            Assert.NotEqual(gsc.bg1!.ActiveSelf, gsc.bg2!.ActiveSelf);
            shown.Add(gsc.bg1.ActiveSelf ? "1" : "2");
            Assert.Equal(-1, LevelSelectController.NewUnlockedLevel);
        }
        // Both backgrounds must turn up within the eight seeds. The seeds are fixed, so a change
        // in how the start draws random numbers can upset this without the choice itself being
        // wrong.
        Assert.Equal(2, shown.Count);
    }
}
