using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Hazelpop.AutoPlay;
using Hazelpop.Game;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>
/// `probe-session endless [minutes] [seed]`, `probe-session scenes [cycles]`, `probe-session level [level] [shots]`,
/// `probe-session rest [scene] [minutes]`, `probe-session window [scene] [frames]`, `probe-session keep`,
/// `probe-session types [minutes] [seed]`, `probe-session who [level]`:
/// what a long session does to the process. Endless games played back to back by the planner in one host
/// for the minutes of play given; the map, a level and the map again, over and over; a level shot at
/// random; a scene left alone, headless or in the window; what keeping a replay costs a tick; what the ticks
/// allocate by type and which behaviour allocates in a quiet tick. The sessions sample the managed heap after
/// a full collection, the resident set and the engine's own lists (objects, routines, timed calls, the
/// game's class-wide event handlers), and weigh and time every tick.
/// </summary>
static class SessionProbe
{
    public static void Run(string[] args)
    {
        string what = args.Length > 1 ? args[1] : "endless";
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i]) : fallback;
        switch (what)
        {
            case "endless": Endless(Arg(2, 25), Arg(3, 2)); break;
            case "scenes": Scenes(Arg(2, 200)); break;
            case "level": Level(Arg(2, 1), Arg(3, 200)); break;
            case "who": Who(Arg(2, 1)); break;
            case "window": WindowRest(args.Length > 2 ? args[2] : "LevelSelect", Arg(3, 3600)); break;
            case "keep": Keep(); break;
            case "types": Types(Arg(2, 10), Arg(3, 2)); break;
            case "rest": Rest(args.Length > 2 ? args[2] : "LevelSelect", Arg(3, 60)); break;
            default: throw new ArgumentException("probe-session endless|scenes|level");
        }
    }

    static readonly FieldInfo ObjectsField = typeof(Engine).GetField("Objects", BindingFlags.NonPublic | BindingFlags.Instance)!;
    static readonly FieldInfo RoutinesField = typeof(Engine).GetField("Routines", BindingFlags.NonPublic | BindingFlags.Instance)!;
    static readonly FieldInfo InvocationsField = typeof(Engine).GetField("_invocations", BindingFlags.NonPublic | BindingFlags.Instance)!;
    static readonly FieldInfo UpdatersField = typeof(Engine).GetField("_updaters", BindingFlags.NonPublic | BindingFlags.Instance)!;

    // The game's class-wide events: a handler added per scene and never taken away would pile up here.
    static readonly (Type Type, string Event)[] StaticEvents =
    [
        (typeof(Hazelpop.Game.App.ProgressEvents), "PuzzleRecordsStored"), (typeof(Hazelpop.Game.App.ProgressEvents), "EndlessBestStored"),
        (typeof(Hazelpop.Game.Online.AccountSession), "Changed"), (typeof(Hazelpop.Game.Screens.Home.HomeScene), "LeaderboardRequested"),
        (typeof(Hazelpop.Game.Replays.GameRecording), "Stored"), (typeof(Hazelpop.Game.Replays.GameRecording), "PlaybackResult"),
    ];

    static int Handlers()
    {
        int n = 0;
        foreach (var (type, name) in StaticEvents)
            if (type.GetField(name, BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) is Delegate d) n += d.GetInvocationList().Length;
        return n;
    }

    static int CountOf(FieldInfo f, Engine e) => ((System.Collections.ICollection)f.GetValue(e)!).Count;

    static string Sample(HeadlessHost host)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        var e = host.Engine;
        using var self = Process.GetCurrentProcess();
        return $"heap {heap / 1024.0 / 1024:F2} MB, RSS {self.WorkingSet64 / 1024.0 / 1024:F0} MB, objects {CountOf(ObjectsField, e)}, updaters {CountOf(UpdatersField, e)}, "
            + $"routines {CountOf(RoutinesField, e)}, timed calls {CountOf(InvocationsField, e)}, class-wide handlers {Handlers()}, log lines {host.LogLines.Count}, clips {e.Audio.PlayedClips.Count}/{e.Audio.PlayedClips.Started}";
    }

    static void Endless(int minutes, int seed)
    {
        GameEntry.RegisterScenes();
        // As in the window: a tick does not wait for the disk.
        using var host = new HeadlessHost(seed) { WaitsForSaves = false };
        var watch = new TickWatch(TimeSpan.FromMilliseconds(2));
        long played = 0, allocatingTicks = 0, bytes = 0, maxBytes = 0;
        var wall = Stopwatch.StartNew();
        watch.Observe = (t, inPlay, alloc) =>
        {
            if (!inPlay) return;
            played++;
            if (alloc > 0) { allocatingTicks++; bytes += alloc; maxBytes = Math.Max(maxBytes, alloc); }
            if (played % (60 * 60 * 5) == 0)
                Console.WriteLine($"{played / 3600,3} min of play: {Sample(host)}; ticks allocating {allocatingTicks} ({bytes / 1024} KB, at most {maxBytes} B)");
        };
        Console.WriteLine($"start: {Sample(host)}");
        int games = 0;
        while (played < 60L * 60 * minutes)
        {
            var r = EndlessPlay.PlayIn(host, seed + games, new Planner(), maxSeconds: (int)Math.Max(60, minutes * 60 - played / 60), watch: watch);
            games++;
            Console.WriteLine($"game {games}: {r.Seconds:F0} s, {r.Stages} stages, {r.Shots} shots, lost {r.Lost}, {r.Note}");
        }
        Console.WriteLine($"end after {played / 3600.0:F1} min of play in {wall.Elapsed.TotalSeconds:F0} s: {Sample(host)}");
        Console.WriteLine($"ticks in play {watch.PlayTicks}, over {watch.Bound.TotalMilliseconds} ms {watch.OverInPlay}, longest {watch.LongestInPlay.TotalMicroseconds:F0} µs, "
            + $"mean {watch.Total.TotalMicroseconds / watch.Ticks:F1} µs; allocating {allocatingTicks} ({bytes / 1024} KB, at most {maxBytes} B); collections gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}");
        foreach (var (tick, t, gc) in watch.Slowest) Console.WriteLine($"   tick {tick,7}  {t.TotalMicroseconds,7:F0} µs{(gc ? "  (a collection ran)" : "")}");
    }

    static void Scenes(int cycles)
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(5) { WaitsForSaves = false };
        host.LoadScene("HomeScene");
        host.Step(60);
        for (int c = 1; c <= cycles; c++)
        {
            // Through the home screen every tenth time, as a player going back for endless does.
            if (c % 10 == 0) { host.LoadScene("HomeScene"); host.Step(60); }
            host.LoadScene("LevelSelect");
            host.Step(90);
            GameEntry.PrepareLevel(1 + c % 20);
            host.LoadScene("GameScene");
            var gc = host.Find<GameplayController>();
            host.StepUntil(() => gc.gameStarted || gc.gameEnded, 60 * 30);
            host.Step(30);
            Shoot(host, gc, new Random(c));
            host.Step(120);
            if (c is 1 or 5 or 10 || c % 50 == 0) Console.WriteLine($"cycle {c,4} (on the level): {Sample(host)}");
        }
        host.LoadScene("LevelSelect");
        host.Step(90);
        Console.WriteLine($"back on the map: {Sample(host)}");
    }

    static bool Shoot(HeadlessHost host, GameplayController gc, Random rand)
    {
        if (!gc._loadedBubble.IsAlive() || gc._loadedBubble!.isMoving || gc._flyingBubbles.Count > 0) return false;
        var aim = GamePlayer.AimPoint(host.Engine.MainCamera!, gc._loadedBubble.Transform.Position, 35 + rand.NextDouble() * 110);
        host.PointerDown(aim);
        host.Step();
        host.PointerUp(aim);
        return true;
    }

    /// <summary>A scene left alone for the minutes given: the map, or the home screen.</summary>
    static void Rest(string scene, int minutes)
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(4) { WaitsForSaves = false };
        host.LoadScene(scene);
        host.Step(600);
        long bytes = 0, allocating = 0;
        Console.WriteLine($"{scene} after 10 s: {Sample(host)}");
        for (int m = 1; m <= minutes; m++)
        {
            for (int i = 0; i < 3600; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (a > 0) { allocating++; bytes += a; }
            }
            if (m % 10 == 0 || m == 1) Console.WriteLine($"{m,3} min: {Sample(host)}; ticks allocating {allocating} ({bytes} B)");
        }
    }

    /// <summary>A scene left alone in the real window (needs a display): what the tick and the drawing of each frame allocate.</summary>
    static void WindowRest(string scene, int frames)
    {
        var window = new Hazelpop.Desktop.DesktopWindow(new Hazelpop.Desktop.WindowOptions
        {
            Audio = false,
            FontPath = Path.Combine(DataPaths.DefaultAssetsDirectory(), "fonts", "Quicksand-Bold.ttf"),
        });
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(4) { WaitsForSaves = false };
        host.LoadScene(scene);
        var map = window.CurrentMap;
        long tickBytes = 0, drawBytes = 0, drawing = 0, inputBytes = 0;
        for (int f = 0; f < 600 + frames; f++)
        {
            long i0 = GC.GetAllocatedBytesForCurrentThread();
            window.Input.Poll(map);
            window.Keys.Poll();
            if (f >= 600) inputBytes += GC.GetAllocatedBytesForCurrentThread() - i0;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            window.Frame(host.Engine, map, 0);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            if (f < 600) continue; // the pictures uploaded, the first redraws done
            tickBytes += a1 - a0;
            drawBytes += a2 - a1;
            if (a2 > a1) drawing++;
        }
        Console.WriteLine($"{scene} in the window, {frames} frames after 600: input polls allocated {inputBytes} B, ticks {tickBytes} B, drawing {drawBytes} B in {drawing} frames; all threads {GC.GetTotalAllocatedBytes(true) / 1024} KB since start");
        window.Dispose();
    }

    /// <summary>What the ticks of an endless game allocate, by type: the runtime's allocation samples (one
    /// about every 100 KB) taken only while a tick runs, the planner's own work left out.</summary>
    static void Types(int minutes, int seed)
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(seed) { WaitsForSaves = false };
        using var listener = new AllocationSamples();
        var ticks = new List<(DateTime From, DateTime To)>();
        var watch = new TickWatch(TimeSpan.FromMilliseconds(2))
        {
            Observe = (t, inPlay, _) => { if (inPlay) { var now = DateTime.UtcNow; ticks.Add((now - t, now)); } },
        };
        EndlessPlay.PlayIn(host, seed, new Planner(), maxSeconds: minutes * 60, watch: watch);
        Thread.Sleep(2000); // the last samples reach the listener
        var inTicks = new Dictionary<string, int>();
        int all = 0, kept = 0;
        lock (listener.Samples)
            foreach (var (at, type) in listener.Samples)
            {
                all++;
                int i = ticks.BinarySearch((at, at), Comparer<(DateTime From, DateTime To)>.Create((x, y) => x.From.CompareTo(y.From)));
                if (i < 0) i = ~i - 1;
                if (i < 0 || at > ticks[i].To) continue;
                kept++;
                inTicks[type] = inTicks.GetValueOrDefault(type) + 1;
            }
        Console.WriteLine($"{all} allocation samples (about one per 100 KB), {kept} inside the {ticks.Count} ticks in play:");
        foreach (var (type, n) in inTicks.OrderByDescending(p => p.Value).Take(25)) Console.WriteLine($"   {n,6}  {type}");
    }

    sealed class AllocationSamples : System.Diagnostics.Tracing.EventListener
    {
        public readonly List<(DateTime At, string Type)> Samples = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            var type = i >= 0 ? e.Payload![i] as string ?? "?" : "?";
            lock (Samples) Samples.Add((e.TimeStamp.ToUniversalTime(), type));
        }
    }

    /// <summary>What keeping a game's replay costs the tick that reaches a result (the writes themselves go off the game thread).</summary>
    static void Keep()
    {
        var replay = RecordedGames.Play(505, true, 40, 60 * 60 * 4, orLastStage: true) ?? throw new InvalidOperationException("no replay");
        using var host = new HeadlessHost(1);
        var times = new List<double>();
        for (int i = 0; i < 40; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Hazelpop.Game.Replays.ReplayStore.Keep(host.Engine, replay, $"probe-{i:D2}");
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"keeping an endless replay of {replay.ToBytes().Length} B ({host.DataDirectory}): median {times[20]:F2} ms, p90 {times[36]:F2} ms, max {times[^1]:F2} ms");
    }

    /// <summary>Which behaviours allocate in a quiet tick of a level: each one's Update weighed alone.</summary>
    static void Who(int level)
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(3) { WaitsForSaves = false };
        GameEntry.PrepareLevel(level);
        host.LoadScene("GameScene");
        var gc = host.Find<GameplayController>();
        host.StepUntil(() => gc.gameStarted || gc.gameEnded, 60 * 30);
        host.Step(600);
        var bytes = new Dictionary<string, long>();
        for (int round = 0; round < 100; round++)
        {
            foreach (var b in ((List<Behaviour>)UpdatersField.GetValue(host.Engine)!).ToArray())
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                b.Update();
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                var k = b.GetType().FullName!;
                bytes[k] = bytes.GetValueOrDefault(k) + a;
            }
            long s0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            bytes["(whole step)"] = bytes.GetValueOrDefault("(whole step)") + GC.GetAllocatedBytesForCurrentThread() - s0;
            s0 = GC.GetAllocatedBytesForCurrentThread();
            host.Engine.Tick();
            bytes["(engine tick)"] = bytes.GetValueOrDefault("(engine tick)") + GC.GetAllocatedBytesForCurrentThread() - s0;
        }
        foreach (var (k, v) in bytes.Where(p => p.Value > 0).OrderByDescending(p => p.Value)) Console.WriteLine($"{v / 100.0,8:F1} B a tick  {k}");
    }

    /// <summary>Random shots into a level, every tick weighed: what level play allocates.</summary>
    static void Level(int level, int shots)
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(3) { WaitsForSaves = false };
        var rand = new Random(3);
        long ticks = 0, allocating = 0, bytes = 0, max = 0, levels = 0;
        var sizes = new Dictionary<long, int>();
        var lap = TimeSpan.Zero;
        for (int fired = 0; fired < shots;)
        {
            GameEntry.PrepareLevel(level);
            host.LoadScene("GameScene");
            levels++;
            var gc = host.Find<GameplayController>();
            host.StepUntil(() => gc.gameStarted || gc.gameEnded, 60 * 30);
            host.Step(60); // the start's own work (first pictures, the HUD) is not play
            while (!gc.gameEnded && fired < shots)
            {
                if (Shoot(host, gc, rand)) fired++;
                for (int i = 0; i < 20; i++)
                {
                    long a0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    var t = Stopwatch.GetElapsedTime(t0);
                    long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                    if (gc.gameEnded) break;
                    ticks++;
                    if (t > lap) lap = t;
                    if (a > 0) { allocating++; bytes += a; max = Math.Max(max, a); sizes[a] = sizes.GetValueOrDefault(a) + 1; }
                }
            }
        }
        Console.WriteLine($"level {level}: {shots} shots over {levels} games, {ticks} ticks in play, {allocating} allocating ({bytes / 1024} KB, at most {max} B), longest {lap.TotalMicroseconds:F0} µs");
        foreach (var (size, n) in sizes.OrderByDescending(p => p.Value).Take(8)) Console.WriteLine($"   {n,6} ticks of {size} B");
        Console.WriteLine(Sample(host));
    }
}
