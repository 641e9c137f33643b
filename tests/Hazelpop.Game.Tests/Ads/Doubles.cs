/*
 * Answers the ad, analytics and games service interfaces from memory, so a test decides what each
 * service says and reads back what it was asked. Tests hand the fakes to GameServices.Use before
 * the code under test runs. Most replies come inside the call itself; the exceptions are the
 * dependency check, which the test answers through PendingCheck, and the load, failure, close and
 * leave events of FakeAd, which it fires by hand. WithServices and Scenes prepare the static
 * settings and the scene registration that the tests share.
 */
using Hazelpop.Game.Services;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Ads;

/// <summary>The first ad SDK, answering what the test says and recording what it was asked.</summary>
sealed class FakeAdSdk : IAdvertisementSdk
{
    public readonly HashSet<string> Ready = new();
    public readonly List<string> Calls = new();
    public bool Throw;
    public BannerPosition? BannerAt;
    public bool BannerShown;
    public int ReadyChecks;

    /// <summary>
    /// The call is recorded before it throws, so a failed call still shows in Calls. The methods
    /// run this before changing their banner state, which therefore stays as it was when Throw is
    /// set.
    /// </summary>
    void Maybe(string call) { Calls.Add(call); if (Throw) throw new InvalidOperationException("sdk broke"); }

    public void Initialize(string gameId, bool testMode) => Maybe("Initialize " + gameId);
    public void InitializePlacementContent(string gameId, bool testMode) => Maybe("InitializePlacementContent " + gameId);
    /// <summary>
    /// Ready is only read here, and Show does not remove from it, so a placement stays ready until
    /// the test takes it out.
    /// </summary>
    public bool IsReady(string placementId) { ReadyChecks++; Maybe("IsReady " + placementId); return Ready.Contains(placementId); }
    public void Show(string placementId, Action<ShowResult>? finished) { Maybe("Show " + placementId); finished?.Invoke(ShowResult.Finished); }
    public void SetBannerPosition(BannerPosition position) { Maybe("SetBannerPosition"); BannerAt = position; }
    public void ShowBanner(string placementId) { Maybe("ShowBanner " + placementId); BannerShown = true; }
    public void HideBanner() { Maybe("HideBanner"); BannerShown = false; }
}

/// <summary>The second ad SDK; the test fires the ad's events by hand.</summary>
sealed class FakeInterstitialSdk : IInterstitialSdk
{
    public readonly List<FakeAd> Created = new();
    /// <summary>
    /// Throws when no ad has been created yet, so a test must first step past the first request.
    /// </summary>
    public FakeAd Last => Created[^1];
    public void SetiOSAppPauseOnBackground(bool pause) { }
    public void Initialize(string appId) { }
    public IInterstitialAd CreateInterstitial(string adUnitId) { var ad = new FakeAd(adUnitId); Created.Add(ad); return ad; }

    public sealed class FakeAd(string id) : IInterstitialAd
    {
        /// <summary>
        /// Nothing sets these flags back: an ad that was shown or destroyed still reports Loaded as
        /// true.
        /// </summary>
        public bool Loaded, Shown, Destroyed, LoadAsked;
        public string AdUnitId => id;
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;
        public void LoadAd() => LoadAsked = true;
        public bool IsLoaded() => Loaded;
        /// <summary>
        /// Does not look at Loaded, so a caller that shows an ad too early is caught by the test
        /// and not by the fake.
        /// </summary>
        public void Show() { Shown = true; OnAdOpening?.Invoke(); }
        public void Destroy() => Destroyed = true;
        /// <summary>
        /// The flag is set before the event is raised, so a handler that asks IsLoaded gets true.
        /// </summary>
        public void FireLoaded() { Loaded = true; OnAdLoaded?.Invoke(); }
        public void FireFailed(string m) => OnAdFailedToLoad?.Invoke(m);
        public void FireClosed() => OnAdClosed?.Invoke();
        public void FireLeft() => OnAdLeavingApplication?.Invoke();
    }
}

sealed class FakeAnalytics : IAnalyticsSdk
{
    public readonly List<string> Sent = new();
    public Action<bool>? PendingCheck;
    public bool? Collection;
    public bool Throw;
    public void CheckAndFixDependencies(Action<bool> completed) => PendingCheck = completed;
    public void SetCollectionEnabled(bool enabled) => Collection = enabled;
    /// <summary>
    /// Throws before adding, so Sent holds only the events that got through.
    /// </summary>
    public void LogEvent(string name) { if (Throw) throw new IOException("disk full"); Sent.Add(name); }
    public void LogEvent(string name, string parameterName, string parameterValue) { if (Throw) throw new IOException("disk full"); Sent.Add($"{name} {parameterName}={parameterValue}"); }
}

sealed class FakeGames : IGamesService
{
    public bool SignInWorks = true, Throw;
    public int SignIns;
    public readonly List<(long, string)> Reports = new();
    public int Shown;
    public void Initialize() { if (Throw) throw new InvalidOperationException("no service"); }
    public bool DebugLogEnabled { get; set; }
    public void Activate() { }
    public bool IsSignedIn { get; private set; }
    /// <summary>
    /// IsSignedIn is updated before the callback runs, and a failed attempt also clears an earlier
    /// sign-in. Throw has no effect here, only on Initialize and ReportScore.
    /// </summary>
    public void SignIn(Action<bool> completed) { SignIns++; IsSignedIn = SignInWorks; completed(SignInWorks); }
    /// <summary>
    /// Records a report even when signed out, so an empty list proves that the caller held it back.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool>? completed) { if (Throw) throw new InvalidOperationException("no service"); Reports.Add((score, leaderboardId)); completed?.Invoke(true); }
    public void ShowLeaderboardUI() => Shown++;
}

/// <summary>Service settings for one test, put back afterwards.</summary>
sealed class WithServices : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this captures the settings before
    /// they are replaced.
    /// </summary>
    readonly GameSettings _old = GameEntry.Settings;
    public WithServices(ServiceSettings s) => GameEntry.Settings = _old with { Services = s };
    public void Dispose() => GameEntry.Settings = _old;

    /// <summary>Ads at once, never failing, no cooldown.</summary>
    public static ServiceSettings Quick => new()
    {
        InterstitialMinutes = 0, PrimaryAdLoadSeconds = 0, PrimaryAdFailureRate = 0, SecondaryAdLoadSeconds = 0, SecondaryAdFailureRate = 0,
    };
}

static class Scenes
{
    /// <summary>An empty scene (a stand-in for home or the map) that goes through the game's scene registration.</summary>
    public const string Plain = "AdsTestPlain";

    public static void Register()
    {
        GameEntry.RegisterScenes();
        // The loader runs EnsureCreated on each load of the scene, so tests that load it need not
        // create the service objects themselves.
        SceneManager.Register(Plain, _ => { ServiceObjects.EnsureCreated(); new GameObject("Plain"); });
    }
}
