/*
 * Plays the board inside the full game scene, so that aiming, flight, landing, bursting, scoring
 * and winning run as one chain. Scene swaps in the test tables and a hand-written level before the
 * scene loads, and the tests wait with StepUntilReady before each shot. Fire then shoots the
 * loaded bullet and steps the host until the board lists it, after which the tests step on and
 * read the board and the controller.
 */
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Tests.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Board;

/// <summary>The board in the real game scene, played with the pointer.</summary>
[Collection("engine")]
public class GameSceneBoardTests
{
    const int Level = 5;

    static PlayHost Scene(string levelText) => new(Level, beforeLoad: h =>
    {
        Fixtures.Tables(h.Engine.Resources);
        h.Engine.Resources.Override(MapData.LevelPath(Level), levelText);
    });

    static BubbleBoard BoardOf(PlayHost p) => (BubbleBoard)p.Board;

    /// <summary>Fires the loaded bullet at a world point and steps until the board has taken it.</summary>
    static Bubble Fire(PlayHost p, Vector3 at)
    {
        // Taken before the shot, because the wait below must follow this bullet and not whichever
        // one is loaded afterwards.
        var bullet = p.Gc._loadedBubble!;
        p.ShootAt(at);
        // A bullet that bursts at once may already have left the list, so the kill mark ends the
        // wait as well.
        Assert.True(p.Host.StepUntil(() => BoardOf(p)._bubbleList.Contains(bullet) || bullet.markedToKill, 240), "the shot never landed");
        return bullet;
    }

    [Fact]
    public void A_shot_lands_next_to_a_single_and_the_next_makes_a_group_that_bursts()
    {
        // Two red singles at the ends of the top row: every bullet is red.
        using var p = Scene(Levels.Hex("1 . . . . . . . . 1"));
        p.StepUntilReady();
        var board = BoardOf(p);
        var right = board.GetBubbleAtGrid(9, 0)!;
        // The bubble at (9, 0) has (9, -1) and (10, -1) below it; aiming left of its centre brings
        // the shot into the first.
        var aim = right.Transform.Position + new Vector3(-0.05f, 0, 0);

        var first = Fire(p, aim);
        Assert.Equal((9, -1), (first._positionX, first._positionY));
        Assert.Same(board.Transform, first.Transform.Parent);
        Assert.Equal(board.CellCentre(9, -1), first.Transform.LocalPosition);
        Assert.Contains(right, first.linkedBubbles);
        p.Host.Step(3);
        Assert.Equal(3, board._bubbleList.Count); // a pair bursts nothing
        Assert.Equal(0, p.Gc.ComboCount);
        Assert.Equal(0, p.Gc.CurrentScore);

        p.StepUntilReady();
        var second = Fire(p, aim);
        p.Host.Step(3);
        Assert.Equal(1, p.Gc.ComboCount);
        Assert.True(second.markedToKill && first.markedToKill && right.markedToKill);
        Assert.Single(board._bubbleList); // the left single stays
        p.Host.StepSeconds(2.5f);
        Assert.False(right.IsAlive());
        Assert.Equal(Fixtures.Combo(1) + 3 * 10, p.Gc.CurrentScore);
        Assert.False(p.Gc.gameEnded);
    }

    [Fact]
    public void Clearing_the_board_wins_the_level()
    {
        using var p = Scene(Levels.Hex("1 1 . . . . . . . ."));
        p.StepUntilReady();
        var board = BoardOf(p);
        var target = board.GetBubbleAtGrid(1, 0)!.Transform.Position + new Vector3(-0.2f, 0, 0);
        // The shot makes a third red, so one burst empties the board.
        var shot = Fire(p, target);
        Assert.Equal((1, -1), (shot._positionX, shot._positionY));
        Assert.True(p.Host.StepUntil(() => p.Gc.gameEnded, 10));
        Assert.Empty(board._bubbleList);
        Assert.True(p.Host.StepUntil(() => p.Gc.gameSceneController!.WinMenu!.ActiveSelf, 60 * 10), "no win panel");
    }
}
