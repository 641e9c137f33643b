using System.Numerics;
using System.Text;
using Hazelpop.Platform;
using Raylib_cs;

namespace Hazelpop.Desktop;

/// <summary>
/// Collects the window's input every display frame and hands it to the engine once per tick.
/// Edges that happen between two ticks (a quick click, a key press on a frame that ran no tick) are
/// kept until the next tick, so nothing is lost at any refresh rate.
/// </summary>
public sealed class DesktopInput
{
    readonly StringBuilder _typed = new();
    bool _backspace, _enter, _back, _cancel;
    bool _held, _pressLatched, _releaseOwed;
    bool _focused = true;
    Vector2 _pointer = new(InputState.ReferenceWidth / 2, InputState.ReferenceHeight / 2);

    /// <summary>Reads raylib's input for this display frame.</summary>
    public void Poll(in ScreenMap map)
    {
        Frame(map.ToReference(Raylib.GetMousePosition()),
            pressed: Raylib.IsMouseButtonPressed(MouseButton.Left),
            down: Raylib.IsMouseButtonDown(MouseButton.Left),
            back: Raylib.IsKeyPressed(KeyboardKey.Escape),
            backspace: Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace),
            enter: Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
        Focus(Raylib.IsWindowFocused());
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) Typed(cp);
        _cancel |= Raylib.IsKeyPressed(KeyboardKey.B)
            || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight));
    }

    /// <summary>One display frame's input: the pointer in reference pixels, and what went down this frame.</summary>
    public void Frame(Vector2 pointer, bool pressed, bool down, bool back = false, bool backspace = false, bool enter = false)
    {
        _pointer = pointer;
        _pressLatched |= pressed;
        _held = down;
        _back |= back;
        _backspace |= backspace;
        _enter |= enter;
    }

    /// <summary>Whether the window has the input focus this display frame.</summary>
    public void Focus(bool focused) => _focused = focused;

    /// <summary>A typed character (a Unicode code point); control characters are not text.</summary>
    public void Typed(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        _typed.Append(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>Puts what was collected into the engine's input for the coming tick.</summary>
    public void Feed(InputState input)
    {
        bool held = _held;
        if (_releaseOwed) { held = false; _releaseOwed = false; }
        else if (_pressLatched && !_held) { held = true; _releaseOwed = true; } // pressed and released between ticks
        _pressLatched = false;
        input.SetPointer(_pointer, held);
        input.SetWindowFocused(_focused);
        if (_back) input.PressBack();
        if (_cancel) input.PressCancel();
        if (_typed.Length > 0 || _backspace || _enter) input.Type(_typed.ToString(), _backspace, _enter);
        _typed.Clear();
        _back = _backspace = _enter = _cancel = false;
    }
}
