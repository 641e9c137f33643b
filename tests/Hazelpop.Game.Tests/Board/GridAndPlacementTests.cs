using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Board;

[Collection("engine")]
public class GridAndPlacementTests
{
    const float R = Bubble.BUBBLE_RADIUS;

    static string[] Rows(int count)
    {
        // Alternating rows from a shifted top row; the lowest row keeps its left cell so the parity holds.
        var rows = new string[count];
        for (int i = 0; i < count; i++)
            rows[i] = i % 2 == 0 ? "1 2 3 1 2 3 1 2 3 1" : "2 3 1 2 3 1 2 3 1 2 3";
        return rows;
    }

    [Theory]
    [InlineData(12, 4.475f, 1.475f)]
    [InlineData(5, 3f, 0f)]
    [InlineData(8, 3f, 0f)]
    [InlineData(9, 3.2f, 0.2f)]
    public void Board_and_camera_start_at_the_top_of_the_level(int rows, float boardY, float cameraY)
    {
        using var f = new BoardFixture(Levels.Hex(Rows(rows)));
        Assert.Equal(boardY, f.Board.Transform.Position.Y, 4);
        Assert.Equal(cameraY, f.Camera.Transform.Position.Y, 4);
        Assert.True(f.Board.isDoneLoading());
        Assert.Equal(rows, f.Board.getMapData()!.MapSizeY);
        Assert.Equal(rows * 10 + rows / 2, f.List.Count);
    }

    [Fact]
    public void Cell_centres_by_parity()
    {
        // Top row full (parity true): the lowest row is full too and leaves its left cell empty.
        using (var f = new BoardFixture(Levels.Hex("1 2 3 1 2 3 1 2 3 1 2", "3 1 2 3 1 2 3 1 2 3", ". 1 2 3 1 2 3 1 2 3 1")))
        {
            Assert.True(f.Board.mapData!.isStartWithLeft);
            Assert.Equal(new Vector3(0, 0, -0.5f), f.At(0, 0).Transform.LocalPosition);
            Assert.Equal(new Vector3(0.2125f, -0.425f, -0.5f), f.At(0, -1).Transform.LocalPosition);
            Assert.Same(f.Board.Transform, f.At(0, 0).Transform.Parent);
        }
        using (var f = new BoardFixture(Levels.Hex("1 2 3 1 2 3 1 2 3 1", "3 1 2 3 1 2 3 1 2 3 1", "1 2 3 1 2 3 1 2 3 1")))
        {
            Assert.False(f.Board.mapData!.isStartWithLeft);
            Assert.Equal(new Vector3(0.2125f, 0, -0.5f), f.At(0, 0).Transform.LocalPosition);
            Assert.Equal(new Vector3(0, -0.425f, -0.5f), f.At(0, -1).Transform.LocalPosition);
        }
    }

    [Theory]
    // Parity false: R/2 when a full row uses its left cell, else 0.
    [InlineData(new[] { "1 2 3 1 2 3 1 2 3 1", "3 1 2 3 1 2 3 1 2 3 1", "1 2 3 1 2 3 1 2 3 1" }, 0.2125f)]
    [InlineData(new[] { "1 2 3 1 2 3 1 2 3 1", ". 1 2 3 1 2 3 1 2 3 1", "1 2 3 1 2 3 1 2 3 1" }, 0f)]
    // Parity true: 0 when a full row uses its right cell; R/2 when a shifted row uses its left cell; else -R/2.
    [InlineData(new[] { "1 2 3 1 2 3 1 2 3 1 2", "3 1 2 3 1 2 3 1 2 3", ". 1 2 3 1 2 3 1 2 3 1" }, 0f)]
    [InlineData(new[] { "1 2 3 1 2 3 1 2 3 1 .", "3 1 2 3 1 2 3 1 2 3", ". 1 2 3 1 2 3 1 2 3 ." }, 0.2125f)]
    // (With a full row's left cell used as well, this placement would put it beyond the wall: such a level is refused.)
    [InlineData(new[] { ". 2 3 1 2 3 1 2 3 1 .", ". 1 2 3 1 2 3 1 2 3", ". 1 2 3 1 2 3 1 2 3 ." }, -0.2125f)]
    // The walk goes on past a shifted row's left cell and a later full row's right cell still makes it 0.
    [InlineData(new[] { "1 2 3 1 2 3 1 2 3 1 .", "3 1 2 3 1 2 3 1 2 3", ". 1 2 3 1 2 3 1 2 3 1" }, 0f)]
    public void HorizontalOffsetOfTheLayout(string[] rows, float offset)
    {
        using var f = new BoardFixture(Levels.Hex(rows));
        Assert.Equal(offset, f.Board.GetMapDisplacement(), 5);
        Assert.Equal(GameplayController.LeftWall + offset, f.Board.Transform.Position.X, 5);
    }

