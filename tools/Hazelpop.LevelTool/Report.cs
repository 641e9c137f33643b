using System.Globalization;
using System.Text;
using Hazelpop.AutoPlay;

namespace Hazelpop.LevelTool;

/// <summary>Writes docs/levels.md and docs/levels.png from the levels, their calibration and the last proof run.</summary>
public static class Report
{
    public static readonly string[] ModelOrder = ["novice", "casual", "expert", "perfect"];

    /// <summary>One model's play of one level. A win counts only within the bullets and, on clock levels, the clock.</summary>
    public sealed record Stat(int Games, int Wins, double MeanShots, double Star2Share, double Star3Share, double ClockMargin, double ClockBeatShare)
    {
        /// <summary>Share of the games won in two shots or fewer.</summary>
        public double QuickShare { get; init; }
        public double Rate => Games == 0 ? 0 : (double)Wins / Games;
    }

    /// <summary>A level's row; Wins are casual's and the expert's wins, for the star pairs.</summary>
    public sealed record Row(LevelDesign D, Calibration.Entry E, int Budget, Dictionary<string, Stat> ByModel)
    {
        public List<Stars.Win> Wins { get; init; } = new();
    }

    public static Stat StatOf(LevelDesign d, Calibration.Entry e, List<PlayResult> games)
    {
        var cleared = games.Where(r => r.Won).ToList();
        var wins = cleared.Where(r => !d.Timed || r.ClockSeconds <= e.ClockSeconds).ToList();
        double Share(Func<PlayResult, bool> f) => wins.Count == 0 ? 0 : (double)wins.Count(f) / wins.Count;
        return new Stat(games.Count, wins.Count,
            wins.Count == 0 ? 0 : wins.Average(w => w.ShotsUsed),
            Share(w => w.Score >= e.Star2), Share(w => w.Score >= e.Star3),
            d.Timed && cleared.Count > 0 ? cleared.Average(w => e.ClockSeconds - w.ClockSeconds) : 0,
            d.Timed && cleared.Count > 0 ? (double)wins.Count / cleared.Count : 1)
        { QuickShare = games.Count == 0 ? 0 : (double)wins.Count(w => w.ShotsUsed <= 2) / games.Count };
    }

    public static List<Row> Rows(IReadOnlyList<LevelDesign> levels, Calibration cal, IReadOnlyDictionary<string, List<PlayResult>> byModel)
    {
        var index = byModel.ToDictionary(kv => kv.Key, kv => kv.Value.ToLookup(r => r.Level));
        var rows = new List<Row>();
        foreach (var d in levels)
        {
            var e = cal.Entries.TryGetValue(d.Level, out var c) ? c : Tables.Defaults(d);
            int budget = e.Bullets + (d.Level >= 40 ? Calibrate.AddedFrom40 : 0);
            var stats = new Dictionary<string, Stat>();
            foreach (var (model, lookup) in index) stats[model] = StatOf(d, e, lookup[d.Level].ToList());
            var wins = new List<Stars.Win>();
            foreach (var m in new[] { "casual", "expert" })
                if (index.TryGetValue(m, out var lk))
                    wins.AddRange(lk[d.Level].Where(r => r.Won && (!d.Timed || r.ClockSeconds <= e.ClockSeconds)).Select(r => new Stars.Win(r.Consumed, r.Score)));
            rows.Add(new Row(d, e, budget, stats) { Wins = wins });
        }
        return rows;
    }

    static Stat Pool(IEnumerable<Row> rows, string model)
    {
        var s = rows.Select(r => r.ByModel.GetValueOrDefault(model)).Where(x => x != null && x.Games > 0).ToList();
        int g = s.Sum(x => x!.Games), w = s.Sum(x => x!.Wins);
        double W(Func<Stat, double> f) => w == 0 ? 0 : s.Sum(x => f(x!) * x!.Wins) / w;
        return new Stat(g, w, W(x => x.MeanShots), W(x => x.Star2Share), W(x => x.Star3Share),
            s.Count == 0 ? 0 : s.Average(x => x!.ClockMargin), W(x => x.ClockBeatShare));
    }

    static (int pairs, int inverted) StarPairs(IEnumerable<Row> rows)
    {
        int pairs = 0, inverted = 0;
        foreach (var r in rows)
        {
            var (p, i) = Stars.Inversions(r.Wins, r.E.Star2, r.E.Star3);
            pairs += p;
            inverted += i;
        }
        return (pairs, inverted);
    }

