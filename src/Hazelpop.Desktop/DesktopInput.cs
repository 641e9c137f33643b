using System.Numerics;
using System.Text;
using Hazelpop.Platform;
using Raylib_cs;

namespace Hazelpop.Desktop;

/// <summary>
/// Collects the window's input every display frame and hands it to the engine once per tick.
/// Every press and release since the last tick is kept in order with the point where it happened;
/// each tick takes the next one, so a click that went down and up between two ticks reaches the
/// game as a press followed by a release at the release point, and nothing is lost at any refresh rate.
/// Keys come from raylib's key queue for the same reason: a tap shorter than a frame is still a tap.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    // More than this many unread edges means no ticks are running; the oldest go.
    const int MaxQueued = 64;

    readonly Queue<(bool Down, Vector2 At)> _edges = new();
    readonly StringBuilder _typed = new();
    bool _backspace, _enter;
    int _backs;
    bool _held; // the button after every queued edge
    bool _focused = true;
    Vector2 _pointer = new(InputState.ReferenceWidth / 2, InputState.ReferenceHeight / 2);
    X11RawButtons? _raw;
    bool _rawHeld;
    // Made once: a method group passed each frame would be a new delegate every frame of the session.
    readonly Action<bool, X11RawButtons.PointerAt?> _rawEdge;

    public DesktopInput() => _rawEdge = RawEdge;

    /// <summary>Every press from the key queue also goes here (the named keys take it as a tap).</summary>
    public Action<KeyboardKey>? KeyQueued;

    /// <summary>Set when F11 was pressed since the window last asked.</summary>
    public bool FullscreenRequested { get; set; }

    /// <summary>Takes the left button's edges from X's raw events instead of raylib's per-frame state.</summary>
    public void UseRawButtons(X11RawButtons? raw) => _raw = raw;

    /// <summary>
    /// The last <see cref="Poll"/> saw the player doing something: the pointer moved, the button is
    /// held or went down or up, a key was pressed, text was typed.
    /// </summary>
    public bool Busy { get; private set; }

    /// <summary>Reads raylib's input for this display frame.</summary>
    public void Poll(in ScreenMap map)
    {
        var mouse = Raylib.GetMousePosition();
        int queued = _edges.Count, typed = _typed.Length, backs = _backs;
        bool keys = _backspace || _enter;
        Read(map, mouse);
        Busy = mouse != _lastMouse || _held || _rawHeld || _edges.Count != queued || _typed.Length != typed || _backs != backs
            || (_backspace || _enter) != keys || _keyed;
        _lastMouse = mouse;
        _keyed = false;
    }

    Vector2 _lastMouse;
    bool _keyed;

    void Read(in ScreenMap map, Vector2 mouse)
    {
        var at = map.ToReference(mouse);
        if (_raw != null)
        {
            _pointer = at;
            _map = map;
            _screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _raw.Drain(_rawEdge);
        }
        else
        {
            Frame(at, pressed: Raylib.IsMouseButtonPressed(MouseButton.Left), down: Raylib.IsMouseButtonDown(MouseButton.Left));
        }

        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            Key(key);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _backspace = true;
        Focus(Raylib.IsWindowFocused());
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) Typed(cp);
    }

    ScreenMap _map;
    Vector2 _screen;

    void RawEdge(bool down, X11RawButtons.PointerAt? at)
    {
        // Raw events come from the whole screen: a press counts only over the window, its release always.
        if (down == _rawHeld) return;
        var point = _pointer;
        bool over = Raylib.IsCursorOnScreen();
        if (at is { } p && p.WindowWidth > 0 && p.WindowHeight > 0)
        {
            // Where the X server has the pointer as the edge is handled, not where raylib last polled it:
            // a click right after a move lands at the new place.
            var screen = new Vector2(p.X * _screen.X / p.WindowWidth, p.Y * _screen.Y / p.WindowHeight);
            point = _map.ToReference(screen);
            over = p.X >= 0 && p.Y >= 0 && p.X < p.WindowWidth && p.Y < p.WindowHeight;
        }
        if (down && !over) return;
        _rawHeld = down;
        Edge(down, point);
    }

    /// <summary>One display frame's button state: the pointer in reference pixels, whether a press began this frame, and whether it is held now.</summary>
    public void Frame(Vector2 pointer, bool pressed, bool down, bool back = false, bool backspace = false, bool enter = false)
    {
        _pointer = pointer;
        if (pressed)
        {
            if (_held) Edge(false, pointer); // a release we never saw came first
            Edge(true, pointer);
        }
        if (down != _held) Edge(down, pointer);
        if (back) _backs++;
        _backspace |= backspace;
        _enter |= enter;
    }

    /// <summary>A button edge at a reference point, in the order it happened.</summary>
    public void Edge(bool down, Vector2 at)
    {
        if (_edges.Count >= MaxQueued) _edges.Dequeue();
        _edges.Enqueue((down, at));
        _held = down;
        _pointer = at;
    }

    /// <summary>A key taken from the key queue.</summary>
    public void Key(KeyboardKey key)
    {
        _keyed = true;
        KeyQueued?.Invoke(key);
        switch (key)
        {
            case KeyboardKey.Escape: _backs++; break;
            case KeyboardKey.Backspace: _backspace = true; break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter: _enter = true; break;
            case KeyboardKey.F11: FullscreenRequested = true; break;
        }
    }

    /// <summary>Whether the window has the input focus this display frame.</summary>
    public void Focus(bool focused) => _focused = focused;

    /// <summary>A typed character (a Unicode code point); control characters are not text.</summary>
    public void Typed(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        _typed.Append(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>Puts what was collected into the engine's input for the coming tick: the next button edge, or the pointer as it stands.</summary>
    public void Feed(InputState input)
    {
        if (_edges.TryDequeue(out var e)) input.SetPointer(e.At, e.Down);
        else input.SetPointer(_pointer, _held);
        // One back press per tick, so a double tap pauses and resumes.
        if (_backs > 0) { input.PressBack(); _backs--; }
        input.SetWindowFocused(_focused);
        if (_typed.Length > 0 || _backspace || _enter) input.Type(_typed.ToString(), _backspace, _enter);
        _typed.Clear();
        _backspace = _enter = false;
    }

    public void Dispose()
    {
        _raw?.Dispose();
        _raw = null;
    }
}
