/*
 * Steps a headless game scene and checks the controller's rules for play: the kill and drop lists,
 * flights and walls, pausing, the danger countdown and the panels of the endless and bonus modes.
 * Each test builds its own host through Level, most often lets it run until play is ready, sets
 * controller fields directly and then steps the host so that the game's own update acts on them.
 * The shared "engine" collection keeps xUnit from running these classes side by side, which
 * matters because the game holds static state.
 */
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

[Collection("engine")]
public class ControllerTests
{
    static PlayHost Level(string layout, int shots = 30, GameMode mode = GameMode.PUZZLE_MODE) =>
        new(1, mode, 7, h =>
        {
            Fixtures.Tables(h.Engine.Resources, shots: shots);
            h.Engine.Resources.Override("MapData/config_level_data_1", layout);
        });

    /// <summary>
    /// Each bubble is offered three times. The first bubble enters the kill list, so its second
    /// kill and its drop are ignored; the second enters the drop list, so its later kill and drop
    /// are ignored.
    /// </summary>
    [Fact]
    public void A_bubble_is_queued_once_and_the_first_list_it_enters_wins()
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        var list = p.Board.getBubbleList()!;
        var a = list[0];
        var b = list[1];
        p.Gc.AddBubbleToKillList(a);
        p.Gc.AddBubbleToKillList(a);
        p.Gc.AddBubbleToDropList(a);
        p.Gc.AddBubbleToDropList(b);
        p.Gc.AddBubbleToKillList(b);
        p.Gc.AddBubbleToDropList(b);
        Assert.Equal(new[] { a }, p.Gc.KillList);
        Assert.Equal(new[] { b }, p.Gc.DropList);

