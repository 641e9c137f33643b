using System.Buffers.Binary;
using Hazelpop.Platform;

namespace Hazelpop.Game.Art;

/// <summary>The game's icon: a sky-blue bubble with a squirrel peeking out of it. The window, the
/// desktop entry and the Windows and macOS icon files all use this one drawing.</summary>
public static class AppIcon
{
    /// <summary>The sizes a release ships as PNGs (the freedesktop icon theme's usual ones).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>RGBA pixels, rows top down, of the icon at size × size.</summary>
    public static byte[] Paint(int size)
    {
        var g = new Raster(size, size);
        try
        {
            float c = size / 2f, r = size * 0.47f;
            BubblePainter.Sphere(g, c, c, r, Rgba.Hex(0x4FA8F0));
            // Small icons get a bigger face: at 16 px the ears and eyes must still read.
            float s = size <= 24 ? size * 0.34f : size * 0.3f;
            FigurePainter.SquirrelFace(g, c, c + size * 0.07f, s);
            BubblePainter.Gloss(g, c, c, r, size <= 24 ? 0.55f : 0.8f);
            var px = new byte[size * size * 4];
            g.CopyTo(px, size, 0, 0);
            return px;
        }
        finally { g.Release(); }
    }

    public static Texture2D Texture(int size)
    {
        var t = new Texture2D("icon", size, size);
        Paint(size).CopyTo(t.Pixels, 0);
        return t;
    }

    /// <summary>A Windows .ico holding the given PNG files (Vista and later read PNG entries).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            if (size < 1 || size > 256) throw new ArgumentOutOfRangeException(nameof(images), $"An .ico entry is 1 to 256 px, not {size}.");
            w.Write((byte)(size == 256 ? 0 : size)); w.Write((byte)(size == 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)0); w.Write((byte)0);       // no palette
            w.Write((ushort)1); w.Write((ushort)32);  // planes, bits per pixel
            w.Write(png.Length); w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        return ms.ToArray();
    }

    /// <summary>A macOS .icns holding the given PNG files under the types Finder reads for their sizes.</summary>
    public static byte[] Icns(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        var chunks = new List<(string Type, byte[] Png)>();
        foreach (var (size, png) in images)
        {
            string type = size switch
            {
                16 => "icp4", 32 => "icp5", 64 => "icp6", 128 => "ic07", 256 => "ic08", 512 => "ic09", 1024 => "ic10",
                _ => throw new ArgumentOutOfRangeException(nameof(images), $"An .icns has no PNG entry of {size} px."),
            };
            chunks.Add((type, png));
        }
        int total = 8 + chunks.Sum(ch => 8 + ch.Png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in chunks)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }
}
