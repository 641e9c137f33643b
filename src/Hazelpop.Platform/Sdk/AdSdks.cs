namespace Hazelpop.Platform;

/// <summary>How a placement's content ended, as the first advertising SDK reports it.</summary>
public enum ShowResult { Failed, Skipped, Finished }

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>
/// The first advertising SDK: placements (banner, interstitial, rewarded) addressed by name,
/// each with a readiness check; content shown with a finish handler; one banner at a time.
/// Everything is called and answered on the main thread.
/// </summary>
public interface IAdvertisementSdk
{
    /// <summary>The plain advertisement interface.</summary>
    void Initialize(string gameId, bool testMode);
    /// <summary>The placement-content interface.</summary>
    void InitializePlacementContent(string gameId, bool testMode);
    bool IsReady(string placementId);
    void Show(string placementId, Action<ShowResult>? finished);
    void SetBannerPosition(BannerPosition position);
    void ShowBanner(string placementId);
    /// <summary>Hides the banner, keeping it for a later show.</summary>
    void HideBanner();
}

/// <summary>The second advertising SDK: interstitial ad objects that load, open and close.</summary>
public interface IInterstitialSdk
{
    void SetiOSAppPauseOnBackground(bool pause);
    void Initialize(string appId);
    IInterstitialAd CreateInterstitial(string adUnitId);
}

public interface IInterstitialAd
{
    string AdUnitId { get; }
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
    /// <summary>Loads with a new, empty ad request.</summary>
    void LoadAd();
    bool IsLoaded();
    void Show();
    void Destroy();
}
