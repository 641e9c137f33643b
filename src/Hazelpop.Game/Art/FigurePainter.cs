/*
 * Draws the game's figures onto a Raster passed in by the caller, composing them from
 * signed-distance shapes placed relative to a centre (cx, cy) and scaled by s. Smaller y is higher
 * up: ears sit at cy minus something, feet at cy plus something. Later shapes cover earlier ones,
 * so the order of the drawing calls is part of the picture. Squirrel builds on SquirrelFace and
 * Hazelnut, and these use the nested Figure where several shapes must share one outline. The class
 * keeps no state between calls beyond its constant colours.
 */
using System.Numerics;

namespace Hazelpop.Game.Art;

/// <summary>Squirrels, hazelnuts, stars and sparkles, with one warm soft outline colour.</summary>
internal static class FigurePainter
{
    internal static readonly Rgba Outline = Rgba.Hex(0x5A2E14);
    internal static readonly Rgba Fur = Rgba.Hex(0xD0802F);
    internal static readonly Rgba FurDark = Rgba.Hex(0xA65A1E);
    internal static readonly Rgba Cream = Rgba.Hex(0xFCE7C4);
    internal static readonly Rgba Pink = Rgba.Hex(0xF2A0A0);
    internal static readonly Rgba Eye = Rgba.Hex(0x2A1608);

