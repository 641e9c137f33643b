using System.Globalization;
using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Widgets;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services.Local;

/// <summary>The local games service's leaderboard screen: the player's best puzzle and endless results.
/// Closed by its button, Escape, B or a click outside it.</summary>
public sealed class GamesServicePanel : Behaviour
{
    /// <summary>Takes the close keys for the panel, ahead of the scene's objects.</summary>
    public sealed class Keys : Behaviour
    {
        public override void Update() => HandleKeys();
    }

    public const int CanvasOrder = 900;

    public static string PuzzleBoard => Services.GamesServiceIds.Puzzle;
    public static string EndlessBoard => Services.GamesServiceIds.Endless;

    /// <summary>The rows shown, per column: "1.  4500" and the date.</summary>
    public List<string> PuzzleRows { get; } = new();
    public List<string> EndlessRows { get; } = new();

    public static GamesServicePanel? Open(LocalGamesService service)
    {
        var open = Engine.Current.FindObjectOfType<GamesServicePanel>();
        if (open != null) return open;
        GameArt.EnsureLoaded();
        var go = new GameObject("GamesServicePanel");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<Canvas>().SortingOrder = CanvasOrder;
        var panel = go.AddComponent<GamesServicePanel>();
        panel.Build(service);
        Engine.Current.Log.Info("Games service: leaderboards shown");
        return panel;
    }

    public void Close() => GameObject.Destroy(GameObject);

    /// <summary>Escape, B or the pad's B close the open panel before the scene underneath sees the key
    /// (run by an object made ahead of every scene's own).</summary>
    public static void HandleKeys()
    {
        var input = Engine.Current.Input;
        if (!input.CloseDown) return;
        var open = Engine.Current.FindObjectOfType<GamesServicePanel>();
        if (open == null) return;
        input.ConsumeBack();
        open.Close();
    }

    /// <summary>A puzzle result names its level ("Level 12 — 4500"); an endless one is ranked ("1.  4500").</summary>
    static string Row(int rank, LocalGamesService.Best b) => b.Level > 0
        ? "Level " + b.Level.ToString(CultureInfo.InvariantCulture) + " — " + b.Score.ToString(CultureInfo.InvariantCulture)
        : rank.ToString(CultureInfo.InvariantCulture) + ".  " + b.Score.ToString(CultureInfo.InvariantCulture);

    void Build(LocalGamesService service)
    {
        var card = UiKit.RibbonCard("GamesService", Transform, Vector2.Zero, new Vector2(440, 620), 0.8f, Close,
            new Vector2(250, 60), 20, "GamesServiceTitle", "YOUR BESTS", 28);
        var ct = card.Transform;

        Column("Puzzle", "PUZZLE", service.Bests(PuzzleBoard), PuzzleRows, ct, -98);
        Column("Endless", "ENDLESS", service.Bests(EndlessBoard), EndlessRows, ct, 98);
        UiKit.Button("GamesServiceClose", ct, new Vector2(0, 48), new Vector2(190, 64), "CLOSE", Close, 28, new Vector2(0.5f, 0));
    }

    static void Column(string name, string caption, IReadOnlyList<LocalGamesService.Best> bests, List<string> rows, Transform parent, float x)
    {
        var col = UiKit.Ui("GamesService" + name, parent, new Vector2(0.5f, 1), new Vector2(x, -52), new Vector2(184, 456), new Vector2(0.5f, 1));
        UiKit.Image(col, GameArt.White, UiKit.Wood.WithAlpha(0.1f)).RaycastTarget = false;
        var cap = UiKit.Text(UiKit.Ui(name + "Caption", col.Transform, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(176, 34)), caption, 24, Color.FromHex(0xC0392B));
        cap.OutlineColor = Color.White; cap.OutlineWidth = 1;
        if (bests.Count == 0)
        {
            UiKit.Text(UiKit.Ui(name + "None", col.Transform, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(170, 60)), "No results yet", 18, UiKit.Ink.WithAlpha(0.7f));
            return;
        }
        for (int i = 0; i < bests.Count; i++)
        {
            var b = bests[i];
            float y = -46 - i * 40;
            var row = Row(i + 1, b);
            rows.Add(row);
            UiKit.Text(UiKit.Ui($"{name}Row{i + 1}", col.Transform, new Vector2(0, 1), new Vector2(10, y), new Vector2(170, 24)), row, b.Level > 0 ? 18 : 20, UiKit.Ink, align: TextAlign.Left);
            var date = b.DateUtc.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture);
            UiKit.Text(UiKit.Ui($"{name}Date{i + 1}", col.Transform, new Vector2(0, 1), new Vector2(26, y - 19), new Vector2(150, 16)), date, 14, UiKit.Ink.WithAlpha(0.65f), align: TextAlign.Left);
        }
    }
}
