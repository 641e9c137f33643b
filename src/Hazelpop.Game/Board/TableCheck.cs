using System.Globalization;
using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>
/// The configuration tables read whole and checked before the game takes a value from them: every row has
/// exactly its columns, every field is a whole number, the row count fits and each value the game reads is in
/// its range. A table that breaks a rule throws a <see cref="LevelDataException"/> naming the file, the row
/// (1 = first non-empty line) and the column (from 0).
/// </summary>
public static class TableCheck
{
    public const string AimPath = "MapData/config_aim_data";
    public const string StarPath = "MapData/config_star_evaluate_data";
    public const string PreBubblePath = "MapData/pre_five_bubble_data";
    public const string ScoreRulesPath = "MapData/ScoreRulesData";
    public const string ClockPath = "MapData/time_level_data";

    /// <summary>Score rows the scoring reads (combo counts and fall sizes 0 to 14).</summary>
    public const int SCORE_RULE_ROWS = 15;
    /// <summary>The levels played against a clock: the last twenty.</summary>
    public const int FIRST_TIMED_LEVEL = GlobalData.LAST_LEVEL - 19;

    // Caps far above the shipped values that keep every sum the game makes within an int.
    const int MaxCount = 999, MaxScore = 100_000_000, MaxReward = 1_000_000, MaxSeconds = 3600;

    static readonly char[] LineBreaks = { '\r', '\n' };

    /// <summary>Reads the resource as a whole table of columnCount numbers a row, minRows to maxRows rows.</summary>
    public static int[,] Read(string path, int columnCount, int minRows, int maxRows)
    {
        string text = Engine.Current.Resources.LoadText(path);
        return ReadText(text, path, columnCount, minRows, maxRows);
    }

