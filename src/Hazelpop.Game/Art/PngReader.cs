/*
 * Decodes PNG pictures into rows of four-byte pixels, top row first. Read and ReadInto both start
 * with ReadHeader, which must run first because it leaves the stream at the chunk after the
 * header; ReadPixels then looks for the image data. There a ZLibStream pulls compressed bytes
 * through IdatStream, and UnfilterRow restores each row with the help of the one above it.
 * Malformed input ends in InvalidDataException, while a mere difference in size makes ReadInto
 * return false.
 */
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
        using var s = new MemoryStream(file, writable: false);
        var (w, h) = ReadHeader(s);
        // ReadHeader allows at most 2^26 pixels, so this product is at most 2^28 and fits an int.
        var px = new byte[w * h * 4];
        ReadPixels(s, w, h, px);
        return (w, h, px);
    }

    /// <summary>
    /// Reads a PNG of the expected size from a stream into the given pixels; false when the picture
    /// has another size. The file is never held whole: it is inflated a row at a time.
    /// </summary>
    public static bool ReadInto(Stream s, int width, int height, Span<byte> into)
    {
        var (w, h) = ReadHeader(s);
        // The span must match exactly, not just be large enough. On false it is untouched, but the
        // stream has already moved past the header.
        if (w != width || h != height || into.Length != w * h * 4) return false;
        ReadPixels(s, w, h, into);
        return true;
    }

    /// <summary>Checks the signature and reads the header chunk, which must come first.</summary>
    static (int w, int h) ReadHeader(Stream s)
    {
        Span<byte> sig = stackalloc byte[8];
        if (!TryFill(s, sig) || !sig.SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        var (len, type) = ChunkHeader(s) ?? throw new InvalidDataException("PNG without a header.");
        if (type != Ihdr || len != 13) throw new InvalidDataException("PNG without a header.");
        // The four extra bytes take in the chunk's CRC, so the stream then stands at the next
        // chunk's length.
        Span<byte> data = stackalloc byte[13 + 4];
        if (!TryFill(s, data)) throw new InvalidDataException("Truncated PNG chunk.");
        int w = BinaryPrimitives.ReadInt32BigEndian(data);
        int h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        // Bytes 8, 9 and 12 are bit depth, colour type (6 is RGBA) and interlace method. The rest
        // of the reader counts on four bytes per pixel and rows in plain order.
        if (data[8] != 8 || data[9] != 6 || data[12] != 0) throw new InvalidDataException("Only 8-bit RGBA PNGs without interlace are read.");
        // The product is taken as a long, since 65536 × 65536 would wrap to 0 in an int and pass
        // the limit of 2^26.
        if (w <= 0 || h <= 0 || (long)w * h > 1 << 26) throw new InvalidDataException("Bad PNG size.");
        return (w, h);
    }

    /// <summary>
    /// Chunk names as their four ASCII letters packed into one big-endian number, the form
    /// ChunkHeader returns.
    /// </summary>
    const uint Ihdr = 0x49484452, Idat = 0x49444154, Iend = 0x49454E44;

    /// <summary>The next chunk's length and type, or null at the end of the stream.</summary>
    static (int len, uint type)? ChunkHeader(Stream s)
    {
        Span<byte> head = stackalloc byte[8];
        // A stream with fewer than eight bytes left counts as ended as well; the callers decide
        // whether that is an error.
        if (!TryFill(s, head)) return null;
        int len = BinaryPrimitives.ReadInt32BigEndian(head);
        // A length with its top bit set turns negative as an int, and PNG does not permit lengths
        // that large.
        if (len < 0) throw new InvalidDataException("Truncated PNG chunk.");
        return (len, BinaryPrimitives.ReadUInt32BigEndian(head[4..]));
    }

    /// <summary>
    /// A stream may return fewer bytes than asked for, so this reads on until the span is full.
    /// False means the stream ended first, with the span perhaps partly filled.
    /// </summary>
    static bool TryFill(Stream s, Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into[got..]);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    static void Skip(Stream s, long count)
    {
        // Seeking past the end can succeed without an error, so the bounds are checked beforehand.
        // Other streams are read and thrown away in blocks of 512 bytes.
        if (s.CanSeek) { if (s.Position + count > s.Length) throw new InvalidDataException("Truncated PNG chunk."); s.Seek(count, SeekOrigin.Current); return; }
        Span<byte> junk = stackalloc byte[512];
        while (count > 0)
        {
            int n = s.Read(junk[..(int)Math.Min(count, junk.Length)]);
            if (n == 0) throw new InvalidDataException("Truncated PNG chunk.");
            count -= n;
        }
    }

    /// <summary>
    /// Passes over other chunks up to the first IDAT, then inflates row by row into px, which must
    /// hold w * h * 4 bytes. Afterwards the stream is not at any set chunk boundary.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ReadPixels(Stream s, int w, int h, Span<byte> px)
    {
        int first;
        while (true)
        {
            var (len, type) = ChunkHeader(s) ?? throw new InvalidDataException("PNG image data ends early.");
            if (type == Idat) { first = len; break; }
            if (type == Iend) throw new InvalidDataException("PNG image data ends early.");
            // The 4 covers the CRC, and the long keeps the sum from overflowing for a length near
            // the int limit.
            Skip(s, len + 4L);
        }
        int stride = w * 4;
        // Each stored row begins with one byte that names its filter.
        var row = new byte[stride + 1];
        // Disposing this also disposes the IdatStream, which does not close s, so the caller's
        // stream stays open.
        using var z = new ZLibStream(new IdatStream(s, first), CompressionMode.Decompress);
        for (int y = 0; y < h; y++)
        {
            try { z.ReadExactly(row); }
            catch (EndOfStreamException) { throw new InvalidDataException("PNG image data ends early."); }
            // The row above is taken from px, already restored, so rows must be handled from top
            // to bottom. The first row gets an empty span instead.
            UnfilterRow(row[0], row.AsSpan(1), px.Slice(y * stride, stride), y > 0 ? px.Slice((y - 1) * stride, stride) : default);
        }
    }

    /// <summary>
    /// Adds the predicted value back to each byte, from the byte four places left (same channel,
    /// previous pixel), the one above, or both. Sums wrap at 256 as PNG requires: 200 + 100 gives
    /// 44.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void UnfilterRow(byte filter, ReadOnlySpan<byte> src, Span<byte> dst, ReadOnlySpan<byte> up)
    {
        int stride = dst.Length;
        bool first = up.IsEmpty;
        switch (filter)
        {
            case 0: src.CopyTo(dst); break;
            case 1:
                // The first pixel has no left neighbour, which counts as zero, so its bytes are
                // copied as they are.
                for (int i = 0; i < 4; i++) dst[i] = src[i];
                for (int i = 4; i < stride; i++) dst[i] = (byte)(src[i] + dst[i - 4]);
                break;
            case 2:
                if (first) src.CopyTo(dst);
                else for (int i = 0; i < stride; i++) dst[i] = (byte)(src[i] + up[i]);
                break;
            case 3:
                for (int i = 0; i < stride; i++)
                {
                    // The sum is made in ints so it keeps its ninth bit: 200 and 101 average to
                    // 150.
                    int a = i >= 4 ? dst[i - 4] : 0, b = first ? 0 : up[i];
                    dst[i] = (byte)(src[i] + ((a + b) >> 1));
                }
                break;
            case 4:
                if (first)
                {
                    // no row above: Paeth picks the left neighbour
                    for (int i = 0; i < 4; i++) dst[i] = src[i];
                    for (int i = 4; i < stride; i++) dst[i] = (byte)(src[i] + dst[i - 4]);
                    break;
                }
                // With left and upper left both zero, Paeth would return the byte above, so it is
                // added directly.
                for (int i = 0; i < 4; i++) dst[i] = (byte)(src[i] + up[i]);
                for (int i = 4; i < stride; i++) dst[i] = (byte)(src[i] + Paeth(dst[i - 4], up[i], up[i - 4]));
                break;
            default: throw new InvalidDataException("Unknown PNG filter.");
        }
    }

    /// <summary>The image data of consecutive IDAT chunks as one stream, read as it is needed.</summary>
    sealed class IdatStream : Stream
    {
        readonly Stream _s;
        /// <summary>
        /// Bytes of the current chunk not yet handed out; at zero, the stream stands at that
        /// chunk's CRC.
        /// </summary>
        int _left;
        bool _done;

        public IdatStream(Stream s, int firstLength) { _s = s; _left = firstLength; }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, because an IDAT chunk may be empty and the next one must then be opened too.
            while (_left == 0)
            {
                if (_done) return 0;
                Skip(_s, 4); // this chunk's CRC
                var next = ChunkHeader(_s);
                // The first chunk of another type ends the data. Its header is already consumed,
                // so _done stops later calls from reading further.
                if (next is { type: Idat } c) _left = c.len;
                else { _done = true; return 0; }
            }
            // A read stops at the chunk's end, so CRCs and headers do not slip into the compressed
            // data. A short result is fine for the inflater.
            int n = _s.Read(buffer[..Math.Min(_left, buffer.Length)]);
            if (n == 0) throw new InvalidDataException("Truncated PNG chunk.");
            _left -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is closest to a + b - c. For 10,
    /// 20 and 15 the estimate is 15, so c wins. Ties go to a, then b; PNG fixes that order, and
    /// changing it would spoil the pixels that follow.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