    static (int, int)[] Cells(IEnumerable<Bubble> bubbles) => bubbles.Select(b => (b._positionX, b._positionY)).ToArray();

    [Fact]
    public void Neighbours_follow_row_parity()
    {
        // Parity false: the top row is shifted.
        using var f = new BoardFixture(Levels.Hex("1 2 3 1 2 3 1 2 3 1", "3 1 2 3 1 2 3 1 2 3 1", "1 2 3 1 2 3 1 2 3 1"));
        var board = f.Board;
        (int, int)[] Around(int x, int y) => Enumerable.Range(0, 6).Select(o => { board.GetNeighbourCell(x, y, o, out var nx, out var ny); return (nx, ny); }).ToArray();
        Assert.Equal(new[] { (2, 0), (3, 1), (4, 1), (4, 0), (3, -1), (4, -1) }, Around(3, 0));
        Assert.Equal(new[] { (2, -1), (2, 0), (3, 0), (4, -1), (2, -2), (3, -2) }, Around(3, -1));
        // Links are two-way and in the order the cells were found.
        Assert.Equal(new[] { (2, 0), (4, 0), (3, -1), (4, -1) }, Cells(f.At(3, 0).linkedBubbles));
        Assert.Equal(new[] { (2, -1), (2, 0), (3, 0), (4, -1), (2, -2), (3, -2) }, Cells(f.At(3, -1).linkedBubbles));
        Assert.All(f.List, b => Assert.All(b.linkedBubbles, n => Assert.Contains(b, n.linkedBubbles)));

        // Parity true: the top row is full, its neighbours above and below are x - 1 and x.
        using var g = new BoardFixture(Levels.Hex("1 2 3 1 2 3 1 2 3 1 2", "3 1 2 3 1 2 3 1 2 3", ". 1 2 3 1 2 3 1 2 3 1"));
        g.Board.GetNeighbourCell(3, 0, 4, out var bx, out var by);
        g.Board.GetNeighbourCell(3, 0, 5, out var cx, out var cy);
        Assert.Equal((2, -1, 3, -1), (bx, by, cx, cy));
        g.Board.GetNeighbourCell(3, -1, 4, out bx, out by);
        Assert.Equal((3, -2), (bx, by));
    }

    [Fact]
    public void Contact_test_skips_surrounded_bubbles()
    {
        using var f = new BoardFixture(Levels.Hex("1 2 3 1 2 3 1 2 3 1", "3 1 2 3 1 2 3 1 2 3 1", "1 2 3 1 2 3 1 2 3 1"));
        var inner = f.At(3, -1);
        Assert.Equal(6, inner.linkedBubbles.Count);
        Assert.False(f.Board.MeetAnyBubble(inner.Transform.Position));
        var edge = f.At(3, -2);
        var p = edge.Transform.Position;
        Assert.True(f.Board.MeetAnyBubble(p));
        Assert.True(f.Board.MeetAnyBubble(p + new Vector3(0.249f, -0.249f, 0)));
        Assert.False(f.Board.MeetAnyBubble(p + new Vector3(0, -0.25f, 0))); // strict
        Assert.False(f.Board.MeetAnyBubble(p + new Vector3(0, -0.3f, 0)));
    }

