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

    /// <summary>Share of casual's games the bullets should allow: on clock levels the clock takes its own share
    /// (<see cref="ClockShare"/> of the wins beat it), so the bullets allow more.</summary>
    public static double BudgetShare(int level, bool breather, bool timed) =>
        timed ? Math.Min(0.97, CasualTarget(level, breather) / ClockShare) : CasualTarget(level, breather);

    public const double NoviceFloor = 0.93, ExpertFloor = 0.97, ClockShare = 0.68;
    public static readonly (string model, int seeds)[] Models = [("casual", 48), ("expert", 24), ("novice", 24)];

    /// <summary>Least budget with which at least the share of these games is won.</summary>
    public static int BudgetFor(IEnumerable<PlayResult> games, double share)
    {
        var all = games.ToList();
        var needs = all.Where(r => r.Won).Select(r => r.Consumed).OrderBy(c => c).ToList();
        int want = (int)Math.Ceiling(share * all.Count - 1e-9);
        if (want <= 0) return 1;
        return want <= needs.Count ? needs[want - 1] : (needs.Count > 0 ? needs[^1] + 5 : 60);
    }

    /// <summary>A win's score had it been played with this budget (clock levels pay no bonus).</summary>
    public static int ScoreWith(PlayResult r, int budget, int[] fallReward)
    {
        int left = Math.Max(0, budget - r.Consumed);
        return r.Level > 280 ? r.BaseScore : r.BaseScore + left * fallReward[Math.Min(left, 14)];
    }

    /// <summary>Seconds on the clock: casual beats it in about two thirds of its wins, rounded up to 5 s.</summary>
    public static int Clock(IEnumerable<PlayResult> wins)
    {
        var t = wins.Select(w => w.Seconds).OrderBy(s => s).ToList();
        if (t.Count == 0) return 180;
        double q = t[Math.Min(t.Count - 1, (int)Math.Ceiling(ClockShare * t.Count) - 1)];
        return (int)(Math.Ceiling((q + 1) / 5.0) * 5);
    }

    /// <summary>Most shots a level may need at its place on the curve.</summary>
    public static int MostShots(int level) => 24 + level / 5;

    static bool Fits(LevelDesign d, List<PlayResult> games)
    {
        double share = BudgetShare(d.Level, d.Breather, d.Timed);
        int want = (int)Math.Ceiling(share * games.Count - 1e-9);
        var needs = games.Where(r => r.Won).Select(r => r.Consumed).OrderBy(c => c).ToList();
        return needs.Count >= want && (want == 0 || needs[want - 1] <= MostShots(d.Level));
    }

    static int ExpertClock(IEnumerable<PlayResult> wins)
    {
        var t = wins.Select(w => w.Seconds).OrderBy(s => s).ToList();
        if (t.Count == 0) return 0;
        double q = t[Math.Min(t.Count - 1, (int)Math.Ceiling(ExpertFloor * t.Count) - 1)];
        return (int)(Math.Ceiling((q + 1) / 5.0) * 5);
    }

    public static void Run(string repo, int seedScale)
    {
        var levels = Repo.Levels(repo);
        var calPath = Repo.CalibrationPath(repo);
        var cal = Calibration.Load(calPath);
        var sw = Stopwatch.StartNew();
        var all = levels.Select(d => d.Level).ToList();
        Program.Generate(repo, cal);

        var open = new Dictionary<string, Dictionary<int, List<PlayResult>>>();
        // 1. A design that casual cannot win often enough even with bullets and time to spare, or that takes
        // far more shots than its place on the curve, gets the next variant of that level.
        var todo = all;
        int casualSeeds = Math.Max(1, Models[0].seeds * seedScale / 8);
        open["casual"] = new();
        for (int round = 0; todo.Count > 0; round++)
        {
            foreach (var g in Proof.Run(todo, casualSeeds, OpenBudget, model: "casual").GroupBy(r => r.Level)) open["casual"][g.Key] = g.ToList();
            var failing = todo.Where(l => !Fits(levels[l - 1], open["casual"][l])).ToList();
            Console.WriteLine($"casual, open budget, round {round + 1}: {todo.Count} levels, {failing.Count} to redesign, {sw.Elapsed.TotalSeconds:F0} s");
            if (round == 5 || failing.Count == 0) break;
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
        foreach (var (model, seeds) in Models.Skip(1))
        {
            var rs = Proof.Run(model == "novice" ? all.Where(l => l <= 20).ToList() : all, Math.Max(1, seeds * seedScale / 8), OpenBudget, model: model);
            open[model] = rs.GroupBy(r => r.Level).ToDictionary(g => g.Key, g => g.ToList());
            Console.WriteLine($"{model}: {rs.Count} open-budget games, {rs.Count(r => r.Won)} won, {sw.Elapsed.TotalSeconds:F0} s");
        }

        foreach (var d in levels)
        {
            var casual = open["casual"][d.Level];
            var expert = open["expert"][d.Level];
            int budget = BudgetFor(casual, BudgetShare(d.Level, d.Breather, d.Timed));
            budget = Math.Max(budget, BudgetFor(expert, ExpertFloor));
            if (open["novice"].TryGetValue(d.Level, out var novice) && d.Level <= 10) budget = Math.Max(budget, BudgetFor(novice, NoviceFloor));
            // Room to miss while learning to aim.
            if (d.Level <= 10) budget = Math.Max(budget, 10);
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
        Console.WriteLine($"calibrated {levels.Count} levels in {sw.Elapsed.TotalSeconds:F0} s");
    }
}
