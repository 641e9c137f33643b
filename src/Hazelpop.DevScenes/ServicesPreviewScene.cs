using System.Numerics;
using Hazelpop.Game;
using Hazelpop.Game.Art;
using Hazelpop.Game.Services;
using Hazelpop.Game.Services.Local;
using Hazelpop.Platform;

namespace Hazelpop.DevScenes;

/// <summary>Developer scenes that show the house ads and the games-service panel without playing up to them.</summary>
public static class ServicesPreviewScene
{
    static void Backdrop()
    {
        GameArt.EnsureLoaded();
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var bg = new GameObject("Background");
        var ws = GameArt.HomeBackground.WorldSize;
        bg.Transform.LocalScale = new Vector3(6.2f / ws.X, 10.2f / ws.Y, 1);
        bg.AddComponent<SpriteRenderer>().Sprite = GameArt.HomeBackground;
    }

    /// <summary>The banner strip and a tip card over the home picture (ads on, whatever the settings say).</summary>
    public static void BuildAds(Engine engine)
    {
        Backdrop();
        var net = HouseAdNetwork.Current;
        net.ShowBanner(BannerPosition.BottomCenter);
        net.RequestCard(null, null);
    }

    /// <summary>The games-service panel with made-up results (kept in a throwaway folder, not the player's).</summary>
    public static void BuildGames(Engine engine)
    {
        Backdrop();
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-preview-" + Environment.ProcessId);
        var svc = new LocalGamesService(dir, signInWorks: true);
        svc.Initialize();
        svc.SignIn(_ => { });
        int level = 0;
        svc.CurrentLevel = () => level;
        foreach (var (s, l) in new[] { (4500, 12), (3120, 9), (2890, 14), (2400, 7), (1985, 5), (1500, 4), (980, 3), (720, 2), (410, 1), (260, 1) })
        {
            level = l;
            svc.ReportScore(s, GamesServiceIds.Puzzle, null);
        }
        foreach (var s in new[] { 412000, 236500, 98000 }) svc.ReportScore(s, GamesServiceIds.Endless, null);
        svc.ShowLeaderboardUI();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
