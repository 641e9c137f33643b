using Hazelpop.Platform;

namespace Hazelpop.DevScenes;

/// <summary>The developer scenes by name: the game reads this list when the assembly sits beside it.</summary>
public static class DevSceneList
{
    public static readonly (string Name, Action<Engine> Build)[] Builders =
    [
        (DemoScene.Name, DemoScene.Build),
        (DemoScene.GalleryName, DemoScene.BuildGallery),
        ("ArtSheet", ArtSheetScene.Build),
        ("HouseAdsPreview", ServicesPreviewScene.BuildAds),
        ("GamesServicePreview", ServicesPreviewScene.BuildGames),
        ("LoginDemo", AccountDemoScenes.Login),
        ("AccountDemo", AccountDemoScenes.Account),
        ("LeaderboardDemo", AccountDemoScenes.Leaderboard),
    ];
}