    /// <summary>The same over text at hand; path only names the file in errors.</summary>
    public static int[,] ReadText(string text, string path, int columnCount, int minRows, int maxRows)
    {
        var lines = text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length < minRows)
            throw Fail(path, lines.Length + 1, -1, $"{Count(lines.Length)} rows, at least {Count(minRows)} needed");
        if (lines.Length > maxRows)
            throw Fail(path, maxRows + 1, -1, $"{Count(lines.Length)} rows, at most {Count(maxRows)} allowed");
        var grid = new int[lines.Length, columnCount];
        for (int i = 0; i < lines.Length; i++)
        {
            var fields = lines[i].Split('\t');
            if (fields.Length != columnCount)
                throw Fail(path, i + 1, -1, $"{Count(fields.Length)} fields; a row has {Count(columnCount)}, one tab between each");
            for (int j = 0; j < columnCount; j++)
            {
                if (!int.TryParse(fields[j], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                    throw Fail(path, i + 1, j, $"\"{Shorten(fields[j])}\" is not a whole number");
                grid[i, j] = v;
            }
        }
        return grid;
    }

    /// <summary>config_aim_data: one row per level, squirrels to free in column 2.</summary>
    public static int[,] Aim(string path = AimPath) => AimRules(Read(path, 6, 1, MapData.MAX_ROWS), path);

    static int[,] AimRules(int[,] t, string path)
    {
        for (int r = 0; r < t.GetLength(0); r++) InRange(t, path, r, 2, 0, MaxCount, "squirrels to free");
        return t;
    }

    /// <summary>config_star_evaluate_data: bullets (column 1), then the three star scores, rising.</summary>
    public static int[,] Star(string path = StarPath) => StarRules(Read(path, 5, 1, MapData.MAX_ROWS), path);

    static int[,] StarRules(int[,] t, string path)
    {
        for (int r = 0; r < t.GetLength(0); r++)
        {
            InRange(t, path, r, 1, 1, MaxCount, "bullets");
            for (int c = 2; c <= 4; c++)
            {
                InRange(t, path, r, c, 0, MaxScore, $"star {c - 1} score");
                if (c > 2 && t[r, c] <= t[r, c - 1])
                    throw Fail(path, r + 1, c, $"star {c - 1} score {Count(t[r, c])} does not rise above star {c - 2} score {Count(t[r, c - 1])}");
            }
        }
        return t;
    }

    /// <summary>pre_five_bubble_data: five plain colours (1 to 10) in columns 1 to 5.</summary>
    public static int[,] PreBubble(string path = PreBubblePath) => PreBubbleRules(Read(path, 6, 1, MapData.MAX_ROWS), path);

    static int[,] PreBubbleRules(int[,] t, string path)
    {
        for (int r = 0; r < t.GetLength(0); r++)
            for (int c = 1; c <= 5; c++) InRange(t, path, r, c, 1, 10, "palette colour");
        return t;
    }

    /// <summary>ScoreRulesData: at least 15 rows; combo reward in column 1, fall reward in column 2.</summary>
    public static int[,] ScoreRules(string path = ScoreRulesPath) => ScoreRuleRules(Read(path, 3, SCORE_RULE_ROWS, MapData.MAX_ROWS), path);

    static int[,] ScoreRuleRules(int[,] t, string path)
    {
        for (int r = 0; r < t.GetLength(0); r++)
        {
            InRange(t, path, r, 1, 0, MaxReward, "combo reward");
            InRange(t, path, r, 2, 0, MaxReward, "fall reward");
        }
        return t;
    }

    /// <summary>time_level_data: one row per timed level in level order, the level then its seconds (above 0).</summary>
    public static Dictionary<int, int> Clocks(string path = ClockPath) => ClockRules(Read(path, 2, ClockRows, ClockRows), path);

    const int ClockRows = GlobalData.LAST_LEVEL - FIRST_TIMED_LEVEL + 1;

    static Dictionary<int, int> ClockRules(int[,] t, string path)
    {
        int n = ClockRows;
        var clocks = new Dictionary<int, int>();
        for (int r = 0; r < n; r++)
        {
            if (t[r, 0] != FIRST_TIMED_LEVEL + r)
                throw Fail(path, r + 1, 0, $"level {Count(t[r, 0])} where level {Count(FIRST_TIMED_LEVEL + r)} belongs");
            InRange(t, path, r, 1, 1, MaxSeconds, "seconds on the clock");
            clocks[t[r, 0]] = t[r, 1];
        }
        return clocks;
    }

    /// <summary>
    /// Checks one data file's text by the rules of its resource (a level file, or one of the tables), as the game
    /// would at load; the level tool runs it over every file it writes.
    /// </summary>
    public static void CheckText(string resource, string text)
    {
        const string levelPrefix = "MapData/config_level_data_";
        switch (resource)
        {
            case AimPath: AimRules(ReadText(text, resource, 6, 1, MapData.MAX_ROWS), resource); break;
            case StarPath: StarRules(ReadText(text, resource, 5, 1, MapData.MAX_ROWS), resource); break;
            case PreBubblePath: PreBubbleRules(ReadText(text, resource, 6, 1, MapData.MAX_ROWS), resource); break;
            case ScoreRulesPath: ScoreRuleRules(ReadText(text, resource, 3, SCORE_RULE_ROWS, MapData.MAX_ROWS), resource); break;
            case ClockPath: ClockRules(ReadText(text, resource, 2, ClockRows, ClockRows), resource); break;
            default:
                if (!resource.StartsWith(levelPrefix, StringComparison.Ordinal))
                    throw new ArgumentException($"\"{resource}\" is not a data file of the game", nameof(resource));
                new MapData().LoadTable(MyUtilities.ParseText(text, MapData.COLUMNS, null), resource);
                break;
        }
    }

    static void InRange(int[,] t, string path, int r, int c, int min, int max, string what)
    {
        int v = t[r, c];
        if (v < min || v > max)
            throw Fail(path, r + 1, c, $"{what} {Count(v)} is out of range ({Count(min)} to {Count(max)})");
    }

    static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string Shorten(string s)
    {
        var clean = new string(s.Select(ch => char.IsControl(ch) ? '?' : ch).Take(24).ToArray());
        return s.Length > 24 ? clean + "..." : clean;
    }

    static LevelDataException Fail(string path, int row, int column, string what) => LevelDataException.At("Table", path, row, column, what);
}
