/*
 * Tests the random number source Rand: the bounds of its integer and real ranges, and that a seed
 * fixes the whole sequence. Each generator gets a fixed seed, so a test draws the same numbers on
 * every run and cannot fail now and then by chance.
 */
namespace Hazelpop.Platform.Tests;

[Collection("engine")]
public class RandTests
{
    /// <summary>
    /// The last two cases touch the ends of int: from MinValue the draws may be the three lowest
    /// ints, and up to MaxValue only MaxValue - 2 and MaxValue - 1. Each span is small, so max -
    /// min does not overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(1, 11)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Integer_ranges_exclude_the_upper_bound_and_reach_every_other_value(int min, int max)
    {
        var r = new Rand(11);
        var seen = new HashSet<int>();
        // The widest range has 10 values; 5000 draws leave practically no chance of missing one.
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void An_empty_integer_range_gives_its_lower_bound()
    {
        var r = new Rand(1);
        Assert.Equal(4, r.Range(4, 4));
        // An upper bound below the lower one counts as empty too and does not throw.
        Assert.Equal(4, r.Range(4, 2));
    }

    [Fact]
    public void Real_ranges_include_both_bounds()
    {
        // A 24-bit draw hits each end about once in 16 million draws; with seed 5 both come within 4 million.
        var r = new Rand(5);
        bool low = false, high = false;
        // Stops as soon as both ends were seen; the limit only keeps a broken generator from
        // looping for ever.
        for (int i = 0; i < 10_000_000 && !(low && high); i++)
        {
            float v = r.Range(0f, 1f);
            if (v == 0f) low = true;
            else if (v == 1f) high = true;
            else if (v < 0f || v > 1f) Assert.Fail($"{v} is outside [0, 1]");
        }
        Assert.True(low, "0 was never drawn");
        Assert.True(high, "1 was never drawn");

        for (int i = 0; i < 10_000; i++) Assert.InRange(r.Range(-2.5f, 7.5f), -2.5f, 7.5f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_another_seed_others()
    {
        // Mixes 25 integer and 25 real draws, so both kinds must advance the generator alike. "R"
        // writes a float so that it reads back exactly, and no small difference is rounded away.
        static string Draws(Rand r) =>
            string.Join(",", Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Range(0, 1000).ToString() : r.Range(0f, 1f).ToString("R")));
        var a = new Rand(42);
        var first = Draws(a);
        Assert.Equal(first, Draws(new Rand(42)));
        Assert.NotEqual(first, Draws(new Rand(43)));
        // By now this generator is 50 draws along; reseeding must put it back to the very start.
        a.Reseed(42);
        Assert.Equal(first, Draws(a));

        using var host = new HeadlessHost(seed: 42);
        // Matches only if the engine takes the host's seed and draws nothing itself while
        // starting.
        Assert.Equal(first, Draws(host.Engine.Random));
    }
}
