/*
 * Keeps an interstitial of the second ad SDK in stock through a cycle of events. Start initialises
 * the SDK and schedules RequestAds, which replaces the held ad with a new one and starts loading
 * it. A failed load schedules another request, and closing a shown ad requests the next at once.
 * Callers ask IsNormalLoadInterstitalAds before showing, since both work on the same interstitial
 * field.
 */
using Hazelpop.Game.App;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services;

/// <summary>The second ad SDK: keeps one interstitial loaded at all times (retry 2 s after a failure,
/// a new one as soon as the shown one closes). One lives across all scenes.</summary>
public class SecondaryAdsManager : Behaviour
{
    public static SecondaryAdsManager? Instance;
    /// <summary>
    /// EnsureCreated overwrites APP_ID and ID_INTERSTITIAL_ANDROID from the settings before it adds
    /// the component; the values here are the defaults.
    /// </summary>
    public static string APP_ID = "hazelpop_app";
    public static string ID_INTERSTITIAL_ANDROID = "hazelpop_interstitial_2";
    public static string ID_REWARED_ANDROID = "hazelpop_rewarded_2";
    public static string ID_INTERSTITIAL_IOS = "hazelpop_interstitial_2_ios";
    public static string ID_REWARED_IOS = "hazelpop_rewarded_2_ios";

    static SecondaryAdsManager() => Engine.ResettingStatics += () => Instance = null;

    public IInterstitialAd? interstitial;

    static IInterstitialSdk Sdk => GameServices.Interstitials;

    public override void Awake()
    {
        if (Instance.IsAlive()) { GameObject.Destroy(GameObject); return; }
        Instance = this;
        DontDestroyOnLoadManager.DontDestroyOnLoad(GameObject);
    }

    public override void Start()
    {
        ServiceGuard.Run("SecondaryAdsManager.Start", () =>
        {
            Sdk.SetiOSAppPauseOnBackground(true);
            Sdk.Initialize(APP_ID);
        });
        // Stands outside the guard, so the first request is scheduled even when initialising
        // throws.
        Invoke(nameof(RequestAds), 1f);
    }

    public void RequestAds() => ServiceGuard.Run("SecondaryAdsManager.RequestAds", () =>
    {
        // The old ad is released before its successor is made, so the field holds the only ad in
        // use.
        interstitial?.Destroy();
        var ad = Sdk.CreateInterstitial(ID_INTERSTITIAL_ANDROID);
        interstitial = ad;
        // Handlers are attached before LoadAd, so a result raised during that call is not missed.
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += HandleOnAdClosed;
        ad.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        ad.LoadAd();
    });

    public bool IsNormalLoadInterstitalAds() =>
        ServiceGuard.Run("SecondaryAdsManager.IsNormalLoadInterstitalAds", () => interstitial != null && interstitial.IsLoaded(), false);

    public void Normal_ShowInterstitalAds() => ServiceGuard.Run("SecondaryAdsManager.Normal_ShowInterstitalAds", () =>
    {
        Engine.Log.Info("Normal_ShowInterstitalAds " + ID_INTERSTITIAL_ANDROID);
        interstitial?.Show();
    });

    void HandleOnAdLoaded()
    {
        Engine.Log.Info("Interstitial " + ID_INTERSTITIAL_ANDROID + " loaded");
        // Cancels a retry still pending, which would otherwise destroy the ad that has just
        // loaded.
        CancelInvoke(nameof(RequestAds));
    }

    void HandleOnAdFailedToLoad(string message)
    {
        Engine.Log.Info("HandleInterstitialFailedToLoad event received with message: " + message);
        // Each failure schedules one more attempt, so retries go on until a load succeeds.
        Invoke(nameof(RequestAds), 2f);
    }

    void HandleOnAdOpened() => Engine.Log.Info("HandleInterstitialOpened event received");

    void HandleOnAdClosed()
    {
        Engine.Log.Info("HandleInterstitialClosed event received");
        RequestAds();
    }

    void HandleOnAdLeavingApplication() => Engine.Log.Info("HandleInterstitialLeftApplication event received");
}
