/*
 * Turns one command line into one job on the game's levels: writing the tables, checking them,
 * playing the levels or reporting on the games. Main finds the checkout, sets the worker count and
 * then runs the branch named by the first argument. Level designs come from the curve file plus
 * the variant stored in the calibration, and Generate turns them into the tables on disk. The
 * clocks, stars and restar branches follow one order: load the calibration, change its entries,
 * save it, then regenerate, so that file and tables agree. Proof.Run starts this same program
 * again with "worker", so those processes enter through Main too.
 */
using System.Text;
using Hazelpop.AutoPlay;
using Hazelpop.Game.Board;

namespace Hazelpop.LevelTool;

public static class Program
{
    /// <summary>
    /// Printed when no command is given, when the command is unknown and when arguments are
    /// missing. The indentation of the closing quotes is stripped from each line, so new lines must
    /// be indented at least as far.
    /// </summary>
    const string Usage = """
        Hazelpop level tool
          generate                 write assets/MapData from curve.txt and calibration.tsv
          check [DIR]              check every level file and table (assets/MapData or DIR) by the game's load rules
          show N [M]               print levels N to M as text
          models N M [seeds] [--models a,b] [--by-level]   every player model over levels N..M: win rate and shots per band (or level)
          fewest N [M]             whether levels N..M can be won in one or two shots, bullets of any colour
          simplay N M [seeds] [bullets]   auto-play levels N..M on the board copy (fast, no game)
          play N M [seeds]         auto-play levels N..M in the game itself, in this process
          calibrate [seeds] [--levels a,b]   bullets, stars and clocks from the person-like players on all cores
                           (every level, or only those named), regenerate
          prove [seeds] [--levels a,b]   the proof run of every player model on all cores (seeds scale the defaults; 8 = as
                           shipped; with --levels only those levels are played again, the others keep the last run's games);
                           writes proof.tsv, docs/levels.md and docs/levels.png
          report                   rewrite docs/levels.md and docs/levels.png from proof.tsv
          clocks [seeds]           set the clocks of the timed levels from casual's and the expert's times, counted
                           from the moment a shot can be fired; regenerate
          stars                    set the star scores from proof.tsv's casual and expert wins, so that more bullets
                           left never earn fewer stars where the shares allow it; regenerate
          worker JOBS OUT [--bullets N] [--model M]   one worker process of the runs above
          endless [games] [--models a,b] [--workers N] [--pressure FILE] [--save]
                           endless games of each player model in the game on N (4) worker processes; --save writes
                           endless.tsv, docs/endless.md and docs/endless.png
          endless-play [seeds] [--model M] [--pressure FILE]   endless games in this process, one line each
          endless-report           rewrite docs/endless.md and docs/endless.png from endless.tsv
          (every command that plays takes --workers N: at most N worker processes, all cores by default)
          (models: perfect, the planner; novice, casual, expert, person-like players; play takes --model too)
        """;

