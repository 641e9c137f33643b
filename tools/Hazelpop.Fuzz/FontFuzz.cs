using System.Diagnostics;
using Hazelpop.Desktop;
using Hazelpop.Platform;
using Raylib_cs;

namespace Hazelpop.Fuzz;

public sealed record FontFuzzResult(int Fonts, int Accepted, int Refused, int Escaped, int LoadedByRaylib, int Crashed, IReadOnlyList<string> Failures)
{
    public bool Clean => Escaped == 0 && Crashed == 0;
}

/// <summary>
/// The shipped font with bytes flipped, runs of bytes overwritten, table directory entries bent and the file cut
/// short, through the font check. With a display, the fonts it accepts are then loaded by raylib for real, in a
/// child process, to show that what passes the check does not crash the native reader.
/// </summary>
public static class FontFuzz
{
    static readonly int[] Latin = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x2022, 0x2026, 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x20AC }).ToArray();

    public static FontFuzzResult Run(int seed, int count, string? fuzzDll)
    {
        var rnd = new Random(seed);
        var good = File.ReadAllBytes(Path.Combine(DataPaths.DefaultAssetsDirectory(), "fonts", "Quicksand-Bold.ttf"));
        int accepted = 0, refused = 0, escaped = 0;
        var failures = new List<string>();
        var dir = Directory.CreateTempSubdirectory("hazelpop-fontfuzz-").FullName;
        var keep = new List<string>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var f = Mutate(good, rnd);
                try
                {
                    if (FontCheck.Problem(f, Latin) == null)
                    {
                        accepted++;
                        // The accepted ones that differ from the shipped font are what the native reader must survive.
                        if (fuzzDll != null && !f.AsSpan().SequenceEqual(good)) { var p = Path.Combine(dir, $"f{i}.ttf"); File.WriteAllBytes(p, f); keep.Add(p); }
                    }
                    else refused++;
                }
                catch (Exception e)
                {
                    escaped++;
                    if (failures.Count < 20) failures.Add($"font {i}: {e.GetType().Name}: {e.Message}");
                }
            }
            int loaded = 0, crashed = 0;
            if (fuzzDll != null && keep.Count > 0 && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                (loaded, crashed) = LoadInChild(fuzzDll, keep, failures);
            return new FontFuzzResult(count, accepted, refused, escaped, loaded, crashed, failures);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // Loads the fonts one after another in a child; a crash names the font it died on, and the rest go on in a new child.
    static (int, int) LoadInChild(string fuzzDll, List<string> fonts, List<string> failures)
    {
        int loaded = 0, crashed = 0, next = 0;
        while (next < fonts.Count)
        {
            var list = Path.GetTempFileName();
            File.WriteAllLines(list, fonts.Skip(next));
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(fuzzDll);
            psi.ArgumentList.Add("font-load");
            psi.ArgumentList.Add(list);
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEndAsync();
            string? line, current = null;
            int done = 0;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("load ", StringComparison.Ordinal)) current = line[5..];
                else if (line.StartsWith("ok ", StringComparison.Ordinal)) { done++; current = null; }
            }
            p.WaitForExit();
            File.Delete(list);
            loaded += done;
            next += done;
            if (current != null)
            {
                crashed++;
                if (failures.Count < 20) failures.Add($"raylib died (exit {p.ExitCode}) loading an accepted font: {current}");
                // Kept for a look: HAZELPOP_FUZZ_KEEP names a folder.
                if (Environment.GetEnvironmentVariable("HAZELPOP_FUZZ_KEEP") is { Length: > 0 } keepDir)
                {
                    Directory.CreateDirectory(keepDir);
                    File.Copy(current, Path.Combine(keepDir, Path.GetFileName(current)), overwrite: true);
                }
                next++;
            }
            else if (p.ExitCode != 0) { failures.Add($"the font loader stopped with exit {p.ExitCode}"); break; }
        }
        return (loaded, crashed);
    }

    /// <summary>The child: a hidden window, then each font of the list through the game's own font loading.</summary>
    public static int LoadAll(string listFile)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "fontfuzz");
        foreach (var path in File.ReadAllLines(listFile))
        {
            Console.WriteLine("load " + path);
            Console.Out.Flush();
            using (var set = new FontSet(path)) { }
            Console.WriteLine("ok " + path);
            Console.Out.Flush();
        }
        Raylib.CloseWindow();
        return 0;
    }

    static byte[] Mutate(byte[] good, Random rnd)
    {
        var f = (byte[])good.Clone();
        switch (rnd.Next(5))
        {
            case 0: // a few bytes anywhere
                for (int k = 1 + rnd.Next(8); k > 0; k--) f[rnd.Next(f.Length)] = (byte)rnd.Next(256);
                break;
            case 1: // the directory and the small tables ahead of the glyphs
                for (int k = 1 + rnd.Next(4); k > 0; k--) f[rnd.Next(Math.Min(f.Length, 400))] = (byte)rnd.Next(256);
                break;
            case 2: // a run overwritten
            {
                int at = rnd.Next(f.Length), len = Math.Min(f.Length - at, 1 + rnd.Next(64));
                rnd.NextBytes(f.AsSpan(at, len));
                break;
            }
            case 3: // cut short
                return f[..rnd.Next(f.Length)];
            default: // a 32-bit field of the table directory set to an edge value
            {
                int entry = 12 + 16 * rnd.Next(17) + 4 * rnd.Next(4);
                uint[] edges = { 0, 1, 0x7fffffff, 0xffffffff, (uint)f.Length, (uint)f.Length - 1, (uint)f.Length + 1 };
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(entry), edges[rnd.Next(edges.Length)]);
                break;
            }
        }
        return f;
    }
}
