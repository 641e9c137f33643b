using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Hazelpop.Window.Tests;

/// <summary>
/// Runs the real game executable in an X display of its own (Xvfb), for tests that look at the
/// window. Share it through [Collection("window")] and call <see cref="RunGame"/>.
/// </summary>
public sealed class GameWindow : IDisposable
{
    Process? _xvfb;

    /// <summary>The X display the game runs in, such as ":93".</summary>
    public string Display { get; }
    /// <summary>The game's Hazelpop.dll, as built next to the tests.</summary>
    public string ExePath { get; }
    /// <summary>Where screenshots are kept after the run, so they can be looked at.</summary>
    public string ShotDirectory { get; }

    public GameWindow()
    {
        ExePath = FindExe();
        ShotDirectory = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(ShotDirectory);
        Display = StartDisplay();
    }

    static string FindExe()
    {
        var env = Environment.GetEnvironmentVariable("HAZELPOP_EXE");
        if (!string.IsNullOrEmpty(env)) return env;
        var built = typeof(GameWindow).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "HazelpopExe")?.Value;
        if (built != null && File.Exists(built)) return built;
        throw new InvalidOperationException($"The game was not built at {built}; build the solution first (or set HAZELPOP_EXE).");
    }

    /// <summary>Our own Xvfb where it is installed, so every run sees the same 1280 × 1024 screen at 24 bits.</summary>
    string StartDisplay()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing)) return existing;
            throw new InvalidOperationException(
                "The window tests need an X display: install Xvfb (Debian: apt-get install xvfb xauth libgl1-mesa-dri) or set DISPLAY.");
        }
        var errors = new StringBuilder();
        for (int n = 90 + Environment.ProcessId % 50, tries = 0; tries < 40; n++, tries++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(15) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Thread.Sleep(200);
                _xvfb = p;
                return $":{n}";
            }
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb would not start:\n" + errors);
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public readonly record struct GameRun(int ExitCode, string PngPath, string Log, string DataDir)
    {
        public void Deconstruct(out int exitCode, out string pngPath, out string log) { exitCode = ExitCode; pngPath = PngPath; log = Log; }
    }

    /// <summary>
    /// Starts the game with these flags and waits for it to exit. A data folder of its own and,
    /// unless the flags name one, a screenshot path are added (the screenshot is written only when
    /// --frames or a closed window ends the run).
    /// </summary>
    public GameRun RunGame(params string[] args) => RunGame(args, TimeSpan.FromMinutes(2));

    public GameRun RunGame(IReadOnlyList<string> args, TimeSpan timeout, string? shotName = null)
    {
        var list = args.ToList();
        var runDir = Path.Combine(Path.GetTempPath(), "hazelpop-window-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(runDir);
        if (!list.Contains("--data-dir")) { list.Add("--data-dir"); list.Add(Path.Combine(runDir, "data")); }
        int si = list.IndexOf("--screenshot");
        string png;
        if (si >= 0 && si + 1 < list.Count) png = Path.GetFullPath(list[si + 1]);
        else
        {
            png = Path.Combine(ShotDirectory, (shotName ?? "run-" + Guid.NewGuid().ToString("N")[..8]) + ".png");
            list.Add("--screenshot"); list.Add(png);
        }
        if (File.Exists(png)) File.Delete(png);

        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = runDir,
        };
        psi.ArgumentList.Add(ExePath);
        foreach (var a in list) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment.Remove("HAZELPOP_DATA_DIR");

        var log = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            lock (log) log.AppendLine($"[killed after {timeout.TotalSeconds:0} s]");
            return new GameRun(-1, png, log.ToString(), Path.Combine(runDir, "data"));
        }
        p.WaitForExit(); // drains the output readers
        string text;
        lock (log) text = log.ToString();
        return new GameRun(p.ExitCode, png, text, Path.Combine(runDir, "data"));
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
        _xvfb = null;
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<GameWindow>;
