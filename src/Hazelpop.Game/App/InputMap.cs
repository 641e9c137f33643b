using Hazelpop.Platform;

namespace Hazelpop.Game.App;

/// <summary>What a key or pad button means to the game; the pointer and the left stick are read apart.</summary>
public enum GameAction
{
    AimLeft, AimRight, Fire, Swap, Pause,
    /// <summary>Escape, the window's back, the pad's B: leaves a screen.</summary>
    Back,
    MenuLeft, MenuRight, MenuUp, MenuDown, Confirm,
    /// <summary>The map's scrolling: held to glide, by the page, to either end.</summary>
    ScrollUp, ScrollDown, PageUp, PageDown, ToFirst, ToLast,
    /// <summary>The level editor's brush, edits and the keys held with them.</summary>
    BrushPrevious, BrushNext, Eraser, FillRow, Undo, Redo, Control, Shift,
    Colour1, Colour2, Colour3, Colour4, Colour5, Colour6, Colour7, Colour8, Colour9, Colour10,
}

/// <summary>The one table of the game's keyboard and pad bindings, read by the shooter, the menus and the map.</summary>
public static class InputMap
{
    readonly record struct Binding(Key[] Keys, PadButton[] Pad);

    static readonly Binding[] Bindings = Table();

    static Binding[] Table()
    {
        var t = new Binding[Enum.GetValues<GameAction>().Length];
        void Bind(GameAction a, Key[] keys, params PadButton[] pad) => t[(int)a] = new Binding(keys, pad);
        Bind(GameAction.AimLeft, [Key.Left, Key.A], PadButton.DpadLeft);
        Bind(GameAction.AimRight, [Key.Right, Key.D], PadButton.DpadRight);
        Bind(GameAction.Fire, [Key.Space, Key.Up, Key.W], PadButton.A);
        Bind(GameAction.Swap, [Key.Tab, Key.Down, Key.S], PadButton.X);
        Bind(GameAction.Pause, [], PadButton.Start);
        // Escape and the pad's B arrive as the input's back press.
        Bind(GameAction.Back, []);
        Bind(GameAction.MenuLeft, [Key.Left], PadButton.DpadLeft);
        Bind(GameAction.MenuRight, [Key.Right], PadButton.DpadRight);
        Bind(GameAction.MenuUp, [Key.Up], PadButton.DpadUp);
        Bind(GameAction.MenuDown, [Key.Down], PadButton.DpadDown);
        Bind(GameAction.Confirm, [Key.Enter], PadButton.A);
        Bind(GameAction.ScrollUp, [Key.Up, Key.W], PadButton.DpadUp);
        Bind(GameAction.ScrollDown, [Key.Down, Key.S], PadButton.DpadDown);
        Bind(GameAction.PageUp, [Key.PageUp]);
        Bind(GameAction.PageDown, [Key.PageDown]);
        Bind(GameAction.ToFirst, [Key.Home]);
        Bind(GameAction.ToLast, [Key.End]);
        Bind(GameAction.BrushPrevious, [Key.Left, Key.A]);
        Bind(GameAction.BrushNext, [Key.Right, Key.D]);
        Bind(GameAction.Eraser, [Key.E]);
        Bind(GameAction.FillRow, [Key.F]);
        Bind(GameAction.Undo, [Key.Z]);
        Bind(GameAction.Redo, [Key.Y]);
        Bind(GameAction.Control, [Key.Control]);
        Bind(GameAction.Shift, [Key.Shift]);
        for (int c = 1; c <= 10; c++) Bind(GameAction.Colour1 + (c - 1), [Key.Digit0 + c % 10]);
        return t;
    }

    /// <summary>The keys bound to an action, for help texts and tests.</summary>
    public static IReadOnlyList<Key> KeysOf(GameAction action) => Bindings[(int)action].Keys;

    /// <summary>The pad buttons bound to an action.</summary>
    public static IReadOnlyList<PadButton> PadOf(GameAction action) => Bindings[(int)action].Pad;

    /// <summary>A key or button of the action went down this tick.</summary>
    public static bool Down(this InputState input, GameAction action)
    {
        if (action == GameAction.Back) return input.BackKeyDown;
        var b = Bindings[(int)action];
        foreach (var k in b.Keys) if (input.KeyDown(k)) return true;
        foreach (var p in b.Pad) if (input.PadDown(p)) return true;
        return false;
    }

    /// <summary>A key or button of the action is held.</summary>
    public static bool Held(this InputState input, GameAction action)
    {
        var b = Bindings[(int)action];
        foreach (var k in b.Keys) if (input.KeyHeld(k)) return true;
        foreach (var p in b.Pad) if (input.PadHeld(p)) return true;
        return false;
    }
}
