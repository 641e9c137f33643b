using System.Globalization;
using System.Text;
using Hazelpop.AutoPlay;

namespace Hazelpop.LevelTool;

/// <summary>Writes docs/levels.md and docs/levels.png from the levels, their calibration and the last proof run.</summary>
public static class Report
{
    public sealed record Row(LevelDesign D, Calibration.Entry E, int Budget, int Seeds, int Wins, double WinRate, double MeanShots, double MeanSeconds, bool Passed);

    public static List<Row> Rows(IReadOnlyList<LevelDesign> levels, Calibration cal, List<PlayResult> results)
    {
        var rows = new List<Row>();
        foreach (var d in levels)
        {
            var e = cal.Entries.TryGetValue(d.Level, out var c) ? c : Tables.Defaults(d);
            int budget = e.Bullets + (d.Level >= 40 ? 15 : 0);
            var mine = results.Where(r => r.Level == d.Level).ToList();
            // A timed level counts as won only within its clock.
            var wins = mine.Where(r => r.Won && (!d.Timed || r.Seconds <= e.ClockSeconds)).ToList();
            double rate = mine.Count == 0 ? 0 : (double)wins.Count / mine.Count;
            rows.Add(new Row(d, e, budget, mine.Count, wins.Count, rate,
                wins.Count == 0 ? 0 : wins.Average(w => w.ShotsUsed), wins.Count == 0 ? 0 : wins.Average(w => w.Seconds),
                mine.Count > 0 && rate + 1e-9 >= Calibrate.RequiredRate(d.Level)));
        }
        return rows;
    }

