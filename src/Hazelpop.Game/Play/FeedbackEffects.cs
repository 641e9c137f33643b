using System.Globalization;
using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>
/// What the player sees answer a shot: the points it earned rising where they were earned, a combo
/// banner from the second combo on, and a short jolt (camera shake and a light flash) for a bomb or
/// a thunder row. None of it takes part in the rules; it draws between the HUD and the panels.
/// </summary>
public class FeedbackEffects : Behaviour
{
    public const float ShakeSeconds = 0.3f, ShakeAmplitude = 0.06f, FlashSeconds = 0.25f, FlashAlpha = 0.3f;

    /// <summary>Full-screen rectangle the point pop-ups are placed in, in reference pixels from the bottom left.</summary>
    public GameObject? PopupRoot;
    /// <summary>A "+N" text that rises and fades, then removes itself.</summary>
    public GameObject? PointsTemplate;
    public GameObject? ComboBanner;
    public UIText? ComboText;
    public UIImage? Flash;

    public float ShakeTime, FlashTime;
    Vector3 _shakeOffset;
    Transform? _shaken;

    public static string PointsLabel(int points) => "+" + points.ToString(CultureInfo.InvariantCulture);
    public static string ComboLabel(int combo) => "Combo \u00d7" + combo.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows "+points" rising from a world point.</summary>
    public GameObject? ShowPoints(Vector3 world, int points)
    {
        if (points <= 0 || PointsTemplate == null || PopupRoot == null) return null;
        var cam = Engine.MainCamera;
        var screen = cam != null ? cam.WorldToScreen(world) : new Vector2(world.X, world.Y);
        // Kept inside the screen, so a pop-up at the edge is still read whole.
        screen = Vector2.Clamp(screen, new Vector2(50, 60), new Vector2(InputState.ReferenceWidth - 50, InputState.ReferenceHeight - 150));
        var go = TakePopup() ?? GameObject.Instantiate(PointsTemplate, PopupRoot.Transform);
        if (go.GetComponent<UIRect>() is { } r) r.AnchoredPosition = screen;
        if (go.GetComponent<UIText>() is { } t) t.Text = CachedPointsLabel(points);
        go.SetActive(true);
        // Put away when a copy made for it would have been removed, in the same tick.
        _shown.Add((go, Engine.Time.TickCount + TimeState.TicksFor(PopupSeconds)));
        return go;
    }

    /// <summary>How long a "+N" stays: its rise and fade, and a little more.</summary>
    public const float PopupSeconds = 1.2f;

    // Pop-ups on screen with the tick they go in, and those put away for the next points.
    readonly List<(GameObject Popup, long Until)> _shown = new(16);
    readonly Stack<GameObject> _spare = new(16);
    readonly Dictionary<int, string> _labels = new();

    /// <summary>Pop-ups put away, ready to show points again.</summary>
    public int SparePopups => _spare.Count;

    string CachedPointsLabel(int points)
    {
        if (_labels.TryGetValue(points, out var s)) return s;
        s = PointsLabel(points);
        // Points are a few dozen sums of the reward table; the bound only guards against a run of odd ones.
        if (_labels.Count < 1024) _labels[points] = s;
        return s;
    }

    /// <summary>A put-away pop-up set back as a new copy of the template would be, last under the root, or none.</summary>
    GameObject? TakePopup()
    {
        while (_spare.Count > 0)
        {
            var go = _spare.Pop();
            if (!go.IsAlive()) continue;
            var t = go.Transform;
            var tt = PointsTemplate!.Transform;
            t.LocalPosition = tt.LocalPosition;
            t.LocalRotation = tt.LocalRotation;
            t.LocalScale = tt.LocalScale;
            t.SetAsLastSibling();
            go.TakeNewInstanceId();
            if (go.GetComponent<UIText>() is { } text && PointsTemplate.GetComponent<UIText>() is { } tText) text.Color = tText.Color;
            // Its rise starts at the next tick's start, as a new copy's does.
            if (go.GetComponent<Animation>() is { } a)
            {
                a.Stop();
                a.Time = 0;
                a.StartAgain();
            }
            return go;
        }
        return null;
    }

    void UpdatePopups()
    {
        long now = Engine.Time.TickCount;
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            var (go, until) = _shown[i];
            if (until > now) continue;
            _shown.RemoveAt(i);
            if (!go.IsAlive()) continue;
            go.SetActive(false);
            _spare.Push(go);
        }
    }

    /// <summary>The combo banner, from the second bursting shot in a row.</summary>
    public void ShowCombo(int combo)
    {
        if (combo < 2 || ComboBanner == null) return;
        if (ComboText != null) ComboText.Text = ComboLabel(combo);
        ComboBanner.SetActive(true);
        ComboBanner.GetComponent<Animation>()?.Play("ComboBannerShow");
    }

    /// <summary>A bomb or a thunder row: the field shakes a little and flashes.</summary>
    public void Jolt()
    {
        ShakeTime = ShakeSeconds;
        FlashTime = FlashSeconds;
    }

    public override void Start()
    {
        // The labels of every group's and fall's points made here, not at the first burst that shows them.
        for (int c = 0; c <= 20; c++) CachedPointsLabel(GameplayController.BurstPoints(c));
        for (int n = 1; n <= 300; n++) CachedPointsLabel(GameplayController.FallPoints(n));
    }

    public override void Update()
    {
        UpdatePopups();
        // The shake is an offset put on the camera and taken off again every tick, so it never drifts.
        if (_shaken.IsAlive()) _shaken!.Position -= _shakeOffset;
        _shakeOffset = Vector3.Zero;
        _shaken = null;
        float dt = Engine.Time.DeltaTime;
        if (ShakeTime > 0 && Engine.MainCamera is { } cam)
        {
            ShakeTime = MathF.Max(0, ShakeTime - dt);
            // The camera it moves turns the pointer into an aim, so the shake is the same in every replay:
            // timed from the jolt, never from the clock, with the rules' own sine.
            float a = ShakeAmplitude * ShakeTime / ShakeSeconds, t = ShakeSeconds - ShakeTime;
            _shakeOffset = new Vector3(a * Board.RuleMath.Sin(t * 97f), a * Board.RuleMath.Cos(t * 71f), 0);
            _shaken = cam.Transform;
            _shaken.Position += _shakeOffset;
        }
        if (Flash != null)
        {
            FlashTime = MathF.Max(0, FlashTime - dt);
            Flash.Color = Flash.Color.WithAlpha(FlashAlpha * FlashTime / FlashSeconds);
            Flash.GameObject.SetActive(FlashTime > 0);
        }
    }
}
