/*
 * Checks the key and pad bindings by what a component sees during real ticks. Each test starts a
 * headless host with a Recorder in it, sends one input, and compares the actions the Recorder
 * gathered with an expected list. As the comparison covers the whole set, a binding too many fails
 * just as a missing one does.
 */
using Hazelpop.Game.App;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests;

/// <summary>The one table of bindings, read through the input a real tick sees.</summary>
[Collection("engine")]
public class InputMapTests
{
    /// <summary>
    /// Its sets only grow: an action seen in one tick stays until a test clears the set, so each
    /// holds the union of the ticks since the last clear.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public readonly HashSet<GameAction> Down = new(), Held = new();

        public override void Update()
        {
            foreach (var a in Enum.GetValues<GameAction>())
            {
                if (Engine.Input.Down(a)) Down.Add(a);
                if (Engine.Input.Held(a)) Held.Add(a);
            }
        }
    }

    /// <summary>
    /// Steps once and then clears both sets, so whatever that first tick recorded cannot leak into
    /// a test's result. The caller owns the returned host and disposes it.
    /// </summary>
    static (HeadlessHost host, Recorder seen) Host()
    {
        var host = new HeadlessHost();
        var seen = new GameObject("Recorder").AddComponent<Recorder>();
        host.Step();
        seen.Down.Clear(); seen.Held.Clear();
        return (host, seen);
    }

    [Theory]
    [InlineData(Key.Left, new[] { GameAction.AimLeft, GameAction.MenuLeft, GameAction.BrushPrevious })]
    [InlineData(Key.A, new[] { GameAction.AimLeft, GameAction.BrushPrevious })]
    [InlineData(Key.Right, new[] { GameAction.AimRight, GameAction.MenuRight, GameAction.BrushNext })]
    [InlineData(Key.D, new[] { GameAction.AimRight, GameAction.BrushNext })]
    [InlineData(Key.Space, new[] { GameAction.Fire })]
    [InlineData(Key.Up, new[] { GameAction.Fire, GameAction.MenuUp, GameAction.ScrollUp })]
    [InlineData(Key.W, new[] { GameAction.Fire, GameAction.ScrollUp })]
    [InlineData(Key.Tab, new[] { GameAction.Swap })]
    [InlineData(Key.Down, new[] { GameAction.Swap, GameAction.MenuDown, GameAction.ScrollDown })]
    [InlineData(Key.S, new[] { GameAction.Swap, GameAction.ScrollDown })]
    [InlineData(Key.Enter, new[] { GameAction.Confirm })]
    [InlineData(Key.Escape, new[] { GameAction.Back })]
    [InlineData(Key.PageUp, new[] { GameAction.PageUp })]
    [InlineData(Key.Home, new[] { GameAction.ToFirst })]
    [InlineData(Key.Z, new[] { GameAction.Undo })]
    [InlineData(Key.Digit0, new[] { GameAction.Colour10 })]
    [InlineData(Key.Digit3, new[] { GameAction.Colour3 })]
    public void A_tapped_key_is_down_for_its_actions_and_no_other(Key key, GameAction[] actions)
    {
        var (host, seen) = Host();
        using (host)
        {
            // No Step follows, so the test relies on PressKey itself running the tick in which
            // Update sees the key.
            host.PressKey(key);
            // Both sides are sorted by enum value, so the lists in the test data may stand in any
            // order.
            Assert.Equal(actions.Order(), seen.Down.Order());
        }
    }

    [Theory]
    [InlineData(PadButton.DpadLeft, new[] { GameAction.AimLeft, GameAction.MenuLeft })]
    [InlineData(PadButton.A, new[] { GameAction.Fire, GameAction.Confirm })]
    [InlineData(PadButton.X, new[] { GameAction.Swap })]
    [InlineData(PadButton.Start, new[] { GameAction.Pause })]
    [InlineData(PadButton.DpadUp, new[] { GameAction.MenuUp, GameAction.ScrollUp })]
    [InlineData(PadButton.B, new[] { GameAction.Back })]
    public void A_pressed_pad_button_is_down_for_its_actions_and_no_other(PadButton button, GameAction[] actions)
    {
        var (host, seen) = Host();
        using (host)
        {
            host.PressPad(button);
            Assert.Equal(actions.Order(), seen.Down.Order());
        }
    }

    [Fact]
    public void A_held_key_is_held_for_its_actions_every_tick()
    {
        var (host, seen) = Host();
        using (host)
        {
            host.HoldKey(Key.A);
            host.Step();
            host.Step();
            // The expected list is not sorted here, so it must be written in enum order.
            Assert.Equal(new[] { GameAction.AimLeft, GameAction.BrushPrevious }, seen.Held.Order());
            host.ReleaseKey(Key.A);
            // Without this clear, the actions gathered while the key was held would still be in
            // the set after the release.
            seen.Held.Clear();
            host.Step();
            Assert.Empty(seen.Held);
        }
    }
}
