using Hazelpop.Game.Board;
using Hazelpop.Game.Levels;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Editor;

/// <summary>What the brush paints; the colour-taking kinds take the chosen colour.</summary>
public enum BrushKind { Plain, Ring, Frozen, Blank, Changing, Iron, Thunder, Plasma, Anchor, Random, Erase }

/// <summary>
/// The level being edited, kept across scenes for the session: trying a level in the game scene and coming
/// back finds the layout, the brush, the undo history and the scroll as they were.
/// </summary>
public static class EditorSession
{
    public static LevelEdits? Edits { get; private set; }
    /// <summary>The level's id in the player's store once saved.</summary>
    public static string? Id { get; set; }
    /// <summary>The level as last saved, to tell unsaved changes.</summary>
    public static CustomLevel? Saved { get; set; }
    public static BrushKind Kind { get; set; } = BrushKind.Plain;
    public static int Colour { get; set; } = 1;
    public static int FirstRow { get; set; }

    static EditorSession() => Engine.ResettingStatics += Close;

    public static LevelEdits Current => Edits ??= new LevelEdits(NewLevel());

    public static bool Unsaved => Edits != null && (Saved == null || !Saved.SameLevel(Edits.Level) || Saved.Name != Edits.Level.Name);

    /// <summary>Starts editing a level (a copy), or a new one when level is null.</summary>
    public static void Open(CustomLevel? level, string? id)
    {
        Edits = new LevelEdits((level ?? NewLevel()).Clone());
        Id = id;
        Saved = level?.Clone();
        FirstRow = 0;
    }

    public static void Close()
    {
        Edits = null;
        Id = null;
        Saved = null;
        Kind = BrushKind.Plain;
        Colour = 1;
        FirstRow = 0;
    }

    /// <summary>A small level to start from: it can be played and saved as it is.</summary>
    public static CustomLevel NewLevel()
    {
        var l = new CustomLevel(7) { Name = "My level", Squirrels = 1, Bullets = 20 };
        for (int j = 0; j < 4; j++)
            for (int x = 1; x < l.RowWidth(j) - 1; x++) l[j, x] = j < 2 ? 1 + (x / 3) % 3 : 4 + (x / 3) % 2;
        l[1, 5] = BubbleCodes.Ring(1);
        l.Stars[0] = 500; l.Stars[1] = 1500; l.Stars[2] = 2500;
        return l;
    }

    /// <summary>The code a brush of this kind and colour paints; 0 erases.</summary>
    public static int CodeOf(BrushKind kind, int colour) => kind switch
    {
        BrushKind.Plain => colour,
        BrushKind.Ring => BubbleCodes.Ring(colour),
        BrushKind.Frozen => BubbleCodes.Frozen(colour),
        BrushKind.Blank => BubbleCodes.Blank(colour),
        BrushKind.Changing => BubbleCodes.Changing(colour),
        BrushKind.Iron => BubbleCodes.Iron,
        BrushKind.Thunder => BubbleCodes.Thunder,
        BrushKind.Plasma => BubbleCodes.Plasma,
        BrushKind.Anchor => BubbleCodes.Anchor,
        BrushKind.Random => BubbleCodes.RandomColour,
        _ => 0,
    };

    public static bool TakesColour(BrushKind kind) => kind is BrushKind.Plain or BrushKind.Ring or BrushKind.Frozen or BrushKind.Blank or BrushKind.Changing;

    public static string NameOf(BrushKind kind) => kind switch
    {
        BrushKind.Plain => "Bubble",
        BrushKind.Ring => "Squirrel ring",
        BrushKind.Frozen => "Frozen",
        BrushKind.Blank => "Blank",
        BrushKind.Changing => "Changing",
        BrushKind.Iron => "Iron",
        BrushKind.Thunder => "Thunder",
        BrushKind.Plasma => "Plasma",
        BrushKind.Anchor => "Anchor",
        BrushKind.Random => "Random colour",
        _ => "Eraser",
    };
}
