/*
 * Three console probes that drive headless games and print what they measure. The first builds a
 * fresh endless field per sample, collects time and bytes under a label and prints the spread per
 * label at the end. The second hangs an observer on the tick watch before a planner game starts,
 * and sorts allocating ticks by what changed since the tick before. The third saves auto-played
 * games as replay files beside a text list of their results. They share no state, and each Run
 * works alone.
 */
using System.Diagnostics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>
/// `probe-endless [n] [stage]`: the row-and-burst tick of <see cref="EndlessBench"/> set up n times (at stage 1 or the one given), timed and weighed
/// piece by piece (processing step, starting the bursts, the row, the whole tick, the ticks after), to see
/// where its cost goes before changing anything.
/// </summary>
static class EndlessProbe
{
    public static void Run(int n, int stage = 1)
    {
        var parts = new Dictionary<string, List<(double us, long bytes)>>();
        void Note(string what, long t0, long a0)
        {
            // Both readings are taken before the dictionary and list are touched, so the
            // bookkeeping's own time and allocations stay out of the sample. The byte count covers
            // the calling thread only.
            var us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (!parts.TryGetValue(what, out var l)) parts[what] = l = new();
            l.Add((us, b));
        }
        // The step is made before the clock and the byte count are read, so only its own work is weighed.
        void Measure(string what, Action step)
        {
            long t0 = Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
            step();
            Note(what, t0, a0);
        }
        for (int i = 0; i < n; i++)
        {
            foreach (bool split in new[] { false, true })
            {
                // A measured tick uses up the prepared row and burst, so the split and the whole
                // measurement each get their own field.
                var (host, gc, board) = EndlessField.OpenRowAndBurst(stage);
                if (split)
                {
                    // OpenRowAndBurst raises this flag. It is lowered because the processing step
                    // is called by hand next, and the closing Step should not be asked for it
                    // again. The order matters: UpdateProcessList fills the kill and drop lists
                    // that ExecuteBubbleLists then works on.
                    board.needUpdateBoard = false;
                    Measure("processing step", board.UpdateProcessList);
                    Measure("start bursts (pop-up, routines)", gc.ExecuteBubbleLists);
                    Measure("row of ten", board.CreateBubbleRow);
                    Measure("HUD (score text)", gc.UpdateHUD);
                    Measure("bullets", gc.UpdateBulletBubbles);
                    Measure("rest of the tick", () => host.Step());
                }
                else
                {
                    Measure("whole tick", () => host.Step());
                    // Ticks 1, 2, 3, 61 and 62 get a label each; the other 125 share one, so with
                    // n = 10 that line rests on 1,250 samples against 10.
                    for (int k = 1; k <= 130; k++)
                        Measure(k <= 3 || k == 61 || k == 62 ? $"tick +{k}" : "other ticks after", () => host.Step());
                }
                host.Dispose();
            }
        }
        foreach (var (what, l) in parts)
        {
            // Times and bytes are sorted separately, so a printed row does not describe one tick.
            // Indexes round down: with 10 samples the median is the sixth value and p90 is the
            // tenth, the same as the maximum.
            var us = l.Select(x => x.us).Order().ToArray();
            var b = l.Select(x => x.bytes).Order().ToArray();
            Console.WriteLine($"{what,-34} median {us[us.Length / 2],8:F1} µs  min {us[0],8:F1}  p90 {us[us.Length * 9 / 10],8:F1}  max {us[^1],8:F1}   bytes median {b[b.Length / 2],7}  max {b[^1],7}");
        }
    }
}

