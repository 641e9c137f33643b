using System.Numerics;

namespace Hazelpop.Platform;

public readonly record struct UIRectArea(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>The root of a UI tree, laid out on the 480 × 800 reference screen (origin bottom left, y up).</summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder;
    public static UIRectArea ScreenRect => new(0, 0, InputState.ReferenceWidth, InputState.ReferenceHeight);
}

/// <summary>An anchored rectangle, as UI toolkits lay them out: anchors and pivot in 0..1 of the parent.</summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Sets anchors and pivot to one point of the parent.</summary>
    public UIRect Anchor(float x, float y) { AnchorMin = AnchorMax = Pivot = new Vector2(x, y); return this; }

    public UIRect Stretch() { AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero; return this; }

    public UIRectArea ParentArea
    {
        get
        {
            var parent = Transform.Parent?.GameObject.GetComponent<UIRect>();
            return parent?.Area ?? Canvas.ScreenRect;
        }
    }

    /// <summary>The rectangle on the reference screen, ignoring scale.</summary>
    public UIRectArea Area
    {
        get
        {
            var pa = ParentArea;
            float minX = pa.X + pa.Width * AnchorMin.X, maxX = pa.X + pa.Width * AnchorMax.X;
            float minY = pa.Y + pa.Height * AnchorMin.Y, maxY = pa.Y + pa.Height * AnchorMax.Y;
            float w = maxX - minX + SizeDelta.X, h = maxY - minY + SizeDelta.Y;
            float refX = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
            float refY = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
            return new UIRectArea(refX - w * Pivot.X, refY - h * Pivot.Y, w, h);
        }
    }

    /// <summary>The pivot point on the reference screen.</summary>
    public Vector2 PivotPoint { get { var a = Area; return new(a.X + a.Width * Pivot.X, a.Y + a.Height * Pivot.Y); } }

    /// <summary>Scale along the UI parents, for drawing.</summary>
    public Vector2 LossyScale { get { var s = Transform.LossyScale; return new(s.X, s.Y); } }

    /// <summary>The drawn rectangle, with the scales of this object and its parents applied about their pivots.</summary>
    public UIRectArea ScaledArea
    {
        get
        {
            var a = Area;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<UIRect>();
                if (r == null) break;
                var s = t.LocalScale;
                if (s.X == 1 && s.Y == 1) continue;
                var pv = r.PivotPoint;
                a = new UIRectArea(pv.X + (a.X - pv.X) * s.X, pv.Y + (a.Y - pv.Y) * s.Y, a.Width * s.X, a.Height * s.Y);
            }
            return a;
        }
    }
}

public abstract class UIGraphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Takes pointer presses (blocks what lies under it).</summary>
    public bool RaycastTarget = true;
    public UIRect Rect => GameObject.GetComponent<UIRect>() ?? throw new InvalidOperationException($"\"{Name}\" has no UIRect.");
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class UIImage : UIGraphic
{
    Sprite? _sprite;
    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(value, _sprite)) return; _sprite = value; DrawnSet.Changed(); } }
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public float FillAmount = 1f;
    public bool PreserveAspect;
    /// <summary>Drawn with its edges on whole pixels of the window (see <see cref="SpriteRenderer.WholePixels"/>).</summary>
    public bool WholePixels;
}

public enum TextAlign { Left, Center, Right }

public sealed class UIText : UIGraphic
{
    public string Text = "";
    public float FontSize = 24;
    public TextAlign Align = TextAlign.Center;
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;
    /// <summary>Shown on one line, never wrapped: what does not fit the width ends in an ellipsis.</summary>
    public bool SingleLine;
    public UIText() { RaycastTarget = false; }
}

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>A clickable area; its target image shows the state's sprite (or tint).</summary>
public class UIButton : Behaviour
{
    public bool Interactable = true;
    public Action? OnClick;
    public UIImage? TargetImage;
    public Sprite? NormalSprite, HoverSprite, PressedSprite, DisabledSprite;
    public ButtonState State { get; internal set; } = ButtonState.Normal;

