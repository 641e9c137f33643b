/*
 * Checks the moving extras around the board: the freed squirrels' figures, the star particles of
 * the win menu and the paths of bubbles that leave the board. Each test starts an effect directly,
 * through its controller, a menu or a coroutine, then steps the host and looks at where things
 * are. The endless figures are held in the static publicList, so hosts share it.
 */
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

[Collection("engine")]
public class EffectsTests
{
    [Fact]
    public void Freed_squirrels_fill_the_endless_row_of_six_and_the_seventh_replaces_the_first()
    {
        using var p = EndSequenceTests.Level(mode: GameMode.ENDLESS_MODE);
        p.StepUntilReady();
        var counter = p.Host.Find<SquirrelCounterController>();
        // Two at once, then five more a little later.
        counter.CreateSquirrelFaceAt(new Vector3(0, 1, 0));
        counter.CreateSquirrelFaceAt(new Vector3(1, 1, 0));
        p.Host.Step();
        for (int i = 0; i < 5; i++) { counter.CreateSquirrelFaceAt(new Vector3(-1, 2, 0)); p.Host.Step(); }
        var row = LittleSquirrelController.publicList;
        // The list keeps all seven figures, also the one that fades out, and a figure's place is
        // its index modulo six: index 6 lands on place 0, at -1.74. The places are 0.7 apart.
        Assert.Equal(7, row.Count);
        p.Host.StepSeconds(3.2f);
        float[] xs = { -1.74f, -1.04f, -0.34f, 0.36f, 1.06f, 1.76f };
        for (int i = 1; i < 6; i++) Assert.Equal(xs[i], row[i].Transform.Position.X, 3);
        Assert.Equal(xs[0], row[6].Transform.Position.X, 3);
        Assert.All(row.Skip(1), f => Assert.Equal(LittleSquirrelController.RowY, f.Transform.Position.Y, 3));
        // The first figure faded out and is gone.
        Assert.False(row[0].IsAlive());
    }

    [Fact]
    public void A_puzzle_figure_lands_on_the_bottom_row_within_the_field()
    {
        using var p = EndSequenceTests.Level();
        p.StepUntilReady();
        p.Host.Find<SquirrelCounterController>().CreateSquirrelFaceAt(new Vector3(0, 2, 0));
        p.Host.StepSeconds(3.2f);
        var figure = p.Host.Find<LittleSquirrelController>();
        Assert.Equal(LittleSquirrelController.RowY, figure.Transform.Position.Y, 3);
        Assert.InRange(figure.Transform.Position.X, -2f, 2f);
        // Puzzle figures do not enter the static list, and none may be left in it from an earlier
        // endless host.
        Assert.Empty(LittleSquirrelController.publicList);
    }

    [Fact]
    public void Star_particles_fall_and_start_again_from_rest_with_some_mass()
    {
        using var p = EndSequenceTests.Level();
        p.StepUntilReady();
        p.Gc.gameSceneController!.WinMenu!.SetActive(true);
        p.Host.Step();
        var particles = p.Engine.FindObjectsOfType<StarParticle>();
        Assert.NotEmpty(particles);
        var one = particles[0];
        var body = one.GetComponent<Rigidbody2D>()!;
        float startY = one.rect!.AnchoredPosition.Y;
        Assert.InRange(startY, 200, 299);
        p.Host.StepSeconds(1);
        Assert.True(one.rect.AnchoredPosition.Y < startY - 50);
        Assert.True(body.Velocity.Y < 0);
        // Without clearing the velocity a particle would begin its next fall at the speed of the
        // last one. The size may come out as 0, but the mass must still reach MinMass.
        one.Reset();
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.True(body.Mass >= StarParticle.MinMass);
        Assert.Equal(one.rect.SizeDelta.X, one.rect.SizeDelta.Y);
        Assert.InRange(one.rect.SizeDelta.X, 0, 49);
    }

    // how a bubble leaves the board → it stays between the walls that the tree trunks frame
    [Theory]
    [InlineData("drop", GameMode.PUZZLE_MODE)]
    [InlineData("victory flight", GameMode.PUZZLE_MODE)]
    [InlineData("victory flight", GameMode.ENDLESS_MODE)]
    public void A_bubble_leaving_the_board_never_flies_over_the_trunks(string how, GameMode mode)
    {
        using var p = new PlayHost(1, mode);
        p.StepUntilReady(waiting: false);
        // The bubbles are copied to a separate list first, so the loops below do not depend on
        // what the routines do to the board's own list.
        var bubbles = p.Board.getBubbleList()!.Where(b => b.IsAlive()).ToList();
        float left = GameplayController.LeftWall + Bubble.BUBBLE_RADIUS / 2, right = GameplayController.RightWall - Bubble.BUBBLE_RADIUS / 2;
        foreach (var b in bubbles)
        {
            if (how == "drop") b.StartCoroutine(b.drop());
            else b.StartCoroutine(b.shootUp(0));
        }
        // the walls the shots bounce off, or the outermost cell where a bubble starts
        left = Math.Min(left, bubbles.Min(b => b.Transform.Position.X));
        right = Math.Max(right, bubbles.Max(b => b.Transform.Position.X));
        // The extremes start out of range on purpose: if no living bubble were ever sampled, the
        // range checks would fail instead of passing on nothing.
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            p.Host.Step();
            foreach (var b in bubbles.Where(b => b.IsAlive()))
            {
                min = Math.Min(min, b.Transform.Position.X);
                max = Math.Max(max, b.Transform.Position.X);
            }
        }
        Assert.InRange(min, left - 0.001f, right);
        Assert.InRange(max, left, right + 0.001f);
    }
}
