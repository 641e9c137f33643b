using Hazelpop.Platform;

namespace Hazelpop.Game.Ads;

/// <summary>The one call for an interstitial. Always reachable, so a scene without ad managers never throws.</summary>
public class AllAdsController : Behaviour
{
    static AllAdsController? _instance;
    static AllAdsController() => Engine.ResettingStatics += () => _instance = null;

    /// <summary>The recorded controller; made (kept across scenes) when none exists.</summary>
    public static AllAdsController Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            _instance = Engine.Current.FindObjectOfType<AllAdsController>();
            if (_instance.IsAlive()) return _instance!;
            var go = new GameObject("AllAdsController");
            GameObject.DontDestroyOnLoad(go);
            _instance = go.AddComponent<AllAdsController>();
            return _instance;
        }
    }

    public override void Awake()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this)) { GameObject.Destroy(GameObject); return; }
        _instance = this;
    }

    public void ShowInterstialAds() => Engine.Log.Info("ShowInterstialAds");
}
