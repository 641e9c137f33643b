/*
 * Follows a level from loading to the moment play opens. The order is: tables and board load
 * (allLoadingDone), half a second passes, MovingQueue pans the camera down to y = 0
 * (startGamePhase1Ended), the ready-go text plays, and gameStarted is set. A press inside the
 * aiming area during the wait or the pan ends that first phase early. Durations are differences of
 * TickCount divided by 60, as 60 ticks make a second. The last tests check how the level tables
 * are read and where the HUD lies.
 */
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

[Collection("engine")]
public class StartUpTests
{
    /// <summary>
    /// Twelve rows start the camera well above its resting height of 0, so there is a pan to time
    /// and to skip.
    /// </summary>
    static PlayHost Tall(int rows = 12, int seed = 7) => new(1, seed: seed, beforeLoad: h =>
    {
        Fixtures.Tables(h.Engine.Resources);
        h.Engine.Resources.Override("MapData/config_level_data_1", Fixtures.Block(rows, 2));
    });

    [Fact]
    public void A_board_loaded_in_the_first_tick_still_waits_half_a_second_before_the_pan()
    {
        using var p = Tall();
        Assert.True(p.Host.StepUntil(() => p.Gc.allLoadingDone, 10));
        long started = p.Engine.Time.TickCount;
        float camY = p.Camera.Transform.Position.Y;
        // 12 rows: board at -0.2 + 0.425 × 11, camera three units below it.
        Assert.Equal(1.475f, camY, 3);
        var queue = p.Camera.GetComponent<MovingQueue>()!;

        // The camera must drop by more than 1e-4 to count as moving, which keeps rounding from
        // being taken for the start of the pan.
        Assert.True(p.Host.StepUntil(() => p.Camera.Transform.Position.Y < camY - 1e-4f, 120));
        float waited = (p.Engine.Time.TickCount - started) / 60f;
        // The lower bound allows for rounding only. The upper one leaves two and a half ticks,
        // about 0.04 seconds, between the end of the wait and the first visible movement.
        Assert.InRange(waited, 0.5f - 1e-3f, 0.5f + 2.5f / 60f);
        Assert.True(queue.TimeMoved > 0);
        // The pan takes 0.15 seconds a row, so 12 rows take 1.8 seconds.
        Assert.Equal(12 * 0.15f, p.Gc.camMoveTime, 4);
    }

    [Fact]
    public void The_full_pan_ends_at_y_zero_and_then_the_ready_go_plays_before_play_opens()
    {
        using var p = Tall();
        var ready = p.Gc.ReadyGoText!;
        Assert.False(ready.ActiveSelf);
        Assert.True(p.Host.StepUntil(() => p.Gc.startGamePhase1Ended, 60 * 4));
        Assert.False(p.Gc.gameStarted);
        Assert.True(p.Host.StepUntil(() => ready.ActiveSelf, 30));
        Assert.Equal(0f, p.Camera.Transform.Position.Y, 4);
        Assert.Equal("ReadyGoAppear", ready.GetComponent<Animation>()!.CurrentClip);
        long shown = p.Engine.Time.TickCount;
        Assert.True(p.Host.StepUntil(() => p.Gc.gameStarted, 60));
        // Play opens about half a second after the text appears, which is 30 ticks; the range
        // leaves room for a few more.
        Assert.InRange((p.Engine.Time.TickCount - shown) / 60f, 0.49f, 0.55f);
        // The first bullet comes the moment play opens.
        Assert.True(p.Gc._waitingBubble.IsAlive());
    }