        // Executing empties both lists and marks the bubbles at once, but their removal takes
        // time, so they are checked as gone only after 2.2 s.
        p.Gc.ExecuteBubbleLists();
        Assert.Empty(p.Gc.KillList);
        Assert.Empty(p.Gc.DropList);
        Assert.True(a.markedToKill && b.markedToKill);
        // The routines run on the controller: stopping the bubbles' own routines does not stop them.
        a.StopAllCoroutines();
        b.StopAllCoroutines();
        p.Host.StepSeconds(2.2f);
        Assert.False(a.IsAlive());
        Assert.False(b.IsAlive());
        Assert.Equal(20, p.Gc.CurrentScore);
    }

    [Fact]
    public void Queued_bursts_and_falls_still_run_while_paused_and_after_the_end()
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        var list = p.Board.getBubbleList()!;
        var a = list[0];
        var b = list[1];
        p.Gc.gamePaused = true;
        p.Gc.AddBubbleToKillList(a);
        p.Host.Step();
        Assert.True(a.markedToKill);
        p.Gc.gameEnded = true;
        p.Gc.AddBubbleToDropList(b);
        p.Host.Step();
        Assert.True(b.markedToKill);
    }

    /// <summary>
    /// Velocity is a distance per step: one bubble goes from -3.7 to -3.8, past the bottom line,
    /// the other from -1 to -0.9 and then -0.8. The falling one stands first in the flight list, so
    /// taking it out must not cost the next one its move in the same step.
    /// </summary>
    [Fact]
    public void A_bubble_crossing_the_bottom_line_leaves_the_flight_and_bursts_while_the_others_move_on()
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        var down = p.Gc._loadedBubble!;
        var side = p.Gc._waitingBubble!;
        p.Gc._loadedBubble = null;
        p.Gc._waitingBubble = null;
        p.Gc.RemainBubbleShoot = 0; // no new bullets in the way
        down.Transform.Position = new Vector3(0, -3.7f, 0);
        down.velocity = new Vector2(0, -0.1f);
        down.isMoving = true;
        side.Transform.Position = new Vector3(-1, -3.5f, 0);
        side.velocity = new Vector2(0.1f, 0);
        side.isMoving = true;
        p.Gc._flyingBubbles.Add(down);
        p.Gc._flyingBubbles.Add(side);

        p.Host.Step();
        Assert.Equal(new[] { side }, p.Gc._flyingBubbles);
        Assert.True(down.markedToKill);
        Assert.Equal(-0.9f, side.Transform.Position.X, 4);
        p.Host.Step();
        Assert.Equal(-0.8f, side.Transform.Position.X, 4);
    }

    /// <summary>
    /// The results are 0 for no wall, 1 left, 2 right, 3 top and 4 bottom. Height is tested before
    /// the sides, so the corner (-2.03, 3.8) gives 3 and not 1, and (1.99, -3.8) gives 4 and not 2.
    /// A height of 3.7875 still counts as inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(0f, 3.7875f, 0)]
    [InlineData(0f, 3.79f, 3)]
    [InlineData(0f, -3.79f, 4)]
    [InlineData(-2.03f, 0f, 1)]
    [InlineData(1.99f, 0f, 2)]
    [InlineData(-2.03f, 3.8f, 3)]
    [InlineData(1.99f, -3.8f, 4)]
    public void The_wall_test_checks_top_bottom_left_right_in_that_order(float x, float y, int expected)
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        var b = p.Gc._loadedBubble!;
        p.Gc._flyingBubbles.Add(b);
        Assert.Equal(expected, p.Gc.onBubbleMove(new Vector3(x, y, 0), b));
        Assert.Equal(expected != 4, p.Gc._flyingBubbles.Contains(b));
    }

    [Fact]
    public void A_flying_shot_bounces_off_the_side_walls()
    {
        using var p = Level(Fixtures.Block(2, 1));
        p.StepUntilReady();
        var b = p.Gc._loadedBubble!;
        p.Gc.ShootBubble(p.Loaded + new Vector3(3f, 1f, 0));
        Assert.True(p.Host.StepUntil(() => b.velocity.X < 0, 60));
        // The step that turns the velocity round also puts the bubble back at the wall, so its
        // position can be compared with the limit and shows no overshoot.
        Assert.Equal(GameplayController.RightWall - Bubble.BUBBLE_RADIUS / 2, b.Transform.Position.X, 4);
        // The shot may stop before it gets to the left wall. The wait then ends because isMoving
        // is false, and the check of the left wall is skipped.
        Assert.True(p.Host.StepUntil(() => b.velocity.X > 0 || !b.isMoving, 120));
        if (b.velocity.X > 0) Assert.Equal(GameplayController.LeftWall + Bubble.BUBBLE_RADIUS / 2, b.Transform.Position.X, 4);
    }

    [Fact]
    public void The_back_key_pauses_and_resumes_and_does_nothing_after_the_end()
    {
        using var p = Level(Fixtures.Block(3, 1));
        var gsc = p.Host.Find<GameSceneController>();
        p.Host.PressBack();
        p.Host.Step();
        Assert.False(p.Gc.gamePaused); // not before play has opened
        p.StepUntilReady();

        p.Host.PressBack();
        p.Host.Step();
        Assert.True(p.Gc.gamePaused);
        Assert.True(gsc.PauseMenu!.ActiveSelf);
        Assert.False(gsc.PauseButton!.Enabled);
        // Paused: no aiming, no new bullets, flights hold.
        p.Host.PointerDownWorld(p.Loaded + new Vector3(0, 2, 0));
        p.Host.Step();
        Assert.False(p.Gc._usingArrow);
        p.Host.PointerUp();
        p.Host.Step();

        p.Host.PressBack();
        p.Host.Step();
        Assert.False(p.Gc.gamePaused);
        Assert.False(gsc.PauseMenu.ActiveSelf);
        Assert.True(gsc.PauseButton.Enabled);

        p.Gc.AnnounceDefeated();
        // The end of the game turns off Interactable, whereas the pause turned off Enabled, so the
        // two states are checked separately.
        Assert.False(gsc.PauseButton.Interactable);
        p.Host.PressBack();
        p.Host.Step();
        Assert.False(p.Gc.gamePaused);
    }

    [Fact]
    public void The_pause_button_and_the_resume_button_toggle_the_pause()
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        var gsc = p.Host.Find<GameSceneController>();
        p.Host.Click(gsc.PauseButton!.GetComponent<UIRect>()!.Area.Center);
        Assert.True(p.Gc.gamePaused);
        var resume = gsc.PauseMenu!.Transform.Find("PauseMenuPanel")!.Find("ResumeButton")!.GameObject.GetComponent<UIRect>()!;
        p.Host.Click(resume.Area.Center);
        Assert.False(p.Gc.gamePaused);
        // The click that resumes must not also reach the launcher as a shot.
        Assert.Empty(p.Gc._flyingBubbles);
    }

    /// <summary>
    /// The exact float value is rounded, and a tie goes to the even digit: 4.125 is stored exactly
    /// and gives 4.12. 2.675f is stored slightly below its decimal value and gives 2.67, while
    /// 4.135f and 0.165f are stored slightly above and round up. A negative time shows as 0.
    /// </summary>
    [Theory]
    [InlineData(4.25f, "4.25")]
    [InlineData(3.5f, "3.5")]
    [InlineData(0f, "0")]
    [InlineData(-1.2f, "0")]
    [InlineData(4.125f, "4.12")]
    [InlineData(4.135f, "4.14")]
    [InlineData(2.999f, "3")]
    [InlineData(0.165f, "0.17")]
    [InlineData(2.675f, "2.67")]
    public void The_danger_countdown_shows_hundredths_without_trailing_zeros(float time, string shown)
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.Host.Step();
        Assert.False(p.Gc.mtime!.ActiveSelf);
        p.Gc.DisplayTime(time);
        Assert.True(p.Gc.mtime.ActiveSelf);
        Assert.Equal(shown, p.Gc.mtime.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void The_endless_score_and_stage_panels_stand_level_and_as_far_from_either_edge_on_a_rounded_band()
    {
        using var p = Level(Fixtures.Block(3, 1), mode: GameMode.ENDLESS_MODE);
        p.Host.Step();
        var score = p.Gc.RECT_ScoreBoard!.ScaledArea;
        var stage = p.Host.FindObject("LevelPanel")!.GetComponent<UIRect>()!.ScaledArea;
        // Both margins are measured on a width of 480. Comparing Y + Height instead of Y lets the
        // panels differ in height and still share one edge.
        Assert.Equal(score.X, 480 - (stage.X + stage.Width), 1);
        Assert.Equal(score.Y + score.Height, stage.Y + stage.Height, 1);
        Assert.Equal(ImageType.Sliced, p.Gc.HUDBGEndless!.GetComponent<UIImage>()!.Type);
    }

    [Fact]
    public void Endless_mode_hides_the_shot_and_squirrel_panels_and_its_shots_never_run_out()
    {
        using var p = Level(Fixtures.Block(3, 1), mode: GameMode.ENDLESS_MODE);
        p.Host.Step();
        Assert.Equal(-1, p.Gc.RequiredSquirrel);
        Assert.False(p.Gc.BubbleRemainBoard!.ActiveSelf);
        Assert.False(p.Gc.SquirrelCounter!.ActiveSelf);
        Assert.True(p.Gc.HUDBGEndless!.ActiveSelf);
        Assert.True(p.Gc.SplitBar!.ActiveSelf);
        Assert.Equal(new Vector2(-134, -16), p.Gc.RECT_ScoreBoard!.AnchoredPosition);
        Assert.Equal(new Vector2(-122, -52), p.Gc.RECT_StarBar!.AnchoredPosition);
        Assert.Equal(new Vector2(470, 12.8f), p.Gc.RECT_StarRealBar!.SizeDelta);
        Assert.All(p.Gc.StarTargetFlags, f => Assert.False(f.ActiveSelf));
        Assert.Equal(GlobalData.ENDLESS_TARGET_EACHLEVEL, p.Gc.EndlessTargetScore);
        p.StepUntilReady();
        Assert.Equal(-3, p.Gc.RemainBubbleShoot);
        // The bar shows (score - last) / (target - last), here (150000 - 100000) / (300000 -
        // 100000) = 0.25.
        p.Gc.EndlessLastScore = 100000;
        p.Gc.EndlessTargetScore = 300000;
        p.Gc.GiveBubblePoint(150000);
        p.Host.Step();
        Assert.Equal(0.25f, p.Gc.Starbar!.FillAmount, 4);
        // Far into a game the scores no longer fit a float exactly; the stage's progress still does.
        p.Gc.EndlessLastScore = 16_777_217;
        // 16,777,217 is 2^24 + 1, the first whole number a float cannot hold. Converted before the
        // subtraction, the scores would become 16,777,216 and 16,777,218 and the bar would show 2
        // / 200000, so the difference has to be taken first.
        p.Gc.EndlessTargetScore = 16_777_217 + 200000;
        p.Gc.CurrentScore = 16_777_217 + 1;
        p.Gc.needUpdateStar = true;
        p.Host.Step();
        Assert.Equal(1f / 200000, p.Gc.Starbar.FillAmount, 7);
    }

    [Fact]
    public void Bonus_mode_plays_on_the_puzzle_board_leaves_the_squirrel_text_and_the_star_bar_and_a_win_does_nothing()
    {
        using var p = Level(Fixtures.Block(3, 1), mode: GameMode.BONUS_MODE);
        p.StepUntilReady();
        // IsType accepts the exact class only, so the derived endless board would fail here.
        Assert.IsType<BubbleBoard>(p.Board);
        string counter = p.Gc.txtCounter!.Text;
        p.Gc.CurrentSquirrel = 4;
        p.Gc.GiveBubblePoint(5000);
        p.Host.Step();
        Assert.Equal(counter, p.Gc.txtCounter.Text);
        Assert.Equal(0f, p.Gc.Starbar!.FillAmount);
        Assert.Equal("5000", p.Gc.txtScore!.Text);
        p.Gc.AnnounceVictory();
        Assert.False(p.Gc.gameEnded);
    }
}
