/*
 * Covers the countdown of the timed puzzle levels: which levels have one, how it is written, when
 * it starts and stops, and what happens at zero. The tests build a level through the helper of
 * EndSequenceTests, find the Time_Manager in the scene and watch its StartTime, which holds the
 * seconds left and falls while the clock runs. Some tests write StartTime directly to get near the
 * end without waiting. Steps are 1/60 s, so limits such as 60 * 20 mean twenty seconds of game
 * time.
 */
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

/// <summary>
/// Sharing a collection keeps xunit from running these classes in parallel, which matters because
/// tiLevel and chkwin_lose are static.
/// </summary>
[Collection("engine")]
public class TimedLevelTests
{
    /// <summary>
    /// Outside puzzle mode the static tiLevel is set to the level too, before the caller's own
    /// hook, so the endless case really starts with a timed level chosen and must still run no
    /// clock.
    /// </summary>
    static PlayHost Level(int level, GameMode mode = GameMode.PUZZLE_MODE, Action<HeadlessHost>? before = null) => EndSequenceTests.Level(level, mode: mode,
        before: h => { if (mode != GameMode.PUZZLE_MODE) Time_Manager.tiLevel = level; before?.Invoke(h); });

    /// <summary>Play open and the goal card gone, so the clock runs.</summary>
    static void StepUntilCounting(PlayHost p)
    {
        p.StepUntilReady();
        // The limit of 600 ticks turns a card that never leaves into a failed assert instead of an
        // endless loop.
        Assert.True(p.Host.StepUntil(() => p.Host.Find<TeachingCards>().Showing == null, 60 * 10));
        p.Host.Step();
    }

    static Time_Manager Clock(PlayHost p) => p.Host.Find<Time_Manager>();

    [Theory]
    [InlineData(280, GameMode.PUZZLE_MODE, -1)]
    [InlineData(281, GameMode.PUZZLE_MODE, 0)]     // the first of the twenty entries
    [InlineData(300, GameMode.PUZZLE_MODE, 19)]    // the last
    [InlineData(290, GameMode.ENDLESS_MODE, -1)]   // an endless game after choosing 290 runs no clock
    public void Levels_281_to_300_of_puzzle_mode_run_the_shipped_clock(int level, GameMode mode, int entry)
    {
        using var p = Level(level, mode);
        p.Host.Step();
        var clock = Clock(p);
        var table = Time_Manager.LoadClockTable();
        // The table index is the level minus 281, so level 300 needs entry 19 and the table
        // exactly twenty entries.
        Assert.Equal(20, table.Length);
        Assert.Equal(entry >= 0, clock.TIme!.ActiveSelf);
        // Levels without a clock keep StartTime at zero, and there is no table entry to compare.
        if (entry < 0) { Assert.Equal(0, clock.StartTime); return; }
        Assert.Equal(table[entry], clock.StartTime, 1);
        // Shown before the first decrement: the time at the start of the frame.
        Assert.Equal(Time_Manager.FormatClock(table[entry]), clock.TimeText!.Text);
    }

    /// <summary>
    /// Seconds are cut, not rounded: 65.7 gives 1 minute and 5, and 59.99 stays at 0:59. Values
    /// below zero read 0:00, which matters because the last step can take the clock past zero.
    /// </summary>
    [Theory]
    [InlineData(65.7f, "1:05")]
    [InlineData(600f, "10:00")]
    [InlineData(59.99f, "0:59")]
    [InlineData(50f, "0:50")]
    [InlineData(0f, "0:00")]
    [InlineData(-0.4f, "0:00")]
    public void The_clock_reads_minutes_and_two_digit_seconds(float seconds, string text) =>
        Assert.Equal(text, Time_Manager.FormatClock(seconds));

