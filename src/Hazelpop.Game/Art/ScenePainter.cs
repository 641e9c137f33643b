/*
 * Paints full-size backgrounds onto a Raster supplied by the caller, back to front, so the order
 * of calls is the order of depth. Landscape builds a scene from a Palette and a seed, and Home
 * calls it first and adds beams, a branch and nuts on top; Map stands alone. Lengths are
 * multiplied by k, the width over 480, which keeps the look the same at other sizes. Placement
 * comes from Hash rather than a random generator, so the same inputs give the same picture.
 */
using System.Numerics;
using static Hazelpop.Game.Art.UiPainter;

namespace Hazelpop.Game.Art;

/// <summary>Backgrounds: calm in the middle (where the bubbles hang), detail kept to the edges and the ground.</summary>
internal static class ScenePainter
{
    /// <summary>
    /// Eases from 0 at a to 1 at b and stays flat beyond them: a quarter of the way gives 0.0625 *
    /// 2.5, about 0.16. a and b must differ.
    /// </summary>
    static float Smooth(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>
    /// Near serves both hill bands: the far one drifts a little towards it and the near one starts
    /// from it. Accent colours the sun glow.
    /// </summary>
    internal sealed record Palette(Rgba SkyTop, Rgba SkyLow, Rgba Far, Rgba Near, Rgba Ground, Rgba Trunk, Rgba Canopy, Rgba Accent);

    internal static readonly Palette Day = new(Rgba.Hex(0x86CDEB), Rgba.Hex(0xFFF3D2), Rgba.Hex(0xB9DDB0), Rgba.Hex(0x8CCB6A), Rgba.Hex(0x6BB24A), Rgba.Hex(0x7A4A28), Rgba.Hex(0x5FA845), Rgba.Hex(0xFFFFFF));
    internal static readonly Palette Dusk = new(Rgba.Hex(0xF7A98A), Rgba.Hex(0xFFE7BF), Rgba.Hex(0xE8B98A), Rgba.Hex(0xD99A52), Rgba.Hex(0xB8782E), Rgba.Hex(0x6A3A1E), Rgba.Hex(0xD9742E), Rgba.Hex(0xFFE28A));

    /// <summary>
    /// Gives the y of the ridge at x. The three weights add up to 1, so it stays within amp of
    /// baseY; x / w makes the waves, about 0.8, 1.8 and 3.7 across the picture, independent of
    /// size. The seed shifts their phases.
    /// </summary>
    static float Hills(float x, float w, float baseY, float amp, float seed) =>
        baseY - amp * (0.55f * MathF.Sin(x / w * 5.1f + seed) + 0.3f * MathF.Sin(x / w * 11.3f + seed * 2.1f) + 0.15f * MathF.Sin(x / w * 23f + seed * 3.7f));

    /// <summary>Sky, clouds, two hill bands, edge trees and a grassy strip at the bottom.</summary>
    public static void Landscape(Raster g, Palette p, int seed)
    {
        float w = g.W, h = g.H, k = w / 480f;
        // Weight 1 everywhere gives an opaque base for the layers that follow. The gradient ends
        // at 78% of the height, behind the hills.
        g.Paint((_, _) => 1, (x, y) => Rgba.Mix(p.SkyTop, p.SkyLow, Smooth(0, h * 0.78f, y)));
        // sun glow
        g.Paint((x, y) => { float d = MathF.Sqrt((x - w * 0.72f) * (x - w * 0.72f) + (y - h * 0.58f) * (y - h * 0.58f)) / (w * 0.55f); return d > 1 ? 0 : 0.35f * (1 - d) * (1 - d); }, (_, _) => p.Accent);
        // a few soft clouds
        for (int i = 0; i < 4; i++)
        {
            // Multiplying by 7 before the remainder gives the four clouds four different heights:
            // seed 5 yields rows 1, 0, 3 and 2. Hash adds a little sideways shift and up to half
            // again in size.
            float cx = w * (0.15f + 0.24f * i + 0.08f * Hash(i, seed)), cy = h * (0.1f + 0.13f * ((i * 7 + seed) % 4)), s = 30 * k * (1 + 0.5f * Hash(seed, i));
            // The minimum joins three outlines into one shape, so the translucent white is laid
            // once; separate shapes would show brighter overlaps.
            g.Shape((x, y) => MathF.Min(MathF.Min(Sdf.Ellipse(x, y, cx, cy, 2.1f * s, 0.7f * s), Sdf.Circle(x, y, cx - 0.6f * s, cy - 0.45f * s, 0.8f * s)), Sdf.Circle(x, y, cx + 0.5f * s, cy - 0.55f * s, 0.95f * s)),
                new Rgba(1, 1, 1, 0.32f), cx - 3 * s, cy - 2 * s, cx + 3 * s, cy + 2 * s, soft: 6 * k);
        }
        // The weight rises from 0 to 1 over 1.5 pixels below the ridge, which smooths the edge and
        // fills everything under it. Alpha 0.9 lets some sky through, so the band looks distant.
        g.Paint((x, y) => Math.Clamp(y - Hills(x, w, h * 0.74f, 28 * k, seed), 0, 1.5f) / 1.5f, (x, y) => Rgba.Mix(p.Far, p.Near, 0.25f * Smooth(h * 0.7f, h, y)).WithA(0.9f), 0, h * 0.6f, w, h);
        // Painted second to cover the foot of the far band; seed + 2 gives it a different ridge.
        g.Paint((x, y) => Math.Clamp(y - Hills(x, w, h * 0.82f, 22 * k, seed + 2), 0, 1.5f) / 1.5f, (x, y) => Rgba.Mix(p.Near, p.Ground, Smooth(h * 0.8f, h, y)), 0, h * 0.7f, w, h);
        // edge trees: soft round canopies on trunks, cut by the screen sides
        foreach (var (tx, ty, ts) in new[] { (-0.04f, 0.60f, 1.0f), (0.08f, 0.70f, 0.7f), (1.05f, 0.58f, 1.1f), (0.93f, 0.70f, 0.75f) })
            Tree(g, w * tx, h * ty, 120 * k * ts, p, seed);
        // grass strip
        g.Paint((x, y) => Math.Clamp(y - (h * 0.9f - 6 * k * MathF.Abs(MathF.Sin(x * 0.09f / k))), 0, 1.5f) / 1.5f, (x, y) => Rgba.Mix(p.Ground, p.Ground.Scale(0.7f), Smooth(h * 0.9f, h, y)), 0, h * 0.85f, w, h);
        for (int i = 0; i < 26; i++)
        {
            // Swapping the arguments of Hash gives x and y unrelated values. Flowers sit between
            // 91% and 99% of the height, on the grass.
            float fx = w * Hash(i, seed + 9), fy = h * (0.91f + 0.08f * Hash(seed + 3, i)), fs = 4.5f * k;
            var petal = i % 3 == 0 ? Rgba.Hex(0xFFF6E8) : i % 3 == 1 ? Rgba.Hex(0xFFD95A) : Rgba.Hex(0xFF9EB8);
            // The box must hold the whole shape and its soft edge: 8 * k around a radius of 4.5 *
            // k leaves room.
            g.Shape((x, y) => Sdf.Circle(x, y, fx, fy, fs), petal.WithA(0.9f), fx - 8 * k, fy - 8 * k, fx + 8 * k, fy + 8 * k);
            g.Shape((x, y) => Sdf.Circle(x, y, fx, fy, fs * 0.4f), Rgba.Hex(0xF0A020), fx - 8 * k, fy - 8 * k, fx + 8 * k, fy + 8 * k);
        }
        // a light haze keeps the play area calm
        g.Paint((x, y) => 0.16f * (1 - Smooth(h * 0.45f, h * 0.85f, y)) * (1 - MathF.Abs(x / w - 0.5f) * 1.2f), (_, _) => new Rgba(1, 1, 1));
    }

    static void Tree(Raster g, float tx, float ty, float s, Palette p, int seed)
    {
        // The trunk ends inside the grass strip, which Landscape paints afterwards to hide its
        // foot.
        float bot = g.H * 0.95f;
        // The maximum intersects an upright band with the area below ty - 0.2 * s. The half width
        // grows by 40% on the way down, from 0.12 to 0.168 of s. The shape has no lower end of its
        // own; the box cuts it at bot.
        g.Shape((x, y) => MathF.Max(MathF.Abs(x - tx) - s * 0.12f * (1 + 0.4f * Smooth(ty, bot, y)), ty - s * 0.2f - y), (x, y) => Rgba.Mix(p.Trunk.Lighten(0.1f), p.Trunk.Scale(0.8f), Smooth(tx - s * 0.12f, tx + s * 0.12f, x)).WithA(0.85f), tx - s * 0.3f, ty - s, tx + s * 0.3f, bot);
        for (int i = 0; i < 5; i++)
        {
            // 1.26 radians is about 72 degrees, so five discs go once around a flattened ring
            // above ty. The seed turns the ring, and radii alternate between 0.38 and 0.46 of s.
            float a = i * 1.26f + seed, cx = tx + MathF.Cos(a) * s * 0.35f, cy = ty - s * 0.55f + MathF.Sin(a) * s * 0.25f, r = s * (0.38f + 0.08f * (i % 2));
            var leaf = i % 2 == 0 ? p.Canopy : p.Canopy.Lighten(0.12f);
            g.Shape((x, y) => Sdf.Circle(x, y, cx, cy, r), (x, y) => Rgba.Mix(leaf.Lighten(0.15f), leaf.Scale(0.85f), Smooth(cy - r, cy + r, y)).WithA(0.88f), cx - r - 2, cy - r - 2, cx + r + 2, cy + r + 2, soft: 2f);
        }
    }

    /// <summary>The level map: a tall meadow with tufts, flowers, bushes and mushrooms.</summary>
    public static void Map(Raster g)
    {
        float w = g.W, h = g.H, k = w / 480f;
        g.Paint((_, _) => 1, (x, y) =>
        {
            // One noise cell is 1 / 0.012, about 83 pixels, times k, so the patches grow with the
            // picture.
            float n = Noise(x * 0.012f / k, y * 0.012f / k);
            return Rgba.Mix(Rgba.Mix(Rgba.Hex(0xA6DA7A), Rgba.Hex(0x7CC45A), Smooth(0, h, y)), Rgba.Hex(0xC4E89A), 0.35f * n);
        });
        for (int i = 0; i < 60; i++)
        {
            float fx = w * Hash(i, 3), fy = h * Hash(7, i);
            // Keeps the middle 36% clear: at width 480, plants between 153.6 and 326.4 are
            // dropped, so fewer than 60 may appear.
            if (MathF.Abs(fx - w / 2) < w * 0.18f) continue;
            int kind = i % 5;
            float s = 10 * k * (0.8f + 0.5f * Hash(i, 11));
            if (kind == 0) Bush(g, fx, fy, s * 2.2f);
            else if (kind == 1) Mushroom(g, fx, fy, s);
            else
            {
                var petal = kind == 2 ? Rgba.Hex(0xFFF6E8) : kind == 3 ? Rgba.Hex(0xFFD95A) : Rgba.Hex(0xFF9EB8);
                for (int j = 0; j < 5; j++)
                {
                    // 1.2566 is a fifth of a full turn, which spaces the five petals evenly.
                    float a = j * 1.2566f, px = fx + MathF.Cos(a) * s * 0.45f, py = fy + MathF.Sin(a) * s * 0.45f;
                    g.Shape((x, y) => Sdf.Circle(x, y, px, py, s * 0.35f), petal, px - s, py - s, px + s, py + s);
                }
                g.Shape((x, y) => Sdf.Circle(x, y, fx, fy, s * 0.28f), Rgba.Hex(0xF0A020), fx - s, fy - s, fx + s, fy + s);
            }
        }
        for (int i = 0; i < 12; i++)
        {
            // tree tops at the sides, cut by the edges, for depth
            bool left = i % 2 == 0;
            // Even i goes left and odd i right, so each side gets six tops a sixth of the height
            // apart.
            float cx = left ? -0.02f * w + 30 * k * Hash(i, 5) : w * 1.02f - 30 * k * Hash(i, 5), cy = h * (i / 12f + 0.04f), r = (55 + 20 * Hash(i, 9)) * k;
            // The shadow goes first, shifted down and to the right, so the leaves cover most of
            // it.
            g.Shape((x, y) => Sdf.Circle(x, y, cx + 8 * k, cy + 10 * k, r), new Rgba(0.1f, 0.25f, 0.05f, 0.25f), cx - 2 * r, cy - 2 * r, cx + 2 * r, cy + 2 * r, soft: 8f);
            for (int j = 0; j < 4; j++)
            {
                float a = j * 1.57f + i, bx = cx + MathF.Cos(a) * r * 0.4f, by = cy + MathF.Sin(a) * r * 0.4f, br = r * 0.62f;
                // Adding some of x tilts the gradient, leaving the upper left of each disc
                // lightest.
                g.Shape((x, y) => Sdf.Circle(x, y, bx, by, br), (x, y) => Rgba.Mix(Rgba.Hex(0x7CCB52), Rgba.Hex(0x3F8A2A), Smooth(by - br, by + br, y + (x - bx) * 0.3f)), bx - br - 2, by - br - 2, bx + br + 2, by + br + 2);
            }
        }
        {
            float px = w * 0.7f, py = h * 0.36f;
            // The green oval is larger than the blue one painted over it, which leaves a rim of 6
            // * k at the sides and 5 * k above and below.
            g.Shape((x, y) => Sdf.Ellipse(x, y, px, py, 62 * k, 30 * k), Rgba.Hex(0x6FA84A), px - 80 * k, py - 50 * k, px + 80 * k, py + 50 * k);
            g.Shape((x, y) => Sdf.Ellipse(x, y, px, py, 56 * k, 25 * k), (x, y) => Rgba.Mix(Rgba.Hex(0x9BDDF0), Rgba.Hex(0x5FB4D8), Smooth(py - 25 * k, py + 25 * k, y)), px - 80 * k, py - 50 * k, px + 80 * k, py + 50 * k);
            g.Shape((x, y) => Sdf.Ellipse(x, y, px - 18 * k, py - 8 * k, 16 * k, 3 * k), new Rgba(1, 1, 1, 0.6f), px - 80 * k, py - 50 * k, px + 80 * k, py + 50 * k, soft: 2f);
        }
        for (int i = 0; i < 120; i++)
        {
            float fx = w * Hash(i, 21), fy = h * Hash(23, i), s = 7 * k;
            // Two strokes share the foot (fx, fy) and spread upwards; subtracting 1.2 * k gives
            // the thin lines their half width.
            g.Shape((x, y) => MathF.Min(Sdf.Segment(x, y, new(fx, fy), new(fx - s * 0.5f, fy - s)), Sdf.Segment(x, y, new(fx, fy), new(fx + s * 0.5f, fy - s))) - 1.2f * k,
                Rgba.Hex(0x4E9A36).WithA(0.6f), fx - s, fy - s - 2, fx + s, fy + 2);
        }
    }

    static void Bush(Raster g, float cx, float cy, float s)
    {
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx, cy + s * 0.35f, s * 1.1f, s * 0.3f), new Rgba(0.1f, 0.25f, 0.05f, 0.25f), cx - 2 * s, cy - 2 * s, cx + 2 * s, cy + 2 * s, soft: 3f);
        for (int j = 0; j < 3; j++)
        {
            // The middle disc is larger and raised by a quarter of s, which makes the outline a
            // mound.
            float bx = cx + (j - 1) * s * 0.6f, by = cy - (j == 1 ? s * 0.25f : 0), r = s * (j == 1 ? 0.65f : 0.5f);
            g.Shape((x, y) => Sdf.Circle(x, y, bx, by, r), (x, y) => Rgba.Mix(Rgba.Hex(0x6FBF4A), Rgba.Hex(0x3F8A2A), Smooth(by - r, by + r, y)), bx - r - 2, by - r - 2, bx + r + 2, by + r + 2);
        }
    }

    static void Mushroom(Raster g, float cx, float cy, float s)
    {
        g.Shape((x, y) => Sdf.RoundBox(x, y, cx, cy + s * 0.3f, s * 0.28f, s * 0.5f, s * 0.2f), Rgba.Hex(0xFBEBD0), cx - s, cy - s, cx + s, cy + 2 * s);
        // The maximum with y - cy keeps the upper half of the ellipse. The stem reaches 0.2 * s
        // above cy, so the cap must come after it to hide its top.
        g.Shape((x, y) => MathF.Max(Sdf.Ellipse(x, y, cx, cy, s, s * 0.7f), y - cy), Rgba.Hex(0xE8483A), cx - 2 * s, cy - 2 * s, cx + 2 * s, cy + 2 * s);
        g.Shape((x, y) => MathF.Min(Sdf.Circle(x, y, cx - s * 0.4f, cy - s * 0.3f, s * 0.16f), Sdf.Circle(x, y, cx + s * 0.3f, cy - s * 0.45f, s * 0.13f)), new Rgba(1, 1, 1, 0.9f), cx - s, cy - s, cx + s, cy);
    }

    /// <summary>The home scene: a forest clearing with sunbeams and a hazel branch across the top.</summary>
    public static void Home(Raster g)
    {
        Landscape(g, Day, 5);
        float w = g.W, h = g.H, k = w / 480f;
        for (int i = 0; i < 4; i++)
        {
            float x0 = w * (0.25f + 0.18f * i);
            g.Paint((x, y) =>
            {
                // The beam's centre leans left by a quarter of the width on the way down, while
                // its half width grows from 4% to 7%. across is 0 on the centre line and 1 at the
                // edge.
                float along = y / h, across = MathF.Abs(x - (x0 - along * w * 0.25f)) / (w * (0.04f + 0.03f * along));
                return across > 1 ? 0 : 0.12f * (1 - across) * (1 - along);
            }, (_, _) => new Rgba(1, 0.98f, 0.85f));
        }
        // a gently bent hazel branch with leaves, three nuts hanging from it on short stalks
        float BranchY(float x) => h * (0.085f - 0.025f * MathF.Sin(x / w * 3.1f + 0.3f)) + 6 * k * MathF.Sin(x / w * 9f);
        // The points run from -10 to w + 10, so the round ends of the stroke fall outside the
        // picture.
        var branch = Enumerable.Range(0, 33).Select(i => { float x = -10 + (w + 20) * i / 32f; return new Vector2(x, BranchY(x)); }).ToArray();
        g.Shape((x, y) => Sdf.Stroke(x, y, branch, 15 * k), Rgba.Hex(0x5A3216), 0, 0, w, h * 0.2f);
        // Narrower than the dark stroke below it, which leaves 2.5 * k of outline on each side.
        // Measuring the gradient from BranchY makes the shading follow the bend.
        g.Shape((x, y) => Sdf.Stroke(x, y, branch, 10 * k), (x, y) => Rgba.Mix(Rgba.Hex(0xA06A3A), Rgba.Hex(0x7A4A26), Smooth(BranchY(x) - 5 * k, BranchY(x) + 5 * k, y)), 0, 0, w, h * 0.2f);
        for (int i = 0; i < 7; i++)
        {
            float lx = w * (0.06f + 0.145f * i), ly = BranchY(lx);
            // With y down, negative angles point up: -0.9 to the right and -2.3 to the left, so
            // the leaves alternate.
            UiPainter.Leaf(g, lx, ly, 46 * k, i % 2 == 0 ? -0.9f : -2.3f, i % 3 == 0 ? Rgba.Hex(0x6DB33F) : Rgba.Hex(0x7CC24B));
        }
        for (int i = 0; i < 3; i++)
        {
            float nx = w * (0.22f + 0.28f * i), ny = BranchY(nx);
            g.Shape((x, y) => Sdf.Segment(x, y, new(nx, ny), new(nx + 2 * k, ny + 18 * k)) - 2 * k, Rgba.Hex(0x6B4A2B));
            FigurePainter.Hazelnut(g, nx + 2 * k, ny + 34 * k, 14 * k);
        }
    }
}
