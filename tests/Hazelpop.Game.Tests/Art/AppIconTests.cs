/*
 * Checks the app icon from painted RGBA pixels to the ICO and ICNS containers that carry it. The
 * container tests pass in short fake PNGs, because only the wrapping is under test: they follow
 * the offsets and lengths in the result and compare the bytes found there with those put in. Both
 * also expect an exception for a size the format code must refuse.
 */
using System.Buffers.Binary;
using System.Text;
using Hazelpop.Game.Art;

namespace Hazelpop.Game.Tests.Art;

public class AppIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(256)]
    public void The_icon_is_a_round_opaque_bubble_with_clear_corners_and_the_squirrels_fur_inside(int size)
    {
        var px = AppIcon.Paint(size);
        Assert.Equal(size * size * 4, px.Length);
        // Four bytes per pixel with alpha last, and rows packed without padding.
        byte A(int x, int y) => px[(y * size + x) * 4 + 3];
        Assert.Equal(0, A(0, 0));
        Assert.Equal(0, A(size - 1, size - 1));
        Assert.Equal(255, A(size / 2, size / 2));
        Assert.Equal(255, A(size / 2, size / 20 + 2)); // the bubble's top edge
        // The middle is the squirrel's warm face, not the blue glass around it.
        int i = (size / 2 * size + size / 2) * 4;
        Assert.True(px[i] > px[i + 2], $"centre {px[i]},{px[i + 1]},{px[i + 2]}");
    }

    /// <summary>
    /// The size is stored low byte first, so 16 gives 16, 0 and 256 gives 0, 1. That keeps the
    /// fakes distinguishable although each is nine bytes long.
    /// </summary>
    static byte[] FakePng(int size) => [0x89, (byte)'P', (byte)'N', (byte)'G', (byte)size, (byte)(size >> 8), 1, 2, 3];

    [Fact]
    public void The_ico_directory_points_at_each_png_with_its_size()
    {
        int[] sizes = [16, 48, 256];
        var images = sizes.Select(s => (s, FakePng(s))).ToList();
        var ico = AppIcon.Ico(images);
        Assert.Equal(new byte[] { 0, 0, 1, 0, 3, 0 }, ico[..6]);
        for (int k = 0; k < sizes.Length; k++)
        {
            var e = ico.AsSpan(6 + 16 * k, 16);
            // Width and height have one byte each in an ICO entry, so 256 is written as 0.
            Assert.Equal(sizes[k] == 256 ? 0 : sizes[k], e[0]);
            Assert.Equal(e[0], e[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(images[k].Item2, ico.AsSpan(offset, length).ToArray());
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Ico([(512, FakePng(512))]));
    }

    [Fact]
    public void The_icns_holds_each_png_under_the_type_of_its_size()
    {
        var icns = AppIcon.Icns([(16, FakePng(16)), (128, FakePng(128)), (1024, FakePng(1024))]);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new List<(string, byte[])>();
        for (int at = 8; at < icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            found.Add((Encoding.ASCII.GetString(icns, at, 4), icns[(at + 8)..(at + length)]));
            // A chunk's length includes its own eight-byte header, so adding it lands on the next
            // chunk.
            at += length;
        }
        Assert.Equal(new[] { "icp4", "ic07", "ic10" }, found.Select(f => f.Item1));
        Assert.Equal(FakePng(128), found[1].Item2);
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Icns([(48, FakePng(48))]));
    }
}
