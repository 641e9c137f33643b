using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Hazelpop.Game.Art;

/// <summary>Reads the PNGs the art tool bakes: 8-bit RGBA, not interlaced. Anything else is refused.</summary>
internal static class PngReader
{
    static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static (int width, int height, byte[] rgba) Read(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int pos = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (len < 0 || pos + 12 + len > file.Length) throw new InvalidDataException("Truncated PNG chunk.");
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[9] != 6 || data[12] != 0) throw new InvalidDataException("Only 8-bit RGBA PNGs without interlace are read.");
                if (w <= 0 || h <= 0 || (long)w * h > 1 << 26) throw new InvalidDataException("Bad PNG size.");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        if (w == 0) throw new InvalidDataException("PNG without a header.");
        int stride = w * 4;
        var raw = new byte[(stride + 1) * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) throw new InvalidDataException("PNG image data ends early.");
                got += n;
            }
        }
        var px = new byte[stride * h];
        Unfilter(raw, px, stride, h);
        return (w, h, px);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Unfilter(byte[] raw, byte[] px, int stride, int h)
    {
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride, up = dst - stride;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= 4 ? px[dst + i - 4] : 0;
                int b = y > 0 ? px[up + i] : 0;
                int c = i >= 4 && y > 0 ? px[up + i - 4] : 0;
                int x = raw[src + i];
                int v = f switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException("Unknown PNG filter."),
                };
                px[dst + i] = (byte)v;
            }
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
