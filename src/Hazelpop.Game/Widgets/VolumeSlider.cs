/*
 * Builds a horizontal volume bar and turns pointer drags and steps into a value from 0 to 1. Each
 * Update first asks whether audio is enabled, and only while it is does it read the pointer. Drags
 * and Step both end in Set, which clamps the value, redraws through Show and hands it to the
 * GameSetting and PlayerSettings. Create assembles the object and fills in the references that the
 * other methods use.
 */
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Platform;

namespace Hazelpop.Game.Widgets;

/// <summary>The volume control: press or drag along it; Left and Right step it while it has the focus.</summary>
public class VolumeSlider : Behaviour
{
    public UIImage? Fill;
    public UIRect? Knob;
    public float Value = 1;
    public GameSetting? Setting;
    bool _dragging;

    public override void OnEnable()
    {
        // Show rather than Set, so the stored volume is drawn without being written back.
        Show(PlayerSettings.Volume);
        Follow(ProgressRecords.AudioEnabled());
    }

    /// <summary>With the sound off there is nothing to set: the slider is greyed and takes no input.</summary>
    public bool Live { get; private set; } = true;

    static readonly Color Greyed = new(0.55f, 0.55f, 0.55f, 0.6f);

    void Follow(bool soundOn)
    {
        // Live starts out true, so without _looked a first call with the sound on would return
        // before tinting anything.
        if (soundOn == Live && _looked) return;
        _looked = true;
        Live = soundOn;
        if (!soundOn) _dragging = false;
        var tint = soundOn ? Color.White : Greyed;
        if (GetComponent<UIImage>() is { } frame) frame.Color = tint;
        if (Fill != null) Fill.Color = tint;
        if (Knob?.GetComponent<UIImage>() is { } knob) knob.Color = tint;
        if (GetComponent<UIButton>() is { } b) b.Interactable = soundOn;
    }

    bool _looked;

    public override void Update()
    {
        Follow(ProgressRecords.AudioEnabled());
        if (!Live) return;
        var input = Engine.Input;
        var area = GetComponent<UIRect>()!.ScaledArea;
        // A drag must begin inside the bar but may leave it while held; Set clamps the overshoot.
        // With the area at X 100 and 200 wide, a pointer at 150 gives 0.25.
        if (input.PointerDown && area.Contains(input.PointerPosition)) _dragging = true;
        if (!input.PointerHeld) _dragging = false;
        if (_dragging) Set((input.PointerPosition.X - area.X) / area.Width);
    }

    public void Step(float by) { if (Live) Set(Value + by); }

    public void Set(float v)
    {
        v = Math.Clamp(v, 0, 1);
        // A pointer held still stops here, so the settings are not written every frame.
        if (MathF.Abs(v - Value) < 1e-4f) return;
        Show(v);
        Setting?.SetVolume(ProgressRecords.AudioEnabled() ? v : 0);
        PlayerSettings.SetVolume(v);
    }

    void Show(float v)
    {
        Value = v;
        if (Fill != null) Fill.FillAmount = v;
        // The offset is measured from the middle: at width 300, 0.25 gives -75 and 0.5 gives 0.
        if (Knob != null) Knob.AnchoredPosition = new Vector2(GetComponent<UIRect>()!.SizeDelta.X * (v - 0.5f), 0);
    }

    public static VolumeSlider Create(Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject("VolumeSlider");
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<UIRect>();
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        var frame = go.AddComponent<UIImage>();
        frame.Sprite = GameArt.StarBarFrame;
        frame.Type = ImageType.Sliced;
        // a button, so the keyboard focus can rest on it
        go.AddComponent<UIButton>();
        var fillGo = new GameObject("VolumeFill");
        fillGo.Transform.SetParent(go.Transform, false);
        var fr = fillGo.AddComponent<UIRect>();
        fr.SizeDelta = new Vector2(size.X - 26, size.Y - 18);
        var fill = fillGo.AddComponent<UIImage>();
        fill.Sprite = GameArt.StarBarFill;
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        var knobGo = new GameObject("VolumeKnob");
        knobGo.Transform.SetParent(go.Transform, false);
        var kr = knobGo.AddComponent<UIRect>();
        kr.SizeDelta = new Vector2(size.Y + 8, size.Y + 8);
        var knob = knobGo.AddComponent<UIImage>();
        knob.Sprite = GameArt.Hazelnut;
        knob.PreserveAspect = true;
        knob.RaycastTarget = false;
        // Added after the UIRect, which Show and Update fetch without a null check.
        var s = go.AddComponent<VolumeSlider>();
        s.Fill = fill;
        s.Knob = kr;
        s.Setting = go.AddComponent<GameSetting>();
        return s;
    }
}
