using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Game.Widgets;
using Hazelpop.Platform;
using static Hazelpop.Game.Widgets.UiKit;

namespace Hazelpop.Game.Screens.Editor;

/// <summary>"LevelEditor": the field in the game's look, the palette, the tools, and TRY, CHECK and SAVE.</summary>
public static class LevelEditorScene
{
    public const string Name = "LevelEditor";

    // The field: eleven 38 px cells a row, rows 33 px apart (a hexagonal packing), below the title bar.
    public const float Cell = 38, RowPitch = 33, FieldTop = 728, FieldLeft = (480 - 11 * Cell) / 2;
    public const int VisibleRows = 14;
    public const float PaletteY = 206, KindsY = 162, ToolsY = 104, ActionsY = 42, StatusY = 248;

    public static void Build(Engine engine)
    {
        GameArt.EnsureLoaded();
        if (BaseManager.GetInstance() == null) BaseManager.CreateSceneObject();
        GameData.Ensure();
        Camera(Color.FromHex(0x2E4A3A));
        engine.WindowTitle = "Hazelpop — Level editor";
        // A work surface, as a level is: no banner over the tools, no card over the field.
        Services.PrimaryAdsManager.Instance?.HideBanner();
        Services.Local.HouseAdNetwork.QuietScenes.Add(Name);

        var back = Canvas("EditorBackCanvas", -10);
        Image(FullScreen("Background", back.Transform), GameArt.Background1, Color.White, raycast: false);
        var shade = Ui("FieldShade", back.Transform, new Vector2(0, 0), new Vector2(FieldLeft - 8, FieldTop - VisibleRows * RowPitch - 10),
            new Vector2(11 * Cell + 16, VisibleRows * RowPitch + 24), Vector2.Zero);
        Image(shade, GameArt.White, Color.FromHex(0x10141C, 0.35f), raycast: false);
        var bar = Ui("ToolShade", back.Transform, Vector2.Zero, Vector2.Zero, new Vector2(480, StatusY + 16), Vector2.Zero);
        Image(bar, GameArt.White, Color.FromHex(0x1C2A22, 0.82f), raycast: false);

        var main = Canvas("EditorCanvas", 0);
        var ed = main.AddComponent<LevelEditorController>();
        ed.Build(main.Transform);

        var panels = Canvas("EditorPanels", 20);
        ed.BuildPanels(panels.Transform);
        Overlay(0);
    }

    /// <summary>Centre of cell (j, x) on the reference screen, rows counted from the first one shown.</summary>
    public static Vector2 CellCentre(int shownRow, int x, bool full) =>
        new(FieldLeft + Cell / 2 + Cell * x + (full ? 0 : Cell / 2), FieldTop - Cell / 2 - RowPitch * shownRow);
}
