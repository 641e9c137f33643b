using System.Diagnostics;
using Hazelpop.AutoPlay;

namespace Hazelpop.LevelTool;

/// <summary>
/// Sets each level's bullets, star scores and clock from how people play it. The person-like players play every
/// level with a budget and a clock nobody runs out of; since a game plays the same until the bullets run out,
/// the win rate with any budget B is the share of games that needed at most B, and a win's score with B is its
/// score before the bonus plus the bonus for what is left. Bullets follow casual's target rate (with floors for
/// the novice on the first levels and the expert everywhere), stars follow casual's and the expert's scores,
/// clocks casual's time at a person's pace.
/// </summary>
public static class Calibrate
{
    public const int OpenBudget = 200;
    /// <summary>The game adds this many bullets to the table's count from level 40 on.</summary>
    public const int AddedFrom40 = 15;

    /// <summary>Share of games casual should win: nearly all of the first twenty levels, easing down to about
    /// 62 % over the last forty; breathers a little easier.</summary>
    public static double CasualTarget(int level, bool breather)
    {
        double t = level <= 20 ? 0.97 : level >= 261 ? 0.62 : 0.97 - 0.35 * (level - 20) / 240.0;
        return Math.Min(0.98, t + (breather ? 0.05 : 0));
    }

    /// <summary>Share of casual's games the bullets should allow: on clock levels a little more, as the clock
    /// takes a few wins of its own (the expert's clock leaves casual most of its wins).</summary>
    public static double BudgetShare(int level, bool breather, bool timed) =>
        timed ? Math.Min(0.97, CasualTarget(level, breather) + 0.04) : CasualTarget(level, breather);

    public const double NoviceFloor = 0.93, ExpertFloor = 0.97, ClockShare = 0.8;
    public static readonly (string model, int seeds)[] Models = [("casual", 48), ("expert", 24), ("novice", 24)];

    /// <summary>Least budget with which at least the share of these games is won.</summary>
    public static int BudgetFor(IEnumerable<PlayResult> games, double share) => Budgets.BudgetFor(games, share);

    /// <summary>A win's score had it been played with this budget (clock levels pay no bonus).</summary>
    public static int ScoreWith(PlayResult r, int budget, int[] fallReward) => Budgets.ScoreWith(r, budget, fallReward);

    /// <summary>Seconds on the clock: casual beats it in about four of five of its wins, rounded up to 5 s: a clock it beat
    /// in two of three would take casual's rate on the last twenty levels far more than ten points below the band before.</summary>
    public static int Clock(IEnumerable<PlayResult> wins)
    {
        var t = wins.Select(w => w.ClockSeconds).OrderBy(s => s).ToList();
        if (t.Count == 0) return 180;
        double q = t[Math.Min(t.Count - 1, (int)Math.Ceiling(ClockShare * t.Count) - 1)];
        return (int)(Math.Ceiling((q + 1) / 5.0) * 5);
    }

    /// <summary>Most shots a level may need at its place on the curve.</summary>
    public static int MostShots(int level) => 24 + level / 5;

    /// <summary>How near a design comes to its mark: the games won within the level's most shots, as a share of
    /// the wins wanted (1 or more when it fits).</summary>
    public static double Merit(int level, IReadOnlyCollection<PlayResult> games, double share)
    {
        int want = (int)Math.Ceiling(share * games.Count - 1e-9);
        if (want <= 0) return 1;
        return (double)games.Count(r => r.Won && r.Consumed <= MostShots(level)) / want;
    }

    /// <summary>A design's merit for casual and the expert together: the weaker of the two first, then the sum.</summary>
    public static (double least, double sum) Merit(LevelDesign d, IReadOnlyCollection<PlayResult> casual, IReadOnlyCollection<PlayResult> expert)
    {
        double c = Math.Min(1, Merit(d.Level, casual, BudgetShare(d.Level, d.Breather, d.Timed)));
        double x = Math.Min(1, Merit(d.Level, expert, ExpertFloor));
        return (Math.Min(c, x), c + x);
    }

    public static int ExpertClock(IEnumerable<PlayResult> wins)
    {
        var t = wins.Select(w => w.ClockSeconds).OrderBy(s => s).ToList();
        if (t.Count == 0) return 0;
        double q = t[Math.Min(t.Count - 1, (int)Math.Ceiling(ExpertFloor * t.Count) - 1)];
        return (int)(Math.Ceiling((q + 1) / 5.0) * 5);
    }

