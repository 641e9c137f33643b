using System.Numerics;

namespace Hazelpop.Platform;

/// <summary>
/// The running game: objects, the fixed 60 Hz tick, routines, scenes and services.
/// One engine is current at a time (the desktop app, or one headless run in a test).
/// </summary>
public sealed partial class Engine
{
    public const float TickSeconds = 1f / 60f;

    static Engine? _current;
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running.");
    public static bool HasCurrent => _current != null;

    /// <summary>Runs before every engine starts, so class-wide game state can be reset between runs.</summary>
    public static event Action? ResettingStatics;

    internal readonly List<GameObject> Objects = new();
    readonly List<Behaviour> _startQueue = new();
    readonly List<Behaviour> _updateSnapshot = new();
    /// <summary>Started behaviours whose type has an Update of its own, in scene order; the tick walks
    /// these instead of every object and component, so objects at rest cost nothing.</summary>
    readonly List<Behaviour> _updaters = new();
    int _updatersVersion, _snapshotEpoch = -1, _snapshotVersion = -1, _idleRead = -1;
    readonly List<bool> _snapshotIdle = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> UpdatesByType = new();
    readonly List<GameObject> _objectSnapshot = new();
    readonly List<DelayedDestroy> _delayedDestroys = new();
    readonly List<GameObject> _destroyedThisTick = new();
    internal readonly List<Routine> Routines = new();
    readonly List<Routine> _routineSnapshot = new();
    readonly List<Invocation> _invocations = new();
    readonly List<Invocation> _dueInvocations = new();
    int _nextId;
    internal bool InEndOfTickPhase;

    public TimeState Time { get; } = new();
    public Rand Random { get; }
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public Physics2D Physics { get; }
    public Log Log { get; }
    public Prefs Prefs { get; }
    readonly List<IDataStore> _stores = new();

    /// <summary>The files the game keeps in its data folder: the preferences first, then whatever joined.</summary>
    public IReadOnlyList<IDataStore> Stores => _stores;

    /// <summary>Another file to write by the end of each tick in which it changed (and once more when the engine stops).</summary>
    public void AddStore(IDataStore store)
    {
        if (!_stores.Contains(store)) _stores.Add(store);
    }
    public Resources Resources { get; }
    public AudioSystem Audio { get; }
    public DisplayControl Display { get; } = new();
    /// <summary>No window: hover looks and the like are skipped.</summary>
    public bool Headless { get; }
    /// <summary>Nothing is drawn, heard or watched (a replay being checked): work whose only effect is how
    /// things look may be skipped. It never changes what the rules do, so the game's result is the same.</summary>
    public bool RulesOnly { get; }

    public Engine(EngineOptions options)
    {
        ResettingStatics?.Invoke();
        UISystem.Reset();
        Headless = options.Headless;
        RulesOnly = options.RulesOnly && options.Headless;
        Random = new Rand(options.Seed);
        Log = options.Log ?? new Log(options.LogFile ?? Path.Combine(options.DataDirectory, "hazelpop.log"));
        // The tick only takes the snapshot; the file is written off the game thread.
        Prefs = new Prefs(options.DataDirectory, Log) { WritesInBackground = true };
        _stores.Add(Prefs);
        Resources = new Resources(options.AssetsDirectory);
        Audio = new AudioSystem(options.AudioDevice, Log);
        Scenes = new SceneManager(this);
        Physics = new Physics2D(this);
        _current = this;
    }

    /// <summary>Ends this engine: destroys everything and releases class-wide access.</summary>
    public void Shutdown()
    {
        foreach (var go in Objects.ToArray()) if (go.IsAlive()) go.DestroyNow(sceneUnload: true);
        Objects.Clear();
        StructureChanged();
        foreach (var store in _stores.ToArray()) SaveStore(store, force: true);
        // Everything is on disk now; whatever is written after the end is written at once.
        Prefs.WritesInBackground = false;
        Audio.StopAll();
        Log.Close();
        if (_current == this) _current = null;
    }

    void SaveStore(IDataStore store, bool force)
    {
        try { if (force) store.Save(); else store.Flush(); }
        catch (Exception e) { Log.Exception($"Saving {store.GetType().Name}", e); }
    }

    internal int NextId() => ++_nextId;