    /// <summary>The numbers the levels are made to meet, each checked against the run; one line a goal.</summary>
    public static List<(string goal, bool met, string measured)> Goals(List<Row> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        var goals = new List<(string, bool, string)>();
        var bands = rows.GroupBy(r => (r.D.Level - 1) / 10).Select(g => g.ToList()).ToList();
        bool Has(string m) => rows.Any(r => r.ByModel.ContainsKey(m) && r.ByModel[m].Games > 0);
        if (Has("novice"))
        {
            var n = Pool(rows.Where(r => r.D.Level <= 10), "novice");
            goals.Add(("novice wins levels 1-10 in at least 90 % of games", n.Rate >= 0.90, string.Format(inv, "{0:F1} %", 100 * n.Rate)));
            goals.Add(("novice needs 6-15 shots a win on average on levels 1-10", n.MeanShots is >= 6 and <= 15, string.Format(inv, "{0:F1} shots", n.MeanShots)));
            var early = rows.Where(r => r.D.Level <= 20 && r.ByModel.TryGetValue("novice", out var x) && x.Games > 0).ToList();
            if (early.Count > 0)
            {
                var worst = early.MaxBy(r => r.ByModel["novice"].QuickShare)!;
                double q = worst.ByModel["novice"].QuickShare;
                goals.Add(("novice wins in 2 shots or fewer in at most 5 % of games on every level of 1-20", q <= 0.05,
                    string.Format(inv, "at most {0:F1} % (level {1})", 100 * q, worst.D.Level)));
            }
        }
        if (Has("casual"))
        {
            var first = Pool(rows.Where(r => r.D.Level <= 20), "casual");
            var last = Pool(rows.Where(r => r.D.Level >= 261), "casual");
            goals.Add(("casual wins levels 1-20 in at least 95 % of games", first.Rate >= 0.95, string.Format(inv, "{0:F1} %", 100 * first.Rate)));
            goals.Add(("casual wins 55-70 % of levels 261-300", last.Rate >= 0.55 && last.Rate <= 0.70, string.Format(inv, "{0:F1} %", 100 * last.Rate)));
            double worst = 0;
            for (int i = 1; i < bands.Count; i++) worst = Math.Max(worst, Pool(bands[i - 1], "casual").Rate - Pool(bands[i], "casual").Rate);
            goals.Add(("casual's rate never falls by more than 10 points between neighbouring bands of 10", worst <= 0.10, string.Format(inv, "largest fall {0:F1} points", 100 * worst)));
            var all = Pool(rows, "casual");
            goals.Add(("about half of casual's wins reach star 2", all.Star2Share is >= 0.35 and <= 0.65, string.Format(inv, "{0:F0} %", 100 * all.Star2Share)));
            goals.Add(("about a fifth of casual's wins reach star 3", all.Star3Share is >= 0.10 and <= 0.35, string.Format(inv, "{0:F0} %", 100 * all.Star3Share)));
            var timed = Pool(rows.Where(r => r.D.Timed), "casual");
            if (timed.Games > 0) goals.Add(("casual beats the clock in at least 60 % of its wins on levels 281-300", timed.ClockBeatShare >= 0.60, string.Format(inv, "{0:F0} %", 100 * timed.ClockBeatShare)));
        }
        if (Has("expert"))
        {
            double worst = bands.Min(b => Pool(b, "expert").Rate);
            goals.Add(("expert wins at least 95 % in every band of 10 levels", worst >= 0.95, string.Format(inv, "lowest band {0:F1} %", 100 * worst)));
            int third = rows.Count(r => r.ByModel.TryGetValue("expert", out var x) && x.Wins > 0 && x.Star3Share >= 1 / 3.0 - 1e-9);
            goals.Add(("at least a third of the expert's wins reach star 3 on every level", third == rows.Count, $"{third} of {rows.Count} levels"));
        }
        if (Has("casual") && Has("expert"))
        {
            // Pairs of casual's and the expert's wins of one level with different bullets left; the clock levels
            // pay nothing for shots left, so they are counted apart.
            var (pairs, inverted) = StarPairs(rows.Where(r => !r.D.Timed));
            double ok = pairs == 0 ? 1 : 1 - (double)inverted / pairs;
            goals.Add(("a win with more bullets left never earns fewer stars than one with fewer left, in at least 97 % of pairs of casual's and the expert's wins of a level (levels 1-280)",
                ok >= 0.97, string.Format(inv, "{0:F1} % of {1} pairs", 100 * ok, pairs)));
            var (tp, ti) = StarPairs(rows.Where(r => r.D.Timed));
            if (tp > 0) goals.Add(("the same on the clock levels, which pay nothing for shots left (not a goal)", true, string.Format(inv, "{0:F1} % of {1} pairs", 100 - 100.0 * ti / tp, tp)));
        }
        if (Has("perfect"))
        {
            int won = rows.Count(r => r.ByModel.TryGetValue("perfect", out var x) && x.Wins > 0);
            goals.Add(("the perfect planner wins every level", won == rows.Count, $"{won} of {rows.Count} levels won"));
        }
        return goals;
    }

