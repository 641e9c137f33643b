/*
 * Runs endless mode in the headless engine and checks the automatic players against the real
 * scene. One test plays whole games through EndlessPlay.Play and judges the summary it returns.
 * The other drives the scene itself: it waits for the board to rest, copies it, lets Planner
 * choose on the copy, presses and releases at the chosen aim point, and compares the predicted
 * cell with the one the bubble takes.
 */
using System.Numerics;
using Hazelpop.AutoPlay;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Levels;

/// <summary>The players of the endless proof, in the real game scene through the pointer.</summary>
[Collection("engine")]
public class EndlessPlayTests
{
    [Theory]
    [InlineData("novice", 1)]
    [InlineData("casual", 2)]
    public void A_person_like_player_loses_an_endless_game_as_the_game_decides_at_a_persons_pace(string model, int seed)
    {
        var r = EndlessPlay.Play(seed, new PersonPlayer(Skill.ByName(model)!, seed), maxSeconds: 3600);
        Assert.True(r.Lost, $"not lost: {r.Note}");
        Assert.Null(r.Note);
        Assert.True(r.Shots >= 10, $"{r.Shots} shots");
        // Thinking 1-3.5 s a shot, plus the flight: a person's pace, with the field sinking meanwhile.
        Assert.InRange(r.Seconds / r.Shots, 1.5, 6);
        Assert.Equal(r.StageSeconds.Count, r.Stages);
        Assert.True(r.Score > 0);
    }

    [Fact]
    public void The_endless_board_copy_lands_shots_where_the_game_does()
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(4);
        GameEntry.PrepareEndless();
        host.LoadScene("GameScene");
        var gc = host.Find<GameplayController>();
        Assert.True(host.StepUntil(() => gc.gameStarted, 60 * 20));
        var planner = new Planner { Replies = 0, StepDeg = 1.0 };
        int shots = 0, missed = 0;
        while (shots < 25 && !gc.gameEnded)
        {
            // A prediction can be compared only if the copy is taken with nothing in flight, the
            // next bubble at rest and no board update waiting. The game may also end during this
            // wait.
            Assert.True(host.StepUntil(() => gc.gameEnded || (gc._flyingBubbles.Count == 0 && gc._loadedBubble.IsAlive() && !gc._loadedBubble!.isMoving
                                                             && !((BubbleBoard)gc._bubbleBoard!).needUpdateBoard), 60 * 5));
            if (gc.gameEnded) break;
            host.StepSeconds(1);
            var cam = host.Engine.MainCamera!;
            var from = gc._loadedBubble!.Transform.Position;
            planner.VelocityFor = a => GamePlayer.VelocityFor(gc, cam, from, a);
            var sim = GamePlayer.Copy((BubbleBoard)gc._bubbleBoard!, gc);
            Assert.True(sim.Endless);
            var choice = planner.Choose(sim, new Vector2(from.X, from.Y), gc._loadedBubble.ID, 0);
            // Keeps hold of this bubble, because its landing cell is read after the release, when
            // the controller may already hold another one.
            var shot = gc._loadedBubble;
            var at = GamePlayer.AimPoint(cam, from, choice.AngleDeg);
            host.PointerDown(at);
            host.Step();
            host.PointerUp(at);
            host.Step();
            Assert.True(host.StepUntil(() => shot!._positionX >= 0, 60 * 5), "the shot never landed");
            shots++;
            if ((shot._positionX, shot._positionY) != choice.Cell) missed++;
        }
        // The game may end before 25 shots, but fewer than 20 would prove little. The limit below
        // is an integer division: for 20 to 25 shots it allows two misses.
        Assert.True(shots >= 20, $"{shots} shots");
        // The field sinks a little during a flight; the copy may miss by a cell now and then, not often.
        Assert.True(missed <= shots / 10, $"{missed} of {shots} shots landed elsewhere than predicted");
    }
}
