/*
 * Turns the text of the difficulty curve into settings that can be asked about one level at a
 * time. Parse builds the filled Curve: it reads rows made of a key and its values, checks them and
 * sorts the points by level. At relies on that order and on there being points, and blends between
 * neighbours. The other queries compare a level with the breather, intro and timed rows.
 */
using System.Globalization;

namespace Hazelpop.LevelTool;

/// <summary>The short description of the difficulty curve (curve.txt) the generator follows.</summary>
public sealed class Curve
{
    public int Seed { get; private set; } = 1;
    public List<(int level, double colours, double rows, double squirrels)> Points { get; } = new();
    /// <summary>
    /// Positions 1 to 20 within each block of twenty levels, not level numbers; a larger value
    /// matches nothing in IsBreather.
    /// </summary>
    public List<int> Breathers { get; } = new();
    /// <summary>Special kinds in the order they are introduced, with the level that introduces each.</summary>
    public List<(string kind, int level)> Intros { get; } = new();
    /// <summary>
    /// Stands unless a combine row replaces it; the timed bounds below work the same way with a
    /// timed row.
    /// </summary>
    public int CombineFrom { get; private set; } = 120;
    public int TimedFrom { get; private set; } = 281;
    public int TimedTo { get; private set; } = 300;

    public static readonly string[] Kinds = { "frozen", "iron", "thunder", "plasma", "anchor", "changing", "blank", "random" };

    public static Curve Parse(string text)
    {
        var c = new Curve();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment rows are skipped, so the number in an error matches
            // the row in the text.
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (f[0])
                {
                    case "seed": c.Seed = int.Parse(f[1], CultureInfo.InvariantCulture); break;
                    case "point":
                        // Point rows add up and may come in any order, while a repeated seed,
                        // combine or timed row replaces the earlier one.
                        c.Points.Add((int.Parse(f[1], CultureInfo.InvariantCulture), D(f[2]), D(f[3]), D(f[4])));
                        break;
                    case "breathers": c.Breathers.AddRange(f.Skip(1).Select(int.Parse)); break;
                    case "intro":
                        if (!Kinds.Contains(f[1])) throw new FormatException($"unknown special kind \"{f[1]}\"");
                        c.Intros.Add((f[1], int.Parse(f[2], CultureInfo.InvariantCulture)));
                        break;
                    case "combine": c.CombineFrom = int.Parse(f[1], CultureInfo.InvariantCulture); break;
                    case "timed":
                        c.TimedFrom = int.Parse(f[1], CultureInfo.InvariantCulture);
                        c.TimedTo = int.Parse(f[2], CultureInfo.InvariantCulture);
                        break;
                    default: throw new FormatException($"unknown key \"{f[0]}\"");
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
            {
                // A missing column, a malformed or oversized number and an unknown key or kind all
                // leave as one exception type that names the row.
                throw new FormatException($"curve line {lineNo}: {e.Message}", e);
            }
        }
        if (c.Points.Count < 2) throw new FormatException("the curve needs at least two points");
        // At scans upwards for the first point not below the level, which works only on sorted
        // points.
        c.Points.Sort((a, b) => a.level.CompareTo(b.level));
        return c;

        static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Levels outside the points take the values of the nearest end, so the curve is flat there.
    /// </summary>
    public (double colours, double rows, double squirrels) At(int level)
    {
        var p = Points;
        if (level <= p[0].level) return (p[0].colours, p[0].rows, p[0].squirrels);
        for (int i = 1; i < p.Count; i++)
        {
            if (level > p[i].level) continue;
            var a = p[i - 1];
            var b = p[i];
            // The level is above a.level here, or an earlier step would have returned, so the
            // divisor is positive even when two points share a level. With 3 colours at level 1
            // and 5 at level 101, level 51 gives t = 0.5 and 4 colours.
            double t = (double)(level - a.level) / (b.level - a.level);
            return (a.colours + (b.colours - a.colours) * t, a.rows + (b.rows - a.rows) * t, a.squirrels + (b.squirrels - a.squirrels) * t);
        }
        var l = p[^1];
        return (l.colours, l.rows, l.squirrels);
    }

    /// <summary>
    /// The pattern repeats every twenty levels: level 25 is position 5, level 40 position 20. From
    /// TimedFrom on there are no breathers, even past TimedTo.
    /// </summary>
    public bool IsBreather(int level) => level < TimedFrom && Breathers.Contains((level - 1) % 20 + 1);
    public bool IsTimed(int level) => level >= TimedFrom && level <= TimedTo;

    /// <summary>The kind this level introduces, or null.</summary>
    public string? IntroducedAt(int level) => Intros.FirstOrDefault(i => i.level == level).kind;

    /// <summary>Kinds the player has met before this level (introduced at an earlier level).</summary>
    public List<string> KnownBefore(int level) => Intros.Where(i => i.level < level).OrderBy(i => i.level).Select(i => i.kind).ToList();
}
