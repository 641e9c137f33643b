/*
 * Searches a level by brute force: it builds the start board, tries landing cells with palette
 * colours on copies, follows non-winning shots with a second one, and returns the result as text.
 */
using System.Numerics;
using Hazelpop.AutoPlay;
using Hazelpop.Game.Board;

namespace Hazelpop.LevelTool;

/// <summary>The fewest shots that can win a level when every bullet may be any of its colours, up to two.</summary>
public static class Fewest
{
    public static string Describe(LevelDesign d)
    {
        var data = LevelData.Parse(d.Layout.ToFileText());
        // A constant draw of 0 keeps the search repeatable.
        var board = new SimBoard { StartWithLeft = data.StartWithLeft, Required = d.Squirrels, Random = n => 0 };
        float h = SimBoard.BotLimit + SimBoard.R * (data.Rows - 1);
        if (h < SimBoard.TopLimit) h = SimBoard.TopLimit;
        board.Origin = new Vector2(SimBoard.LeftWall + data.Displacement(), h);
        foreach (var e in data.Bubbles) board.Add(e[0], e[1], e[2]);
        board.MoveTo(board.RestHeight());
        var colours = d.Palette;
        var eye = new Planner();
        string? two = null;
        foreach (var (cell, c) in Shots(board))
        {
            // Shoot changes its board, so each candidate gets a clone and the start position stays
            // intact for the next.
            var first = board.Clone();
            var o = first.Shoot(cell.x, cell.y, c);
            if (o.Won) return $"won in 1 shot: colour {c} at {cell}";
            first.MoveTo(first.RestHeight());
            // After a two-shot win, the remaining first shots are still tried, because a one-shot
            // win takes precedence.
            if (two != null) continue;
            foreach (var (cell2, c2) in Shots(first))
            {
                var second = first.Clone();
                var o2 = second.Shoot(cell2.x, cell2.y, c2);
                if (o2.Won) { two = $"won in 2 shots: colour {c} at {cell} (burst {o.Burst} fell {o.Fell} freed {o.Freed}), then {c2} at {cell2} (burst {o2.Burst} fell {o2.Fell} freed {o2.Freed}), {board.List.Count} bubbles"; break; }
            }
        }
        return two ?? "needs 3 shots or more";

        // Landings sharing a cell count once: 40 distinct cells and 3 colours give 120 candidates.
        IEnumerable<((int x, int y) cell, int colour)> Shots(SimBoard b) =>
            eye.Landings(b, SimGame.Launcher, 1.0).Select(l => l.Cell).Distinct().SelectMany(cell => colours.Select(c => (cell, c)));
    }
}