    internal void Register(GameObject go) { Objects.Add(go); StructureChanged(); }

    /// <summary>Counts up whenever an object or a component comes or goes: passes that keep their own lists of them (the drawing) know when to make them again.</summary>
    internal int StructureVersion { get; private set; }
    internal void StructureChanged() => StructureVersion++;

    internal void QueueStart(Behaviour b) => _startQueue.Add(b);

    /// <summary>Sees every tick's input before the game does: records it, or puts recorded input in its place.</summary>
    public ITickHook? TickHook { get; set; }

    /// <summary>One fixed step of the simulation: input is already in place. Usually one tick; a tick hook
    /// may run none (a paused replay) or several (a replay at speed).</summary>
    public void Tick()
    {
        Scenes.ApplyPendingLoad();
        var hook = TickHook;
        if (hook == null) { TickBody(); return; }
        int n = hook.TicksThisStep(Input);
        if (n <= 0) { Input.EndTick(); return; }
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                Scenes.ApplyPendingLoad();
                // The scene that set the hook is gone: its extra ticks go with it.
                if (TickHook != hook) break;
            }
            hook.BeforeTick(Input);
            TickBody();
        }
    }

    void TickBody()
    {
        RunStarts();
        UISystem.Process(this);

        // Updates: walk a snapshot so objects made during the pass first update next tick. Which behaviours
        // are alive and active changes only with the active version, so while it and the list stand, the
        // last tick's snapshot is this one's, and whether each one's Update does anything is known without
        // reading it while no behaviour said that may have changed.
        int activeEpoch = GameObject.ActiveEpoch;
        if (activeEpoch != _snapshotEpoch || _updatersVersion != _snapshotVersion)
        {
            _updateSnapshot.Clear();
            bool anyGone = false;
            foreach (var b in _updaters)
            {
                if (b.LiveAndActive) _updateSnapshot.Add(b);
                else if (!b.IsAlive()) anyGone = true;
            }
            if (anyGone) { _updaters.RemoveAll(static b => !b.IsAlive()); _updatersVersion++; }
            _snapshotEpoch = activeEpoch;
            _snapshotVersion = _updatersVersion;
            _idleRead = -1;
        }
        int work = Behaviour.UpdateWorkVersion;
        if (work != _idleRead)
        {
            _snapshotIdle.Clear();
            foreach (var b in _updateSnapshot) _snapshotIdle.Add(b.UpdateDoesNothing);
            _idleRead = work;
        }
        for (int i = 0; i < _updateSnapshot.Count; i++)
        {
            if (_snapshotIdle[i] && Behaviour.UpdateWorkVersion == _idleRead) continue;
            var b = _updateSnapshot[i];
            if (!b.Enabled || !b.LiveAndActive) continue;
            try { b.Update(); }
            catch (Exception e) { Log.Exception($"{b.GetType().Name}.Update on \"{b.GameObject.Name}\"", e); }
        }

        StepRoutines(RoutinePhase.Tick);
        RunInvocations();
        Physics.Step(TickSeconds);
        Audio.Step(TickSeconds);
        InEndOfTickPhase = true;
        StepRoutines(RoutinePhase.EndOfTick);
        InEndOfTickPhase = false;

        RunDelayedDestroys();
        SweepDestroyed();

        foreach (var store in _stores) SaveStore(store, force: false);
        Time.Advance();
        Input.EndTick();
    }

    void RunStarts()
    {
        // Starts may create objects whose Start also runs before their first update.
        for (int guard = 0; guard < 16 && _startQueue.Count > 0; guard++)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                if (!b.IsAlive()) continue;
                if (!b.IsActiveAndEnabled) { b.StartPending = false; continue; }
                if (b.Started) continue;
                b.Started = true;
                b.StartPending = false;
                if (!b.Updating && HasOwnUpdate(b)) { InsertInOrder(_updaters, b); b.Updating = true; _updatersVersion++; }
                try { b.Start(); }
                catch (Exception e) { Log.Exception($"{b.GetType().Name}.Start on \"{b.GameObject.Name}\"", e); }
            }
        }
    }

    static bool HasOwnUpdate(Behaviour b)
    {
        // Behaviour's annotation keeps its subtypes' methods, so this lookup also works trimmed.
        var t = b.GetType();
        if (!UpdatesByType.TryGetValue(t, out bool has))
            UpdatesByType[t] = has = t.GetMethod(nameof(Behaviour.Update), System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return has;
    }

    /// <summary>Adds to a list kept in scene order (almost always at its end: new objects come last).</summary>
    internal static void InsertInOrder<T>(List<T> list, T c) where T : Component
    {
        int i = list.Count;
        while (i > 0 && Component.CompareSceneOrder(list[i - 1], c) > 0) i--;
        list.Insert(i, c);
    }

    void StepRoutines(RoutinePhase phase)
    {
        _routineSnapshot.Clear();
        _routineSnapshot.AddRange(Routines);
        bool anyEnded = false;
        foreach (var r in _routineSnapshot)
        {
            if (r.Finished) continue;
            if (!r.Owner.IsAlive() || !r.Owner.GameObject.ActiveInHierarchy) { r.Stop(); anyEnded = true; continue; }
            r.Resume(phase, Time.TimeSinceStart, Time.TickCount);
            anyEnded |= r.Finished;
        }
        // A routine waiting on another goes on in the tick that one ends, even when it comes first in the list.
        while (anyEnded && phase == RoutinePhase.Tick)
        {
            anyEnded = false;
            foreach (var r in _routineSnapshot)
            {
                if (r.Finished || !r.WaitsOnEndedRoutine) continue;
                if (!r.Owner.IsAlive() || !r.Owner.GameObject.ActiveInHierarchy) { r.Stop(); anyEnded = true; continue; }
                r.Resume(phase, Time.TimeSinceStart, Time.TickCount);
                anyEnded |= r.Finished;
            }
        }
        Routines.RemoveAll(static r =>
        {
            if (!r.Finished) return false;
            r.Listed = false;
            return true;
        });
    }

    internal void AddInvocation(Invocation inv) => _invocations.Add(inv);

    internal void CancelInvocations(Behaviour owner, string? method)
    {
        foreach (var inv in _invocations)
            if (inv.Owner == owner && (method == null || inv.Method == method)) inv.Cancelled = true;
        _invocations.RemoveAll(static i => i.Cancelled);
    }

    internal bool IsInvoking(Behaviour owner, string? method)
    {
        foreach (var inv in _invocations)
            if (!inv.Cancelled && inv.Owner == owner && (method == null || inv.Method == method)) return true;
        return false;
    }

    void RunInvocations()
    {
        if (_invocations.Count == 0) return;
        float now = Time.TimeSinceStart;
        // No FindAll or lambda here: the tick must not allocate.
        _dueInvocations.Clear();
        foreach (var i in _invocations) if (!i.Cancelled && i.DueTime <= now + 1e-5f) _dueInvocations.Add(i);
        foreach (var inv in _dueInvocations)
        {
            if (inv.Cancelled) continue;
            if (inv.RepeatRate > 0) inv.DueTime += inv.RepeatRate; else inv.Cancelled = true;
            if (!inv.Owner.IsAlive() || !inv.Owner.IsActiveAndEnabled) continue;
            try { inv.Action(); }
            catch (Exception e) { Log.Exception($"{inv.Owner.GetType().Name}.{inv.Method} (invoked)", e); }
        }
        _dueInvocations.Clear();
        _invocations.RemoveAll(static i => i.Cancelled);
    }

    internal void ScheduleDestroy(GameObject go, float delay) =>
        _delayedDestroys.Add(new DelayedDestroy(go, Time.TickCount + TimeState.TicksFor(delay)));

    void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        long now = Time.TickCount;
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var d = _delayedDestroys[i];
            if (d.Due <= now)
            {
                _delayedDestroys.RemoveAt(i--);
                if (d.Target.IsAlive()) d.Target.DestroyNow(sceneUnload: false);
            }
        }
    }

    internal void NoteDestroyed(GameObject go)
    {
        _destroyedThisTick.Add(go);
        StructureChanged();
    }

    void SweepDestroyed()
    {
        if (_destroyedThisTick.Count == 0) return;
        Objects.RemoveAll(static g => !g.IsAlive());
        _destroyedThisTick.Clear();
        StructureChanged();
    }

    /// <summary>Every live, active object, in creation order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var go in Objects) if (go.IsAlive()) yield return go;
    }

    /// <summary>The first live, active component of type T in creation order, or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Objects)
        {
            if (!go.IsAlive() || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && c.IsAlive() && (includeInactive || c is not Behaviour bh || bh.Enabled)) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        CollectObjectsOfType(list);
        return list;
    }

    /// <summary>FindObjectsOfType into a list the caller keeps, for per-tick passes that must not allocate.</summary>
    /// <remarks>
    /// The components of each type asked for are kept, in scene order, until an object or a component
    /// comes or goes: a resting map asks for its canvases and buttons ten times a second among 2,650
    /// objects. Whether each is alive and active is asked every time.
    /// </remarks>
    internal void CollectObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        if (!_ofType.TryGetValue(typeof(T), out var kept) || kept.Version != StructureVersion)
        {
            var found = kept.Found ?? new List<Component>();
            found.Clear();
            foreach (var go in Objects)
            {
                if (!go.IsAlive()) continue;
                foreach (var c in go.ComponentList) if (c is T) found.Add(c);
            }
            _ofType[typeof(T)] = kept = (StructureVersion, found);
        }
        GameObject? last = null;
        bool active = false;
        foreach (var c in kept.Found)
        {
            if (!c.IsAlive()) continue;
            var go = c.GameObject;
            if (go != last) { last = go; active = go.IsAlive() && go.ActiveInHierarchy; }
            if (active) into.Add((T)(object)c);
        }
    }

    readonly Dictionary<Type, (int Version, List<Component> Found)> _ofType = new();

    public GameObject? Find(string name)
    {
        foreach (var go in Objects) if (go.IsAlive() && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    public Camera? MainCamera
    {
        get
        {
            foreach (var go in Objects)
            {
                if (!go.IsAlive() || !go.ActiveInHierarchy) continue;
                foreach (var c in go.ComponentList) if (c is Camera cam && cam.IsMain && cam.Enabled) return cam;
            }
            return null;
        }
    }

    readonly record struct DelayedDestroy(GameObject Target, long Due);
}

public sealed class EngineOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    public string DataDirectory { get; init; } = DataPaths.DefaultDataDirectory();
    public string AssetsDirectory { get; init; } = DataPaths.DefaultAssetsDirectory();
    public string? LogFile { get; init; }
    public Log? Log { get; init; }
    public IAudioDevice? AudioDevice { get; init; }
    public bool Headless { get; init; } = true;
    /// <summary>See <see cref="Engine.RulesOnly"/>; headless engines only.</summary>
    public bool RulesOnly { get; init; }
}

