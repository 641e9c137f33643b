/*
 * Paints the level map's pictures in code, from distance shapes and colour functions laid over a
 * Raster in painter's order, so later calls cover earlier ones. MapPath.X is the curve that ties
 * the parts together: Tile draws the path along it and keeps plants off it, and River sets its
 * bridge on it. Tile takes its colours from LookOf, scatters details by Hash and hands the larger
 * objects to Prop, while the other painters each fill a separate picture. Nothing is kept between
 * calls, and sizes follow from the raster's width or height, with some fixed pixel amounts.
 */
using System.Numerics;

namespace Hazelpop.Game.Art;

/// <summary>The winding path the map's buttons stand on, shared by the painter and the map scene.</summary>
public static class MapPath
{
    /// <summary>World units of one map tile; the path repeats with it, so tiles join without a seam.</summary>
    public const float TileHeight = 7.5f;

    /// <summary>The path's x (map units, before the canvas's width scale) at a height y.</summary>
    public static float X(float y)
    {
        // One tile height is one full turn of t. Both sines then make whole turns per tile, so
        // X(0) and X(7.5) are both 0.28 * sin(0.9), about 0.22. A multiplier of t that is not a
        // whole number would break the join.
        float t = y / TileHeight * MathF.Tau;
        // The two amplitudes add up to 1.73 at most, which keeps the path's centre line within the
        // three units on either side of the middle of a six-unit tile.
        return 1.45f * MathF.Sin(t) + 0.28f * MathF.Sin(2 * t + 0.9f);
    }
}

/// <summary>The level map's pictures: four seasons of forest meadow with the path, a river between seasons,
/// tree crowns for the far layer, drifting petals, leaves and flakes, the timed-level clock and the focus ring.</summary>
internal static class MapPainter
{
    internal enum Season { Spring, Summer, Autumn, Winter }

    /// <summary>
    /// GrassA and GrassB are the two ends of the ground's blend. Flowers must hold at least one
    /// colour, since Tile indexes it modulo its length, and winter also relies on which colour
    /// stands third.
    /// </summary>
    sealed record Look(Rgba GrassA, Rgba GrassB, Rgba Path, Rgba PathEdge, Rgba Tuft, Rgba[] Flowers, Rgba Bush);

    /// <summary>
    /// Winter is the fallback arm, so a value outside the enum gets the winter colours too. Each
    /// call builds a new Look with its own array, which is why Tile asks once and passes the result
    /// on.
    /// </summary>
    static Look LookOf(Season s) => s switch
    {
        Season.Spring => new(Rgba.Hex(0xB4E08A), Rgba.Hex(0x93CF6C), Rgba.Hex(0xEACB98), Rgba.Hex(0xB58A58), Rgba.Hex(0x5FA845),
            new[] { Rgba.Hex(0xFFB7CF), Rgba.Hex(0xFFF6E8), Rgba.Hex(0xD9A8FF) }, Rgba.Hex(0x79C052)),
        Season.Summer => new(Rgba.Hex(0x8ACB5C), Rgba.Hex(0x6AB446), Rgba.Hex(0xE2BE86), Rgba.Hex(0xA97A48), Rgba.Hex(0x3F8A2A),
            new[] { Rgba.Hex(0xFFD95A), Rgba.Hex(0xFF7A4A), Rgba.Hex(0xFFFFFF) }, Rgba.Hex(0x4E9E36)),
        Season.Autumn => new(Rgba.Hex(0xD2B861), Rgba.Hex(0xB99A45), Rgba.Hex(0xC99A68), Rgba.Hex(0x8A5E36), Rgba.Hex(0x8A7A2A),
            new[] { Rgba.Hex(0xE8562A), Rgba.Hex(0xF59A23), Rgba.Hex(0xB8322A) }, Rgba.Hex(0xC8742A)),
        _ => new(Rgba.Hex(0xF4F8FF), Rgba.Hex(0xDCE8F6), Rgba.Hex(0xC6D6EA), Rgba.Hex(0x93A9C6), Rgba.Hex(0x7E9DB8),
            new[] { Rgba.Hex(0xFFFFFF), Rgba.Hex(0xCFE6FF), Rgba.Hex(0xE8415A) }, Rgba.Hex(0x3D7A5A)),
    };

