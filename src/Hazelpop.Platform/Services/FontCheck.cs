/*
 * Finds out whether a damaged TrueType font would lead the native reader outside the file, by
 * making the same reads beforehand with bounds checks. Problem builds one Reader per font and runs
 * Check, which reads the directory, then the font-wide numbers, then the character map, and at
 * last looks up and walks the glyph of each character asked for. That order matters: each stage
 * fills fields that the later ones use for offsets and limits. A failed test throws BadFont from
 * however deep the walk is, and Problem turns it into the text it returns.
 */
using System.Buffers.Binary;

namespace Hazelpop.Platform;

/// <summary>
/// Checks a TrueType font before its bytes go to native code. The native reader (stb_truetype, inside raylib)
/// trusts every offset in the file, so a damaged font crashes the process. This walks the same reads it makes
/// for the characters asked for (the table directory, the tables it opens, the character map lookups, the
/// horizontal metrics and every glyph outline, composite parts included) and refuses the font at the first read
/// that would leave the file or its table.
/// </summary>
public static class FontCheck
{
    /// <summary>Largest font file taken.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Limit on composite glyphs open at one time, the outermost included. Simple glyphs at the
    /// bottom of the nesting do not count.
    /// </summary>
    const int MaxCompositeDepth = 8;
    /// <summary>
    /// Tested against a composite's running total after each part, so nested parts cannot multiply
    /// the count without bound.
    /// </summary>
    const int MaxPointsPerGlyph = 1 << 16;

    /// <summary>Null when the font can be handed to the native reader for these characters, else what is wrong.</summary>
    public static string? Problem(byte[] data, IReadOnlyList<int> codepoints)
    {
        // Only BadFont becomes a returned text; an exception of another type goes on to the
        // caller.
        try
        {
            // A new Reader for each call, because its fields and its cache of point counts belong
            // to one font.
            new Reader(data).Check(codepoints);
            return null;
        }
        catch (BadFont e) { return e.Message; }
    }

    sealed class BadFont(string message) : Exception(message);

    /// <summary>
    /// A table's place as absolute positions in the file, with End exclusive. Find makes sure that
    /// offset plus length stays within the file, so End cannot overflow.
    /// </summary>
    readonly struct Table(int offset, int length)
    {
        public readonly int Offset = offset, Length = length;
        public int End => Offset + Length;
    }

    sealed class Reader(byte[] data)
    {
        readonly byte[] _d = data;
        /// <summary>
        /// _locFormat is 0 for 16-bit loca entries and 1 for 32-bit ones. _longMetrics is how many
        /// hmtx entries carry an advance of their own.
        /// </summary>
        int _numGlyphs, _locFormat, _longMetrics;
        Table _cmap, _head, _hhea, _hmtx, _loca, _glyf, _maxp;
        /// <summary>
        /// Absolute file position of the chosen cmap subtable, not an offset inside the table.
        /// </summary>
        int _indexMap;
        /// <summary>
        /// In the order xMin, yMin, xMax, yMax, as Box compares against it.
        /// </summary>
        readonly int[] _fontBox = new int[4];
        /// <summary>
        /// Point counts of glyphs walked to the end without a failure. An accented letter and its
        /// plain form can share a part, which is then walked once.
        /// </summary>
        readonly Dictionary<int, int> _pointsOf = new();

        static BadFont Bad(string what) => new(what);

        /// <summary>
        /// The one bounds test behind the read helpers. The end is exclusive, and the sum is made
        /// in long so that a position near the top of int cannot wrap round and pass. A size of 0
        /// tests a position alone, and a position equal to the end is accepted.
        /// </summary>
        void Need(int at, int size, int end, string what)
        {
            if (at < 0 || size < 0 || (long)at + size > end || end > _d.Length) throw Bad(what);
        }

        /// <summary>
        /// Numbers in the font are big-endian. These helpers return U16 and S16 values as int, so
        /// offset arithmetic on them does not wrap at 16 bits.
        /// </summary>
        int U16(int at, int end, string what) { Need(at, 2, end, what); return BinaryPrimitives.ReadUInt16BigEndian(_d.AsSpan(at)); }
        int S16(int at, int end, string what) { Need(at, 2, end, what); return BinaryPrimitives.ReadInt16BigEndian(_d.AsSpan(at)); }
        uint U32(int at, int end, string what) { Need(at, 4, end, what); return BinaryPrimitives.ReadUInt32BigEndian(_d.AsSpan(at)); }
        int U8(int at, int end, string what) { Need(at, 1, end, what); return _d[at]; }

