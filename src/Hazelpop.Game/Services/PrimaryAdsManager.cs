/*
 * Wraps the first ad SDK so that game code can ask for a banner, an interstitial or a rewarded
 * video without handling SDK exceptions. ServiceObjects.EnsureCreated makes the object and fills
 * in the ids, and Start then initialises the SDK with them. Each SDK call goes through
 * ServiceGuard.Run, so a failure is noted there and a readiness question answers false. The banner
 * is polled for in a coroutine, while the two full-screen ads are requested at once and report
 * back through callbacks.
 */
using System.Collections;
using Hazelpop.Game.App;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services;

/// <summary>The first ad SDK's banner, interstitial and rewarded placements. One lives across all scenes.</summary>
public class PrimaryAdsManager : Behaviour
{
    public static PrimaryAdsManager? Instance;
    /// <summary>
    /// Drops the reference when the engine resets its statics, so no object from before the reset
    /// is carried over.
    /// </summary>
    static PrimaryAdsManager() => Engine.ResettingStatics += () => Instance = null;

    /// <summary>
    /// EnsureCreated assigns the ids after AddComponent returns, so they are read from Start
    /// onwards and not in Awake.
    /// </summary>
    public string gameId = "";
    public bool testMode;
    public string myVideoAdPlacementId = "";
    public string myIntertitialAdPlacementId = "";
    public string bannerplacementId = "";

    Routine? _bannerRoutine;

    static IAdvertisementSdk Sdk => GameServices.Ads;

    public override void Awake()
    {
        // The first instance wins: a later duplicate removes its own object and returns before it
        // can replace Instance.
        if (Instance.IsAlive()) { GameObject.Destroy(GameObject); return; }
        Instance = this;
        DontDestroyOnLoadManager.DontDestroyOnLoad(GameObject);
    }

    public override void Start() => ServiceGuard.Run("PrimaryAdsManager.Start", () =>
    {
        Sdk.Initialize(gameId, testMode);
        Sdk.InitializePlacementContent(gameId, testMode);
    });

    /// <summary>Shows the banner at the bottom centre once its placement is ready.</summary>
    public void BannerAds() => ServiceGuard.Run("PrimaryAdsManager.BannerAds", () =>
    {
        // A repeated call replaces the earlier wait, so two loops do not poll side by side.
        StopCoroutine(_bannerRoutine);
        _bannerRoutine = StartCoroutine(ShowBannerWhenReady(bannerplacementId, BannerPosition.BottomCenter));
    });

    IEnumerator ShowBannerWhenReady(string placement, BannerPosition position)
    {
        // The guard in BannerAds covers only starting the routine, so the steps here carry their
        // own. A check that throws counts as not ready and is tried again half a second later,
        // with no limit on attempts.
        while (!ServiceGuard.Run("Banner ready check", () => Sdk.IsReady(placement), false))
            yield return new WaitForSeconds(0.5f);
        ServiceGuard.Run("Banner show", () =>
        {
            Sdk.SetBannerPosition(position);
            Sdk.ShowBanner(placement);
        });
    }

    /// <summary>Hides the banner; a banner still waiting to be ready never comes.</summary>
    public void HideBanner() => ServiceGuard.Run("PrimaryAdsManager.HideBanner", () =>
    {
        if (!Sdk.IsReady(bannerplacementId)) StopCoroutine(_bannerRoutine);
        Sdk.HideBanner();
    });

    public void Show_IntertitialAd() => ServiceGuard.Run("PrimaryAdsManager.Show_IntertitialAd", () =>
    {
        Engine.Log.Info("Show_IntertitialAd " + myIntertitialAdPlacementId);
        Sdk.Show(myIntertitialAdPlacementId, AdFinished);
    });

    public void ShowRewardedVideo() => ServiceGuard.Run("PrimaryAdsManager.ShowRewardedVideo", () =>
    {
        Engine.Log.Info("ShowRewardedVideo " + myVideoAdPlacementId);
        Sdk.Show(myVideoAdPlacementId, HandleShowResult);
    });

    public bool IsIntertitialAdLoaded()
    {
        bool ready = ServiceGuard.Run("PrimaryAdsManager.IsIntertitialAdLoaded", () => Sdk.IsReady(myIntertitialAdPlacementId), false);
        Engine.Log.Info("IsIntertitialAdLoaded " + (ready ? "True" : "False"));
        return ready;
    }

    public bool IsVideoAdLoaded()
    {
        bool ready = ServiceGuard.Run("PrimaryAdsManager.IsVideoAdLoaded", () => Sdk.IsReady(myVideoAdPlacementId), false);
        Engine.Log.Info("IsVideoAdLoaded " + (ready ? "True" : "False"));
        return ready;
    }

    /// <summary>
    /// Only logs: the Finished case grants nothing, whatever its text says.
    /// </summary>
    public void AdFinished(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed: Engine.Log.Info("==============Inter ShowResult.Failed ======="); break;
            case ShowResult.Skipped: Engine.Log.Warning("The player skipped the video - DO NOT REWARD!"); break;
            case ShowResult.Finished: Engine.Log.Info("==============Inter AdFinished Give Reward ======="); break;
        }
    }

    /// <summary>No reward exists: the result is only logged.</summary>
    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed: Engine.Log.Info("============== ShowResult.Failed ======="); break;
            case ShowResult.Skipped: Engine.Log.Warning("The player skipped the video - DO NOT REWARD!"); break;
            case ShowResult.Finished: Engine.Log.Info("============== AdFinished Give Reward ======="); break;
        }
    }
}
