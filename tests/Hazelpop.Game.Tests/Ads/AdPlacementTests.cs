/*
 * Exercises the choice, loading and timing of ads when two SDKs sit behind one controller. Start()
 * hands a fake for each SDK to GameServices and then loads the plain scene, whose loader calls
 * ServiceObjects.EnsureCreated(). From there the tests move simulated time with Step and
 * StepSeconds, fire the second SDK's events by hand, and read the result from the fakes' records
 * and the log. Control enters through the static Instance properties, so a test must dispose its
 * host before the next one starts another.
 */
using Hazelpop.Game.App;
using Hazelpop.Game.Services;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Ads;

[Collection("engine")]
public class AdPlacementTests
{
    const string Inter = "hazelpop_interstitial", Banner = "hazelpop_banner";

    /// <summary>
    /// The fakes go in before the scene loads, so the managers created by the load find them from
    /// their first call. The host comes back undisposed; the caller owns it.
    /// </summary>
    static (HeadlessHost h, FakeAdSdk first, FakeInterstitialSdk second) Start()
    {
        Scenes.Register();
        var h = new HeadlessHost();
        var first = new FakeAdSdk();
        var second = new FakeInterstitialSdk();
        GameServices.Use(ads: first, interstitials: second);
        h.LoadScene(Scenes.Plain);
        h.Step();
        return (h, first, second);
    }

    /// <summary>
    /// The second SDK's ad counts only when the first has nothing ready: the row (true, true)
    /// expects "first" and checks that the second ad stays unshown.
    /// </summary>
    [Theory]
    [InlineData(true, true, "first")]
    [InlineData(true, false, "first")]
    [InlineData(false, true, "second")]
    [InlineData(false, false, "none")]
    public void The_interstitial_comes_from_the_first_sdk_when_ready_else_the_second_else_none(bool firstReady, bool secondLoaded, string shown)
    {
        var (h, first, second) = Start();
        // A deconstructed tuple cannot be declared with using, so a second name for the host
        // disposes it at the end of the test.
        using var _ = h;
        h.StepSeconds(1.1f); // the second SDK's first request goes out after 1 s
        if (firstReady) first.Ready.Add(Inter);
        // Last indexes the newest created ad and throws when there is none, so the 1.1 s step
        // above has to come first. Line-up matters for the rows without a loaded ad too, since
        // Last.Shown is read in all four.
        if (secondLoaded) second.Last.FireLoaded();
        AllAdsController.Instance.ShowInterstialAds();
        Assert.Equal(shown == "first", first.Calls.Contains("Show " + Inter));
        Assert.Equal(shown == "second", second.Last.Shown);
        Assert.Equal(shown == "first", h.Log.Contains("Show_IntertitialAd " + Inter));
        Assert.Equal(shown == "second", h.Log.Contains("Normal_ShowInterstitalAds hazelpop_interstitial_2"));
        // The fake's Show calls its finished callback before it returns, so the reward line is in
        // the log without another step.
        if (shown == "first") Assert.True(h.Log.Contains("==============Inter AdFinished Give Reward ======="));
    }

    /// <summary>
    /// Follows one ad through failure, retry, show and close. The failure comes at 1.05 s; 1.9 s
    /// later there is still one ad and 2.1 s later there are two, which puts the retry about 2 s
    /// after the failure.
    /// </summary>
    [Fact]
    public void The_second_sdk_keeps_one_interstitial_loaded_retrying_after_failures_and_renewing_after_a_close()
    {
        var (h, _, second) = Start();
        using var __ = h;
        Assert.Empty(second.Created);
        h.StepSeconds(1.05f);
        var firstAd = Assert.Single(second.Created);
        Assert.True(firstAd.LoadAsked);

        firstAd.FireFailed("no fill");
        Assert.True(h.Log.Contains("HandleInterstitialFailedToLoad event received with message: no fill"));
        h.StepSeconds(1.9f);
        Assert.Single(second.Created);
        h.StepSeconds(0.2f);
        Assert.Equal(2, second.Created.Count);
        Assert.True(firstAd.Destroyed); // the old one goes before the new one is made

        second.Last.FireLoaded();
        Assert.True(h.Log.Contains("Interstitial hazelpop_interstitial_2 loaded"));
        AllAdsController.Instance.ShowInterstialAds();
        Assert.True(h.Log.Contains("HandleInterstitialOpened event received"));
        second.Last.FireLeft();
        Assert.True(h.Log.Contains("HandleInterstitialLeftApplication event received"));
        second.Last.FireClosed();
        Assert.True(h.Log.Contains("HandleInterstitialClosed event received"));
        Assert.Equal(3, second.Created.Count); // requested again at once
        Assert.True(second.Last.LoadAsked);
    }

    /// <summary>
    /// The failure schedules a retry about 2 s ahead and the load arrives before it is due.
    /// Stepping 3 s passes that moment, so a retry left running would show up as a second created
    /// ad.
    /// </summary>
    [Fact]
    public void A_load_that_succeeds_cancels_a_retry_still_scheduled()
    {
        var (h, _, second) = Start();
        using var __ = h;
        h.StepSeconds(1.05f);
        second.Last.FireFailed("timeout");
        second.Last.FireLoaded();
        h.StepSeconds(3);
        Assert.Single(second.Created);
    }