        public void Check(IReadOnlyList<int> codepoints)
        {
            // The header takes 12 bytes and the table directory starts right after it.
            if (_d.Length < 12) throw Bad($"the file is {_d.Length} bytes, too short for a font");
            if (_d.Length > MaxBytes) throw Bad($"the file is {_d.Length} bytes, more than a font of {MaxBytes} bytes");
            uint version = U32(0, _d.Length, "no header");
            if (version != 0x00010000 && version != 0x74727565) // 1.0 or 'true': TrueType outlines
                throw Bad($"not a TrueType font (version 0x{version:X8})");
            int numTables = U16(4, _d.Length, "no table count");
            if (numTables == 0 || numTables > 256) throw Bad($"{numTables} tables in the table directory");
            // Must come before the first Find, which reads tag bytes straight from the array and
            // relies on every 16-byte entry being inside the file.
            Need(12, numTables * 16, _d.Length, "the table directory runs past the end of the file");

            // The minimum lengths cover the fixed fields read below: head is read up to byte 52,
            // hhea up to 36 and maxp up to 6. The glyf table may be empty, as a font of blank
            // glyphs has no outline data.
            _cmap = Find("cmap", numTables, 4, required: true);
            _head = Find("head", numTables, 54, required: true);
            _hhea = Find("hhea", numTables, 36, required: true);
            _hmtx = Find("hmtx", numTables, 4, required: true);
            _glyf = Find("glyf", numTables, 0, required: true);
            _loca = Find("loca", numTables, 4, required: true);
            _maxp = Find("maxp", numTables, 6, required: true);
            // Opened by the reader at start, even if not read for drawing: their places must be in the file.
            Find("kern", numTables, 0, required: false);
            // The result is dropped; the call matters for its throw when the table is listed but
            // lies outside the file.
            Find("GPOS", numTables, 0, required: false);

            if (U32(_head.Offset + 12, _head.End, "head") != 0x5F0F3CF5) throw Bad("the head table has no magic number");
            for (int k = 0; k < 4; k++) _fontBox[k] = S16(_head.Offset + 36 + 2 * k, _head.End, "head");
            if (_fontBox[0] > _fontBox[2] || _fontBox[1] > _fontBox[3]) throw Bad("the font's box is upside down");
            _locFormat = U16(_head.Offset + 50, _head.End, "head");
            if (_locFormat > 1) throw Bad($"index-to-location format {_locFormat}");
            int unitsPerEm = U16(_head.Offset + 18, _head.End, "head");
            if (unitsPerEm < 16 || unitsPerEm > 16384) throw Bad($"{unitsPerEm} units per em");
            _numGlyphs = U16(_maxp.Offset + 4, _maxp.End, "maxp");
            if (_numGlyphs == 0) throw Bad("the font has no glyphs");
            // The reader scales by the pixel height over ascent minus descent: it must be a sane positive height.
            int ascent = S16(_hhea.Offset + 4, _hhea.End, "hhea"), descent = S16(_hhea.Offset + 6, _hhea.End, "hhea");
            // With 1000 units per em the height must be from 250 to 4000. Descent is usually
            // negative, so ascent 800 and descent -200 give 1000 and pass.
            if (ascent - descent < unitsPerEm / 4 || ascent - descent > unitsPerEm * 4)
                throw Bad($"ascent {ascent} and descent {descent} for {unitsPerEm} units per em");
            _longMetrics = U16(_hhea.Offset + 34, _hhea.End, "hhea");
            if (_longMetrics < 1 || _longMetrics > _numGlyphs) throw Bad($"{_longMetrics} horizontal metrics for {_numGlyphs} glyphs");
            // The first _longMetrics glyphs take 4 bytes each (advance and bearing), the rest 2
            // (bearing only). With 3 long metrics and 5 glyphs the table needs 12 + 4 = 16 bytes.
            if ((long)_longMetrics * 4 + (long)(_numGlyphs - _longMetrics) * 2 > _hmtx.Length) throw Bad("the hmtx table is short of its glyphs");
            // There is one entry more than there are glyphs, since a glyph ends where the next one
            // starts. GlyphSpan counts on it for the last glyph.
            if ((long)(_numGlyphs + 1) * (_locFormat == 0 ? 2 : 4) > _loca.Length) throw Bad("the loca table is short of its glyphs");

            _indexMap = FindIndexMap();
            var seen = new HashSet<int>();
            foreach (int cp in codepoints)
            {
                int glyph = GlyphIndex(cp);
                // Glyph 0 means the map has nothing for this character, so there is no outline to
                // walk.
                if (glyph == 0) continue;
                // A negative index is how GlyphIndex reports a format 12 or 13 result too large
                // for int.
                if (glyph < 0 || glyph >= _numGlyphs) throw Bad($"the character map sends U+{cp:X4} to glyph {glyph} of {_numGlyphs}");
                // Several characters may map to one glyph; its outline and advance are checked
                // once. This set is apart from _pointsOf, which also holds glyphs met only as
                // parts and whose advance was not looked at.
                if (!seen.Add(glyph)) continue;
                // The count is not needed here, only the throws on the way. Each top-level glyph
                // starts with an empty path.
                Points(glyph, new Stack<int>());
                // raylib makes the space's picture as wide as its advance: a wild advance is a wild allocation.
                int advance = U16(_hmtx.Offset + 4 * Math.Min(glyph, _longMetrics - 1), _hmtx.End, "hmtx");
                // Glyphs past the long metrics share the last advance: with 3 long metrics, glyph
                // 7 reads entry 2, at byte 8 of hmtx.
                if (advance > unitsPerEm * 4) throw Bad($"glyph {glyph} advances {advance} units for {unitsPerEm} per em");
            }
        }

