using System.Diagnostics;
using Hazelpop.Game.Art;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>
/// What the game plays, heard: the real window with a sound card that is a PulseAudio null sink,
/// recorded and set against the log's "Sound … starts" lines (the tick each sound was asked for).
/// </summary>
[Collection("sound")]
public sealed class SoundWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    const int Rate = SoundRecorder.Rate;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    static double Db(double rms) => 20 * Math.Log10(Math.Max(rms, 1e-9));

    static double Rms(float[] s, int from, int count)
    {
        from = Math.Clamp(from, 0, s.Length);
        count = Math.Clamp(count, 0, s.Length - from);
        if (count == 0) return 0;
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / count);
    }

    /// <summary>
    /// Where the clip's opening (its first <paramref name="seconds"/>) best matches the recording between
    /// two samples, by normalised cross-correlation (1 is the clip itself, at any volume).
    /// </summary>
    static (int At, double Score) Find(float[] rec, float[] clip, int from, int to, double seconds = 0.08)
    {
        int n = Math.Min(clip.Length, (int)(Rate * seconds));
        double clipNorm = 0;
        for (int i = 0; i < n; i++) clipNorm += clip[i] * (double)clip[i];
        clipNorm = Math.Sqrt(clipNorm);
        from = Math.Max(0, from);
        to = Math.Min(rec.Length - n, to);
        if (to <= from) return (-1, 0);
        var scores = new double[to - from];
        for (int lag = from; lag < to; lag++)
        {
            double dot = 0, energy = 0;
            for (int i = 0; i < n; i++) { double r = rec[lag + i]; dot += r * clip[i]; energy += r * r; }
            if (energy > 0) scores[lag - from] = dot / (Math.Sqrt(energy) * clipNorm);
        }
        // The earliest place nearly as good as the best: the same clip played again just after
        // (a long combo repeats its top pop) must not stand for this one.
        double top = scores.Max();
        int first = Array.FindIndex(scores, x => x >= 0.85 * top);
        return (from + first, scores[first]);
    }

    /// <summary>Two one-pole low-pass passes: what is left of a sound below a few hundred hertz.</summary>
    static float[] Low(float[] x, float hz = 250)
    {
        float a = 1 - MathF.Exp(-2 * MathF.PI * hz / Rate);
        var y = new float[x.Length];
        float p = 0, q = 0;
        for (int i = 0; i < x.Length; i++) { p += (x[i] - p) * a; q += (p - q) * a; y[i] = q; }
        return y;
    }

    (SoundRecorder Rec, Stopwatch Clock) Recorder()
    {
        var clock = Stopwatch.StartNew();
        return (SoundRecorder.Start(clock), clock);
    }

    Dictionary<string, string> Env(SoundRecorder rec) => new() { ["PULSE_SERVER"] = rec.Server, ["HAZELPOP_VERBOSE_LOG"] = "true" };

    [Fact]
    public void The_menu_music_fades_in_on_home_without_clipping()
    {
        var (rec, clock) = Recorder();
        using var _ = rec;
        using var game = window.StartGame(new[] { "--scene", "HomeScene" }, "sound-home", Env(rec));
        using var log = new TimedLog(game, clock);
        Assert.True(game.WaitForLog("Sound \"menuMusic\" starts", Wait), game.Log);
        Thread.Sleep(7000);
        var run = game.Stop(TimeSpan.FromSeconds(30));
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("No audio device", run.Log);
        var (s, start) = rec.Take();

        double asked = log.Lines.First(l => l.Line.Contains("Sound \"menuMusic\" starts")).At;
        int onset = Array.FindIndex(s, x => Math.Abs(x) > 0.001f); // -60 dBFS
        Assert.True(onset >= 0, "nothing was heard");
        output.WriteLine($"music asked for at {asked:F3} s, first heard at {start + onset / (double)Rate:F3} s");

        // a fade: quiet in its first 300 ms, full some seconds on
        double early = Db(Rms(s, onset, Rate * 3 / 10)), full = Db(Rms(s, onset + Rate * 3, Rate * 3));
        double loudest = 0;
        for (int i = onset + Rate * 3; i + Rate / 10 <= Math.Min(s.Length, onset + Rate * 6); i += Rate / 100) loudest = Math.Max(loudest, Rms(s, i, Rate / 10));
        output.WriteLine($"menu music: {early:F1} dBFS RMS in its first 300 ms, {full:F1} dBFS RMS 3 to 6 s on (loudest 100 ms {Db(loudest):F1} dBFS); peak {Db(s.Max(Math.Abs)):F1} dBFS");
        Assert.True(full - early >= 12, $"the music starts at {early:F1} dBFS and is at {full:F1} dBFS later: no fade in");
        Assert.InRange(full, -32, -14);
        Assert.Equal(0, rec.FullScale());
    }

    [Fact]
    public void Pops_follow_their_bursts_within_100_ms_and_falls_are_heard()
    {
        GameSounds.EnsureLoaded();
        var (rec, clock) = Recorder();
        using var _ = rec;
        using var game = window.StartGame(new[] { "--level", "60", "--seed", "5", "--demo-shots", "8" }, "sound-level", Env(rec));
        using var log = new TimedLog(game, clock);
        Assert.True(game.WaitForLog("Shot at ", 8, TimeSpan.FromSeconds(120)), game.Log);
        Thread.Sleep(3000);
        var run = game.Stop(TimeSpan.FromSeconds(30));
        Assert.Equal(0, run.ExitCode);
        var (s, start) = rec.Take();
        int SampleAt(double t) => (int)Math.Round((t - start) * Rate);

        var lines = log.Lines;
        var pops = lines.Where(l => l.Line.StartsWith("Sound \"sfxPop", StringComparison.Ordinal)).ToList();
        var falls = lines.Where(l => l.Line.StartsWith("Sound \"sfxFall\"", StringComparison.Ordinal)).ToList();
        Assert.True(pops.Count >= 3, $"only {pops.Count} pops asked for\n{run.Log}");
        Assert.NotEmpty(falls);

        var lags = new List<double>();
        foreach (var (at, line) in pops)
        {
            int step = int.Parse(line["Sound \"sfxPop".Length..line.IndexOf('"', "Sound \"sfxPop".Length)]);
            int t = SampleAt(at);
            // up to 100 ms on (and 20 ms before, for the clocks' uncertainty)
            var (found, score) = Find(s, GameSounds.sfxPop[step].Samples, t - Rate / 50, t + Rate / 10);
            double lag = (found - t) * 1000.0 / Rate;
            output.WriteLine($"sfxPop{step}: heard {lag:F0} ms after it was asked for (match {score:F2})");
            Assert.True(score > 0.45, $"sfxPop{step} asked for at {at:F3} s was not heard within 100 ms (best match {score:F2} at {lag:F0} ms)");
            lags.Add(lag);
        }
        // The fall is a low thud under the pops and the landing it starts with: matched below 250 Hz, whole.
        float[] low = Low(s), fallLow = Low(GameSounds.sfxFall.Samples);
        foreach (var (at, _) in falls)
        {
            int t = SampleAt(at);
            var (found, score) = Find(low, fallLow, t - Rate / 50, t + Rate / 10, seconds: 0.4);
            output.WriteLine($"sfxFall: heard {(found - t) * 1000.0 / Rate:F0} ms after it was asked for (match {score:F2})");
            Assert.True(score > 0.6, $"the fall asked for at {at:F3} s was not heard (best match {score:F2})");
        }
        // Nothing else matches so: the same searches where a throw was played alone find neither.
        int thrown = SampleAt(lines.First(l => l.Line.StartsWith("Sound \"sfxThrow\"", StringComparison.Ordinal)).At);
        var (_, popless) = Find(s, GameSounds.sfxPop[0].Samples, thrown - Rate / 50, thrown + Rate / 10);
        var (_, fallless) = Find(low, fallLow, thrown - Rate / 50, thrown + Rate / 10, seconds: 0.4);
        output.WriteLine($"where a throw sounds alone: pop match {popless:F2}, fall match {fallless:F2}");
        Assert.True(popless < 0.3 && fallless < 0.4, $"a throw matched as a pop ({popless:F2}) or a fall ({fallless:F2})");

        // effects' loudness: the loudest 100 ms
        double loudest = 0;
        for (int i = 0; i + Rate / 10 <= s.Length; i += Rate / 100) loudest = Math.Max(loudest, Rms(s, i, Rate / 10));
        output.WriteLine($"pops heard {lags.Min():F0} to {lags.Max():F0} ms after their bursts (median {lags.Order().ElementAt(lags.Count / 2):F0} ms); effects' loudest 100 ms {Db(loudest):F1} dBFS RMS; peak {Db(s.Max(Math.Abs)):F1} dBFS");
        Assert.True(lags.Max() <= 100, $"a pop came {lags.Max():F0} ms after its burst");
        Assert.InRange(Db(loudest), -24, -8);
        Assert.Equal(0, rec.FullScale());
    }
}
