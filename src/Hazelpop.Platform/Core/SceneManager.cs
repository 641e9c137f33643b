namespace Hazelpop.Platform;

/// <summary>Scenes are built by registered C# builders and loaded by name between ticks.</summary>
public sealed class SceneManager
{
    static readonly Dictionary<string, Action<Engine>> Builders = new();
    readonly Engine _engine;
    string? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    public string? ActiveScene { get; private set; }

    /// <summary>The scene asked for and not loaded yet, if any.</summary>
    public string? PendingScene => _pending;

    /// <summary>Asked before a requested load is carried out; while it answers true the load waits
    /// (something covering the screen closes first). Loads made at once by a host do not ask.</summary>
    public Func<string, bool>? HoldLoad { get; set; }

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public static void Register(string name, Action<Engine> builder)
    {
        lock (Builders) Builders[name] = builder;
    }

    public static bool IsRegistered(string name) { lock (Builders) return Builders.ContainsKey(name); }

    public static IReadOnlyCollection<string> RegisteredNames { get { lock (Builders) return Builders.Keys.ToArray(); } }

    /// <summary>Asks for a scene; it is loaded before the next tick's updates.</summary>
    public void LoadScene(string name)
    {
        if (!IsRegistered(name)) throw new ArgumentException($"No scene named \"{name}\" is registered.");
        _pending = name;
    }

    /// <summary>Loads a scene at once (hosts use this for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        _pending = name;
        ApplyPendingLoad(ask: false);
    }

    internal void ApplyPendingLoad(bool ask = true)
    {
        if (_pending == null) return;
        var name = _pending;
        if (ask && HoldLoad is { } hold)
        {
            bool wait;
            try { wait = hold(name); }
            catch (Exception e) { _engine.Log.Exception("Scene load hold", e); wait = false; }
            if (wait) return;
        }
        _pending = null;
        Action<Engine> builder;
        lock (Builders) builder = Builders[name];
        foreach (var go in _engine.Objects.ToArray())
            if (go.IsAlive() && go.Transform.Parent == null && !go.SurvivesSceneLoad) go.DestroyNow(sceneUnload: true);
        _engine.Objects.RemoveAll(static g => !g.IsAlive());
        _engine.StructureChanged();
        ActiveScene = name;
        _engine.Log.Info($"Scene \"{name}\" loaded");
        builder(_engine);
    }
}
