/*
 * Paints a shaded ball into a new texture, pixel by pixel, with no image file. Paint unpacks the
 * colour through Rgb, treats each pixel as a point on a unit sphere, layers the light on it, and
 * stores the result through Put, which uses B to turn floats into bytes.
 */
using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Art;

/// <summary>A ball painted in code: the window's icon, the demo's bubbles and the renderer's benchmarks.</summary>
public static class GlossyBubble
{
    /// <summary>
    /// Clamps after rounding because shading can overshoot: shade reaches 0.62 + 0.48 = 1.1 facing
    /// the light.
    /// </summary>
    internal static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Ignores the top byte: 0xFF8000 gives (1, 0.502, 0).
    /// </summary>
    internal static (float r, float g, float b) Rgb(uint c) => (((c >> 16) & 255) / 255f, ((c >> 8) & 255) / 255f, (c & 255) / 255f);

    internal static void Put(byte[] px, int i, float r, float g, float b, float a)
    {
        px[i] = B(r); px[i + 1] = B(g); px[i + 2] = B(b); px[i + 3] = B(a);
    }

    /// <summary>A glossy ball: lit from the upper left, a soft rim, a bright window highlight.</summary>
    public static Texture2D Paint(string name, uint colour, int size)
    {
        var t = new Texture2D(name, size, size);
        var (cr, cg, cb) = Rgb(colour);
        // The size must exceed 3 to keep rad positive; 64 gives 30.5.
        float c = size / 2f, rad = size / 2f - 1.5f;
        var light = Vector3.Normalize(new Vector3(-0.45f, -0.55f, 0.7f));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - c) / rad, dy = (y + 0.5f - c) / rad;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Gives a one-pixel soft edge: 0.5 at d = 1, zero half a pixel further out.
                float cover = Math.Clamp((1 - d) * rad + 0.5f, 0, 1);
                if (cover <= 0) continue;
                // Edge pixels can lie just outside the unit circle, where the root would be NaN
                // without the Max.
                float nz = MathF.Sqrt(MathF.Max(0, 1 - dx * dx - dy * dy));
                var nrm = new Vector3(dx, dy, nz);
                float diff = MathF.Max(0, Vector3.Dot(nrm, light));
                float shade = 0.62f + 0.48f * diff;
                float rim = Math.Clamp((d - 0.78f) / 0.22f, 0, 1);
                shade *= 1 - 0.28f * rim * rim;
                float r = cr * shade, g = cg * shade, b = cb * shade;
                // Light bouncing back along the lower right edge.
                float bounce = Math.Clamp(1 - MathF.Abs(d - 0.84f) / 0.1f, 0, 1) * Math.Clamp((dx + dy) * 0.9f, 0, 1) * 0.35f;
                r += (1 - r) * bounce; g += (1 - g) * bounce; b += (1 - b) * bounce;
                // Specular spot and the glossy window.
                var h = Vector3.Normalize(light + Vector3.UnitZ);
                float specular = MathF.Pow(MathF.Max(0, Vector3.Dot(nrm, h)), 60) * 0.9f;
                float ex = (dx + 0.34f) * MathF.Cos(0.6f) + (dy + 0.42f) * MathF.Sin(0.6f);
                float ey = -(dx + 0.34f) * MathF.Sin(0.6f) + (dy + 0.42f) * MathF.Cos(0.6f);
                float e = (ex * ex) / (0.3f * 0.3f) + (ey * ey) / (0.16f * 0.16f);
                // Full strength up to e = 2/3, then fades to nothing at the ellipse's edge, e = 1.
                float gloss = Math.Clamp((1 - e) * 3f, 0, 1) * 0.7f;
                float w = MathF.Min(1, specular + gloss);
                r += (1 - r) * w; g += (1 - g) * w; b += (1 - b) * w;
                // Coverage goes into alpha only; the colour is not multiplied by it.
                Put(t.Pixels, (y * size + x) * 4, r, g, b, cover);
            }
        return t;
    }
}