    [Fact]
    public void The_clock_starts_once_a_shot_can_be_fired_after_the_pan_and_the_goal_card()
    {
        using var p = Level(281);
        var clock = Clock(p);
        p.Host.Step();
        float full = clock.StartTime;
        // Without this, a level that had no clock would pass the equalities below with zero on
        // both sides.
        Assert.True(full > 0);
        // The pan over the level takes its time: none of it comes off the clock.
        Assert.True(p.Host.StepUntil(() => p.Gc.gameStarted, 60 * 20));
        // Compared exactly, with no tolerance, so even one tick taken during the pan fails.
        Assert.Equal(full, clock.StartTime);
        var cards = p.Host.Find<TeachingCards>();
        p.Host.Step();
        Assert.Equal("Free 1 squirrel", cards.Showing);
        p.Host.StepSeconds(2);
        Assert.Equal(full, clock.StartTime);
        Assert.Equal(Time_Manager.FormatClock(full), clock.TimeText!.Text);
        // The press that skips the card starts an aim: from then on the time runs.
        p.Host.PointerDownWorld(p.Loaded + new Vector3(0.3f, 3, 0));
        p.Host.Step();
        Assert.Null(cards.Showing);
        p.Host.StepSeconds(1);
        // One decimal of precision leaves room for the tick of the press itself, about 0.017 s.
        // Counted must grow by what StartTime loses.
        Assert.Equal(full - 1, clock.StartTime, 1);
        Assert.Equal(1, clock.Counted, 1);
    }

    [Fact]
    public void Without_a_goal_card_the_clock_starts_with_play()
    {
        // Marking the goal card as seen before the scene loads means there is no card to wait for.
        using var p = Level(281, before: h => h.Engine.Prefs.SetInt(TeachingCards.GoalKey(281), 1));
        var clock = Clock(p);
        Assert.True(p.Host.StepUntil(() => p.Gc.gameStarted, 60 * 20));
        float atStart = clock.StartTime;
        p.Host.StepSeconds(2);
        Assert.Equal(atStart - 2, clock.StartTime, 1);
    }

    [Fact]
    public void Pausing_freezes_the_clock_and_a_second_pause_runs_it_again()
    {
        using var p = Level(281);
        StepUntilCounting(p);
        var clock = Clock(p);
        var gsc = p.Gc.gameSceneController!;
        gsc.PauseGame();
        // Read after the pause, so ticks counted up to it do not disturb the comparison.
        float frozen = clock.StartTime;
        p.Host.StepSeconds(2);
        Assert.Equal(frozen, clock.StartTime);
        gsc.PauseGame();
        p.Host.StepSeconds(1);
        Assert.Equal(frozen - 1, clock.StartTime, 1);
    }

    [Fact]
    public void A_victory_freezes_the_clock_and_the_won_level_is_never_lost_to_it()
    {
        using var p = Level(281);
        p.StepUntilReady();
        var clock = Clock(p);
        // Far less than the seven seconds stepped below, so a clock still running would lose the
        // won level.
        clock.StartTime = 1.5f;
        // Paused as the level is won: the end closes the pause panel, and resuming is no longer possible.
        p.Gc.gameSceneController!.PauseGame();
        p.Gc.AnnounceVictory();
        Assert.False(p.Gc.gameSceneController.PauseMenu!.ActiveSelf);
        // After the victory this toggle must do nothing; if it resumed play, the clock could run
        // again.
        p.Gc.gameSceneController.PauseGame();
        Assert.True(Time_Manager.chkwin_lose);
        p.Host.StepSeconds(7);
        Assert.Equal(1.5f, clock.StartTime);
        Assert.True(p.Gc.gameSceneController.WinMenu!.ActiveSelf);
        Assert.False(p.Gc.gameSceneController.LoseMenu!.ActiveSelf);
    }

    [Fact]
    public void Time_up_loses_the_level_once_and_then_shows_nought()
    {
        using var p = Level(300);
        StepUntilCounting(p);
        var clock = Clock(p);
        // Less than one tick of 1/60 s, so the very next step uses it up.
        clock.StartTime = 0.01f;
        p.Host.Step();
        Assert.True(p.Gc.gameEnded);
        Assert.True(clock.chktime);
        p.Host.Step();
        Assert.Equal("0:00", clock.TimeText!.Text);
        p.Host.StepSeconds(3);
        // Three more seconds pass with the time used up, so a loss declared again on a later tick
        // would show as a second log line.
        Assert.Single(p.Host.LogLines, l => l.Text.StartsWith("Level 300 lost"));
        Assert.True(p.Gc.gameSceneController!.LoseMenu!.ActiveSelf);
        Assert.Equal("Time's up", p.Gc.txtLoseReason!.Text);
    }
}
