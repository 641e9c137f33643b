/*
 * Feeds made-up frame times to FixedStep and checks how many ticks each Advance call asks for.
 * Time carries over between calls, so each test starts with its own instance.
 */
using Hazelpop.Desktop;

namespace Hazelpop.Window.Tests;

public sealed class FixedStepTests
{
    [Theory]
    [InlineData(60, 60)]
    [InlineData(144, 60)]
    [InlineData(30, 60)]
    [InlineData(75, 60)]
    public void Any_display_rate_gives_sixty_ticks_a_second(int hz, int expected)
    {
        var step = new FixedStep();
        int ticks = 0, most = 0;
        for (int f = 0; f < hz * 10; f++)
        {
            int n = step.Advance(1.0 / hz);
            ticks += n;
            most = Math.Max(most, n);
        }
        // Ten seconds should give 600 ticks; 599 is allowed because rounding can leave the last
        // one just short.
        Assert.InRange(ticks, expected * 10 - 1, expected * 10);
        Assert.Equal(hz >= 60 ? 1 : (int)Math.Ceiling(60.0 / hz), most);
    }

    [Fact]
    public void A_jittery_sixty_hertz_display_still_gets_one_tick_every_frame()
    {
        var step = new FixedStep();
        // Plain adding up would fail at once, since 0.0162 is less than 1/60 (about 0.01667);
        // near-60 Hz frames must count as whole ticks.
        for (int f = 0; f < 600; f++) Assert.Equal(1, step.Advance(f % 2 == 0 ? 0.0162 : 0.0171));
    }

    [Fact]
    public void A_stall_runs_five_ticks_and_drops_the_rest()
    {
        var step = new FixedStep();
        Assert.Equal(1, step.Advance(1 / 60.0));
        // Two seconds would be 120 ticks.
        Assert.Equal(FixedStep.MaxTicks, step.Advance(2.0)); // two seconds frozen
        Assert.Equal(1, step.Advance(1 / 60.0));             // then normal speed at once
        Assert.Equal(0, step.Advance(-1));                    // a clock that steps back adds nothing
    }
}
