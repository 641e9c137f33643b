using System.Globalization;

namespace Hazelpop.Game.Board;

/// <summary>
/// How hard the endless field presses at a stage: how fast it sinks far from the danger line and near it
/// (world units a second), how fast the short pull-down brings a nearly empty field into view, and how much
/// more often the made rows hold specials. The values come from calibration against person-like players
/// (docs/endless.md); past the last row each stage sinks a little faster, up to the last row's ceiling.
/// </summary>
public static class EndlessPressure
{
    public readonly record struct Stage(int Number, float Sink, float NearSink, float PullDown, float Specials);

    /// <summary>
    /// Stage rows, first stage first: stage, sink, near-line sink, pull-down, specials. Stages 1-5 sink faster
    /// and faster; stage 6 brings the fifth colour, which is harder than any speed, so the sinking eases there
    /// and climbs again while the specials come more often.
    /// </summary>
    public static Stage[] Table = Parse("""
        1       0.045   0.0225  1.2     1.0
        2       0.070   0.0350  1.2     1.0
        3       0.090   0.0450  1.2     1.0
        4       0.100   0.0500  1.2     1.0
        5       0.100   0.0500  1.2     1.0
        6       0.065   0.0325  1.2     1.0
        7       0.067   0.0333  1.2     1.25
        8       0.068   0.0342  1.2     1.25
        9       0.070   0.0350  1.2     1.25
        10      0.072   0.0358  1.2     1.25
        11      0.073   0.0367  1.2     1.25
        12      0.075   0.0375  1.2     1.25
        13      0.081   0.0404  1.2     1.5
        14      0.087   0.0433  1.2     1.5
        15      0.092   0.0462  1.2     1.5
        16      0.098   0.0492  1.2     1.5
        17      0.104   0.0521  1.2     1.5
        18      0.110   0.0550  1.2     1.5
        19      0.118   0.0592  1.2     2.0
        20      0.127   0.0633  1.2     2.0
        21      0.135   0.0675  1.2     2.0
        22      0.143   0.0717  1.2     2.0
        23      0.152   0.0758  1.2     2.0
        24      0.160   0.0800  1.2     2.0
        """);

    /// <summary>Growth of both sink speeds per stage beyond the table.</summary>
    public static float Growth = 1.07f;

    /// <summary>The fastest the field ever sinks: the original per-frame steps at 60 frames a second.</summary>
    public const float MaxSink = 0.84f, MaxNearSink = 0.42f;

    public static Stage For(int stage)
    {
        var t = Table;
        if (stage < 1) stage = 1;
        if (stage <= t.Length) return t[stage - 1];
        var last = t[^1];
        float f = RuleMath.Pow(Growth, stage - t.Length);
        return last with { Number = stage, Sink = MathF.Min(last.Sink * f, MaxSink), NearSink = MathF.Min(last.NearSink * f, MaxNearSink) };
    }

    /// <summary>Reads rows of "stage sink near-sink pull-down specials", blank-separated.</summary>
    public static Stage[] Parse(string text)
    {
        var rows = new List<Stage>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 5) throw new FormatException("an endless pressure row needs 5 values: " + line);
            float F(int i) => float.Parse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture);
            rows.Add(new Stage(int.Parse(f[0], CultureInfo.InvariantCulture), F(1), F(2), F(3), F(4)));
        }
        if (rows.Count == 0) throw new FormatException("the endless pressure table is empty");
        return rows.ToArray();
    }
}