        // The first directory entry with the tag, as the native reader takes it.
        Table Find(string tag, int numTables, int minLength, bool required)
        {
            for (int i = 0; i < numTables; i++)
            {
                // An entry holds the tag, a checksum, the offset and the length, 4 bytes each; the
                // checksum is not looked at.
                int e = 12 + 16 * i;
                if (_d[e] != tag[0] || _d[e + 1] != tag[1] || _d[e + 2] != tag[2] || _d[e + 3] != tag[3]) continue;
                uint off = U32(e + 8, _d.Length, "directory"), len = U32(e + 12, _d.Length, "directory");
                // The length is compared with what remains after the offset, not added to it, so
                // two huge unsigned values cannot wrap round and pass. After this test both fit in
                // int.
                if (off > (uint)_d.Length || len > (uint)_d.Length - off) throw Bad($"the {tag.Trim()} table lies outside the file");
                if (len < minLength) throw Bad($"the {tag.Trim()} table is {len} bytes");
                return new Table((int)off, (int)len);
            }
            if (required) throw Bad($"no {tag.Trim()} table");
            return default;
        }

        // The Unicode subtable the reader settles on: the last Unicode or Windows Unicode record.
        int FindIndexMap()
        {
            int n = U16(_cmap.Offset + 2, _cmap.End, "cmap");
            // Each record is 8 bytes: platform, encoding and a 32-bit offset from the start of the
            // cmap table.
            Need(_cmap.Offset + 4, n * 8, _cmap.End, "the cmap records run past the table");
            int map = 0;
            // No break on a match: a later record replaces an earlier one, and the offset of each
            // match is tested even if it is replaced.
            for (int i = 0; i < n; i++)
            {
                int rec = _cmap.Offset + 4 + 8 * i;
                int platform = U16(rec, _cmap.End, "cmap"), encoding = U16(rec + 2, _cmap.End, "cmap");
                if (platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10)))
                {
                    uint off = U32(rec + 4, _cmap.End, "cmap");
                    if (off >= (uint)_cmap.Length) throw Bad("a cmap subtable lies outside the table");
                    map = _cmap.Offset + (int)off;
                }
            }
            if (map == 0) throw Bad("no Unicode character map");
            return map;
        }

        // The reader's own lookup, read for read, inside the cmap table.
        int GlyphIndex(int cp)
        {
            int end = _cmap.End, m = _indexMap;
            int format = U16(m, end, "cmap subtable");
            switch (format)
            {
                case 0:
                {
                    int bytes = U16(m + 2, end, "cmap format 0");
                    // The length field includes the 6-byte header, so a table of 262 bytes covers
                    // characters 0 to 255.
                    return cp < bytes - 6 ? U8(m + 6 + cp, end, "cmap format 0 runs past the table") : 0;
                }
                case 6:
                {
                    int first = U16(m + 6, end, "cmap format 6"), count = U16(m + 8, end, "cmap format 6");
                    // One unbroken range of characters. With first 32 and count 95, character 65
                    // reads the entry 66 bytes into the array.
                    return cp >= first && cp < first + count ? U16(m + 10 + (cp - first) * 2, end, "cmap format 6 runs past the table") : 0;
                }
                case 4:
                {
                    if (cp > 0xffff) return 0;
                    // The file stores this count doubled, and the search range and shift as byte
                    // distances; halving turns them into numbers of segments.
                    int segcount = U16(m + 6, end, "cmap format 4") >> 1;
                    int searchRange = U16(m + 8, end, "cmap format 4") >> 1;
                    int entrySelector = U16(m + 10, end, "cmap format 4");
                    int rangeShift = U16(m + 12, end, "cmap format 4") >> 1;
                    // The value comes from the file and sets the number of loop passes below, so
                    // it is capped first.
                    if (entrySelector > 16) throw Bad("cmap format 4 searches too deep");
                    int endCount = m + 14, search = endCount;
                    const string past = "cmap format 4 reads past the table";
                    // Finds the first segment whose end is not below the character. Take ends 90,
                    // 122, 200, 300, 65535, with range 4, selector 2 and shift 1, and character
                    // 150. As 150 >= 122 the search moves to index 1, then steps back to 0. The
                    // loop compares with 200 (stay), then with 122 (move to 1), and the final step
                    // gives index 2, the segment ending at 200.
                    if (cp >= U16(search + rangeShift * 2, end, past)) search += rangeShift * 2;
                    search -= 2;
                    while (entrySelector > 0)
                    {
                        searchRange >>= 1;
                        int e = U16(search + searchRange * 2, end, past);
                        if (cp > e) search += searchRange * 2;
                        entrySelector--;
                    }
                    search += 2;
                    int item = (search - endCount) >> 1;
                    // After the end codes come 2 bytes of padding, then the start codes, deltas
                    // and range offsets, each array segcount * 2 bytes long. Hence the bases at 2,
                    // 4 and 6 times segcount, plus 2.
                    int start = U16(m + 14 + segcount * 2 + 2 + 2 * item, end, past);
                    int last = U16(endCount + 2 * item, end, past);
                    if (cp < start || cp > last) return 0;
                    int offset = U16(m + 14 + segcount * 6 + 2 + 2 * item, end, past);
                    // The sum wraps at 16 bits, as the format defines: character 65 with delta -36
                    // gives glyph 29.
                    if (offset == 0) return (ushort)(cp + S16(m + 14 + segcount * 4 + 2 + 2 * item, end, past));
                    // The offset counts from the position of its own range-offset entry, so the
                    // read may land anywhere, and the table end is what limits it.
                    return U16(offset + (cp - start) * 2 + m + 14 + segcount * 6 + 2 + 2 * item, end, past);
                }
                case 12:
                case 13:
                {
                    uint groups = U32(m + 12, end, "cmap format 12");
                    // Also bounds the group count by the table size, so the cast to int and the
                    // products with mid below cannot overflow.
                    if ((long)groups * 12 + 16 > end - m) throw Bad("cmap format 12 groups run past the table");
                    int low = 0, high = (int)groups;
                    // Binary search over groups of 12 bytes (first character, last character,
                    // glyph), with high exclusive.
                    while (low < high)
                    {
                        int mid = low + ((high - low) >> 1);
                        uint s = U32(m + 16 + mid * 12, end, "cmap"), e = U32(m + 16 + mid * 12 + 4, end, "cmap");
                        if ((uint)cp < s) high = mid;
                        else if ((uint)cp > e) low = mid + 1;
                        else
                        {
                            long g = U32(m + 16 + mid * 12 + 8, end, "cmap");
                            // Format 12 counts glyphs up along the group, format 13 gives the
                            // whole group one glyph. For a group from 65 with glyph 36, character
                            // 67 gives 38 in format 12 and 36 in format 13.
                            long r = format == 12 ? g + cp - s : g;
                            return r > int.MaxValue ? -1 : (int)r;
                        }
                    }
                    return 0;
                }
                default:
                    return 0;
            }
        }

        (int start, int end) GlyphSpan(int glyph)
        {
            // Long, because 32-bit entries are unsigned and may exceed int until they are tested.
            // The glyph must already be known to be below _numGlyphs.
            long g1, g2;
            if (_locFormat == 0)
            {
                // Short entries store half the byte offset: 150 means byte 300.
                g1 = U16(_loca.Offset + glyph * 2, _loca.End, "loca") * 2L;
                g2 = U16(_loca.Offset + glyph * 2 + 2, _loca.End, "loca") * 2L;
            }
            else
            {
                g1 = U32(_loca.Offset + glyph * 4, _loca.End, "loca");
                g2 = U32(_loca.Offset + glyph * 4 + 4, _loca.End, "loca");
            }
            // With the start not after the end and the end inside glyf, both are in range and the
            // casts hold.
            if (g1 > g2 || g2 > _glyf.Length) throw Bad($"glyph {glyph} lies outside the glyf table");
            return (_glyf.Offset + (int)g1, _glyf.Offset + (int)g2);
        }

        // Points of a glyph once its parts are put in (the reader allocates that many), every read checked.
        int Points(int glyph, Stack<int> path)
        {
            if (_pointsOf.TryGetValue(glyph, out int known)) return known;
            var (g, end) = GlyphSpan(glyph);
            // Equal offsets mean a glyph without an outline, such as a space; it has no header to
            // read either.
            if (g == end) return _pointsOf[glyph] = 0;
            int contours = S16(g, end, $"glyph {glyph} is cut short");
            // The header is the contour count and four box values, 2 bytes each. The sign of the
            // count chooses simple or composite.
            Need(g, 10, end, $"glyph {glyph} is cut short");
            int points;
            if (contours > 0) points = SimpleGlyph(glyph, g, end, contours);
            else if (contours < 0) points = CompositeGlyph(glyph, g, end, path);
            else points = 0;
            return _pointsOf[glyph] = points;
        }

        int SimpleGlyph(int glyph, int g, int end, int contours)
        {
            string cut = $"glyph {glyph} reads past its end";
            int endPts = g + 10;
            int prev = -1;
            for (int j = 0; j < contours; j++)
            {
                int e = U16(endPts + j * 2, end, cut);
                // Strictly rising ends give each contour at least one point and make the last end
                // plus one the total: ends 3 and 7 mean 8 points.
                if (e <= prev) throw Bad($"glyph {glyph} has contour ends out of order");
                prev = e;
            }
            int n = prev + 1;
            int ins = U16(endPts + contours * 2, end, cut);
            // Skips the hinting instructions, whose byte count stands just before them.
            int p = endPts + contours * 2 + 2 + ins;
            Need(p, 0, end, cut);
            var flags = new byte[n];
            int flag = 0, repeat = 0;
            for (int i = 0; i < n; i++)
            {
                if (repeat == 0)
                {
                    flag = U8(p++, end, cut);
                    // Bit 8 says the next byte holds how many more points share this flag, so a
                    // repeat of 3 covers four points. The flags are expanded first because all x
                    // values, then all y values, follow them.
                    if ((flag & 8) != 0) repeat = U8(p++, end, cut);
                }
                else repeat--;
                flags[i] = (byte)flag;
            }
            // Every point inside the glyph's own box, and the box inside the font's: the native rasterizer
            // asserts (and so aborts) on edges far outside what it was told to expect.
            var (xMin, yMin, xMax, yMax) = Box(glyph, g, end);
            // Returns where the x data stops, which is where the y data starts, so the two calls
            // cannot change places.
            p = Coordinates(glyph, flags, p, end, 2, 16, xMin, xMax, cut);
            Coordinates(glyph, flags, p, end, 4, 32, yMin, yMax, cut);
            // Two more are counted for each contour: 8 points in 2 contours count as 12.
            return n + 2 * contours;
        }

        int Coordinates(int glyph, byte[] flags, int p, int end, int shortBit, int sameBit, int min, int max, string cut)
        {
            // Coordinates are stored as steps from the previous point, starting from 0.
            int v = 0;
            for (int i = 0; i < flags.Length; i++)
            {
                int f = flags[i];
                // A short step is one byte, with sameBit as its sign (set is plus): from 100, a
                // byte of 20 with the bit clear gives 80. Without shortBit, a set sameBit means no
                // move and no bytes, and a clear one a signed 16-bit step.
                if ((f & shortBit) != 0) { int dv = U8(p++, end, cut); v += (f & sameBit) != 0 ? dv : -dv; }
                else if ((f & sameBit) == 0) { v += S16(p, end, cut); p += 2; }
                if (v < min || v > max) throw Bad($"glyph {glyph} has a point outside its box");
            }
            return p;
        }

        // The box a glyph's header gives; checked against the font's box.
        (int x0, int y0, int x1, int y1) Box(int glyph, int g, int end)
        {
            string cut = $"glyph {glyph} is cut short";
            int xMin = S16(g + 2, end, cut), yMin = S16(g + 4, end, cut), xMax = S16(g + 6, end, cut), yMax = S16(g + 8, end, cut);
            if (xMin > xMax || yMin > yMax || xMin < _fontBox[0] || yMin < _fontBox[1] || xMax > _fontBox[2] || yMax > _fontBox[3])
                throw Bad($"glyph {glyph} has a box outside the font's");
            return (xMin, yMin, xMax, yMax);
        }

        (int x0, int y0, int x1, int y1)? PartBox(int part)
        {
            var (g, end) = GlyphSpan(part);
            // Null for a glyph without data, which makes the caller skip the placement test.
            return g == end ? null : Box(part, g, end);
        }

        int CompositeGlyph(int glyph, int g, int end, Stack<int> path)
        {
            // The path holds only composites still being walked, so using one part twice side by
            // side is allowed, while a loop back to an open glyph is not. The cache cannot hide a
            // loop, as an unfinished glyph is not in it.
            if (path.Contains(glyph)) throw Bad($"glyph {glyph} is made of itself");
            if (path.Count >= MaxCompositeDepth) throw Bad($"glyph {glyph} nests its parts too deep");
            path.Push(glyph);
            string cut = $"glyph {glyph} reads past its end";
            var box = Box(glyph, g, end);
            int comp = g + 10, total = 0, flags;
            do
            {
                flags = U16(comp, end, cut);
                // Read as signed, so an index of 32768 or more turns negative and fails the range
                // test below.
                int part = S16(comp + 2, end, cut);
                comp += 4;
                if ((flags & 2) == 0) throw Bad($"glyph {glyph} places a part by matching points, which the reader cannot do");
                // The identity matrix, kept when no scale flag is set.
                float e, f, a = 1, b = 0, c = 0, d = 1;
                if ((flags & 1) != 0) { e = S16(comp, end, cut); f = S16(comp + 2, end, cut); comp += 4; }
                else { e = (sbyte)U8(comp, end, cut); f = (sbyte)U8(comp + 1, end, cut); comp += 2; }
                // Scales are fixed-point with 14 fraction bits: 16384 is 1 and 8192 is 0.5.
                if ((flags & (1 << 3)) != 0) { a = d = S16(comp, end, cut) / 16384f; comp += 2; }
                else if ((flags & (1 << 6)) != 0) { a = S16(comp, end, cut) / 16384f; d = S16(comp + 2, end, cut) / 16384f; comp += 4; }
                else if ((flags & (1 << 7)) != 0)
                {
                    a = S16(comp, end, cut) / 16384f; b = S16(comp + 2, end, cut) / 16384f;
                    c = S16(comp + 4, end, cut) / 16384f; d = S16(comp + 6, end, cut) / 16384f; comp += 8;
                }
                Need(comp, 0, end, cut);
                // Must precede Points and PartBox, which read loca at this index.
                if (part < 0 || part >= _numGlyphs) throw Bad($"glyph {glyph} uses glyph {part} of {_numGlyphs}");
                total += Points(part, path);
                // The part as the reader places it (scaled by its matrix's lengths, as it does) stays in the glyph's box.
                if (PartBox(part) is var (px0, py0, px1, py1))
                {
                    // These lengths multiply the offset as well as the point. With a = 0.5, b = 0
                    // and e = 100, a corner at x = 200, y = 0 lands at 0.5 * (100 + 100) = 100.
                    float m = MathF.Sqrt(a * a + b * b), n = MathF.Sqrt(c * c + d * d);
                    // All four corners are tried, because a rotating or mirroring matrix can make
                    // any of them the outermost.
                    foreach (var (x, y) in new[] { (px0, py0), (px0, py1), (px1, py0), (px1, py1) })
                    {
                        float tx = m * (a * x + c * y + e), ty = n * (b * x + d * y + f);
                        // Up to two units beyond the box are accepted on each side.
                        if (tx < box.x0 - 2 || tx > box.x1 + 2 || ty < box.y0 - 2 || ty > box.y1 + 2)
                            throw Bad($"glyph {glyph} places glyph {part} outside its box");
                    }
                }
                if (total > MaxPointsPerGlyph) throw Bad($"glyph {glyph} has more than {MaxPointsPerGlyph} points");
            }
            while ((flags & (1 << 5)) != 0);
            // Taken off only on success. A throw ends the whole check, so what is left on the path
            // then does not matter.
            path.Pop();
            return total;
        }
    }
}
