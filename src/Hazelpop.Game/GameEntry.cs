using System.Reflection;
using Hazelpop.Platform;

namespace Hazelpop.Game;

/// <summary>Marks a static method (Engine) → void that builds the scene of this name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>What the executable, the tests and the tools call to get the game's scenes.</summary>
public static class GameEntry
{
    static bool _registered;

    /// <summary>Registers every scene builder of this assembly with the scene manager.</summary>
    public static void RegisterScenes()
    {
        if (_registered) return;
        foreach (var assembly in SceneAssemblies())
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var attr = m.GetCustomAttribute<SceneBuilderAttribute>();
                if (attr == null) continue;
                var build = (Action<Engine>)Delegate.CreateDelegate(typeof(Action<Engine>), m);
                // Every scene starts with the objects that live across scenes (ads, analytics).
                SceneManager.Register(attr.Name, engine => { Services.ServiceObjects.EnsureCreated(); build(engine); });
            }
        _registered = true;
    }

    /// <summary>The name of the developer scenes' assembly: loaded when it sits next to the game, never needed to play.</summary>
    public const string DevScenesAssembly = "Hazelpop.DevScenes";

    static IEnumerable<Assembly> SceneAssemblies()
    {
        yield return typeof(GameEntry).Assembly;
        if (LoadDevScenes() is { } dev) yield return dev;
    }

    static Assembly? LoadDevScenes()
    {
        try { return Assembly.Load(new AssemblyName(DevScenesAssembly)); }
        catch (FileNotFoundException) { }
        // Not among the executable's own dependencies: a build copies it beside the game for --scene.
        var path = Path.Combine(AppContext.BaseDirectory, DevScenesAssembly + ".dll");
        return File.Exists(path) ? System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromAssemblyPath(path) : null;
    }

    /// <summary>Opens a puzzle level directly (the --level flag): call after the engine starts, before loading "GameScene".</summary>
    public static void PrepareLevel(int level)
    {
        Board.GlobalData.gameMode = Board.GameMode.PUZZLE_MODE;
        Board.GlobalData.Level = level;
        // As the map's play dialog would: the clock reads the level last chosen.
        Play.Time_Manager.tiLevel = level;
    }

    /// <summary>Opens an endless game directly (the --endless flag), at stage 1 as the home screen's endless button does.</summary>
    public static void PrepareEndless()
    {
        Board.GlobalData.gameMode = Board.GameMode.ENDLESS_MODE;
        Board.GlobalData.Level = 1;
    }

    /// <summary>The build settings the executable read; the online and ads code take their addresses from here.</summary>
    public static GameSettings Settings { get; set; } = new();
}

/// <summary>Where the game's services are: never shown to the player.</summary>
public sealed record GameSettings
{
    public string AccountServerUrl { get; init; } = Online.AccountServerAddress.Default;
    public string ProbeHost { get; init; } = "localhost";
    public IReadOnlyDictionary<string, string> Ads { get; init; } = new Dictionary<string, string>();
    /// <summary>The shipped identifiers until the executable passes its settings (tests, tools).</summary>
    public IReadOnlyDictionary<string, string> Leaderboards { get; init; } = new Dictionary<string, string> { ["Puzzle"] = "hazelpop_puzzle", ["Endless"] = "hazelpop_endless" };
    /// <summary>The local ad network, analytics and games service.</summary>
    public Services.ServiceSettings Services { get; init; } = new();
}
