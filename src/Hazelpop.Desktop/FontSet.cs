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

    readonly List<Face> _faces = new();
    readonly bool _ownsFonts;

    public IReadOnlyList<Face> Faces => _faces;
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
            _ownsFonts = true;
            foreach (var size in Sizes)
            {
                var font = Raylib.LoadFontFromMemory(".ttf", ttf, size, Codepoints, Codepoints.Length);
                if (font.Texture.Id == 0) continue;
                _faces.Add(Prepare(font, size));
            }
            if (_faces.Count > 0) Source = ttfPath;
        }
        if (_faces.Count == 0)
        {
            // Raylib's built-in pixel font, so text still shows without the shipped font.
            _ownsFonts = false;
            var f = Raylib.GetFontDefault();
            _faces.Add(Prepare(f, f.BaseSize, mipmaps: false));
        }
    }

    static unsafe Face Prepare(Font font, int size, bool mipmaps = true)
    {
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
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
        if (mipmaps)
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        return face;
    }

    /// <summary>The face to draw a text of this many real pixels with.</summary>
    public Face Pick(float pixelSize)
    {
        foreach (var f in _faces) if (f.BaseSize >= pixelSize * 0.92f) return f;
        return _faces[^1];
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
        if (_ownsFonts) foreach (var f in _faces) Raylib.UnloadFont(f.Font);
        _faces.Clear();
    }
}
