namespace Hazelpop.Game.Board;

/// <summary>
/// The bubble codes of level files, boards and bullets, and what each one is. A code below 101 is the
/// bubble's ID; a larger one is colour × 100 + special, and 3000 + colour is a changing bubble.
/// </summary>
public static class BubbleCodes
{
    /// <summary>The plain colours, the only IDs a colour group is made of.</summary>
    public const int FirstColour = 1, LastColour = 10;
    public const int Iron = 13, Thunder = 14, Anchor = 15, Plasma = 17, RandomColour = 18, Rainbow = 19, Bomb = 20;
    /// <summary>Codes from here up are split into an ID (code / 100) and a special (code mod 100).</summary>
    public const int FirstSplit = 101;
    public const int SplitBase = 100;
    /// <summary>The split ID of a changing bubble, whose colour is the remainder.</summary>
    public const int ChangingId = 30;
    public const int ChangingBase = ChangingId * SplitBase;

    public static int Ring(int colour) => colour * SplitBase + BubbleSpecial.Ring;
    public static int Blank(int colour) => colour * SplitBase + BubbleSpecial.Blank;
    public static int Frozen(int colour) => colour * SplitBase + BubbleSpecial.Frozen;
    public static int Changing(int colour) => ChangingBase + colour;

    /// <summary>A plain colour, 1 to 10: as a code or as a bubble's ID.</summary>
    public static bool IsPlain(int code) => code >= FirstColour && code <= LastColour;

    /// <summary>A bullet a combo gives, which keeps its code when the board runs out of its colour.</summary>
    public static bool IsSpecialBullet(int code) => code is Rainbow or Bomb;

    /// <summary>Codes a level file may hold: plain colours, the specials, rings, blank, frozen, changing, 18.</summary>
    public static bool IsValidLevelCode(int code)
    {
        if (IsPlain(code)) return true;
        if (code is Iron or Thunder or Anchor or Plasma or RandomColour) return true;
        if (IsChanging(code)) return true;
        if (IsColourSplit(code))
            return code % SplitBase != BubbleSpecial.None;
        return false;
    }

    /// <summary>Colour (1-10) a bubble of this code takes part in groups with, or 0.</summary>
    public static int ColourOf(int code)
    {
        if (IsPlain(code)) return code;
        if (IsChanging(code)) return code - ChangingBase;
        if (IsColourSplit(code)) return code / SplitBase;
        return 0;
    }

    public static bool IsRing(int code) => IsColourSplit(code) && code % SplitBase == BubbleSpecial.Ring;
    public static bool IsBlank(int code) => IsColourSplit(code) && code % SplitBase == BubbleSpecial.Blank;
    public static bool IsFrozen(int code) => IsColourSplit(code) && code % SplitBase == BubbleSpecial.Frozen;
    public static bool IsChanging(int code) => code >= Changing(FirstColour) && code <= Changing(LastColour);

    /// <summary>A split code of a plain colour: colour × 100 + special.</summary>
    static bool IsColourSplit(int code) => code >= FirstSplit && code < (LastColour + 1) * SplitBase;
}

/// <summary>The special of a split bubble code (code mod 100).</summary>
public static class BubbleSpecial
{
    public const int None = 0, Ring = 1, Blank = 3, Frozen = 4;
}
