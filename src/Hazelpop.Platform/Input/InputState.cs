using System.Numerics;

namespace Hazelpop.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int Index, TouchPhase Phase, Vector2 Position);

/// <summary>
/// One snapshot of input per tick. Screen points are in pixels of the 480 × 800 reference screen,
/// origin at the bottom left, y up.
/// </summary>
public sealed partial class InputState
{
    public const float ReferenceWidth = 480f;
    public const float ReferenceHeight = 800f;

    readonly List<Touch> _touches = new();
    bool _held, _prevHeld;
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld => _held;
    public bool PointerUp { get; private set; }
    public bool BackKeyDown { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    /// <summary>Characters typed this tick, for text fields.</summary>
    public string TypedText { get; private set; } = "";
    public bool BackspaceDown { get; private set; }
    public bool EnterDown { get; private set; }
    /// <summary>Whether the game's window has the input focus (always true with no window). Kept between ticks.</summary>
    public bool WindowFocused { get; private set; } = true;

    public void SetWindowFocused(bool focused) => WindowFocused = focused;

    /// <summary>Sets the pointer for the coming tick; down and up edges follow from the held state.</summary>
    public void SetPointer(Vector2 screen, bool held)
    {
        PointerPosition = screen;
        _held = held;
        PointerDown = held && !_prevHeld;
        PointerUp = !held && _prevHeld;
    }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void PressBack() => BackKeyDown = true;

    /// <summary>The back key, the B key or the pad's B button went down this tick: what closes a covering card.</summary>
    public bool CloseDown => BackKeyDown || KeyDown(Key.B) || PadDown(PadButton.B);

    /// <summary>Takes this tick's back, B and pad B presses, so what lies underneath does not see them too.</summary>
    public void ConsumeBack()
    {
        BackKeyDown = false;
        foreach (var k in new[] { Key.Escape, Key.B }) { _keyPressed[(int)k] = false; _keyPrev[(int)k] = _keyHeld[(int)k]; }
        _padPressed[(int)PadButton.B] = false;
        _padPrev[(int)PadButton.B] = _padHeld[(int)PadButton.B];
    }

    public void Type(string text, bool backspace = false, bool enter = false)
    {
        TypedText += text;
        BackspaceDown |= backspace;
        EnterDown |= enter;
    }

    internal void EndTick()
    {
        EndTickKeys();
        _prevHeld = _held;
        PointerDown = false;
        PointerUp = false;
        BackKeyDown = false;
        BackspaceDown = false;
        EnterDown = false;
        TypedText = "";
        _touches.Clear();
    }
}
