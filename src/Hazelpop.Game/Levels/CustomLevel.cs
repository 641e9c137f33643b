using System.Globalization;
using System.Text;
using Hazelpop.Game.Board;

namespace Hazelpop.Game.Levels;

/// <summary>
/// A level made by the player: cells by row from the top (row 0 hangs from the ceiling), whether the top row
/// has eleven cells or ten, and the values the shipped levels keep in their tables (squirrels to free, bullets,
/// the three star scores, the clock). Reads and writes one self-contained file: the level file's rows with
/// the tables' rows in front of them.
/// </summary>
public sealed class CustomLevel
{
    public const string Magic = "hazelpop-level";
    public const int FormatVersion = 1;
    public const int Width = 11;
    public const int MaxNameLength = 32;
    /// <summary>As many rows as the game's loader takes.</summary>
    public const int MaxRows = MapData.MAX_ROWS;
    public const int MaxBullets = 999, MaxSeconds = 3600, MaxScore = 100_000_000;
    /// <summary>Room for a level of <see cref="MaxRows"/> rows of long codes; what is larger is not one of ours.</summary>
    public const int MaxFileBytes = 128 * 1024;

    const string AimKey = "config_aim_data", StarKey = "config_star_evaluate_data", ClockKey = "time_level_data", LayoutKey = "config_level_data", NameKey = "name";

    readonly List<int[]> _rows = new();

    public string Name { get; set; } = "My level";
    /// <summary>The top row has eleven cells from the left wall; else ten, half a cell in.</summary>
    public bool TopRowFull { get; set; }
    public int Squirrels { get; set; } = 1;
    public int Bullets { get; set; } = 25;
    public int[] Stars { get; } = { 1000, 2000, 3000 };
    /// <summary>Seconds on the clock; 0 plays without one.</summary>
    public int Seconds { get; set; }

    public int Rows => _rows.Count;

    public CustomLevel(int rows = 9)
    {
        for (int i = 0; i < rows; i++) _rows.Add(new int[Width]);
    }

    /// <summary>Row j has eleven cells (else ten).</summary>
    public bool IsFull(int j) => (j % 2 == 0) == TopRowFull;
    public int RowWidth(int j) => IsFull(j) ? 11 : 10;
    public bool HasCell(int j, int x) => j >= 0 && j < Rows && x >= 0 && x < RowWidth(j);

    public int this[int j, int x]
    {
        get => HasCell(j, x) ? _rows[j][x] : 0;
        set
        {
            if (!HasCell(j, x)) throw new ArgumentOutOfRangeException(nameof(x), $"row {j} has no cell {x}");
            _rows[j][x] = value;
        }
    }

    public void InsertRow(int j) => _rows.Insert(j, new int[Width]);
    public void RemoveRow(int j) => _rows.RemoveAt(j);

    public IEnumerable<(int j, int x, int code)> Bubbles()
    {
        for (int j = 0; j < Rows; j++)
            for (int x = 0; x < RowWidth(j); x++)
                if (_rows[j][x] != 0) yield return (j, x, _rows[j][x]);
    }

    public int Rings => Bubbles().Count(b => BubbleCodes.IsRing(b.code));

    public CustomLevel Clone()
    {
        var c = new CustomLevel(0) { Name = Name, TopRowFull = TopRowFull, Squirrels = Squirrels, Bullets = Bullets, Seconds = Seconds };
        foreach (var r in _rows) c._rows.Add((int[])r.Clone());
        Stars.CopyTo(c.Stars, 0);
        return c;
    }

    /// <summary>Same cells, shape and values (the name aside).</summary>
    public bool SameLevel(CustomLevel o) =>
        TopRowFull == o.TopRowFull && Rows == o.Rows && Squirrels == o.Squirrels && Bullets == o.Bullets && Seconds == o.Seconds
        && Stars.SequenceEqual(o.Stars) && _rows.Zip(o._rows).All(p => p.First.AsSpan().SequenceEqual(p.Second));

    // ---- the level file ----

