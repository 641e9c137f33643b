using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Hazelpop.Window.Tests;

/// <summary>
/// The tests' X displays: Xvfb servers started as games need them and handed to one game at a
/// time, so no window ever sees another's focus, pointer or screen settings. They live as long
/// as the test run. Without Xvfb every game shares the DISPLAY the tests were started in.
/// </summary>
public static class XDisplays
{
    static readonly ConcurrentBag<XDisplay> Free = new();
    static readonly ConcurrentBag<XDisplay> All = new();
    static readonly object StartGate = new();
    static readonly string? Xvfb = FindOnPath("Xvfb");
    static int _next = 90 + Environment.ProcessId % 100 * 5;

    static XDisplays() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var d in All) d.Stop();
    };

    /// <summary>A display of its own until the lease is disposed.</summary>
    public static DisplayLease Lease()
    {
        if (Xvfb == null)
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(existing))
                throw new InvalidOperationException(
                    "The window tests need an X display: install Xvfb (Debian: apt-get install xvfb xauth libgl1-mesa-dri) or set DISPLAY.");
            // Shared, as there is no other: games started side by side may disturb each other there.
            return new DisplayLease(new XDisplay(existing, null), () => { });
        }
        if (!Free.TryTake(out var display))
        {
            // one start at a time, so two never race for the same display number
            lock (StartGate) display = Start(Xvfb);
            All.Add(display);
        }
        // The pointer stays where the last game's clicks left it, over a button perhaps: every game
        // starts with it in the screen's far corner, beside any window the tests open.
        display.MovePointer(1279, 1023);
        return new DisplayLease(display, () => Free.Add(display));
    }

    /// <summary>A fresh Xvfb, so every run sees the same 1280 × 1024 screen at 24 bits.</summary>
    static XDisplay Start(string xvfb)
    {
        var errors = new StringBuilder();
        for (int tries = 0; tries < 200; tries++)
        {
            int n = _next++;
            if (!ReclaimStaleDisplay(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(15) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && Accepts($":{n}", TimeSpan.FromSeconds(10)))
                return new XDisplay($":{n}", p);
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb would not start:\n" + errors);
    }

    /// <summary>True once a client can open the display (the socket appears a little before Xvfb listens).</summary>
    static bool Accepts(string name, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            IntPtr d = XOpenDisplay(name);
            if (d != IntPtr.Zero) { XCloseDisplay(d); return true; }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>True when display n is free: no lock, or a lock left by an Xvfb that is gone (then it is removed).</summary>
    static bool ReclaimStaleDisplay(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || pid <= 0) return false;
            if (kill(pid, 0) == 0 || Marshal.GetLastWin32Error() != 3 /* ESRCH: no such process */) return false;
            File.Delete(lockFile);
            if (File.Exists(socket)) File.Delete(socket);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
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

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
}

/// <summary>One X display: an Xvfb of the tests' own, or the one they were started in.</summary>
public sealed class XDisplay(string name, Process? xvfb)
{
    Process? _xvfb = xvfb;

    /// <summary>Such as ":93".</summary>
    public string Name { get; } = name;
    /// <summary>Started by the tests (so its settings may be changed).</summary>
    public bool Own => _xvfb != null;

    /// <summary>Changes the display's X resources (xrdb -merge or -remove).</summary>
    public void Xrdb(string mode, string input)
    {
        var psi = new ProcessStartInfo("xrdb") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-nocpp");
        psi.ArgumentList.Add(mode);
        psi.Environment["DISPLAY"] = Name;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("Faking a high-DPI screen needs xrdb (Debian: apt-get install x11-xserver-utils).");
        }
        using (p)
        {
            p.StandardInput.Write(input);
            p.StandardInput.Close();
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"xrdb {mode} failed: {err}");
        }
    }

    /// <summary>Puts the pointer at a point of the screen (with xdotool, where it is installed).</summary>
    public void MovePointer(int x, int y)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception) { } // no xdotool: nothing clicks either
    }

    internal void Stop()
    {
        var p = Interlocked.Exchange(ref _xvfb, null);
        if (p == null) return;
        // A polite stop lets Xvfb remove its lock file and socket; a killed one leaves them behind.
        try { if (!p.HasExited) { kill(p.Id, 15); if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(5000); } } }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);
}

/// <summary>A display held by one game (or one test) until disposed.</summary>
public sealed class DisplayLease(XDisplay display, Action release) : IDisposable
{
    int _released;
    public XDisplay Display { get; } = display;
    public string Name => Display.Name;
    public void Dispose() { if (Interlocked.Exchange(ref _released, 1) == 0) release(); }
}

/// <summary>
/// Tests that share the engine's class-wide state (one engine at a time) run in here: one after
/// another, and with nothing else running.
/// </summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection;

/// <summary>
/// Window tests that must not run beside each other share this collection (and its one fixture);
/// every other window-test class takes <see cref="GameWindow"/> as a class fixture and runs beside the rest.
/// </summary>
[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<GameWindow>;

/// <summary>Marks a window-test class that takes far longer than most, so it is started among the first.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsLongAttribute : Attribute;

/// <summary>
/// Starts the classes marked <see cref="RunsLongAttribute"/> first, so the run does not end on one
/// long class left alone; the rest keep xUnit's own order.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    const string PerClass = "Test collection for ";

    public IEnumerable<Xunit.Abstractions.ITestCollection> OrderTestCollections(IEnumerable<Xunit.Abstractions.ITestCollection> collections) =>
        collections.OrderBy(c => RunsLong(c) ? 0 : 1);

    static bool RunsLong(Xunit.Abstractions.ITestCollection c)
    {
        if (!c.DisplayName.StartsWith(PerClass, StringComparison.Ordinal)) return false;
        var name = c.DisplayName[PerClass.Length..];
        int space = name.IndexOf(' ');
        if (space >= 0) name = name[..space];
        return typeof(LongestFirst).Assembly.GetType(name)?.IsDefined(typeof(RunsLongAttribute), false) == true;
    }
}
