/*
 * Runs the fuzzers from the command line and turns their findings into an exit code. The first
 * argument picks one; its Run method does the work and returns a result object, which Report
 * prints and judges. The all command instead runs the four in turn and prints one table from their
 * results. The program also serves as its own child process: PrefsKill starts this assembly again
 * with prefs-writer and kills it.
 */
using System.Globalization;

namespace Hazelpop.Fuzz;

public static class Program
{
    /// <summary>
    /// The default counts and seeds quoted here are repeated as fallbacks in Main, so a change to
    /// one needs the other.
    /// </summary>
    const string Usage = """
        Hazelpop fuzzers (a fixed seed; the counts below are the long run)
          levels [count=10000] [seed=1]     mutated level files and tables through the game scene's loading
          cli [count=2000] [seed=1]         command lines, settings files and environments through the executable's readers
          prefs-kill [kills=1000] [seed=1]  a preference writer killed at random moments; the store must hold what it saved
          fonts [count=3000] [seed=1]       damaged fonts through the font check (and, with a display, raylib)
          all [--short]                     everything, then the figures as a table for docs/reliability.md
        """;

    /// <summary>
    /// Exits with 0 after a clean run, 1 after failures or when no command is given, and 2 for an
    /// unknown command; font-load passes on its own code.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.WriteLine(Usage); return 1; }
        // A missing or unparsable argument silently becomes the fallback: "levels abc 7" runs
        // 10000 cases with seed 7.
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
        string self = typeof(Program).Assembly.Location;
        switch (args[0])
        {
            // Writer loops without an exit, so this child normally ends by being killed and not
            // through the return.
            case "prefs-writer": PrefsKill.Writer(args[1]); return 0;
            case "font-load": return FontFuzz.LoadAll(args[1]);
            // The count comes first on the command line but the seed comes first in Run, hence the
            // swapped indices.
            case "levels": return Report(LevelFuzz.Run(Arg(2, 1), Arg(1, 10000), Console.WriteLine));
            case "cli": return Report(CliFuzz.Run(Arg(2, 1), Arg(1, 2000)));
            case "prefs-kill": return Report(PrefsKill.Run(Arg(2, 1), Arg(1, 1000), self));
            case "fonts": return Report(FontFuzz.Run(Arg(2, 1), Arg(1, 3000), self));
            case "all":
            {
                // Only --short, anywhere on the line, changes the counts here; the seed stays 1,
                // and a count or seed typed after all is ignored.
                bool quick = args.Contains("--short");
                var levels = LevelFuzz.Run(1, quick ? 500 : 10000, Console.WriteLine);
                var cli = CliFuzz.Run(1, quick ? 500 : 2000);
                var kills = PrefsKill.Run(1, quick ? 20 : 1000, self);
                var fonts = FontFuzz.Run(1, quick ? 300 : 3000, self);
                Console.WriteLine();
                Console.WriteLine("| Fuzzer | Cases | Result |");
                Console.WriteLine("| --- | ---: | --- |");
                Console.WriteLine($"| levels and tables | {levels.Cases} ({levels.LevelFiles} level files, {levels.Tables} tables) | {levels.Loaded} loaded, {levels.Refused} refused with the panel; {levels.ShotsLanded} shots landed; {levels.Escaped} escaped exceptions, {levels.Hangs} hangs, {levels.OutsideWalls} outside the walls, {levels.LoggedTwice} logged twice ({levels.Seconds:F0} s) |");
                Console.WriteLine($"| command lines and settings | {cli.CommandLines} | {cli.Accepted} accepted, {cli.Refused} refused with a message; {cli.StackTraces} stack traces |");
                Console.WriteLine($"| kills during writes | {kills.Kills} | {kills.Lost} lost, {kills.Corrupt} unreadable ({kills.Saves} saves) |");
                Console.WriteLine($"| damaged fonts | {fonts.Fonts} | {fonts.Accepted} accepted, {fonts.Refused} refused; {fonts.Escaped} escaped; {fonts.LoadedByRaylib} accepted ones loaded by raylib, {fonts.Crashed} crashed |");
                foreach (var f in levels.Failures.Concat(cli.Failures).Concat(kills.Failures).Concat(fonts.Failures)) Console.WriteLine("  " + f);
                return levels.Clean && cli.Clean && kills.Clean && fonts.Clean ? 0 : 1;
            }
            default:
                Console.Error.WriteLine($"unknown fuzzer \"{args[0]}\"\n{Usage}");
                return 2;
        }
    }

    /// <summary>
    /// The result types are read by reflection, so a new one needs no change here if it has a
    /// public bool Clean; its public string lists are printed as failures.
    /// </summary>
    static int Report(object result)
    {
        Console.WriteLine(result);
        foreach (var p in result.GetType().GetProperties())
            if (p.GetValue(result) is IReadOnlyList<string> list) foreach (var f in list) Console.WriteLine("  " + f);
        // A result without Clean fails here at run time, not at build time.
        bool clean = (bool)result.GetType().GetProperty("Clean")!.GetValue(result)!;
        return clean ? 0 : 1;
    }
}
