using System.Numerics;
using Raylib_cs;

namespace Hazelpop.Desktop;

/// <summary>
/// The game's font rasterised at several pixel sizes at start-up. Each text is drawn from the
/// smallest atlas at least as large as its size on the screen, so it stays crisp in any window.
/// </summary>
public sealed class FontSet : IDisposable
{
    static readonly int[] Sizes = { 16, 24, 34, 48, 68, 96, 136 };

    /// <summary>Latin-1 plus the few symbols the game shows (password dots, ellipsis, quotes).</summary>
    internal static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2022, 0x2026, 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x20AC })
        .ToArray();

    public sealed class Face
    {
        public Font Font;
        public int BaseSize;
        internal Dictionary<int, float> Advances = new();
        internal Dictionary<int, GlyphBox> Boxes = new();
        internal float FallbackAdvance;
        internal GlyphBox FallbackBox;

        /// <summary>Advance of a character at the atlas size.</summary>
        public float Advance(int codepoint) => Advances.TryGetValue(codepoint, out var a) ? a : FallbackAdvance;

        /// <summary>Where a character sits in the atlas, as raylib finds it (a missing one draws as '?').</summary>
        public GlyphBox Glyph(int codepoint) => Boxes.TryGetValue(codepoint, out var g) ? g : FallbackBox;
    }

    public readonly record struct GlyphBox(Rectangle Rec, float OffsetX, float OffsetY);

    // Built on first use: a small window never needs the big faces, and the biggest alone is
    // an 8 MB atlas on the GPU (which on software GL is the same RAM).
    readonly Face?[] _faces = new Face?[Sizes.Length];
    readonly byte[]? _ttf;
    Face? _fallback;
    readonly bool _ownsFonts;

    /// <summary>The faces made so far, smallest first.</summary>
    public IEnumerable<Face> Faces => _fallback != null ? new[] { _fallback } : _faces.OfType<Face>();
    public string Source { get; }

    /// <summary>Why the shipped font was not used (damaged, unreadable), or null.</summary>
    public string? Problem { get; }

    /// <summary>
    /// The game's font, checked (<see cref="FontFile"/>); with faces rasterised beforehand on other
    /// threads (<see cref="Rasterise"/>), which become textures when first picked.
    /// </summary>
    public FontSet(string? ttfPath, IEnumerable<Raster>? rasterised = null)
    {
        Source = "raylib default font";
        // Checked before raylib sees a byte: its reader trusts the file and a damaged one crashes the game.
        string? problem = null;
        byte[]? ttf = ttfPath != null && File.Exists(ttfPath) ? FontFile.Read(ttfPath, Codepoints, out problem) : null;
        Problem = problem;
        if (ttfPath != null && ttf != null)
        {
            _ttf = ttf;
            _ownsFonts = true;
            if (rasterised != null) foreach (var r in rasterised) if (!_rasters.TryAdd(r.Index, r)) r.Dispose();
            // The size most texts of a reference-sized window use, made now so a first frame
            // has something to draw with and a font raylib cannot read shows up at start.
            if (Make(Array.IndexOf(Sizes, 24)) != null) Source = ttfPath;
        }
        else if (rasterised != null) foreach (var r in rasterised) r.Dispose();
        if (Source != ttfPath)
        {
            DropUnused();
            // Raylib's built-in pixel font, so text still shows without the shipped font.
            _ttf = null;
            _ownsFonts = false;
            var f = Raylib.GetFontDefault();
            _fallback = Prepare(f, f.BaseSize, own: false);
        }
    }

    /// <summary>
    /// A face's glyphs and atlas made on the CPU, before the window's GL is there: raylib's own
    /// LoadFontFromMemory less its upload, so the atlas is the same pixels.
    /// </summary>
    public sealed unsafe class Raster : IDisposable
    {
        internal int Index;
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal Image Atlas;

        public void Dispose()
        {
            if (Glyphs == null) return;
            Raylib.UnloadFontData(Glyphs, Codepoints.Length);
            Raylib.UnloadImage(Atlas);
            Raylib.MemFree(Recs);
            Glyphs = null;
        }
    }

    /// <summary>
    /// Rasterises the face that texts of these real pixel sizes are drawn with: CPU work only, safe
    /// on any thread while the window opens. None when the font cannot be read; a face raylib refuses is left out.
    /// </summary>
    public static unsafe IEnumerable<Raster> Rasterise(string ttfPath, IEnumerable<float> pixelSizes)
    {
        // the face the set makes at once is always wanted
        var faces = pixelSizes.Select(FaceFor).Append(Array.IndexOf(Sizes, 24)).Distinct().ToArray();
        if (!File.Exists(ttfPath) || FontFile.Read(ttfPath, Codepoints, out _) is not { } ttf) return Array.Empty<Raster>();
        var made = new Raster?[faces.Length];
        Parallel.For(0, faces.Length, k =>
        {
            int size = Sizes[faces[k]];
            fixed (byte* data = ttf)
            fixed (int* cps = Codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, Codepoints.Length, FontType.Default);
                if (glyphs == null) return;
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
                made[k] = new Raster { Index = faces[k], Glyphs = glyphs, Recs = recs, Atlas = atlas };
            }
        });
        return made.OfType<Raster>().ToArray();
    }

    /// <summary>raylib's padding around each glyph of a font read from a file.</summary>
    const int GlyphPadding = 4;

    readonly Dictionary<int, Raster> _rasters = new();

    /// <summary>Lets go of faces rasterised beforehand that no text has picked.</summary>
    public void DropUnused()
    {
        foreach (var r in _rasters.Values) r.Dispose();
        _rasters.Clear();
    }

    unsafe Font Upload(Raster r)
    {
        var font = new Font
        {
            BaseSize = Sizes[r.Index],
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
            Recs = r.Recs,
            Glyphs = r.Glyphs,
        };
        Raylib.UnloadImage(r.Atlas);
        r.Glyphs = null; // the font owns them now
        return font;
    }

    Face? Make(int i)
    {
        if (_faces[i] != null || _ttf == null) return _faces[i];
        if (_rasters.Remove(i, out var raster))
        {
            var made = Upload(raster);
            if (made.Texture.Id != 0) return _faces[i] = Prepare(made, Sizes[i], own: true);
            Raylib.UnloadFont(made);
        }
        var font = Raylib.LoadFontFromMemory(".ttf", _ttf, Sizes[i], Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0) return null;
        return _faces[i] = Prepare(font, Sizes[i], own: true);
    }

    static unsafe Face Prepare(Font font, int size, bool own)
    {
        // No mipmaps: a text is drawn from the smallest atlas at least its size, so it is never
        // shrunk by more than the step between sizes, which bilinear filtering handles.
        if (own) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var face = new Face { Font = font, BaseSize = font.BaseSize > 0 ? font.BaseSize : size };
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            face.Advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            face.Boxes.TryAdd(g.Value, new GlyphBox(font.Recs[i], g.OffsetX, g.OffsetY));
        }
        face.FallbackAdvance = face.Advances.TryGetValue('?', out var q) ? q : face.BaseSize * 0.5f;
        face.FallbackBox = face.Boxes.TryGetValue('?', out var qb) ? qb : font.GlyphCount > 0 ? new GlyphBox(font.Recs[0], font.Glyphs[0].OffsetX, font.Glyphs[0].OffsetY) : default;
        // raylib keeps every glyph's own picture beside the atlas; text is drawn from the atlas alone.
        if (own)
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        return face;
    }

    /// <summary>The face to draw a text of this many real pixels with (made the first time it is needed).</summary>
    public Face Pick(float pixelSize)
    {
        if (_fallback != null) return _fallback;
        int want = FaceFor(pixelSize);
        if (Make(want) is { } f) return f;
        // raylib could not make that size: the nearest one that exists
        for (int d = 1; d < Sizes.Length; d++)
        {
            if (want + d < Sizes.Length && _faces[want + d] is { } up) return up;
            if (want - d >= 0 && _faces[want - d] is { } down) return down;
        }
        return _faces.First(x => x != null)!;
    }

    /// <summary>The face a text of this many real pixels is drawn with: the smallest at least about its size.</summary>
    static int FaceFor(float pixelSize)
    {
        int want = Sizes.Length - 1;
        while (want > 0 && Sizes[want - 1] >= pixelSize * 0.92f) want--;
        return want;
    }

    /// <summary>Width of a run of text at a drawn size (in the same units as the size).</summary>
    public static float Measure(Face face, ReadOnlySpan<char> text, float size)
    {
        float w = 0, scale = size / face.BaseSize;
        foreach (var ch in text) w += face.Advance(ch) * scale;
        return w;
    }

    public static void DrawRun(Face face, ReadOnlySpan<char> text, Vector2 pos, float size, Color tint)
    {
        float scale = size / face.BaseSize;
        foreach (var ch in text)
        {
            if (ch != ' ') Raylib.DrawTextCodepoint(face.Font, ch, pos, size, tint);
            pos.X += face.Advance(ch) * scale;
        }
    }

    public void Dispose()
    {
        DropUnused();
        if (_ownsFonts)
            for (int i = 0; i < _faces.Length; i++)
                if (_faces[i] is { } f) { Raylib.UnloadFont(f.Font); _faces[i] = null; }
    }
}
