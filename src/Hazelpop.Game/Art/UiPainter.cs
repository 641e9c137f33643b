/*
 * Paints interface sprites onto a Raster whose size the caller chooses. Each drawing stacks layers
 * back to front, typically shadow, dark outline, shaded face and highlight, so reordering calls
 * changes what is hidden. Outlines mostly come from painting the same distance function slightly
 * enlarged and dark before the face. Lettering and Icon first compose one distance function out of
 * many strokes; it is baked because two layers read it. Hash, Noise and Leaf also serve the
 * scenery, and the class keeps no state beyond its fixed colours.
 */
using System.Numerics;

namespace Hazelpop.Game.Art;

/// <summary>Panels, buttons, bars, icons, the launcher and the ready-go sign.</summary>
internal static class UiPainter
{
    internal static readonly Rgba Wood = Rgba.Hex(0x9A5B2E);
    internal static readonly Rgba WoodDark = Rgba.Hex(0x5A3216);
    internal static readonly Rgba Parchment = Rgba.Hex(0xFFF4DC);

    /// <summary>
    /// The curve levels off at both ends, so a gradient shows no crease where it starts or stops.
    /// </summary>
    static float Smooth(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>
    /// Scrambles two integers into a repeatable value from 0 to 1. Overflow is part of the mixing,
    /// hence unchecked. The two multipliers differ, so Hash(3, 7) and Hash(7, 3) are unrelated,
    /// which callers use to get a second value. Hash(0, 0) is exactly 0.
    /// </summary>
    internal static float Hash(int x, int y) { unchecked { uint h = (uint)(x * 374761393 + y * 668265263); h = (h ^ (h >> 13)) * 1274126177; return (h ^ (h >> 16)) / (float)uint.MaxValue; } }

    /// <summary>Smooth value noise in 0..1.</summary>
    internal static float Noise(float x, float y)
    {
        // Floor, not a plain cast, keeps negative coordinates in the right cell: -0.3 belongs to
        // cell -1 with fraction 0.7.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Easing the fractions hides the cell borders, where plain linear blending would show
        // creases.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        // Blends the four corner values. At fx = fy = 1 the terms cancel down to d, the far
        // corner, so neighbouring cells meet without a step.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>A parchment card with a wooden rim and a soft drop shadow; nine-sliceable.</summary>
    public static void Panel(Raster g)
    {
        // The margin leaves room for the shadow. Its lower edge is at h - 6 + 2 = h - 4 and its
        // ramp adds 2.5 pixels, which ends inside the raster. Margin and corner radius take 30
        // pixels, so a slice border must be at least that wide to keep the corners whole.
        float w = g.W, h = g.H, m = 6;
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, h / 2 + 2, w / 2 - m, h / 2 - m, 24), new Rgba(0.2f, 0.1f, 0.02f, 0.35f), soft: 5f);
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, h / 2, w / 2 - m, h / 2 - m, 24), WoodDark);
        // Insets of 3, 10 and 12 pixels leave bands of dark outline, light wood and a thin dark
        // line around the parchment. The radii shrink along with the insets to keep the corners
        // roughly parallel.
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, h / 2, w / 2 - m - 3, h / 2 - m - 3, 21), (x, y) => Rgba.Mix(Wood.Lighten(0.25f), Wood, Smooth(m, h - m, y)));
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, h / 2, w / 2 - m - 10, h / 2 - m - 10, 15), WoodDark.WithA(0.7f));
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, h / 2, w / 2 - m - 12, h / 2 - m - 12, 13), (x, y) => Rgba.Mix(Parchment, Rgba.Hex(0xF7E2B8), Smooth(0, h, y)));
    }

    /// <summary>
    /// Hover changes only the face colour from Normal, Pressed also moves the face down, and
    /// Disabled greys the edge and dims the gloss.
    /// </summary>
    public enum Look { Normal, Hover, Pressed, Disabled }

    /// <summary>A rounded, raised button face; nine-sliceable.</summary>
    public static void Button(Raster g, Look look)
    {
        float w = g.W, h = g.H;
        var face = look switch
        {
            Look.Hover => Rgba.Hex(0xFFB84A),
            Look.Pressed => Rgba.Hex(0xE98A14),
            Look.Disabled => Rgba.Hex(0xB8ADA2),
            _ => Rgba.Hex(0xFFA22E),
        };
        // lip is the strip of side visible under the face. The face is h - 12 pixels tall either
        // way (h - 3 - 6 - 3 or h - 3 - 2 - 7), so pressing slides it down by 4 pixels without
        // resizing it, while the bottom edge stays put.
        float lip = look == Look.Pressed ? 2 : 6, top = look == Look.Pressed ? 7 : 3;
        float bottom = h - 3, rad = 20;
        float cyFace = (top + bottom - lip) / 2, hhFace = (bottom - lip - top) / 2;
        var edge = look == Look.Disabled ? Rgba.Hex(0x6E6258) : Rgba.Hex(0x7A3A0A);
        // The edge spans face and lip together; the next two layers sit 2.5 pixels inside it and
        // let it show as an outline.
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, (top + bottom) / 2, w / 2 - 3, (bottom - top) / 2, rad), edge);
        // Fills the full height in a darker tone. The face painted next stops lip pixels higher,
        // and what remains visible is the lip.
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, (top + bottom) / 2, w / 2 - 5.5f, (bottom - top) / 2 - 2.5f, rad - 2), face.Scale(0.72f));
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, cyFace, w / 2 - 5.5f, hhFace - 2.5f, rad - 2), (x, y) => Rgba.Mix(face.Lighten(0.3f), face, Smooth(top, bottom - lip, y)));
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, top + 2.5f + hhFace * 0.42f, w / 2 - 14, hhFace * 0.32f, 8), new Rgba(1, 1, 1, look == Look.Disabled ? 0.2f : 0.38f), soft: 2f);
    }

    /// <summary>The star bar's frame: a dark wooden groove with a light rim; nine-sliceable.</summary>
    public static void BarFrame(Raster g)
    {
        // The radius equals half the height of the outer box, which makes the ends semicircles.
        // Each inner box gives up as many pixels of radius as of size, so the rims stay evenly
        // thick.
        float w = g.W, h = g.H, r = h / 2 - 2;
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, h / 2, w / 2 - 2, h / 2 - 2, r), WoodDark);
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, h / 2, w / 2 - 5, h / 2 - 5, r - 3), Parchment.Scale(0.97f));
        // Dark at the top and lighter below, the reverse of the raised shapes, so it reads as
        // hollow.
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, h / 2, w / 2 - 8, h / 2 - 8, r - 6), (x, y) => Rgba.Mix(Rgba.Hex(0x3E2412), Rgba.Hex(0x6A4226), Smooth(6, h - 6, y)));
    }

    /// <summary>The bar's fill: a golden capsule with soft diagonal stripes.</summary>
    public static void BarFill(Raster g, bool long_)
    {
        float w = g.W, h = g.H, r = h / 2 - 1;
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, h / 2, w / 2 - 1, h / 2 - 1, r), (x, y) =>
        {
            // With long_ set, the base colour changes along the bar: the first argument to Hsv
            // falls from 0.08 at the left to 0.01 at the right. Otherwise it is one gold
            // throughout.
            var a = long_ ? BubblePainter.Hsv(0.08f - 0.07f * x / w, 0.8f, 1f) : Rgba.Hex(0xFFC02E);
            var c = Rgba.Mix(a.Lighten(0.45f), a.Scale(0.85f), Smooth(1, h - 1, y));
            // x + y is constant along a diagonal, and 0.35 per pixel repeats the stripe about
            // every 18 pixels.
            float stripe = 0.5f + 0.5f * MathF.Sin((x + y) * 0.35f);
            return Rgba.Mix(c, c.Lighten(0.3f), 0.35f * stripe);
        });
        g.Shape((x, y) => Sdf.RoundBox(x, y, w / 2, h * 0.3f, w / 2 - r * 0.7f, h * 0.1f, h * 0.1f), new Rgba(1, 1, 1, 0.5f), soft: 1.5f);
    }

    /// <summary>The wooden stump the loaded bubble sits on: its top ring is at the sprite's centre.</summary>
    public static void Launcher(Raster g)
    {
        float w = g.W, h = g.H, cx = w / 2, cy = h / 2;
        // Half the width of the top ring; the other parts of the stump are sized from it.
        float tw = w * 0.36f;
        // leaves behind
        Leaf(g, cx - tw * 0.95f, cy + 0.02f * h, 0.2f * w, -2.6f, Rgba.Hex(0x6DB33F));
        Leaf(g, cx + tw * 0.95f, cy + 0.02f * h, 0.2f * w, -0.5f, Rgba.Hex(0x7CC24B));
        Func<float, float, float> trunk = (x, y) =>
        {
            // t is 0 at the ring and 1 at the bottom of the sprite. Squaring it keeps the sides
            // nearly straight at first and flares them by 18% at the foot.
            float t = Math.Clamp((y - cy) / (h - cy), 0, 1);
            float half = tw * (1 + 0.18f * t * t);
            // The outer maximum cuts the trunk off at cy above and 6 pixels short of the sprite's
            // bottom.
            return MathF.Max(MathF.Abs(x - cx) - half, MathF.Max(cy - y, y - (h - 6)));
        };
        // Trunk and ring are joined before growing by 3 pixels, so one outline runs around both
        // and no line crosses where they meet.
        g.Shape((x, y) => MathF.Min(trunk(x, y), Sdf.Ellipse(x, y, cx, cy, tw, tw * 0.36f)) - 3, WoodDark);
        g.Shape(trunk, (x, y) =>
        {
            // Noise changes six times faster across than down, which draws it out into upright
            // streaks.
            float bark = Noise((x - cx) * 0.12f, y * 0.02f);
            float side = (x - cx) / tw;
            // The share of dark wood is 0.25 in the middle and can reach 0.25 + 0.4 + 0.35 = 1 at
            // the side of the ring.
            return Rgba.Mix(Wood.Lighten(0.1f), WoodDark, 0.25f + 0.4f * MathF.Abs(side) + 0.35f * bark);
        });
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx, cy, tw, tw * 0.36f), Rgba.Hex(0xE8C08A));
        for (int i = 1; i <= 3; i++)
        {
            float k = i / 4f;
            // The absolute value turns a filled ellipse into a line along its edge, here 2.4
            // pixels thick. k is 0.25, 0.5 and 0.75, so the rings stay inside the top.
            g.Shape((x, y) => MathF.Abs(Sdf.Ellipse(x, y, cx, cy, tw * k, tw * 0.36f * k)) - 1.2f, Rgba.Hex(0xB98450).WithA(0.8f));
        }
        g.Shape((x, y) => Sdf.Ellipse(x, y, cx, cy + 2, tw * 0.8f, tw * 0.26f), new Rgba(0.25f, 0.12f, 0.04f, 0.25f), soft: 4f);
        // a hazelnut at its foot
        FigurePainter.Hazelnut(g, cx + tw * 1.05f, h - 0.12f * h, 0.09f * w);
    }

    /// <summary>
    /// The field's side edge: a strip of bark like the stumps' with a vine winding down it. Drawn for the
    /// left side (the field is on the right); the right side uses it mirrored.
    /// </summary>
    public static void FieldEdge(Raster g)
    {
        float w = g.W, h = g.H;
        // The bark fills 18% to 86% of the width; the transparent rest gives the leaves room to
        // stick out.
        float bark0 = w * 0.18f, bark1 = w * 0.86f;
        // The distance depends on x alone, so the strip runs through the full height without ends.
        g.Shape((x, y) => MathF.Max(bark0 - 3 - x, x - bark1 - 3), WoodDark);
        g.Shape((x, y) => MathF.Max(bark0 - x, x - bark1), (x, y) =>
        {
            float grain = Noise(x * 0.35f, y * 0.025f);
            float across = (x - bark0) / (bark1 - bark0);
            // across is 0 at the left edge of the bark and 1 at the right. The wood is lightest at
            // 0.45 and darkens to either side.
            var c = Rgba.Mix(Wood.Lighten(0.12f), WoodDark, 0.2f + 0.45f * MathF.Abs(across - 0.45f) * 2 * 0.5f + 0.35f * grain);
            // furrows running down the bark
            float furrow = MathF.Abs(MathF.Sin(x * 0.55f + 2.2f * Noise(1.3f, y * 0.01f)));
            // Smooth passes only furrow values above 0.85, so the wave leaves narrow dark lines
            // instead of broad bands.
            return Rgba.Mix(c, WoodDark, 0.35f * Smooth(0.85f, 1f, furrow));
        });
        // light on the edge towards the field
        g.Shape((x, y) => MathF.Abs(x - (bark1 - 2)) - 1.2f, Wood.Lighten(0.35f).WithA(0.6f));
        // a vine winding down, with a leaf now and then
        float amp = (bark1 - bark0) * 0.42f, mid = (bark0 + bark1) / 2, period = w * 3.2f;
        // Measures sideways to a sine that depends on y, which is cheaper than a polyline; the
        // vine looks slightly thinner where it slants.
        g.Shape((x, y) => MathF.Abs(x - (mid + amp * MathF.Sin(y / period * 2 * MathF.PI))) - 2.2f, Rgba.Hex(0x4E8A2C));
        // Starting at a quarter period and stepping by half periods puts the leaves at the
        // outermost bends, right and left in turn.
        for (float y0 = period * 0.25f; y0 < h; y0 += period / 2)
        {
            float vx = mid + amp * MathF.Sin(y0 / period * 2 * MathF.PI);
            // y0 over half a period is 0.5, 1.5, 2.5 and so on. Truncation gives 0, 1, 2, and the
            // half keeps rounding errors in the running sum from tipping it to the wrong side.
            bool right = ((int)(y0 / (period / 2)) & 1) == 0;
            Leaf(g, vx, y0, w * 0.42f, right ? -0.5f : -2.6f, right ? Rgba.Hex(0x7CC24B) : Rgba.Hex(0x6DB33F));
        }
    }

    internal static void Leaf(Raster g, float bx, float by, float len, float angle, Rgba c)
    {
        // (bx, by) is the foot of the leaf and angle its direction in radians; with y down,
        // negative angles point upwards.
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var tip = new Vector2(bx, by) + dir * len;
        // The ellipse is centred halfway to the tip with half its length as radius, so it runs
        // exactly from foot to tip.
        var mid = (new Vector2(bx, by) + tip) / 2;
        g.Shape((x, y) => Sdf.Ellipse(x, y, mid.X, mid.Y, len / 2, len / 4.5f, angle) - 2, Rgba.Hex(0x2F5A1A));
        // The dot product measures how far the point lies to one side of the midrib, so the light
        // and dark halves turn with the leaf.
        g.Shape((x, y) => Sdf.Ellipse(x, y, mid.X, mid.Y, len / 2, len / 4.5f, angle), (x, y) => Rgba.Mix(c.Lighten(0.2f), c.Scale(0.8f), Smooth(-len / 4, len / 4, Vector2.Dot(new Vector2(x, y) - mid, new Vector2(-dir.Y, dir.X)))));
        g.Shape((x, y) => Sdf.Segment(x, y, new Vector2(bx, by) + dir * len * 0.1f, tip - dir * len * 0.15f) - 0.8f, Rgba.Hex(0x3E7A22).WithA(0.8f));
    }

    // Stroke letters in a box one unit tall (y down); enough for the one sign that carries text.
    static Vector2[][] Letter(char ch, out float width)
    {
        // A letter is a set of polylines with x from 0 to width and y from 0 at the top to 1 at
        // the bottom. They are centre lines; the thickness is added by Sdf.Stroke and is not part
        // of width.
        static Vector2 P(float x, float y) => new(x, y);
        switch (ch)
        {
            case 'R':
                width = 0.62f;
                return new[] { new[] { P(0, 1), P(0, 0), P(0.35f, 0) }, Sdf.Arc(0.35f, 0.25f, 0.25f, 0.25f, 90, -90, 12), new[] { P(0.35f, 0.5f), P(0, 0.5f) }, new[] { P(0.3f, 0.5f), P(0.62f, 1) } };
            case 'E':
                width = 0.52f;
                return new[] { new[] { P(0.52f, 0), P(0, 0), P(0, 1), P(0.52f, 1) }, new[] { P(0, 0.5f), P(0.42f, 0.5f) } };
            case 'A':
                width = 0.7f;
                return new[] { new[] { P(0, 1), P(0.35f, 0), P(0.7f, 1) }, new[] { P(0.14f, 0.62f), P(0.56f, 0.62f) } };
            case 'D':
                width = 0.62f;
                return new[] { new[] { P(0.2f, 0), P(0, 0), P(0, 1), P(0.2f, 1) }, Sdf.Arc(0.2f, 0.5f, 0.42f, 0.5f, 90, -90, 16) };
            case 'Y':
                width = 0.66f;
                return new[] { new[] { P(0, 0), P(0.33f, 0.5f), P(0.66f, 0) }, new[] { P(0.33f, 0.5f), P(0.33f, 1) } };
            case 'G':
                width = 0.72f;
                // The arc runs from 45 degrees over the top and left to 320. The bar begins at
                // that same point, as 320 equals -40, so the two strokes join without a gap.
                return new[] { Sdf.Arc(0.36f, 0.5f, 0.36f, 0.5f, 45, 320, 24), new[] { P(0.36f + 0.36f * MathF.Cos(-40 * MathF.PI / 180), 0.5f + 0.5f * MathF.Sin(40 * MathF.PI / 180)), P(0.72f, 0.56f), P(0.42f, 0.56f) } };
            case 'O':
                width = 0.74f;
                return new[] { Sdf.Arc(0.37f, 0.5f, 0.37f, 0.5f, 0, 360, 32) };
            case '!':
                // Both strokes stand at x = 0, so it takes no width of its own. The dot is a very
                // short stroke whose round ends make it a disc.
                width = 0f;
                return new[] { new[] { P(0, 0), P(0, 0.62f) }, new[] { P(0, 0.98f), P(0, 1f) } };
            default:
                // Covers the space and characters without a case: nothing is drawn, and the pen
                // still moves on.
                width = 0.3f;
                return Array.Empty<Vector2[]>();
        }
    }

    /// <summary>Lettering of height hgt, centred at (cx, cy), as one stroke shape.</summary>
    static Func<float, float, float> Lettering(string text, float cx, float cy, float hgt, float stroke, float maxWidth)
    {
        // In units of letter height, like the widths, so spacing scales with the text.
        const float gap = 0.26f;
        var strokes = new List<Vector2[]>();
        float pen = 0;
        foreach (var ch in text)
        {
            var l = Letter(ch, out float w);
            foreach (var s in l) strokes.Add(s.Select(p => new Vector2(pen + p.X, p.Y)).ToArray());
            pen += w + gap;
        }
        // Drops the gap after the last letter, which would push the text off centre. "READY GO!"
        // has widths of 4.88 and eight gaps of 0.26, together 6.96.
        float total = pen - gap;
        // Shrinks the letters until the centre lines fit: 6.96 units in 348 pixels allow a height
        // of 50. stroke keeps its size and reaches half its width past the limit.
        hgt = MathF.Min(hgt, maxWidth / total);
        // Built into arrays once, because the returned function runs per pixel and would otherwise
        // repeat these queries.
        var placed = strokes.Select(s => s.Select(p => new Vector2(cx + (p.X - total / 2) * hgt, cy + (p.Y - 0.5f) * hgt)).ToArray()).ToArray();
        var boxes = placed.Select(s => (min: new Vector2(s.Min(p => p.X), s.Min(p => p.Y)), max: new Vector2(s.Max(p => p.X), s.Max(p => p.Y)))).ToArray();
        return (x, y) =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < placed.Length; i++)
            {
                // a stroke cannot be nearer than its bounding box
                float bx = MathF.Max(0, MathF.Max(boxes[i].min.X - x, x - boxes[i].max.X)), by = MathF.Max(0, MathF.Max(boxes[i].min.Y - y, y - boxes[i].max.Y));
                // This is the least distance the stroke could have. If it is no better than d,
                // measuring the segments cannot change the result.
                if (MathF.Sqrt(bx * bx + by * by) - stroke / 2 >= d) continue;
                d = MathF.Min(d, Sdf.Stroke(x, y, placed[i], stroke));
            }
            return d;
        };
    }

    /// <summary>The ready-go sign: a leafy wooden plank lettered "READY GO!".</summary>
    public static void ReadyGo(Raster g)
    {
        float w = g.W, h = g.H, cx = w / 2, cy = h / 2;
        // leaves tucked behind the plank, tips inside the picture
        Leaf(g, 72, 58, 76, -2.5f, Rgba.Hex(0x6DB33F));
        // The leaf positions are fixed pixel offsets from the edges, unlike the lettering, which
        // scales with h.
        Leaf(g, w - 72, 58, 76, -0.65f, Rgba.Hex(0x7CC24B));
        Leaf(g, w - 96, h - 52, 64, 0.45f, Rgba.Hex(0x5FA536));
        g.Shape((x, y) => Sdf.RoundBox(x, y, cx, cy + 4, w / 2 - 22, h / 2 - 34, 28), new Rgba(0.2f, 0.1f, 0, 0.35f), soft: 6f);
        g.Shape((x, y) => Sdf.RoundBox(x, y, cx, cy, w / 2 - 24, h / 2 - 36, 28), WoodDark);
        g.Shape((x, y) => Sdf.RoundBox(x, y, cx, cy, w / 2 - 30, h / 2 - 42, 22), (x, y) =>
        {
            // Noise varies slowly along x and quickly along y, giving grain that runs along the
            // plank.
            float grain = Noise(x * 0.02f, y * 0.25f);
            return Rgba.Mix(Rgba.Hex(0xC27A3E), Rgba.Hex(0x9A5B2E), 0.3f + 0.5f * grain + 0.2f * Smooth(40, h - 40, y));
        });
        // Baked because outline and fill both read it and each reading walks many strokes. The
        // limit of w - 110 keeps the text clear of the plank's ends.
        var text = g.Bake(Lettering("READY GO!", cx, cy, h * 0.42f, h * 0.095f, w - 110));
        g.Shape((x, y) => text(x, y) - h * 0.035f, Rgba.Hex(0x4A200A));
        // The gradient spans 0.42 * h around the centre, the height asked for above; text shrunk
        // to fit shows only its middle part.
        g.Shape(text, (x, y) => Rgba.Mix(Rgba.Hex(0xFFF8C8), Rgba.Hex(0xFFB020), Smooth(cy - h * 0.21f, cy + h * 0.21f, y)));
        FigurePainter.Hazelnut(g, 48, h - 46, 20);
    }

    /// <summary>White glyphs for round icon buttons (drawn on the button look, tinted as needed).</summary>
    public static void Icon(Raster g, string kind)
    {
        // c serves as the centre in both directions, so the raster should be square. s is the
        // reach of the glyph and st its line thickness. In the shapes below, a minimum joins parts
        // and a maximum with a negated distance cuts a hole; an unknown kind gives a plain disc.
        float w = g.W, c = w / 2, s = w * 0.32f, st = w * 0.13f;
        Func<float, float, float> shape = kind switch
        {
            "pause" => (x, y) => MathF.Min(Sdf.RoundBox(x, y, c - s * 0.45f, c, s * 0.2f, s * 0.8f, 3), Sdf.RoundBox(x, y, c + s * 0.45f, c, s * 0.2f, s * 0.8f, 3)),
            "play" => (x, y) => Sdf.Polygon(x, y, new[] { new Vector2(c - s * 0.6f, c - s * 0.85f), new Vector2(c + s * 0.85f, c), new Vector2(c - s * 0.6f, c + s * 0.85f) }) - 2,
            "home" => (x, y) => MathF.Min(Sdf.Polygon(x, y, new[] { new Vector2(c, c - s), new Vector2(c + s, c - s * 0.05f), new Vector2(c - s, c - s * 0.05f) }) - 1.5f,
                MathF.Max(Sdf.RoundBox(x, y, c, c + s * 0.45f, s * 0.68f, s * 0.5f, 2), -Sdf.RoundBox(x, y, c, c + s * 0.65f, s * 0.2f, s * 0.32f, 2))),
            "restart" => (x, y) => MathF.Min(Sdf.Stroke(x, y, Sdf.Arc(c, c, s * 0.78f, s * 0.78f, 60, 330, 24), st),
                Sdf.Polygon(x, y, new[] { new Vector2(c + s * 0.1f, c - s * 1.15f), new Vector2(c + s * 0.85f, c - s * 0.68f), new Vector2(c + s * 0.1f, c - s * 0.25f) })),
            "back" => (x, y) => MathF.Min(Sdf.Stroke(x, y, new[] { new Vector2(c + s * 0.8f, c), new Vector2(c - s * 0.4f, c) }, st),
                Sdf.Polygon(x, y, new[] { new Vector2(c - s * 0.95f, c), new Vector2(c - s * 0.2f, c - s * 0.7f), new Vector2(c - s * 0.2f, c + s * 0.7f) })),
            "next" => (x, y) => MathF.Min(Sdf.Stroke(x, y, new[] { new Vector2(c - s * 0.8f, c), new Vector2(c + s * 0.4f, c) }, st),
                Sdf.Polygon(x, y, new[] { new Vector2(c + s * 0.95f, c), new Vector2(c + s * 0.2f, c + s * 0.7f), new Vector2(c + s * 0.2f, c - s * 0.7f) })),
            "settings" => (x, y) => MathF.Max(MathF.Min(Sdf.Circle(x, y, c, c, s * 0.72f), Gear(x, y, c, s)), -Sdf.Circle(x, y, c, c, s * 0.3f)),
            "lock" => (x, y) => MathF.Min(Sdf.RoundBox(x, y, c, c + s * 0.3f, s * 0.72f, s * 0.55f, 4), MathF.Max(MathF.Abs(Sdf.Circle(x, y, c, c - s * 0.3f, s * 0.45f)) - st * 0.5f, y - (c - s * 0.1f))),
            "soundon" or "soundoff" => (x, y) =>
            {
                // The speaker body is common to both kinds; the branch below adds either two sound
                // waves or a cross to its right.
                float d = Sdf.Polygon(x, y, new[] { new Vector2(c - s * 0.95f, c - s * 0.3f), new Vector2(c - s * 0.5f, c - s * 0.3f), new Vector2(c, c - s * 0.8f), new Vector2(c, c + s * 0.8f), new Vector2(c - s * 0.5f, c + s * 0.3f), new Vector2(c - s * 0.95f, c + s * 0.3f) });
                if (kind == "soundon")
                {
                    d = MathF.Min(d, Sdf.Stroke(x, y, Sdf.Arc(c + s * 0.05f, c, s * 0.45f, s * 0.45f, -45, 45, 10), st * 0.7f));
                    d = MathF.Min(d, Sdf.Stroke(x, y, Sdf.Arc(c + s * 0.05f, c, s * 0.85f, s * 0.85f, -45, 45, 12), st * 0.7f));
                }
                else
                {
                    d = MathF.Min(d, Sdf.Segment(x, y, new(c + s * 0.3f, c - s * 0.4f), new(c + s * 0.95f, c + s * 0.4f)) - st * 0.4f);
                    d = MathF.Min(d, Sdf.Segment(x, y, new(c + s * 0.95f, c - s * 0.4f), new(c + s * 0.3f, c + s * 0.4f)) - st * 0.4f);
                }
                return d;
            },
            _ => (x, y) => Sdf.Circle(x, y, c, c, s),
        };
        // Several shapes build their point arrays on every call, so they are evaluated once per
        // pixel here and then looked up for both layers.
        shape = g.Bake(shape);
        // Enlarging the glyph by 4% of the width and painting it dark first gives the white one an
        // outline.
        g.Shape((x, y) => shape(x, y) - w * 0.04f, new Rgba(0.35f, 0.15f, 0.02f, 0.55f), soft: 1.5f);
        g.Shape(shape, new Rgba(1, 1, 1));
    }

    static float Gear(float x, float y, float c, float s)
    {
        float a = MathF.Atan2(y - c, x - c);
        // The sine changes sign sixteen times in a full turn, so the radius switches between s and
        // 0.6 * s and forms eight teeth. The caller joins a disc of 0.72 * s, which fills the gaps
        // to that depth.
        float r = s * (0.8f + 0.2f * MathF.Sign(MathF.Sin(a * 8)));
        return MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - r;
    }

    /// <summary>A round wooden level badge for the map (numbers are drawn by the UI on top).</summary>
    public static void LevelBadge(Raster g, bool locked)
    {
        float w = g.W, c = w / 2, r = w / 2 - 4;
        g.Shape((x, y) => Sdf.Circle(x, y, c, c + 3, r), new Rgba(0.2f, 0.1f, 0, 0.35f), soft: 4f);
        g.Shape((x, y) => Sdf.Circle(x, y, c, c, r), WoodDark);
        var face = locked ? Rgba.Hex(0xA89888) : Rgba.Hex(0xFFB347);
        g.Shape((x, y) => Sdf.Circle(x, y, c, c, r - 4), (x, y) => Rgba.Mix(face.Lighten(0.3f), face.Scale(0.85f), Smooth(c - r, c + r, y)));
        // A ring 3 pixels thick, 10 pixels inside the rim; its low alpha makes it look like a
        // groove in the face.
        g.Shape((x, y) => MathF.Abs(Sdf.Circle(x, y, c, c, r - 10)) - 1.5f, WoodDark.WithA(0.3f));
        g.Shape((x, y) => Sdf.Ellipse(x, y, c - r * 0.3f, c - r * 0.5f, r * 0.4f, r * 0.16f, -0.4f), new Rgba(1, 1, 1, 0.45f), soft: 2f);
    }
}
