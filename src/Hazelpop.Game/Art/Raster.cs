/*
 * Draws anti-aliased shapes in software and turns them into texture bytes. A shape is a function
 * of x and y giving a signed distance, usually built from Sdf; Shape turns the distance into
 * coverage and Paint blends a colour over the buffer with that weight, so later calls land on top.
 * Positions are in pixels, sampled at pixel centres such as (0.5, 0.5). Rgba is straight while the
 * buffer is premultiplied, so Paint multiplies on the way in and CopyTo divides on the way out.
 * The buffer is rented: end with ToTexture, which releases it, or with CopyTo and then Release.
 */
using System.Buffers;
using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Art;

/// <summary>A colour with straight alpha, for drawing.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// Takes 0xRRGGBB: 0xFF8000 gives R 1, G 128/255 (about 0.5) and B 0. Bits above the low 24 are
    /// masked off, so alpha comes only from the second argument.
    /// </summary>
    public static Rgba Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public Rgba WithA(float a) => this with { A = a };
    public Rgba Scale(float k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);
    public static Rgba Mix(Rgba a, Rgba b, float t)
    {
        // Clamping lets callers pass an unbounded ratio; beyond the ends the result is a or b.
        // Alpha is mixed as well, on straight values.
        t = Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    /// <summary>
    /// White is given this colour's own alpha, so the mix leaves the alpha as it was.
    /// </summary>
    public Rgba Lighten(float t) => Mix(this, new Rgba(1, 1, 1, A), t);
    public Rgba Darken(float t) => Mix(this, new Rgba(0, 0, 0, A), t);
    public Color ToColor() => new(R, G, B, A);
}

/// <summary>Signed distances in pixels (negative inside) for anti-aliased shapes.</summary>
internal static class Sdf
{
    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>Approximate distance to an ellipse, rotated by angle (radians).</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry, float angle = 0)
    {
        float dx = x - cx, dy = y - cy;
        // Turns the point by -angle into the ellipse's own axes. With y down, a positive angle
        // turns the ellipse clockwise on screen.
        if (angle != 0) { float c = MathF.Cos(angle), s = MathF.Sin(angle); (dx, dy) = (dx * c + dy * s, -dx * s + dy * c); }
        // k0 is the distance from the centre in units of the radius, 1 on the edge, and k1 scales
        // it back to pixels by the local slope. For a circle the result is exact: r = 10 and a
        // point 15 away give k0 = 1.5, k1 = 0.15 and 1.5 * 0.5 / 0.15 = 5.
        float k0 = MathF.Sqrt(dx * dx / (rx * rx) + dy * dy / (ry * ry));
        float k1 = MathF.Sqrt(dx * dx / (rx * rx * rx * rx) + dy * dy / (ry * ry * ry * ry));
        // At the centre k0 and k1 are both 0, so the quotient would be NaN; the smaller radius is
        // the depth there.
        return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1) / k1;
    }

    /// <summary>
    /// hw and hh are half sizes that include the rounding. The distance is taken to a box shrunk by
    /// r and then reduced by r: with hw = hh = 10 and r = 4, a point 12 to the right of the centre
    /// has qx = 6 and qy = -6, giving 6 + 0 - 4 = 2. The Min term supplies the negative depth
    /// inside the shrunk box.
    /// </summary>
    public static float RoundBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static float Segment(float x, float y, Vector2 a, Vector2 b)
    {
        var p = new Vector2(x, y); var ab = b - a;
        // The projection is clamped to the segment, which gives strokes round ends. A segment of
        // no length counts as the point a, avoiding a division by zero.
        float t = ab.LengthSquared() < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Distance to a polyline, minus half the stroke width.</summary>
    public static float Stroke(float x, float y, Vector2[] pts, float width)
    {
        // With fewer than two points the loop does not run and the huge distance stays, so nothing
        // is painted.
        float d = float.MaxValue;
        for (int i = 1; i < pts.Length; i++) d = MathF.Min(d, Segment(x, y, pts[i - 1], pts[i]));
        return d - width / 2;
    }

    /// <summary>Signed distance to a closed polygon.</summary>
    public static float Polygon(float x, float y, Vector2[] v)
    {
        var p = new Vector2(x, y);
        // Squared lengths are compared throughout, leaving one square root for the end. At least
        // one vertex is required, and neighbouring vertices must differ because the edge length is
        // a divisor below.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            // Counts the edges crossed by a horizontal line from p; an odd count flips the sign to
            // inside, whichever way the points wind. One comparison is >= and the other <, so a
            // vertex level with p is not counted for both of its edges.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static Vector2[] Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = 0)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Starts at the top, since -90 degrees points up with y down. Five points make ten
            // vertices 36 degrees apart, even ones on the outer radius.
            float a = rotation - MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return v;
    }

    public static Vector2[] RegularPolygon(float cx, float cy, float r, int n, float rotation = 0)
    {
        var v = new Vector2[n];
        for (int i = 0; i < n; i++) { float a = rotation - MathF.PI / 2 + i * 2 * MathF.PI / n; v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r); }
        return v;
    }

    public static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg, int steps = 24)
    {
        var v = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            // Degrees run counter-clockwise on screen because the sine is subtracted below: 0 is
            // right and 90 is the top, so 90 to -90 passes through the right side. Both ends are
            // included, hence steps + 1 points.
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180;
            v[i] = new Vector2(cx + MathF.Cos(a) * rx, cy - MathF.Sin(a) * ry);
        }
        return v;
    }
}

