using Hazelpop.Game.Services.Local;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services;

/// <summary>
/// The outside services the game talks to: the two ad networks, analytics and the games service.
/// Each is made once per engine from the settings (the local desktop implementations, or the
/// "off" ones), unless a test put its own in first with <see cref="Use"/>.
/// </summary>
public static class GameServices
{
    static IAdvertisementSdk? _ads;
    static IInterstitialSdk? _interstitials;
    static IAnalyticsSdk? _analytics;
    static IGamesService? _games;

    static GameServices() => Engine.ResettingStatics += () => { _ads = null; _interstitials = null; _analytics = null; _games = null; };

    static ServiceSettings Settings => GameEntry.Settings.Services;

    public static IAdvertisementSdk Ads => _ads ??= Settings.AdsEnabled ? new HousePrimarySdk(HouseAdNetwork.Current) : new NoAdsSdk();

    public static IInterstitialSdk Interstitials => _interstitials ??= Settings.AdsEnabled ? new HouseInterstitialSdk(HouseAdNetwork.Current) : new NoAdsSdk();

    public static IAnalyticsSdk Analytics => _analytics ??= Settings.AnalyticsEnabled
        ? new LocalAnalyticsSink(Engine.Current.Prefs.DataDirectory, Engine.Current.Log, AnalyticsUploader.Create())
        : new NoAnalytics();

    public static IGamesService Games => _games ??= new LocalGamesService(Engine.Current.Prefs.DataDirectory, Settings.GamesServiceSignIn);

    /// <summary>Puts test doubles (or other implementations) in place for the running engine.</summary>
    public static void Use(IAdvertisementSdk? ads = null, IInterstitialSdk? interstitials = null, IAnalyticsSdk? analytics = null, IGamesService? games = null)
    {
        if (ads != null) _ads = ads;
        if (interstitials != null) _interstitials = interstitials;
        if (analytics != null) _analytics = analytics;
        if (games != null) _games = games;
    }
}
