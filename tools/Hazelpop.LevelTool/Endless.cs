using System.Diagnostics;
using System.Globalization;
using System.Text;
using Hazelpop.AutoPlay;
using Hazelpop.Game.Board;

namespace Hazelpop.LevelTool;

/// <summary>
/// The endless proof: every player model plays many endless games in the real game scene, headless, in
/// simulated time (fixed ticks), shared out to a few worker processes. Results go to endless.tsv; the
/// report writes docs/endless.md and docs/endless.png from them.
/// </summary>
public static class Endless
{
    public static readonly string[] Models = ["novice", "casual", "expert", "perfect"];

    /// <summary>Longest game a worker plays, in seconds of play; the perfect planner must end before it.</summary>
    public const int MaxSeconds = 3600;

    static string Inv(double v, string f = "F1") => v.ToString(f, CultureInfo.InvariantCulture);

    public static string Line(string model, EndlessResult r) => string.Join('\t', model, r.Seed, r.Lost ? 1 : 0, Inv(r.Seconds), r.Stages, r.Score, r.Shots,
        string.Join(',', r.StageSeconds.Select(s => Inv(s))), r.Note ?? "");

    public static (string model, EndlessResult r) Parse(string line)
    {
        var f = line.Split('\t');
        double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        var stages = f[7].Length == 0 ? new List<double>() : f[7].Split(',').Select(D).ToList();
        return (f[0], new EndlessResult(int.Parse(f[1], CultureInfo.InvariantCulture), f[2] == "1", D(f[3]), int.Parse(f[4], CultureInfo.InvariantCulture),
            int.Parse(f[5], CultureInfo.InvariantCulture), int.Parse(f[6], CultureInfo.InvariantCulture), stages, f.Length > 8 && f[8].Length > 0 ? f[8] : null));
    }

    /// <summary>Worker: plays "model seed" jobs, one result line each, with the pressure table of the file when given.</summary>
    public static void Worker(string jobsFile, string outFile, string? pressureFile)
    {
        if (pressureFile != null) UsePressure(File.ReadAllText(pressureFile));
        using var w = new StreamWriter(outFile) { AutoFlush = true };
        foreach (var job in File.ReadAllLines(jobsFile))
        {
            var f = job.Split(' ');
            string model = f[0];
            int seed = int.Parse(f[1], CultureInfo.InvariantCulture);
            EndlessResult r;
            try { r = EndlessPlay.Play(seed, Proof.Chooser(model, seed), MaxSeconds); }
            catch (Exception e) { r = new EndlessResult(seed, false, 0, 0, 0, 0, [], "error: " + e.GetType().Name + " " + e.Message.Replace('\t', ' ').Replace('\n', ' ')); }
            w.WriteLine(Line(model, r));
        }
    }

    /// <summary>A pressure table's text: its rows, then optionally a line "growth G".</summary>
    public static void UsePressure(string text)
    {
        var rows = text.Split('\n').Where(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#')).ToList();
        var growth = rows.FirstOrDefault(l => l.TrimStart().StartsWith("growth", StringComparison.Ordinal));
        if (growth != null)
        {
            EndlessPressure.Growth = float.Parse(growth.Trim()[6..].Trim(), CultureInfo.InvariantCulture);
            rows.Remove(growth);
        }
        EndlessPressure.Table = EndlessPressure.Parse(string.Join('\n', rows));
    }

    /// <summary>Plays the games on a few worker processes and returns them by model, in seed order.</summary>
    public static Dictionary<string, List<EndlessResult>> Run(IReadOnlyList<(string model, int seeds)> plan, int workers, string? pressureFile)
    {
        var jobs = new List<(string model, int seed)>();
        foreach (var (m, n) in plan) for (int s = 1; s <= n; s++) jobs.Add((m, s));
        // The planner's games are the longest: deal the jobs round-robin so every worker gets a share of them.
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-endless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var procs = new List<Process>();
            for (int k = 0; k < workers; k++)
            {
                var mine = jobs.Where((_, i) => i % workers == k).Select(j => $"{j.model} {j.seed}").ToList();
                if (mine.Count == 0) continue;
                string jf = Path.Combine(dir, $"jobs{k}.txt"), of = Path.Combine(dir, $"out{k}.tsv");
                File.WriteAllLines(jf, mine);
                var exe = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find this program to start workers");
                var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true };
                if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                    psi.ArgumentList.Add(typeof(Endless).Assembly.Location);
                foreach (var arg in new[] { "endless-worker", jf, of }) psi.ArgumentList.Add(arg);
                if (pressureFile != null) { psi.ArgumentList.Add("--pressure"); psi.ArgumentList.Add(Path.GetFullPath(pressureFile)); }
                procs.Add(Process.Start(psi)!);
            }
            foreach (var p in procs)
            {
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException($"a worker failed ({p.ExitCode}): {err}");
            }
            var result = new Dictionary<string, List<EndlessResult>>();
            foreach (var f in Directory.GetFiles(dir, "out*.tsv"))
                foreach (var l in File.ReadAllLines(f).Where(l => l.Length > 0))
                {
                    var (m, r) = Parse(l);
                    if (!result.TryGetValue(m, out var list)) result[m] = list = new();
                    list.Add(r);
                }
            foreach (var list in result.Values) list.Sort((a, b) => a.Seed.CompareTo(b.Seed));
            return result;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    public static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        if (a.Length == 0) return double.NaN;
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>Play seconds each stage took (from the previous stage's end), for stage k (1-based) over the games that completed it.</summary>
    public static List<double> StageDurations(IEnumerable<EndlessResult> games, int k) =>
        games.Where(g => g.StageSeconds.Count >= k).Select(g => g.StageSeconds[k - 1] - (k > 1 ? g.StageSeconds[k - 2] : 0)).ToList();

    /// <summary>One line per model: the figures the goals are judged by.</summary>
    public static string Summary(Dictionary<string, List<EndlessResult>> byModel)
    {
        var sb = new StringBuilder();
        foreach (var m in Models)
        {
            if (!byModel.TryGetValue(m, out var g) || g.Count == 0) continue;
            var t = g.Select(r => r.Seconds).ToList();
            double s1 = 100.0 * g.Count(r => r.Stages >= 1) / g.Count;
            sb.Append(CultureInfo.InvariantCulture, $"{m,-8} games {g.Count,4}  median {Median(t) / 60,5:F1} min  p10 {Pct(t, 10) / 60,5:F1}  p90 {Pct(t, 90) / 60,5:F1}  max {t.Max() / 60,5:F1}  stage 1 done {s1,5:F1} %  stages median {Median(g.Select(r => (double)r.Stages)),4:F1}");
            for (int k = 1; k <= 3; k++)
            {
                var d = StageDurations(g, k);
                if (d.Count > 0) sb.Append(CultureInfo.InvariantCulture, $"  stage {k} {Median(d),4:F0} s");
            }
            int unfinished = g.Count(r => !r.Lost);
            if (unfinished > 0) sb.Append(CultureInfo.InvariantCulture, $"  NOT ENDED {unfinished} ({string.Join(",", g.Where(r => !r.Lost).Select(r => r.Note).Distinct())})");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static double Pct(IReadOnlyList<double> xs, double p)
    {
        var a = xs.OrderBy(x => x).ToArray();
        if (a.Length == 0) return double.NaN;
        int i = (int)Math.Clamp(Math.Round(p / 100 * (a.Length - 1)), 0, a.Length - 1);
        return a[i];
    }
}
