namespace Hazelpop.Game.Board;

/// <summary>
/// The trigonometry and powers the rules use, made of additions, multiplications, divisions and square
/// roots only (which IEEE 754 fixes exactly), so every machine, operating system and build computes the
/// same bits and a replay plays the same game everywhere. The platform's own Sin, Atan2 and Pow may
/// differ in the last bit between C libraries. Worked in double, rounded once to float.
/// </summary>
public static class RuleMath
{
    const double HalfPi = 1.5707963267948966;
    // π/2 split in two, so the reduction of a large angle loses nothing.
    const double HalfPiHi = 1.5707963267341256, HalfPiLo = 6.077100506506192e-11;

    public static float Sin(float x) => (float)Sin((double)x);
    public static float Cos(float x) => (float)Cos((double)x);
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);

    public static double Sin(double x) => SinCos(x, 0);
    public static double Cos(double x) => SinCos(x, 1);

    /// <summary>sin(x + quadrant·π/2), reduced to [-π/4, π/4] and summed as a Taylor polynomial.</summary>
    static double SinCos(double x, int quadrant)
    {
        if (double.IsNaN(x) || double.IsInfinity(x)) return double.NaN;
        double k = Math.Round(x / HalfPi);
        double r = (x - k * HalfPiHi) - k * HalfPiLo;
        int q = (int)(((long)k + quadrant) & 3);
        double s = q switch { 0 => SinPoly(r), 1 => CosPoly(r), 2 => -SinPoly(r), _ => -CosPoly(r) };
        return s;
    }

    static double SinPoly(double r)
    {
        double r2 = r * r;
        // r - r³/3! + r⁵/5! - ... up to r¹⁷: below 1e-17 on [-π/4, π/4]
        double p = 1.0 / 355687428096000.0;
        p = p * r2 - 1.0 / 1307674368000.0;
        p = p * r2 + 1.0 / 6227020800.0;
        p = p * r2 - 1.0 / 39916800.0;
        p = p * r2 + 1.0 / 362880.0;
        p = p * r2 - 1.0 / 5040.0;
        p = p * r2 + 1.0 / 120.0;
        p = p * r2 - 1.0 / 6.0;
        return r + r * r2 * p;
    }

    static double CosPoly(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 6402373705728000.0;
        p = p * r2 - 1.0 / 20922789888000.0;
        p = p * r2 + 1.0 / 87178291200.0;
        p = p * r2 - 1.0 / 479001600.0;
        p = p * r2 + 1.0 / 3628800.0;
        p = p * r2 - 1.0 / 40320.0;
        p = p * r2 + 1.0 / 720.0;
        p = p * r2 - 1.0 / 24.0;
        p = p * r2 + 0.5;
        return 1.0 - r2 * p;
    }

    public static double Atan(double t)
    {
        if (double.IsNaN(t)) return double.NaN;
        bool neg = t < 0;
        if (neg) t = -t;
        double offset = 0;
        if (t > 1) { t = 1 / t; offset = HalfPi; }
        // Halve the angle twice (exact square roots): |t| ≤ tan(π/16), where the series is short.
        double u = t / (1 + Math.Sqrt(1 + t * t));
        u /= 1 + Math.Sqrt(1 + u * u);
        double u2 = u * u, p = 0;
        for (int n = 27; n >= 3; n -= 2) p = p * u2 + ((n & 2) != 0 ? -1.0 : 1.0) / n;
        double a = 4 * (u + u * u2 * p);
        if (offset != 0) a = offset - a;
        return neg ? -a : a;
    }

    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (x == 0)
        {
            if (y == 0) return double.IsNegative(x) ? (double.IsNegative(y) ? -Math.PI : Math.PI) : (double.IsNegative(y) ? -0.0 : 0.0);
            return y > 0 ? HalfPi : -HalfPi;
        }
        double a = Atan(y / x);
        if (x > 0) return a;
        return y >= 0 && !double.IsNegative(y) ? a + Math.PI : a - Math.PI;
    }

    /// <summary>b to a whole power, by repeated squaring.</summary>
    public static float Pow(float b, int n)
    {
        double r = 1, s = b;
        bool inverse = n < 0;
        long e = Math.Abs((long)n);
        while (e > 0)
        {
            if ((e & 1) != 0) r *= s;
            s *= s;
            e >>= 1;
        }
        return (float)(inverse ? 1 / r : r);
    }
}