    /// <summary>
    /// Eases from 0 to 1 as x goes from a to b, flat at both ends and clamped outside. With a = -1,
    /// b = 1, x = 0.5, t is 0.75 and the result 0.5625 * 1.5 = 0.84. Equal a and b would divide by
    /// zero, so callers passing -s and s need a nonzero s.
    /// </summary>
    static float Smooth(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>Shapes drawn with one shared outline: the union gets the outline first, then each shape its fill.</summary>
    sealed class Figure
    {
        /// <summary>
        /// Insertion order is paint order: a part added later covers the earlier ones where they
        /// overlap.
        /// </summary>
        readonly List<(Func<float, float, float> sdf, Func<float, float, Rgba> fill)> _parts = new();
        public Figure Add(Func<float, float, float> sdf, Func<float, float, Rgba> fill) { _parts.Add((sdf, fill)); return this; }
        public Figure Add(Func<float, float, float> sdf, Rgba fill) => Add(sdf, (_, _) => fill);
        public void Draw(Raster g, float outline, Rgba? outlineColour = null)
        {
            var parts = _parts.ToArray();
            // The smallest distance to any part is the distance to their union, which is what
            // keeps outline strokes from appearing where parts overlap.
            var union = g.Bake((x, y) => { float d = float.MaxValue; foreach (var p in parts) d = MathF.Min(d, p.sdf(x, y)); return d; });
            // Subtracting the width grows the union outward by that much. The fills drawn next
            // cover the inside, leaving just the outer rim visible, so this has to come first.
            g.Shape((x, y) => union(x, y) - outline, outlineColour ?? Outline);
            foreach (var p in parts) g.Shape(p.sdf, p.fill);
        }
    }

    /// <summary>
    /// The blend weight rises downward and, more weakly, to the right, as if lit from the upper
    /// left. It is 0.5 at (cx, cy); with r = 10, a point 10 straight below gives 8, so t = 0.9 and
    /// the weight is 0.97.
    /// </summary>
    static Func<float, float, Rgba> FurShade(float cx, float cy, float r) =>
        (x, y) => Rgba.Mix(Fur.Lighten(0.18f), FurDark, Smooth(-r, r, (y - cy) * 0.8f + (x - cx) * 0.3f));

    /// <summary>A squirrel head of radius s at (cx, cy): tufted ears, cream muzzle, shiny eyes.</summary>
    public static void SquirrelFace(Raster g, float cx, float cy, float s)
    {
        // The floor keeps the outline visible on small heads; it takes over once s drops below
        // about 21.
        float ow = Math.Max(1.5f, 0.07f * s);
        var earL = new[] { new Vector2(cx - 0.78f * s, cy - 0.35f * s), new Vector2(cx - 0.62f * s, cy - 1.15f * s), new Vector2(cx - 0.2f * s, cy - 0.62f * s) };
        // Mirrors the left ear about x = cx: with cx = 50 and s = 10, the corner at 42.2 lands on
        // 57.8.
        var earR = earL.Select(p => new Vector2(2 * cx - p.X, p.Y)).ToArray();
        new Figure()
            .Add((x, y) => Sdf.Polygon(x, y, earL) - 0.08f * s, FurDark)
            .Add((x, y) => Sdf.Polygon(x, y, earR) - 0.08f * s, FurDark)
            .Add((x, y) => Sdf.Ellipse(x, y, cx, cy, 0.88f * s, 0.8f * s), FurShade(cx, cy, s))
            .Draw(g, ow);
        // Taken from the bare ear corners, before the 0.08 * s growth, so the pink stays well
        // inside the fur.
        var innerL = Shrink(earL, 0.45f); var innerR = Shrink(earR, 0.45f);
        g.Shape((x, y) => Sdf.Polygon(x, y, innerL), Pink);
        g.Shape((x, y) => Sdf.Polygon(x, y, innerR), Pink);
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx, cy + 0.32f * s, 0.5f * s, 0.38f * s), Cream);
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx - 0.32f * s, cy - 0.3f * s, 0.2f * s, 0.12f * s), Cream.WithA(0.7f));
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx + 0.32f * s, cy - 0.3f * s, 0.2f * s, 0.12f * s), Cream.WithA(0.7f));
        foreach (var ex in new[] { -0.36f, 0.36f })
        {
            float px = cx + ex * s, py = cy - 0.05f * s;
            g.Shape((x, y) => Sdf.Ellipse(x, y, px, py, 0.15f * s, 0.19f * s), Eye);
            // The highlight is shifted the same way in both eyes, not mirrored, so the light seems
            // to come from one side.
            g.Shape((x, y) => Sdf.Circle(x, y, px - 0.05f * s, py - 0.07f * s, 0.065f * s), new Rgba(1, 1, 1));
        }
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx, cy + 0.2f * s, 0.13f * s, 0.09f * s), Rgba.Hex(0x4A2412));
        var smile = Sdf.Arc(cx, cy + 0.3f * s, 0.16f * s, 0.1f * s, 200, 340, 10);
        g.Shape((x, y) => Sdf.Stroke(x, y, smile, Math.Max(1.2f, 0.05f * s)), Rgba.Hex(0x4A2412));
        g.Shape((x, y) => Sdf.Circle(x, y, cx - 0.58f * s, cy + 0.22f * s, 0.12f * s), Pink.WithA(0.55f), soft: 2f);
        g.Shape((x, y) => Sdf.Circle(x, y, cx + 0.58f * s, cy + 0.22f * s, 0.12f * s), Pink.WithA(0.55f), soft: 2f);
    }

    static Vector2[] Shrink(Vector2[] v, float k)
    {
        // The fixed point is the mean of the corners. With x values 0, 3, 6 and k = 0.45 they
        // become 1.65, 3, 4.35. An empty array makes Average throw.
        var c = new Vector2(v.Average(p => p.X), v.Average(p => p.Y));
        return v.Select(p => c + (p - c) * k).ToArray();
    }

    /// <summary>A sitting squirrel of height about 2.2 s with a bushy tail; holdsNut puts a hazelnut in its paws.</summary>
    public static void Squirrel(Raster g, float cx, float cy, float s, bool holdsNut, bool wave = false)
    {
        // The figure is not centred on (cx, cy): it spans roughly cy - 0.96 * s at the ear tips to
        // cy + 1.21 * s at the feet, and the tail reaches cx + 1.18 * s, before outlines. Leave
        // room for that on the raster.
        float ow = Math.Max(1.5f, 0.06f * s);
        // tail: a big curl behind the right shoulder
        var tail = new Figure()
            .Add((x, y) => Sdf.Ellipse(x, y, cx + 0.62f * s, cy + 0.25f * s, 0.42f * s, 0.72f * s, 0.35f), FurShade(cx + 0.6f * s, cy, s))
            .Add((x, y) => Sdf.Ellipse(x, y, cx + 0.78f * s, cy - 0.55f * s, 0.4f * s, 0.42f * s), FurShade(cx + 0.8f * s, cy - 0.6f * s, s))
            .Add((x, y) => Sdf.Ellipse(x, y, cx + 0.45f * s, cy - 0.85f * s, 0.26f * s, 0.22f * s, -0.4f), FurShade(cx + 0.45f * s, cy - 0.9f * s, s));
        // Tail, body and arms are separate figures, so each gets its own outline and stands out
        // against the one behind it. Merging them would lose those inner lines.
        tail.Draw(g, ow);
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx + 0.7f * s, cy - 0.45f * s, 0.2f * s, 0.3f * s, 0.3f), Fur.Lighten(0.35f).WithA(0.6f), soft: 3f);
        var body = new Figure()
            .Add((x, y) => Sdf.Ellipse(x, y, cx, cy + 0.55f * s, 0.5f * s, 0.58f * s), FurShade(cx, cy + 0.5f * s, s))
            .Add((x, y) => Sdf.Ellipse(x, y, cx - 0.3f * s, cy + 1.08f * s, 0.26f * s, 0.13f * s), FurDark)
            .Add((x, y) => Sdf.Ellipse(x, y, cx + 0.3f * s, cy + 1.08f * s, 0.26f * s, 0.13f * s), FurDark);
        body.Draw(g, ow);
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx, cy + 0.65f * s, 0.3f * s, 0.4f * s), Cream);
        var arms = new Figure();
        // Waving lifts the left paw outward to cy - 0.05 * s and brings the right one near the
        // middle; otherwise both paws meet in front of the belly, where the nut goes.
        if (wave)
            arms.Add((x, y) => Sdf.Segment(x, y, new(cx - 0.3f * s, cy + 0.35f * s), new(cx - 0.72f * s, cy - 0.05f * s)) - 0.12f * s, Fur)
                .Add((x, y) => Sdf.Segment(x, y, new(cx + 0.3f * s, cy + 0.35f * s), new(cx + 0.1f * s, cy + 0.6f * s)) - 0.12f * s, Fur);
        else
            arms.Add((x, y) => Sdf.Segment(x, y, new(cx - 0.32f * s, cy + 0.3f * s), new(cx - 0.18f * s, cy + 0.52f * s)) - 0.12f * s, Fur)
                .Add((x, y) => Sdf.Segment(x, y, new(cx + 0.32f * s, cy + 0.3f * s), new(cx + 0.18f * s, cy + 0.52f * s)) - 0.12f * s, Fur);
        arms.Draw(g, ow);
        SquirrelFace(g, cx, cy - 0.2f * s, 0.62f * s);
        // Drawn last so that it covers the paws and looks held; its centre height, 0.56 * s,
        // matches the paws at 0.52 * s to 0.6 * s.
        if (holdsNut) Hazelnut(g, cx, cy + 0.56f * s, 0.3f * s);
    }

    /// <summary>A hazelnut: a round brown nut under a leafy husk cap.</summary>
    public static void Hazelnut(Raster g, float cx, float cy, float s)
    {
        float ow = Math.Max(1.2f, 0.08f * s);
        // The husk follows the nut to overlap its top, and the stem follows the husk. The husk's
        // shading is centred on its own middle, cy - 0.5 * s, rather than on the nut's.
        new Figure()
            .Add((x, y) => Sdf.Ellipse(x, y, cx, cy + 0.12f * s, 0.92f * s, 0.85f * s), (x, y) => Rgba.Mix(Rgba.Hex(0xC98A4B), Rgba.Hex(0x8E5424), Smooth(-s, s, (y - cy) + (x - cx) * 0.4f)))
            .Add((x, y) => Sdf.Ellipse(x, y, cx, cy - 0.5f * s, 0.95f * s, 0.42f * s), (x, y) => Rgba.Mix(Rgba.Hex(0xB6C95A), Rgba.Hex(0x6E8A2E), Smooth(-0.4f * s, 0.4f * s, y - cy + 0.5f * s)))
            .Add((x, y) => Sdf.Segment(x, y, new(cx + 0.05f * s, cy - 0.8f * s), new(cx + 0.25f * s, cy - 1.15f * s)) - 0.1f * s, Rgba.Hex(0x7A5A2E))
            .Draw(g, ow);
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx - 0.38f * s, cy + 0.05f * s, 0.16f * s, 0.28f * s, 0.3f), new Rgba(1, 0.95f, 0.85f, 0.55f), soft: 1.5f);
    }

    /// <summary>
    /// Both states use the same outer star and rim width, so switching between full and empty
    /// changes colours and inner detail but not the silhouette.
    /// </summary>
    public static void Star(Raster g, float cx, float cy, float s, bool full)
    {
        var outer = Sdf.Star(cx, cy + 0.06f * s, s, 0.5f * s);
        if (full)
        {
            // The rim is the same star grown by 0.07 * s; the fill on the next step hides all but
            // its edge.
            g.Shape((x, y) => Sdf.Polygon(x, y, outer) - 0.07f * s, Rgba.Hex(0x8A4B0E));
            g.Shape((x, y) => Sdf.Polygon(x, y, outer), (x, y) => Rgba.Mix(Rgba.Hex(0xFFF08A), Rgba.Hex(0xFFAE1A), Smooth(cy - s, cy + s, y)));
            var inner = Sdf.Star(cx, cy + 0.02f * s, 0.55f * s, 0.27f * s);
            g.Shape((x, y) => Sdf.Polygon(x, y, inner), Rgba.Hex(0xFFF6C0).WithA(0.55f), soft: 2f);
            g.Shape((x, y) => Sdf.Ellipse(x, y, cx - 0.22f * s, cy - 0.3f * s, 0.18f * s, 0.09f * s, -0.6f), new Rgba(1, 1, 1, 0.85f), soft: 1.5f);
        }
        else
        {
            g.Shape((x, y) => Sdf.Polygon(x, y, outer) - 0.07f * s, Rgba.Hex(0x6B4A32).WithA(0.9f));
            g.Shape((x, y) => Sdf.Polygon(x, y, outer), (x, y) => Rgba.Mix(Rgba.Hex(0xA88A70), Rgba.Hex(0x7A5E48), Smooth(cy - s, cy + s, y)));
            // Set lower than the outer star, at 0.12 * s against 0.06 * s, and darker, which makes
            // the empty star look sunken.
            var hollow = Sdf.Star(cx, cy + 0.12f * s, 0.7f * s, 0.35f * s);
            g.Shape((x, y) => Sdf.Polygon(x, y, hollow), Rgba.Hex(0x5E4634).WithA(0.5f), soft: 2f);
        }
    }

    /// <summary>A white star-burst of rays (tinted by its renderer) for fireworks.</summary>
    public static void Burst(Raster g, float cx, float cy, float s)
    {
        // A glow fading from 0.6 at the centre to 0.15 halfway and 0 at radius s. The d >= 1 test
        // is needed because the square would grow again further out: d = 2 would give 0.6.
        g.Paint((x, y) => { float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / s; return d >= 1 ? 0 : 0.6f * MathF.Pow(1 - d, 2); }, (_, _) => new Rgba(1, 1, 1));
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays 30 degrees apart, long and short in turn. With its tip dot a long ray
            // reaches 0.95 + 0.07 = 1.02 times s, slightly past the glow.
            float a = i * MathF.PI / 6, len = i % 2 == 0 ? 0.95f : 0.7f;
            var p0 = new Vector2(cx + MathF.Cos(a) * 0.3f * s, cy + MathF.Sin(a) * 0.3f * s);
            var p1 = new Vector2(cx + MathF.Cos(a) * len * s, cy + MathF.Sin(a) * len * s);
            g.Shape((x, y) => Sdf.Segment(x, y, p0, p1) - 0.045f * s, new Rgba(1, 1, 1, 0.95f), soft: 1.2f);
            g.Shape((x, y) => Sdf.Circle(x, y, p1.X, p1.Y, 0.07f * s), new Rgba(1, 1, 1));
        }
        var core = Sdf.Star(cx, cy, 0.3f * s, 0.1f * s, 4);
        g.Shape((x, y) => Sdf.Polygon(x, y, core), new Rgba(1, 1, 1));
    }
}