/// <summary>Simulation time: fixed ticks whatever the display does.</summary>
/// <summary>Sees the input of each tick before the game does (see <see cref="Engine.TickHook"/>).</summary>
public interface ITickHook
{
    /// <summary>How many ticks this step runs, given the input as it came in (0 holds the game still).</summary>
    int TicksThisStep(InputState input);
    /// <summary>Just before each of those ticks: the input may be read or replaced.</summary>
    void BeforeTick(InputState input);
}

public sealed class TimeState
{
    public float DeltaTime => Engine.TickSeconds;
    /// <summary>Seconds since the engine started, at the start of the current tick.</summary>
    public float TimeSinceStart { get; private set; }
    public long TickCount { get; private set; }
    internal void Advance() { TickCount++; TimeSinceStart = (float)(TickCount / 60.0); }

    /// <summary>Whole ticks a span of seconds lasts (a tick short of it by less than 10 µs counts).</summary>
    public static long TicksFor(float seconds) => Math.Max(0L, (long)Math.Ceiling((seconds - 1e-5) * 60.0));
}

public static class DataPaths
{
    public static string DefaultDataDirectory()
    {
        var env = Environment.GetEnvironmentVariable("HAZELPOP_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg)) // a relative value is to be ignored
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, "hazelpop");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Hazelpop");
    }

    /// <summary>assets/ beside the executable, else the nearest one up the tree (running from a checkout).</summary>
    public static string DefaultAssetsDirectory()
    {
        var env = Environment.GetEnvironmentVariable("HAZELPOP_ASSETS_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "MapData"))) return candidate;
            dir = dir.Parent;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
