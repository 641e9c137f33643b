using System.Globalization;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>One puzzle level's layout: row parity, height and the bubbles as {x, y, code}, top row first.</summary>
public class MapData
{
    public const int COLUMNS = 21;
    public const int RANDOM_COLOR_CODE = BubbleCodes.RandomColour;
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
        CheckPlayable(path, rows, startWithLeft, data);
        isStartWithLeft = startWithLeft;
        MapSizeY = rows;
        BubbleData = data;
    }

    /// <summary>Where the board template stands: its x is the left wall, so cells line up with the walls.</summary>
    public static float BoardX => GameplayController.LeftWall;

    /// <summary>Horizontal offset the board adds for a layout (it sits half a cell left or right of its place).</summary>
    public static float Displacement(bool startWithLeft, List<int[]> data)
    {
        const float R = Bubble.BUBBLE_RADIUS;
        if (startWithLeft)
        {
            float d = -R / 2;
            for (int i = 0; i < data.Count; i++)
            {
                var e = data[i];
                bool full = IsFullRow(e[1], true);
                if (full && e[0] == 10) return 0;
                if (!full && e[0] == 10) return -R / 2;
                if (!full && e[0] == 0) d = R / 2;
            }
            return d;
        }
        for (int i = 0; i < data.Count; i++)
            if (IsFullRow(data[i][1], false) && data[i][0] == 0) return R / 2;
        return 0;
    }

    /// <summary>Row y of a layout with this parity holds eleven cells from the left edge (else ten, shifted).</summary>
    public static bool IsFullRow(int y, bool startWithLeft) => ((y & 1) == 0) == startWithLeft;

    /// <summary>World x of cell (x, y) once the board has placed the layout.</summary>
    public static float CellWorldX(int x, int y, bool startWithLeft, float displacement) =>
        BoardX + displacement + Bubble.BUBBLE_RADIUS * x + (IsFullRow(y, startWithLeft) ? 0 : Bubble.BUBBLE_RADIUS / 2);

    /// <summary>The bubble codes whose bubble has a colour a bullet can take (1 to 10): plain, ring, blank, frozen, changing, and 18.</summary>
    public static bool HasBulletColour(int code) =>
        code == RANDOM_COLOR_CODE || (Bubble.Classify(code, out int id, out _, out _, out _) && BubbleCodes.IsPlain(id));

    /// <summary>
    /// The span the board's grid covers: full rows start on the left wall line or half a cell right of it,
    /// so cell centres run from x = -2.24 to 10½ cells further right (2.2225, a little past the right wall line,
    /// the field being 4.44 wide). A layout the offset rule moves half a cell left has a bubble left of it.
    /// </summary>
    public static float GridLeft => BoardX;
    public static float GridRight => BoardX + 10.5f * Bubble.BUBBLE_RADIUS;

    /// <summary>Whether a bubble of the layout at world x lies in the span of the grid between the walls.</summary>
    public static bool InGridSpan(float worldX) => worldX >= GridLeft - BubbleBoard.WallSlack && worldX <= GridRight + BubbleBoard.WallSlack;

    // A layout the player could not play: a bubble placed beyond a wall, or no colour for the first bullet
    // (the board's colour query never draws the last bubble of two or more).
    static void CheckPlayable(string path, int rows, bool startWithLeft, List<int[]> data)
    {
        float d = Displacement(startWithLeft, data);
        foreach (var e in data)
        {
            float x = CellWorldX(e[0], e[1], startWithLeft, d);
            if (InGridSpan(x)) continue;
            int column = IsFullRow(e[1], startWithLeft) ? 20 - 2 * e[0] : 19 - 2 * e[0];
            bool leftOf = x < GridLeft;
            throw Fail(path, e[1] + rows - 1, column,
                $"a bubble beyond the {(leftOf ? "left" : "right")} wall (x = {x.ToString("0.###", CultureInfo.InvariantCulture)})");
        }
        int drawable = data.Count == 1 ? 1 : data.Count - 1;
        for (int i = 0; i < drawable; i++)
            if (HasBulletColour(data[i][2])) return;
        throw Fail(path, 0, -1, "no bubble has a colour for the first bullet");
    }

    // Not logged here: whoever gives up on the level says so once.
    static LevelDataException Fail(string path, int fileRow, int column, string what) =>
        LevelDataException.At("Level file", path, fileRow + 1, column, what, rowInMessage: column >= 0);

    public void LoadEndlessMapData()
    {
        isStartWithLeft = false;
        MapSizeY = 0;
        BubbleData = new List<int[]>();
    }
}