    public static void Write(string repo, IReadOnlyList<LevelDesign> levels, Calibration cal, IReadOnlyDictionary<string, List<PlayResult>> byModel, string? runNote)
    {
        var rows = Rows(levels, cal, byModel);
        var docs = Path.Combine(repo, "docs");
        Directory.CreateDirectory(docs);
        Plot(rows, Path.Combine(docs, "levels.png"));

        var inv = CultureInfo.InvariantCulture;
        var models = ModelOrder.Where(byModel.ContainsKey).ToList();
        var sb = new StringBuilder();
        sb.Append("# Levels\n\n");
        sb.Append("The 300 puzzle levels and their tables in `assets/MapData` are made by the level tool\n");
        sb.Append("(`tools/Hazelpop.LevelTool`) from a seed and a short description of the difficulty curve\n");
        sb.Append("(`tools/Hazelpop.LevelTool/curve.txt`), calibrated against person-like players and proven in the game itself.\n");
        sb.Append("This page is written by the tool (`report`); do not edit it by hand. All 300 levels as the game draws them:\n");
        sb.Append("[levels-sheet.png](levels-sheet.png).\n\n");
        sb.Append("![win rate of each player model by level](levels.png)\n\n");

        sb.Append("## Proof\n\n");
        if (runNote != null) sb.Append("Last proof run: ").Append(runNote).Append(".\n\n");
        sb.Append("Reproduce it from the checkout with `tools/Hazelpop.LevelTool/bin/Release/net10.0/Hazelpop.LevelTool prove --workers 4`\n");
        sb.Append("(the games are the same on any machine; the page follows). The shipped numbers came from `calibrate` (levels 1-20\n");
        sb.Append("last, with `--levels 1,2,...,20`), then `clocks`, `prove`, `stars` and `report`.\n\n");
        sb.Append("| Goal | Met | Measured |\n|---|---|---|\n");
        foreach (var (goal, met, measured) in Goals(rows)) sb.Append(inv, $"| {goal} | {(met ? "yes" : "**no**")} | {measured} |\n");
        sb.Append('\n');
        foreach (var m in models)
        {
            var all = byModel[m];
            double played = all.Sum(r => r.Seconds);
            sb.Append(inv, $"- {m}: {all.Count(r => r.Won)} of {all.Count} games cleared the field, {played / 3600:F1} hours of play at 60 ticks a second.\n");
        }
        sb.Append("\nThe headless host steps the games as fast as it can, so a proof run is many hundred times faster than real time.\n\n");

        sb.Append("""
            ## The players

            The level tool plays every level in the real game scene through the real input path (press, drag, release
            in the aiming area; a tap on the waiting bullet to swap) with four players:

            | Player | Aim spread, direct / bank (degrees, one standard deviation) | Targets seen | Banks | Forgets to swap | Seconds per shot |
            |---|---|---|---|---|---|
            | novice | 1.8 / 4.0 | 3 | when nothing direct is good, 10 % of the time | 50 % | 1.5-3.5 |
            | casual | 1.0 / 2.5 | 4 | when nothing direct is good, 35 % of the time | 25 % | 1.0-3.0 |
            | expert | 0.45 / 1.2 | 8 | when nothing direct is good, 80 % of the time | 5 % | 0.8-2.0 |
            | perfect | none | every cell, two shots ahead | whenever best | never | none (skips the pan) |

            Why these numbers are plausible: a shot is aimed by dragging 2-5 cm on a touchpad or with a mouse; the
            launcher sits about 6 bubbles below the field, so one degree moves the landing point a quarter of a bubble
            at the top of the field, and a casual player lands in the cell next to the one meant about one shot in
            eight, as people do. A bank shot needs the wall's angle judged by eye, which doubles or triples the spread.
            A person looks at a few obvious targets (the group of the bullet's colour, a ring, a cut that drops
            bubbles), not every cell: the person-like players look at the best few direct landings (at 1 degree steps,
            ignoring gaps narrower than 2 degrees) ranked by the same quick judgement of what bursts, drops and frees,
            and look at banks only when no direct target bursts or drops anything. They sometimes forget that the
            waiting bullet could be better, watch the pan over the level at its start, and think 1-3 s before each shot,
            so the clocks of levels 281-300 are measured at a person's pace from the moment the clock starts (once a shot
            can be fired, after the pan and the goal card, as the game counts it). Each is one ply and
            coarse, so a game costs a few milliseconds.


            """);

        sb.Append("## The curve by band of 10 levels\n\n");
        sb.Append("| Levels | Colours | Rows | Squirrels | Bullets | ");
        foreach (var m in models) sb.Append(inv, $"{m} win | ");
        if (models.Contains("casual")) sb.Append("casual shots | casual star 2 / 3 | ");
        if (models.Contains("expert")) sb.Append("expert star 3 | ");
        sb.Append("clock margin (casual) |\n|");
        int cols = 6 + models.Count + (models.Contains("casual") ? 2 : 0) + (models.Contains("expert") ? 1 : 0);
        for (int i = 0; i < cols; i++) sb.Append("---|");
        sb.Append('\n');
        foreach (var g in rows.GroupBy(r => (r.D.Level - 1) / 10))
        {
            var l = g.ToList();
            sb.Append(inv, $"| {l[0].D.Level}-{l[^1].D.Level} | {l.Average(r => r.D.Colours):F1} | {l.Average(r => r.D.Rows):F1} | {l.Average(r => r.D.Squirrels):F1} | {l.Average(r => r.Budget):F1} | ");
            foreach (var m in models) sb.Append(inv, $"{100 * Pool(l, m).Rate:F0} % | ");
            if (models.Contains("casual")) { var c = Pool(l, "casual"); sb.Append(inv, $"{c.MeanShots:F1} | {100 * c.Star2Share:F0} % / {100 * c.Star3Share:F0} % | "); }
            if (models.Contains("expert")) sb.Append(inv, $"{100 * Pool(l, "expert").Star3Share:F0} % | ");
            var timed = l.Where(r => r.D.Timed).ToList();
            sb.Append(timed.Count > 0 && models.Contains("casual") ? string.Format(inv, "{0:F0} s |", Pool(timed, "casual").ClockMargin) : " |");
            sb.Append('\n');
        }
        sb.Append('\n');

        var lessons = rows.Where(r => r.D.Teaches != null).ToList();
        if (lessons.Count > 0)
        {
            sb.Append("## The first chapter\n\n| Level | What it teaches | Shape | novice shots a win | novice wins in 2 shots or fewer |\n|---|---|---|---|---|\n");
            foreach (var r in lessons)
            {
                var n = r.ByModel.GetValueOrDefault("novice");
                sb.Append(inv, $"| {r.D.Level} | {r.D.Teaches} | {r.D.Shape} | {(n != null ? n.MeanShots.ToString("F1", inv) : "")} | {(n != null ? (100 * n.QuickShare).ToString("F0", inv) + " %" : "")} |\n");
            }
            sb.Append('\n');
        }
        sb.Append("## How the levels are made\n\n");
        sb.Append("""
            - The first chapter, levels 1-20, is drawn by hand in `Chapter.cs`, one idea a level, each with a note of
              what it teaches: aiming at a colour (1-2: a ring with one partner of its colour behind a pair of another
              colour), cutting a ring's supports (3-4: pods hanging by a neck), banking off a wall (5-6: rings high
              beside a pillar), swapping the bullets (7-8: the rings' colour is the rarest), a breather and all three
              together (9-10), then deeper capsules (11) and frozen bubbles alone (12-16) before the mix (17-20). A
              drawing's `#` cells are painted with three colours so that no two neighbours share one, so no burst
              brings down more than the drawing sets out; the goal is every ring drawn, and `fewest` checks that no
              level can be won in one or two shots with bullets of any colour. The tool paints, checks and
              calibrates the drawings as it does every other level.
            - From level 21 every level is a *shape* hanging from the ceiling (block, bell, funnel, diamond, tree, arch, comb,
              hourglass, wave, valley, heart, cross, lantern, pillars) painted with a *colour pattern* (bands,
              columns, halves, chevrons, blocks, targets, diagonals), mirrored about the middle of each row, or a
              *picture* a person recognises: an acorn, a leaf, a mushroom, a pine tree and a squirrel's face come
              round twice in every band of 20 levels (positions 5 and 15), and the last level spells POP.
              Each band of 20 levels is planned together: at least eight shapes, and no shape twice with the same pattern.
            - Rows alternate between full and shifted; odd levels start with a full top row, even levels with a
              shifted one. Every level has an odd number of rows, so the first file row (the lowest grid row) is a
              full row on odd levels, with its left cell empty, which makes the reader take the full-top parity,
              and a shifted row on even levels. Only cells 0-9 of a row are used, so the field lies between the walls.
            - Squirrel rings come in mirrored pairs. Each pair takes a colour none of its neighbours has and hangs nearer the ceiling,
              inside a ceiling band that cannot be cut loose, so it has to be dug out.
            - Each special kind is introduced on a level of its own (frozen 12, iron 22, thunder 32, plasma 42,
              anchor 52, changing 62, blank 72, random colour 82), practised alone for four more levels, then mixed
              with one known kind; from level 120 two or three kinds come together. Code 18 is only set where all
              neighbours are plain bubbles.
            - Colours, rows and squirrels follow `curve.txt`; positions 9 and 18 of every band of 20 are breathers
              (a colour and two rows less, rings in the open, more bullets). Levels 281-300 are compact and timed.
            - Redesign: a design that casual or the expert does not win often enough within 24 + level / 5 shots, with
              bullets to spare, gets the level's next variant (another plan of its band, other rings and specials, a row
              or so less); when the rounds run out (five, fifteen when only some levels are calibrated) a level keeps the
              variant that came nearest, judged by the weaker of the two players. Level 59's bell failed this way: its
              anchor pair hung in the middle just under the ceiling stays when the middle is cleared, every shot up
              the middle sticks to it, and the column it grows hides the rings in the top corners.
            - Calibration (`calibrate`): the casual, expert and novice players play every level with a budget and a
              clock nobody runs out of. A game plays the same until its bullets run out, so the win rate with a
              budget B is the share of games that needed at most B bullets, and a win's score with B is its score
              before the leftover-shot bonus plus the bonus for what is left. The bullets are the least budget with
              which casual wins its target share (97 % on levels 1-20, easing to 62 % from level 261; breathers 5
              points more; clock levels 4 points more, since the clock takes a few wins), and never less than the expert
              needs for 97 % or, on levels 1-10, the novice for 93 % (and at least 10). The table value is that
              budget less the 15 bullets the game adds from level 40 on.
            - Stars (`stars`, from the proof's casual and expert wins with the shipped budget): star 2 where 40-60 % of
              casual's wins reach it, star 3 where at most a third of casual's and at least a third of the expert's
              wins reach it, and within those the pair of scores under which the fewest wins with more bullets left
              earn fewer stars than wins with fewer left (then the nearest to casual's median and fifth); star 1
              within every win (the game gives star 1 to any win). Neighbouring star scores stand at least 11 % of star 3 apart on the
              star bar: star 2, then star 1, move down to make room.
            - Clock (levels 281-300, `clocks`): casual's time at a person's pace from the moment a shot can be fired, with
              the shipped bullets, so that it beats the clock in about four of five of its wins (a clock it beats
              in two of three would take its rate on 281-300 more than ten points below 271-280), and never less
              than the expert needs in 97 % of its wins;
              rounded up to 5 s.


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
            | `calibrate [seeds]` | the person-like players play every level on all cores; sets bullets, stars and clocks in `calibration.tsv`, regenerates |
            | `prove [seeds]` | the proof run: every level with each player model on all cores (8 scales the default seeds 1:1), writes `proof.tsv` and this page |
            | `models N M [seeds] [--models a,b] [--by-level]` | a quick look at each model's win rate and shots by band (or by level) over levels N to M |
            | `fewest N [M]` | whether levels N to M can be won in one or two shots with bullets of any colour |
            | `clocks [seeds]` | sets the clocks of levels 281-300 alone from casual's and the expert's times with the shipped bullets |
            | `stars` | sets the star scores from `proof.tsv`'s casual and expert wins, regenerates |
            | `play N M [seeds] [--model M]` | (above) with another player than the planner |
            | `report` | rewrites this page and the plot from `proof.tsv` |
            | any command that plays, with `--workers N` | at most N worker processes (all cores by default) |
            | `worker JOBS OUT [--bullets N] [--model M]` | used by the commands above: one worker process |


            """);

        sb.Append("## Score rules\n\n| n | combo reward | fall / leftover reward per bubble |\n|---|---|---|\n");
        for (int n = 1; n < Tables.ComboReward.Length; n++) sb.Append(inv, $"| {n} | {Tables.ComboReward[n]} | {Tables.FallReward[n]} |\n");
        sb.Append("\nBeyond 14 the game adds 2000 per combo step and 1000 per fallen bubble.\n\n");

        sb.Append("## Levels\n\n");
        sb.Append("| Level | Shape / pattern | Colours | Rows | Specials | Squirrels (rings) | Bullets | ");
        foreach (var m in models) sb.Append(m).Append(" win | ");
        sb.Append("casual shots | Stars 1 / 2 / 3 | Clock |\n|");
        for (int i = 0; i < 10 + models.Count; i++) sb.Append("---|");
        sb.Append('\n');
        foreach (var r in rows)
        {
            var d = r.D;
            string tags = (d.Intro != null ? $" **new: {d.Intro}**" : "") + (d.Breather ? " (breather)" : "");
            string specials = d.Specials.Count == 0 ? "-" : string.Join(", ", d.Specials);
            string bullets = d.Level >= 40 ? $"{r.E.Bullets} + 15" : $"{r.E.Bullets}";
            string clock = d.Timed ? $"{r.E.ClockSeconds} s" : "";
            sb.Append(inv, $"| {d.Level}{tags} | {d.Shape} / {d.Pattern} | {d.Colours} | {d.Rows} | {specials} | {d.Squirrels} ({d.Rings}) | {bullets} | ");
            foreach (var m in models) { var x = r.ByModel[m]; sb.Append(inv, $"{x.Wins}/{x.Games} | "); }
            double shots = r.ByModel.TryGetValue("casual", out var cs) ? cs.MeanShots : 0;
            sb.Append(inv, $"{shots:F1} | {r.E.Star1} / {r.E.Star2} / {r.E.Star3} | {clock} |\n");
        }
        File.WriteAllText(Path.Combine(docs, "levels.md"), sb.ToString());
    }

