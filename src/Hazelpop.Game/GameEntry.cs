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

    /// <summary>The scenes by name. A plain list rather than a search of the assembly, so a trimmed
    /// or native build keeps every builder and finds them without reflection.</summary>
    static readonly (string Name, Action<Engine> Build)[] Builders =
    [
        (Scenes.StartScene.Name, Scenes.StartScene.Build),
        ("HomeScene", Scenes.HomeSceneBuilder.Build),
        ("LevelSelect", Scenes.LevelSelectScene.Build),
        ("GameScene", Scenes.GameScene.Build),
        (Scenes.DemoScene.Name, Scenes.DemoScene.Build),
        (Scenes.DemoScene.GalleryName, Scenes.DemoScene.BuildGallery),
        ("ArtSheet", Scenes.ArtSheetScene.Build),
        ("HouseAdsPreview", Scenes.ServicesPreviewScene.BuildAds),
        ("GamesServicePreview", Scenes.ServicesPreviewScene.BuildGames),
        ("LoginDemo", Scenes.AccountDemoScenes.Login),
        ("AccountDemo", Scenes.AccountDemoScenes.Account),
        ("LeaderboardDemo", Scenes.AccountDemoScenes.Leaderboard),
    ];

    /// <summary>Registers every scene builder of the game with the scene manager.</summary>
    public static void RegisterScenes()
    {
        if (_registered) return;
        foreach (var (name, build) in Builders)
            // Every scene starts with the objects that live across scenes (ads, analytics).
            SceneManager.Register(name, engine => { Ads.ServiceObjects.EnsureCreated(); build(engine); });
        _registered = true;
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
    public IReadOnlyDictionary<string, string> Ads { get; init; } = new Dictionary<string, string>();
    /// <summary>The shipped identifiers until the executable passes its settings (tests, tools).</summary>
    public IReadOnlyDictionary<string, string> Leaderboards { get; init; } = new Dictionary<string, string> { ["Puzzle"] = "hazelpop_puzzle", ["Endless"] = "hazelpop_endless" };
    /// <summary>The local ad network, analytics and games service.</summary>
    public Ads.ServiceSettings Services { get; init; } = new();
}