    public static void Write(string repo, IReadOnlyList<LevelDesign> levels, Calibration cal, List<PlayResult> results, string? runNote)
    {
        var rows = Rows(levels, cal, results);
        var docs = Path.Combine(repo, "docs");
        Directory.CreateDirectory(docs);
        Plot(rows, Path.Combine(docs, "levels.png"));

        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# Levels\n\n");
        sb.Append("The 300 puzzle levels and their tables in `assets/MapData` are made by the level tool\n");
        sb.Append("(`tools/Hazelpop.LevelTool`) from a seed and a short description of the difficulty curve\n");
        sb.Append("(`tools/Hazelpop.LevelTool/curve.txt`), and proven by its auto-player in the game itself.\n");
        sb.Append("This page is written by the tool (`report`); do not edit it by hand.\n\n");
        sb.Append("![win rate and shots to spare by level](levels.png)\n\n");

        int passed = rows.Count(r => r.Passed);
        sb.Append("## Proof\n\n");
        if (runNote != null) sb.Append("Last proof run: ").Append(runNote).Append(".\n\n");
        sb.Append(inv, $"{passed} of {rows.Count} levels meet their win rate (levels 1-30: 95 % of seeds, later levels: 70 %) ");
        sb.Append(inv, $"within their bullets (the game adds 15 from level 40 on) and, for levels 281-300, within their clock. ");
        sb.Append(inv, $"Overall {results.Count(r => r.Won)} of {results.Count} games were won.\n\n");
        var failing = rows.Where(r => !r.Passed).Select(r => r.D.Level).ToList();
        if (failing.Count > 0) sb.Append("Below the rate: levels ").Append(string.Join(", ", failing)).Append(".\n\n");
        if (results.Count > 0)
        {
            double played = results.Sum(r => r.Seconds);
            sb.Append(inv, $"The games add up to {played / 3600:F1} hours of play at the game's 60 ticks a second; the headless host steps them as fast as it can, ");
            sb.Append("so a proof run is many hundred times faster than real time.\n\n");
            int shots = results.Sum(r => r.ShotsUsed), missed = results.Sum(r => r.Mispredicted);
            sb.Append(inv, $"The auto-player predicts the landing cell of every shot on its copy of the board; {shots - missed} of its {shots} shots landed in the predicted cell. ");
            sb.Append(inv, $"{results.Sum(r => r.BankShots)} of them ({100.0 * results.Sum(r => r.BankShots) / Math.Max(1, shots):F0} %) were banked off a side wall.\n\n");
        }

        var stars = cal.Entries.Values.Where(e => e.Star3 > 0).ToList();
        if (stars.Count > 0)
        {
            float X(int t, int t3) => Hazelpop.Game.Play.GameplayController.StarMarkerX(t, t3);
            float gap = stars.Min(e => Math.Min(X(e.Star2, e.Star3) - X(e.Star1, e.Star3), X(e.Star3, e.Star3) - X(e.Star2, e.Star3)));
            float first = stars.Min(e => X(e.Star1, e.Star3));
            int clear = stars.Count(e => Stars.ClearOfEnd(e.Star1, e.Star3));
            sb.Append(inv, $"On the star bar, neighbouring markers stand at least {gap:F1} px apart on every level; the first stands at least {first:F1} px from the bar's left end, and {Stars.FirstMarkerPx:F0} px or more on {clear} of {stars.Count} levels. ");
            if (results.Count > 0)
            {
                int kept = stars.Count(e =>
                {
                    var wins = results.Where(r => r.Level == e.Level && r.Won).Select(r => r.Score).ToList();
                    return wins.Count > 0 && e.Star1 <= wins.Min() && wins.Count(w => w >= e.Star3) <= wins.Count / 4;
                });
                sb.Append(inv, $"In this run, star 1 is within every win and star 3 reached by at most a quarter of the wins on {kept} of {stars.Count} levels.");
            }
            sb.Append("\n\n");
        }

        sb.Append("## The curve by band of 20 levels\n\n");
        sb.Append("| Levels | Colours | Rows | Squirrels | Bullets (with the 15 from level 40) | Mean shots used | Win rate |\n|---|---|---|---|---|---|---|\n");
        foreach (var g in rows.GroupBy(r => (r.D.Level - 1) / 20))
        {
            var l = g.ToList();
            sb.Append(inv, $"| {l[0].D.Level}-{l[^1].D.Level} | {l.Average(r => r.D.Colours):F1} | {l.Average(r => r.D.Rows):F1} | {l.Average(r => r.D.Squirrels):F1} | {l.Average(r => r.Budget):F1} | {l.Where(r => r.Wins > 0).Select(r => r.MeanShots).DefaultIfEmpty(0).Average():F1} | {100.0 * l.Sum(r => r.Wins) / Math.Max(1, l.Sum(r => r.Seeds)):F0} % |\n");
        }
        sb.Append('\n');

        sb.Append("## How the levels are made\n\n");
        sb.Append("""
            - Every level is a *shape* hanging from the ceiling (block, bell, funnel, diamond, tree, arch, comb,
              hourglass, wave, valley, heart, cross, lantern, pillars) painted with a *colour pattern* (bands,
              columns, halves, chevrons, blocks, targets, diagonals), mirrored about the middle of each row.
              Bells, trees, arches, pillars and lanterns leave pockets beside a narrow neck that only a shot banked
              off a wall reaches.
            - Rows alternate between full and shifted; odd levels start with a full top row, even levels with a
              shifted one. Every level has an odd number of rows, so the first file row (the lowest grid row) is a
              full row on odd levels, with its left cell empty, which makes the reader take the full-top parity,
              and a shifted row on even levels. Only cells 0-9 of a row are used, so the field lies between the walls.
            - Squirrel rings come in mirrored pairs from level 1. On the first levels a ring sits in the open beside
              one bubble of its colour; later each pair takes a colour none of its neighbours has and hangs nearer the
              ceiling, inside a ceiling band that cannot be cut loose, so it has to be dug out.
            - Each special kind is introduced on a level of its own (frozen 12, iron 22, thunder 32, plasma 42,
              anchor 52, changing 62, blank 72, random colour 82), practised alone for four more levels, then mixed
              with one known kind; from level 120 two or three kinds come together. Code 18 is only set where all
              neighbours are plain bubbles.
            - Colours, rows and squirrels follow `curve.txt`; positions 9 and 18 of every band of 20 are breathers
              (a colour and two rows less, rings in the open, more bullets). Levels 281-300 are compact and timed.
            - A design the auto-player cannot win at the required rate even with a budget nobody runs out of, or
              that needs more than 20 + level / 6 shots, is replaced by the next variant of that level
              (`calibration.tsv`, last column), up to five times.
            - Bullets: the auto-player first plays every level with a budget nobody runs out of; the budget is then
              what 95 % (levels 1-30) or 70 % of its seeds needed, plus a margin that shrinks from 70 % of that at
              level 1 to 20 % at level 300 (breathers get 30 % more). The table value is that budget less the 15
              bullets the game adds from level 40 on (never below 1).
            - Stars, from the auto-player's winning scores with the shipped budget: star 1 at or below the lowest
              win, star 2 at the median win, star 3 above all but the best quarter of the wins (rounded to 50, or
              to 10 below 1000). So that the markers read on the star bar (about 22 px each), neighbouring star
              scores stand at least 11 % of star 3 apart (about 26 px): star 3 moves up and star 1 down to make
              room. Star 1 should stand 30 px or more from the bar's left end; where it would not, star 2 moves
              up, no further than the upper median, and where even the lowest win is that close to the end,
              star 1 stands as far in as these rules allow.
            - Clock (levels 281-300): the time of the auto-player's win at the required rate, plus 2 s of thinking per
              shot and 10 s, rounded up to 5 s.


            """);

        sb.Append("## Tables\n\n");
        sb.Append("""
            | File (`assets/MapData`) | Columns |
            |---|---|
            | `config_level_data_N` | 21 tab-separated columns, first line = lowest row, column 20 = left edge |
            | `config_aim_data` | level, rings on the board, **squirrels required** (read by the game), colours, rows, special kinds (bit 0 frozen, 1 iron, 2 thunder, 3 plasma, 4 anchor, 5 changing, 6 blank, 7 random) |
            | `config_star_evaluate_data` | level, **bullets, star 1, star 2, star 3** |
            | `pre_five_bubble_data` | level, five colours of the level's palette (not read by the game) |
            | `ScoreRulesData` | row n: n, **combo reward for a combo of n, per-bubble reward for a fall of n and per leftover shot when n are left** |
            | `time_level_data` | level (281-300), **seconds on the clock** |

            `time_level_data` holds the twenty clock values of the timed levels, one row per level in level order,
            for whoever builds the clock: load it with `MyUtilities.ParseFile("MapData/time_level_data", 2)` and
            fill `Time_Manager.xtime` with column 1 (row i is level 281 + i, so level 300 takes the last entry).


            """);

        sb.Append("## Tool commands\n\n");
        sb.Append("""
            Build once: `dotnet build -c Release tools/Hazelpop.LevelTool`, then run
            `tools/Hazelpop.LevelTool/bin/Release/net10.0/Hazelpop.LevelTool <command>` from the checkout:

            | Command | What it does |
            |---|---|
            | `generate` | writes `assets/MapData` from `curve.txt` and `calibration.tsv`; the same bytes every time |
            | `show N [M]` | prints levels N to M as text (digits are colours, letters rings, `*` frozen, `#` iron, `T` thunder, `P` plasma, `&` anchor, `~` changing, `o` blank, `?` random) |
            | `play N M [seeds]` | auto-plays levels N to M in the game, in one process, and prints each result |
            | `simplay N M [seeds] [bullets]` | the same on the board copy alone (no game), for quick tuning |
            | `calibrate [seeds]` | plays every level on all cores, sets bullets, stars and clocks in `calibration.tsv`, regenerates |
            | `prove [seeds]` | the proof run: every level with seeds 1 to N (default 8) on all cores, writes `proof.tsv` and this page |
            | `report` | rewrites this page and the plot from `proof.tsv` |
            | `worker JOBS OUT [--bullets N]` | used by the commands above: one worker process |


            """);

        sb.Append("## Score rules\n\n| n | combo reward | fall / leftover reward per bubble |\n|---|---|---|\n");
        for (int n = 1; n < Tables.ComboReward.Length; n++) sb.Append(inv, $"| {n} | {Tables.ComboReward[n]} | {Tables.FallReward[n]} |\n");
        sb.Append("\nBeyond 14 the game adds 2000 per combo step and 1000 per fallen bubble.\n\n");

        sb.Append("## Levels\n\n");
        sb.Append("| Level | Shape / pattern | Colours | Rows | Specials | Squirrels (rings) | Bullets | Win rate | Mean shots | Stars 1 / 2 / 3 | Clock |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var r in rows)
        {
            var d = r.D;
            string tags = (d.Intro != null ? $" **new: {d.Intro}**" : "") + (d.Breather ? " (breather)" : "");
            string specials = d.Specials.Count == 0 ? "-" : string.Join(", ", d.Specials);
            string bullets = d.Level >= 40 ? $"{r.E.Bullets} + 15" : $"{r.E.Bullets}";
            string clock = d.Timed ? $"{r.E.ClockSeconds} s" : "";
            sb.Append(inv, $"| {d.Level}{tags} | {d.Shape} / {d.Pattern} | {d.Colours} | {d.Rows} | {specials} | {d.Squirrels} ({d.Rings}) | {bullets} | {r.Wins}/{r.Seeds}{(r.Passed ? "" : " ✗")} | {r.MeanShots:F1} | {r.E.Star1} / {r.E.Star2} / {r.E.Star3} | {clock} |\n");
        }
        File.WriteAllText(Path.Combine(docs, "levels.md"), sb.ToString());
    }

    static void Plot(List<Row> rows, string path)
    {
        var plt = new ScottPlot.Plot();
        double[] xs = rows.Select(r => (double)r.D.Level).ToArray();
        var win = plt.Add.Scatter(xs, rows.Select(r => r.WinRate * 100).ToArray());
        win.LegendText = "win rate of the auto-player (%)";
        win.MarkerSize = 3;
        win.LineWidth = 1;
        var spare = plt.Add.Scatter(xs, rows.Select(r => r.Wins == 0 ? 0 : r.Budget - r.MeanShots).ToArray());
        spare.LegendText = "shots to spare (bullets - mean shots used), right axis";
        spare.MarkerSize = 3;
        spare.LineWidth = 1;
        spare.Axes.YAxis = plt.Axes.Right;
        var used = plt.Add.Scatter(xs, rows.Select(r => r.MeanShots).ToArray());
        used.LegendText = "mean shots used to win, right axis";
        used.MarkerSize = 2;
        used.LineWidth = 1;
        used.Axes.YAxis = plt.Axes.Right;
        var need = plt.Add.Scatter(new double[] { 1, 30, 30.5, 300 }, new double[] { 95, 95, 70, 70 });
        need.LegendText = "required win rate (%)";
        need.MarkerSize = 0;
        need.LinePattern = ScottPlot.LinePattern.Dashed;
        plt.Axes.Left.Label.Text = "win rate (%)";
        plt.Axes.Right.Label.Text = "shots to spare";
        plt.Axes.Bottom.Label.Text = "level";
        plt.Axes.SetLimitsY(0, 135, plt.Axes.Left);
        double top = rows.Select(r => Math.Max(r.Budget - r.MeanShots, r.MeanShots)).DefaultIfEmpty(10).Max();
        plt.Axes.SetLimitsY(0, top * 1.35, plt.Axes.Right);
        plt.Axes.SetLimitsX(0, 301);
        plt.Title("Hazelpop levels: auto-player win rate and shots to spare");
        plt.ShowLegend(ScottPlot.Alignment.UpperCenter);
        plt.SavePng(path, 1400, 600);
    }
}
