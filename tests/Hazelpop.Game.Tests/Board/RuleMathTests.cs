/*
 * Holds RuleMath's sine, cosine, arctangent and whole powers against System.Math or known values,
 * by random sampling and by fixed edge cases.
 */
using Hazelpop.Game.Board;

namespace Hazelpop.Game.Tests.Board;

public class RuleMathTests
{
    [Fact]
    public void The_rules_trigonometry_agrees_with_the_platforms_to_the_last_bits()
    {
        var rand = new Hazelpop.Platform.Rand(11);
        // Math.Max passes NaN on, so a NaN from any sample reaches the final comparison and fails
        // it.
        double worst = 0;
        for (int i = 0; i < 200_000; i++)
        {
            // Every third angle is stretched tenfold, to between -200 and 200, so that many full
            // turns are covered too.
            double x = rand.Range(-20f, 20f) * (i % 3 == 0 ? 10 : 1);
            double y = rand.Range(-5f, 5f);
            worst = Math.Max(worst, Math.Abs(RuleMath.Sin(x) - Math.Sin(x)));
            worst = Math.Max(worst, Math.Abs(RuleMath.Cos(x) - Math.Cos(x)));
            worst = Math.Max(worst, Math.Abs(RuleMath.Atan2(y, x) - Math.Atan2(y, x)));
        }
        Assert.True(worst < 1e-13, $"worst difference {worst}");
    }

    /// <summary>
    /// With x at -1, the sign of a zero y decides between pi and -pi.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0, 0.0)]
    [InlineData(1.0, 0.0, 1.5707963267948966)]
    [InlineData(-1.0, 0.0, -1.5707963267948966)]
    [InlineData(0.0, -1.0, 3.141592653589793)]
    [InlineData(-0.0, -1.0, -3.141592653589793)]
    [InlineData(1.0, 1.0, 0.7853981633974483)]
    [InlineData(1.0, -1.0, 2.356194490192345)]
    [InlineData(-1.0, -1.0, -2.356194490192345)]
    public void Atan2_keeps_its_quadrants_and_edges(double y, double x, double expected) =>
        Assert.Equal(expected, RuleMath.Atan2(y, x), 14);

    /// <summary>
    /// Power 0 must give 1, and a negative power the inverse: 0.5 to the -3 is 8.
    /// </summary>
    [Theory]
    [InlineData(1.07f, 0)]
    [InlineData(1.07f, 1)]
    [InlineData(1.07f, 17)]
    [InlineData(0.5f, -3)]
    public void A_whole_power_is_the_repeated_product(float b, int n) =>
        Assert.Equal(Math.Pow(b, n), RuleMath.Pow(b, n), 5);
}