/// <summary>A drawing surface of premultiplied float RGBA, y down (row 0 at the top), as the textures are.</summary>
internal sealed class Raster
{
    public readonly int W, H;
    /// <summary>
    /// Four floats per pixel, row by row. The rented array may be longer than needed, so sizes come
    /// from W and H and not from its Length.
    /// </summary>
    readonly float[] _px;

    public Raster(int w, int h)
    {
        W = w; H = h;
        // pooled: a build makes a few hundred of these, and fresh large arrays would keep the collector busy
        _px = ArrayPool<float>.Shared.Rent(w * h * 4);
        // Rented arrays keep their old contents; clearing makes the surface start transparent.
        Array.Clear(_px, 0, w * h * 4);
    }

    /// <summary>Gives the pixel buffer back to the pool; the raster is unusable afterwards.</summary>
    public void Release() => ArrayPool<float>.Shared.Return(_px);

    /// <summary>Evaluates a distance once per pixel centre, for shapes that are painted more than once.</summary>
    public Func<float, float, float> Bake(Func<float, float, float> sdf)
    {
        // An array of its own, not a pooled one, because the returned function keeps using it,
        // even after Release.
        var d = new float[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++) d[y * W + x] = sdf(x + 0.5f, y + 0.5f);
        int w = W, h = H;
        // Truncation maps the centre 7.5 back to column 7, and points outside get the nearest
        // border pixel. Shifts smaller than a pixel are lost, so add to the returned distance
        // instead of moving the point.
        return (x, y) => d[Math.Clamp((int)y, 0, h - 1) * w + Math.Clamp((int)x, 0, w - 1)];
    }

    public Raster Clone()
    {
        // The copy rents its own buffer and needs its own Release.
        var r = new Raster(W, H);
        Array.Copy(_px, r._px, W * H * 4);
        return r;
    }

    /// <summary>Paints colour over the pixels, weighted by coverage = clamp(0.5 - distance) for a signed distance.</summary>
    public void Shape(Func<float, float, float> sdf, Func<float, float, Rgba> colour, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue, float soft = 1f) =>
        Paint((x, y) => Math.Clamp(0.5f - sdf(x, y) / soft, 0, 1), colour, x0, y0, x1, y1);

    /// <summary>
    /// Runs sdf over the whole surface; for small shapes the overload with a box is cheaper. soft
    /// is the width of the edge ramp in pixels: 6 fades from full at distance -3 to nothing at +3.
    /// </summary>
    public void Shape(Func<float, float, float> sdf, Rgba colour, float soft = 1f) => Shape(sdf, (_, _) => colour, soft: soft);

    public void Shape(Func<float, float, float> sdf, Rgba colour, float x0, float y0, float x1, float y1, float soft = 1f) => Shape(sdf, (_, _) => colour, x0, y0, x1, y1, soft);

    /// <summary>Paints colour with a per-pixel alpha weight, over the box given in pixels.</summary>
    public void Paint(Func<float, float, float> weight, Func<float, float, Rgba> colour, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue)
    {
        // The box is widened to whole pixels and clipped to the surface. The upper ends are
        // limited before the cast, since float.MaxValue does not fit an int.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(W, (int)MathF.Ceiling(Math.Min(x1, W))), iy1 = Math.Min(H, (int)MathF.Ceiling(Math.Min(y1, H)));
        if (ix1 <= ix0 || iy1 <= iy0) return;
        void Row(int y)
        {
            float py = y + 0.5f;
            for (int x = ix0; x < ix1; x++)
            {
                float px = x + 0.5f;
                float w = weight(px, py);
                // Uncovered pixels leave before colour is called, so colour may be costly or
                // meaningless outside the shape.
                if (w <= 0) continue;
                var c = colour(px, py);
                float a = Math.Clamp(c.A * w, 0, 1);
                if (a <= 0) continue;
                int i = (y * W + x) * 4;
                // Source-over blending: red at alpha 0.5 over opaque white gives R 0.5 + 0.5 = 1,
                // G 0 + 0.5 = 0.5 and alpha 1.
                float k = 1 - a;
                _px[i] = c.R * a + _px[i] * k;
                _px[i + 1] = c.G * a + _px[i + 1] * k;
                _px[i + 2] = c.B * a + _px[i + 2] * k;
                _px[i + 3] = a + _px[i + 3] * k;
            }
        }
        // Large boxes run their rows on several threads: 300 by 201 does, 300 by 200 does not.
        // Rows write separate pixels, but weight and colour must then stand being called
        // concurrently, so they must not change shared state.
        if ((long)(ix1 - ix0) * (iy1 - iy0) > 60000) Parallel.For(iy0, iy1, Row);
        else for (int y = iy0; y < iy1; y++) Row(y);
    }

