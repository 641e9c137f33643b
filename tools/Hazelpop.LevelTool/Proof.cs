using System.Diagnostics;
using System.Globalization;
using System.Text;
using Hazelpop.AutoPlay;
using Hazelpop.Platform;

namespace Hazelpop.LevelTool;

/// <summary>
/// Runs the auto-player over many levels and seeds in the game itself. The engine is one per process, so the
/// jobs are shared out to worker processes (this tool started again with "worker"), one per core.
/// </summary>
public static class Proof
{
    public static string ResultLine(PlayResult r) => string.Join('\t',
        r.Level, r.Seed, r.Won ? 1 : 0, r.ShotsUsed, r.Consumed, r.Score, r.Seconds.ToString("F2", CultureInfo.InvariantCulture), r.Squirrels, r.Mispredicted, r.BankShots, r.Note ?? "", r.BaseScore, r.ClockSeconds.ToString("F2", CultureInfo.InvariantCulture));

    public static PlayResult ParseResult(string line)
    {
        var f = line.Split('\t');
        int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        return new PlayResult(I(0), I(1), I(2) == 1, I(3), I(5), double.Parse(f[6], CultureInfo.InvariantCulture), I(7), f.Length > 10 && f[10].Length > 0 ? f[10] : null) { Consumed = I(4), Mispredicted = I(8), BankShots = I(9), BaseScore = f.Length > 11 ? I(11) : I(5),
            ClockSeconds = f.Length > 12 ? double.Parse(f[12], CultureInfo.InvariantCulture) : double.Parse(f[6], CultureInfo.InvariantCulture) };
    }

    /// <summary>Worker: plays the jobs of a file ("level seed" lines) and writes one result line each.</summary>
    public static void Worker(string jobsFile, string outFile, int? bullets, string model = "perfect", bool openClock = false)
    {
        using var w = new StreamWriter(outFile) { AutoFlush = true };
        string? starText = null, timeText = null;
        foreach (var line in File.ReadAllLines(jobsFile))
        {
            var f = line.Split(' ');
            int level = int.Parse(f[0], CultureInfo.InvariantCulture), seed = int.Parse(f[1], CultureInfo.InvariantCulture);
            Action<HeadlessHost>? before = null;
            if (openClock && bullets == null)
                before = h =>
                {
                    timeText ??= OpenClock(h);
                    h.Engine.Resources.Override("MapData/time_level_data", timeText);
                };
            if (bullets is int b)
            {
                before = h =>
                {
                    // A budget nobody runs out of, to measure what a level needs.
                    starText ??= string.Concat(h.Engine.Resources.LoadText("MapData/config_star_evaluate_data")
                        .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                        .Select(l => { var c = l.Split('\t'); c[1] = b.ToString(CultureInfo.InvariantCulture); return string.Join('\t', c) + "\n"; }));
                    h.Engine.Resources.Override("MapData/config_star_evaluate_data", starText);
                    // And a clock nobody runs out of, to measure how long a level takes.
                    timeText ??= OpenClock(h);
                    h.Engine.Resources.Override("MapData/time_level_data", timeText);
                };
            }
            PlayResult r;
            try { r = GamePlayer.Play(level, seed, Chooser(model, seed), beforeLoad: before); }
            catch (Exception e) { r = new PlayResult(level, seed, false, 0, 0, 0, 0, "error: " + e.GetType().Name + " " + e.Message.Replace('\t', ' ').Replace('\n', ' ')); }
            w.WriteLine(ResultLine(r));
        }
    }

