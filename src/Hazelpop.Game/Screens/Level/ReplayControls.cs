using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Replays;
using Hazelpop.Game.Widgets;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Level;

/// <summary>
/// The strip at the bottom of a watched replay: pause, 1× / 2× / 4×, skip to the end and leave. The game
/// itself only ever sees the recorded input, so these read the real input once per step, before the
/// replay's ticks (Space pauses, 1 / 2 / 4 set the speed, End skips, Escape leaves).
/// </summary>
public sealed class ReplayControls : Behaviour
{
    public const float StripHeight = 52, ButtonWidth = 80, ButtonHeight = 40;
    /// <summary>Ticks run per step while skipping to the end.</summary>
    public const int SkipSpeed = 600;
    static readonly float[] Lefts = [8, 94, 292, 386];

    UIText? _pauseLabel, _speedLabel, _status;
    int _speed = 1;
    bool _paused, _skipping, _reached;
    int _afterEnd;

    public int ChosenSpeed => _speed;
    public bool Paused => _paused;
    public bool Skipping => _skipping;

    /// <summary>Builds the strip on the scene's HUD and takes the real input of the replay's player.</summary>
    public static ReplayControls Build(UIButton? pauseButton, GameObject? shotsPanel)
    {
        pauseButton?.GameObject.SetActive(false);
        // The shots left move up clear of the strip.
        if (shotsPanel?.GetComponent<UIRect>() is { } shots) shots.AnchoredPosition += new Vector2(0, StripHeight - 8);
        // Its own canvas above every panel: the end panels' shade never covers the way out.
        var canvas = UiKit.Canvas("ReplayCanvas", 90);
        var strip = UiKit.Ui("ReplayStrip", canvas.Transform, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(480, StripHeight), new Vector2(0.5f, 0));
        UiKit.Image(strip, GameArt.White, Color.FromHex(0x2B3A55, 0.85f)).RaycastTarget = false;
        var c = strip.AddComponent<ReplayControls>();
        c._pauseLabel = Button(strip.Transform, 0, "PAUSE");
        c._speedLabel = Button(strip.Transform, 1, "1×");
        Button(strip.Transform, 2, "SKIP");
        Button(strip.Transform, 3, "LEAVE");
        c._status = UiKit.Text(UiKit.Ui("ReplayStatus", strip.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(112, 40)),
            "REPLAY", 15, UiKit.Cream, 1f);
        c._status.RaycastTarget = false;
        return c;
    }

    static UIText Button(Transform strip, int i, string label)
    {
        var go = UiKit.Ui("Replay" + label, strip, new Vector2(0, 0), new Vector2(Lefts[i], 6), new Vector2(ButtonWidth, ButtonHeight), new Vector2(0, 0));
        UiKit.Image(go, GameArt.Panel, Color.FromHex(0xFF9F1C), sliced: true, raycast: false);
        var t = UiKit.Text(UiKit.Center(go.Name + "Label", go.Transform, new Vector2(0, 1), new Vector2(ButtonWidth, ButtonHeight)), label, 18, Color.White, 1.2f, UiKit.ButtonEdge);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>The button under a reference-screen point, or -1.</summary>
    public static int ButtonAt(Vector2 p)
    {
        if (p.Y < 6 || p.Y > 6 + ButtonHeight) return -1;
        for (int i = 0; i < Lefts.Length; i++) if (p.X >= Lefts[i] && p.X <= Lefts[i] + ButtonWidth) return i;
        return -1;
    }

    /// <summary>Where a button's centre is on the reference screen (for tests and the auto-player).</summary>
    public static Vector2 ButtonCentre(int i) => new(Lefts[i] + ButtonWidth / 2, 6 + ButtonHeight / 2);

    public override void Start()
    {
        if (GameRecording.Player is { } p) p.Controls = OnRealInput;
        GameRecording.PlaybackResult += OnResult;
        // The win and lose panels end a watched game, and their buttons would hear only the recorded input, which
        // stops there: they go, and the strip is the way on. The endless stage panel keeps its buttons, which the
        // recorded player presses to go on.
        if (Engine.FindObjectOfType<GameSceneController>() is { } screens)
            foreach (var panel in new[] { screens.WinMenu, screens.LoseMenu })
            {
                var buttons = panel?.GetComponentsInChildren<UIButton>() ?? [];
                if (buttons.Count == 0 || buttons[0].Transform.Parent is not { } card) continue;
                float row = buttons[0].GetComponent<UIRect>()?.AnchoredPosition.Y ?? 0;
                foreach (var b in buttons) b.GameObject.SetActive(false);
                UiKit.Text(UiKit.Center("ReplayOverNote", card, new Vector2(0, row), new Vector2(340, 60)), OverNote, 22, UiKit.Ink);
            }
    }

    /// <summary>Where the end panel's buttons were, in a watched game.</summary>
    public const string OverNote = "End of the replay: LEAVE goes back";

    public override void OnDestroy() => GameRecording.PlaybackResult -= OnResult;

    void OnResult(ReplayResult r) => _reached = true;

    void OnRealInput(InputState input)
    {
        var player = GameRecording.Player;
        if (player == null) return;
        int pressed = input.PointerDown ? ButtonAt(input.PointerPosition) : -1;
        if (pressed == 0 || input.KeyDown(Key.Space)) _paused = !_paused;
        if (pressed == 1) _speed = _speed >= 4 ? 1 : _speed * 2;
        if (input.KeyDown(Key.Digit1)) _speed = 1;
        if (input.KeyDown(Key.Digit2)) _speed = 2;
        if (input.KeyDown(Key.Digit4)) _speed = 4;
        if (pressed == 2 || input.KeyDown(Key.End)) { _skipping = true; _paused = false; }
        if (pressed == 3 || input.BackKeyDown) { Leave(); return; }
        if (_skipping && player.Ended && (_reached || ++_afterEnd > 10)) _skipping = false;
        player.Speed = _paused ? 0 : _skipping ? SkipSpeed : _speed;
        if (_pauseLabel != null) _pauseLabel.Text = _paused ? "PLAY" : "PAUSE";
        if (_speedLabel != null) _speedLabel.Text = _speed + "×";
        if (_status != null) _status.Text = _skipping ? "SKIPPING" : _paused ? "PAUSED" : player.Ended ? "ENDED" : "REPLAY";
    }

    void Leave()
    {
        var player = GameRecording.Player;
        if (player != null) { player.Speed = 1; player.Controls = null; }
        string back = GameRecording.ReturnScene;
        Engine.Scenes.LoadScene(SceneManager.IsRegistered(back) ? back : GameSceneController.HomeScene);
    }
}