    /// <summary>The layout as the game's level file: 21 columns, first line the lowest row, column 20 the left edge.</summary>
    public string LayoutText()
    {
        var sb = new StringBuilder();
        var cols = new int[MapData.COLUMNS];
        for (int r = 0; r < Rows; r++)
        {
            int j = Rows - 1 - r;
            Array.Clear(cols);
            for (int x = 0; x < RowWidth(j); x++) cols[IsFull(j) ? 20 - 2 * x : 19 - 2 * x] = _rows[j][x];
            for (int c = 0; c < cols.Length; c++)
            {
                if (c > 0) sb.Append('\t');
                sb.Append(cols[c].ToString(CultureInfo.InvariantCulture));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The layout as a table the board loads.</summary>
    public int[,] LayoutTable() => MyUtilities.ParseText(LayoutText(), MapData.COLUMNS, null);

    public string AimRow => Row(1, 0, Squirrels, 0, 0, 0);
    public string StarRow => Row(1, Bullets, Stars[0], Stars[1], Stars[2]);

    static string Row(params int[] v) => string.Join('\t', v.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The whole file: a first line naming the format, the name, the table rows, then the level file's rows.</summary>
    public string ToFileText()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\t').Append(FormatVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(NameKey).Append('\t').Append(CleanName(Name)).Append('\n');
        sb.Append(AimKey).Append('\t').Append(AimRow).Append('\n');
        sb.Append(StarKey).Append('\t').Append(StarRow).Append('\n');
        if (Seconds > 0) sb.Append(ClockKey).Append('\t').Append(Row(1, Seconds)).Append('\n');
        sb.Append(LayoutKey).Append('\t').Append(TopRowFull ? "11" : "10").Append('\n');
        sb.Append(LayoutText());
        return sb.ToString();
    }

    /// <summary>A name as it is kept: one line of printable text, at most <see cref="MaxNameLength"/> characters.</summary>
    public static string CleanName(string name)
    {
        var sb = new StringBuilder();
        foreach (var r in name.EnumerateRunes())
        {
            if (Rune.IsControl(r) || Rune.GetUnicodeCategory(r) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate) continue;
            if (sb.Length + r.Utf16SequenceLength > MaxNameLength) break;
            sb.Append(r.ToString());
        }
        var s = sb.ToString().Trim();
        return s.Length == 0 ? "My level" : s;
    }

    /// <summary>
    /// Reads a file made by <see cref="ToFileText"/>, strictly: anything else throws <see cref="FormatException"/>
    /// with one line saying what is wrong, and no level is made.
    /// </summary>
    public static CustomLevel Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) throw Bad($"it is {bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes, more than a level can be");
        if (bytes.IndexOf((byte)0) >= 0) throw Bad("it is not text");
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { throw Bad("it is not text"); }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        while (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        if (lines.Count == 0 || lines[0] != Magic + "\t" + FormatVersion.ToString(CultureInfo.InvariantCulture))
            throw Bad(lines.Count > 0 && lines[0].StartsWith(Magic + "\t", StringComparison.Ordinal)
                ? "it was made by a newer version of the game" : "it does not begin with \"" + Magic + "\"");

        var level = new CustomLevel(0);
        bool aim = false, star = false;
        int i = 1;
        for (; i < lines.Count; i++)
        {
            var line = lines[i];
            int tab = line.IndexOf('\t');
            string key = tab < 0 ? line : line[..tab], rest = tab < 0 ? "" : line[(tab + 1)..];
            switch (key)
            {
                case NameKey: level.Name = CleanName(rest); break;
                case AimKey:
                    level.Squirrels = TableRow(TableCheck.AimPath, rest)[2]; aim = true; break;
                case StarKey:
                    var s = TableRow(TableCheck.StarPath, rest);
                    level.Bullets = s[1]; level.Stars[0] = s[2]; level.Stars[1] = s[3]; level.Stars[2] = s[4]; star = true; break;
                case ClockKey:
                    var f = rest.Split('\t');
                    if (f.Length != 2 || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int sec) || sec < 1 || sec > MaxSeconds)
                        throw Bad($"the clock line must give the seconds, 1 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}");
                    level.Seconds = sec; break;
                case LayoutKey:
                    if (rest is not ("10" or "11")) throw Bad("the layout line must say 10 or 11 cells in the top row");
                    level.TopRowFull = rest == "11";
                    i++;
                    goto layout;
                default: throw Bad($"line {(i + 1).ToString(CultureInfo.InvariantCulture)} is not part of a level (\"{Shorten(key)}\")");
            }
        }
        throw Bad("it holds no layout");

    layout:
        if (!aim) throw Bad("the squirrels line is missing");
        if (!star) throw Bad("the bullets and stars line is missing");
        int rows = lines.Count - i;
        if (rows == 0) throw Bad("the layout has no rows");
        if (rows > MaxRows) throw Bad($"the layout has {rows.ToString(CultureInfo.InvariantCulture)} rows, at most {MaxRows.ToString(CultureInfo.InvariantCulture)}");
        var cells = new int[rows, MapData.COLUMNS];
        for (int r = 0; r < rows; r++)
        {
            var fields = lines[i + r].Split('\t');
            if (fields.Length != MapData.COLUMNS)
                throw Bad($"row {(r + 1).ToString(CultureInfo.InvariantCulture)} has {fields.Length.ToString(CultureInfo.InvariantCulture)} cells");
            for (int c = 0; c < fields.Length; c++)
                if (!int.TryParse(fields[c], NumberStyles.Integer, CultureInfo.InvariantCulture, out cells[r, c]))
                    throw Bad($"row {(r + 1).ToString(CultureInfo.InvariantCulture)} has \"{Shorten(fields[c])}\" where a bubble code belongs");
        }
        for (int j = 0; j < rows; j++) level._rows.Add(new int[Width]);
        for (int r = 0; r < rows; r++)
        {
            int j = rows - 1 - r;
            for (int c = 0; c < MapData.COLUMNS; c++)
            {
                int v = cells[r, c];
                if (v == 0) continue;
                bool onRow = level.IsFull(j) ? c % 2 == 0 : c % 2 == 1;
                if (!onRow) throw Bad($"row {(r + 1).ToString(CultureInfo.InvariantCulture)} has a bubble between two cells (column {c.ToString(CultureInfo.InvariantCulture)})");
                level._rows[j][level.IsFull(j) ? (20 - c) / 2 : (19 - c) / 2] = v;
            }
        }
        var problem = level.Problems().FirstOrDefault();
        if (problem != null) throw Bad(char.ToLowerInvariant(problem[0]) + problem[1..]);
        return level;
    }

    static int[] TableRow(string table, string row)
    {
        try { TableCheck.CheckText(table, row); }
        catch (LevelDataException e) { throw Bad(e.ShortReason); }
        return row.Split('\t').Select(f => int.Parse(f, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
    }

    static FormatException Bad(string why) => new("That file is not a Hazelpop level: " + why);

    static string Shorten(string s) => s.Length <= 16 ? s : s[..16] + "…";

    // ---- what keeps it from being played ----

    /// <summary>
    /// Every reason the game would refuse this level or play it other than drawn, in the order a player fixes
    /// them; empty when it can be saved. The layout goes through the board's own loader.
    /// </summary>
    public IReadOnlyList<string> Problems()
    {
        var list = new List<string>();
        int bubbles = Bubbles().Count(), rings = Rings;
        if (bubbles == 0) { list.Add("Place some bubbles"); return list; }
        if (rings == 0) list.Add("Place a ring: a level is won by freeing its squirrels");
        else if (Squirrels < 1 || Squirrels > rings)
            list.Add($"Squirrels to free must be 1 to {rings.ToString(CultureInfo.InvariantCulture)}, the rings placed");
        if (Bullets < 1 || Bullets > MaxBullets) list.Add($"Bullets must be 1 to {MaxBullets.ToString(CultureInfo.InvariantCulture)}");
        if (!(Stars[0] > 0 && Stars[0] < Stars[1] && Stars[1] < Stars[2] && Stars[2] <= MaxScore)) list.Add("Star scores must rise: star 1 below star 2 below star 3");
        if (Seconds < 0 || Seconds > MaxSeconds) list.Add($"The clock must be 0 (none) to {MaxSeconds.ToString(CultureInfo.InvariantCulture)} seconds");
        if (Rows > MaxRows) list.Add($"At most {MaxRows.ToString(CultureInfo.InvariantCulture)} rows");

        var shape = ShapeProblem();
        if (shape != null) list.Add(shape);
        else
        {
            var map = new MapData();
            try { map.LoadTable(LayoutTable(), MapData.LevelPath(0)); }
            catch (LevelDataException e) { list.Add(LayoutFault(e)); }
        }
        foreach (var (table, row) in new[] { (TableCheck.AimPath, AimRow), (TableCheck.StarPath, StarRow) })
        {
            try { TableCheck.CheckText(table, row); }
            catch (LevelDataException e) { if (list.Count == 0) list.Add(Capital(e.ShortReason)); }
        }
        return list;
    }

    // The loader counts file rows from the lowest; the editor counts from the top.
    string LayoutFault(LevelDataException e)
    {
        string what = e.Message[(e.Message.LastIndexOf(": ", StringComparison.Ordinal) + 2)..];
        if (what.StartsWith("a bubble beyond", StringComparison.Ordinal)) what = what[..what.IndexOf(" (", StringComparison.Ordinal)];
        return e.Row >= 1 && e.Row <= Rows && e.Column >= 0
            ? Capital(what) + $" (row {(Rows - e.Row + 1).ToString(CultureInfo.InvariantCulture)})"
            : Capital(what);
    }

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>
    /// The level file has no field for the row pattern: a reader takes it from the lowest row's leftmost bubble.
    /// Says what to change when that would read back another pattern than the one drawn.
    /// </summary>
    string? ShapeProblem()
    {
        int low = Rows - 1;
        bool lowEmpty = !Enumerable.Range(0, RowWidth(low)).Any(x => _rows[low][x] != 0);
        bool firstCell = _rows[low][0] != 0;
        if (TopRowFull)
        {
            if (Rows % 2 == 0) return "With 11 cells in the top row, a level needs an odd number of rows";
            if (lowEmpty) return "With 11 cells in the top row, the lowest row needs a bubble";
            if (firstCell) return "With 11 cells in the top row, the lowest row's first cell stays empty";
        }
        else if (Rows % 2 == 0 && !firstCell && !lowEmpty)
            return "With 10 cells in the top row and an even number of rows, the lowest row's first cell needs a bubble";
        return null;
    }

    /// <summary>The layout read back by the game's loader: the same bubbles in the same cells.</summary>
    public bool ReadsBackSame()
    {
        var map = new MapData();
        try { map.LoadTable(LayoutTable(), MapData.LevelPath(0)); }
        catch (LevelDataException) { return false; }
        if (map.isStartWithLeft != TopRowFull || map.MapSizeY != Rows) return false;
        var want = Bubbles().Select(b => (b.x, -b.j, b.code)).OrderBy(t => t).ToList();
        var got = map.BubbleData.Select(e => (e[0], e[1], e[2])).OrderBy(t => t).ToList();
        return want.SequenceEqual(got);
    }
}
