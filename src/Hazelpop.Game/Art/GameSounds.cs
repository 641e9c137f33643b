using System.Diagnostics;
using System.Runtime.CompilerServices;
using Hazelpop.Platform;

namespace Hazelpop.Game.Art;

/// <summary>Every sound of the game, synthesised once per process. Each effect starts and ends at silence
/// (raised-cosine edges), effects share one short-term loudness, and every peak stays below 0.9.</summary>
public static class GameSounds
{
    public const int Rate = 44100;
    /// <summary>The effects are normalised so their loudest 100 ms has this RMS level.</summary>
    public const float EffectLoudness = 0.2f;
    public const float MusicLoudness = 0.13f;
    public const float PeakLimit = 0.89f;
    /// <summary>Menu music: 16 bars at 100 beats a minute.</summary>
    public const float MusicBpm = 100f;
    public const int MusicBars = 16;

    static bool _loaded;
    static readonly object Gate = new();
    public static AudioClip sfxTouched = null!, sfxSwap = null!, sfxThrow = null!, sfxVictory = null!, sfxFailed = null!, menuMusic = null!;
    /// <summary>Burst pops, each a whole tone above the one before: a group or a combo climbs through them.</summary>
    public static AudioClip[] sfxPop = Array.Empty<AudioClip>();
    public const int PopSteps = 8;
    /// <summary>Each clip's length in samples as declared before it is made.</summary>
    internal static readonly Dictionary<string, int> DeclaredLengths = new();
    static int MusicSamples => (int)MathF.Round(MusicBars * 4 * (60f / MusicBpm) * Rate);
    /// <summary>Bubbles falling away, a freed squirrel, and a second ticking away at the end of a clock.</summary>
    public static AudioClip sfxFall = null!, sfxSparkle = null!, sfxTick = null!;
    /// <summary>Animates an audio source's volume from 0 to 1 over its length.</summary>
    public static AnimationClip fadeClip = null!;
    public static double BuildMilliseconds { get; private set; }

