/*
 * Plays whole games in the real game scene with the auto-play driver on the pointer, then checks
 * what the game stored and showed. Each test prepares a mode, loads the scene and hands its end
 * condition to Drive, which ticks until that holds or the ticks run out.
 */
using Hazelpop.AutoPlay;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Levels;

[Collection("engine")]
public class AutoPlayDriverTests
{
    /// <summary>Steps the host with the driver on its pointer, as the window does, until the condition holds.</summary>
    static bool Drive(HeadlessHost host, AutoPlayDriver driver, Func<bool> until, int maxTicks)
    {
        // The condition is tested before each tick and once more after the last, so an end reached
        // on the final tick still counts; with maxTicks 0 it is tested once and nothing is
        // stepped.
        for (int i = 0; i < maxTicks; i++)
        {
            if (until()) return true;
            // When Decide returns false the pointer is left as it was, and the tick runs all the
            // same.
            if (driver.Decide(host.Engine, out var at, out var held))
            {
                if (held) host.PointerDown(at); else host.PointerUp(at);
            }
            host.Step();
        }
        return until();
    }

    [Fact]
    public void Level_1_played_by_the_driver_is_won_and_its_records_written()
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(3);
        GameEntry.PrepareLevel(1);
        host.LoadScene("GameScene");
        var gc = host.Find<GameplayController>();
        var driver = new AutoPlayDriver();
        // The limit is 7200 ticks, two minutes at 60 ticks a second.
        Assert.True(Drive(host, driver, () => gc.ResultsStored, 60 * 120), "level 1 was not won in two minutes");
        var prefs = host.Engine.Prefs;
        Assert.True(prefs.GetInt("LevelStar-1") >= 1);
        Assert.True(prefs.GetInt("LevelHighScore-1") > 0);
        Assert.Equal("true", prefs.GetString("LevelUnlocked-2"));
        Assert.Equal(1, prefs.GetInt("LevelCompleted"));
        Assert.True(driver.Shots > 0);
        Assert.True(gc.gameSceneController!.WinMenu!.ActiveSelf);
    }

    [Fact]
    public void An_endless_game_played_by_the_driver_ends_on_the_endless_lose_panel_with_the_stored_best()
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(5);
        GameEntry.PrepareEndless();
        // A late stage, where the field sinks at its fastest, so the game ends within minutes.
        GlobalData.Level = 60;
        host.LoadScene("GameScene");
        var gc = host.Find<GameplayController>();
        var gsc = host.Find<GameSceneController>();
        var driver = new AutoPlayDriver();
        Assert.True(Drive(host, driver, () => gsc.LoseMenu!.ActiveSelf, 60 * 60 * 5), "the endless game never ended");
        Assert.True(driver.Shots > 5);
        int best = host.Engine.Prefs.GetInt("EndlessHighScore");
        Assert.True(best > 0);
        // The panel must show the stored best, so the label is compared with the preference and
        // not with this game's score.
        Assert.Equal(best.ToString(), gc.txtEndlessLoseHighScore!.Text);
        Assert.True(gc.txtEndlessLoseHighScore.GameObject.ActiveInHierarchy);
        Assert.Equal(GameMode.ENDLESS_MODE, GlobalData.gameMode);
    }
}
