/*
 * Measures how far apart two colours look to a player with a given kind of colour vision. Distance
 * sends each packed colour through Lab, which unpacks it, simulates the vision in linear RGB and
 * converts the result to OKLab, and then takes the straight-line distance. Nothing is stored
 * between calls.
 */
namespace Hazelpop.Game.Tests.Art;

/// <summary>Colour-vision simulation (Machado, Oliveira and Fernandes 2009, full severity) and OKLab distances.</summary>
public static class ColorVision
{
    public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

    /// <summary>
    /// Rows give the output red, green and blue, columns weight the linear input. Each row sums to
    /// about 1, so greys stay grey.
    /// </summary>
    static readonly float[,] Protan = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };
    static readonly float[,] Deutan = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };
    static readonly float[,] Tritan = { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.148602f }, { 0.004733f, 0.691367f, 0.303900f } };

    /// <summary>
    /// Undoes the sRGB curve for a channel in 0..1; 0.5 becomes about 0.214.
    /// </summary>
    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>sRGB (0..1) as seen with the given vision, in linear RGB.</summary>
    public static (float r, float g, float b) Simulate(float r, float g, float b, Vision v)
    {
        float lr = ToLinear(r), lg = ToLinear(g), lb = ToLinear(b);
        var m = v switch { Vision.Protanopia => Protan, Vision.Deuteranopia => Deutan, Vision.Tritanopia => Tritan, _ => null };
        if (m == null) return (lr, lg, lb);
        // The matrices can leave the range: pure green under Protan gives red 1.05 and blue -0.05,
        // clamped to 1 and 0.
        static float C(float x) => Math.Clamp(x, 0, 1);
        return (C(m[0, 0] * lr + m[0, 1] * lg + m[0, 2] * lb), C(m[1, 0] * lr + m[1, 1] * lg + m[1, 2] * lb), C(m[2, 0] * lr + m[2, 1] * lg + m[2, 2] * lb));
    }

    /// <summary>Linear RGB to OKLab (Ottosson 2020).</summary>
    public static (float L, float a, float b) OkLab(float r, float g, float b)
    {
        float l = MathF.Cbrt(0.4122214708f * r + 0.5363325363f * g + 0.0514459929f * b);
        float m = MathF.Cbrt(0.2119034982f * r + 0.6806995451f * g + 0.1073969566f * b);
        float s = MathF.Cbrt(0.0883024619f * r + 0.2817188376f * g + 0.6299787005f * b);
        return (0.2104542553f * l + 0.7936177850f * m - 0.0040720453f * s,
                1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
                0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }

    /// <summary>
    /// Black to white is about 1, which gives the scale for thresholds.
    /// </summary>
    public static float Distance(uint rgbA, uint rgbB, Vision v)
    {
        var a = Lab(rgbA, v); var b = Lab(rgbB, v);
        return MathF.Sqrt((a.L - b.L) * (a.L - b.L) + (a.a - b.a) * (a.a - b.a) + (a.b - b.b) * (a.b - b.b));
    }

    public static (float L, float a, float b) Lab(uint rgb, Vision v)
    {
        // Bits above the low 24 are ignored.
        var (r, g, b) = Simulate(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, v);
        return OkLab(r, g, b);
    }
}
