using System.Text;
using Hazelpop.Game.Board;

namespace Hazelpop.LevelTool;

/// <summary>Writes the level files and the tables of assets/MapData.</summary>
public static class Tables
{
    public const int LevelCount = 300;

    /// <summary>Combo reward by combo count (column 1) and per-bubble fall / per-leftover-shot reward by count (column 2).</summary>
    public static readonly int[] ComboReward = { 0, 50, 100, 200, 300, 450, 600, 800, 1000, 1250, 1500, 1800, 2100, 2450, 2800 };
    public static readonly int[] FallReward = { 0, 20, 30, 50, 80, 120, 160, 210, 270, 340, 420, 510, 610, 720, 850 };

    public static string ScoreRules()
    {
        var sb = new StringBuilder();
        for (int n = 0; n < ComboReward.Length; n++) sb.Append($"{n}\t{ComboReward[n]}\t{FallReward[n]}\n");
        return sb.ToString();
    }

    /// <summary>Bullets before calibration: enough for the level's size, less the 15 the game adds from level 40.</summary>
    public static int DefaultBullets(LevelDesign d)
    {
        int b = 12 + d.BubbleCount / 4 + d.Squirrels * 2 + d.Colours * 2;
        return d.Level >= 40 ? Math.Max(5, b - 15) : b;
    }

    public static Calibration.Entry Defaults(LevelDesign d)
    {
        int bullets = DefaultBullets(d);
        int basis = d.BubbleCount * 20 + 1000 * d.Squirrels;
        return new Calibration.Entry(d.Level, bullets, basis, basis * 2, basis * 3, d.Timed ? 180 : 0);
    }

    public static Dictionary<string, string> Build(IReadOnlyList<LevelDesign> levels, Calibration cal)
    {
        var files = new Dictionary<string, string>();
        var aim = new StringBuilder();
        var star = new StringBuilder();
        var pre = new StringBuilder();
        var time = new StringBuilder();
        foreach (var d in levels)
        {
            files[$"config_level_data_{d.Level}.txt"] = d.Layout.ToFileText();
            var e = cal.Entries.TryGetValue(d.Level, out var c) ? c : Defaults(d);
            // config_aim_data: level, rings, squirrels required (the column the game reads), colours, rows, special kinds.
            aim.Append($"{d.Level}\t{d.Rings}\t{d.Squirrels}\t{d.Colours}\t{d.Rows}\t{d.SpecialMask}\n");
            star.Append($"{d.Level}\t{e.Bullets}\t{e.Star1}\t{e.Star2}\t{e.Star3}\n");
            pre.Append($"{d.Level}");
            for (int i = 0; i < 5; i++) pre.Append('\t').Append(d.Palette[(i * 2 + d.Level) % d.Palette.Length]);
            pre.Append('\n');
            if (d.Timed) time.Append($"{d.Level}\t{e.ClockSeconds}\n");
        }
        files["config_aim_data.txt"] = aim.ToString();
        files["config_star_evaluate_data.txt"] = star.ToString();
        files["pre_five_bubble_data.txt"] = pre.ToString();
        files["ScoreRulesData.txt"] = ScoreRules();
        files["time_level_data.txt"] = time.ToString();
        return files;
    }

    /// <summary>
    /// The problems the game would refuse each file for at load (the game's own checks), one line each;
    /// empty when every file is good.
    /// </summary>
    public static List<string> Check(IEnumerable<KeyValuePair<string, string>> files)
    {
        var problems = new List<string>();
        foreach (var (name, text) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (!name.EndsWith(".txt", StringComparison.Ordinal)) continue;
            try { TableCheck.CheckText("MapData/" + name[..^4], text); }
            catch (Exception e) when (e is LevelDataException or ArgumentException) { problems.Add(e.Message); }
        }
        return problems;
    }

    /// <summary>The same over the files of a folder.</summary>
    public static List<string> CheckFolder(string dir) =>
        Check(Directory.GetFiles(dir, "*.txt").Select(f => KeyValuePair.Create(Path.GetFileName(f), File.ReadAllText(f))));

    /// <summary>Writes the files and removes any other table or level file left in the folder; refuses files the game would refuse.</summary>
    public static void Write(string dir, Dictionary<string, string> files)
    {
        var problems = Check(files);
        if (problems.Count > 0)
            throw new InvalidOperationException($"{problems.Count} file(s) the game would refuse, nothing written:\n  " + string.Join("\n  ", problems));
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(dir, "*.txt"))
            if (!files.ContainsKey(Path.GetFileName(f))) File.Delete(f);
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            File.WriteAllText(path, text);
        }
        var keep = Path.Combine(dir, ".keep");
        if (File.Exists(keep)) File.Delete(keep);
    }
}
