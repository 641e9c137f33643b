using System.Diagnostics;
using Hazelpop.Platform;

namespace Hazelpop.Fuzz;

public sealed record PrefsKillResult(int Kills, int Lost, int Corrupt, int Saves, IReadOnlyList<string> Failures)
{
    public bool Clean => Lost == 0 && Corrupt == 0;
}

/// <summary>
/// A child process writes the preference store as fast as it can, saying on its output which value is on
/// disk after each save; it is killed (SIGKILL) at a random moment. The store must then open whole, holding
/// the last value the child said was saved or the one after it.
/// </summary>
public static class PrefsKill
{
    /// <summary>The child's side: save n = 1, 2, 3, ... and print each n once Save has returned.</summary>
    public static void Writer(string dir)
    {
        // Through the background writer, as in the game: Save returns once the file is written.
        var prefs = new Prefs(dir, new Log { WriteToConsole = false }) { WritesInBackground = true };
        int n = prefs.GetInt("n");
        var text = new string('x', 2000); // enough bytes that a kill can land mid-write
        var stdout = Console.Out;
        while (true)
        {
            n++;
            prefs.SetInt("n", n);
            prefs.SetString("pad", text + n);
            prefs.Save();
            stdout.WriteLine(n);
            stdout.Flush();
        }
    }

    public static PrefsKillResult Run(int seed, int kills, string fuzzDll)
    {
        var rnd = new Random(seed);
        var dir = Directory.CreateTempSubdirectory("hazelpop-prefskill-").FullName;
        int lost = 0, corrupt = 0, saves = 0;
        var failures = new List<string>();
        try
        {
            for (int k = 0; k < kills; k++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(fuzzDll);
                psi.ArgumentList.Add("prefs-writer");
                psi.ArgumentList.Add(dir);
                using var p = Process.Start(psi)!;
                int last = 0;
                var reader = new Thread(() =>
                {
                    string? line;
                    while ((line = p.StandardOutput.ReadLine()) != null) if (int.TryParse(line, out int v)) Volatile.Write(ref last, v);
                }) { IsBackground = true };
                reader.Start();
                // Wait for the first save, then a random while: kills land at every point of a write.
                var sw = Stopwatch.StartNew();
                while (Volatile.Read(ref last) == 0 && !p.HasExited && sw.Elapsed.TotalSeconds < 20) Thread.Sleep(1);
                Thread.Sleep(rnd.Next(0, 40));
                int said = Volatile.Read(ref last);
                try { p.Kill(); } catch (InvalidOperationException) { }
                p.WaitForExit();
                reader.Join(2000);
                said = Math.Max(said, Volatile.Read(ref last));
                saves = Math.Max(saves, said);

                var log = new Log { WriteToConsole = false };
                var prefs = new Prefs(dir, log);
                int n = prefs.GetInt("n");
                if (prefs.SetAsidePath != null || log.Lines.Any(l => l.Level == LogLevel.Error))
                {
                    corrupt++;
                    if (failures.Count < 20) failures.Add($"kill {k}: the store was unreadable after the kill");
                }
                else if (n < said || n > said + 1 || prefs.GetString("pad").EndsWith(n.ToString(), StringComparison.Ordinal) == false)
                {
                    lost++;
                    if (failures.Count < 20) failures.Add($"kill {k}: saved {said}, found {n}");
                }
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
        return new PrefsKillResult(kills, lost, corrupt, saves, failures);
    }
}
