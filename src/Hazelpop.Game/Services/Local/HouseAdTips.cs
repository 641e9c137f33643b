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

    static readonly Dictionary<int, string[]> MetByLevel = new();

    /// <summary>The highest puzzle level the player can open.</summary>
    public static int HighestReached()
    {
        int reached = 1;
        for (int level = 2; level <= GlobalData.LAST_LEVEL; level++)
            if (ProgressRecords.IsUnlocked(level)) reached = level;
        return reached;
    }

    /// <summary>The tips that fit this player now: specials from the levels reached, then the game-wide ones.</summary>
    public static List<HouseAdTip> ForPlayer()
    {
        int reached = HighestReached();
        var met = new HashSet<string>(StringComparer.Ordinal);
        for (int level = 1; level <= reached; level++)
            foreach (var k in SpecialsIn(level)) met.Add(k);
        var list = new List<HouseAdTip>();
        foreach (var (key, _, tip) in Specials) if (met.Contains(key)) list.Add(tip);
        list.Add(Endless);
        list.Add(Symbols);
        if (reached < FirstTimedLevel) list.Add(Timed);
        return list;
    }

    /// <summary>The special kinds a level's layout holds (read once per process).</summary>
    static string[] SpecialsIn(int level)
    {
        lock (MetByLevel)
            if (MetByLevel.TryGetValue(level, out var known)) return known;
        var found = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var text = Engine.Current.Resources.LoadText(MapData.LevelPath(level));
            foreach (var cell in text.Split(['\t', '\n', '\r', ' '], StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(cell, out var code) || code <= 0) continue;
                foreach (var (key, isIt, _) in Specials) if (isIt(code)) found.Add(key);
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // A level that cannot be read teaches nothing; the tips go on without it.
        }
        var arr = found.ToArray();
        lock (MetByLevel) MetByLevel[level] = arr;
        return arr;
    }

    /// <summary>A random tip that is not the one shown last.</summary>
    public static HouseAdTip Pick(IReadOnlyList<HouseAdTip> tips, string? last, Random rng)
    {
        var choice = tips.Where(t => t.Key != last).ToList();
        if (choice.Count == 0) choice = tips.ToList();
        return choice[rng.Next(choice.Count)];
    }
}