    static string OpenClock(HeadlessHost h) => string.Concat(h.Engine.Resources.LoadText("MapData/time_level_data")
        .Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => l.Split('\t')[0] + "\t900\n"));

    /// <summary>The player of a model name: "perfect" (the planner) or a person-like skill.</summary>
    public static IShotChooser Chooser(string model, int seed) =>
        model == "perfect" ? new Planner()
        : new PersonPlayer(Skill.ByName(model) ?? throw new ArgumentException($"unknown player model \"{model}\" (perfect, novice, casual, expert)"), seed);

    /// <summary>Worker processes of a run: every core unless "--workers N" says fewer (the machine may be shared).</summary>
    public static int Workers { get; set; } = Environment.ProcessorCount;

    /// <summary>Plays the levels with seeds 1..n on all cores and returns the results in level and seed order.</summary>
    public static List<PlayResult> Run(IReadOnlyList<int> levels, int seeds, int? bullets, int? workers = null, string model = "perfect", bool openClock = false)
    {
        int n = workers ?? Workers;
        var jobs = new List<(int level, int seed)>();
        foreach (int l in levels) for (int s = 1; s <= seeds; s++) jobs.Add((l, s));
        // Hard levels are late in the map: deal the jobs round-robin so every worker gets a share of them.
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-proof-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var procs = new List<Process>();
            for (int k = 0; k < n; k++)
            {
                var mine = jobs.Where((_, i) => i % n == k).Select(j => $"{j.level} {j.seed}").ToList();
                if (mine.Count == 0) continue;
                string jf = Path.Combine(dir, $"jobs{k}.txt"), of = Path.Combine(dir, $"out{k}.tsv");
                File.WriteAllLines(jf, mine);
                var exe = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find this program to start workers");
                var psi = new ProcessStartInfo(exe)
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                };
                // Started as "dotnet Hazelpop.LevelTool.dll": the workers need the assembly named again.
                if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                    psi.ArgumentList.Add(typeof(Proof).Assembly.Location);
                foreach (var arg in new[] { "worker", jf, of }) psi.ArgumentList.Add(arg);
                if (bullets is int bb) { psi.ArgumentList.Add("--bullets"); psi.ArgumentList.Add(bb.ToString(CultureInfo.InvariantCulture)); }
                if (model != "perfect") { psi.ArgumentList.Add("--model"); psi.ArgumentList.Add(model); }
                if (openClock) psi.ArgumentList.Add("--open-clock");
                procs.Add(Process.Start(psi)!);
            }
            foreach (var p in procs)
            {
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException($"a worker failed ({p.ExitCode}): {err}");
            }
            var results = new List<PlayResult>();
            foreach (var f in Directory.GetFiles(dir, "out*.tsv"))
                results.AddRange(File.ReadAllLines(f).Where(l => l.Length > 0).Select(ParseResult));
            return results.OrderBy(r => r.Level).ThenBy(r => r.Seed).ToList();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The player models of a proof run and how many seeds each plays per level: enough seeds that casual's
    /// rate is known within about 15 points per level and 5 points per band of ten levels.</summary>
    public static readonly (string model, int seeds)[] ProofModels = [("perfect", 8), ("casual", 48), ("expert", 24), ("novice", 16)];

    public static void Save(string path, IReadOnlyDictionary<string, List<PlayResult>> byModel, string header)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(header).Append('\n');
        sb.Append("# model\tlevel\tseed\twon\tshots\tconsumed\tscore\tseconds\tsquirrels\tmispredicted\tbank_shots\tnote\tbase_score\tclock_seconds\n");
        foreach (var (model, results) in byModel)
            foreach (var r in results) sb.Append(model).Append('\t').Append(ResultLine(r)).Append('\n');
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>Results by model; a file from before the person-like players holds the planner's alone.</summary>
    public static Dictionary<string, List<PlayResult>> Load(string path)
    {
        var result = new Dictionary<string, List<PlayResult>>();
        foreach (var line in File.ReadAllLines(path).Where(l => l.Length > 0 && l[0] != '#'))
        {
            string model = "perfect", rest = line;
            if (!char.IsDigit(line[0])) { int tab = line.IndexOf('\t'); model = line[..tab]; rest = line[(tab + 1)..]; }
            if (!result.TryGetValue(model, out var list)) result[model] = list = new();
            list.Add(ParseResult(rest));
        }
        return result;
    }

    public static string? Header(string path) =>
        File.Exists(path) ? File.ReadLines(path).FirstOrDefault(l => l.StartsWith('#'))?.TrimStart('#', ' ') : null;
}