    /// <summary>
    /// The checks fall at 0, 0.5 and 1.0 s: one is counted at 0.45 s and three at 1.05 s. The
    /// placement becomes ready after that, so the check at 1.5 s is the one that shows the banner.
    /// </summary>
    [Fact]
    public void The_banner_is_checked_at_once_then_every_half_second_and_shows_bottom_centre_when_ready()
    {
        var (h, first, _) = Start();
        using var __ = h;
        PrimaryAdsManager.Instance!.BannerAds();
        Assert.Equal(1, first.Calls.Count(c => c == "IsReady " + Banner));
        h.StepSeconds(0.45f);
        Assert.Equal(1, first.Calls.Count(c => c == "IsReady " + Banner));
        h.StepSeconds(0.6f);
        Assert.Equal(3, first.Calls.Count(c => c == "IsReady " + Banner));
        first.Ready.Add(Banner);
        h.StepSeconds(0.5f);
        Assert.True(first.BannerShown);
        Assert.Equal(BannerPosition.BottomCenter, first.BannerAt);
    }

    [Fact]
    public void Leaving_for_the_game_before_the_banner_is_ready_shows_no_banner_in_the_game()
    {
        var (h, first, _) = Start();
        using var __ = h;
        PrimaryAdsManager.Instance!.BannerAds();
        h.StepSeconds(0.6f);
        PrimaryAdsManager.Instance.HideBanner(); // what the game scene's start does
        first.Ready.Add(Banner);
        h.StepSeconds(3);
        Assert.False(first.BannerShown);
        // BannerShown would also be false after a show followed by a hide, so the call list is
        // searched as well.
        Assert.DoesNotContain("ShowBanner " + Banner, first.Calls);
    }

    /// <summary>
    /// Loads the scene again and then adds a copy of each manager by hand. The 2 s step is longer
    /// than the 1 s wait before a first request, so a copy that lived on would have created a
    /// second ad.
    /// </summary>
    [Fact]
    public void A_second_ad_manager_in_a_newly_loaded_scene_destroys_itself_and_the_recorded_one_keeps_its_state()
    {
        var (h, _, second) = Start();
        using var __ = h;
        h.StepSeconds(1.05f);
        var recorded = SecondaryAdsManager.Instance!;
        var ad = recorded.interstitial;
        var primary = PrimaryAdsManager.Instance!;
        var all = AllAdsController.Instance;
        h.LoadScene(Scenes.Plain);
        var copies = new[] { new GameObject("copy1").AddComponent<SecondaryAdsManager>().GameObject, new GameObject("copy2").AddComponent<PrimaryAdsManager>().GameObject,
            new GameObject("copy3").AddComponent<AllAdsController>().GameObject };
        h.StepSeconds(2);
        Assert.All(copies, c => Assert.False(c.IsAlive()));
        Assert.Same(recorded, SecondaryAdsManager.Instance);
        Assert.Same(ad, recorded.interstitial);
        Assert.Same(primary, PrimaryAdsManager.Instance);
        Assert.Same(all, AllAdsController.Instance);
        Assert.Single(second.Created);
        Assert.Contains(recorded.GameObject, DontDestroyOnLoadManager.Objects);
    }

    [Fact]
    public void A_scene_without_ad_managers_and_an_sdk_that_throws_never_stop_the_caller()
    {
        Scenes.Register();
        using var h = new HeadlessHost();
        var first = new FakeAdSdk { Throw = true };
        GameServices.Use(ads: first, interstitials: new FakeInterstitialSdk());
        // No manager exists at all: the entry point is still there.
        AllAdsController.Instance.ShowInterstialAds();
        h.LoadScene(Scenes.Plain);
        h.Step();
        // The fake throws on each readiness check. All three failures are counted but just one
        // line is logged, so a broken SDK cannot flood the log.
        for (int i = 0; i < 3; i++) AllAdsController.Instance.ShowInterstialAds();
        PrimaryAdsManager.Instance!.HideBanner();
        Assert.Equal(3, ServiceGuard.Failures("PrimaryAdsManager.IsIntertitialAdLoaded"));
        Assert.Equal(1, h.Log.Lines.Count(l => l.Text.StartsWith("PrimaryAdsManager.IsIntertitialAdLoaded failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_simple_ads_manager_shows_its_interstitial_at_once_and_its_banner_top_centre_and_keeps_duplicates()
    {
        Scenes.Register();
        using var h = new HeadlessHost();
        var first = new FakeAdSdk();
        first.Ready.Add("top_banner");
        GameServices.Use(ads: first, interstitials: new FakeInterstitialSdk());
        var a = new GameObject("AdsManager").AddComponent<AdsManager>();
        // The ids are set after AddComponent and before the first step, which is when the manager
        // uses them. Only "top_banner" is marked ready, so "inter" is shown without being ready.
        a.placementId = "top_banner"; a.placement_Interstitial = "inter";
        var b = new GameObject("AdsManager2").AddComponent<AdsManager>();
        h.Step();
        Assert.Same(a, AdsManager.adsManager);
        Assert.True(b.IsAlive());
        Assert.Contains("Show inter", first.Calls);
        Assert.Equal(BannerPosition.TopCenter, first.BannerAt);
    }
}
