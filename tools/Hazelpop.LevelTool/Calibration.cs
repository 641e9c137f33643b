using System.Globalization;
using System.Text;

namespace Hazelpop.LevelTool;

/// <summary>Per-level numbers measured by the proof runs: bullets, star scores, clock. Committed beside the curve
/// so that generating the tables needs no play and gives the same bytes every time.</summary>
public sealed class Calibration
{
    /// <summary>Variant picks another design for a level the auto-player could not win.</summary>
    public sealed record Entry(int Level, int Bullets, int Star1, int Star2, int Star3, int ClockSeconds, int Variant = 0);

    public Dictionary<int, Entry> Entries { get; } = new();

    public static Calibration Load(string path)
    {
        var c = new Calibration();
        if (!File.Exists(path)) return c;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var f = line.Split('\t').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            if (f.Length < 6) throw new FormatException($"{path}: a row needs 6 columns: {raw}");
            c.Entries[f[0]] = new Entry(f[0], f[1], f[2], f[3], f[4], f[5], f.Length > 6 ? f[6] : 0);
        }
        return c;
    }

    public void Save(string path)
    {
        var sb = new StringBuilder();
        sb.Append("# level\tbullets\tstar1\tstar2\tstar3\tclock_seconds\tvariant   (written by the level tool's calibrate command)\n");
        foreach (var e in Entries.Values.OrderBy(e => e.Level))
            sb.Append(CultureInfo.InvariantCulture, $"{e.Level}\t{e.Bullets}\t{e.Star1}\t{e.Star2}\t{e.Star3}\t{e.ClockSeconds}\t{e.Variant}\n");
        File.WriteAllText(path, sb.ToString());
    }
}
