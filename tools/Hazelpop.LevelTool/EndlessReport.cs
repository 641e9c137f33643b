using System.Globalization;
using System.Text;
using Hazelpop.AutoPlay;
using Hazelpop.Game.Board;

namespace Hazelpop.LevelTool;

/// <summary>Writes the endless proof: endless.tsv, docs/endless.md (figures and goals) and docs/endless.png.</summary>
public static class EndlessReport
{
    static string TsvPath(string repo) => Path.Combine(Repo.ToolDir(repo), "endless.tsv");

    public static void Save(string repo, Dictionary<string, List<EndlessResult>> byModel, string note)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(note).Append('\n');
        sb.Append("# model\tseed\tlost\tseconds\tstages\tscore\tshots\tstage_seconds\tnote\n");
        foreach (var m in Endless.Models)
            if (byModel.TryGetValue(m, out var list))
                foreach (var r in list) sb.Append(Endless.Line(m, r)).Append('\n');
        File.WriteAllText(TsvPath(repo), sb.ToString());
        Write(repo, byModel, note);
    }

    public static void Rewrite(string repo)
    {
        var path = TsvPath(repo);
        var lines = File.ReadAllLines(path);
        string note = lines.FirstOrDefault(l => l.StartsWith('#'))?.TrimStart('#', ' ') ?? "";
        var byModel = new Dictionary<string, List<EndlessResult>>();
        foreach (var l in lines.Where(l => l.Length > 0 && l[0] != '#'))
        {
            var (m, r) = Endless.Parse(l);
            if (!byModel.TryGetValue(m, out var list)) byModel[m] = list = new();
            list.Add(r);
        }
        Write(repo, byModel, note);
    }

    static string F(double v, string f = "F1") => v.ToString(f, CultureInfo.InvariantCulture);
    static string Min(double seconds) => F(seconds / 60) + " min";

    static void Write(string repo, Dictionary<string, List<EndlessResult>> byModel, string note)
    {
        List<EndlessResult> G(string m) => byModel.TryGetValue(m, out var l) ? l : new();
        List<double> T(string m) => G(m).Select(r => r.Seconds).ToList();
        var casual = G("casual");
        double casualStage1 = casual.Count == 0 ? 0 : 100.0 * casual.Count(r => r.Stages >= 1) / casual.Count;
        var stageMedians = Enumerable.Range(1, 3).Select(k => Endless.Median(Endless.StageDurations(casual, k))).ToArray();
        double perfectMax = T("perfect").DefaultIfEmpty(double.NaN).Max();
        bool perfectEnds = G("perfect").Count > 0 && G("perfect").All(r => r.Lost) && perfectMax < 3600;
        double Med(string m) => Endless.Median(T(m));

        var goals = new List<(string goal, bool met, string measured)>
        {
            ("casual survives stage 1 in at least 90 % of games", casualStage1 >= 90, F(casualStage1) + " %"),
            ("casual's median game lasts 4-8 minutes", Med("casual") is >= 240 and <= 480, Min(Med("casual"))),
            ("novice's median game lasts at least 90 s", Med("novice") >= 90, F(Med("novice"), "F0") + " s"),
            ("expert's median game lasts at least 12 minutes", Med("expert") >= 720, Min(Med("expert"))),
            ("every game ends; the perfect planner's within 60 minutes", perfectEnds && byModel.Values.All(l => l.All(r => r.Lost)), "longest " + Min(perfectMax)),
        };
        for (int k = 0; k < 3; k++)
            goals.Add(($"casual reaches the target of stage {k + 1} in 60-180 s of play (median)", stageMedians[k] is >= 60 and <= 180,
                double.IsNaN(stageMedians[k]) ? "never" : F(stageMedians[k], "F0") + " s"));

        var sb = new StringBuilder();
        int target = GlobalData.ENDLESS_TARGET_EACHLEVEL;
        sb.Append(CultureInfo.InvariantCulture, $"""
            # Endless

            An endless game sinks rows of random bubbles towards the danger line (world y -1); a bubble left below the
            line for 5 s ends it, and every {target} points completes a stage. How fast the field sinks at each stage is
            the pressure table in `src/Hazelpop.Game/Board/EndlessPressure.cs`, calibrated against person-like
            players playing the real game scene. This page is written by the level tool (`endless ... --save`,
            `endless-report`); do not edit it by hand.

            ![survival time of each player model](endless.png)

            ## Proof


            """);
        sb.Append("Last proof run: ").Append(note).Append(".\n\n");
        sb.Append("| Goal | Met | Measured |\n|---|---|---|\n");
        foreach (var (goal, met, measured) in goals) sb.Append($"| {goal} | {(met ? "yes" : "no")} | {measured} |\n");
        sb.Append("\n| Player | Games | Median | 10th percentile | 90th percentile | Longest | Stage 1 completed | Median stages | Stage 1 / 2 / 3 took (median s) | Median score |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var m in Endless.Models)
        {
            var g = G(m);
            if (g.Count == 0) continue;
            var t = T(m);
            string st = string.Join(" / ", Enumerable.Range(1, 3).Select(k => { var d = Endless.StageDurations(g, k); return d.Count == 0 ? "-" : F(Endless.Median(d), "F0"); }));
            sb.Append($"| {m} | {g.Count} | {Min(Endless.Median(t))} | {Min(Endless.Pct(t, 10))} | {Min(Endless.Pct(t, 90))} | {Min(t.Max())} | {F(100.0 * g.Count(r => r.Stages >= 1) / g.Count)} % | {F(Endless.Median(g.Select(r => (double)r.Stages)))} | {st} | {F(Endless.Median(g.Select(r => (double)r.Score)), "F0")} |\n");
        }
        sb.Append("""

            Times are seconds of play in the game scene (the stage panels between stages not counted), stepped at 60
            fixed ticks a second as fast as the headless host can go, so a run takes minutes, not hours.

            ## The players

            The same players as the puzzle proof (docs/levels.md), playing through the real input path (press, drag,
            release in the aiming area; a tap on the waiting bullet to swap; a press on NEXT STAGE after each stage),
            with a board model made for the endless field: it hangs from the last row made and the anchors (not from
            row 0), a shot sticks by touching a bubble or, through a gap, at the top row (the ceiling), rings are
            only counted and the combo stops at 15. The field keeps sinking while they think (novice 1.5-3.5 s,
            casual 1.0-3.0 s, expert 0.8-2.0 s a shot); the board is copied just before the shot. They judge a shot
            first by how much it raises the lowest bubble, more the nearer that bubble is to the line, then by what
            it bursts and drops; a shot that only adds a bubble costs a little. The perfect planner looks at every
            landing two shots ahead, without thinking time.

            The perfect planner's games end sooner than the expert's: it scores so fast (a stage in about 20 s) that
            it is at stage 20 and beyond, with seven colours or more and the field sinking at 0.13 units/s and
            faster, while the expert is around stage 12.

            ## Pressure by stage

            | Stage | Sinking far from the line (units/s) | Near the line, below y 1 (units/s) | Pull-down (units/s, 0.2 s) | Specials | Colours |
            |---|---|---|---|---|---|

            """);
        foreach (int s in Enumerable.Range(1, EndlessPressure.Table.Length).Concat([30, 40, 50, 60]))
        {
            var p = EndlessPressure.For(s);
            int colours = Math.Min(9, 4 + s / GlobalData.LEVELUP_RATE);
            sb.Append($"| {s} | {F(p.Sink, "F3")} | {F(p.NearSink, "F3")} | {F(p.PullDown)} | {F(p.Specials, "F2")}x | {colours} |\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"""

            Past stage {EndlessPressure.Table.Length} both speeds grow by {F(EndlessPressure.Growth, "F2")}x a stage, up to {F(EndlessPressure.MaxSink, "F2")} and {F(EndlessPressure.MaxNearSink, "F2")} units/s
            (the first design's 0.014 and 0.007 a frame at 60 frames a second). A row is 0.425 units high, so the
            first stage sinks a row every {F(0.425 / EndlessPressure.For(1).Sink, "F1")} s far from the line. Specials (one-in-N chances for each
            bubble of a made row) come with N divided by the specials factor.

            ## Why these values

            - The first design sank 0.014 units a frame (0.84 a second) far from the line and 0.007 near it: the
              lowest row reached the line about 7 s after the start, and a cleared row of ten was needed every
              second after that. Every person-like player lost stage 1 within seconds; only the planner, shooting
              without thinking, kept up for a few minutes. The speeds are now per second and start 19 times slower.
            - Stages 1-5 sink faster and faster (0.045 to 0.10 units/s): casual loses its footing around stages
              3-5, where its clearing (a shot every 2-4 s) falls behind; the expert passes them in about a minute each.
            - Stage 6 brings the fifth colour, which costs every player more than any speed: the sinking eases back
              to 0.065 there and climbs slowly while the specials come more often (1.25x from stage 7, 1.5x from 13,
              2x from 19); the sixth colour comes at stage 12, the seventh at 18. That is where the expert's games
              end, after 12 minutes or more.
            - A stage is {target} points. At 200000 (the first design) casual needed about 17 minutes of play to
              complete stage 1; now it takes 1-3 minutes on stages 1-3.
            - The pull-down above y 3 keeps the first design's 0.02 a frame (1.2 units a second) for 0.2 s.

            ## Tick cost

            Measured with BenchmarkDotNet in `bench/Hazelpop.Bench/EndlessBench.cs`; docs/play.md has the commands, the load
            and what was changed. The tick that makes a row of ten while a group of three bursts: 95 µs and 0 B in optimised
            code (goal ≤ 0.1 ms and 0 B; 155 µs and 12.5 KB on the same benchmark before the bursts used pooled routines,
            droplets, parts, shots and pop-ups). Ten minutes of the planner's game: 31.6-47.8 µs a tick, 4.8 MB allocated
            inside its 36,023 ticks in play (24.9 MB before). The preferences are written by a background writer, the
            tick only takes the snapshot: the first tick of play, where the teaching cards save them, took 0.88-2.5 ms
            before. Now no tick in play is over 0.5 ms in six games, the longest 226-491 µs, 26.6-28.4 µs a tick (before:
            1-5 a game; load average 10-14 on 15 cores, 17-25 before; 1 Jan 2027) (goal: none, met on that run).

            ## Drawing while the field sinks

            At stage 1 the field sinks 3.6 reference pixels a second, a step every 16-17 ticks. A step redraws the
            field's rectangle below the HUD's solid band (360 × 132 pixels at 480 × 800) and the breathing squirrel,
            14 % of the window (68 % before). `HAZELPOP_ARGS="--endless --seed 1" ../shared/tools/peer-ratio 3`
            (1 Jan 2027, load average 42 falling to 20 on 15 cores): 0.021 CPU-s/s, 0.50× the peer (0.48-0.50;
            1.75× before, 2.01× and 2.52× earlier), peak memory 156 MB (1.50×). How, and the other figures:
            docs/rendering.md, "Endless while the field sinks".

            ## Command

            Build once (`dotnet build -c Release tools/Hazelpop.LevelTool`), then from the checkout:

            ```
            tools/Hazelpop.LevelTool/bin/Release/net10.0/Hazelpop.LevelTool endless 200 --workers 4 --save
            ```

            `endless-play [seeds] --model M` plays games in one process and prints each; `--pressure FILE` (rows as
            in the table, and a line "growth G") tries another table without building.

            """);
        File.WriteAllText(Path.Combine(repo, "docs", "endless.md"), sb.ToString());
        Plot(Path.Combine(repo, "docs", "endless.png"), byModel);
    }

    static void Plot(string path, Dictionary<string, List<EndlessResult>> byModel)
    {
        // Survival curve: the share of games still going after t minutes of play.
        var plt = new ScottPlot.Plot();
        foreach (var m in Endless.Models)
        {
            if (!byModel.TryGetValue(m, out var g) || g.Count == 0) continue;
            var t = g.Select(r => r.Seconds / 60).OrderBy(x => x).ToArray();
            var xs = new List<double> { 0 };
            var ys = new List<double> { 100 };
            for (int i = 0; i < t.Length; i++)
            {
                xs.Add(t[i]); ys.Add(100.0 * (t.Length - i) / t.Length);
                xs.Add(t[i]); ys.Add(100.0 * (t.Length - i - 1) / t.Length);
            }
            var line = plt.Add.Scatter(xs.ToArray(), ys.ToArray());
            line.LegendText = $"{m} (median {Endless.Median(t):F1} min)";
            line.MarkerSize = 0;
            line.LineWidth = 2;
        }
        plt.Axes.Left.Label.Text = "games still going (%)";
        plt.Axes.Bottom.Label.Text = "minutes of play";
        plt.Axes.SetLimitsY(0, 105);
        plt.Axes.SetLimitsX(0, Math.Max(1, byModel.Values.SelectMany(l => l).Select(r => r.Seconds / 60).DefaultIfEmpty(1).Max() * 1.02));
        plt.Title("Hazelpop endless: survival time of each player model");
        plt.ShowLegend(ScottPlot.Alignment.UpperRight);
        plt.SavePng(path, 1400, 600);
    }
}