    /// <summary>Calibrates every level, or only the ones named (the others keep their entries).</summary>
    public static void Run(string repo, int seedScale, IReadOnlyList<int>? only = null)
    {
        var levels = Repo.Levels(repo);
        var calPath = Repo.CalibrationPath(repo);
        var cal = Calibration.Load(calPath);
        var sw = Stopwatch.StartNew();
        var all = only?.ToList() ?? levels.Select(d => d.Level).ToList();
        int rounds = only == null ? 5 : 15;
        Program.Generate(repo, cal);

        var open = new Dictionary<string, Dictionary<int, List<PlayResult>>>();
        // 1. A design that casual cannot win often enough even with bullets and time to spare, or that takes
        // far more shots than its place on the curve, gets the next variant of that level.
        var todo = all;
        int casualSeeds = Math.Max(1, Models[0].seeds * seedScale / 8), expertSeeds = Math.Max(1, Models[1].seeds * seedScale / 8);
        open["casual"] = new();
        open["expert"] = new();
        // The best design seen for each level, with its games: when the rounds run out before a design fits, the
        // level keeps the one that came nearest, not merely the last one tried.
        var best = new Dictionary<int, ((double least, double sum) merit, int variant, List<PlayResult> casual, List<PlayResult> expert)>();
        for (int round = 0; todo.Count > 0; round++)
        {
            foreach (var g in Proof.Run(todo, casualSeeds, OpenBudget, model: "casual").GroupBy(r => r.Level)) open["casual"][g.Key] = g.ToList();
            foreach (var g in Proof.Run(todo, expertSeeds, OpenBudget, model: "expert").GroupBy(r => r.Level)) open["expert"][g.Key] = g.ToList();
            // The expert must find the level as easy as casual does, or easier: a design that only the planner
            // sees through (narrow slots, a banked path) is no design for people.
            foreach (int l in todo)
            {
                var m = Merit(levels[l - 1], open["casual"][l], open["expert"][l]);
                int v = cal.Entries.TryGetValue(l, out var ce) ? ce.Variant : 0;
                if (!best.TryGetValue(l, out var b) || m.CompareTo(b.merit) > 0) best[l] = (m, v, open["casual"][l], open["expert"][l]);
            }
            // A level of the first chapter is drawn by hand: another variant would be the same drawing.
            var failing = todo.Where(l => best[l].merit.least < 1 && Chapter.For(l) == null).ToList();
            Console.WriteLine($"casual, open budget, round {round + 1}: {todo.Count} levels, {failing.Count} to redesign, {sw.Elapsed.TotalSeconds:F0} s");
            if (round == rounds || failing.Count == 0)
            {
                foreach (int l in todo)
                {
                    var (_, v, c, x) = best[l];
                    var e = cal.Entries.TryGetValue(l, out var ce) ? ce : Tables.Defaults(levels[l - 1]);
                    if (e.Variant == v) continue;
                    Console.WriteLine($"level {l}: keeps variant {v}, the nearest to its mark ({best[l].merit.least:P0})");
                    cal.Entries[l] = e with { Variant = v };
                    open["casual"][l] = c;
                    open["expert"][l] = x;
                }
                cal.Save(calPath);
                levels = Repo.Levels(repo, cal);
                Program.Generate(repo, cal);
                break;
            }
            foreach (int l in failing)
            {
                var e = cal.Entries.TryGetValue(l, out var c) ? c : Tables.Defaults(levels[l - 1]);
                cal.Entries[l] = e with { Variant = e.Variant + 1 };
            }
            cal.Save(calPath);
            levels = Repo.Levels(repo, cal);
            Program.Generate(repo, cal);
            todo = failing;
        }
        foreach (var (model, seeds) in Models.Skip(2))
        {
            var rs = Proof.Run(model == "novice" ? all.Where(l => l <= 20).ToList() : all, Math.Max(1, seeds * seedScale / 8), OpenBudget, model: model);
            open[model] = rs.GroupBy(r => r.Level).ToDictionary(g => g.Key, g => g.ToList());
            Console.WriteLine($"{model}: {rs.Count} open-budget games, {rs.Count(r => r.Won)} won, {sw.Elapsed.TotalSeconds:F0} s");
        }

        foreach (var d in levels.Where(d => all.Contains(d.Level)))
        {
            var casual = open["casual"][d.Level];
            var expert = open["expert"][d.Level];
            int budget = BudgetFor(casual, BudgetShare(d.Level, d.Breather, d.Timed));
            budget = Math.Max(budget, BudgetFor(expert, ExpertFloor));
            if (open["novice"].TryGetValue(d.Level, out var novice) && d.Level <= 10) budget = Math.Max(budget, BudgetFor(novice, NoviceFloor));
            // Room to miss while learning to aim; and never a budget out of all proportion to the level.
            if (d.Level <= 10) budget = Math.Max(budget, 10);
            budget = Math.Min(budget, MostShots(d.Level) + 20);
            int table = d.Level >= 40 ? Math.Max(1, budget - AddedFrom40) : budget;
            budget = d.Level >= 40 ? table + AddedFrom40 : table;

            var old = cal.Entries.TryGetValue(d.Level, out var e) ? e : Tables.Defaults(d);
            var cw = casual.Where(r => r.Won && r.Consumed <= budget).Select(r => ScoreWith(r, budget, Tables.FallReward)).OrderBy(s => s).ToList();
            var ew = expert.Where(r => r.Won && r.Consumed <= budget).Select(r => ScoreWith(r, budget, Tables.FallReward)).OrderBy(s => s).ToList();
            var (t1, t2, t3) = cw.Count > 0 ? Stars.ForPeople(cw, ew) : (old.Star1, old.Star2, old.Star3);
            // The clock lets the expert win nearly always, and casual in about two thirds of its wins.
            int clock = d.Timed ? Math.Max(Clock(casual.Where(r => r.Won && r.Consumed <= budget)), ExpertClock(expert.Where(r => r.Won && r.Consumed <= budget))) : 0;
            cal.Entries[d.Level] = old with { Bullets = table, Star1 = t1, Star2 = t2, Star3 = t3, ClockSeconds = clock };
        }
        cal.Save(calPath);
        Program.Generate(repo, cal);

        // 2. The shipped budgets played for real: near its end a game with fewer bullets plays a little
        // differently (no waiting bullet, another draw), so levels off their mark get a bullet or two more or
        // less, and the stars and clocks are set from the real winning scores and times.
        for (int round = 0; round < 3; round++)
        {
            // The last round leaves the bullets alone and sets stars and clocks from what they give.
            bool last = round == 2;
            var casualRun = Proof.Run(all, casualSeeds, null, model: "casual").ToLookup(r => r.Level);
            var expertRun = Proof.Run(all, Math.Max(1, Models[1].seeds * seedScale / 8), null, model: "expert").ToLookup(r => r.Level);
            int moved = 0;
            foreach (var d in levels.Where(d => all.Contains(d.Level)))
            {
                var e = cal.Entries[d.Level];
                var c = casualRun[d.Level].ToList();
                var x = expertRun[d.Level].ToList();
                bool InTime(PlayResult r) => r.Won && (!d.Timed || r.ClockSeconds <= e.ClockSeconds);
                double cr = c.Count == 0 ? 0 : (double)c.Count(InTime) / c.Count;
                double xr = x.Count == 0 ? 0 : (double)x.Count(InTime) / x.Count;
                double target = CasualTarget(d.Level, d.Breather);
                int step = Math.Max(1, e.Bullets / 10);
                int bullets = e.Bullets;
                if (last) { }
                else if ((xr < 0.95 || cr < target - 0.12) && bullets + step + (d.Level >= 40 ? AddedFrom40 : 0) <= MostShots(d.Level) + 20) bullets += step;
                else if (cr > target + 0.08 && xr >= 0.99 && d.Level > 20) bullets = Math.Max(1, bullets - step);
                if (bullets != e.Bullets) moved++;
                var cw = c.Where(r => r.Won).Select(r => new Stars.Win(r.Consumed, r.Score)).ToList();
                var xw = x.Where(r => r.Won).Select(r => new Stars.Win(r.Consumed, r.Score)).ToList();
                var (t1, t2, t3) = cw.Count > 0 ? Stars.ForSkill(cw, xw) : (e.Star1, e.Star2, e.Star3);
                // Clocks stay as the open run set them: a win past the clock is a defeat here, so these times are cut short.
                cal.Entries[d.Level] = e with { Bullets = bullets, Star1 = t1, Star2 = t2, Star3 = t3 };
            }
            cal.Save(calPath);
            Program.Generate(repo, cal);
            Console.WriteLine($"shipped budgets, round {round + 1}: {moved} levels given other bullets, {sw.Elapsed.TotalSeconds:F0} s");
        }
        Console.WriteLine($"calibrated {levels.Count} levels in {sw.Elapsed.TotalSeconds:F0} s");
    }
}
