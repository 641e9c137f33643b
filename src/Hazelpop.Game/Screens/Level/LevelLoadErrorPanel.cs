using System.Globalization;
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Widgets;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Level;

/// <summary>
/// What the player sees when a level or a table cannot be loaded: the game's panel over a dimmed field, saying
/// which level, the reason in one line, and a way back. It builds its own objects, so it needs nothing from the
/// scene's builder.
/// </summary>
public class LevelLoadErrorPanel : Behaviour
{
    /// <summary>The scenes the back button tries, in order; the last resort is puzzle level 1, as a plain start.</summary>
    public static readonly string[] BackScenes = { "LevelSelect", "HomeScene" };

    public UIText? txtTitle, txtReason;
    public UIButton? BackButton;

    static readonly Color Ink = UiKit.Ink;
    /// <summary>The width of an average letter of the game's font, in font sizes (a little over the measured 0.38).</summary>
    public const float CharWidth = 0.42f;
    public const float ReasonWidth = 400;
    const float PanelWidth = 440;

    /// <summary>The title line for a level.</summary>
    public static string Title(int level) => GameplayController.LoadFailedTitle(level);

    /// <summary>The reason as the panel shows it: the file and place, and what is wrong, on one line.</summary>
    public static string Reason(Exception e)
    {
        string text = e switch
        {
            LevelDataException d => d.ShortReason,
            // The resource's message names the whole folder; its path is enough.
            FileNotFoundException f when f.Message.Split('"') is { Length: >= 3 } parts => parts[1] + " is missing",
            _ => e.Message,
        };
        text = text.ReplaceLineEndings(" ").Trim();
        return text.Length == 0 ? e.GetType().Name : text;
    }

    /// <summary>Opens the panel above everything else in the scene.</summary>
    public static LevelLoadErrorPanel Show(int level, Exception e)
    {
        GameArt.EnsureLoaded();
        var canvasGo = new GameObject("LevelLoadErrorCanvas");
        canvasGo.AddComponent<Canvas>().SortingOrder = 20;
        var panel = canvasGo.AddComponent<LevelLoadErrorPanel>();

        // The dim layer takes every press, so nothing of the field or the HUD below reacts.
        var dim = UiKit.FullScreen("LevelLoadErrorDim", canvasGo.Transform);
        UiKit.Image(dim, GameArt.White, Color.FromHex(0x10141C, 0.75f));

        var box = UiKit.Panel("LevelLoadErrorBox", dim.Transform, new Vector2(0, 20), new Vector2(PanelWidth, 250));
        panel.txtTitle = UiKit.Text(UiKit.Center("txtTitle", box.Transform, new Vector2(0, 72), new Vector2(PanelWidth - 30, 50)), Title(level), 30, Ink);

        string reason = Reason(e);
        float size = FitSize(reason, ReasonWidth, 20, 13, out reason);
        panel.txtReason = UiKit.Text(UiKit.Center("txtReason", box.Transform, new Vector2(0, 18), new Vector2(ReasonWidth, 36)), reason, size, Color.FromHex(0x8A4B2A));

        panel.BackButton = UiKit.Button("BackButton", box.Transform, new Vector2(0, -62), new Vector2(200, 66), "BACK", GoBack, 30);
        return panel;
    }

    /// <summary>Leaves the level for the map, the home screen, or (before either exists) puzzle level 1.</summary>
    public static void GoBack()
    {
        var scenes = Engine.Current.Scenes;
        foreach (var name in BackScenes)
            if (SceneManager.IsRegistered(name)) { scenes.LoadScene(name); return; }
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = 1;
        scenes.LoadScene("GameScene");
    }

    public override void Update()
    {
        if (Engine.Input.Down(GameAction.Back)) GoBack();
    }

    // The font's letters average a little over half their size in width: pick the size that fits, at least
    // minSize, and cut the text short when even that does not.
    static float FitSize(string text, float width, float maxSize, float minSize, out string shown)
    {
        const float perChar = CharWidth;
        float size = Math.Clamp(width / (perChar * Math.Max(text.Length, 1)), minSize, maxSize);
        int fits = (int)(width / (perChar * size));
        shown = text.Length <= fits ? text : text[..Math.Max(fits - 1, 1)].TrimEnd() + "\u2026";
        return size;
    }
}
