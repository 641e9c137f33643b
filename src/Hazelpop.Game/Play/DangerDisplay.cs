using System.Globalization;
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>
/// What the endless danger looks like: the danger line across the field, faint while the field is safe and
/// glowing red and pulsing while the countdown runs; then the countdown's whole seconds as a large number in
/// the middle of the field and a red tint along the field's edges. Nothing shows outside endless mode.
/// </summary>
public sealed class DangerDisplay : Behaviour
{
    public SpriteRenderer? line, glow;
    public SpriteRenderer[] edges = Array.Empty<SpriteRenderer>();
    public GameObject? bigNumber;
    public UIText? bigText;

    public static readonly Color SafeColor = Color.FromHex(0xFFF3D6, 0.35f);
    public static readonly Color DangerColor = Color.FromHex(0xFF3B30);
    /// <summary>Pulses a second while the countdown runs.</summary>
    public const float PulseHz = 2f;
    /// <summary>Alpha of each edge strip at the top of its pulse; they overlap towards the wall.</summary>
    public const float EdgeAlpha = 0.2f;

    GameplayController? _gc;
    bool _shown, _warning;
    int _second = -1;
    float _pulse;

    /// <summary>Whether the countdown's look is on (for tests).</summary>
    public bool Warning => _warning;

    public override void Start()
    {
        _gc = Engine.FindObjectOfType<GameplayController>();
        Apply(false, false);
    }

    public override void Update()
    {
        var board = _gc?._bubbleBoard as BubbleBoardEndless;
        bool shown = board != null && _gc!.gameStarted && board.didFinishLoading;
        // The lost game keeps the red look; a won stage or a pause freezes it as it is.
        bool warning = shown && board!.onWarning && board.dangerTimer < BubbleBoardEndless.DANGER_TIME;
        if (shown != _shown || warning != _warning) Apply(shown, warning);
        if (!warning) return;
        // Once the countdown has ended the game, its last second would stand over the field until the lose panel.
        if (bigNumber != null && bigNumber.ActiveSelf == _gc!.gameEnded) bigNumber.SetActive(!_gc.gameEnded);
        if (!_gc!.gamePaused && !_gc.gameEnded) _pulse += Engine.Time.DeltaTime;
        float wave = 0.5f + 0.5f * MathF.Cos(_pulse * PulseHz * 2 * MathF.PI);
        if (line != null) line.Color = DangerColor.WithAlpha(0.7f + 0.3f * wave);
        if (glow != null) glow.Color = DangerColor.WithAlpha(0.2f + 0.3f * wave);
        foreach (var e in edges) e.Color = DangerColor.WithAlpha(EdgeAlpha * (0.6f + 0.4f * wave));
        int second = Math.Max(1, (int)MathF.Ceiling(board!.dangerTimer));
        if (second != _second && bigText != null)
        {
            _second = second;
            bigText.Text = second.ToString(CultureInfo.InvariantCulture);
        }
        // Each second the number lands big and settles.
        float frac = board.dangerTimer - MathF.Floor(board.dangerTimer);
        float s = 1f + 0.25f * MathF.Pow(frac, 3);
        if (bigNumber != null) bigNumber.Transform.LocalScale = new Vector3(s, s, 1);
    }

    void Apply(bool shown, bool warning)
    {
        _shown = shown;
        _warning = warning;
        if (!warning) { _pulse = 0; _second = -1; }
        line?.GameObject.SetActive(shown);
        if (line != null) line.Color = warning ? DangerColor : SafeColor;
        glow?.GameObject.SetActive(warning);
        foreach (var e in edges) e.GameObject.SetActive(warning);
        bigNumber?.SetActive(warning);
        // The small countdown under the number goes with it once the field is back over the line.
        if (!warning && _gc?.mtime is { } m && m.ActiveSelf) m.SetActive(false);
    }
}
