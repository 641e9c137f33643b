/*
 * Checks when a texture holds its pixels: one built on a fill callback can drop them and run the
 * callback again, while one built on an array keeps that very array. A counter in the callback
 * shows each run.
 */
using Hazelpop.Platform;

namespace Hazelpop.Platform.Tests;

public class TextureTests
{
    [Fact]
    public void A_texture_with_a_source_reads_its_pixels_when_wanted_and_may_let_them_go()
    {
        int reads = 0;
        byte colour = 10;
        var t = new Texture2D("lazy", 2, 2, into => { reads++; into.Fill(colour); });
        Assert.False(t.HasPixels);
        Assert.Equal(0, reads);

        // 2 x 2 pixels at 4 bytes each make 16; the 15-byte arrays below are one short.
        var into = new byte[16];
        t.ReadPixels(into); // for an upload: made, not kept
        Assert.All(into, b => Assert.Equal(10, b));
        Assert.False(t.HasPixels);

        Assert.Equal(10, t.Pixels[0]);
        Assert.Same(t.Pixels, t.Pixels);
        // One run for ReadPixels, one for the first Pixels access.
        Assert.Equal(2, reads);
        t.ReleasePixels();
        Assert.False(t.HasPixels);
        Assert.Equal(10, t.Pixels[3]); // read again
        Assert.Equal(3, reads);

        int version = t.Version;
        t.Reset(b => b.Fill(20));
        Assert.True(t.Version > version, "a new source must be uploaded again");
        Assert.Equal(20, t.Pixels[0]);
        Assert.Throws<ArgumentException>(() => t.ReadPixels(new byte[15]));
    }

    [Fact]
    public void A_texture_made_from_pixels_keeps_them()
    {
        var px = new byte[16];
        var t = new Texture2D("own", 2, 2, px);
        Assert.False(t.Reloadable);
        t.ReleasePixels();
        Assert.True(t.HasPixels);
        Assert.Same(px, t.Pixels);
        Assert.Throws<ArgumentException>(() => new Texture2D("bad", 2, 2, new byte[15]));
    }
}
