/*
 * Plays seeded random fields shot after shot and checks the board's rules after the landings.
 * RandomField builds the field and Fire flies one bullet until it leaves the controller's flying
 * list; the test then calls ExecuteBubbleLists and steps the host, so that the landing has taken
 * effect before the bubble list is read. One Random runs through field and shots, so a failing
 * seed replays the same game. The second test also destroys bubbles between the landing and
 * ExecuteBubbleLists, and asks only that live bubbles keep separate cells and play goes on.
 */
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Board;

/// <summary>Random fields of every kind, played shot after shot: what must hold after every landing.</summary>
[Collection("engine")]
public class BoardInvariantTests
{
    /// <summary>
    /// Repeats are weights: colours 1 to 3 take 6 of the 17 places, so matching groups come up
    /// often.
    /// </summary>
    static readonly string[] Cells = { "1", "2", "3", "1", "2", "3", "13", "14", "15", "17", "104", "201", "303", "3002", "19", "20", "." };
    static readonly int[] Bullets = { 1, 2, 3, 1, 2, 3, 19, 20 };

    static BoardFixture RandomField(Random rnd, int seed)
    {
        var rows = new string[8];
        for (int r = 0; r < rows.Length; r++)
        {
            // Levels.Hex demands alternating rows; with eight of them, row 7, the lowest, is a
            // full row of 11.
            var cells = new string[r % 2 == 0 ? 10 : 11];
            for (int x = 0; x < cells.Length; x++) cells[x] = Cells[rnd.Next(Cells.Length)];
            rows[r] = string.Join(' ', cells);
        }
        rows[^1] = "1" + rows[^1][rows[^1].IndexOf(' ')..]; // the lowest row keeps its left cell: parity false
        var f = new BoardFixture(Levels.Hex(rows), seed);
        // The eight rows have 84 cells, so the field cannot hold 99 rings to free.
        f.Ctrl.RequiredSquirrel = 99;
        return f;
    }

    /// <summary>Fires a bullet from below the field and lets it fly until the board has taken it.</summary>
    static void Fire(BoardFixture f, Random rnd)
    {
        var s = f.Shot(Bullets[rnd.Next(Bullets.Length)], new Vector3((float)(rnd.NextDouble() * 3.9 - 2.0), -2.5f, 0),
            new Vector2((float)(rnd.NextDouble() - 0.5) * 0.2f, 0.25f));
        s.MotionDelegate = f.Ctrl.onBubbleMove;
        f.Host.Step(); // past the bubble's own start
        // The start has cleared the flag that Shot set; left so, the bullet would stand still
        // until the loop ran out.
        s.isMoving = true;
        for (int t = 0; t < 200 && f.Ctrl._flyingBubbles.Count > 0; t++)
        {
            // The fixture's controller is disabled and takes no frame step, so the bullet is moved
            // by hand, once a frame.
            s.UpdateMove();
            f.Host.Step();
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(14)]
    [InlineData(17)]
    [InlineData(22)]
    public void Links_cells_and_hanging_hold_after_every_shot(int seed)
    {
        var rnd = new Random(seed);
        using var f = RandomField(rnd, seed);
        for (int shot = 0; shot < 40; shot++)
        {
            Fire(f, rnd);
            // Read before the lists are executed, because the hanging check below applies only to
            // a landing that put bubbles on the kill list.
            bool burst = f.Ctrl.KillList.Count > 0;
            f.Ctrl.ExecuteBubbleLists();
            f.Host.Step(6);
            if (f.Ctrl.gameEnded) break;
            Assert.False(f.Board.needUpdateBoard);

            var list = f.List;
            Assert.Equal(list.Count, list.Select(b => (b._positionX, b._positionY)).Distinct().Count());
            foreach (var b in list)
            {
                Assert.True(b.IsAlive());
                Assert.False(b.markedToKill);
                Assert.InRange(b._positionY, -30, 0);
                var around = Enumerable.Range(0, 6).Select(o =>
                {
                    f.Board.GetNeighbourCell(b._positionX, b._positionY, o, out var nx, out var ny);
                    return (nx, ny);
                }).ToList();
                // Two-way links to exactly the bubbles in the neighbour cells, each once.
                var expected = list.Where(o => around.Contains((o._positionX, o._positionY))).ToHashSet();
                Assert.True(expected.SetEquals(b.linkedBubbles), $"links of ({b._positionX}, {b._positionY})");
                // SetEquals ignores repeats, so a neighbour linked twice shows up only in this
                // count.
                Assert.Equal(b.linkedBubbles.Count, b.linkedBubbles.Distinct().Count());
                Assert.All(b.linkedBubbles, n => Assert.Contains(b, n.linkedBubbles));
            }
            if (!burst) continue;
            // After a burst nothing floats: all hangs from a top-row bubble that is not iron, or from an anchor.
            var held = new HashSet<Bubble>(list.Where(b => (b._positionY == 0 && b.ID != 13) || b.ID == 15));
            var todo = new Stack<Bubble>(held);
            // Flood fill along the links: held.Add is false for a bubble already reached, which
            // ends the walk even though links run both ways.
            while (todo.Count > 0)
                foreach (var n in todo.Pop().linkedBubbles)
                    if (held.Add(n)) todo.Push(n);
            Assert.Equal(list.Count, held.Count);
        }
        Assert.True(f.Ctrl.CurrentScore > 0, "no shot ever burst anything");
        Assert.DoesNotContain(f.Host.LogLines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Bubbles_destroyed_behind_the_boards_back_are_skipped(int seed)
    {
        // Lists may hold bubbles the engine has destroyed: every pass skips them, and none breaks play.
        var rnd = new Random(seed);
        using var f = RandomField(rnd, seed);
        for (int shot = 0; shot < 40 && !f.Ctrl.gameEnded; shot++)
        {
            Fire(f, rnd);
            if (rnd.Next(3) == 0 && f.List.Count > 0) GameObject.Destroy(f.List[rnd.Next(f.List.Count)].GameObject);
            if (rnd.Next(4) == 0 && f.Board._lastFlyingBubble.IsAlive()) GameObject.Destroy(f.Board._lastFlyingBubble!.GameObject);
            f.Ctrl.ExecuteBubbleLists();
            f.Host.Step(6);
            var alive = f.List.Where(b => b.IsAlive()).ToList();
            Assert.Equal(alive.Count, alive.Select(b => (b._positionX, b._positionY)).Distinct().Count());
        }
        // A burst gives its points only after its pop, so the last ones need time before the score
        // is read.
        f.Host.StepSeconds(3);
        Assert.True(f.Ctrl.CurrentScore > 0, "no shot ever burst anything");
        Assert.DoesNotContain(f.Host.LogLines, l => l.Level != LogLevel.Info);
    }
}