/// <summary>`probe-game [seed] [games]`: the ten-minute planner game, with its slowest ticks in play and what allocates.</summary>
static class EndlessGameProbe
{
    public static void Run(int seed, int games)
    {
        for (int g = 0; g < games; g++)
        {
            Hazelpop.Game.GameEntry.RegisterScenes();
            using var host = new HeadlessHost(seed);
            var watch = new Hazelpop.AutoPlay.TickWatch(TimeSpan.FromMilliseconds(0.5));
            int owed = 0, bubbles = 0;
            long n = 0;
            var kinds = new Dictionary<string, (long ticks, long bytes, long max)>();
            watch.Observe = (t, inPlay, alloc) =>
            {
                n++;
                var gc = host.Engine.FindObjectOfType<GameplayController>();
                // Without a controller the tick is still counted in n, but owed and bubbles keep
                // their last values, so the next comparison spans the gap.
                if (gc == null) return;
                var board = gc._bubbleBoard as BubbleBoard;
                int o = gc.PointsOwed, b = board?._bubbleList.Count ?? 0;
                // The first match wins: points owed going 30 to 60 while the board grows counts as
                // "bursts start", and a row made while they drop to 0 counts as "row made".
                string kind = o > owed ? "bursts start" : b > bubbles ? "row made" : o < owed ? "bursts end" : owed > 0 ? "bursts under way" : "quiet";
                if (inPlay && alloc > 0)
                {
                    var k = kinds.GetValueOrDefault(kind);
                    kinds[kind] = (k.ticks + 1, k.bytes + alloc, Math.Max(k.max, alloc));
                }
                // Game 0 never prints these lines, so a run of one game shows only its summaries.
                // The 300 µs limit is lower than the watch's 0.5 ms, so a tick listed here may be
                // missing from the "over 0.5 ms" count.
                if (g > 0 && inPlay && t.TotalMicroseconds > 300)
                    Console.WriteLine($"   slow tick {n}: {t.TotalMicroseconds:F0} µs, {alloc} B, {kind}: owed {owed} -> {o}, board {bubbles} -> {b}, combo {gc.ComboCount}");
                owed = o; bubbles = b;
            };
            var r = Hazelpop.AutoPlay.EndlessPlay.PlayIn(host, seed, new Hazelpop.AutoPlay.Planner(), maxSeconds: 600, watch: watch);
            Console.WriteLine($"game {g}: {r.Seconds:F0} s, {r.Stages} stages, {r.Shots} shots, lost {r.Lost}, score {r.Score}; play ticks {watch.PlayTicks}, over 0.5 ms {watch.OverInPlay}, "
                + $"mean {watch.Total.TotalMicroseconds / watch.Ticks:F1} µs; in play {watch.AllocatingTicksInPlay} ticks allocated {watch.AllocatedInPlay / 1024} KB");
            foreach (var (k, v) in kinds) Console.WriteLine($"   {k,-18} {v.ticks,6} ticks allocating, {v.bytes / 1024,7} KB, at most {v.max} B");
            foreach (var (tick, t, gc) in watch.Slowest) Console.WriteLine($"   tick {tick,6}  {t.TotalMicroseconds,7:F0} µs{(gc ? "  (a collection ran)" : "")}");
        }
    }
}

/// <summary>`probe-record DIR`: endless games and a few levels played by the auto-player, recorded into DIR with their results, for another build's --check-replay.</summary>
static class RecordProbe
{
    public static void Run(string dir)
    {
        Directory.CreateDirectory(dir);
        var lines = new List<string>();
        void Keep(string name, Hazelpop.Game.Replays.Replay? r)
        {
            // A game without a replay writes no file but keeps its line in the list.
            if (r == null) { lines.Add(name + ": no result"); return; }
            File.WriteAllBytes(Path.Combine(dir, name + Hazelpop.Game.Replays.ReplayStore.Extension), r.ToBytes());
            var x = r.Result;
            lines.Add(FormattableString.Invariant($"{name}{Hazelpop.Game.Replays.ReplayStore.Extension}: verified, score {x.Score}, {x.Stars} stars, {x.Shots} shots, {x.Ticks} ticks, field {x.FieldHash:x16}"));
        }
        foreach (int level in new[] { 1, 7, 23, 60, 150, 285 }) Keep($"level-{level:D3}", Hazelpop.AutoPlay.RecordedGames.Play(100 + level, false, level, 60 * 60 * 15, orLastStage: true));
        for (int g = 0; g < 4; g++) Keep($"endless-s1-{g}", Hazelpop.AutoPlay.RecordedGames.Play(700 + g, true, 1, 60 * 60 * 4, orLastStage: true));
        for (int g = 0; g < 6; g++) Keep($"endless-{g:D2}", Hazelpop.AutoPlay.RecordedGames.Play(500 + g, true, 40 + g, 60 * 60 * 15, orLastStage: true));
        // Written after the last game, so a run that is cut short leaves replays without a new
        // list.
        File.WriteAllLines(Path.Combine(dir, "expected.txt"), lines);
        foreach (var l in lines) Console.WriteLine(l);
    }
}
