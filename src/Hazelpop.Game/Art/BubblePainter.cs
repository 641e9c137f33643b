/*
 * Paints each kind of bubble, its overlays and small effects into a Raster by handing it distance
 * functions (negative inside a shape) with a flat colour or a colour per pixel. Layers go on from
 * back to front, so the order of the calls in a method is part of the picture. Most bodies start
 * with Sphere and end with Gloss, and sizes are mostly fractions of the radius r, with a few pixel
 * minimums for thin edges. Pixel y grows downwards while Light has y upwards, so shading code that
 * uses Light flips the sign of y.
 */
using System.Numerics;

namespace Hazelpop.Game.Art;

/// <summary>Draws the bubbles: glossy spheres lit from the upper left, with a soft darker rim.</summary>
internal static class BubblePainter
{
    /// <summary>
    /// Unit length, so its dot product with a unit normal is the cosine of the angle between them.
    /// Negative x and positive y mean upper left, with z towards the viewer.
    /// </summary>
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.66f));

    /// <summary>
    /// An S-shaped step: 0 up to a, 1 from b on, flat at both ends. Smooth(0.78, 1, 0.89) has t =
    /// 0.5 and gives 0.5. a and b must differ, or it divides by zero.
    /// </summary>
    static float Smooth(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>
    /// The shadow tone is the colour at 60% brightness pulled 28% towards a fixed dark violet, so
    /// shadows of different bubbles share a tint instead of only getting darker.
    /// </summary>
    internal static Rgba ShadeOf(Rgba c) => Rgba.Mix(c.Scale(0.6f), Rgba.Hex(0x2A2050), 0.28f);
    static Rgba OutlineOf(Rgba c) => Rgba.Mix(c.Scale(0.42f), Rgba.Hex(0x2A1A30), 0.45f);

    /// <summary>Sphere colour at a pixel: diffuse light, darker rim, a little bounce light at the lower right.</summary>
    static Rgba SphereColour(float x, float y, float cx, float cy, float r, Rgba b, Rgba shade, Rgba lit)
    {
        // Turns the pixel into the sphere's surface normal, with y flipped to point up. Capping r2
        // at 1 keeps the square root valid for edge pixels slightly outside the circle.
        float nx = (x - cx) / r, ny = -(y - cy) / r;
        float r2 = Math.Min(1, nx * nx + ny * ny), nz = MathF.Sqrt(1 - r2);
        // wrapped light: most of the face shows the true colour, shade only near the far rim
        float d = Math.Clamp((nx * Light.X + ny * Light.Y + nz * Light.Z + 0.35f) / 1.35f, 0, 1);
        // The two halves meet at the plain colour b. From 0.45 to 0.62 the second Smooth is still
        // 0, so that whole range of light shows b unchanged.
        var c = d < 0.45f ? Rgba.Mix(shade, b, d / 0.45f) : Rgba.Mix(b, lit, Smooth(0.62f, 1f, d));
        float rr = MathF.Sqrt(r2);
        c = Rgba.Mix(c, shade, 0.45f * Smooth(0.78f, 1f, rr));
        // The factors are a ring near the rim, the direction to the lower right, and a fade at the
        // very edge. At rr = 0.92 straight along that direction bounce is 0.92, which mixes in
        // about 32% of lit.
        float bounce = Smooth(0.55f, 0.92f, rr) * Math.Max(0, (nx * 0.6f - ny * 0.8f)) * (1 - Smooth(0.93f, 1f, rr));
        return Rgba.Mix(c, lit, 0.35f * bounce);
    }

    /// <summary>The outline disc, then the shaded body.</summary>
    internal static void Sphere(Raster g, float cx, float cy, float r, Rgba b, Func<float, float, Rgba>? bodyColour = null)
    {
        var shade = ShadeOf(b); var lit = b.Lighten(0.45f);
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, r), OutlineOf(b));
        // The rim is 5.5% of the radius but at least 2 pixels: r = 100 leaves a body of 94.5, r =
        // 20 one of 18. Other painters repeat this formula to land on the same inner edge, so
        // change them together.
        float ri = r - Math.Max(2f, r * 0.055f);
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, ri), bodyColour ?? ((x, y) => SphereColour(x, y, cx, cy, ri, b, shade, lit)), cx - r, cy - r, cx + r, cy + r);
    }

    /// <summary>The glossy highlight: a soft curved streak at the upper left and a small glint opposite.</summary>
    internal static void Gloss(Raster g, float cx, float cy, float r, float strength = 1f)
    {
        // The streak's centre, up and to the left. Its opacity falls from 0.95 at the top to 0.40
        // at the bottom, times strength, which lets darker or busier bubbles take a weaker shine.
        float hx = cx - 0.34f * r, hy = cy - 0.40f * r;
        g.Shape((x, y) => Sdf.Ellipse(x, y, hx, hy, 0.36f * r, 0.2f * r, -0.62f),
            (x, y) => new Rgba(1, 1, 1, strength * (0.95f - 0.55f * Smooth(hy - 0.2f * r, hy + 0.22f * r, y))), soft: 2.2f);
        g.Shape((x, y) => Sdf.Circle(x, y, cx - 0.58f * r, cy - 0.05f * r, 0.07f * r), new Rgba(1, 1, 1, 0.55f * strength), soft: 1.5f);
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx + 0.36f * r, cy + 0.5f * r, 0.16f * r, 0.07f * r, -0.75f), new Rgba(1, 1, 1, 0.35f * strength), soft: 2f);
    }

    public static void Plain(Raster g, float cx, float cy, float r, Rgba b)
    {
        Sphere(g, cx, cy, r, b);
        Gloss(g, cx, cy, r);
    }

    /// <summary>A ring of colour around a hollow, faintly tinted glass centre.</summary>
    public static void Blank(Raster g, float cx, float cy, float r, Rgba b)
    {
        var shade = ShadeOf(b); var lit = b.Lighten(0.45f);
        float ri = r - Math.Max(2f, r * 0.055f), hole = 0.5f * r;
        // The band is described by its middle radius and half its width. For r = 100, ri is 94.5
        // and hole 50, so mid is 72.25 and half 22.25.
        float mid = (ri + hole) / 2, half = (ri - hole) / 2;
        // The absolute distance to the middle circle, less half, is a ring. Taking off the rim
        // width as well widens it both ways, so for r = 100 the outline spans 44.5 to 100 and
        // shows on either side of the band.
        g.Shape((x, y) => MathF.Abs(Sdf.Circle(x, y, cx, cy, mid)) - half - Math.Max(2f, r * 0.055f), OutlineOf(b));
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, hole - 1), (x, y) => b.Lighten(0.6f).WithA(0.28f));
        g.Shape((x, y) => MathF.Abs(Sdf.Circle(x, y, cx, cy, mid)) - half, (x, y) =>
        {
            // shade the ring as a tube: light on the side facing the upper left
            float dx = (x - cx), dy = (y - cy), dist = MathF.Sqrt(dx * dx + dy * dy) + 1e-3f;
            // Runs from -1 at the band's inner edge through 0 on its crest to 1 at the outer edge,
            // so the normal below leans inwards, to the viewer, then outwards. The small amount
            // added to dist avoids dividing by zero at the centre.
            float across = Math.Clamp((dist - mid) / half, -1, 1);
            float nz = MathF.Sqrt(1 - across * across);
            var n = new Vector3(dx / dist * across, -dy / dist * across, nz);
            float d = Math.Max(0, Vector3.Dot(n, Light));
            return d < 0.6f ? Rgba.Mix(shade, b, d / 0.6f) : Rgba.Mix(b, lit, (d - 0.6f) / 0.4f);
        });
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx - 0.45f * r, cy - 0.5f * r, 0.22f * r, 0.09f * r, -0.72f), new Rgba(1, 1, 1, 0.85f), soft: 2f);
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx + 0.1f * r, cy + 0.2f * r, 0.17f * r, 0.05f * r, -0.72f), new Rgba(1, 1, 1, 0.45f), soft: 2f);
    }

    /// <summary>A swirl-striped sphere with a centred glow, so it can spin without its light moving oddly.</summary>
    public static void Changing(Raster g, float cx, float cy, float r, Rgba b)
    {
        var shade = ShadeOf(b); var lit = b.Lighten(0.5f);
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, r), (x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx);
            // Atan2 covers a full turn, which becomes a hue from 0 to 1. Hue wraps round, so no
            // seam shows where the angle jumps.
            return Hsv(a / (2 * MathF.PI) + 0.5f, 0.55f, 1f).Scale(0.85f);
        });
        float ri = r - Math.Max(2.5f, r * 0.07f);
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, ri), (x, y) =>
        {
            float dx = (x - cx) / ri, dy = (y - cy) / ri, rr = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx);
            // Three arms, from 3 * a, bent into a spiral by 7 * rr and scaled to 0..1. The factor
            // on a has to be a whole number, or the pattern breaks where the angle wraps.
            float band = 0.5f + 0.5f * MathF.Sin(3 * a + 7 * rr);
            // The shade and the centre glow depend on the radius alone; only the stripes depend on
            // the angle, so they are what is seen to turn.
            var c = Rgba.Mix(b, shade, 0.55f * Smooth(0.55f, 1f, rr));
            c = Rgba.Mix(c, lit, 0.42f * band * (1 - Smooth(0.7f, 1f, rr)));
            return Rgba.Mix(c, lit.Lighten(0.4f), 0.6f * (1 - Smooth(0f, 0.35f, rr)));
        });
        g.Shape((x, y) => MathF.Abs(Sdf.Circle(x, y, cx, cy, 0.72f * r)) - 0.05f * r, new Rgba(1, 1, 1, 0.28f), soft: 2f);
    }

    /// <summary>Inside edge of a ring bubble's coloured band, as a part of its radius.</summary>
    public const float RingHole = 0.6f;

    /// <summary>
    /// A squirrel in a bubble: a thick band of the bubble's colour carries most of the picture, so the
    /// colour reads at a glance; the squirrel looks out of a light, faintly tinted window inside it.
    /// </summary>
    public static void Ring(Raster g, float cx, float cy, float r, Rgba b)
    {
        var shade = ShadeOf(b); var lit = b.Lighten(0.45f);
        float edge = Math.Max(2f, r * 0.055f), ri = r - edge, hole = RingHole * r;
        // For r = 100 the band runs from 60 to 94.5, giving mid 77.25 and half 17.25.
        float mid = (ri + hole) / 2, half = (ri - hole) / 2;
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, r), OutlineOf(b));
        g.Shape((x, y) => MathF.Abs(Sdf.Circle(x, y, cx, cy, mid)) - half, (x, y) =>
        {
            // a tube lit from the upper left, kept close to its own colour so like colours stay apart
            float dx = x - cx, dy = y - cy, dist = MathF.Sqrt(dx * dx + dy * dy) + 1e-3f;
            float across = Math.Clamp((dist - mid) / half, -1, 1);
            // The floor of 0.05 keeps the normal tilted a little to the viewer at the band's
            // edges. That makes the vector longer than 1 there, hence the Normalize before the dot
            // product.
            var n = new Vector3(dx / dist * across, -dy / dist * across, MathF.Sqrt(Math.Max(0.05f, 1 - across * across)));
            float d = Math.Max(0, Vector3.Dot(Vector3.Normalize(n), Light));
            // Both ends are held back: the dark one starts 45% of the way to b, and the light one
            // stops at 70% of lit.
            return d < 0.6f ? Rgba.Mix(Rgba.Mix(shade, b, 0.45f), b, d / 0.6f) : Rgba.Mix(b, lit, (d - 0.6f) / 0.4f * 0.7f);
        });
        // the window: light cream with a hint of the colour, a little darker at the bottom
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, hole), (x, y) =>
        {
            float t = (y - (cy - hole)) / (2 * hole);
            return Rgba.Mix(Rgba.Mix(FigurePainter.Cream, b, 0.12f).Lighten(0.35f), Rgba.Mix(FigurePainter.Cream, b, 0.22f).Lighten(0.15f), t);
        });
        FigurePainter.SquirrelFace(g, cx, cy + 0.07f * r, 0.47f * r);
        g.Shape((x, y) => MathF.Max(-Sdf.Circle(x, y, cx, cy, hole - 1.5f), Sdf.Circle(x, y, cx, cy, hole + 0.5f)), OutlineOf(b).WithA(0.75f));
        Gloss(g, cx, cy, r, 0.7f);
    }

    /// <summary>Brushed steel with plate seams and four rivets.</summary>
    public static void Iron(Raster g, float cx, float cy, float r)
    {
        var steel = Rgba.Hex(0x9AA4AE);
        // The chrome bands below repaint the body out to ri, so what stays visible of this sphere
        // is mainly its outline.
        Sphere(g, cx, cy, r, steel, null);
        float ri = r - Math.Max(2f, r * 0.055f);
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, ri), (x, y) =>
        {
            float nx = (x - cx) / ri, ny = (y - cy) / ri;
            // Mostly height, tilted a little by x, so the bands slope. The colours jump at -0.25
            // and 0.1 on purpose of the ranges: each one restarts its own blend there, which gives
            // the hard horizon of polished metal.
            float v = ny * 0.85f + nx * 0.25f;
            // bands of a chrome reflection: bright sky, dark horizon, lighter ground
            Rgba c = v < -0.25f ? Rgba.Mix(Rgba.Hex(0xE9EEF2), Rgba.Hex(0xB5BEC7), (v + 1) / 0.75f)
                : v < 0.1f ? Rgba.Mix(Rgba.Hex(0x8C96A1), Rgba.Hex(0x5E6873), (v + 0.25f) / 0.35f)
                : Rgba.Mix(Rgba.Hex(0x6C7681), Rgba.Hex(0xA8B2BB), (v - 0.1f) / 0.9f);
            float rr = MathF.Sqrt(nx * nx + ny * ny);
            c = Rgba.Mix(c, Rgba.Hex(0x3E4650), 0.5f * Smooth(0.8f, 1f, rr));
            // Fine streaks that change brightness by up to 4% either way; the inner sine bends
            // them so they do not look ruled.
            float brush = 0.04f * MathF.Sin(y * 1.7f + MathF.Sin(x * 0.3f) * 2);
            return c.Scale(1 + brush);
        });
        // plate seams
        var seamA = new[] { new Vector2(cx - ri, cy - 0.05f * r), new Vector2(cx + ri, cy + 0.05f * r) };
        // Taking the larger distance intersects the stroke with the disc, so the seam ends one
        // pixel inside the body instead of crossing the outline.
        g.Shape((x, y) => MathF.Max(Sdf.Stroke(x, y, seamA, 0.07f * r), Sdf.Circle(x, y, cx, cy, ri - 1)), Rgba.Hex(0x3C434C).WithA(0.75f));
        var seamB = new[] { seamA[0] + new Vector2(0, 0.06f * r), seamA[1] + new Vector2(0, 0.06f * r) };
        g.Shape((x, y) => MathF.Max(Sdf.Stroke(x, y, seamB, 0.035f * r), Sdf.Circle(x, y, cx, cy, ri - 1)), new Rgba(1, 1, 1, 0.35f));
        foreach (var (ax, ay) in new[] { (-0.5f, -0.45f), (0.5f, -0.38f), (-0.5f, 0.4f), (0.5f, 0.48f) })
        {
            float rx = cx + ax * r, ry = cy + ay * r, rr = 0.11f * r;
            // The shadow goes down first, shifted to the lower right, away from the light; the
            // rivet then covers all but its edge.
            g.Shape((x, y) => Sdf.Circle(x, y, rx + 0.02f * r, ry + 0.03f * r, rr), Rgba.Hex(0x2E343B).WithA(0.6f), soft: 1.5f);
            g.Shape((x, y) => Sdf.Circle(x, y, rx, ry, rr), (x, y) => Rgba.Mix(Rgba.Hex(0xF2F5F7), Rgba.Hex(0x6D7782), Smooth(-rr, rr, (x - rx) * 0.5f + (y - ry))));
        }
        Gloss(g, cx, cy, r, 0.75f);
    }

    public static void Rainbow(Raster g, float cx, float cy, float r)
    {
        var outline = Rgba.Hex(0x4A3A6A);
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, r), outline);
        float ri = r - Math.Max(2f, r * 0.055f);
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, ri), (x, y) =>
        {
            float nx = (x - cx) / ri, ny = -(y - cy) / ri, r2 = Math.Min(1, nx * nx + ny * ny);
            float a = MathF.Atan2(ny, nx);
            var hue = Hsv(a / (2 * MathF.PI) + 0.5f, 0.78f, 1f);
            // White at the centre, reaching full hue by 0.55 of the radius; at 0.3 it is half of
            // each. This also hides the point where all the hues meet.
            var c = Rgba.Mix(new Rgba(1, 1, 1), hue, Smooth(0.05f, 0.55f, MathF.Sqrt(r2)));
            float d = Math.Max(0, Vector3.Dot(new Vector3(nx, ny, MathF.Sqrt(1 - r2)), Light));
            // Brightness runs from 0.62 facing away from the light to 1.07 facing it, so the dark
            // side keeps its hue.
            return c.Scale(0.62f + 0.45f * d);
        });
        Gloss(g, cx, cy, r);
    }

    public static void Bomb(Raster g, float cx, float cy, float r)
    {
        // The body is smaller than r and moved to the lower left, leaving room for cap and fuse.
        // Its far edges still lie inside the radius, at 0.93 r to the left and 0.95 r below.
        float bx = cx - 0.07f * r, by = cy + 0.09f * r, br = 0.86f * r;
        Sphere(g, bx, by, br, Rgba.Hex(0x3A3F52));
        // cap and fuse at the upper right
        float capX = bx + 0.55f * br, capY = by - 0.55f * br;
        // Taking 2 from the distance grows the shape by 2 pixels, which leaves a dark edge once
        // the cap is drawn over it.
        g.Shape((x, y) => RotBox(x, y, capX, capY, 0.2f * r, 0.13f * r, 0.04f * r, -0.785f) - 2, Rgba.Hex(0x1E2130));
        g.Shape((x, y) => RotBox(x, y, capX, capY, 0.2f * r, 0.13f * r, 0.04f * r, -0.785f), (x, y) => Rgba.Mix(Rgba.Hex(0xC9CED6), Rgba.Hex(0x717986), (y - capY) / (0.2f * r) + 0.5f));
        var fuse = Sdf.Arc(capX + 0.28f * r, capY + 0.02f * r, 0.22f * r, 0.2f * r, 180, 100, 10);
        g.Shape((x, y) => Sdf.Stroke(x, y, fuse, 0.09f * r), Rgba.Hex(0x6B4A2B));
        // The spark sits on the arc's last point, so it follows when the fuse is reshaped.
        var tip = fuse[^1];
        var spark = Sdf.Star(tip.X, tip.Y, 0.2f * r, 0.08f * r, 8, 0.2f);
        var sparkIn = Sdf.Star(tip.X, tip.Y, 0.12f * r, 0.05f * r, 8);
        g.Shape((x, y) => Sdf.Polygon(x, y, spark), Rgba.Hex(0xFF8A1F).WithA(0.95f));
        g.Shape((x, y) => Sdf.Polygon(x, y, sparkIn), Rgba.Hex(0xFFF2A0));
        Gloss(g, bx, by, br, 0.85f);
    }

    /// <summary>
    /// Corners in units of the radius around (0, 0), with y downwards, so callers scale and move
    /// them to fit.
    /// </summary>
    public static readonly Vector2[] BoltShape =
    {
        new(0.12f, -0.78f), new(-0.42f, 0.08f), new(-0.04f, 0.08f), new(-0.2f, 0.8f), new(0.45f, -0.18f), new(0.06f, -0.18f), new(0.3f, -0.78f),
    };

    public static void Thunder(Raster g, float cx, float cy, float r)
    {
        Sphere(g, cx, cy, r, Rgba.Hex(0x4E4A8E));
        var bolt = BoltShape.Select(p => new Vector2(cx + p.X * r * 0.95f, cy + p.Y * r * 0.95f)).ToArray();
        // The dark copy is wider by 0.08 r and goes first, so the bolt stands out from the sphere.
        g.Shape((x, y) => Sdf.Polygon(x, y, bolt) - 0.08f * r, Rgba.Hex(0x2A1E48).WithA(0.85f));
        g.Shape((x, y) => Sdf.Polygon(x, y, bolt), (x, y) => Rgba.Mix(Rgba.Hex(0xFFF6A8), Rgba.Hex(0xFFC21A), (y - cy) / r * 0.7f + 0.5f));
        Gloss(g, cx, cy, r, 0.8f);
    }

    public static void Plasma(Raster g, float cx, float cy, float r)
    {
        Sphere(g, cx, cy, r, Rgba.Hex(0x6A2A9A));
        float ri = r - Math.Max(2f, r * 0.055f);
        g.Paint((x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / ri;
            // Opacity falls from 1 at the centre to 0 at ri; halfway out it is about 0.33. The
            // test for d > 1 is needed because a fractional power of a negative number is not a
            // number.
            return d > 1 ? 0 : MathF.Pow(1 - d, 1.6f);
        }, (x, y) => Rgba.Mix(Rgba.Hex(0xFF5FD2), new Rgba(1, 0.97f, 1), 1 - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / (0.45f * ri)), cx - r, cy - r, cx + r, cy + r);
        for (int k = 0; k < 4; k++)
        {
            float a0 = k * MathF.PI / 2 + 0.5f;
            var pts = new Vector2[9];
            for (int i = 0; i < pts.Length; i++)
            {
                // Each tendril runs from 0.2 to 0.82 of ri, turning half a radian on the way. The
                // sine adds a wobble, and k shifts its phase so that the four are not copies of
                // one another.
                float t = i / (float)(pts.Length - 1), rad = (0.2f + 0.62f * t) * ri, a = a0 + 0.5f * t + 0.18f * MathF.Sin(t * 9 + k);
                pts[i] = new Vector2(cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad);
            }
            g.Shape((x, y) => Sdf.Stroke(x, y, pts, 0.07f * r), new Rgba(1, 0.8f, 1, 0.75f), soft: 1.5f);
        }
        Gloss(g, cx, cy, r, 0.8f);
    }

    public static void Anchor(Raster g, float cx, float cy, float r)
    {
        Sphere(g, cx, cy, r, Rgba.Hex(0x2C7384));
        // The anchor is laid out in its own unit, 0.62 of the radius, so this one number resizes
        // all its parts together.
        float s = r * 0.62f;
        var ring = new Vector2(cx, cy - 0.78f * s);
        var fluke = Sdf.Arc(cx, cy + 0.12f * s, 0.78f * s, 0.72f * s, 200, 340, 20);
        var barbL = new[] { new Vector2(cx - 0.95f * s, cy + 0.05f * s), new Vector2(cx - 0.55f * s, cy + 0.22f * s), new Vector2(cx - 0.86f * s, cy + 0.5f * s) };
        var barbR = new[] { new Vector2(cx + 0.95f * s, cy + 0.05f * s), new Vector2(cx + 0.86f * s, cy + 0.5f * s), new Vector2(cx + 0.55f * s, cy + 0.22f * s) };
        // Joins ring, shaft, crossbar, curved arms and barbs by taking the smallest distance.
        // Being one shape, it gets a single outline and one gradient, with no lines where the
        // parts overlap.
        Func<float, float, float> anchor = (x, y) =>
        {
            float d = MathF.Abs(Sdf.Circle(x, y, ring.X, ring.Y, 0.17f * s)) - 0.07f * s;
            d = MathF.Min(d, Sdf.Segment(x, y, new(cx, cy - 0.6f * s), new(cx, cy + 0.82f * s)) - 0.11f * s);
            d = MathF.Min(d, Sdf.Segment(x, y, new(cx - 0.42f * s, cy - 0.36f * s), new(cx + 0.42f * s, cy - 0.36f * s)) - 0.09f * s);
            d = MathF.Min(d, Sdf.Stroke(x, y, fluke, 0.2f * s));
            d = MathF.Min(d, Sdf.Polygon(x, y, barbL));
            d = MathF.Min(d, Sdf.Polygon(x, y, barbR));
            return d;
        };
        g.Shape((x, y) => anchor(x, y) - 0.09f * s, Rgba.Hex(0x163440).WithA(0.85f));
        g.Shape(anchor, (x, y) => Rgba.Mix(Rgba.Hex(0xFFE89A), Rgba.Hex(0xE0A526), (y - cy) / s * 0.5f + 0.5f));
        Gloss(g, cx, cy, r, 0.8f);
    }

    /// <summary>Translucent ice: pale facets, a frosty rim and a sparkle. Cracked adds dark fracture lines.</summary>
    public static void Frost(Raster g, float cx, float cy, float r, bool cracked)
    {
        // Facet centres in units of the radius. Each pixel belongs to the nearest one, so moving a
        // point reshapes the facets around it.
        var seeds = new[] { new Vector2(-0.4f, -0.3f), new Vector2(0.35f, -0.45f), new Vector2(0.1f, 0.1f), new Vector2(-0.5f, 0.45f), new Vector2(0.55f, 0.35f), new Vector2(-0.05f, -0.75f), new Vector2(0f, 0.7f) };
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, r), (x, y) =>
        {
            var p = new Vector2((x - cx) / r, (y - cy) / r);
            // The starting value 9 is larger than any distance possible inside the bubble, so the
            // first two seeds replace it.
            float d1 = 9, d2 = 9; int best = 0;
            for (int i = 0; i < seeds.Length; i++)
            {
                float d = Vector2.Distance(p, seeds[i]);
                // When a nearer seed turns up, the former nearest becomes the second nearest. Both
                // are needed, since their difference is what finds the borders.
                if (d < d1) { d2 = d1; d1 = d; best = i; } else if (d < d2) d2 = d;
            }
            // On a border between facets both distances are equal, so edge is 1; it fades to 0
            // once they differ by 0.06 of the radius.
            float edge = 1 - Smooth(0f, 0.06f, d2 - d1);
            float rr = p.Length();
            // The seed's index picks one of three opacities, 0.16, 0.23 or 0.30, so that facets
            // can be told apart.
            var c = Rgba.Hex(0xCFF3FF).WithA(0.16f + 0.07f * (best % 3));
            c = Rgba.Mix(c, new Rgba(1, 1, 1, 0.7f), 0.8f * edge);
            return Rgba.Mix(c, new Rgba(0.95f, 1, 1, 0.85f), Smooth(0.84f, 0.98f, rr));
        });
        // icicle bumps along the top
        for (int i = 0; i < 5; i++)
        {
            // Angles from 207 to about 329 degrees; with y downwards their sines are negative,
            // which puts the bumps on the upper side.
            float a = MathF.PI * (1.15f + 0.17f * i);
            float px = cx + MathF.Cos(a) * r * 0.9f, py = cy + MathF.Sin(a) * r * 0.9f;
            g.Shape((x, y) => Sdf.Circle(x, y, px, py, 0.13f * r), new Rgba(1, 1, 1, 0.6f), soft: 2f);
        }
        // A line from r - 2.7 to r - 0.3, so it stays within the bubble's radius.
        g.Shape((x, y) => MathF.Abs(Sdf.Circle(x, y, cx, cy, r - 1.5f)) - 1.2f, Rgba.Hex(0x7FC8E8).WithA(0.9f));
        var sparkle = Sdf.Star(cx - 0.4f * r, cy - 0.42f * r, 0.24f * r, 0.05f * r, 4);
        g.Shape((x, y) => Sdf.Polygon(x, y, sparkle), new Rgba(1, 1, 1, 0.95f));
        if (!cracked) return;
        var cracks = new[]
        {
            new[] { new Vector2(cx, cy), new Vector2(cx - 0.2f * r, cy - 0.35f * r), new Vector2(cx - 0.15f * r, cy - 0.6f * r), new Vector2(cx - 0.35f * r, cy - 0.92f * r) },
            new[] { new Vector2(cx, cy), new Vector2(cx + 0.35f * r, cy - 0.1f * r), new Vector2(cx + 0.55f * r, cy - 0.4f * r), new Vector2(cx + 0.9f * r, cy - 0.35f * r) },
            new[] { new Vector2(cx, cy), new Vector2(cx + 0.1f * r, cy + 0.4f * r), new Vector2(cx + 0.4f * r, cy + 0.6f * r), new Vector2(cx + 0.45f * r, cy + 0.88f * r) },
            new[] { new Vector2(cx, cy), new Vector2(cx - 0.4f * r, cy + 0.2f * r), new Vector2(cx - 0.62f * r, cy + 0.55f * r) },
        };
        foreach (var c in cracks) g.Shape((x, y) => Sdf.Stroke(x, y, c, 0.05f * r), Rgba.Hex(0x2B6F96).WithA(0.9f));
    }

    public static void IceShard(Raster g, float cx, float cy, float r)
    {
        var v = new[] { new Vector2(cx - 0.3f * r, cy - 0.9f * r), new Vector2(cx + 0.6f * r, cy - 0.2f * r), new Vector2(cx + 0.1f * r, cy + 0.9f * r), new Vector2(cx - 0.6f * r, cy + 0.1f * r) };
        g.Shape((x, y) => Sdf.Polygon(x, y, v), Rgba.Hex(0x7FC8E8));
        // Adding to the distance shrinks the shape by 0.12 r, so the darker shard below remains as
        // a border.
        g.Shape((x, y) => Sdf.Polygon(x, y, v) + 0.12f * r, (x, y) => Rgba.Mix(new Rgba(1, 1, 1), Rgba.Hex(0xBDEBFF), (x - cx) / r + 0.5f));
    }

    /// <summary>A white droplet for burst splashes (tinted by its renderer).</summary>
    public static void Droplet(Raster g, float cx, float cy, float r)
    {
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, r), new Rgba(0.78f, 0.78f, 0.82f));
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, r * 0.8f), new Rgba(1, 1, 1));
        g.Shape((x, y) => Sdf.Circle(x, y, cx - 0.3f * r, cy - 0.3f * r, 0.28f * r), new Rgba(1, 1, 1, 1));
    }

    /// <summary>A soft radial glow, white, for flashes.</summary>
    public static void Glow(Raster g, float cx, float cy, float r) =>
        g.Paint((x, y) => { float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r; return d >= 1 ? 0 : MathF.Pow(1 - d, 1.8f); }, (_, _) => new Rgba(1, 1, 1));

    /// <summary>An aiming dot: a small glossy bead.</summary>
    public static void Dot(Raster g, float cx, float cy, float r, Rgba b)
    {
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, r), new Rgba(1, 1, 1, 0.9f));
        g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, r * 0.78f), (x, y) => Rgba.Mix(b.Lighten(0.35f), b.Scale(0.85f), (y - cy) / r + 0.5f));
        g.Shape((x, y) => Sdf.Circle(x, y, cx - 0.28f * r, cy - 0.28f * r, 0.22f * r), new Rgba(1, 1, 1, 0.8f));
    }

    static float RotBox(float x, float y, float cx, float cy, float hw, float hh, float rad, float angle)
    {
        // Turns the point back by the angle instead of turning the box, then measures against an
        // upright box at the origin. With -45 degrees the offset (1, -1) becomes about (1.41, 0),
        // so the long side points to the upper right on screen.
        float c = MathF.Cos(angle), s = MathF.Sin(angle), dx = x - cx, dy = y - cy;
        return Sdf.RoundBox(dx * c + dy * s, -dx * s + dy * c, 0, 0, hw, hh, rad);
    }

    internal static Rgba Hsv(float h, float s, float v)
    {
        // Wraps any hue, negative ones too, into 0..1 and then splits it into six sectors. For h =
        // -0.25 this gives 4.5, so i is 4 and f is 0.5; with s and v at 1 the result is (0.5, 0,
        // 1).
        h = ((h % 1) + 1) % 1 * 6;
        int i = (int)h; float f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch { 0 => new(v, t, p), 1 => new(q, v, p), 2 => new(p, v, t), 3 => new(p, q, v), 4 => new(t, p, v), _ => new(v, p, q) };
    }

    /// <summary>The colour-blind marks, one per colour: drawn white with a dark edge over the bubble.</summary>
    public static Func<float, float, float> SymbolShape(int colour, float cx, float cy, float s)
    {
        switch (colour)
        {
            case 0: // heart
                {
                    var tip = new[] { new Vector2(cx - 1.02f * s, cy - 0.05f * s), new Vector2(cx + 1.02f * s, cy - 0.05f * s), new Vector2(cx, cy + 1f * s) };
                    // Two round lobes joined to a triangle that points down, since y grows
                    // downwards.
                    return (x, y) => MathF.Min(MathF.Min(Sdf.Circle(x, y, cx - 0.5f * s, cy - 0.25f * s, 0.55f * s), Sdf.Circle(x, y, cx + 0.5f * s, cy - 0.25f * s, 0.55f * s)), Sdf.Polygon(x, y, tip));
                }
            case 1: { var v = Sdf.RegularPolygon(cx, cy + 0.15f * s, 1.1f * s, 3); return (x, y) => Sdf.Polygon(x, y, v); }
            case 2: { var v = Sdf.Star(cx, cy + 0.08f * s, 1.12f * s, 0.48f * s); return (x, y) => Sdf.Polygon(x, y, v); }
            case 3: return (x, y) => MathF.Min(Sdf.RoundBox(x, y, cx, cy, 0.95f * s, 0.3f * s, 0.1f * s), Sdf.RoundBox(x, y, cx, cy, 0.3f * s, 0.95f * s, 0.1f * s));
            case 4: // a diagonal cross
                {
                    float c = MathF.Sqrt(0.5f);
                    // u and v are the offsets measured along the diagonals; c, the cosine of 45
                    // degrees, keeps their length true, so the upright cross of case 3 works here
                    // turned.
                    return (x, y) => { float u = (x - cx + y - cy) * c, v = (x - cx - y + cy) * c; return MathF.Min(Sdf.RoundBox(u, v, 0, 0, 0.95f * s, 0.27f * s, 0.1f * s), Sdf.RoundBox(u, v, 0, 0, 0.27f * s, 0.95f * s, 0.1f * s)); };
                }
            case 5: return (x, y) => Sdf.RoundBox(x, y, cx, cy, 0.72f * s, 0.72f * s, 0.12f * s);
            case 6: { var v = Sdf.RegularPolygon(cx, cy, 1.05f * s, 4); return (x, y) => Sdf.Polygon(x, y, v); }
            // A crescent: the disc with a second, shifted disc cut out, which is what the larger
            // of one distance and the negated other gives.
            case 7: return (x, y) => MathF.Max(Sdf.Circle(x, y, cx, cy, 0.9f * s), -Sdf.Circle(x, y, cx + 0.48f * s, cy - 0.3f * s, 0.72f * s));
            case 8: { var v = Sdf.RegularPolygon(cx, cy - 0.15f * s, 1.1f * s, 3, MathF.PI); return (x, y) => Sdf.Polygon(x, y, v); } // point down
            // A ring from 0.44 s to 0.92 s, also used for every colour number outside 0 to 8.
            default: return (x, y) => MathF.Abs(Sdf.Circle(x, y, cx, cy, 0.68f * s)) - 0.24f * s;
        }
    }

    /// <summary>White with a dark edge on darker bubbles, dark with a light edge on light ones.</summary>
    public static void Symbol(Raster g, int colour, float cx, float cy, float s, Rgba bubble)
    {
        var shape = SymbolShape(colour, cx, cy, s);
        // Approximate perceived brightness: squaring roughly undoes the display gamma, and the
        // weights let green count most. A yellow of (1, 0.85, 0.2) gives about 0.73 and gets dark
        // ink; a blue of (0.2, 0.4, 0.9) gives about 0.18 and gets white.
        float lum = 0.2126f * bubble.R * bubble.R + 0.7152f * bubble.G * bubble.G + 0.0722f * bubble.B * bubble.B;
        bool light = lum > 0.45f;
        var ink = light ? Rgba.Hex(0x3A2440) : new Rgba(1, 1, 1);
        var edge = light ? new Rgba(1, 1, 1, 0.75f) : new Rgba(0.1f, 0.06f, 0.12f, 0.7f);
        // The edge is the same shape grown by 0.2 s, at least 2 pixels so that small marks keep
        // it. It has to come before the ink, which covers its middle.
        g.Shape((x, y) => shape(x, y) - MathF.Max(2f, 0.2f * s), edge, soft: 1.2f);
        g.Shape(shape, ink);
    }
}
