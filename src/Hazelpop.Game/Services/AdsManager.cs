using System.Collections;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services;

/// <summary>A simpler manager of the first SDK that acts on its own when a scene holds one:
/// an interstitial at once and a banner at the top centre. No scene of the game holds one today.</summary>
public class AdsManager : Behaviour
{
    public static AdsManager? adsManager;
    static AdsManager() => Engine.ResettingStatics += () => adsManager = null;

    public string gameId = "";
    public bool testMode = true;
    public string placement_video = "";
    public string placementId = "";
    public string placement_Interstitial = "";

    static IAdvertisementSdk Sdk => GameServices.Ads;

    public override void Awake()
    {
        // Records itself only when none is recorded, and never destroys a second one.
        if (!adsManager.IsAlive()) adsManager = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public override void Start()
    {
        ServiceGuard.Run("AdsManager.Start", () =>
        {
            Sdk.Initialize(gameId, testMode);
            ShowInterstial();
        });
        StartCoroutine(ShowBannerWhenReady());
    }

    IEnumerator ShowBannerWhenReady()
    {
        while (!ServiceGuard.Run("AdsManager banner ready check", () => Sdk.IsReady(placementId), false))
            yield return new WaitForSeconds(0.5f);
        ServiceGuard.Run("AdsManager banner show", () =>
        {
            Sdk.SetBannerPosition(BannerPosition.TopCenter);
            Sdk.ShowBanner(placementId);
        });
    }

    public void ShowInterstial() => ServiceGuard.Run("AdsManager.ShowInterstial", () => Sdk.Show(placement_Interstitial, null));

    public void DisplayvideoAd() => ServiceGuard.Run("AdsManager.DisplayvideoAd", () => Sdk.Show(placement_video, null));
}
