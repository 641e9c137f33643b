/*
 * Picks which of two ad managers shows an interstitial, asking each whether an ad is loaded before
 * telling it to show one. Callers reach the controller through Instance, which finds or makes it,
 * while Awake keeps a single recorded copy. Each show method runs inside ServiceGuard and does
 * nothing when its manager is not alive or has no ad loaded.
 */
using Hazelpop.Game.App;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services;

/// <summary>The one call for an interstitial: the first SDK's when ready, else the second's, else nothing.
/// Always reachable, so a scene without ad managers never throws from a button.</summary>
public class AllAdsController : Behaviour
{
    static AllAdsController? instance;
    static AllAdsController() => Engine.ResettingStatics += () => instance = null;

    /// <summary>The recorded controller; made (kept across scenes) when none exists.</summary>
    public static AllAdsController Instance
    {
        get
        {
            if (instance.IsAlive()) return instance!;
            instance = Engine.Current.FindObjectOfType<AllAdsController>();
            if (instance.IsAlive()) return instance!;
            // The new controller is not stored here; its Awake records it in the shared field.
            return new GameObject("AllAdsController").AddComponent<AllAdsController>();
        }
    }

    public override void Awake()
    {
        // The getter may already have recorded this same object by searching the scene, so only a
        // different live instance makes this one a duplicate, destroyed with its whole GameObject.
        if (instance.IsAlive() && !ReferenceEquals(instance, this)) { GameObject.Destroy(GameObject); return; }
        instance = this;
        DontDestroyOnLoadManager.DontDestroyOnLoad(GameObject);
    }

    public void ShowInterstialAds() => ServiceGuard.Run("AllAdsController.ShowInterstialAds", () =>
    {
        Engine.Log.Info("ShowInterstialAds");
        var primary = PrimaryAdsManager.Instance;
        // Returning here keeps one request from showing both ads.
        if (primary.IsAlive() && primary!.IsIntertitialAdLoaded()) { primary.Show_IntertitialAd(); return; }
        var secondary = SecondaryAdsManager.Instance;
        if (secondary.IsAlive() && secondary!.IsNormalLoadInterstitalAds()) secondary.Normal_ShowInterstitalAds();
    });

    public void Button_ShowPrimaryAds() => ServiceGuard.Run("AllAdsController.Button_ShowPrimaryAds", () =>
    {
        var primary = PrimaryAdsManager.Instance;
        if (primary.IsAlive() && primary!.IsIntertitialAdLoaded()) primary.Show_IntertitialAd();
    });

    public void Button_ShowSecondaryAds() => ServiceGuard.Run("AllAdsController.Button_ShowSecondaryAds", () =>
    {
        var secondary = SecondaryAdsManager.Instance;
        if (secondary.IsAlive() && secondary!.IsNormalLoadInterstitalAds()) secondary.Normal_ShowInterstitalAds();
    });
}
