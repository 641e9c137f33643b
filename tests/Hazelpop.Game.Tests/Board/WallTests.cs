using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Tests.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Board;

/// <summary>
/// The side walls hold everywhere: in the band above the top wall (a tall field) a flying bubble still
/// bounces, and whatever path a shot took, it lands in a cell of its row whose centre lies between the walls.
/// </summary>
[Collection("engine")]
public class WallTests
{
    const float R = Bubble.BUBBLE_RADIUS;

    /// <summary>A tall field: the top row full of colour 1, every row below it empty.</summary>
    static string TallField(int rows, bool topFull)
    {
        var lines = new string[rows];
        for (int r = 0; r < rows - 1; r++) lines[r] = Levels.Row();
        var top = new List<(int, int)>();
        // The lowest file row is empty, so the parity is false (top row shifted) unless a cell says otherwise:
        // with topFull the lowest row gets one bubble in column 18, which makes it true.
        for (int x = 0; x < (topFull ? 11 : 10); x++) top.Add((topFull ? 20 - 2 * x : 19 - 2 * x, 1));
        lines[rows - 1] = Levels.Row(top.ToArray());
        if (topFull && rows % 2 == 1) lines[0] = Levels.Row((18, 1));
        return string.Join('\n', lines);
    }

    static void AssertOnGridBetweenWalls(BubbleBoard board, Bubble b)
    {
        Assert.InRange(b._positionY, int.MinValue, 0);
        Assert.InRange(b._positionX, 0, board.IsFullRow(b._positionY) ? 10 : 9);
        float x = board.Transform.Position.X + board.CellCentre(b._positionX, b._positionY).X;
        Assert.InRange(x, GameplayController.LeftWall - 1e-3f, GameplayController.RightWall + 1e-3f);
        Assert.Equal(board.CellCentre(b._positionX, b._positionY), b.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1.9f, 0.2f)]
    [InlineData(-1.95f, -0.2f)]
    public void A_bubble_above_the_top_wall_still_bounces_off_the_side_walls(float x, float vx)
    {
        using var f = new BoardFixture(TallField(25, false));
        var s = f.Shot(1, new Vector3(x, 3.9f, 0), new Vector2(vx, 0.05f));
        s.MotionDelegate = f.Ctrl.onBubbleMove;
        f.Ctrl._flyingBubbles.Clear(); // moved by hand here, not landed
        s.UpdateMove();
        float half = R / 2;
        Assert.InRange(s.Transform.Position.X, GameplayController.LeftWall + half, GameplayController.RightWall - half);
        Assert.Equal(-vx, s.velocity.X);
        // The top test still answers first for such a point: the wall test itself is unchanged.
        Assert.Equal(3, f.Ctrl.onBubbleMove(new Vector3(2.5f, 3.9f, 0), s));
    }

    [Theory]
    [InlineData(false, 3.29f)]
    [InlineData(false, 2.44f)]
    [InlineData(false, -3.1f)]
    [InlineData(true, 2.6f)]
    [InlineData(true, -2.9f)]
    [InlineData(true, 9.5f)]
    public void A_shot_arriving_beyond_a_wall_lands_on_a_cell_between_the_walls(bool topFull, float x)
    {
        using var f = new BoardFixture(TallField(3, topFull));
        // Empty the top row's ends, so that the cells at the walls are free to take the shot.
        foreach (var b in f.List.Where(b => b._positionX is 0 or >= 9).ToList())
        {
            f.List.Remove(b);
            b.DisconnectBubble(false);
            GameObject.Destroy(b.GameObject);
        }
        float top = f.Board.Transform.Position.Y;
        var shot = f.Shot(2, new Vector3(x, top + 0.1f, 0), new Vector2(MathF.Sign(x) * 0.2f, 0.2f));
        f.Board.AddFlyingBubble(shot);
        AssertOnGridBetweenWalls(f.Board, shot);
        Assert.Equal(f.List.Count, f.List.Select(b => (b._positionX, b._positionY)).Distinct().Count());
    }

    [Theory]
    [InlineData(false, 80f)]
    [InlineData(false, 104f)]
    [InlineData(true, 78f)]
    [InlineData(true, 103f)]
    public void Steep_shots_into_a_tall_field_stay_on_the_grid(bool topFull, float degrees)
    {
        using var f = new BoardFixture(TallField(25, topFull));
        int before = f.List.Count;
        for (int shot = 0; shot < 6; shot++)
        {
            float a = degrees * MathF.PI / 180;
            var s = f.Shot(2 + shot % 3, new Vector3(0, -3.5f, 0), new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.2f);
            s.MotionDelegate = f.Ctrl.onBubbleMove;
            f.Host.Step();
            s.isMoving = true;
            for (int t = 0; t < 400 && f.Ctrl._flyingBubbles.Count > 0; t++)
            {
                s.UpdateMove();
                f.Host.Step();
            }
            Assert.Empty(f.Ctrl._flyingBubbles);
            f.Ctrl.ExecuteBubbleLists();
            f.Host.Step(3);
        }
        Assert.True(f.List.Count > before, "no shot landed");
        foreach (var b in f.List) AssertOnGridBetweenWalls(f.Board, b);
    }

    [Theory]
    [InlineData(false, 76f)]
    [InlineData(false, 104f)]
    [InlineData(true, 101f)]
    public void Aimed_shots_in_the_game_scene_land_between_the_walls_of_a_25_row_field(bool topFull, float degrees)
    {
        using var p = new PlayHost(1, seed: 486, beforeLoad: h => h.Engine.Resources.Override(MapData.LevelPath(1), TallField(25, topFull)));
        p.StepUntilReady();
        var board = (BubbleBoard)p.Board;
        int landed = 0;
        for (int shot = 0; shot < 4 && !p.Gc.gameEnded; shot++)
        {
            float a = degrees * MathF.PI / 180;
            p.ShootAt(p.Loaded + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 3);
            Assert.True(p.Host.StepUntil(() => p.Gc._flyingBubbles.Count == 0, 600), "the shot never landed");
            landed++;
            foreach (var b in board._bubbleList) AssertOnGridBetweenWalls(board, b);
            p.Host.StepUntil(() => p.Gc.gameEnded || (p.Gc._loadedBubble.IsAlive() && !p.Gc._loadedBubble!.isMoving), 300);
        }
        Assert.True(landed >= 2);
    }
}