    internal virtual void Click() => OnClick?.Invoke();

    /// <summary>Presses the button as a click would (keyboard and gamepad use this).</summary>
    public void Press() { if (Interactable && IsActiveAndEnabled) Click(); }

    public void ApplyStateLook()
    {
        if (TargetImage == null) return;
        var st = Interactable ? State : ButtonState.Disabled;
        var s = st switch
        {
            ButtonState.Hover => HoverSprite ?? NormalSprite,
            ButtonState.Pressed => PressedSprite ?? NormalSprite,
            ButtonState.Disabled => DisabledSprite ?? NormalSprite,
            _ => NormalSprite,
        };
        if (s != null) TargetImage.Sprite = s;
    }
}

public sealed class UIToggle : UIButton
{
    bool _isOn;
    public GameObject? Checkmark;
    public Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; Checkmark?.SetActive(value); OnValueChanged?.Invoke(value); }
    }

    /// <summary>Sets the state without calling the listener.</summary>
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; Checkmark?.SetActive(value); }

    internal override void Click() { IsOn = !IsOn; base.Click(); }
}

public sealed class UIInputField : UIButton
{
    public string Text = "";
    public bool IsPassword;
    public int CharacterLimit = 64;
    public UIText? TextComponent;
    public UIText? Placeholder;
    public Action<string>? OnEndEdit;
    public bool IsFocused { get; internal set; }

    /// <summary>What the field shows: dots for a password.</summary>
    public string DisplayText => IsPassword ? new string('•', Text.Length) : Text;

    internal override void Click() { UISystem.Focus(this); base.Click(); }
}

/// <summary>Pointer handling for buttons, toggles and text fields; runs at the start of each tick.</summary>
public static class UISystem
{
    static UIButton? _pressed;
    static UIInputField? _focused;
    static readonly List<(UIGraphic g, int order)> Hits = new();
    // Kept between ticks: the hover test runs every tick on the desktop and must not allocate.
    static readonly List<Canvas> CanvasScratch = new();
    static readonly List<UIGraphic> GraphicScratch = new();
    static readonly List<UIButton> ButtonScratch = new();

    /// <summary>True when the pointer's last press began over an interactable UI element.</summary>
    public static bool PointerCapturedByUI { get; private set; }

    internal static void Reset() { _pressed = null; _focused = null; Submitted = null; PointerCapturedByUI = false; }

    /// <summary>The text field being edited, if any.</summary>
    public static UIInputField? Focused => _focused.IsAlive() && _focused!.IsActiveAndEnabled ? _focused : null;

    /// <summary>The field whose editing Enter ended this tick: its form submits.</summary>
    public static UIInputField? Submitted { get; private set; }

    public static void Focus(UIInputField f)
    {
        if (_focused != null && _focused != f) EndEdit();
        _focused = f; f.IsFocused = true;
    }

    /// <summary>Ends editing, as a click beside the field does.</summary>
    public static void Unfocus() => EndEdit();

    /// <summary>
    /// The next (or previous) field of the same form, in the order the form holds them: the active
    /// fields that share the focused one's parent. Wraps round.
    /// </summary>
    public static UIInputField? Neighbour(UIInputField f, bool back)
    {
        var parent = f.Transform.Parent;
        if (parent == null) return null;
        var fields = new List<UIInputField>();
        foreach (var child in parent.Children)
            if (child.GameObject.GetComponent<UIInputField>() is { } g && g.IsActiveAndEnabled && g.Interactable) fields.Add(g);
        int i = fields.IndexOf(f);
        if (i < 0 || fields.Count < 2) return null;
        return fields[(i + (back ? fields.Count - 1 : 1)) % fields.Count];
    }