    [Fact]
    public void A_press_outside_the_aiming_area_does_not_skip_the_pan_one_inside_does_and_the_rest_runs_faster()
    {
        using var p = Tall();
        var queue = p.Camera.GetComponent<MovingQueue>()!;
        // At 0.4 of 1.8 seconds enough of the pan is left for the rejected press, the skip and the
        // timing of the rest.
        Assert.True(p.Host.StepUntil(() => queue.TimeMoved > 0.4f, 120));

        // Below the launcher: outside the aiming area.
        var outside = new Vector2(240, 8);
        var world = p.Camera.ScreenToWorld(outside);
        // A press counts as inside when the physics query at its world point finds touchableArea.
        // This confirms that the chosen screen point really misses it.
        Assert.NotSame(p.Gc.touchableArea, p.Engine.Physics.OverlapPoint(new Vector2(world.X, world.Y)));
        p.Host.PointerDown(outside);
        p.Host.Step();
        p.Host.PointerUp(outside);
        p.Host.Step();
        Assert.False(p.Gc.startGamePhase1Ended);

        // Touches count too: the first began touch decides.
        p.Host.Step(5);
        float movedBefore = queue.TimeMoved;
        p.Host.Touch(0, TouchPhase.Began, new Vector2(240, 500));
        p.Host.Step();
        Assert.True(p.Gc.startGamePhase1Ended);
        float remaining = p.Gc.camMoveTime - queue.TimeMoved;
        // A skip must not jump ahead: at most one tick at the faster rate, 2.5 / 60 seconds, may
        // have been added to the time moved.
        Assert.InRange(queue.TimeMoved, movedBefore, movedBefore + 2.5f / 60f);
        // The rest of the pan runs 2.5 times as fast: with 1.2 seconds left it takes 0.48.
        float expected = remaining / 2.5f;
        long from = p.Engine.Time.TickCount;
        p.Host.Touch(0, TouchPhase.Ended, new Vector2(240, 500));
        Assert.True(p.Host.StepUntil(() => MathF.Abs(p.Camera.Transform.Position.Y) < 1e-4f, 120));
        float took = (p.Engine.Time.TickCount - from) / 60f;
        Assert.InRange(took, expected - 2f / 60f, expected + 2f / 60f);
        Assert.True(p.Host.StepUntil(() => p.Gc.gameStarted, 60));
    }

    [Fact]
    public void The_first_began_touch_decides_a_skip_unless_the_pointer_went_down_inside()
    {
        var inside = new Vector2(240, 500);
        var outside = new Vector2(240, 8);

        using (var p = Tall())
        {
            Assert.True(p.Host.StepUntil(() => p.Gc.allLoadingDone, 10));
            // Five ticks lie well within the half-second wait, so only a skip can end the first
            // phase here.
            p.Host.Step(5);
            // Touch 0 is read first and lies outside, so it rules out the skip although touch 1 is
            // inside.
            p.Host.Touch(0, TouchPhase.Began, outside);
            p.Host.Touch(1, TouchPhase.Began, inside);
            p.Host.Step();
            Assert.False(p.Gc.startGamePhase1Ended);
            // Touches that began on an earlier tick stand still now: touch 2 is the first began touch.
            p.Host.Touch(2, TouchPhase.Began, inside);
            p.Host.Step();
            Assert.True(p.Gc.startGamePhase1Ended);
        }

        using (var p = Tall())
        {
            Assert.True(p.Host.StepUntil(() => p.Gc.allLoadingDone, 10));
            p.Host.Step(5);
            p.Host.Touch(0, TouchPhase.Began, outside);
            // The pointer is read before the touches, so its press inside wins over the touch that
            // began outside.
            p.Host.PointerDown(inside);
            p.Host.Step();
            Assert.True(p.Gc.startGamePhase1Ended);
        }
    }

    [Fact]
    public void A_press_in_the_first_wait_skips_at_once_and_also_stops_the_menu_music_fading_out()
    {
        GameObject? music = null;
        // Each call makes new fading music before the level loads and hands it over through the
        // static globalMenuMusic, so the captured variable refers to the music of the latest host.
        PlayHost Start() => new(1, beforeLoad: h =>
        {
            Fixtures.Tables(h.Engine.Resources);
            h.Engine.Resources.Override("MapData/config_level_data_1", Fixtures.Block(12, 2));
            music = AudioHelper.CreateGetFadeAudioObject(null, true, new AnimationClip("MusicFade", 1f));
            BaseManager.globalMenuMusic = music;
        });

        // Left alone, the fade ends by removing the menu music.
        using (var calm = Start())
        {
            // 1.5 seconds outlast the fade clip, which is one second long.
            calm.Host.StepSeconds(1.5f);
            Assert.False(music.IsAlive());
        }

        using var p = Start();
        Assert.True(p.Host.StepUntil(() => p.Gc.allLoadingDone, 10));
        p.Host.Step(5);
        // The music is still fading at this point, so the press has a fade to stop.
        Assert.True(music.IsAlive());
        p.Host.PointerDown(new Vector2(240, 500));
        p.Host.Step();
        Assert.True(p.Gc.startGamePhase1Ended);
        // No pan has run yet: nothing is left of it, and the camera is at its resting height at once.
        Assert.Equal(0f, p.Camera.GetComponent<MovingQueue>()!.TimeMoved);
        Assert.Equal(0f, p.Camera.Transform.Position.Y, 4);
        // This runs past the one-second fade, so music still alive has had its fade stopped and is
        // not merely unfinished.
        p.Host.StepSeconds(1.5f);
        Assert.True(music.IsAlive());
        Assert.True(p.Gc.gameStarted);
    }

