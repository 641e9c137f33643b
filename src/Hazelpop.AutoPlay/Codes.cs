namespace Hazelpop.AutoPlay;

/// <summary>The bubble codes of the level files, and what each one is.</summary>
public static class Codes
{
    public const int Iron = 13, Thunder = 14, Anchor = 15, Plasma = 17, RandomColour = 18, Rainbow = 19, Bomb = 20;

    public static int Ring(int colour) => colour * 100 + 1;
    public static int Blank(int colour) => colour * 100 + 3;
    public static int Frozen(int colour) => colour * 100 + 4;
    public static int Changing(int colour) => 3000 + colour;

    public static bool IsPlain(int code) => code >= 1 && code <= 10;

    /// <summary>Codes a level file may hold: plain colours, the specials, rings, blank, frozen, changing, 18.</summary>
    public static bool IsValidLevelCode(int code)
    {
        if (code >= 1 && code <= 10) return true;
        if (code is Iron or Thunder or Anchor or Plasma or RandomColour) return true;
        if (code >= 3001 && code <= 3010) return true;
        if (code >= 101 && code <= 1099)
        {
            int c = code / 100, s = code % 100;
            return c >= 1 && c <= 10 && s != 0;
        }
        return false;
    }

    /// <summary>Colour (1-10) a bubble of this code takes part in groups with, or 0.</summary>
    public static int ColourOf(int code)
    {
        if (code >= 1 && code <= 10) return code;
        if (code >= 3001 && code <= 3010) return code - 3000;
        if (code >= 101 && code <= 1099) return code / 100;
        return 0;
    }

    public static bool IsRing(int code) => code >= 101 && code <= 1099 && code % 100 == 1;
    public static bool IsBlank(int code) => code >= 101 && code <= 1099 && code % 100 == 3;
    public static bool IsFrozen(int code) => code >= 101 && code <= 1099 && code % 100 == 4;
    public static bool IsChanging(int code) => code >= 3001 && code <= 3010;
}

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
