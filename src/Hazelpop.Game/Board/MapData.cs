using System.Globalization;
using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>One puzzle level's layout: row parity, height and the bubbles as {x, y, code}, top row first.</summary>
public class MapData
{
    public const int COLUMNS = 21;
    public const int RANDOM_COLOR_CODE = 18;
    /// <summary>The most rows a level file may have: far above any designed level, low enough to load at once.</summary>
    public const int MAX_ROWS = 1000;

    public bool isStartWithLeft;
    public int MapSizeY;
    public List<int[]> BubbleData = new();

    public static string LevelPath(int level) => "MapData/config_level_data_" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Fills the layout from the level's file; a file the board cannot build throws <see cref="LevelDataException"/>.</summary>
    public void LoadData(int level)
    {
        string path = LevelPath(level);
        var table = MyUtilities.ParseFile(path, COLUMNS);
        LoadTable(table, path);
    }

    /// <summary>Builds the layout from a level table read elsewhere; path only names the file in errors.</summary>
    public void LoadTable(int[,] table, string path)
    {
        // Built aside and kept only when the whole file is good, so a bad file leaves no half layout.
        int rows = table.GetLength(0);
        var data = new List<int[]>();
        if (rows == 0) throw Fail(path, 0, -1, "the file has no rows");
        if (rows > MAX_ROWS)
            throw Fail(path, MAX_ROWS, -1, $"the file has {rows.ToString(CultureInfo.InvariantCulture)} rows; a level has at most {MAX_ROWS.ToString(CultureInfo.InvariantCulture)}");

        // The first file row is the lowest grid row; its rightmost bubble decides the parity.
        bool startWithLeft = false;
        if (table[0, 20] == 0)
        {
            for (int k = 20; k >= 2; k--)
            {
                if (table[0, k] != table[0, k - 1])
                {
                    startWithLeft = k % 2 == 1;
                    break;
                }
            }
        }

        int firstRandomRow = -1, firstRandomColumn = -1;
        bool anyPlain = false;
        for (int r = rows - 1; r >= 0; r--)
        {
            int y = r + 1 - rows;
            int d = rows - r;
            bool fullRow = (d + (startWithLeft ? 1 : 0)) % 2 == 0;
            for (int c = fullRow ? 20 : 19; c >= 0; c -= 2)
            {
                int v = table[r, c];
                if (v == 0) continue;
                if (v == RANDOM_COLOR_CODE)
                {
                    if (firstRandomRow < 0) { firstRandomRow = r; firstRandomColumn = c; }
                }
                else if (!Bubble.IsValidCode(v))
                {
                    string what = v == -1
                        ? "the field is not a whole number (or is -1), which is not a bubble code"
                        : v.ToString(CultureInfo.InvariantCulture) + " is not a bubble code";
                    throw Fail(path, r, c, what);
                }
                if (v >= 1 && v <= 10) anyPlain = true;
                data.Add(new[] { (20 - c) / 2, y, v });
            }
        }

        if (data.Count == 0) throw Fail(path, 0, -1, "the layout holds no bubble");
        if (firstRandomRow >= 0 && !anyPlain)
            throw Fail(path, firstRandomRow, firstRandomColumn,
                "code 18 (random colour) needs a plain bubble (codes 1 to 10) in the level, and there is none");
        isStartWithLeft = startWithLeft;
        MapSizeY = rows;
        BubbleData = data;
    }

    static LevelDataException Fail(string path, int fileRow, int column, string what)
    {
        string where = column >= 0
            ? $", row {fileRow + 1}, column {column}"
            : "";
        var e = new LevelDataException(path, fileRow + 1, column, $"Level file \"{path}\"{where}: {what}");
        if (Engine.HasCurrent) Engine.Current.Log.Error(e.Message);
        return e;
    }

    public void LoadEndlessMapData()
    {
        isStartWithLeft = false;
        MapSizeY = 0;
        BubbleData = new List<int[]>();
    }
}
