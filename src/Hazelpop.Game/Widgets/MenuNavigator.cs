using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Platform;

namespace Hazelpop.Game.Widgets;

/// <summary>
/// Moves a visible focus through the buttons of the topmost open panel with the arrow keys, the
/// d-pad or the left stick; Enter or the pad's A presses it. The focus shows once a key is used
/// and hides when the mouse moves.
/// </summary>
public class MenuNavigator : Behaviour
{
    /// <summary>Buttons on canvases below this sorting order are left to the scene (the map scrolls, a level aims).</summary>
    public int MinSortingOrder;
    /// <summary>The frame drawn round the focused button.</summary>
    public UIRect? FocusRing;
    public UIButton? Focused { get; private set; }
    /// <summary>Whether the focus is showing (a key or the pad was used since the mouse last moved).</summary>
    public bool Showing { get; private set; }

    readonly List<UIButton> _buttons = new();
    readonly List<Canvas> _canvases = new();
    readonly List<UIButton> _scratch = new();
    Vector2 _lastPointer;
    float _stickRepeat;

    /// <summary>The buttons that can take the focus now: those of the highest canvas that has any.</summary>
    public IReadOnlyList<UIButton> Targets
    {
        get { Collect(); return _buttons; }
    }

    void Collect()
    {
        _buttons.Clear();
        _canvases.Clear();
        foreach (var c in Engine.FindObjectsOfType<Canvas>()) _canvases.Add(c);
        int best = int.MinValue;
        foreach (var c in _canvases)
        {
            if (c.SortingOrder < MinSortingOrder || c.SortingOrder < best) continue;
            _scratch.Clear();
            _scratch.AddRange(c.GameObject.GetComponentsInChildren<UIButton>(includeInactive: false));
            bool any = false, modal = false;
            foreach (var b in _scratch)
            {
                if (!b.IsActiveAndEnabled || !b.Interactable || b is UIInputField) continue;
                any = true;
                var r = b.GetComponent<UIRect>()?.ScaledArea;
                if (r is { } a && a.Width >= InputState.ReferenceWidth * 0.9f && a.Height >= InputState.ReferenceHeight * 0.9f) modal = true;
            }
            if (!any) continue;
            // An overlay kept across scenes (an ad banner) is no menu, unless it covers the screen (an ad card).
            if (c.GameObject.SurvivesSceneLoad && !modal) continue;
            if (c.SortingOrder > best) { best = c.SortingOrder; _buttons.Clear(); }
            foreach (var b in _scratch) if (b.IsActiveAndEnabled && b.Interactable) _buttons.Add(b);
        }
    }

    /// <summary>Puts the visible focus on a button (a dialog's safe answer).</summary>
    public void FocusOn(UIButton b)
    {
        Focused = b;
        Showing = true;
        _lastPointer = Engine.Input.PointerPosition;
        PlaceRing();
    }

    public override void Update()
    {
        var input = Engine.Input;
        if (Vector2.Distance(input.PointerPosition, _lastPointer) > 2 || input.PointerDown) { Showing = false; _lastPointer = input.PointerPosition; }
        Vector2 move = Vector2.Zero;
        if (input.Down(GameAction.MenuLeft)) move.X -= 1;
        if (input.Down(GameAction.MenuRight)) move.X += 1;
        if (input.Down(GameAction.MenuUp)) move.Y += 1;
        if (input.Down(GameAction.MenuDown)) move.Y -= 1;
        var stick = input.GamepadStick;
        if (stick.Length() > 0.6f)
        {
            _stickRepeat -= Engine.Time.DeltaTime;
            if (_stickRepeat <= 0)
            {
                move = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
                _stickRepeat = 0.3f;
            }
        }
        else _stickRepeat = 0;
        bool press = input.Down(GameAction.Confirm);
        // Keys typed into a text field are the field's: Enter there submits its form, not a button.
        if (UISystem.Focused != null || UISystem.Submitted != null) { press = false; move = Vector2.Zero; }

        if (move != Vector2.Zero || press)
        {
            Collect();
            if (_buttons.Count > 0)
            {
                if (!Focused.IsAlive() || !_buttons.Contains(Focused!)) { Focused = Starting(); if (move != Vector2.Zero) move = Vector2.Zero; }
                // a focused volume control takes Left and Right itself
                if (move.X != 0 && Showing && Focused!.GetComponent<VolumeSlider>() is { } slider) { slider.Step(move.X * 0.1f); move.X = 0; }
                if (move != Vector2.Zero) Focused = Nearest(Focused!, move) ?? Focused;
                if (press) Focused!.Press();
                Showing = true;
            }
        }
        PlaceRing();
    }

    // A panel's main answer (NEXT, NEXT STAGE, RETRY) is where the focus starts, so a first Enter
    // goes on rather than pressing whichever button was built first (HOME on the stage panel).
    UIButton Starting()
    {
        foreach (var b in _buttons) if (b.GetComponent<DefaultFocus>() != null) return b;
        return _buttons[0];
    }

    void PlaceRing()
    {
        if (FocusRing == null) return;
        bool show = Showing && Focused.IsAlive() && Focused!.IsActiveAndEnabled && Focused.Interactable && Focused.GetComponent<UIRect>() != null;
        if (FocusRing.GameObject.ActiveSelf != show) FocusRing.GameObject.SetActive(show);
        if (!show) return;
        var a = Focused!.GetComponent<UIRect>()!.ScaledArea;
        FocusRing.AnchorMin = FocusRing.AnchorMax = Vector2.Zero;
        FocusRing.Pivot = Vector2.Zero;
        FocusRing.AnchoredPosition = new Vector2(a.X - 6, a.Y - 6);
        FocusRing.SizeDelta = new Vector2(a.Width + 12, a.Height + 12);
    }

    /// <summary>The button nearest in the given direction, preferring ones straight ahead.</summary>
    UIButton? Nearest(UIButton from, Vector2 dir)
    {
        var c0 = from.GetComponent<UIRect>()?.ScaledArea.Center ?? Vector2.Zero;
        UIButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (b == from) continue;
            var c = b.GetComponent<UIRect>()?.ScaledArea.Center ?? Vector2.Zero;
            var d = c - c0;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>Makes the focus ring object on a canvas above everything; the navigator places it.</summary>
    public static UIRect CreateRing(Transform canvas)
    {
        var go = new GameObject("FocusRing");
        go.Transform.SetParent(canvas, false);
        var r = go.AddComponent<UIRect>();
        var img = go.AddComponent<UIImage>();
        img.Sprite = GameArt.FocusRing;
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        go.SetActive(false);
        return r;
    }
}

/// <summary>Marks the button a panel's keyboard focus starts on: the answer a first Enter gives.</summary>
public sealed class DefaultFocus : Component
{
    public static T On<T>(T button) where T : UIButton
    {
        if (button.GetComponent<DefaultFocus>() == null) button.GameObject.AddComponent<DefaultFocus>();
        return button;
    }
}
