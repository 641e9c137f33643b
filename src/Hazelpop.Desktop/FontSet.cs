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
    static readonly int[] Codepoints = Enumerable.Range(32, 95)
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

    public FontSet(string? ttfPath)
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
            // The size most texts of a reference-sized window use, made now so a first frame
            // has something to draw with and a font raylib cannot read shows up at start.
            if (Make(Array.IndexOf(Sizes, 24)) != null) Source = ttfPath;
        }
        if (Source != ttfPath)
        {
            // Raylib's built-in pixel font, so text still shows without the shipped font.
            _ttf = null;
            _ownsFonts = false;
            var f = Raylib.GetFontDefault();
            _fallback = Prepare(f, f.BaseSize, own: false);
        }
    }

    Face? Make(int i)
    {
        if (_faces[i] != null || _ttf == null) return _faces[i];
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
        int want = Sizes.Length - 1;
        while (want > 0 && Sizes[want - 1] >= pixelSize * 0.92f) want--;
        if (Make(want) is { } f) return f;
        // raylib could not make that size: the nearest one that exists
        for (int d = 1; d < Sizes.Length; d++)
        {
            if (want + d < Sizes.Length && _faces[want + d] is { } up) return up;
            if (want - d >= 0 && _faces[want - d] is { } down) return down;
        }
        return _faces.First(x => x != null)!;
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
        if (_ownsFonts)
            for (int i = 0; i < _faces.Length; i++)
                if (_faces[i] is { } f) { Raylib.UnloadFont(f.Font); _faces[i] = null; }
    }
}
