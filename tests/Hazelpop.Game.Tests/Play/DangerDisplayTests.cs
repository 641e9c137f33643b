/*
 * Checks the warning shown when the endless field hangs too low: the line's colour, the large
 * countdown, the red edges and the controller's small timer. The tests do not wait for the field
 * to sink; they move the whole board with LowestAt and step the host so that the board and the
 * display react. A puzzle level has the same display object, but its line and number stay hidden.
 */
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

[Collection("engine")]
public class DangerDisplayTests
{
    /// <summary>
    /// Moves the board by the gap between the wanted height and its lowest bubble: with the lowest
    /// at 0.4 and y = -1.3 the board goes down by 1.7. The list must not be empty, as Min would
    /// throw.
    /// </summary>
    static void LowestAt(BubbleBoardEndless b, float y)
    {
        float lowest = b._bubbleList.Min(x => x.Transform.Position.Y);
        b.Transform.Position = b.Transform.Position with { Y = b.Transform.Position.Y + y - lowest };
    }

    [Fact]
    public void The_line_is_faint_while_safe_then_red_with_the_large_countdown_and_red_edges_until_the_field_rises_again()
    {
        using var p = EndSequenceTests.Level(mode: GameMode.ENDLESS_MODE);
        p.StepUntilReady();
        var b = (BubbleBoardEndless)p.Board;
        var d = p.Host.Find<DangerDisplay>();
        p.Host.Step();
        Assert.True(d.line!.GameObject.ActiveSelf);
        Assert.Equal(BubbleBoardEndless.BottomLimit, d.line.Transform.Position.Y, 4);
        Assert.Equal(DangerDisplay.SafeColor, d.line.Color);
        Assert.False(d.bigNumber!.ActiveSelf);
        Assert.All(d.edges, e => Assert.False(e.GameObject.ActiveSelf));

        p.Gc.RemainBubbleShoot = 0;
        LowestAt(b, -1.3f);
        p.Host.Step(2);
        Assert.True(d.Warning);
        Assert.True(d.bigNumber.ActiveSelf);
        Assert.Equal("5", d.bigText!.Text);
        Assert.True(d.line.Color.R > 0.9f && d.line.Color.G < 0.4f, $"line {d.line.Color}");
        Assert.All(d.edges, e => Assert.True(e.GameObject.ActiveSelf && e.Color.A > 0));
        Assert.True(p.Gc.mtime!.ActiveSelf);
        // The line pulses, and the number counts the whole seconds left.
        var seen = new HashSet<float>();
        for (int i = 0; i < 40; i++) { p.Host.Step(); seen.Add(d.line.Color.A); }
        Assert.True(seen.Max() - seen.Min() > 0.2f, "the line does not pulse");
        // 0.7 s have gone; 1.6 s more leave 2.7 s: the number reads 3.
        p.Host.StepSeconds(1.6f);
        // The 2 + 40 steps of 1/60 s are the 0.7 s, and 5 - 0.7 - 1.6 = 2.7. The number is rounded
        // up, so it would read 0 only once no time is left.
        Assert.Equal("3", d.bigText.Text);

        LowestAt(b, -0.5f);
        p.Host.Step(2);
        Assert.False(d.Warning);
        Assert.False(d.bigNumber.ActiveSelf);
        Assert.False(p.Gc.mtime.ActiveSelf);
        Assert.Equal(DangerDisplay.SafeColor, d.line.Color);
    }

    [Fact]
    public void A_countdown_that_runs_out_leaves_the_red_line_but_takes_its_number_away()
    {
        using var p = EndSequenceTests.Level(mode: GameMode.ENDLESS_MODE);
        p.StepUntilReady();
        var b = (BubbleBoardEndless)p.Board;
        var d = p.Host.Find<DangerDisplay>();
        p.Gc.RemainBubbleShoot = 0;
        LowestAt(b, -1.3f);
        p.Host.Step(2);
        Assert.True(d.bigNumber!.ActiveSelf);
        // The extra half second carries the game safely past the moment the countdown ends.
        p.Host.StepSeconds(BubbleBoardEndless.DANGER_TIME + 0.5f);
        Assert.True(p.Gc.gameEnded);
        Assert.True(d.Warning);
        Assert.True(d.line!.Color.R > 0.9f && d.line.Color.G < 0.4f, $"line {d.line.Color}");
        Assert.False(d.bigNumber.ActiveSelf);
    }

    [Fact]
    public void A_puzzle_level_shows_no_danger_line()
    {
        using var p = EndSequenceTests.Level();
        p.StepUntilReady();
        p.Host.Step();
        var d = p.Host.Find<DangerDisplay>();
        Assert.False(d.line!.GameObject.ActiveSelf);
        Assert.False(d.bigNumber!.ActiveSelf);
    }
}