    static void EndEdit()
    {
        if (_focused == null) return;
        var f = _focused;
        _focused = null;
        f.IsFocused = false;
        f.OnEndEdit?.Invoke(f.Text);
    }

    /// <summary>The topmost interactable element under a reference-screen point.</summary>
    public static UIButton? HitTest(Engine engine, Vector2 p)
    {
        UIButton? best = null;
        int bestOrder = int.MinValue, index = 0, bestIndex = -1;
        engine.CollectObjectsOfType(CanvasScratch);
        foreach (var canvas in CanvasScratch)
        {
            canvas.GameObject.CollectComponentsInChildren(GraphicScratch, includeInactive: false);
            foreach (var g in GraphicScratch)
            {
                index++;
                if (!g.IsActiveAndEnabled || !g.RaycastTarget) continue;
                var rect = g.GetComponent<UIRect>();
                if (rect == null || !rect.ScaledArea.Contains(p)) continue;
                if (canvas.SortingOrder < bestOrder || (canvas.SortingOrder == bestOrder && index < bestIndex)) continue;
                var b = FindButton(g.GameObject);
                bestOrder = canvas.SortingOrder; bestIndex = index; best = b;
            }
        }
        CanvasScratch.Clear();
        GraphicScratch.Clear();
        return best;
    }

    static UIButton? FindButton(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<UIButton>();
            if (b != null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    static Vector2 _hoverAt = new(float.NaN, float.NaN);
    static int _hoverTicks;
    const int HoverRecheckTicks = 6;

    internal static void Process(Engine engine)
    {
        var input = engine.Input;
        var p = input.PointerPosition;
        Submitted = null;
        if (input.PointerDown)
        {
            var hit = HitTest(engine, p);
            PointerCapturedByUI = hit != null;
            if (hit is not UIInputField && _focused != null) EndEdit();
            if (hit != null && hit.Interactable) { _pressed = hit; hit.State = ButtonState.Pressed; hit.ApplyStateLook(); }
        }
        else if (input.PointerUp)
        {
            if (_pressed != null && _pressed.IsAlive())
            {
                var hit = HitTest(engine, p);
                _pressed.State = ButtonState.Normal;
                _pressed.ApplyStateLook();
                if (hit == _pressed && _pressed.Interactable && _pressed.IsActiveAndEnabled)
                {
                    try { _pressed.Click(); }
                    catch (Exception e) { engine.Log.Exception($"Button \"{_pressed.Name}\"", e); }
                }
            }
            _pressed = null;
        }
        else if (!input.PointerHeld && !engine.Headless && (p != _hoverAt || ++_hoverTicks >= HoverRecheckTicks))
        {
            // Hover looks, only where a real pointer exists: at once when it moves, and a few times a
            // second when it rests (for what moves under it), rather than walking every element each tick.
            _hoverAt = p;
            _hoverTicks = 0;
            var hit = HitTest(engine, p);
            engine.CollectObjectsOfType(ButtonScratch);
            foreach (var b in ButtonScratch)
            {
                var st = b == hit && b.Interactable ? ButtonState.Hover : ButtonState.Normal;
                if (b.State != st) { b.State = st; b.ApplyStateLook(); }
            }
            ButtonScratch.Clear();
        }

        if (_focused != null)
        {
            if (!_focused.IsAlive() || !_focused.IsActiveAndEnabled) { _focused = null; return; }
            var f = _focused;
            if (input.BackspaceDown && f.Text.Length > 0) f.Text = f.Text[..^1];
            foreach (var ch in input.TypedText)
                if (!char.IsControl(ch) && f.Text.Length < f.CharacterLimit) f.Text += ch;
            if (input.EnterDown || input.KeyDown(Key.Enter)) { EndEdit(); Submitted = f; }
            else if (input.KeyDown(Key.Tab) && Neighbour(f, input.KeyHeld(Key.Shift)) is { } next) Focus(next);
        }
    }
}