    /// <summary>
    /// The exit code is 0 for success, 1 for a usage error or for level files that "check" finds
    /// bad, and 2 for a failure reported through the last catch. Proof.Run treats a non-zero code
    /// from a worker as a failed run and passes on what the worker wrote to standard error, which
    /// is why errors are written there.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0) { Console.WriteLine(Usage); return 1; }
            var repo = Repo.Root();
            // Set before the switch because Proof.Run and "fewest" read the shared property later.
            // Zero or a negative number becomes 1, since Proof.Run deals its jobs out by a
            // remainder of this count.
            if (Option(args, "--workers") is string wk) Proof.Workers = Math.Max(1, int.Parse(wk));
            switch (args[0])
            {
                case "generate":
                    Generate(repo, Calibration.Load(Repo.CalibrationPath(repo)));
                    Console.WriteLine($"wrote {Tables.LevelCount} levels and the tables to {Repo.MapDataDir(repo)}");
                    return 0;
                case "check":
                {
                    string dir = args.Length > 1 ? args[1] : Repo.MapDataDir(repo);
                    var problems = Tables.CheckFolder(dir);
                    foreach (var p in problems) Console.WriteLine(p);
                    Console.WriteLine(problems.Count == 0 ? $"every file in {dir} loads" : $"{problems.Count} file(s) the game would refuse");
                    // Bad files give exit code 1, so a script can stop on the result without
                    // reading the text.
                    return problems.Count == 0 ? 0 : 1;
                }
                case "endless-worker":
                    Endless.Worker(args[1], args[2], Option(args, "--pressure"));
                    return 0;
                case "endless":
                {
                    // endless [games] [--models a,b] [--workers N] [--pressure FILE] [--save]
                    int games = args.Length > 1 && !args[1].StartsWith("--") ? int.Parse(args[1]) : 200;
                    // The default list is joined and split again so that named and default models
                    // take the same path.
                    var models = (Option(args, "--models") ?? string.Join(',', Endless.Models)).Split(',');
                    // Endless games default to 4 processes, not to the core count that
                    // Proof.Workers starts with.
                    int workers = Option(args, "--workers") is string ws ? int.Parse(ws) : 4;
                    var sw = System.Diagnostics.Stopwatch.StartNew();
                    // Read before the games start, because the run itself raises the load; the
                    // note then shows both figures, so a reader can judge how busy the machine
                    // already was.
                    string loadBefore = LoadAverage();
                    var results = Endless.Run(models.Select(m => (m, games)).ToList(), workers, Option(args, "--pressure"));
                    sw.Stop();
                    Console.Write(Endless.Summary(results));
                    string note = $"{results.Values.Sum(r => r.Count)} games ({string.Join(", ", results.Select(kv => $"{kv.Key} {kv.Value.Count}"))}) on {workers} worker processes in {sw.Elapsed.TotalSeconds:F0} s ({DateTime.UtcNow:yyyy-MM-dd}; load average {loadBefore} before, {LoadAverage()} after, {Environment.ProcessorCount} cores)";
                    Console.WriteLine(note);
                    if (Array.IndexOf(args, "--save") >= 0) EndlessReport.Save(repo, results, note);
                    return 0;
                }
                case "endless-report":
                    EndlessReport.Rewrite(repo);
                    return 0;
                case "endless-play":
                {
                    // The count may be left out: an argument that starts with "--" is taken as a
                    // flag, and the default of 1 applies.
                    int seeds = args.Length > 1 && !args[1].StartsWith("--") ? int.Parse(args[1]) : 1;
                    string model = Option(args, "--model") ?? "perfect";
                    // The file must be applied before the first game, as the loop below plays in
                    // this same process.
                    if (Option(args, "--pressure") is string pf) Endless.UsePressure(File.ReadAllText(pf));
                    for (int s = 1; s <= seeds; s++)
                    {
                        var sw = System.Diagnostics.Stopwatch.StartNew();
                        // Proof.Chooser builds a new player for each game, so nothing a player
                        // remembers carries over to the next seed. The same number seeds both the
                        // game and the person-like player.
                        var r = EndlessPlay.Play(s, Proof.Chooser(model, s), Endless.MaxSeconds);
                        Console.WriteLine($"seed {s}: {(r.Lost ? "lost" : "not lost")} after {r.Seconds:F0} s of play, {r.Stages} stages ({string.Join(", ", r.StageSeconds.Select(x => x.ToString("F0")))}), score {r.Score}, shots {r.Shots} {r.Note} ({sw.Elapsed.TotalSeconds:F1} s)");
                    }
                    return 0;
                }
                case "worker":
                {
                    // Null keeps the level's own bullets. A number makes Proof.Worker replace both
                    // the bullet budgets and the clocks.
                    int? bullets = Option(args, "--bullets") is string bs ? int.Parse(bs) : null;
                    // "--open-clock" changes something only when no bullets are given, because a
                    // bullet override already opens the clock as well.
                    Proof.Worker(args[1], args[2], bullets, Option(args, "--model") ?? "perfect", args.Contains("--open-clock"));
                    return 0;
                }
                case "calibrate":
                    Calibrate.Run(repo, args.Length > 1 && !args[1].StartsWith("--") ? int.Parse(args[1]) : 8,
                        Option(args, "--levels")?.Split(',').Select(int.Parse).ToList());
                    return 0;
                case "prove":
                {
                    int seeds = args.Length > 1 && !args[1].StartsWith("--") ? int.Parse(args[1]) : 8;
                    // The tables are rewritten first, so that the games are played on what the
                    // current curve and calibration describe and not on an older set.
                    Generate(repo, Calibration.Load(Repo.CalibrationPath(repo)));
                    var sw = System.Diagnostics.Stopwatch.StartNew();
                    var results = new Dictionary<string, List<PlayResult>>();
                    var parts = new List<string>();
                    // "--levels a,b" plays those levels again and keeps the last run's games of the others.
                    var some = Option(args, "--levels")?.Split(',').Select(int.Parse).ToHashSet();
                    // Null means a full run. Both the merging of results and the wording of the
                    // note depend on this, and the file has to be read here, before Save replaces
                    // it.
                    var earlier = some != null ? Proof.Load(Repo.ProofPath(repo)) : null;
                    // The levels are sorted because the note takes its range from the first and
                    // last entries. A level named twice is played once, since the set has dropped
                    // the duplicate.
                    var levelsToPlay = some?.OrderBy(l => l).ToList() ?? Enumerable.Range(1, Tables.LevelCount).ToList();
                    int played = 0;
                    foreach (var (model, n) in Proof.ProofModels)
                    {
                        // Scales each model's own seed count, with 8 meaning unchanged: casual's
                        // 48 becomes 24 at 4 and 6 at 1. The lower bound of 1 keeps a model in the
                        // proof when the division gives zero.
                        int k = Math.Max(1, n * seeds / 8);
                        var run = Proof.Run(levelsToPlay, k, null, model: model);
                        played += run.Count;
                        // In a partial run the earlier games of a replayed level are dropped as a
                        // whole, even if fewer seeds are played now, so old and new games of one
                        // level never mix. A model absent from the earlier file contributes just
                        // its new games. Sorting again restores the level and seed order that a
                        // full run has.
                        results[model] = earlier == null ? run
                            : earlier.GetValueOrDefault(model, new()).Where(r => !some!.Contains(r.Level)).Concat(run).OrderBy(r => r.Level).ThenBy(r => r.Seed).ToList();
                        parts.Add($"{model} {k}");
                        Console.WriteLine($"{model}: {run.Count} games, {sw.Elapsed.TotalSeconds:F0} s");
                    }
                    sw.Stop();
                    // A partial run puts the old file's header in front of its own text, so the
                    // note still tells where the kept games came from. It must therefore be
                    // composed before Save overwrites that header.
                    string note = earlier == null
                        ? $"{Tables.LevelCount} levels, seeds per level {string.Join(", ", parts)} = {results.Values.Sum(r => r.Count)} games on {Proof.Workers} worker processes in {sw.Elapsed.TotalSeconds:F0} s ({DateTime.UtcNow:yyyy-MM-dd})"
                        : $"{Proof.Header(Repo.ProofPath(repo))}; then levels {levelsToPlay[0]}-{levelsToPlay[^1]} played again ({played} games on {Proof.Workers} worker processes in {sw.Elapsed.TotalSeconds:F0} s, {DateTime.UtcNow:yyyy-MM-dd})";
                    Proof.Save(Repo.ProofPath(repo), results, note);
                    Report.Write(repo, Repo.Levels(repo), Calibration.Load(Repo.CalibrationPath(repo)), results, note);
                    Console.WriteLine(note);
                    return 0;
                }
                case "report":
                {
                    var path = Repo.ProofPath(repo);
                    // Without a proof file the report is still written, with no results and a null
                    // note.
                    Report.Write(repo, Repo.Levels(repo), Calibration.Load(Repo.CalibrationPath(repo)), File.Exists(path) ? Proof.Load(path) : new(), Proof.Header(path));
                    return 0;
                }
                case "clocks":
                {
                    // The clocks of the timed levels alone, from casual's and the expert's times with the shipped
                    // bullets and a clock nobody runs out of, counted as the game counts them (from the moment a
                    // shot can be fired). Bullets, stars and designs stay.
                    int scale = args.Length > 1 && !args[1].StartsWith("--") ? int.Parse(args[1]) : 8;
                    var path = Repo.CalibrationPath(repo);
                    var cal = Calibration.Load(path);
                    // The workers play from the tables on disk, so these are brought in line with
                    // the calibration before the times are measured.
                    Generate(repo, cal);
                    var timed = Repo.Levels(repo, cal).Where(d => d.Timed).Select(d => d.Level).ToList();
                    // The default scale of 8 gives casual 48 seeds and the expert 24; a scale of 2
                    // gives 12 and 6. A lookup returns an empty sequence for a level it does not
                    // hold, so indexing it below does not throw.
                    var casual = Proof.Run(timed, Math.Max(1, 48 * scale / 8), null, model: "casual", openClock: true).ToLookup(r => r.Level);
                    var expert = Proof.Run(timed, Math.Max(1, 24 * scale / 8), null, model: "expert", openClock: true).ToLookup(r => r.Level);
                    foreach (int l in timed)
                    {
                        // Each timed level needs a calibration entry already, because the new
                        // clock is written into a copy of it that keeps the other values.
                        var e = cal.Entries[l];
                        // Lost games say nothing about how long a clear takes, so wins alone
                        // count. The larger of the two results is used, which leaves neither
                        // player's clock cut short by the other's.
                        int clock = Math.Max(Calibrate.Clock(casual[l].Where(r => r.Won)), Calibrate.ExpertClock(expert[l].Where(r => r.Won)));
                        Console.WriteLine($"level {l}: {e.ClockSeconds} s -> {clock} s");
                        cal.Entries[l] = e with { ClockSeconds = clock };
                    }
                    // Saved before regenerating, so that a later "generate", which reads the file,
                    // produces the same clocks.
                    cal.Save(path);
                    Generate(repo, cal);
                    return 0;
                }
                case "stars":
                {
                    // Star scores from the last proof's casual and expert wins, without playing: the shipped budgets
                    // and clocks stay, only the stars move.
                    var path = Repo.CalibrationPath(repo);
                    var cal = Calibration.Load(path);
                    var proof = Proof.Load(Repo.ProofPath(repo));
                    // Gives an empty list, not an error, when the proof holds no games of that
                    // model.
                    List<Stars.Win> Wins(string m, int l) => proof.TryGetValue(m, out var rs)
                        ? rs.Where(r => r.Level == l && r.Won).Select(r => new Stars.Win(r.Consumed, r.Score)).ToList() : new();
                    // Loops over a copy, because the body writes back into the collection it came
                    // from.
                    foreach (var e in cal.Entries.Values.ToList())
                    {
                        var c = Wins("casual", e.Level);
                        // With no casual win there is nothing to measure from, so the level keeps
                        // its present star scores.
                        if (c.Count == 0) continue;
                        var (t1, t2, t3) = Stars.ForSkill(c, Wins("expert", e.Level));
                        cal.Entries[e.Level] = e with { Star1 = t1, Star2 = t2, Star3 = t3 };
                    }
                    cal.Save(path);
                    Generate(repo, cal);
                    Console.WriteLine($"star scores set for {cal.Entries.Count} levels from {Repo.ProofPath(repo)}");
                    return 0;
                }
                case "restar":
                {
                    // Applies the star rules' placing of star 1 to the calibrated entries, without playing.
                    var path = Repo.CalibrationPath(repo);
                    var cal = Calibration.Load(path);
                    foreach (var e in cal.Entries.Values.ToList())
                    {
                        // The rounding step follows the size of the scores: 50 points once star 1
                        // reaches 1000, otherwise 10.
                        int unit = e.Star1 >= 1000 ? 50 : 10;
                        // Star 2 is raised to at least 17 % of star 3, rounded up to the step.
                        // With star 3 at 3010 and a step of 50, the integer division gives 511,
                        // which rounds up to 550. A star 2 already above that stays as it is,
                        // unrounded.
                        int t2 = Math.Max(e.Star2, (17 * e.Star3 / 100 + unit - 1) / unit * unit);
                        // Star 1 is placed against the raised star 2, so t2 has to be worked out
                        // first.
                        cal.Entries[e.Level] = e with { Star1 = Stars.ClearFirst(e.Star1, t2, e.Star3, unit), Star2 = t2 };
                    }
                    cal.Save(path);
                    Generate(repo, cal);
                    return 0;
                }
                case "models":
                {
                    // Quick look at every player model over a range: win rate and shots per band of 10.
                    int a = int.Parse(args[1]), b = int.Parse(args[2]);
                    int seeds = args.Length > 3 && !args[3].StartsWith("--") ? int.Parse(args[3]) : 8;
                    var models = (Option(args, "--models") ?? "novice,casual,expert,perfect").Split(',');
                    Generate(repo, Calibration.Load(Repo.CalibrationPath(repo)));
                    // Both ends count: 11 and 20 give ten levels.
                    var levels = Enumerable.Range(a, b - a + 1).ToList();
                    foreach (var m in models)
                    {
                        var sw = System.Diagnostics.Stopwatch.StartNew();
                        var rs = Proof.Run(levels, seeds, null, model: m);
                        Console.WriteLine($"{m}: {rs.Count} games in {sw.Elapsed.TotalSeconds:F0} s");
                        // Adds the lines per level; the bands below are printed either way.
                        if (args.Contains("--by-level"))
                            foreach (var g in rs.GroupBy(r => r.Level))
                            {
                                var w = g.Where(r => r.Won).ToList();
                                Console.WriteLine($"  {g.Key,3}: won {w.Count,2}/{g.Count()}  shots {(w.Count > 0 ? w.Average(r => r.ShotsUsed) : 0),5:F1}  in 2 or fewer {g.Count(r => r.Won && r.ShotsUsed <= 2),2}  most {(w.Count > 0 ? w.Max(r => r.ShotsUsed) : 0),3}");
                            }
                        // Subtracting 1 puts level 10 in the first band and level 11 in the
                        // second, matching the labels 1-10 and 11-20.
                        foreach (var g in rs.GroupBy(r => (r.Level - 1) / 10))
                        {
                            var wins = g.Where(r => r.Won).ToList();
                            // The win rate is over the games played in the band, while shots and
                            // score are averaged over the wins. The count is tested first because
                            // Average throws on an empty sequence of numbers.
                            Console.WriteLine($"  {g.Key * 10 + 1,3}-{g.Key * 10 + 10,3}: won {100.0 * wins.Count / g.Count(),5:F1} %  shots {(wins.Count > 0 ? wins.Average(r => r.ShotsUsed) : 0),5:F1}  score {(wins.Count > 0 ? wins.Average(r => r.Score) : 0),7:F0}");
                        }
                    }
                    return 0;
                }
                case "show":
                {
                    int a = int.Parse(args[1]), b = args.Length > 2 ? int.Parse(args[2]) : a;
                    var gen = new Generator(Repo.LoadCurve(repo));
                    var cal = Calibration.Load(Repo.CalibrationPath(repo));
                    // Uses the calibrated variant, as Repo.Levels does, so the printed design is
                    // the one the tables are built from; a level without an entry shows variant 0.
                    for (int l = a; l <= b; l++) Console.WriteLine(Render(gen.Make(l, cal.Entries.TryGetValue(l, out var e) ? e.Variant : 0)));
                    return 0;
                }
                case "fewest":
                {
                    // Whether a level can be won in one or two shots with bullets of any colour: the first chapter
                    // must never be, whatever the draw.
                    int a = int.Parse(args[1]), b = args.Length > 2 && !args[2].StartsWith("--") ? int.Parse(args[2]) : a;
                    var cal = Calibration.Load(Repo.CalibrationPath(repo));
                    var levels = Repo.Levels(repo, cal);
                    // The upper bound is exclusive, hence b + 1. Lines appear in the order the
                    // levels finish, which is why each starts with its level number.
                    Parallel.For(a, b + 1, new ParallelOptions { MaxDegreeOfParallelism = Proof.Workers }, l =>
                        Console.WriteLine($"{l,3}: {Fewest.Describe(levels[l - 1])}"));
                    return 0;
                }
                case "simplay":
                {
                    int a = int.Parse(args[1]), b = int.Parse(args[2]);
                    int seeds = args.Length > 3 ? int.Parse(args[3]) : 8;
                    // Null lets SimRun use each level's calibrated budget.
                    int? bullets = args.Length > 4 ? int.Parse(args[4]) : null;
                    SimRun(repo, a, b, seeds, bullets);
                    return 0;
                }
                case "play":
                {
                    int a = int.Parse(args[1]), b = int.Parse(args[2]);
                    int seeds = args.Length > 3 && !args[3].StartsWith("--") ? int.Parse(args[3]) : 1;
                    string model = Option(args, "--model") ?? "perfect";
                    // Games run one after another, because the engine is one per process;
                    // Proof.Run is the way to spread them over cores.
                    for (int l = a; l <= b; l++)
                        for (int s = 1; s <= seeds; s++)
                        {
                            var sw = System.Diagnostics.Stopwatch.StartNew();
                            var r = GamePlayer.Play(l, s, Proof.Chooser(model, s));
                            Console.WriteLine($"{r.Level,3} seed {r.Seed}: {(r.Won ? "won" : "lost")} shots {r.ShotsUsed} score {r.Score} played {r.Seconds:F1} s squirrels {r.Squirrels} mispredicted {r.Mispredicted} {r.Note} ({sw.Elapsed.TotalSeconds:F2} s)");
                        }
                    return 0;
                }
                default:
                    Console.Error.WriteLine($"unknown command \"{args[0]}\"\n{Usage}");
                    return 1;
            }
        }
        catch (IndexOutOfRangeException)
        {
            // The commands index their arguments without checking the length, and a missing one
            // ends up here. args[0] exists, since an empty command line has already returned.
            Console.Error.WriteLine($"\"{args[0]}\" needs more arguments\n{Usage}");
            // An index error from deep inside a command is caught here as well and looks like a
            // missing argument. Setting this variable to 1 rethrows it, which shows the stack
            // trace.
            if (Environment.GetEnvironmentVariable("LEVELTOOL_TRACE") == "1") throw;
            return 1;
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidOperationException or ArgumentException)
        {
            // Covers the expected failures, such as a number that does not parse, a missing file,
            // a failed worker or an unknown model. Other exceptions pass through with their stack
            // trace.
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
    }

    /// <summary>The one-minute load average, where the system tells it.</summary>
    static string LoadAverage()
    {
        // The first field of this Linux file is the one-minute figure. Where the file does not
        // exist, the read fails with an IOException and the note says "unknown".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>The value after a flag, if the flag is there.</summary>
    static string? Option(string[] args, string flag)
    {
        // A flag that comes last, with no value after it, counts as absent, so the caller falls
        // back on its default.
        int i = Array.IndexOf(args, flag);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Works from the calibration it is handed, not from the file, so entries changed in memory
    /// take effect. The curve is read again on each call.
    /// </summary>
    public static void Generate(string repo, Calibration cal) => Tables.Write(Repo.MapDataDir(repo), Tables.Build(Repo.Levels(repo, cal), cal));

    static void SimRun(string repo, int a, int b, int seeds, int? bullets)
    {
        var cal = Calibration.Load(Repo.CalibrationPath(repo));
        var levels = Repo.Levels(repo, cal);
        var jobs = new List<(LevelDesign d, int seed)>();
        for (int l = a; l <= b; l++) for (int s = 1; s <= seeds; s++) jobs.Add((levels[l - 1], s));
        // Each job writes to its own slot, so the threads need no lock and the results stay in
        // level and seed order however the jobs finish.
        var results = new PlayResult[jobs.Count];
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Parallel.For(0, jobs.Count, i =>
        {
            var (d, seed) = jobs[i];
            // A level that has not been calibrated yet is played with the default entry for its
            // design.
            var e = cal.Entries.TryGetValue(d.Level, out var c) ? c : Tables.Defaults(d);
            // The layout goes through its file text and the parser, so the simulation starts from
            // what a level file would hold and not from the design object.
            var data = LevelData.Parse(d.Layout.ToFileText());
            results[i] = SimGame.Play(d.Level, data, d.Squirrels, bullets ?? e.Bullets, Tables.ComboReward, Tables.FallReward, seed);
        });
        foreach (var g in results.GroupBy(r => r.Level))
        {
            var wins = g.Where(r => r.Won).ToList();
            // A lost game carries an "x": "12,x30,9" means won in 12 shots, lost after 30, won in
            // 9. The score is the average over the wins, or 0 when there are none.
            Console.WriteLine($"{g.Key,3} win {wins.Count}/{g.Count()} shots {string.Join(",", g.Select(r => r.Won ? r.ShotsUsed.ToString() : "x" + r.ShotsUsed))} score {(wins.Count > 0 ? wins.Average(r => r.Score) : 0):F0}");
        }
        Console.WriteLine($"{results.Count(r => r.Won)}/{results.Length} won in {sw.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>
    /// Returns a summary line followed by the board, one text line per row, with each cell taking
    /// two characters.
    /// </summary>
    public static string Render(LevelDesign d)
    {
        var sb = new StringBuilder();
        sb.Append($"level {d.Level}: {d.Shape}/{d.Pattern}, {d.Rows} rows, {d.Colours} colours, {d.Squirrels} squirrels, {d.Rings} rings, specials [{string.Join(",", d.Specials)}]{(d.Intro != null ? " intro " + d.Intro : "")}{(d.Breather ? " breather" : "")}{(d.Timed ? " timed" : "")}, top row {(d.Layout.StartWithLeft ? "full" : "shifted")}\n");
        for (int j = 0; j < d.Rows; j++)
        {
            // A shifted row is indented by one character, which is half a cell, so bubbles line up
            // between their neighbours as they do on the board.
            sb.Append(d.Layout.IsFull(j) ? "" : " ");
            for (int x = 0; x < d.Layout.RowWidth(j) && x < 10; x++) sb.Append(Glyph(d.Layout[j, x])).Append(' ');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// The tests run in order and the first match decides, so the empty code 0 must be handled
    /// before the plain colours.
    /// </summary>
    static char Glyph(int code)
    {
        if (code == 0) return '.';
        // Indexes the string by the code itself, so plain codes must stay within 0 to 10; 10
        // prints as "X" to keep a cell one character wide.
        if (BubbleCodes.IsPlain(code)) return "0123456789X"[code];
        // The hundreds of a ring code pick the letter: a code from 300 to 399 prints "c". The
        // string has eleven characters, so the codes must stay below 1100.
        if (BubbleCodes.IsRing(code)) return "@abcdefghij"[code / 100];
        if (BubbleCodes.IsFrozen(code)) return '*';
        if (BubbleCodes.IsBlank(code)) return 'o';
        if (BubbleCodes.IsChanging(code)) return '~';
        // A code without a sign of its own prints "!", so it stands out on the board instead of
        // stopping the output.
        return code switch { BubbleCodes.Iron => '#', BubbleCodes.Thunder => 'T', BubbleCodes.Anchor => '&', BubbleCodes.Plasma => 'P', BubbleCodes.RandomColour => '?', _ => '!' };
    }
}

/// <summary>Where things live in the checkout.</summary>
public static class Repo
{
    /// <summary>
    /// Climbs from the current directory first and from the program's own directory second, so the
    /// tool works on the checkout it is called in, even if it was built in another one.
    /// </summary>
    public static string Root()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Hazelpop.sln"))) return d.FullName;
        }
        // An IOException, because Main catches that type and turns it into a short message with
        // exit code 2.
        throw new IOException("cannot find the checkout (Hazelpop.sln) from here");
    }

    public static string ToolDir(string repo) => Path.Combine(repo, "tools", "Hazelpop.LevelTool");
    public static string CalibrationPath(string repo) => Path.Combine(ToolDir(repo), "calibration.tsv");
    public static string ProofPath(string repo) => Path.Combine(ToolDir(repo), "proof.tsv");
    public static string MapDataDir(string repo) => Path.Combine(repo, "assets", "MapData");
    public static Curve LoadCurve(string repo) => Curve.Parse(File.ReadAllText(Path.Combine(ToolDir(repo), "curve.txt")));

    /// <summary>
    /// Reads the calibration from disk. Code that has changed entries in memory must use the other
    /// overload, or its changes are not seen.
    /// </summary>
    public static List<LevelDesign> Levels(string repo) => Levels(repo, Calibration.Load(CalibrationPath(repo)));

    public static List<LevelDesign> Levels(string repo, Calibration cal)
    {
        var gen = new Generator(LoadCurve(repo));
        // The list starts at level 1, so level l sits at index l - 1, and callers rely on that. A
        // level without a calibration entry gets variant 0.
        return Enumerable.Range(1, Tables.LevelCount).Select(l => gen.Make(l, cal.Entries.TryGetValue(l, out var e) ? e.Variant : 0)).ToList();
    }
}
