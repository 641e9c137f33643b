using System.Numerics;

namespace Hazelpop.Platform;

/// <summary>The keys the game reads by name (menus, the map, keyboard play, the frame-rate readout).</summary>
public enum Key
{
    Left, Right, Up, Down, A, D, W, S, Space, Tab, Enter, Escape, PageUp, PageDown, Home, End, F3, B,
    // the level editor's shortcuts
    Control, Shift, Z, Y, E, F, Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>Gamepad buttons by their place (A is the bottom face button, as on most pads).</summary>
public enum PadButton
{
    A, B, X, Y, Start, Select, DpadLeft, DpadRight, DpadUp, DpadDown, LeftShoulder, RightShoulder,
}

// Named keys, the mouse wheel and one gamepad: held states and this tick's presses.
public sealed partial class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    static readonly int PadCount = Enum.GetValues<PadButton>().Length;
    readonly bool[] _keyHeld = new bool[KeyCount], _keyPrev = new bool[KeyCount], _keyPressed = new bool[KeyCount];
    readonly bool[] _padHeld = new bool[PadCount], _padPrev = new bool[PadCount], _padPressed = new bool[PadCount];

    /// <summary>Wheel notches this tick, positive away from the player (scroll up).</summary>
    public float MouseWheel { get; private set; }
    public bool GamepadConnected { get; private set; }
    /// <summary>The left stick, each axis -1..1, y up.</summary>
    public Vector2 GamepadStick { get; private set; }

    /// <summary>The key went down this tick (or was pressed and released since the last one).</summary>
    public bool KeyDown(Key k) => _keyPressed[(int)k] || (_keyHeld[(int)k] && !_keyPrev[(int)k]);
    public bool KeyHeld(Key k) => _keyHeld[(int)k];
    public bool PadDown(PadButton b) => _padPressed[(int)b] || (_padHeld[(int)b] && !_padPrev[(int)b]);
    public bool PadHeld(PadButton b) => _padHeld[(int)b];
    /// <summary>Any named key or pad button went down this tick.</summary>
    public bool AnyKeyOrPadDown
    {
        get
        {
            for (int i = 0; i < KeyCount; i++) if (KeyDown((Key)i)) return true;
            for (int i = 0; i < PadCount; i++) if (PadDown((PadButton)i)) return true;
            return false;
        }
    }

    /// <summary>Sets a key for the coming tick; pressed marks a press that was already released again.</summary>
    public void SetKey(Key k, bool held, bool pressed = false)
    {
        _keyHeld[(int)k] = held;
        _keyPressed[(int)k] |= pressed;
    }

    public void SetPadButton(PadButton b, bool held, bool pressed = false)
    {
        _padHeld[(int)b] = held;
        _padPressed[(int)b] |= pressed;
    }

    public void SetGamepad(bool connected, Vector2 stick)
    {
        GamepadConnected = connected;
        GamepadStick = connected ? stick : Vector2.Zero;
    }

    public void AddWheel(float notches) => MouseWheel += notches;

    /// <summary>The keys held, one bit per <see cref="Key"/>.</summary>
    public ulong KeysHeldMask => Mask(_keyHeld);
    /// <summary>The keys pressed and released again since the last tick.</summary>
    public ulong KeysPressedMask => Mask(_keyPressed);
    public ulong KeysPrevMask => Mask(_keyPrev);
    public ulong PadHeldMask => Mask(_padHeld);
    public ulong PadPressedMask => Mask(_padPressed);
    public ulong PadPrevMask => Mask(_padPrev);

    static ulong Mask(bool[] a)
    {
        ulong m = 0;
        for (int i = 0; i < a.Length; i++) if (a[i]) m |= 1UL << i;
        return m;
    }

    static void Unmask(ulong m, bool[] a)
    {
        for (int i = 0; i < a.Length; i++) a[i] = (m & (1UL << i)) != 0;
    }

    /// <summary>Puts a whole tick's input in place of what came in (a replay): every edge as given.</summary>
    public void Overwrite(Vector2 pointer, bool held, bool prevHeld, ulong keysHeld, ulong keysPressed, ulong keysPrev,
        ulong padHeld, ulong padPressed, ulong padPrev, bool back, float wheel, bool padConnected, Vector2 stick, bool focused)
    {
        PointerPosition = pointer;
        _held = held;
        _prevHeld = prevHeld;
        PointerDown = held && !prevHeld;
        PointerUp = !held && prevHeld;
        Unmask(keysHeld, _keyHeld);
        Unmask(keysPressed, _keyPressed);
        Unmask(keysPrev, _keyPrev);
        Unmask(padHeld, _padHeld);
        Unmask(padPressed, _padPressed);
        Unmask(padPrev, _padPrev);
        BackKeyDown = back;
        MouseWheel = wheel;
        GamepadConnected = padConnected;
        GamepadStick = padConnected ? stick : Vector2.Zero;
        WindowFocused = focused;
        TypedText = "";
        BackspaceDown = false;
        EnterDown = false;
        _touches.Clear();
    }

    void EndTickKeys()
    {
        Array.Copy(_keyHeld, _keyPrev, KeyCount);
        Array.Clear(_keyPressed);
        Array.Copy(_padHeld, _padPrev, PadCount);
        Array.Clear(_padPressed);
        MouseWheel = 0;
    }
}
