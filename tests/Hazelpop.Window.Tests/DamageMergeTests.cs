using Hazelpop.Desktop;

namespace Hazelpop.Window.Tests;

/// <summary>How the changed rectangles of a frame are joined into the few that are redrawn.</summary>
public sealed class DamageMergeTests
{
    static List<PixelBox> Merged(IEnumerable<PixelBox> boxes)
    {
        var damage = new DamageTracker();
        damage.Dirty.AddRange(boxes);
        var before = damage.Dirty.ToList();
        damage.Merge();
        // whatever the joining, every changed pixel is still redrawn
        foreach (var b in before)
            Assert.True(damage.Dirty.Any(d => d.Union(b) == d), $"{b} is not redrawn");
        Assert.InRange(damage.Dirty.Count, 1, 12);
        return damage.Dirty;
    }

    /// <summary>A field of rows × 10 bubbles 37 pixels wide, each moved down a pixel: its old and new place.</summary>
    static IEnumerable<PixelBox> SunkField(int rows, int top)
    {
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < 10; c++)
            {
                int x = 59 + c * 34 + (r % 2) * 17, y = top + r * 34;
                yield return new PixelBox(x, y, x + 37, y + 36);
                yield return new PixelBox(x, y + 1, x + 37, y + 37);
            }
    }

    [Theory]
    [InlineData(3)]  // few changes
    [InlineData(10)] // 200 rectangles
    [InlineData(30)] // 600
    public void A_sunk_field_is_redrawn_apart_from_a_small_change_far_below_it(int rows)
    {
        var squirrel = new PixelBox(303, 2000, 393, 2091);
        var merged = Merged(SunkField(rows, -59).Append(squirrel));
        int bottom = -59 + (rows - 1) * 34 + 37;
        Assert.Equal(2, merged.Count);
        Assert.Contains(squirrel, merged);
        Assert.Contains(new PixelBox(59, -59, 59 + 9 * 34 + 17 + 37, bottom), merged);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(200)] // past what is compared one with another
    public void Many_scattered_changes_become_the_box_round_them(int count)
    {
        var dots = Enumerable.Range(0, count).Select(i => new PixelBox(i * 100, (i % 3) * 300, i * 100 + 10, (i % 3) * 300 + 10));
        Assert.Equal(new PixelBox(0, 0, (count - 1) * 100 + 10, 610), Assert.Single(Merged(dots)));
    }

    [Fact]
    public void Rectangles_far_apart_stay_apart_and_touching_ones_join()
    {
        var merged = Merged(new[] { new PixelBox(0, 0, 50, 50), new PixelBox(400, 400, 450, 450), new PixelBox(51, 0, 100, 50) });
        Assert.Equal(2, merged.Count);
        Assert.Contains(new PixelBox(0, 0, 100, 50), merged);
        Assert.Contains(new PixelBox(400, 400, 450, 450), merged);
    }
}
