/*
 * Checks how DesktopInput carries presses, releases, keys and typed text from display frames to
 * engine ticks, which need not come at the same rate. The tests report input through Frame, Edge,
 * Key or Typed, as often as they like between ticks, and then call Tick, which hands over what has
 * been collected. The collector keeps what a tick has not yet taken, so the order and number of
 * these calls decide the outcome.
 */
using System.Numerics;
using Hazelpop.Desktop;
using Hazelpop.Platform;

namespace Hazelpop.Window.Tests;

/// <summary>Window input reaches the ticks whole, whatever the display's rate.</summary>
[Collection("engine")]
public sealed class DesktopInputTests
{
    static readonly Vector2 P = new(100, 200);

    /// <summary>Runs one tick with what the input collected, and reports the edges the game saw.</summary>
    static (bool Down, bool Held, bool Up, bool Back, string Typed, bool Backspace, bool Enter) Tick(HeadlessHost host, DesktopInput input)
    {
        var state = host.Engine.Input;
        input.Feed(state);
        // Copied after Feed and before the engine runs, so the result is what game code finds
        // during this tick.
        var seen = (state.PointerDown, state.PointerHeld, state.PointerUp, state.BackKeyDown, state.TypedText, state.BackspaceDown, state.EnterDown);
        host.Engine.Tick();
        return seen;
    }

    [Fact]
    public void A_click_inside_one_frame_still_gives_a_press_then_a_release()
    {
        using var host = new HeadlessHost();
        var input = new DesktopInput();
        // The button is already up again, yet the first tick must see it held and the release must
        // wait for the second, so that no tick gets both edges.
        input.Frame(P, pressed: true, down: false); // pressed and released before the tick
        var t1 = Tick(host, input);
        var t2 = Tick(host, input);
        Assert.True(t1.Down && t1.Held && !t1.Up);
        Assert.True(!t2.Down && !t2.Held && t2.Up);
        Assert.Equal(P, host.Engine.Input.PointerPosition);
    }

    [Fact]
    public void A_press_on_a_frame_without_a_tick_is_not_lost()
    {
        using var host = new HeadlessHost();
        var input = new DesktopInput();
        input.Frame(P, pressed: true, down: true);   // a 144 Hz frame that ran no tick
        // This frame reports no new press, so t1 can only see one if the earlier frame's press was
        // kept.
        input.Frame(P, pressed: false, down: true);
        var t1 = Tick(host, input);
        input.Frame(P, pressed: false, down: true);
        var t2 = Tick(host, input);
        input.Frame(P, pressed: false, down: false);
        var t3 = Tick(host, input);
        Assert.True(t1.Down && t1.Held);
        Assert.True(!t2.Down && t2.Held && !t2.Up);
        Assert.True(t3.Up && !t3.Held);
    }

    [Fact]
    public void Escape_and_typing_reach_exactly_one_tick()
    {
        using var host = new HeadlessHost();
        var input = new DesktopInput();
        input.Frame(P, false, false, back: true);
        // The code point 0x1F600 becomes a surrogate pair in the string, while backspace (8) and
        // escape (27) are control characters and must stay out of the text. Those keys arrive as
        // flags through Frame instead.
        input.Typed('h'); input.Typed('é'); input.Typed(0x1F600); input.Typed('\b'); input.Typed(27);
        // A second frame before the tick, without back: the escape from the first frame must
        // survive it.
        input.Frame(P, false, false, backspace: true, enter: true);
        var t1 = Tick(host, input);
        var t2 = Tick(host, input);
        Assert.True(t1.Back && t1.Backspace && t1.Enter);
        Assert.Equal("hé\U0001F600", t1.Typed);
        Assert.False(t2.Back || t2.Backspace || t2.Enter);
        Assert.Equal("", t2.Typed);
    }

    [Fact]
    public void Edges_between_two_ticks_reach_the_game_in_order_each_at_its_own_point()
    {
        using var host = new HeadlessHost();
        var input = new DesktopInput();
        var a = new Vector2(120, 300); var b = new Vector2(200, 420); var c = new Vector2(60, 80);
        // A drag and a second tap, all between two ticks.
        input.Edge(true, a); input.Edge(false, b); input.Edge(true, c); input.Edge(false, c);
        var seen = new List<(bool Down, bool Up, Vector2 At)>();
        // Each tick takes one edge, so four edges need four ticks. The fifth shows that nothing is
        // left over and that the pointer rests at the last point.
        for (int i = 0; i < 5; i++)
        {
            var t = Tick(host, input);
            seen.Add((t.Down, t.Up, host.Engine.Input.PointerPosition));
        }
        Assert.Equal(new[] { (true, false, a), (false, true, b), (true, false, c), (false, true, c), (false, false, c) }, seen);
    }

    [Fact]
    public void Two_escape_taps_in_one_frame_are_two_back_presses()
    {
        using var host = new HeadlessHost();
        var input = new DesktopInput();
        input.Key(Raylib_cs.KeyboardKey.Escape);
        input.Key(Raylib_cs.KeyboardKey.Escape);
        // Array elements are evaluated from left to right, so these are three ticks in a row: one
        // for each tap, then one with nothing left.
        Assert.Equal(new[] { true, true, false }, new[] { Tick(host, input).Back, Tick(host, input).Back, Tick(host, input).Back });
    }
}
