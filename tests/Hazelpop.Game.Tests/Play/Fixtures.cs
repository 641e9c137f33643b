using System.Text;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

/// <summary>Level files and tables written in the shipped format, so tests do not hang on the shipped values.</summary>
public static class Fixtures
{
    /// <summary>Score rules: row n gives a combo of n 100 × n + 7 and a fall of n 10 × n + 3 per bubble.</summary>
    public static string ScoreRules(int rows = 15)
    {
        var sb = new StringBuilder();
        for (int n = 0; n < rows; n++) sb.Append(n).Append('\t').Append(100 * n + 7).Append('\t').Append(10 * n + 3).Append("\r\n");
        return sb.ToString();
    }

    public static int Combo(int n) => 100 * n + 7;
    public static int Fall(int n) => 10 * n + 3;

    /// <summary>Every level gets the same shots, squirrels and thresholds.</summary>
    public static void Tables(Resources r, int shots = 30, int squirrels = 1, int t1 = 300, int t2 = 600, int t3 = 1000, int levels = 300)
    {
        var aim = new StringBuilder();
        var star = new StringBuilder();
        var pre = new StringBuilder();
        for (int l = 1; l <= levels; l++)
        {
            aim.Append($"{l}\t0\t{squirrels}\t0\t0\t0\n");
            star.Append($"{l}\t{shots}\t{t1}\t{t2}\t{t3}\n");
            pre.Append($"{l}\t1\t2\t3\t4\t5\n");
        }
        r.Override("MapData/config_aim_data", aim.ToString());
        r.Override("MapData/config_star_evaluate_data", star.ToString());
        r.Override("MapData/pre_five_bubble_data", pre.ToString());
        r.Override("MapData/ScoreRulesData", ScoreRules());
    }

    /// <summary>
    /// A level file from rows given top row first, cells from the left (x = 0 up). The file is the level turned
    /// by half a turn: first line the lowest row, column 20 the left edge. Full rows use the even columns.
    /// </summary>
    public static string Level(bool startWithLeft, params int[][] rowsTopDown)
    {
        int n = rowsTopDown.Length;
        var grid = new int[n, 21];
        for (int k = 0; k < n; k++)
        {
            bool full = (k + 1 + (startWithLeft ? 1 : 0)) % 2 == 0;
            var row = rowsTopDown[k];
            if (row.Length > (full ? 11 : 10)) throw new ArgumentException($"row {k} is too long");
            int r = n - 1 - k;
            for (int x = 0; x < row.Length; x++) grid[r, full ? 20 - 2 * x : 19 - 2 * x] = row[x];
        }
        // The reader takes the parity from the lowest row: its left edge empty and its leftmost bubble in a full-row column.
        bool flag = false;
        if (grid[0, 20] == 0)
            for (int c = 20; c >= 2; c--)
                if (grid[0, c] != grid[0, c - 1]) { flag = c % 2 == 1; break; }
        if (flag != startWithLeft) throw new ArgumentException("the lowest row gives the other row parity");
        var sb = new StringBuilder();
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < 21; c++) { if (c > 0) sb.Append('\t'); sb.Append(grid[r, c]); }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static int[] Row(int count, int code) => Enumerable.Repeat(code, count).ToArray();

    /// <summary>A shifted top row of ten and the rows under it, all of one colour (start with left false).</summary>
    public static string Block(int rows, int code, int? ringAt = null)
    {
        var list = new List<int[]>();
        for (int k = 0; k < rows; k++)
        {
            var row = Row(k % 2 == 0 ? 10 : 11, code);
            if (k == 0 && ringAt is int x) row[x] = code * 100 + 1;
            list.Add(row);
        }
        return Level(false, list.ToArray());
    }
}
