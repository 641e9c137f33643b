using System.Numerics;
using Raylib_cs;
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

/// <summary>What an unchanged opaque picture drawn over a change hides is not redrawn.</summary>
public sealed class DamageCoverTests
{
    static readonly Raylib_cs.Texture2D Bubbles = new() { Id = 7, Width = 256, Height = 256 };
    static readonly Raylib_cs.Texture2D White = new() { Id = 8, Width = 16, Height = 16 };
    readonly object _background = new(), _band = new(), _score = new(), _squirrel = new();
    readonly object[] _bubbles = Enumerable.Range(0, 30).Select(_ => new object()).ToArray();

    /// <summary>A frame: the backdrop, a field of bubbles sunk by <paramref name="sunk"/> pixels, a solid band over the top 128 rows, the score on it.</summary>
    void Frame(DrawList list, int sunk, string score, bool bandOpaque = true, int squirrelY = 0)
    {
        list.BeginItem(_background);
        list.Plain(new Rectangle(0, 0, 480, 800), Vector2.Zero, 0, new Raylib_cs.Color(200, 180, 150, 255));
        list.EndItem();
        for (int i = 0; i < _bubbles.Length; i++)
        {
            list.BeginItem(_bubbles[i]);
            list.Quad(Bubbles, new Rectangle(0, 0, 37, 37), new Rectangle(60 + i % 10 * 34, 40 + i / 10 * 34 + sunk, 37, 37), Vector2.Zero, 0, Raylib_cs.Color.White);
            list.EndItem();
        }
        list.BeginItem(_band);
        list.Quad(White, new Rectangle(0, 0, 16, 16), new Rectangle(0, 0, 480, 128), Vector2.Zero, 0, new Raylib_cs.Color(107, 74, 46, 255), bandOpaque);
        list.EndItem();
        list.BeginItem(_score);
        list.Quad(Bubbles, new Rectangle(40, 0, 8 * score.Length, 20), new Rectangle(100, 40, 8 * score.Length, 20), Vector2.Zero, 0, Raylib_cs.Color.White);
        list.Mix((uint)score.GetHashCode());
        list.EndItem();
        // drawn under the band: the squirrel peeking in from above
        list.BeginItem(_squirrel);
        list.Quad(Bubbles, new Rectangle(0, 0, 40, 40), new Rectangle(400, squirrelY, 40, 40), Vector2.Zero, 0, Raylib_cs.Color.White);
        list.EndItem();
    }

    List<PixelBox> Damage(Action<DrawList> before, Action<DrawList> after)
    {
        var list = new DrawList();
        before(list);
        list.Keep();
        after(list);
        var damage = new DamageTracker();
        damage.Diff(list, 480, 800);
        damage.Merge();
        return damage.Dirty;
    }

    static bool Covers(List<PixelBox> dirty, PixelBox b) => dirty.Any(d => d.Union(b) == d);

    [Fact]
    public void A_field_sinking_under_a_solid_band_is_redrawn_only_below_it()
    {
        var dirty = Damage(l => Frame(l, 0, "10"), l => Frame(l, 1, "10"));
        Assert.NotEmpty(dirty);
        Assert.All(dirty, d => Assert.True(d.Y0 >= 128, $"{d} is under the band"));
        // the bottom row, below the band, is redrawn whole, old and new place
        for (int i = 20; i < 30; i++) Assert.True(Covers(dirty, new PixelBox(59 + i % 10 * 34, 128, 98 + i % 10 * 34, 40 + 2 * 34 + 39)), $"bubble {i}");
    }

    [Fact]
    public void What_changes_over_the_band_is_still_redrawn()
    {
        // the score on the band, and the squirrel drawn after the band, change with the field
        var dirty = Damage(l => Frame(l, 0, "10", squirrelY: 0), l => Frame(l, 1, "20", squirrelY: 5));
        Assert.True(Covers(dirty, new PixelBox(99, 39, 117, 61)), "the score");
        Assert.True(Covers(dirty, new PixelBox(399, 0, 441, 46)), "the squirrel's old and new place");
    }

    [Theory]
    [InlineData(false, 1)] // a band that lets something show through hides nothing
    [InlineData(true, 0)]  // nothing moved under it: nothing to redraw
    public void Only_an_opaque_unchanged_band_hides_what_is_beneath(bool opaque, int sunk)
    {
        var dirty = Damage(l => Frame(l, 0, "10", opaque), l => Frame(l, sunk, "10", opaque));
        if (sunk == 0) Assert.Empty(dirty);
        else Assert.True(Covers(dirty, new PixelBox(59, 39, 98, 78)), "the top row under a band that shows it");
    }

    [Fact]
    public void A_band_that_itself_changes_hides_nothing()
    {
        var list = new DrawList();
        Frame(list, 0, "10");
        list.Keep();
        Frame(list, 1, "10");
        // the band's colour changed this frame: what was beneath must be drawn again under it
        list.Items[31].Hash ^= 1;
        var damage = new DamageTracker();
        damage.Diff(list, 480, 800);
        damage.Merge();
        Assert.True(Covers(damage.Dirty, new PixelBox(59, 39, 98, 78)), "the top row");
    }
}
