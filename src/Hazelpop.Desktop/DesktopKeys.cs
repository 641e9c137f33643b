/*
 * Turns raylib's keyboard, wheel and gamepad state into the engine's InputState. Poll samples the
 * devices once per display frame, Tap adds key presses that sampling can miss, and Feed passes the
 * result on at the start of a tick. Because frames and ticks don't run in step, held states are
 * overwritten by each sample while presses and wheel movement pile up until Feed clears them. The
 * window loop calls Poll before that frame's ticks, of which there may be none or several, and
 * reads Busy when it renders.
 */
using System.Numerics;
using Hazelpop.Platform;
using Raylib_cs;

namespace Hazelpop.Desktop;

/// <summary>
/// Named keys, the mouse wheel and the first gamepad, read every display frame and handed to the
/// engine once per tick. A press between two ticks is kept until the next one.
/// </summary>
public sealed class DesktopKeys
{
    /// <summary>
    /// KeyboardKey.Null in the third place means there is no second key. An entry's position is
    /// also its index in _held and _pressed.
    /// </summary>
    static readonly (Key key, KeyboardKey rl, KeyboardKey alt)[] KeyMap =
    {
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null), (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null), (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.A, KeyboardKey.A, KeyboardKey.Null), (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.W, KeyboardKey.W, KeyboardKey.Null), (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null), (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter), (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.PageUp, KeyboardKey.PageUp, KeyboardKey.Null), (Key.PageDown, KeyboardKey.PageDown, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null), (Key.End, KeyboardKey.End, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null), (Key.B, KeyboardKey.B, KeyboardKey.Null),
        (Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl), (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.Z, KeyboardKey.Z, KeyboardKey.Null), (Key.Y, KeyboardKey.Y, KeyboardKey.Null),
        (Key.E, KeyboardKey.E, KeyboardKey.Null), (Key.F, KeyboardKey.F, KeyboardKey.Null),
        (Key.Digit0, KeyboardKey.Zero, KeyboardKey.Kp0), (Key.Digit1, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.Digit2, KeyboardKey.Two, KeyboardKey.Kp2), (Key.Digit3, KeyboardKey.Three, KeyboardKey.Kp3),
        (Key.Digit4, KeyboardKey.Four, KeyboardKey.Kp4), (Key.Digit5, KeyboardKey.Five, KeyboardKey.Kp5),
        (Key.Digit6, KeyboardKey.Six, KeyboardKey.Kp6), (Key.Digit7, KeyboardKey.Seven, KeyboardKey.Kp7),
        (Key.Digit8, KeyboardKey.Eight, KeyboardKey.Kp8), (Key.Digit9, KeyboardKey.Nine, KeyboardKey.Kp9),
    };

    static readonly (PadButton pad, GamepadButton rl)[] PadMap =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    };

    /// <summary>
    /// Held is the latest sample; pressed is a latch that only Feed resets.
    /// </summary>
    readonly bool[] _held = new bool[KeyMap.Length], _pressed = new bool[KeyMap.Length];
    readonly bool[] _padHeld = new bool[PadMap.Length], _padPressed = new bool[PadMap.Length];
    float _wheel;
    bool _padConnected;
    Vector2 _stick;

    /// <summary>
    /// A press taken from raylib's key queue. A key pressed and released between two display frames
    /// never shows as down to the per-frame state, but the queue keeps it: it counts as a tap.
    /// </summary>
    public void Tap(KeyboardKey key)
    {
        // Null fills the alt place of entries without a second key, so letting it through would
        // press all of those at once.
        if (key == KeyboardKey.Null) return;
        for (int i = 0; i < KeyMap.Length; i++)
            if (KeyMap[i].rl == key || KeyMap[i].alt == key) _pressed[i] = true;
    }

    /// <summary>The last <see cref="Poll"/> saw a key or pad button held or pressed, the wheel turned or the stick pushed.</summary>
    public bool Busy { get; private set; }

    public void Poll()
    {
        bool busy = false;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (_, rl, alt) = KeyMap[i];
            // Either key holds the entry down: letting go of left Shift while right Shift is still
            // down keeps Shift held.
            _held[i] = Raylib.IsKeyDown(rl) || (alt != KeyboardKey.Null && Raylib.IsKeyDown(alt));
            // Or-ed in, not assigned, so a frame that runs no tick can't erase a press seen
            // earlier.
            _pressed[i] |= Raylib.IsKeyPressed(rl) || (alt != KeyboardKey.Null && Raylib.IsKeyPressed(alt));
            busy |= _held[i] || _pressed[i];
        }
        float wheel = Raylib.GetMouseWheelMove();
        // Summed across frames: two frames of 0.5 with no tick between them reach the engine as 1.
        _wheel += wheel;
        busy |= wheel != 0;
        _padConnected = Raylib.IsGamepadAvailable(0);
        if (_padConnected)
        {
            // raylib's Y axis grows downwards, so it is negated: a stick pushed fully up reads -1
            // and is stored as 1.
            _stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            // The squared length is compared, so the stick counts as pushed beyond 0.1 from its
            // centre. This affects Busy alone; smaller readings are still fed.
            busy |= _stick.LengthSquared() > 0.01f;
            for (int i = 0; i < PadMap.Length; i++)
            {
                _padHeld[i] = Raylib.IsGamepadButtonDown(0, PadMap[i].rl);
                _padPressed[i] |= Raylib.IsGamepadButtonPressed(0, PadMap[i].rl);
                busy |= _padHeld[i] || _padPressed[i];
            }
        }
        Busy = busy;
    }

    public void Feed(InputState input)
    {
        // Clearing after the hand-over gives a press to one tick only: with two ticks in a frame,
        // the second sees the key held but not pressed.
        for (int i = 0; i < KeyMap.Length; i++) { input.SetKey(KeyMap[i].key, _held[i], _pressed[i]); _pressed[i] = false; }
        for (int i = 0; i < PadMap.Length; i++)
        {
            // Poll skips the buttons while no pad is connected, leaving old values in _padHeld;
            // this check stops a button staying down after the pad is unplugged.
            bool held = _padConnected && _padHeld[i];
            input.SetPadButton(PadMap[i].pad, held, _padPressed[i]);
            // B is the pad's back key
            if (PadMap[i].pad == PadButton.B && _padPressed[i]) input.PressBack();
            _padPressed[i] = false;
        }
        input.SetGamepad(_padConnected, _stick);
        // Equal turns up and down between two ticks cancel to zero, and nothing is sent.
        if (_wheel != 0) input.AddWheel(_wheel);
        _wheel = 0;
    }
}