    static void Plot(List<Row> rows, string path)
    {
        var plt = new ScottPlot.Plot();
        double[] xs = rows.Select(r => (double)r.D.Level).ToArray();
        foreach (var m in ModelOrder)
        {
            if (!rows.Any(r => r.ByModel.ContainsKey(m))) continue;
            // Each level's rate, smoothed over its band of ten so the curve reads through the noise of the seeds.
            var ys = rows.Select(r =>
            {
                var band = rows.Where(o => Math.Abs(o.D.Level - r.D.Level) <= 4).ToList();
                return 100 * Pool(band, m).Rate;
            }).ToArray();
            var line = plt.Add.Scatter(xs, ys);
            line.LegendText = $"{m} (win rate %, 9-level running mean)";
            line.MarkerSize = 0;
            line.LineWidth = 2;
        }
        var target = plt.Add.Scatter(xs, rows.Select(r => 100 * Calibrate.CasualTarget(r.D.Level, false)).ToArray());
        target.LegendText = "casual's target";
        target.MarkerSize = 0;
        target.LinePattern = ScottPlot.LinePattern.Dashed;
        plt.Axes.Left.Label.Text = "win rate (%)";
        plt.Axes.Bottom.Label.Text = "level";
        plt.Axes.SetLimitsY(0, 120);
        plt.Axes.SetLimitsX(0, 301);
        plt.Title("Hazelpop levels: win rate of each player model");
        plt.ShowLegend(ScottPlot.Alignment.LowerLeft);
        plt.SavePng(path, 1400, 600);
    }
}
