using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services.Local;

/// <summary>One card of the house ads: a title, a line or two, a short banner line and its picture.</summary>
public sealed record HouseAdTip(string Key, string Title, string Body, string Short, Func<Sprite> Picture);

/// <summary>The game's own ads: tips about what the player has met or has still ahead.</summary>
public static class HouseAdTips
{
    public const int FirstTimedLevel = 281;

    static readonly (string key, Func<int, bool> isIt, HouseAdTip tip)[] Specials =
    {
        ("iron", c => c == BubbleCodes.Iron, new HouseAdTip("iron", "IRON BUBBLES", "Iron never bursts. Clear what holds it up and it falls with the rest.", "Iron falls when nothing holds it", () => GameArt.BubbleSprites[10])),
        ("thunder", c => c == BubbleCodes.Thunder, new HouseAdTip("thunder", "THUNDER BUBBLES", "Land a shot next to a thunder bubble and its whole row bursts.", "Thunder bursts a whole row", () => GameArt.BubbleSprites[13])),
        ("anchor", c => c == BubbleCodes.Anchor, new HouseAdTip("anchor", "ANCHOR BUBBLES", "An anchor hangs on its own and holds up everything linked to it. Cut the links to drop them.", "Anchors hold up what they touch", () => GameArt.BubbleSprites[15])),
        ("plasma", c => c == BubbleCodes.Plasma, new HouseAdTip("plasma", "PLASMA BUBBLES", "Land a shot next to plasma and every bubble of your shot's colour bursts.", "Plasma bursts your shot's colour", () => GameArt.BubbleSprites[14])),
        ("blank", c => IsSplitWith(c, BubbleSpecial.Blank), new HouseAdTip("blank", "BLANK BUBBLES", "A blank bubble costs one shot when it bursts. Drop it instead.", "Drop blank bubbles, don't burst them", () => GameArt.BlankBubbleSprites[4])),
        ("frozen", c => IsSplitWith(c, BubbleSpecial.Frozen), new HouseAdTip("frozen", "FROZEN BUBBLES", "Frost keeps a bubble out of its colour group. Burst a neighbour to thaw it.", "Burst a neighbour to thaw frost", () => GameArt.Frost)),
        ("changing", BubbleCodes.IsChanging, new HouseAdTip("changing", "CHANGING BUBBLES", "A changing bubble takes a new colour after every shot that lands. Time your aim.", "Changing bubbles turn after each shot", () => GameArt.ChangingBubbleSprites[2])),
    };

    static bool IsSplitWith(int code, int special) =>
        code > BubbleCodes.SplitBase && code < BubbleCodes.ChangingBase && code % BubbleCodes.SplitBase == special;

    public static readonly HouseAdTip Endless = new("endless", "ENDLESS MODE", "Rows keep coming and the field sinks. How far can you go? Start it from the home screen.", "Try endless mode from home", () => GameArt.Hazelnut);
    public static readonly HouseAdTip Symbols = new("symbols", "COLOUR SYMBOLS", "Every colour can carry its own symbol, so no two colours look alike. Switch them on in the settings.", "Colour symbols: in the settings", () => GameArt.BubbleSprites[5]);
    public static readonly HouseAdTip Timed = new("timed", "TIMED LEVELS AHEAD", "From level 281 the clock runs. Practise quick, sure shots now!", "From level 281 the clock runs", () => GameArt.StarFull);
    public static readonly HouseAdTip Stars = new("stars", "THREE STARS", "A level won with fewer than three stars can be played again from the map to beat your best.", "Replay a level for three stars", () => GameArt.StarFull);

    /// <summary>The timed-levels tip waits until the player is this close to them.</summary>
    public const int TimedTipFrom = 270;

    /// <summary>Set when the player changes the colour symbols in this run: a choice just made needs no tip.</summary>
    public static bool SymbolsChosen;

    static HouseAdTips() => Engine.ResettingStatics += () => SymbolsChosen = false;

    /// <summary>The highest puzzle level the player can open.</summary>
    public static int HighestReached()
    {
        int reached = 1;
        for (int level = 2; level <= GlobalData.LAST_LEVEL; level++)
            if (ProgressRecords.IsUnlocked(level)) reached = level;
        return reached;
    }

    /// <summary>
    /// The tips that can help this player now: a special only once it was met in play (its teaching
    /// card was shown), endless mode only to one who has not played it and is not about to, the
    /// symbols while they are off and untouched, the timed levels once they are near, three stars
    /// while a won level has fewer. May be empty: then no card shows.
    /// </summary>
    public static List<HouseAdTip> ForPlayer()
    {
        var list = new List<HouseAdTip>();
        foreach (var (key, _, tip) in Specials)
            if (ProgressRecords.SpecialMet(key)) list.Add(tip);
        if (GlobalData.gameMode != GameMode.ENDLESS_MODE && ProgressRecords.EndlessBest() == 0) list.Add(Endless);
        if (!GameArt.ColorBlindSymbols && !SymbolsChosen) list.Add(Symbols);
        int reached = HighestReached();
        if (reached >= TimedTipFrom && reached < FirstTimedLevel) list.Add(Timed);
        int completed = ProgressRecords.Completed();
        for (int level = 1; level <= completed; level++)
            if (ProgressRecords.Stars(level) is > 0 and < 3) { list.Add(Stars); break; }
        return list;
    }

    /// <summary>A random tip that is not the one shown last; none when no tip fits.</summary>
    public static HouseAdTip? Pick(IReadOnlyList<HouseAdTip> tips, string? last, Random rng)
    {
        if (tips.Count == 0) return null;
        var choice = tips.Where(t => t.Key != last).ToList();
        if (choice.Count == 0) choice = tips.ToList();
        return choice[rng.Next(choice.Count)];
    }
}