    [Fact]
    public void The_start_step_reads_the_level_tables_into_shots_squirrels_stars_and_labels()
    {
        using var p = new PlayHost(41, beforeLoad: h =>
        {
            Fixtures.Tables(h.Engine.Resources, shots: 20, squirrels: 3, t1: 100, t2: 200, t3: 400);
            h.Engine.Resources.Override("MapData/config_level_data_41", Fixtures.Block(3, 1));
        });
        // A single step is enough to read the tables, and the shots are checked before any bullet
        // has been taken from them: 20 + 15 = 35.
        p.Host.Step();
        // From level 40 on a level gets 15 more shots.
        Assert.Equal(35, p.Gc.RemainBubbleShoot);
        Assert.Equal(3, p.Gc.RequiredSquirrel);
        Assert.Equal(new[] { 100, 200, 400 }, p.Gc.StarTargets);
        Assert.Equal("41", p.Gc.txtLevelLabels[0].Text);
        Assert.Equal("0/3", p.Gc.txtCounter!.Text);
        Assert.Equal("35", p.Gc.txtRemain!.Text);
        p.StepUntilReady();
        // Shots left counts the two bullets on the launcher.
        Assert.Equal(33, p.Gc.RemainBubbleShoot);
        Assert.Equal("35", p.Gc.txtRemain.Text);
    }

    [Fact]
    public void A_level_missing_from_the_tables_stops_with_an_error_naming_the_table()
    {
        using var p = new PlayHost(301, beforeLoad: h => Fixtures.Tables(h.Engine.Resources));
        p.Host.Step(5);
        Assert.Contains(p.Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("Level 301 has no row in MapData/config_aim_data"));
        // Exactly one error in five steps means that loading stops at the missing row and does not
        // fail again on each tick.
        Assert.Single(p.Host.LogLines, l => l.Level == LogLevel.Error);
        Assert.False(p.Gc.allLoadingDone);
    }

    [Fact]
    public void The_hud_stays_clear_of_the_field_above_the_top_row_and_below_the_launcher()
    {
        using var p = new PlayHost(3);
        p.StepUntilReady();
        var gc = p.Gc;
        // Screen Y grows upwards, so a top element's lower edge is Area.Y and a bottom element's
        // upper edge is Area.Y + Area.Height. Half a BUBBLE_RADIUS is added to reach the upper
        // edge of the top row's bubbles.
        float topRow = p.Host.WorldToScreen(new System.Numerics.Vector3(0, GameplayController.TopLimit + Bubble.BUBBLE_RADIUS / 2, 0)).Y;
        // The same half is taken off here to get the lower edge of the loaded bullet.
        float launcher = p.Host.WorldToScreen(gc.LoadedPosition!.Position - new System.Numerics.Vector3(0, Bubble.BUBBLE_RADIUS / 2, 0)).Y;
        foreach (var top in new[] { gc.RECT_ScoreBoard!, gc.RECT_StarBar!, gc.SquirrelCounter!.GetComponent<UIRect>()!, gc.txtLevelLabels[0].Transform.Parent!.GameObject.GetComponent<UIRect>()! })
            Assert.True(top.Area.Y >= topRow, $"{top.Name} reaches down to {top.Area.Y}, the top row's bubbles to {topRow}");
        var pause = p.Host.Find<GameSceneController>().PauseButton!.GetComponent<UIRect>()!;
        foreach (var bottom in new[] { gc.BubbleRemainBoard!.GetComponent<UIRect>()!, pause })
            Assert.True(bottom.Area.Y + bottom.Area.Height <= launcher, $"{bottom.Name} reaches up to {bottom.Area.Y + bottom.Area.Height}, the launcher down to {launcher}");
        // The pause button is no aiming point: pressing it never starts an aim.
        var world = p.Camera.ScreenToWorld(pause.Area.Center);
        Assert.NotSame(gc.touchableArea, p.Engine.Physics.OverlapPoint(new System.Numerics.Vector2(world.X, world.Y)));
    }
}