    public static AudioClip[] Effects => new[] { sfxTouched, sfxSwap, sfxThrow, sfxVictory, sfxFailed, sfxFall, sfxSparkle, sfxTick }.Concat(sfxPop).ToArray();

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (_loaded) return;
            Build();
            _loaded = true;
        }
    }

    /// <summary>Synthesises every clip again (for the benchmark); returns the milliseconds taken.</summary>
    public static double Rebuild()
    {
        var sw = Stopwatch.StartNew();
        lock (Gate)
        {
            Build();
            _loaded = true;
        }
        MakeAll();
        return BuildMilliseconds = sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Synthesises every clip not made yet, in parallel (where a sound card will play them, ahead of first use).</summary>
    public static void MakeAll()
    {
        EnsureLoaded();
        var all = Effects.Append(menuMusic).ToArray();
        Parallel.For(0, all.Length, i => _ = all[i].Samples);
    }

    static void Build()
    {
        var sw = Stopwatch.StartNew();
        // Each clip is synthesised when first played: without a sound card that is never, and the
        // 38 s tune and its scratch buffers (some 40 MB at start) are never made. Their lengths are
        // known without making them, so a silent game times them all the same.
        int Len(float seconds) => (int)(seconds * Rate);
        var table = new (string name, Func<AudioClip> make, int samples)[]
        {
            ("sfxTouched", Touched, Len(TouchedSeconds)), ("sfxSwap", Swap, Len(SwapSeconds)), ("sfxThrow", Throw, Len(ThrowSeconds)),
            ("sfxVictory", Victory, Len(VictorySeconds)), ("sfxFailed", Failed, Len(FailedSeconds)), ("menuMusic", Music, MusicSamples),
            ("sfxFall", Fall, Len(FallSeconds)), ("sfxSparkle", Sparkle, Len(SparkleSeconds)), ("sfxTick", Tick, Len(TickSeconds)),
        };
        table = table.Concat(Enumerable.Range(0, PopSteps).Select(i => ("sfxPop" + i, (Func<AudioClip>)(() => Pop(i)), Len(PopSeconds)))).ToArray();
        var clips = new AudioClip[table.Length];
        for (int i = 0; i < table.Length; i++)
        {
            var (name, make, samples) = table[i];
            clips[i] = new AudioClip(name, () => make().Samples, Rate, samples);
            DeclaredLengths[name] = samples;
        }
        (sfxTouched, sfxSwap, sfxThrow, sfxVictory, sfxFailed, menuMusic) = (clips[0], clips[1], clips[2], clips[3], clips[4], clips[5]);
        (sfxFall, sfxSparkle, sfxTick) = (clips[6], clips[7], clips[8]);
        sfxPop = clips[9..];
        fadeClip = new AnimationClip("fadeClip", 2f).Track(AnimProperty.Volume, (0, 0), (2f, 1));
        BuildMilliseconds = sw.Elapsed.TotalMilliseconds;
    }

    // ---------------------------------------------------------------- building blocks

    const int TableSize = 4096;
    static readonly float[] SineTable = Enumerable.Range(0, TableSize + 1).Select(i => MathF.Sin(2 * MathF.PI * i / TableSize)).ToArray();

    /// <summary>sin(2π·phase) from the table; phase in cycles, any size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Sin(double phase)
    {
        double x = phase * TableSize;
        long whole = (long)Math.Floor(x);
        int i = (int)(whole & (TableSize - 1));
        float f = (float)(x - whole);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    static float Midi(float note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>0 to 1 over n samples, shaped as half a cosine (no corner, so no click).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Rise(int i, int n) => i >= n ? 1 : 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);

    /// <summary>Edge gain: a raised-cosine rise over the first samples and fall over the last, 1 between.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Edges(int i, int n, int attack, int release) =>
        (i < attack ? Rise(i, attack) : 1) * (i >= n - release ? Rise(n - 1 - i, release) : 1);

    /// <summary>A tuned bar struck once (marimba-like): fundamental plus the bar's high partials, each dying away.
    /// Decays run as per-sample multipliers, so a whole tune costs little to make.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Mallet(float[] buf, int start, float freq, float amp, float decay, bool wrap, float length = -1)
    {
        int n = (int)((length > 0 ? length : decay * 5) * Rate);
        int attack = (int)(0.003f * Rate), release = (int)(0.03f * Rate);
        double ph1 = 0, ph2 = 0, ph3 = 0;
        double d1 = freq / (double)Rate, d2 = freq * 3.93 / Rate, d3 = freq * 9.2 / Rate;
        float e1 = amp, e2 = amp * 0.22f, e3 = amp * 0.06f;
        float k1 = MathF.Exp(-1f / (decay * Rate)), k2 = MathF.Exp(-1f / (decay * 0.18f * Rate)), k3 = MathF.Exp(-1f / (decay * 0.06f * Rate));
        for (int i = 0; i < n; i++)
        {
            float s = e1 * Sin(ph1);
            if (e2 > 1e-5f) { s += e2 * Sin(ph2); e2 *= k2; ph2 += d2; }
            if (e3 > 1e-5f) { s += e3 * Sin(ph3); e3 *= k3; ph3 += d3; }
            Add(buf, start + i, Edges(i, n, attack, release) * s, wrap);
            e1 *= k1; ph1 += d1;
        }
    }

    /// <summary>A soft sustained voice (an ocarina): sine with a little third harmonic and vibrato.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Flute(float[] buf, int start, float freq, float amp, float seconds, bool wrap)
    {
        int n = (int)(seconds * Rate);
        int attack = (int)(0.04f * Rate), release = (int)(0.09f * Rate), vibIn = (int)(0.25f * Rate);
        double ph = 0, vph = 0;
        float swell = 0.15f, ks = MathF.Exp(-1f / (0.15f * Rate));
        for (int i = 0; i < n; i++)
        {
            float vib = 1 + 0.004f * (i < vibIn ? Rise(i, vibIn) : 1) * Sin(vph);
            float env = Edges(i, n, attack, release) * (0.85f + swell);
            float s = Sin(ph) + 0.12f * Sin(3 * ph) + 0.05f * Sin(2 * ph);
            Add(buf, start + i, amp * env * s, wrap);
            ph += freq * vib / Rate; vph += 5.2 / Rate; swell *= ks;
        }
    }

    /// <summary>A round bass note: sine and a touch of octave, plucked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Bass(float[] buf, int start, float freq, float amp, float seconds, bool wrap)
    {
        int n = (int)(seconds * Rate);
        int attack = (int)(0.008f * Rate), release = (int)(0.05f * Rate);
        double ph = 0;
        float pluck = 0.45f, kp = MathF.Exp(-1f / (0.25f * Rate));
        for (int i = 0; i < n; i++)
        {
            float env = Edges(i, n, attack, release) * (0.55f + pluck);
            Add(buf, start + i, amp * env * (Sin(ph) + 0.25f * Sin(2 * ph)), wrap);
            ph += freq / (double)Rate; pluck *= kp;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Add(float[] buf, int i, float v, bool wrap)
    {
        if ((uint)i < (uint)buf.Length) buf[i] += v;
        else if (wrap) buf[((i % buf.Length) + buf.Length) % buf.Length] += v;
    }

    /// <summary>Deterministic noise in -1..1.</summary>
    static float Noise(ref uint state) { state ^= state << 13; state ^= state >> 17; state ^= state << 5; return state / (float)uint.MaxValue * 2 - 1; }

    /// <summary>RMS of the loudest 100 ms window: what a listener hears as a short sound's loudness.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float ShortTermLoudness(float[] s)
    {
        int w = Math.Min(s.Length, Rate / 10);
        double sum = 0, best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i] * (double)s[i];
            if (i >= w) sum -= s[i - w] * (double)s[i - w];
            if (i >= w - 1) best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(Math.Max(0, best) / w);
    }

    /// <summary>Fades the clip's edges to exact silence, then scales it to the loudness (never past the peak limit).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip Finish(string name, float[] s, float loudness, bool edges = true)
    {
        if (edges)
        {
            int e = Math.Min(s.Length / 2, (int)(0.004f * Rate));
            for (int i = 0; i < e; i++) { float k = Rise(i, e); s[i] *= k; s[s.Length - 1 - i] *= k; }
            s[0] = 0; s[^1] = 0;
        }
        float l = ShortTermLoudness(s), peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        float gain = l > 0 ? loudness / l : 1;
        if (peak * gain > PeakLimit) gain = PeakLimit / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return new AudioClip(name, s, Rate);
    }

    // ---------------------------------------------------------------- the effects

    const float TouchedSeconds = 0.16f;
    /// <summary>A bubble settles on the board: a short woody knock with a soft pop on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip Touched()
    {
        var s = new float[(int)(TouchedSeconds * Rate)];
        uint seed = 0x1234567;
        double ph = 0;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 300 + 420 * MathF.Exp(-t / 0.012f);
            ph += f / Rate;
            float body = MathF.Exp(-t / 0.035f) * Sin(ph);
            lp += (Noise(ref seed) - lp) * 0.25f;
            float tick = MathF.Exp(-t / 0.006f) * lp;
            s[i] = Rise(i, 60) * (body + 0.5f * tick);
        }
        return Finish("sfxTouched", s, EffectLoudness);
    }

    const float SwapSeconds = 0.26f;
    /// <summary>The bullets swap places: two quick rising plinks.</summary>
    static AudioClip Swap()
    {
        var s = new float[(int)(SwapSeconds * Rate)];
        Mallet(s, 0, Midi(79), 0.8f, 0.06f, false, 0.16f);
        Mallet(s, (int)(0.07f * Rate), Midi(84), 0.8f, 0.07f, false, 0.18f);
        return Finish("sfxSwap", s, EffectLoudness);
    }

    const float ThrowSeconds = 0.24f;
    /// <summary>A bubble is shot: a quick breathy whoosh with a rising chirp.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip Throw()
    {
        var s = new float[(int)(ThrowSeconds * Rate)];
        uint seed = 0xBEEF;
        double ph = 0;
        float lp = 0, bp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate, u = t / 0.24f;
            float env = MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f));
            float cut = 0.05f + 0.25f * u;
            lp += (Noise(ref seed) - lp) * cut;
            bp += (lp - bp) * 0.5f;
            ph += (380 + 900 * u * u) / Rate;
            s[i] = env * (0.8f * (lp - bp) * 2.2f + 0.35f * Sin(ph) * (1 - u));
        }
        return Finish("sfxThrow", s, EffectLoudness);
    }

    const float VictorySeconds = 1.8f;
    /// <summary>The level is won: a bright arpeggio up to a ringing chord.</summary>
    static AudioClip Victory()
    {
        var s = new float[(int)(VictorySeconds * Rate)];
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++) Mallet(s, (int)(i * 0.11f * Rate), Midi(notes[i]), 0.7f, 0.25f, false, 0.6f);
        int chord = (int)(0.46f * Rate);
        foreach (var n in new[] { 72, 76, 79, 84 }) Mallet(s, chord, Midi(n), 0.45f, 0.45f, false, 1.3f);
        Flute(s, chord, Midi(88), 0.25f, 1.0f, false);
        Bass(s, chord, Midi(48), 0.5f, 1.2f, false);
        return Finish("sfxVictory", s, EffectLoudness);
    }

    const float FailedSeconds = 1.7f;
    /// <summary>The level is lost: a gentle, wobbly fall of four notes.</summary>
    static AudioClip Failed()
    {
        var s = new float[(int)(FailedSeconds * Rate)];
        int[] notes = { 67, 66, 65, 64 };
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == 3 ? 0.85f : 0.3f;
            Flute(s, (int)(i * 0.3f * Rate), Midi(notes[i] - 12), 0.6f, len, false);
            Mallet(s, (int)(i * 0.3f * Rate), Midi(notes[i] - 24), 0.35f, 0.2f, false, 0.35f);
        }
        return Finish("sfxFailed", s, EffectLoudness);
    }

    /// <summary>The frequency the pop of a step starts its bloop at.</summary>
    public static float PopFrequency(int step) => 520f * MathF.Pow(2, Math.Clamp(step, 0, PopSteps - 1) * 2 / 12f);

    const float PopSeconds = 0.12f;
    /// <summary>A bubble bursts: a round "bloop" that slides up, with a wet click on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip Pop(int step)
    {
        var s = new float[(int)(PopSeconds * Rate)];
        uint seed = 0xC0FFEEu + (uint)step;
        float f0 = PopFrequency(step);
        double ph = 0;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            ph += f0 * (1 + 0.6f * (1 - MathF.Exp(-t / 0.02f))) / Rate;
            float body = MathF.Exp(-t / 0.03f) * (Sin(ph) + 0.2f * Sin(2 * ph));
            lp += (Noise(ref seed) - lp) * 0.5f;
            float click = MathF.Exp(-t / 0.003f) * lp;
            s[i] = Rise(i, 40) * (body + 0.35f * click);
        }
        return Finish("sfxPop" + step, s, EffectLoudness);
    }

    const float FallSeconds = 0.4f;
    /// <summary>Bubbles fall away: a soft low thud under a patter of small taps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip Fall()
    {
        var s = new float[(int)(FallSeconds * Rate)];
        uint seed = 0xFA11u;
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            ph += (90 + 80 * MathF.Exp(-t / 0.03f)) / Rate;
            s[i] = Rise(i, 80) * MathF.Exp(-t / 0.07f) * Sin(ph);
        }
        // The patter: short filtered taps, thinning out.
        float[] at = { 0.02f, 0.07f, 0.11f, 0.16f, 0.2f, 0.26f, 0.31f };
        for (int k = 0; k < at.Length; k++)
        {
            int start = (int)(at[k] * Rate), n = (int)(0.03f * Rate);
            float lp = 0, amp = 0.5f * (1 - k / (float)at.Length);
            double tph = 0;
            float tf = 600 + 90 * k;
            for (int i = 0; i < n && start + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                lp += (Noise(ref seed) - lp) * 0.3f;
                tph += tf / Rate;
                s[start + i] += Rise(i, 30) * amp * MathF.Exp(-t / 0.006f) * (0.6f * lp + 0.5f * Sin(tph));
            }
        }
        return Finish("sfxFall", s, EffectLoudness);
    }

    const float SparkleSeconds = 0.7f;
    /// <summary>A squirrel is freed: a quick glittering run of high bell notes.</summary>
    static AudioClip Sparkle()
    {
        var s = new float[(int)(SparkleSeconds * Rate)];
        int[] notes = { 88, 91, 95, 100, 96 };
        for (int i = 0; i < notes.Length; i++) Mallet(s, (int)(i * 0.055f * Rate), Midi(notes[i]), 0.5f, 0.09f, false, 0.4f);
        return Finish("sfxSparkle", s, EffectLoudness);
    }

    const float TickSeconds = 0.08f;
    /// <summary>A second of the clock ticks away: a dry wooden tick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip Tick()
    {
        var s = new float[(int)(TickSeconds * Rate)];
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            ph += 1000f / Rate;
            s[i] = Rise(i, 30) * MathF.Exp(-t / 0.018f) * (Sin(ph) + 0.25f * Sin(ph * 2.7));
        }
        return Finish("sfxTick", s, EffectLoudness);
    }

    // ---------------------------------------------------------------- the menu tune

    static readonly (int root, int[] arp)[] Chords =
    {
        (48, new[] { 60, 64, 67, 72 }), (45, new[] { 57, 60, 64, 69 }), (41, new[] { 53, 57, 60, 65 }), (43, new[] { 55, 59, 62, 67 }),
        (48, new[] { 60, 64, 67, 72 }), (45, new[] { 57, 60, 64, 69 }), (38, new[] { 50, 53, 57, 62 }), (43, new[] { 55, 59, 62, 67 }),
        (41, new[] { 53, 57, 60, 65 }), (43, new[] { 55, 59, 62, 67 }), (40, new[] { 52, 55, 59, 64 }), (45, new[] { 57, 60, 64, 69 }),
        (38, new[] { 50, 53, 57, 62 }), (43, new[] { 55, 59, 62, 67 }), (48, new[] { 60, 64, 67, 72 }), (43, new[] { 55, 59, 62, 67 }),
    };

    /// <summary>Melody per bar as (note, beats); -1 rests.</summary>
    static readonly (int note, float beats)[][] Melody =
    {
        new[] { (76, 1f), (74, 1f), (72, 2f) }, new[] { (72, 1f), (76, 1f), (69, 2f) }, new[] { (69, 1f), (72, 1f), (77, 1f), (76, 1f) }, new[] { (74, 3f), (-1, 1f) },
        new[] { (76, 1f), (79, 1f), (76, 1f), (72, 1f) }, new[] { (72, 2f), (69, 1f), (72, 1f) }, new[] { (74, 1f), (77, 1f), (76, 1f), (74, 1f) }, new[] { (71, 2f), (74, 2f) },
        new[] { (72, 1f), (69, 1f), (72, 1f), (77, 1f) }, new[] { (79, 2f), (77, 1f), (74, 1f) }, new[] { (76, 2f), (71, 1f), (76, 1f) }, new[] { (72, 3f), (-1, 1f) },
        new[] { (74, 1f), (77, 1f), (81, 1f), (77, 1f) }, new[] { (79, 2f), (74, 2f) }, new[] { (72, 1f), (76, 1f), (79, 1f), (76, 1f) }, new[] { (74, 2f), (71, 1f), (-1, 1f) },
    };

    static readonly int[] ArpPattern = { 0, 1, 2, 3, 2, 1, 2, 1 };

    /// <summary>Marimba arpeggios over a soft bass, with an ocarina tune: 16 bars, C Am F G, that loop seamlessly
    /// (notes still ringing at the end are folded back onto the start).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip Music()
    {
        float beat = 60f / MusicBpm;
        int n = MusicSamples;
        int Beat(int bar, float b) => (int)MathF.Round((bar * 4 + b) * beat * Rate);
        // four arpeggio quarters, the bass and the tune are made side by side, each in its own buffer
        var parts = new float[6][];
        Parallel.For(0, 6, p =>
        {
            var buf = parts[p] = new float[n];
            if (p < 4)
            {
                for (int bar = p * 4; bar < p * 4 + 4; bar++)
                    for (int e = 0; e < 8; e++)
                    {
                        int note = Chords[bar].arp[ArpPattern[e]];
                        float accent = e % 2 == 0 ? 1f : 0.75f;
                        Mallet(buf, Beat(bar, e * 0.5f), Midi(note), 0.32f * accent, 0.32f, true, 0.95f);
                    }
            }
            else if (p == 4)
            {
                for (int bar = 0; bar < MusicBars; bar++)
                {
                    int root = Chords[bar].root;
                    Bass(buf, Beat(bar, 0), Midi(root), 0.5f, beat * 1.9f, true);
                    Bass(buf, Beat(bar, 2), Midi(bar % 4 == 3 ? root + 7 : root), 0.42f, beat * 1.9f, true);
                }
            }
            else
            {
                for (int bar = 0; bar < MusicBars; bar++)
                {
                    float at = 0;
                    foreach (var (note, beats) in Melody[bar])
                    {
                        if (note > 0) Flute(buf, Beat(bar, at), Midi(note), 0.3f, beats * beat * 0.92f, true);
                        at += beats;
                    }
                }
            }
        });
        var s = parts[0];
        for (int p = 1; p < parts.Length; p++) { var b = parts[p]; for (int i = 0; i < n; i++) s[i] += b[i]; }
        return Finish("menuMusic", s, MusicLoudness, edges: false);
    }
}
