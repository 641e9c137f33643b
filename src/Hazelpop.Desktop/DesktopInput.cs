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
    bool _backspace, _enter, _back;
    bool _held, _pressLatched, _releaseOwed;
    Vector2 _pointer = new(InputState.ReferenceWidth / 2, InputState.ReferenceHeight / 2);

    /// <summary>Reads raylib's input for this display frame.</summary>
    public void Poll(in ScreenMap map)
    {
        _pointer = map.ToReference(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _pressLatched = true;
        _held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) _back = true;
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _backspace = true;
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) _enter = true;
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32 && cp != 127) _typed.Append(char.ConvertFromUtf32(cp));
    }

    /// <summary>Puts what was collected into the engine's input for the coming tick.</summary>
    public void Feed(InputState input)
    {
        bool held = _held;
        if (_releaseOwed) { held = false; _releaseOwed = false; }
        else if (_pressLatched && !_held) { held = true; _releaseOwed = true; } // pressed and released between ticks
        _pressLatched = false;
        input.SetPointer(_pointer, held);
        if (_back) input.PressBack();
        if (_typed.Length > 0 || _backspace || _enter) input.Type(_typed.ToString(), _backspace, _enter);
        _typed.Clear();
        _back = _backspace = _enter = false;
    }
}
