/*
 * Checks that PngReader gives the same pixels however the image data is divided into chunks, and
 * that it rejects truncated files. The tests start from the baked launcher picture on disk and
 * rebuild or cut its bytes in memory. Read and ReadInto are both exercised, the latter with a size
 * fixed by the caller.
 */
using System.Buffers.Binary;
using Hazelpop.Game.Art;

namespace Hazelpop.Game.Tests.Art;

public class PngReaderTests
{
    static byte[] Baked(string name) => File.ReadAllBytes(Path.Combine(GameArt.BakedDirectory, name + ".png"));

    /// <summary>
    /// Writes a chunk as PNG lays it out: big-endian data length, four ASCII letters of type, the
    /// data, then four CRC bytes.
    /// </summary>
    static void Chunk(MemoryStream o, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        o.Write(head); o.Write(data); o.Write(new byte[4]); // the reader does not check CRCs
    }

    /// <summary>The same picture with its image data cut into small chunks and other chunks in between the header and the data.</summary>
    static byte[] Rechunked(byte[] png, int piece)
    {
        var idat = new MemoryStream();
        var o = new MemoryStream();
        o.Write(png, 0, 8);
        byte[]? ihdr = null;
        for (int pos = 8; pos + 8 <= png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR") ihdr = png.AsSpan(pos + 8, len).ToArray();
            if (type == "IDAT") idat.Write(png, pos + 8, len);
            // Length, type and CRC take 12 bytes besides the data.
            pos += 12 + len;
        }
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "tEXt", "Comment\0baked by the art tool"u8);
        var all = idat.ToArray();
        for (int i = 0; i < all.Length; i += piece) Chunk(o, "IDAT", all.AsSpan(i, Math.Min(piece, all.Length - i)));
        // An empty data chunk is legal and must not be taken for the end of the picture.
        Chunk(o, "IDAT", ReadOnlySpan<byte>.Empty);
        Chunk(o, "IEND", ReadOnlySpan<byte>.Empty);
        return o.ToArray();
    }

    [Fact]
    public void Image_data_split_over_many_chunks_reads_the_same_from_bytes_and_from_a_stream()
    {
        var png = Baked("launcher");
        var (w, h, px) = PngReader.Read(png);
        Assert.Equal((192, 192), (w, h));
        Assert.Contains(px, b => b != 0);

        var split = Rechunked(png, 97);
        Assert.Equal(px, PngReader.Read(split).rgba);
        var into = new byte[w * h * 4];
        Assert.True(PngReader.ReadInto(new MemoryStream(split), w, h, into));
        Assert.Equal(px, into);
        // another size is refused without touching the pixels
        Assert.False(PngReader.ReadInto(new MemoryStream(png), w, h + 1, new byte[w * (h + 1) * 4]));
    }

    /// <summary>
    /// The signature and header chunk take 8 + 25 = 33 bytes, so 37 stops inside the next chunk's
    /// length and type; 0 stands for half the file.
    /// </summary>
    [Theory]
    [InlineData(0)]  // cut in the image data
    [InlineData(20)] // cut in the header
    [InlineData(37)] // cut before the image data
    public void A_cut_file_is_refused_as_bad_data(int keep)
    {
        var png = Baked("launcher");
        var cut = png.AsSpan(0, keep == 0 ? png.Length / 2 : keep).ToArray();
        Assert.ThrowsAny<InvalidDataException>(() => PngReader.Read(cut));
        Assert.ThrowsAny<Exception>(() => PngReader.ReadInto(new MemoryStream(cut), 192, 192, new byte[192 * 192 * 4]));
    }
}
