using Hazelpop.Game.Services.Local;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services;

/// <summary>The ad managers and the analytics manager, made with the first scene and kept across all
/// scenes, with the identifiers and placement names of the settings.</summary>
public static class ServiceObjects
{
    static string Ad(string name, string fallback) =>
        GameEntry.Settings.Ads.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v) ? v : fallback;

    /// <summary>The home scene's bests button: the games service's leaderboard screen (nothing while signed out).</summary>
    public static void ShowBests() => Engine.Current.FindObjectOfType<Services.PlayServiceManager2>()?.ShowLeaderboard();

    /// <summary>Makes whichever of them does not exist yet (every scene builder runs this first).</summary>
    public static void EnsureCreated()
    {
        if (!PrimaryAdsManager.Instance.IsAlive())
        {
            var p = new GameObject("PrimaryAdsManager").AddComponent<PrimaryAdsManager>();
            p.gameId = Ad("GameId", "hazelpop");
            p.myVideoAdPlacementId = Ad("RewardedPlacement", "hazelpop_rewarded");
            p.myIntertitialAdPlacementId = Ad("InterstitialPlacement", "hazelpop_interstitial");
            p.bannerplacementId = Ad("BannerPlacement", "hazelpop_banner");
        }
        if (!SecondaryAdsManager.Instance.IsAlive())
        {
            SecondaryAdsManager.APP_ID = Ad("SecondAppId", "hazelpop_app");
            SecondaryAdsManager.ID_INTERSTITIAL_ANDROID = Ad("SecondInterstitialId", "hazelpop_interstitial_2");
            new GameObject("SecondaryAdsManager").AddComponent<SecondaryAdsManager>();
        }
        _ = AllAdsController.Instance;
        if (Engine.Current.FindObjectOfType<AnalyticsEventManager>() == null)
        {
            var go = new GameObject("AnalyticsEventManager");
            GameObject.DontDestroyOnLoad(go);
            go.AddComponent<AnalyticsEventManager>();
        }
        if (Engine.Current.FindObjectOfType<GamesServicePanel.Keys>() == null)
        {
            var keys = new GameObject("GamesServiceKeys");
            GameObject.DontDestroyOnLoad(keys);
            keys.AddComponent<GamesServicePanel.Keys>();
        }
        if (Engine.Current.FindObjectOfType<App.SaveProblemNotice>() == null) App.SaveProblemNotice.Create();
        if (Engine.Current.FindObjectOfType<Services.PlayServiceManager2>() == null)
            new GameObject("PlayServiceManager2").AddComponent<Services.PlayServiceManager2>();
        // The house network's object comes before the scene's, so it sees Escape first while a card is open.
        if (GameEntry.Settings.Services.AdsEnabled) _ = HouseAdNetwork.Current;
    }
}
