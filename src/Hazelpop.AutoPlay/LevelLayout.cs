using System.Text;

namespace Hazelpop.AutoPlay;

/// <summary>
/// One level's cells by row from the top (row j is grid row y = -j) and cell x from the left;
/// full rows have cells 0-10, shifted rows 0-9. Converts to and from the level file text.
/// </summary>
public sealed class LevelLayout
{
    public const int Width = 11;
    public bool StartWithLeft { get; }
    public int Rows { get; }
    readonly int[,] _cells;

    public LevelLayout(int rows, bool startWithLeft)
    {
        Rows = rows;
        StartWithLeft = startWithLeft;
        _cells = new int[rows, Width];
    }

    public int this[int j, int x]
    {
        get => j >= 0 && j < Rows && x >= 0 && x < RowWidth(j) ? _cells[j, x] : 0;
        set
        {
            if (x < 0 || x >= RowWidth(j)) throw new ArgumentOutOfRangeException(nameof(x), $"row {j} has no cell {x}");
            _cells[j, x] = value;
        }
    }

    public bool IsFull(int j) => Hex.IsFullRow(-j, StartWithLeft);
    public int RowWidth(int j) => IsFull(j) ? 11 : 10;

    public IEnumerable<(int j, int x, int code)> Bubbles()
    {
        for (int j = 0; j < Rows; j++)
            for (int x = 0; x < RowWidth(j); x++)
                if (_cells[j, x] != 0) yield return (j, x, _cells[j, x]);
    }

    /// <summary>Occupied neighbours of a cell, by the board's link rule.</summary>
    public IEnumerable<(int j, int x)> Neighbours(int j, int x)
    {
        foreach (var (nx, ny) in Hex.Neighbours(x, -j, StartWithLeft))
            if (this[-ny, nx] != 0) yield return (-ny, nx);
    }

    /// <summary>
    /// The file text: 21 tab-separated columns, first line the lowest row, column 20 the left edge;
    /// full rows on the even columns, shifted rows on the odd ones. LF line ends.
    /// </summary>
    public string ToFileText()
    {
        var sb = new StringBuilder();
        var cols = new int[21];
        for (int r = 0; r < Rows; r++)
        {
            int j = Rows - 1 - r;
            Array.Clear(cols);
            for (int x = 0; x < RowWidth(j); x++)
                cols[IsFull(j) ? 20 - 2 * x : 19 - 2 * x] = _cells[j, x];
            for (int c = 0; c < 21; c++)
            {
                if (c > 0) sb.Append('\t');
                sb.Append(cols[c]);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The parity flag a reader derives from the first file row.</summary>
    public static bool FlagFromFirstFileRow(IReadOnlyList<int> row)
    {
        if (row[20] != 0) return false;
        for (int k = 20; k >= 2; k--)
            if (row[k] != row[k - 1]) return k % 2 == 1;
        return false;
    }
}
