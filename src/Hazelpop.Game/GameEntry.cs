using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Hazelpop.Platform;

namespace Hazelpop.Game;

/// <summary>What the executable, the tests and the tools call to get the game's scenes.</summary>
public static class GameEntry
{
    static bool _registered;

    /// <summary>The game's scenes by name. A plain list rather than a search of the assembly, so a
    /// trimmed or native build keeps every builder and finds them without reflection.</summary>
    static readonly (string Name, Action<Engine> Build)[] Builders =
    [
        (Screens.Start.StartScene.Name, Screens.Start.StartScene.Build),
        ("HomeScene", Screens.Home.HomeSceneBuilder.Build),
        ("LevelSelect", Screens.Map.LevelSelectScene.Build),
        ("GameScene", Screens.Level.GameScene.Build),
        (Screens.Editor.LevelEditorScene.Name, Screens.Editor.LevelEditorScene.Build),
    ];

    /// <summary>Registers the game's scenes, and the developer scenes where they sit beside the game.</summary>
    public static void RegisterScenes()
    {
        if (_registered) return;
        var all = new List<(string Name, Action<Engine> Build)>(Builders);
        if (DevScenesLoadable) all.AddRange(LoadDevScenes());
        foreach (var (name, build) in all)
            // Every scene starts with the objects that live across scenes (ads, analytics).
            SceneManager.Register(name, engine => { Services.ServiceObjects.EnsureCreated(); build(engine); });
        _registered = true;
    }

    /// <summary>The name of the developer scenes' assembly: loaded when it sits next to the game, never needed to play.</summary>
    public const string DevScenesAssembly = "Hazelpop.DevScenes";

    /// <summary>The type in that assembly whose static <c>Builders</c> field lists its scenes.</summary>
    public const string DevScenesList = "Hazelpop.DevScenes.DevSceneList";

    /// <summary>Off in trimmed and native builds (the executable's project sets the switch): they load no
    /// assembly at run time, so the trimmer drops the loading below and the developer scenes with it.</summary>
    [FeatureSwitchDefinition("Hazelpop.DevScenes.IsSupported")]
    [FeatureGuard(typeof(RequiresUnreferencedCodeAttribute))]
    [UnconditionalSuppressMessage("Trimming", "IL4000", Justification = "The trimmer reads the switch, false in every trimmed build.")]
    static bool DevScenesLoadable =>
        !AppContext.TryGetSwitch("Hazelpop.DevScenes.IsSupported", out bool on) || on;

    [RequiresUnreferencedCode("Loads the developer scenes' assembly at run time.")]
    static IEnumerable<(string, Action<Engine>)> LoadDevScenes()
    {
        Assembly? dev = null;
        try { dev = Assembly.Load(new AssemblyName(DevScenesAssembly)); }
        catch (FileNotFoundException)
        {
            // Not among the executable's own dependencies: a build copies it beside the game for --scene.
            var path = Path.Combine(AppContext.BaseDirectory, DevScenesAssembly + ".dll");
            if (File.Exists(path)) dev = System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromAssemblyPath(path);
        }
        var list = dev?.GetType(DevScenesList)?.GetField("Builders", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        return list as (string, Action<Engine>)[] ?? [];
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

    /// <summary>The game's version: the VERSION file at the repository's root, stamped into every assembly by the build.</summary>
    public static string Version { get; } =
        typeof(GameEntry).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The build settings the executable read; the online and ads code take their addresses from here.</summary>
    public static GameSettings Settings { get; set; } = new();
}

/// <summary>Where the game's services are: never shown to the player.</summary>
public sealed record GameSettings
{
    public string AccountServerUrl { get; init; } = Online.AccountServerAddress.Default;
    public string ProbeHost { get; init; } = "localhost";
    /// <summary>How long ENDLESS may wait for the account server's seed when none is ready yet; 0 (as the game always
    /// did) starts at once, on a seed of the device's own.</summary>
    public int EndlessSeedWaitMilliseconds { get; init; }
    public IReadOnlyDictionary<string, string> Ads { get; init; } = new Dictionary<string, string>();
    /// <summary>The shipped identifiers until the executable passes its settings (tests, tools).</summary>
    public IReadOnlyDictionary<string, string> Leaderboards { get; init; } = new Dictionary<string, string> { ["Puzzle"] = "hazelpop_puzzle", ["Endless"] = "hazelpop_endless" };
    /// <summary>The local ad network, analytics and games service.</summary>
    public Services.ServiceSettings Services { get; init; } = new();
}
