/*
 * Simulates two ad SDKs for the desktop on one shared HouseAdNetwork, which supplies the clock,
 * random numbers, settings, cooldown, card and banner. HousePrimarySdk addresses ads by placement
 * id and has no load timer of its own: a load moves on only when IsReady is asked.
 * HouseInterstitialSdk hands out objects that go through LoadAd, FinishLoad, Show and Destroy and
 * report by events. NoAdsSdk fills both interfaces with answers that never offer an ad.
 */
using Hazelpop.Platform;

namespace Hazelpop.Game.Services.Local;

/// <summary>The first ad SDK on the desktop: placements of the house network, each loading for a
/// while (and now and then failing, then trying again) before it is ready.</summary>
public sealed class HousePrimarySdk(HouseAdNetwork network) : IAdvertisementSdk
{
    sealed class Placement { public float ReadyAt; public bool Loaded; }

    /// <summary>
    /// One entry per placement id, made on first use by Get; ids differing only in case load
    /// separately.
    /// </summary>
    readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    bool _initialized;
    BannerPosition _bannerPosition = BannerPosition.BottomCenter;

    static string BannerName => GameEntry.Settings.Ads.TryGetValue("BannerPlacement", out var b) ? b : "hazelpop_banner";

    /// <summary>
    /// A negative setting counts as 0, so a placement can be loaded by the very call that first
    /// asks for it.
    /// </summary>
    float LoadSeconds => (float)Math.Max(0, network.Settings.PrimaryAdLoadSeconds);

    public void Initialize(string gameId, bool testMode)
    {
        if (_initialized) return;
        _initialized = true;
        Engine.Current.Log.Info($"House ads: first network ready for game {gameId}{(testMode ? " (test mode)" : "")}");
    }

    public void InitializePlacementContent(string gameId, bool testMode) => Initialize(gameId, testMode);

    /// <summary>
    /// The first request for an id starts its load: asked at 10 with a load time of 3, it gets
    /// ReadyAt 13.
    /// </summary>
    Placement Get(string id)
    {
        if (!_placements.TryGetValue(id, out var p))
            _placements[id] = p = new Placement { ReadyAt = network.Now + LoadSeconds };
        return p;
    }

    /// <summary>Loaded; a full-screen placement also waits for the network's cooldown.</summary>
    public bool IsReady(string placementId)
    {
        // Returning before Get means no load time runs until Initialize has been called.
        if (!_initialized || string.IsNullOrEmpty(placementId)) return false;
        var p = Get(placementId);
        // The small tolerance keeps float rounding from holding a due load back for another poll.
        if (!p.Loaded && network.Now + 1e-4f >= p.ReadyAt)
        {
            // One draw per due attempt: a rate of 0 never fails, a rate of 1 always does.
            if (network.Rng.NextDouble() < network.Settings.PrimaryAdFailureRate)
            {
                // The floor of 0.5 spaces out retries even when the load time is 0; a load time of
                // 3 waits 3.
                p.ReadyAt = network.Now + Math.Max(LoadSeconds, 0.5f);
                Engine.Current.Log.Info($"House ads: \"{placementId}\" did not load; trying again");
            }
            else p.Loaded = true;
        }
        // The banner skips the cooldown, which holds back only full-screen cards.
        return p.Loaded && (placementId == BannerName || network.InterstitialAllowed);
    }

    public void Show(string placementId, Action<ShowResult>? finished)
    {
        if (!IsReady(placementId) || placementId == BannerName) { finished?.Invoke(ShowResult.Failed); return; }
        var p = Get(placementId);
        // The ad is used up and its next load begins only in this callback, so the caller hears
        // Finished after the placement has been reset.
        bool taken = network.RequestCard(null, () =>
        {
            p.Loaded = false;
            p.ReadyAt = network.Now + LoadSeconds;
            finished?.Invoke(ShowResult.Finished);
        });
        // A refused card leaves the placement loaded, so a later Show can use it.
        if (!taken) finished?.Invoke(ShowResult.Failed);
    }

    /// <summary>
    /// Only stored: the position reaches the network with the next ShowBanner.
    /// </summary>
    public void SetBannerPosition(BannerPosition position) => _bannerPosition = position;

