/*
 * Plays a level through key and gamepad input alone and checks aiming, swapping, pausing and the
 * answers on the end panels. Each test builds a PlayHost, steps it until the bullets rest, feeds
 * input to the host and then reads the controller's state. A held key or stick acts for as many
 * ticks as are stepped, so it has to be let go before the next phase. The scene flags are static
 * and outlive a scene; sharing one collection keeps xUnit from running these tests in parallel
 * with the others in it.
 */
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Map;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

/// <summary>A level played with the keyboard alone, and with a simulated gamepad alone.</summary>
[Collection("engine")]
public class KeyboardPlayTests
{
    [Fact]
    public void Left_and_right_turn_the_aim_in_fine_steps_and_faster_when_held()
    {
        using var p = new PlayHost(1);
        p.StepUntilReady();
        var keys = p.Host.Find<KeyboardShooter>();
        p.Host.TapKey(Key.Left); p.Host.Step();
        Assert.Equal(91, keys.Angle, 3);
        Assert.True(p.Gc._displayingArrow);
        p.Host.HoldKey(Key.Right);
        p.Host.Step(10);
        float afterTen = keys.Angle;
        p.Host.Step(10);
        float secondTen = afterTen - keys.Angle;
        // The first ten ticks turn 91 - afterTen degrees and the second ten must turn more than
        // that less one: after a first turn of 10, the second has to pass 9.
        Assert.True(secondTen > 91 - afterTen - 1, $"held turn speeds up ({91 - afterTen} then {secondTen})");
        // Long enough to run into the stop, where the angle must rest exactly on MinAngle although
        // Right is still down.
        p.Host.Step(600);
        Assert.Equal(KeyboardShooter.MinAngle, keys.Angle, 3);
        p.Host.ReleaseKey(Key.Right);
        // Takes the aim point back through the controller's own angle calculation, so the keyboard
        // and pointer paths must agree to one decimal.
        Assert.Equal(KeyboardShooter.MinAngle, p.Gc.AimAngle(keys.AimPoint(p.Gc)), 1);
    }

    [Fact]
    public void Tab_swaps_the_two_bullets()
    {
        using var p = new PlayHost(1);
        p.StepUntilReady();
        var loaded = p.Gc._loadedBubble;
        var waiting = p.Gc._waitingBubble;
        p.Host.PressKey(Key.Tab);
        // Same compares references: the bullet objects themselves must change places, not just
        // their colours.
        Assert.Same(waiting, p.Gc._loadedBubble);
        Assert.Same(loaded, p.Gc._waitingBubble);
    }

    public static TheoryData<string> Devices => new() { "keyboard", "gamepad" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_level_plays_to_its_end_with_one_device_alone(string device)
    {
        // A level that takes more than a lucky shot or two to end.
        using var p = new PlayHost(30, seed: 11);
        p.StepUntilReady();
        var h = p.Host;
        // The fixed seeds, 11 for the game and 5 here, give both devices the same list of turns
        // and make a failure repeatable.
        var rand = new Random(5);
        int shots = 0;
        for (int guard = 0; guard < 200 && !p.Gc.gameEnded; guard++)
        {
            // A timeout leaves the loop with the game still open, so it surfaces as the failed
            // gameEnded check below.
            if (!h.StepUntil(() => p.Gc.gameEnded || (p.Gc._loadedBubble.IsAlive() && !p.Gc._loadedBubble!.isMoving), 600)) break;
            if (p.Gc.gameEnded) break;
            // turn a little to a new aim, then fire
            int ticks = rand.Next(0, 30);
            bool left = rand.Next(2) == 0;
            if (device == "keyboard") h.HoldKey(left ? Key.Left : Key.Right); else h.PadStick(new Vector2(left ? -0.8f : 0.8f, 0));
            h.Step(ticks);
            // Without the release the aim would go on turning through the wait for the next
            // bullet.
            if (device == "keyboard") { h.ReleaseKey(Key.Left); h.ReleaseKey(Key.Right); } else h.PadStick(Vector2.Zero);
            int before = p.Gc.RemainBubbleShoot + p.Gc._flyingBubbles.Count;
            if (device == "keyboard") h.PressKey(Key.Space); else h.PressPad(PadButton.A);
            // Counts a press only if a bubble is in flight after it or the level has ended, so a
            // press that fires nothing adds no shot.
            if (p.Gc._flyingBubbles.Count > 0 || p.Gc.gameEnded) shots++;
            h.Step(20);
        }
        Assert.True(p.Gc.gameEnded, "the level came to its end");
        Assert.True(shots > 3);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("start")]
    public void Escape_and_the_pad_Start_pause_and_the_pause_menu_takes_Enter(string how)
    {
        using var p = new PlayHost(1);
        p.StepUntilReady();
        if (how == "escape") { p.Host.PressBack(); p.Host.Step(); } else p.Host.PressPad(PadButton.Start);
        Assert.True(p.Gc.gamePaused);
        if (how == "escape") p.Host.PressKey(Key.Enter); else p.Host.PressPad(PadButton.A);
        Assert.False(p.Gc.gamePaused);
    }

    [Theory]
    [InlineData("win")]
    [InlineData("stage")]
    [InlineData("lose")]
    public void A_first_Enter_on_an_end_panel_gives_its_main_answer(string end)
    {
        using var p = EndSequenceTests.Level(mode: end == "stage" ? GameMode.ENDLESS_MODE : GameMode.PUZZLE_MODE);
        p.StepUntilReady();
        var gsc = p.Gc.gameSceneController!;
        // Static, so a value left by an earlier test could pass the win case; after this reset
        // only the Enter below can make it true.
        LevelSelectController.PlayOnArrival = false;
        if (end == "stage")
        {
            p.Gc.CurrentScore = p.Gc.EndlessTargetScore + 10;
            p.Gc.needUpdateStar = true;
        }
        if (end == "lose") p.Gc.AnnounceDefeated(); else p.Gc.AnnounceVictory();
        var panel = end switch { "win" => gsc.WinMenu!, "stage" => gsc.EndlessWinMenu!, _ => gsc.LoseMenu! };
        Assert.True(p.Host.StepUntil(() => panel.ActiveSelf, 60 * 10), "no end panel");
        p.Host.StepSeconds(0.5f);
        p.Host.PressKey(Key.Enter);
        p.Host.Step();
        switch (end)
        {
            case "win": // NEXT: the map hops the squirrel on and starts the next level
                Assert.Equal("LevelSelect", p.Engine.Scenes.ActiveScene);
                Assert.True(LevelSelectController.PlayOnArrival);
                break;
            case "stage": // NEXT STAGE: the same game goes on
                Assert.Equal("GameScene", p.Engine.Scenes.ActiveScene);
                Assert.False(panel.ActiveSelf);
                Assert.False(p.Gc.gameEnded);
                break;
            default: // RETRY: the level again, not the map
                Assert.Equal("GameScene", p.Engine.Scenes.ActiveScene);
                // The scene name is the same before and after a retry, so a new controller object
                // is what proves the reload.
                Assert.NotSame(p.Gc, p.Host.Find<GameplayController>());
                break;
        }
    }
}
