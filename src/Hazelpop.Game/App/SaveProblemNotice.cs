using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Widgets;
using Hazelpop.Platform;

namespace Hazelpop.Game.App;

/// <summary>
/// Tells the player, once a run, that their progress cannot be written to the data folder: a strip at
/// the top of the screen for a few seconds (the log has the reason). It lives across scenes and never
/// takes a press.
/// </summary>
public sealed class SaveProblemNotice : Behaviour
{
    public const string Message = "Progress cannot be saved";
    public const float ShowSeconds = 6f;

    GameObject? _strip;
    float _hideAt;

    /// <summary>Whether the notice was shown in this run.</summary>
    public bool Shown { get; private set; }
    public bool Showing => _strip.IsAlive() && _strip!.ActiveSelf;
    public string? ShownText { get; private set; }

    public static SaveProblemNotice Create()
    {
        var go = new GameObject("SaveProblemNotice");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<SaveProblemNotice>();
    }

    public override void Update()
    {
        if (Showing && Engine.Time.TimeSinceStart >= _hideAt) _strip!.SetActive(false);
        if (Shown) return;
        // Indexed: a foreach over the interface would box its enumerator every tick of the session.
        var stores = Engine.Stores;
        for (int i = 0; i < stores.Count; i++)
            if (stores[i].SaveProblem != null) { Show(); return; }
    }

    void Show()
    {
        Shown = true;
        ShownText = Message + ": the game keeps trying";
        GameArt.EnsureLoaded();
        var canvas = UiKit.Canvas("SaveProblemCanvas", 80);
        canvas.Transform.SetParent(GameObject.Transform, false);
        _strip = UiKit.Ui("SaveProblemStrip", canvas.Transform, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(456, 56));
        UiKit.Image(_strip, GameArt.White, Color.FromHex(0x5A1E12, 0.9f), raycast: false);
        var text = UiKit.Text(UiKit.Center("SaveProblemText", _strip.Transform, Vector2.Zero, new Vector2(436, 52)), ShownText, 18, Color.White);
        text.RaycastTarget = false;
        _hideAt = Engine.Time.TimeSinceStart + ShowSeconds;
        Engine.Log.Warning($"Shown to the player: \"{ShownText}\"");
    }
}