    /// <summary>Keeps only what lies inside the shape (multiplies by its coverage).</summary>
    public void Mask(Func<float, float, float> sdf)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float m = Math.Clamp(0.5f - sdf(x + 0.5f, y + 0.5f), 0, 1);
                if (m >= 1) continue;
                int i = (y * W + x) * 4;
                // Colour is premultiplied, so it has to shrink together with alpha.
                _px[i] *= m; _px[i + 1] *= m; _px[i + 2] *= m; _px[i + 3] *= m;
            }
    }

    /// <summary>Alpha at a pixel, for tests of the drawing itself.</summary>
    public float AlphaAt(int x, int y) => _px[(y * W + x) * 4 + 3];

    /// <summary>Writes straight-alpha bytes into a block of the destination (row 0 at the top).
    /// Transparent pixels take their neighbours' colour so filtering never pulls in dark fringes.</summary>
    public void CopyTo(byte[] dest, int destWidth, int dx, int dy)
    {
        int n = W * H;
        var rgb = ArrayPool<float>.Shared.Rent(n * 3);
        var known = ArrayPool<bool>.Shared.Rent(n);
        var next = ArrayPool<bool>.Shared.Rent(n);
        // next needs no clearing, because each pass first overwrites it with known.
        Array.Clear(known, 0, n);
        Array.Clear(rgb, 0, n * 3);
        for (int i = 0; i < W * H; i++)
        {
            float a = _px[i * 4 + 3];
            // Divides alpha back out; the threshold keeps near-zero alphas from blowing up the
            // colour, leaving those pixels to the passes below.
            if (a > 1e-4f) { rgb[i * 3] = _px[i * 4] / a; rgb[i * 3 + 1] = _px[i * 4 + 1] / a; rgb[i * 3 + 2] = _px[i * 4 + 2] / a; known[i] = true; }
        }
        // Each pass grows the known colours by one pixel, so they reach three pixels beyond the
        // shape; farther out the colour stays black.
        for (int pass = 0; pass < 3; pass++)
        {
            // New pixels are marked in next, so one filled in this pass does not feed its
            // neighbours until the following pass.
            Array.Copy(known, next, n);
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    int i = y * W + x;
                    if (known[i]) continue;
                    float r = 0, g = 0, b = 0; int cnt = 0;
                    for (int oy = -1; oy <= 1; oy++)
                        for (int ox = -1; ox <= 1; ox++)
                        {
                            int nx = x + ox, ny = y + oy;
                            if (nx < 0 || ny < 0 || nx >= W || ny >= H) continue;
                            int j = ny * W + nx;
                            if (!known[j]) continue;
                            r += rgb[j * 3]; g += rgb[j * 3 + 1]; b += rgb[j * 3 + 2]; cnt++;
                        }
                    if (cnt == 0) continue;
                    rgb[i * 3] = r / cnt; rgb[i * 3 + 1] = g / cnt; rgb[i * 3 + 2] = b / cnt; next[i] = true;
                }
            (known, next) = (next, known);
        }
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // destWidth is in pixels. The block must fit, as dx + W beyond destWidth would run
                // on into the next row.
                int i = y * W + x, o = ((dy + y) * destWidth + dx + x) * 4;
                dest[o] = ToByte(rgb[i * 3]); dest[o + 1] = ToByte(rgb[i * 3 + 1]); dest[o + 2] = ToByte(rgb[i * 3 + 2]);
                // Alpha comes from the buffer itself, so filled-in pixels stay transparent.
                dest[o + 3] = ToByte(_px[i * 4 + 3]);
            }
        ArrayPool<float>.Shared.Return(rgb);
        ArrayPool<bool>.Shared.Return(known);
        ArrayPool<bool>.Shared.Return(next);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(name, W, H);
        CopyTo(t.Pixels, W, 0, 0);
        // Only after the copy, since the pool may hand the buffer to another raster at once. The
        // caller must not release again.
        Release();
        return t;
    }
}
