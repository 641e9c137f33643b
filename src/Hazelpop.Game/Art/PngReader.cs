using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Hazelpop.Game.Art;

/// <summary>Reads the PNGs the art tool bakes: 8-bit RGBA, not interlaced. Anything else is refused.</summary>
internal static class PngReader
{
    static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = px.AsSpan(y * stride, stride);
            var up = y > 0 ? px.AsSpan((y - 1) * stride, stride) : default;
            switch (raw[y * (stride + 1)])
            {
                case 0: src.CopyTo(dst); break;
                case 1:
                    for (int i = 0; i < 4; i++) dst[i] = src[i];
                    for (int i = 4; i < stride; i++) dst[i] = (byte)(src[i] + dst[i - 4]);
                    break;
                case 2:
                    if (y == 0) src.CopyTo(dst);
                    else for (int i = 0; i < stride; i++) dst[i] = (byte)(src[i] + up[i]);
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= 4 ? dst[i - 4] : 0, b = y > 0 ? up[i] : 0;
                        dst[i] = (byte)(src[i] + ((a + b) >> 1));
                    }
                    break;
                case 4:
                    if (y == 0)
                    {
                        // no row above: Paeth picks the left neighbour
                        for (int i = 0; i < 4; i++) dst[i] = src[i];
                        for (int i = 4; i < stride; i++) dst[i] = (byte)(src[i] + dst[i - 4]);
                        break;
                    }
                    for (int i = 0; i < 4; i++) dst[i] = (byte)(src[i] + up[i]);
                    for (int i = 4; i < stride; i++) dst[i] = (byte)(src[i] + Paeth(dst[i - 4], up[i], up[i - 4]));
                    break;
                default: throw new InvalidDataException("Unknown PNG filter.");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