    [Fact]
    public void Colour_query_draws_plain_colours_and_never_the_last_bubble()
    {
        using (var f = new BoardFixture(Levels.Hex("4 7 . . . . . . . .")))
        {
            for (int i = 0; i < 40; i++) Assert.Equal(4, f.Board.GetRandomColor());
        }
        // A level file like this is refused (no first bullet); the board gets there by play, made here by hand.
        using (var f = new BoardFixture(Levels.Hex("1 14 15 17 6 . . . . .")))
        {
            f.At(0, 0).SetBubbleColor(13, false);
            Assert.Equal(-1, f.Board.GetRandomColor()); // the only plain colour is the last bubble
            f.List.RemoveAt(4);
            Assert.Equal(-1, f.Board.GetRandomColor());
            f.List.Clear();
            Assert.Equal(-1, f.Board.GetRandomColor());
        }
        using (var f = new BoardFixture(Levels.Hex("5 . . . . . . . . .")))
            Assert.Equal(5, f.Board.GetRandomColor());
        using (var f = new BoardFixture(Levels.Hex("1 13 2 301 3004 3 . . . 9")))
        {
            var seen = Enumerable.Range(0, 300).Select(_ => f.Board.GetRandomColor()).ToHashSet();
            Assert.Equal(new HashSet<int> { 1, 2, 3, 4 }, seen); // a ring counts by its colour, 9 is last
        }
    }

    [Fact]
    public void A_level_with_every_special_kind_loads_each_with_its_part()
    {
        using var f = new BoardFixture(Levels.Hex(
            "1 13 14 15 17 301 203 404 3005 302",
            "2 3 18 18 1 2 3 1 2 3 1"));
        (int id, int special, string part, bool frozen)[] expected =
        {
            (1, 0, "TheBubble", false), (13, 0, "TheBubble", false), (14, 0, "TheBubble", false),
            (15, 0, "TheBubble", false), (17, 0, "TheBubble", false), (3, 1, "TheRingSquirrel", false),
            (2, 3, "TheBlankBubble", false), (4, 4, "TheBubble", true), (5, 0, "TheChangingBubble", false),
            (3, 2, "TheBubble", false),
        };
        for (int x = 0; x < 10; x++)
        {
            var b = f.At(x, 0);
            Assert.Equal(expected[x], (b.ID, b.special, b.ShowingPart!.Name, b.isFreezed));
        }
        Assert.InRange(f.At(2, -1).ID, 1, 10);
        Assert.InRange(f.At(3, -1).ID, 1, 10);
        Assert.Equal(21, f.List.Count);
    }

    [Fact]
    public void Random_colour_cells_take_a_plain_colour_of_the_level()
    {
        using var f = new BoardFixture(Levels.Hex("18 18 18 18 18 4 6 13 18 18"), seed: 7);
        Assert.All(f.List, b => Assert.Contains(b.ID, new[] { 4, 6, 13 }));
        Assert.Equal(10, f.List.Count);
        Assert.Equal(Cells(f.List), Enumerable.Range(0, 10).Select(x => (x, 0)).ToArray()); // layout order
    }

    [Fact]
    public void Scrolls_to_the_lowest_row_one_step_per_frame()
    {
        var rows = Rows(15);
        using var f = new BoardFixture(Levels.Hex(rows));
        float start = f.Board.Transform.Position.Y;
        Assert.Equal(-0.2f + R * 14, start, 4);
        // Take the lowest row away: the board sinks towards the new rest height.
        foreach (var b in f.List.Where(b => b._positionY == -14).ToList()) { f.List.Remove(b); GameObject.Destroy(b.GameObject); }
        f.Board.needUpdateMoving = true;
        f.Host.Step();
        Assert.Equal(start - 0.03f, f.Board.Transform.Position.Y, 4);
        Assert.True(f.Ctrl.needUpdateArrowPosition);
        f.Host.Step(20);
        Assert.Equal(-0.2f + R * 13, f.Board.Transform.Position.Y, 4);
        Assert.False(f.Board.needUpdateMoving);

        // A lowest bubble in row -14 makes the board rest at 5.75.
        f.Board.lowestBubbleY = -14;
        f.Board.needUpdateMoving = true;
        for (int i = 0; i < 100; i++) f.Board.UpdateMoving();
        Assert.Equal(5.75f, f.Board.Transform.Position.Y, 4);
        // A shallow field rests with its top row at 3.
        f.Board.lowestBubbleY = -3;
        for (int i = 0; i < 200; i++) f.Board.UpdateMoving();
        Assert.Equal(3f, f.Board.Transform.Position.Y, 4);
    }
}
