/*
 * Checks GetBubbleAtGrid against a plain scan of _bubbleList, first through twelve shots of play
 * and then through direct edits to the list. Scan is the reference answer, and AssertIndexAgrees
 * compares the two cell by cell after each change. A separate theory checks the row limit of level
 * tables.
 */
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Board;

/// <summary>The board's cell lookup goes through an index of cells, which must always answer as the list does.</summary>
[Collection("engine")]
public class CellIndexTests
{
    // The lookup as the list defines it: the first bubble there that still exists.
    static Bubble? Scan(BubbleBoard board, int x, int y) =>
        board._bubbleList.FirstOrDefault(b => b._positionX == x && b._positionY == y && b.IsAlive());

    /// <summary>
    /// The sweep goes past the field on purpose, for example to x = -1 and y = 1, where both
    /// lookups must give null.
    /// </summary>
    static void AssertIndexAgrees(BubbleBoard board)
    {
        for (int y = 1; y >= -14; y--)
            for (int x = -1; x <= 11; x++)
                Assert.Same(Scan(board, x, y), board.GetBubbleAtGrid(x, y));
    }

    [Fact]
    public void Lookups_follow_landings_bursts_falls_and_lists_changed_from_outside()
    {
        using var f = new BoardFixture(Levels.Hex(
            "1 1 2 2 3 3 1 1 2 2",
            "2 2 . . 1 1 . . 3 3 .",
            "3 . . . 2 . . . . 1",
            "1 . . . 2 . . . . . ."));
        var rnd = new Random(5);
        AssertIndexAgrees(f.Board);
        for (int shot = 0; shot < 12 && !f.Ctrl.gameEnded; shot++)
        {
            var s = f.Shot(1 + shot % 3, new Vector3((float)(rnd.NextDouble() * 3.6 - 1.8), -2f, 0), new Vector2(0, 0.25f));
            s.MotionDelegate = f.Ctrl.onBubbleMove;
            for (int t = 0; t < 100 && f.Ctrl._flyingBubbles.Count > 0; t++) { s.UpdateMove(); f.Host.Step(); }
            f.Ctrl.ExecuteBubbleLists();
            f.Host.Step(3);
            AssertIndexAgrees(f.Board);
        }

        // Changed behind the board's back: a bubble destroyed, one taken off the list, the list put back.
        var list = f.Board._bubbleList;
        // This copy keeps the first bubble, destroyed on the next line, so putting the list back
        // also returns a dead entry that lookups must skip.
        var all = list.ToList();
        GameObject.Destroy(list[0].GameObject);
        AssertIndexAgrees(f.Board);
        list.RemoveAt(list.Count - 1);
        AssertIndexAgrees(f.Board);
        list.Clear();
        AssertIndexAgrees(f.Board);
        list.AddRange(all);
        AssertIndexAgrees(f.Board);
        // Replaces the list object itself, so an index tied to the old instance would give stale
        // answers.
        f.Board._bubbleList = new List<Bubble>(all.Skip(1));
        AssertIndexAgrees(f.Board);
        f.Board.DropEveryThing();
        AssertIndexAgrees(f.Board);
    }

    /// <summary>
    /// Each row has two cells of one colour, cycling through 1 to 3: row 4 gets 1 + 4 % 3 = 2.
    /// </summary>
    static string Rows(int n) => string.Join('\n', Enumerable.Range(0, n).Select(r => Levels.Row((19, 1 + r % 3), (18, 1 + r % 3))));

    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    [InlineData(10000, false)]
    public void A_level_file_holds_at_most_a_thousand_rows(int rows, bool loads)
    {
        using var host = new HeadlessHost();
        var map = new MapData();
        var table = MyUtilities.ParseText(Rows(rows), 21, null);
        if (loads)
        {
            map.LoadTable(table, "MapData/tall");
            Assert.Equal(rows, map.MapSizeY);
            return;
        }
        var e = Assert.Throws<LevelDataException>(() => map.LoadTable(table, "MapData/tall"));
        Assert.Equal("MapData/tall", e.ResourcePath);
        Assert.Contains($"{rows} rows", e.Message);
        Assert.Contains("at most 1000", e.Message);
        // A refused table must leave the map empty, with no rows partly taken.
        Assert.Equal(0, map.MapSizeY);
        Assert.Empty(map.BubbleData);
    }
}
