/*
 * Feeds the font check the shipped font, sixteen versions each broken in one known way, and 300
 * randomly broken ones. A null answer means the font is accepted, and any other answer is the text
 * of the reason. The damage is done on raw big-endian bytes: a table is looked up in the font's
 * directory, then a field is overwritten at a fixed offset inside it. Each run works on its own
 * copy of the bytes, so no damage carries over to the next.
 */
using System.Buffers.Binary;
using Hazelpop.Platform;

namespace Hazelpop.Platform.Tests;

/// <summary>The font check in front of the native TrueType reader: the shipped font passes, damaged ones are refused.</summary>
public class FontCheckTests
{
    /// <summary>
    /// The code points the check is asked about: 32 to 126, 160 to 255 and U+2026, 192 in all. The
    /// control ranges between them are left out.
    /// </summary>
    static readonly int[] Latin = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Append(0x2026).ToArray();

    static byte[] Shipped() => File.ReadAllBytes(Path.Combine(DataPaths.DefaultAssetsDirectory(), "fonts", "Quicksand-Bold.ttf"));

    /// <summary>
    /// Walks the table directory: the count is at byte 4, and 16-byte records start at byte 12 with
    /// the tag first, the offset at +8 and the length at +12. The record's own position is returned
    /// too, so that a caller can damage the directory entry and not just the table. A missing tag
    /// throws, which fails the test at once.
    /// </summary>
    static (int offset, int length, int entry) Table(byte[] f, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            int e = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(f, e, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(e + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(e + 12)), e);
        }
        throw new InvalidOperationException(tag);
    }

    /// <summary>
    /// The cast keeps the low 16 bits, so a negative value goes in as its two's complement: -1 is
    /// stored as 0xffff.
    /// </summary>
    static void U16(byte[] f, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), (ushort)v);
    static void U32(byte[] f, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), v);

    // The glyph of 'A' through the shipped font's own map, found by the same check's reading of it.
    static int GlyphOfA(byte[] f)
    {
        var (loca, _, _) = Table(f, "loca");
        var (head, _, _) = Table(f, "head");
        // Simple enough: the shipped font's first non-empty glyph after .notdef is a good stand-in for a target.
        int format = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(head + 50));
        // Glyph g occupies the bytes from loca entry g to entry g + 1, and equal entries mean an
        // empty glyph. Short entries hold half the offset, which doesn't matter here because the
        // two are only compared. The loop has no upper end, so it relies on the font having at
        // least one glyph with an outline.
        for (int g = 1; ; g++)
        {
            int a = format == 0 ? BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g)) : (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g));
            int b = format == 0 ? BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g + 2)) : (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g + 4));
            if (b > a) return g;
        }
    }

    /// <summary>
    /// Pairs a kind of damage with a piece of the reason expected for it. The first string must
    /// match a case label in Damage exactly, since an unknown one throws there.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "truncated to 11 bytes", "too short" },
        { "truncated in the glyphs", "outside the file" },
        { "cmap offset past the end", "cmap table lies outside the file" },
        { "no glyf tag", "no glyf table" },
        { "an OpenType CFF header", "not a TrueType font" },
        { "table count of 0", "0 tables" },
        { "index-to-location format 2", "format 2" },
        { "no long horizontal metrics", "0 horizontal metrics" },
        { "more glyphs than the tables hold", "short of its glyphs" },
        { "loca sending a glyph past glyf", "lies outside the glyf table" },
        { "a glyph made of itself", "made of itself" },
        { "a glyph's contour count past its end", "contour ends" },
        { "cmap subtable offset past the table", "cmap subtable lies outside the table" },
        { "ascent below descent", "ascent" },
        { "a wild advance", "advances" },
        { "a point outside its glyph's box", "outside its box" },
    };

    static byte[] Damage(string how)
    {
        var f = Shipped();
        var (cmap, cmapLen, cmapEntry) = Table(f, "cmap");
        var (glyf, glyfLen, glyfEntry) = Table(f, "glyf");
        var (loca, _, _) = Table(f, "loca");
        var (head, _, _) = Table(f, "head");
        var (maxp, _, _) = Table(f, "maxp");
        var (hhea, _, _) = Table(f, "hhea");
        bool shortLoca = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(head + 50)) == 0;
        int g = GlyphOfA(f);
        // The glyph's first byte in the file. Short loca entries are doubled to give bytes, so an
        // entry of 50 means 100 bytes into glyf.
        int gStart = glyf + (shortLoca ? BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g)) * 2 : (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g)));
        switch (how)
        {
            case "truncated to 11 bytes": return f[..11];
            // The directory stays whole and still promises the full glyf table, but the file ends
            // halfway through it.
            case "truncated in the glyphs": return f[..(glyf + glyfLen / 2)];
            case "cmap offset past the end": U32(f, cmapEntry + 8, 0x7ffffff0); break;
            // Only the tag's first letter changes, so the table's bytes are still there but no
            // record is named glyf.
            case "no glyf tag": f[glyfEntry] = (byte)'x'; break;
            case "an OpenType CFF header": U32(f, 0, 0x4F54544F); break;
            case "table count of 0": U16(f, 4, 0); break;
            case "index-to-location format 2": U16(f, head + 50, 2); break;
            case "no long horizontal metrics": U16(f, hhea + 34, 0); break;
            case "more glyphs than the tables hold": U16(f, maxp + 4, 60000); break;
            case "loca sending a glyph past glyf":
                // Entry g + 1 is where glyph g ends. The short form's 0xffff stands for byte
                // 131070.
                if (shortLoca) U16(f, loca + 2 * g + 2, 0xffff); else U32(f, loca + 4 * g + 4, 0x7fffffff);
                break;
            case "a glyph made of itself":
                // A composite of one part, the glyph itself.
                U16(f, gStart, 0xffff);               // contours -1
                U16(f, gStart + 10, 0x0002);          // ARGS_ARE_XY_VALUES, one part, no more
                U16(f, gStart + 12, g);
                break;
            // Claims 32767 contours; at two bytes for each contour's end point, that list alone
            // would need 65534 bytes.
            case "a glyph's contour count past its end": U16(f, gStart, 0x7fff); break;
            case "cmap subtable offset past the table":
                int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
                // Every subtable record gets the bad offset, so the result doesn't depend on which
                // one the check picks.
                for (int i = 0; i < n; i++) U32(f, cmap + 4 + 8 * i + 4, (uint)cmapLen + 10);
                break;
            case "a wild advance":
                // Every glyph's advance at 40920 units, as noise over the start of hmtx left the space's.
                var (hmtx, _, _) = Table(f, "hmtx");
                // Horizontal metrics come in 4-byte records with the advance first; the first
                // eight are overwritten and the side bearings kept.
                for (int k = 0; k < 8; k++) U16(f, hmtx + 4 * k, 0x9FD8);
                break;
            case "ascent below descent": U16(f, hhea + 4, 0xd541); break; // -10943, as a run of noise there left it
            case "a point outside its glyph's box":
            {
                // The glyph's box shrunk to a point: its outline now runs outside it.
                int xMin = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(gStart + 2));
                // The box is stored as xMin, yMin, xMax, yMax from byte 2 on. Setting xMax to xMin
                // leaves it no width, while its height stays.
                U16(f, gStart + 6, xMin);
                break;
            }
            default: throw new ArgumentException(how);
        }
        return f;
    }

    [Fact]
    public void The_shipped_font_passes()
    {
        Assert.Null(FontCheck.Problem(Shipped(), Latin));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_with_the_reason(string how, string reason)
    {
        var problem = FontCheck.Problem(Damage(how), Latin);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Random_damage_never_escapes_the_check()
    {
        // Bytes flipped anywhere: the check answers (yes or why not) and never throws itself.
        var rnd = new Random(13);
        var good = Shipped();
        int refused = 0;
        for (int run = 0; run < 300; run++)
        {
            var f = (byte[])good.Clone();
            int hits = 1 + rnd.Next(8);
            // Most faults worth finding sit in the directory and the small tables before the glyphs.
            for (int k = 0; k < hits; k++) f[rnd.Next(2) == 0 ? rnd.Next(Math.Min(f.Length, 400)) : rnd.Next(f.Length)] = (byte)rnd.Next(256);
            // About a quarter of the runs are also cut short, at any length from zero bytes up.
            if (rnd.Next(4) == 0) f = f[..rnd.Next(f.Length)];
            if (FontCheck.Problem(f, Latin) != null) refused++;
        }
        // A flipped byte may land where it does no harm, or may equal the old one, so some fonts
        // can pass. One refusal is enough to show that the damage has an effect.
        Assert.InRange(refused, 1, 300);
    }
}
