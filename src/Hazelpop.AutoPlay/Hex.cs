namespace Hazelpop.AutoPlay;

/// <summary>The hexagonal grid of the board: rows alternate between full and shifted by the level's parity flag.</summary>
public static class Hex
{
    /// <summary>Grid row y (0 top, negative below) is a full row.</summary>
    public static bool IsFullRow(int y, bool startWithLeft) => ((y & 1) == 0) == startWithLeft;

    /// <summary>The six neighbour cells of (x, y), in the board's link order.</summary>
    public static (int x, int y)[] Neighbours(int x, int y, bool startWithLeft)
    {
        int p = (y & 1) != 0 ? 1 : 0, s = startWithLeft ? 1 : 0;
        int a = p ^ s, b = p ^ s ^ 1;
        return new[] { (x - 1, y), (x - a, y + 1), (x + b, y + 1), (x + 1, y), (x - a, y - 1), (x + b, y - 1) };
    }
}