    /// <summary>
    /// Eased step from 0 at a to 1 at b, flat beyond both. It also runs backwards when a is larger:
    /// with w = 480 the rim in Tile uses a = 144 and b = 9.6, giving 0 at 144 px from the side and
    /// 1 at 9.6 px. a and b must differ, or the division has no meaning.
    /// </summary>
    static float Smooth(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0, 1); return t * t * (3 - 2 * t); }
    /// <summary>
    /// Callers use the result as a fraction from 0 to 1. They vary the constant or swap the
    /// arguments for each quantity, so that x, y and size do not follow one another.
    /// </summary>
    static float Hash(int x, int y) => UiPainter.Hash(x, y);

    /// <summary>One tile of the map: 6 × 7.5 units at 80 px a unit; its top joins its bottom.</summary>
    public static void Tile(Raster g, Season season)
    {
        var look = LookOf(season);
        // The scale comes from the width alone: 480 px gives ppu = 80. The height must then be 7.5
        // * ppu = 600 px for the path to meet itself at the seam.
        float w = g.W, h = g.H, ppu = w / 6f;
        // Rows count downwards while map heights count upwards, hence h - py. In a 480 × 600 tile,
        // row 600 is height 0 and row 0 is height 7.5, and both give x = 240 + 0.22 * 80, about
        // 257.5.
        float PathPx(float py) => w / 2 + MapPath.X((h - py) / ppu) * ppu;
        // ground, its shading repeating with the tile
        g.Paint((_, _) => 1, (x, y) =>
        {
            // The y terms make two and three whole turns over the tile's height, so the shading
            // joins top to bottom. The x terms have no such tie, as tiles repeat only vertically.
            // The weights keep v between 0 and 1.
            float v = 0.5f + 0.25f * MathF.Sin(x * 0.021f + MathF.Tau * 2 * y / h) + 0.25f * MathF.Sin(x * 0.047f - MathF.Tau * 3 * y / h + 1.3f);
            return Rgba.Mix(look.GrassA, look.GrassB, v);
        });
        // a darker rim towards the sides, under the far layer's trees
        g.Paint((x, _) => 0.22f * Smooth(w * 0.3f, w * 0.02f, MathF.Min(x, w - x)), (_, _) => look.GrassB.Scale(0.75f));

        // the path: sampled a little past both edges so it leaves the tile cleanly
        var pts = Enumerable.Range(0, 61).Select(i => { float py = -h * 0.1f + h * 1.2f * i / 60f; return new Vector2(PathPx(py), py); }).ToArray();
        // The wider, darker stroke goes down first; the narrower one over it leaves just a rim
        // showing on both sides.
        g.Shape((x, y) => Sdf.Stroke(x, y, pts, 0.72f * ppu), look.PathEdge.WithA(0.9f), soft: 2f);
        g.Shape((x, y) => Sdf.Stroke(x, y, pts, 0.6f * ppu), (x, y) =>
        {
            // The noise blends a lighter and a darker shade of the path's colour, which gives the
            // ground a worn look without a second texture.
            float n = UiPainter.Noise(x * 0.08f, y * 0.08f);
            return Rgba.Mix(look.Path.Lighten(0.12f), look.Path.Scale(0.92f), n);
        });
        // pebbles and tracks on the path
        for (int i = 0; i < 40; i++)
        {
            // Stones lie within 0.2 units of the centre line, well inside the path. Their r runs
            // from 1.5 to 4 px at 80 px a unit, so the widest reaches 5.6 px sideways and fits the
            // 8 px box given to Shape.
            float py = h * Hash(i, 41), px = PathPx(py) + (Hash(43, i) - 0.5f) * 0.4f * ppu, r = (1.5f + 2.5f * Hash(i, 47)) * ppu / 80f;
            g.Shape((x, y) => Sdf.Ellipse(x, y, px, py, r * 1.4f, r), look.PathEdge.WithA(0.55f), px - 8, py - 8, px + 8, py + 8);
        }

        // The distance is measured along the row, not square to the path, and the margin is in map
        // units. Where the path runs slantwise, the true gap is smaller than the margin.
        bool OffPath(float px, float py, float margin) => MathF.Abs(px - PathPx(py)) > margin * ppu;
        // Everything near an edge is drawn again one tile away, so the pattern wraps.
        void Wrap(float py, float reach, Action<float> draw) { draw(py); if (py < reach) draw(py + h); if (py > h - reach) draw(py - h); }

        // tufts of grass (or snow drifts)
        for (int i = 0; i < 110; i++)
        {
            // s is 6 px at 80 px a unit. The same ppu / 80 factor scales the other scattered
            // things, so a larger raster shows the same picture.
            float fx = w * Hash(i, 21), fy = h * Hash(23, i), s = 6 * ppu / 80f;
            // Spots on the path are dropped rather than moved, so fewer than 110 tufts may appear.
            if (!OffPath(fx, fy, 0.45f)) continue;
            // A tuft rooted at row 4 of a 600 px tile has tips above the top edge. Its second copy
            // at row 604 puts those tips at the bottom, where the tile above continues.
            Wrap(fy, 10, py =>
            {
                if (season == Season.Winter)
                    g.Shape((x, y) => Sdf.Ellipse(x, y, fx, py, s * 1.6f, s * 0.5f), Rgba.Hex(0xB8CCE4).WithA(0.7f), fx - 14, py - 8, fx + 14, py + 8, soft: 2f);
                else
                    g.Shape((x, y) => MathF.Min(Sdf.Segment(x, y, new(fx, py), new(fx - s * 0.5f, py - s)), Sdf.Segment(x, y, new(fx, py), new(fx + s * 0.5f, py - s))) - 1.2f,
                        look.Tuft.WithA(0.65f), fx - s, py - s - 2, fx + s, py + 2);
            });
        }
        // flowers, fallen leaves or berries
        for (int i = 0; i < 46; i++)
        {
            // x stays between 6% and 94% of the width because only top and bottom wrap; a flower
            // cut by a side would have no other half.
            float fx = w * (0.06f + 0.88f * Hash(i, 3)), fy = h * Hash(7, i), s = (7 + 4 * Hash(i, 11)) * ppu / 80f;
            if (!OffPath(fx, fy, 0.6f)) continue;
            // Colours go round by index, so i % 3 also tells which of a season's three colours c
            // is. The berry test below depends on this.
            var c = look.Flowers[i % look.Flowers.Length];
            Wrap(fy, 2 * s, py =>
            {
                if (season == Season.Autumn)
                {
                    // The angle hangs on i alone, so both copies of a wrapped leaf turn the same
                    // way and their halves match at the seam.
                    float a = Hash(i, 13) * MathF.Tau;
                    UiPainter.Leaf(g, fx, py, s * 2.2f, a, c);
                }
                else if (season == Season.Winter)
                {
                    // With three winter colours, i % 3 == 2 is exactly when c is the third one,
                    // the red. The other two thirds become white snow dots and ignore c.
                    // Reordering or adding winter colours would change the berries' colour.
                    if (i % 3 == 2)
                    {
                        // holly berries
                        for (int j = 0; j < 3; j++) { float bx = fx + (j - 1) * s * 0.45f, by = py + (j == 1 ? -s * 0.3f : 0); g.Shape((x, y) => Sdf.Circle(x, y, bx, by, s * 0.3f), c, bx - s, by - s, bx + s, by + s); }
                    }
                    else g.Shape((x, y) => Sdf.Circle(x, y, fx, py, s * 0.45f), Rgba.Hex(0xFFFFFF).WithA(0.9f), fx - s, py - s, fx + s, py + s, soft: 2f);
                }
                else
                {
                    // Five petals stand a fifth of a turn apart, 1.2566 being about Tau / 5.
                    for (int j = 0; j < 5; j++)
                    {
                        float a = j * 1.2566f, px = fx + MathF.Cos(a) * s * 0.45f, pyy = py + MathF.Sin(a) * s * 0.45f;
                        g.Shape((x, y) => Sdf.Circle(x, y, px, pyy, s * 0.35f), c, px - s, pyy - s, px + s, pyy + s);
                    }
                    // The centre is painted last, so it covers the place where the petals meet.
                    g.Shape((x, y) => Sdf.Circle(x, y, fx, py, s * 0.28f), Rgba.Hex(0xF0A020), fx - s, py - s, fx + s, py + s);
                }
            });
        }
        // bushes, stumps, mushrooms, pumpkins or pines, kept clear of the path
        for (int i = 0; i < 9; i++)
        {
            // Even props stand on the left and odd ones on the right. Prop also reads i, so the
            // side and the kind are linked: in winter the pines are all on the left and the
            // snowmen on the right.
            bool left = i % 2 == 0;
            // The height is evenly spaced instead of random, so props cannot pile up. In a 600 px
            // tile the first is at row 33 and the last at row 567.
            float fx = left ? w * (0.08f + 0.14f * Hash(i, 61)) : w * (0.78f + 0.14f * Hash(i, 61)), fy = h * ((i + 0.5f) / 9f), s = (14 + 6 * Hash(i, 67)) * ppu / 80f;
            if (!OffPath(fx, fy, 0.9f)) continue;
            // The reach of 3 * s is 42 to 60 px at 80 px a unit, so the first and last props of a
            // 600 px tile are drawn on both sides of the seam.
            Wrap(fy, 3 * s, py => Prop(g, season, i, fx, py, s, look));
        }
    }

    /// <summary>
    /// cx and cy are the prop's middle in pixels and s its size; every part is placed as a multiple
    /// of s. i selects the variant and must be the same for both wrapped copies.
    /// </summary>
    static void Prop(Raster g, Season season, int i, float cx, float cy, float s, Look look)
    {
        // a soft shadow under every prop
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx, cy + s * 0.55f, s * 1.2f, s * 0.32f), new Rgba(0.1f, 0.15f, 0.05f, 0.22f), cx - 2 * s, cy - s, cx + 2 * s, cy + 2 * s, soft: 4f);
        // Guarded cases stand before the general ones, and what no guard takes ends in the default
        // bush. In summer i = 0, 1, 2 gives mushroom, stump, bush; in spring only every third prop
        // is a mushroom. Winter never reaches the default, as its second case has no guard.
        switch (season)
        {
            case Season.Winter when i % 2 == 0:
                {
                    // a small snowy pine
                    for (int k = 0; k < 3; k++)
                    {
                        // The tiers go from the tip down, each lower and wider: the half-width
                        // grows from 0.45 s to 1.01 s. Later tiers overlap the foot of the one
                        // above.
                        float ty = cy - s * (1.3f - 0.55f * k), hw = s * (0.45f + 0.28f * k);
                        var tri = new[] { new Vector2(cx, ty - s * 0.55f), new Vector2(cx + hw, ty + s * 0.35f), new Vector2(cx - hw, ty + s * 0.35f) };
                        g.Shape((x, y) => Sdf.Polygon(x, y, tri), look.Bush, cx - 2 * s, cy - 3 * s, cx + 2 * s, cy + 2 * s);
                        // The larger of two distances is the overlap of two shapes, here the
                        // triangle and everything above ty - 0.1 s. That leaves snow on the upper
                        // half of the tier.
                        g.Shape((x, y) => MathF.Max(Sdf.Polygon(x, y, tri), y - (ty - s * 0.1f)), Rgba.Hex(0xFFFFFF).WithA(0.9f), cx - 2 * s, cy - 3 * s, cx + 2 * s, cy + 2 * s);
                    }
                    g.Shape((x, y) => Sdf.RoundBox(x, y, cx, cy + s * 0.55f, s * 0.14f, s * 0.2f, 2), Rgba.Hex(0x6A4226));
                    break;
                }
            case Season.Winter:
                {
                    // a snowman
                    g.Shape((x, y) => Sdf.Circle(x, y, cx, cy + s * 0.2f, s * 0.55f), Rgba.Hex(0xFFFFFF), cx - s, cy - s, cx + s, cy + s);
                    g.Shape((x, y) => Sdf.Circle(x, y, cx, cy - s * 0.55f, s * 0.38f), Rgba.Hex(0xF6FAFF), cx - s, cy - 2 * s, cx + s, cy);
                    g.Shape((x, y) => Sdf.Polygon(x, y, new[] { new Vector2(cx, cy - s * 0.6f), new Vector2(cx + s * 0.4f, cy - s * 0.52f), new Vector2(cx, cy - s * 0.45f) }), Rgba.Hex(0xF08A24));
                    g.Shape((x, y) => MathF.Min(Sdf.Circle(x, y, cx - s * 0.13f, cy - s * 0.7f, s * 0.06f), Sdf.Circle(x, y, cx + s * 0.13f, cy - s * 0.7f, s * 0.06f)), Rgba.Hex(0x2A1608));
                    // The scarf lies in the band where the head and body circles overlap, and
                    // hides their join because it is painted last.
                    g.Shape((x, y) => Sdf.RoundBox(x, y, cx, cy - s * 0.25f, s * 0.42f, s * 0.07f, 3), Rgba.Hex(0xD94A4A));
                    break;
                }
            case Season.Autumn when i % 3 == 0:
                {
                    // a pumpkin
                    for (int k = -1; k <= 1; k++)
                        g.Shape((x, y) => Sdf.Ellipse(x, y, cx + k * s * 0.32f, cy, s * 0.42f, s * 0.5f), Rgba.Hex(0xE8802A).Scale(k == 0 ? 1.05f : 0.92f), cx - 2 * s, cy - s, cx + 2 * s, cy + s);
                    g.Shape((x, y) => Sdf.RoundBox(x, y, cx, cy - s * 0.55f, s * 0.07f, s * 0.15f, 2), Rgba.Hex(0x5A7A2A));
                    break;
                }
            case Season.Spring or Season.Summer when i % 3 == 0:
                {
                    // a red mushroom
                    g.Shape((x, y) => Sdf.RoundBox(x, y, cx, cy + s * 0.2f, s * 0.22f, s * 0.38f, s * 0.15f), Rgba.Hex(0xFBEBD0), cx - s, cy - s, cx + s, cy + 2 * s);
                    // Cutting the ellipse at its own middle height leaves a dome with a flat
                    // underside, painted over the top of the stalk.
                    g.Shape((x, y) => MathF.Max(Sdf.Ellipse(x, y, cx, cy - s * 0.05f, s * 0.75f, s * 0.55f), y - (cy - s * 0.05f)), Rgba.Hex(0xE8483A), cx - 2 * s, cy - 2 * s, cx + 2 * s, cy + s);
                    // The smaller of two distances joins the shapes, so both spots are filled in
                    // one call.
                    g.Shape((x, y) => MathF.Min(Sdf.Circle(x, y, cx - s * 0.3f, cy - s * 0.3f, s * 0.12f), Sdf.Circle(x, y, cx + s * 0.25f, cy - s * 0.4f, s * 0.1f)), new Rgba(1, 1, 1, 0.9f), cx - s, cy - s, cx + s, cy);
                    break;
                }
            case Season.Summer when i % 3 == 1:
                {
                    // a tree stump
                    g.Shape((x, y) => Sdf.RoundBox(x, y, cx, cy + s * 0.1f, s * 0.45f, s * 0.4f, s * 0.1f), Rgba.Hex(0x8A5A30));
                    g.Shape((x, y) => Sdf.Ellipse(x, y, cx, cy - s * 0.3f, s * 0.45f, s * 0.16f), Rgba.Hex(0xE8C08A));
                    // Taking the absolute distance and subtracting 1 turns the filled ellipse into
                    // an outline about 2 px wide, the growth ring.
                    g.Shape((x, y) => MathF.Abs(Sdf.Ellipse(x, y, cx, cy - s * 0.3f, s * 0.25f, s * 0.08f)) - 1, Rgba.Hex(0xB98450));
                    break;
                }
            default:
                {
                    // a round bush
                    var c = look.Bush;
                    for (int j = 0; j < 3; j++)
                    {
                        // The middle ball is larger and sits a quarter of s higher, which gives
                        // the bush its rounded top. by and r also set the light-to-dark range, so
                        // each ball is shaded over its own height.
                        float bx = cx + (j - 1) * s * 0.55f, by = cy - (j == 1 ? s * 0.25f : 0), r = s * (j == 1 ? 0.6f : 0.45f);
                        g.Shape((x, y) => Sdf.Circle(x, y, bx, by, r), (x, y) => Rgba.Mix(c.Lighten(0.18f), c.Scale(0.78f), Smooth(by - r, by + r, y)), bx - r - 2, by - r - 2, bx + r + 2, by + r + 2);
                    }
                    if (season == Season.Spring)
                        for (int j = 0; j < 4; j++) { float bx = cx + (Hash(i, j) - 0.5f) * s, by = cy - s * 0.2f + (Hash(j, i) - 0.5f) * s * 0.5f; g.Shape((x, y) => Sdf.Circle(x, y, bx, by, s * 0.1f), Rgba.Hex(0xFFE0EC), bx - 4, by - 4, bx + 4, by + 4); }
                    break;
                }
        }
    }

    /// <summary>A stream across the map between two seasons, with the path's wooden bridge.</summary>
    public static void River(Raster g)
    {
        float w = g.W, h = g.H, ppu = w / 6f, cy = h / 2;
        // side is -1 for the upper bank and 1 for the lower. It also shifts the wave, so the two
        // banks do not run parallel.
        float Bank(float x, float side) => cy + side * (h * 0.2f + 5 * MathF.Sin(x * 0.04f + side));
        // The mud reaches 6 px beyond the water on both sides and fades over its outer 4 px. The
        // water painted next covers the middle and leaves a muddy edge.
        g.Paint((x, y) => y > Bank(x, -1) - 6 && y < Bank(x, 1) + 6 ? Math.Clamp(MathF.Min(y - (Bank(x, -1) - 6), Bank(x, 1) + 6 - y) / 4, 0, 1) : 0, (_, _) => Rgba.Hex(0x6A5A3A).WithA(0.7f));
        g.Paint((x, y) => y > Bank(x, -1) && y < Bank(x, 1) ? Math.Clamp(MathF.Min(y - Bank(x, -1), Bank(x, 1) - y) / 2, 0, 1) : 0, (x, y) =>
        {
            float ripple = 0.5f + 0.5f * MathF.Sin(x * 0.08f + y * 0.3f);
            return Rgba.Mix(Rgba.Hex(0x7FCBEA), Rgba.Hex(0x4FA6D6), Smooth(cy - h * 0.2f, cy + h * 0.2f, y)).Lighten(0.12f * ripple);
        });
        for (int i = 0; i < 14; i++)
        {
            // Highlights stay within 0.125 h of the middle, while the banks lie about 0.2 h away.
            float fx = w * Hash(i, 77), fy = cy + (Hash(79, i) - 0.5f) * h * 0.25f;
            g.Shape((x, y) => Sdf.Ellipse(x, y, fx, fy, 12, 1.6f), new Rgba(1, 1, 1, 0.55f), fx - 16, fy - 4, fx + 16, fy + 4, soft: 1.5f);
        }
        // the bridge where the path crosses, laid along the path's slope
        float bx = w / 2 + MapPath.X(0) * ppu;
        const float eps = 0.01f;
        // A central difference gives the path's sideways change per unit of height, about 1.5
        // here.
        float slope = (MapPath.X(eps) - MapPath.X(-eps)) / (2 * eps);
        // The -1 is one step up the map, which is one step towards smaller rows. d runs along the
        // bridge, about (0.83, -0.55), and n across it.
        var d = Vector2.Normalize(new Vector2(slope, -1));
        var n = new Vector2(-d.Y, d.X);
        // A slanting bridge needs more length to cover the same rows, so the length is divided by
        // the vertical part of d. It spans about 0.57 h against 0.4 h of water. The floor of 0.5
        // stops a nearly level path from stretching it without end.
        float len = h * 0.92f / MathF.Max(0.5f, MathF.Abs(d.Y)) * 0.62f, half = 0.33f * ppu;
        // Turns a pixel into the bridge's own axes, X along and Y across, so deck, planks and
        // rails can be plain upright boxes.
        Vector2 Local(float x, float y) { var p = new Vector2(x - bx, y - cy); return new Vector2(Vector2.Dot(p, d), Vector2.Dot(p, n)); }
        // Sampling 3 px up and to the left moves the shadow 3 px down and to the right.
        g.Shape((x, y) => { var q = Local(x - 3, y - 3); return Sdf.RoundBox(q.X, q.Y, 0, 0, len / 2, half, 6); }, new Rgba(0.15f, 0.1f, 0.05f, 0.3f), soft: 4f);
        // This dark base shows through as the gaps between the planks.
        g.Shape((x, y) => { var q = Local(x, y); return Sdf.RoundBox(q.X, q.Y, 0, 0, len / 2, half, 6); }, UiPainter.WoodDark);
        int planks = 7;
        for (int i = 0; i < planks; i++)
        {
            // pu is the plank's middle and ph half its length. With len = 148 the pitch is 20, the
            // first plank sits at -60, and ph = 8.5 leaves a 3 px gap between neighbours.
            float pu = -len / 2 + 4 + (len - 8) * (i + 0.5f) / planks, ph = (len - 8) / planks / 2 - 1.5f;
            // The lambdas of a for loop share its variable; the copy gives each plank a fixed
            // number to shift its grain by.
            int k = i;
            g.Shape((x, y) => { var q = Local(x, y); return Sdf.RoundBox(q.X, q.Y, pu, 0, ph, half - 4, 2); }, (x, y) => { var q = Local(x, y); return Rgba.Mix(Rgba.Hex(0xC27A3E), Rgba.Hex(0x9A5B2E), UiPainter.Noise(q.Y * 0.05f, q.X * 0.4f + k)); });
        }
        foreach (float side in new[] { -1f, 1f })
            g.Shape((x, y) => { var q = Local(x, y); return Sdf.RoundBox(q.X, q.Y, 0, side * (half + 2), len / 2 - 2, 3.5f, 3); }, Rgba.Hex(0x7A4A26));
    }

    /// <summary>A tree crown for the far layer along the map's sides.</summary>
    public static void Crown(Raster g, Season season)
    {
        // c serves as the middle in both directions, so the raster is taken to be square.
        float w = g.W, c = w / 2, s = w * 0.42f;
        if (season == Season.Winter)
        {
            for (int k = 0; k < 4; k++)
            {
                float ty = w * (0.12f + 0.2f * k), hw = s * (0.35f + 0.2f * k);
                var tri = new[] { new Vector2(c, ty - s * 0.2f), new Vector2(c + hw, ty + s * 0.45f), new Vector2(c - hw, ty + s * 0.45f) };
                g.Shape((x, y) => Sdf.Polygon(x, y, tri), (x, y) => Rgba.Mix(Rgba.Hex(0x3F7A5A), Rgba.Hex(0x24503A), Smooth(c - hw, c + hw, x)));
                // The same cut as on the small pine: only the part of the tier above this line
                // turns white.
                g.Shape((x, y) => MathF.Max(Sdf.Polygon(x, y, tri), y - (ty + s * 0.05f)), Rgba.Hex(0xF4F8FF).WithA(0.95f));
            }
            return;
        }
        // Winter has already returned, so the fallback arm stands for autumn.
        var (a, b) = season switch
        {
            Season.Spring => (Rgba.Hex(0x8ED16A), Rgba.Hex(0xFFC4DA)),
            Season.Summer => (Rgba.Hex(0x5DB040), Rgba.Hex(0x3F8A2A)),
            _ => (Rgba.Hex(0xE8802A), Rgba.Hex(0xC9452A)),
        };
        g.Shape((x, y) => Sdf.Circle(x, y, c + 6, c + 8, s), new Rgba(0.1f, 0.2f, 0.05f, 0.25f), soft: 10f);
        for (int i = 0; i < 7; i++)
        {
            // Seven balls at steps of 0.9 radians reach 5.4, nearly a full turn, and their radii
            // go round 0.5, 0.58 and 0.66 of s, so the outline is uneven.
            float ang = i * 0.9f, bx = c + MathF.Cos(ang) * s * 0.42f, by = c + MathF.Sin(ang) * s * 0.38f, r = s * (0.5f + 0.08f * (i % 3));
            var leaf = i % 2 == 0 ? a : Rgba.Mix(a, b, 0.55f);
            // Adding part of the x offset tilts the shading, so the light seems to come from the
            // upper left.
            g.Shape((x, y) => Sdf.Circle(x, y, bx, by, r), (x, y) => Rgba.Mix(leaf.Lighten(0.2f), leaf.Scale(0.78f), Smooth(by - r, by + r, y + (x - bx) * 0.3f)), bx - r - 2, by - r - 2, bx + r + 2, by + r + 2);
        }
        if (season == Season.Spring)
            for (int i = 0; i < 14; i++) { float bx = c + (Hash(i, 5) - 0.5f) * s * 1.5f, by = c + (Hash(5, i) - 0.5f) * s * 1.3f; g.Shape((x, y) => Sdf.Circle(x, y, bx, by, s * 0.07f), Rgba.Hex(0xFFF0F6), bx - 9, by - 9, bx + 9, by + 9); }
    }

    /// <summary>Small drifting things: a petal, a green leaf, an autumn leaf, a snowflake.</summary>
    public static void Drift(Raster g, Season season)
    {
        float w = g.W, c = w / 2;
        switch (season)
        {
            case Season.Spring:
                g.Shape((x, y) => Sdf.Ellipse(x, y, c, c, w * 0.36f, w * 0.2f, 0.6f), (x, y) => Rgba.Mix(Rgba.Hex(0xFFE0EC), Rgba.Hex(0xFF9EC0), Smooth(0, w, x)));
                break;
            case Season.Summer: UiPainter.Leaf(g, w * 0.15f, w * 0.8f, w * 0.8f, -0.8f, Rgba.Hex(0x7CC24B)); break;
            case Season.Autumn: UiPainter.Leaf(g, w * 0.15f, w * 0.8f, w * 0.8f, -0.8f, Rgba.Hex(0xF08A2A)); break;
            default:
                for (int i = 0; i < 3; i++)
                {
                    // Three lines through the centre, 60 degrees apart, make the six arms.
                    float a = i * MathF.PI / 3;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * w * 0.4f;
                    g.Shape((x, y) => Sdf.Segment(x, y, new Vector2(c, c) - d, new Vector2(c, c) + d) - w * 0.05f, Rgba.Hex(0xFFFFFF));
                }
                g.Shape((x, y) => Sdf.Circle(x, y, c, c, w * 0.1f), Rgba.Hex(0xE8F4FF));
                break;
        }
    }

    /// <summary>A soft white cloud for the home sky.</summary>
    public static void Cloud(Raster g)
    {
        float w = g.W, h = g.H;
        // The three lobes are joined into one shape before painting. Painted singly, their
        // part-transparent colour would show darker overlaps.
        g.Shape((x, y) => MathF.Min(MathF.Min(Sdf.Ellipse(x, y, w * 0.5f, h * 0.66f, w * 0.42f, h * 0.24f), Sdf.Circle(x, y, w * 0.36f, h * 0.5f, h * 0.3f)), Sdf.Circle(x, y, w * 0.58f, h * 0.42f, h * 0.36f)),
            (x, y) => Rgba.Mix(Rgba.Hex(0xFFFFFF), Rgba.Hex(0xE2EEF8), Smooth(h * 0.2f, h * 0.9f, y)).WithA(0.92f), soft: 3f);
    }

    /// <summary>The clock badge of the timed levels.</summary>
    public static void Clock(Raster g)
    {
        float w = g.W, c = w / 2, r = w / 2 - 3;
        g.Shape((x, y) => Sdf.Circle(x, y, c, c, r), UiPainter.WoodDark);
        // A face 3 px smaller than the disc below leaves a wooden rim of that width.
        g.Shape((x, y) => Sdf.Circle(x, y, c, c, r - 3), (x, y) => Rgba.Mix(Rgba.Hex(0xFFFFFF), Rgba.Hex(0xE6F0FA), Smooth(0, w, y)));
        for (int i = 0; i < 12; i++)
        {
            // Angle 0 points right, so i = 0, 3, 6 and 9 fall on three, six, nine and twelve
            // o'clock and get the larger dots.
            float a = i * MathF.Tau / 12, x0 = c + MathF.Cos(a) * (r - 7), y0 = c + MathF.Sin(a) * (r - 7);
            g.Shape((x, y) => Sdf.Circle(x, y, x0, y0, i % 3 == 0 ? 2.2f : 1.2f), Rgba.Hex(0x5A3216));
        }
        // Subtracting 2.4 from the distance to a line gives a hand 4.8 px thick with round ends.
        g.Shape((x, y) => Sdf.Segment(x, y, new Vector2(c, c), new Vector2(c, c - r * 0.6f)) - 2.4f, Rgba.Hex(0x3B2A1A));
        g.Shape((x, y) => Sdf.Segment(x, y, new Vector2(c, c), new Vector2(c + r * 0.45f, c + r * 0.1f)) - 2.4f, Rgba.Hex(0xD94A2A));
        // The hub goes on last to cover the joint of the two hands.
        g.Shape((x, y) => Sdf.Circle(x, y, c, c, 3.2f), Rgba.Hex(0x3B2A1A));
    }

    /// <summary>The keyboard focus: a warm glowing rounded frame; nine-sliceable.</summary>
    public static void FocusRing(Raster g)
    {
        float w = g.W, h = g.H;
        // The band follows a rounded box set 10 px in, which leaves room for the glow. The
        // corners' curve ends 34 px from each side, so nine-slice margins must be at least that
        // wide.
        g.Shape((x, y) => MathF.Abs(Sdf.RoundBox(x, y, w / 2, h / 2, w / 2 - 10, h / 2 - 10, 24)) - 5, new Rgba(1, 0.85f, 0.3f, 0.45f), soft: 6f);
        // A thinner, solid line on the same outline makes the bright core of the glow.
        g.Shape((x, y) => MathF.Abs(Sdf.RoundBox(x, y, w / 2, h / 2, w / 2 - 10, h / 2 - 10, 24)) - 2.2f, Rgba.Hex(0xFFF3B0));
    }
}