    /// <summary>
    /// Does nothing while the banner is still loading and queues no request, so callers must ask
    /// again.
    /// </summary>
    public void ShowBanner(string placementId)
    {
        if (IsReady(placementId)) network.ShowBanner(_bannerPosition);
    }

    public void HideBanner() => network.HideBanner();
}

/// <summary>The second ad SDK on the desktop: interstitial objects of the house network.</summary>
public sealed class HouseInterstitialSdk(HouseAdNetwork network) : IInterstitialSdk
{
    public void SetiOSAppPauseOnBackground(bool pause) { }

    public void Initialize(string appId) => Engine.Current.Log.Info($"House ads: second network ready for app {appId}");

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitialAd(network, adUnitId);
}

public sealed class HouseInterstitialAd(HouseAdNetwork network, string adUnitId) : IInterstitialAd
{
    bool _loaded, _shown;
    /// <summary>
    /// Not read or set in this class; the load ends when FinishLoad is called.
    /// </summary>
    internal float LoadDoneAt;
    internal bool Destroyed { get; private set; }

    public string AdUnitId => adUnitId;
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    /// <summary>
    /// Drops an earlier load result first, so IsLoaded is false until FinishLoad reports success.
    /// </summary>
    public void LoadAd()
    {
        if (Destroyed || _shown) return;
        _loaded = false;
        network.StartLoading(this);
    }

    /// <summary>
    /// A load that ends after Destroy is ignored and raises no event.
    /// </summary>
    internal void FinishLoad(bool ok)
    {
        if (Destroyed) return;
        _loaded = ok;
        if (ok) OnAdLoaded?.Invoke();
        else OnAdFailedToLoad?.Invoke("No house ad to fill (simulated)");
    }

    /// <summary>Loaded, and the network's cooldown allows it.</summary>
    public bool IsLoaded() => !Destroyed && _loaded && !_shown && network.InterstitialAllowed;

    public void Show()
    {
        if (!IsLoaded()) return;
        // Set before the card is requested and never cleared: each object serves one Show, and
        // another ad needs a new object.
        _shown = true;
        network.RequestCard(() => { if (!Destroyed) OnAdOpening?.Invoke(); }, () => { if (!Destroyed) OnAdClosed?.Invoke(); });
    }

    /// <summary>A house ad never sends the player away; kept for the SDK's contract.</summary>
    internal void LeaveApplication() { if (!Destroyed) OnAdLeavingApplication?.Invoke(); }

    /// <summary>
    /// The flag also silences card callbacks still held by the network; clearing the events
    /// releases their subscribers.
    /// </summary>
    public void Destroy()
    {
        Destroyed = true;
        OnAdLoaded = null; OnAdFailedToLoad = null; OnAdOpening = null; OnAdClosed = null; OnAdLeavingApplication = null;
    }
}

/// <summary>Every ad off: nothing is ever ready, nothing loads, the call sites show nothing.</summary>
public sealed class NoAdsSdk : IAdvertisementSdk, IInterstitialSdk
{
    public void Initialize(string gameId, bool testMode) { }
    public void InitializePlacementContent(string gameId, bool testMode) { }
    public bool IsReady(string placementId) => false;
    /// <summary>
    /// Answers at once with Failed, so a caller waiting on the callback still continues.
    /// </summary>
    public void Show(string placementId, Action<ShowResult>? finished) => finished?.Invoke(ShowResult.Failed);
    public void SetBannerPosition(BannerPosition position) { }
    public void ShowBanner(string placementId) { }
    public void HideBanner() { }
    public void SetiOSAppPauseOnBackground(bool pause) { }
    public void Initialize(string appId) { }
    public IInterstitialAd CreateInterstitial(string adUnitId) => new NeverLoads(adUnitId);

    sealed class NeverLoads(string id) : IInterstitialAd
    {
        public string AdUnitId => id;
        /// <summary>
        /// Empty accessors discard handlers, since none of these events is ever raised.
        /// </summary>
        public event Action? OnAdLoaded { add { } remove { } }
        public event Action<string>? OnAdFailedToLoad { add { } remove { } }
        public event Action? OnAdOpening { add { } remove { } }
        public event Action? OnAdClosed { add { } remove { } }
        public event Action? OnAdLeavingApplication { add { } remove { } }
        public void LoadAd() { }
        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() { }
    }
}
