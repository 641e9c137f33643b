using System.Diagnostics;

namespace Hazelpop.LevelTool;

/// <summary>
/// Sets each level's bullets, star scores and clock from the auto-player's play: first with a budget nobody
/// runs out of (what the level needs), then with the budget it will ship with (what a win scores, how long it takes).
/// </summary>
public static class Calibrate
{
    public const int OpenBudget = 200;

    /// <summary>Share of seeds the auto-player must win: 95 % on the first 30 levels, 70 % after.</summary>
    public static double RequiredRate(int level) => level <= 30 ? 0.95 : 0.70;
    public static int RequiredWins(int level, int seeds) => (int)Math.Ceiling(RequiredRate(level) * seeds - 1e-9);

    /// <summary>Most shots a level may need at its place on the curve; a design that needs more stands out of the curve.</summary>
    public static int MostShots(int level) => 20 + level / 6;

    /// <summary>The auto-player wins the level often enough with an open budget, and without standing out of the curve.</summary>
    static bool Fits(int level, List<AutoPlay.PlayResult> results, int seeds)
    {
        var wins = results.Where(r => r.Won).Select(r => r.Consumed).OrderBy(c => c).ToList();
        int want = RequiredWins(level, seeds);
        return wins.Count >= want && wins[want - 1] <= MostShots(level);
    }

    /// <summary>Shots a player gets beyond what the auto-player needed: generous at first, tight at the end.</summary>
    public static int Margin(LevelDesign d, int need)
    {
        double m = 0.7 - 0.5 * (d.Level - 1) / 299.0;
        if (d.Breather) m += 0.3;
        return Math.Max(3, (int)Math.Ceiling(need * m));
    }

    /// <summary>Seconds on the clock: the auto-player's time with a player's thinking time per shot on top.</summary>
    public static int Clock(double botSeconds, int shots) => (int)(Math.Ceiling((botSeconds + 2.0 * shots + 10) / 5.0) * 5);

    public static void Run(string repo, int seeds)
    {
        var levels = Repo.Levels(repo);
        var calPath = Repo.CalibrationPath(repo);
        var cal = Calibration.Load(calPath);
        var sw = Stopwatch.StartNew();

        // 1. What each level needs. A level the auto-player cannot win even then gets another design.
        var open = new Dictionary<int, List<AutoPlay.PlayResult>>();
        var todo = levels.Select(d => d.Level).ToList();
        for (int round = 0; todo.Count > 0; round++)
        {
            Program.Generate(repo, cal);
            foreach (var g in Proof.Run(todo, seeds, OpenBudget).GroupBy(r => r.Level)) open[g.Key] = g.ToList();
            var failing = todo.Where(l => !Fits(l, open[l], seeds)).ToList();
            Console.WriteLine($"open-budget round {round + 1}: {todo.Count} levels played, {failing.Count} short of the rate, {sw.Elapsed.TotalSeconds:F0} s");
            if (round == 5) { foreach (int l in failing) Console.WriteLine($"level {l}: {open[l].Count(r => r.Won)}/{seeds} won with an open budget"); break; }
            foreach (int l in failing)
            {
                var e = cal.Entries.TryGetValue(l, out var c) ? c : Tables.Defaults(levels[l - 1]);
                cal.Entries[l] = e with { Variant = e.Variant + 1 };
            }
            cal.Save(calPath);
            todo = failing;
        }
        levels = Repo.Levels(repo, cal);
        foreach (var d in levels)
        {
            var wins = open[d.Level].Where(r => r.Won).Select(r => r.Consumed).OrderBy(c => c).ToList();
            int want = RequiredWins(d.Level, seeds);
            int need = wins.Count >= want ? wins[want - 1] : (wins.Count > 0 ? wins[^1] + 10 : 60);
            // A floor under the first levels, so a newcomer has room to miss while learning to aim.
            int budget = Math.Max(need + Margin(d, need), d.Level < 40 ? 12 : 0);
            int table = d.Level >= 40 ? Math.Max(1, budget - 15) : budget;
            var old = cal.Entries.TryGetValue(d.Level, out var e) ? e : Tables.Defaults(d);
            cal.Entries[d.Level] = old with { Bullets = table };
        }
        cal.Save(calPath);

        // 2. What wins score and how long they take with the shipped budget; levels short of the rate get more.
        for (int round = 0; round < 4; round++)
        {
            Program.Generate(repo, cal);
            var shipped = Proof.Run(levels.Select(d => d.Level).ToList(), seeds, null);
            int bumped = 0;
            foreach (var d in levels)
            {
                var mine = shipped.Where(r => r.Level == d.Level).ToList();
                var wins = mine.Where(r => r.Won).ToList();
                var e = cal.Entries[d.Level];
                if (wins.Count < RequiredWins(d.Level, seeds) && round < 3)
                {
                    cal.Entries[d.Level] = e with { Bullets = e.Bullets + 3 + e.Bullets / 5 };
                    bumped++;
                    continue;
                }
                cal.Entries[d.Level] = WithStars(e, wins, d, seeds);
            }
            cal.Save(calPath);
            Console.WriteLine($"round {round + 1}: {shipped.Count(r => r.Won)}/{shipped.Count} won, {bumped} levels given more bullets, {sw.Elapsed.TotalSeconds:F0} s");
            if (bumped == 0) break;
        }
        Program.Generate(repo, cal);
    }

    static Calibration.Entry WithStars(Calibration.Entry e, List<AutoPlay.PlayResult> wins, LevelDesign d, int seeds)
    {
        if (wins.Count == 0) return e;
        var (t1, t2, t3) = Stars.Pick(wins.Select(w => w.Score).OrderBy(s => s).ToList());
        int clock = 0;
        if (d.Timed)
        {
            var byTime = wins.OrderBy(w => w.Seconds).ToList();
            var q = byTime[Math.Min(byTime.Count - 1, RequiredWins(d.Level, seeds) - 1)];
            clock = Clock(q.Seconds, q.ShotsUsed);
        }
        return e with { Star1 = t1, Star2 = t2, Star3 = t3, ClockSeconds = clock };
    }
}
