/*
 * Drives the interstitial cards, their tips and the banner strip through a headless host, to pin
 * down when a card opens, waits or is refused. A typical test picks its service settings with
 * WithServices, starts a host on a scene, steps simulated time so that loads and cooldowns run,
 * and then asks for a card or banner through the ad controllers. The result is read back from
 * HouseAdNetwork.Current and the host's log. Settings, GlobalData and the current network are
 * static state, so the classes share the "engine" collection, whose tests xUnit does not run in
 * parallel with each other.
 */
using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Game.Services;
using Hazelpop.Game.Services.Local;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Ads;

[Collection("engine")]
public class HouseAdTests
{
    /// <summary>
    /// Registers the scenes before loading one, then steps once so the scene is running when the
    /// test gets the host. The caller owns the host and disposes it. Tests that need special
    /// services create WithServices first, and because using declarations unwind in reverse, the
    /// host goes before the services do.
    /// </summary>
    static HeadlessHost Start(string scene = Scenes.Plain)
    {
        Scenes.Register();
        var h = new HeadlessHost();
        h.LoadScene(scene);
        h.Step();
        return h;
    }

    /// <summary>
    /// Takes the scaled area because its centre is passed straight to Click. A missing object or
    /// rectangle throws here and so fails the test.
    /// </summary>
    static Vector2 CentreOf(HeadlessHost h, string name) => h.FindObject(name)!.GetComponent<UIRect>()!.ScaledArea.Center;

    [Fact]
    public void No_interstitial_is_ready_in_the_first_minutes_nor_within_the_cooldown_after_one_closes()
    {
        using var s = new WithServices(WithServices.Quick with { InterstitialMinutes = 3 });
        using var h = Start();
        var net = HouseAdNetwork.Current;
        AllAdsController.Instance.ShowInterstialAds();
        Assert.False(net.CardOpen);
        // Three minutes are 180 s, so 179 s, plus the one step made by Start, stops just short of
        // the limit. The 1.1 s further down carries the clock past it.
        h.StepSeconds(179);
        Assert.False(PrimaryAdsManager.Instance!.IsIntertitialAdLoaded());
        h.StepSeconds(1.1f);
        AllAdsController.Instance.ShowInterstialAds();
        Assert.True(net.CardOpen);
        net.CloseCard();
        h.StepSeconds(2.5f); // the second network has loaded its next one meanwhile, but the cooldown holds it
        AllAdsController.Instance.ShowInterstialAds();
        Assert.False(net.CardOpen);
        Assert.False(SecondaryAdsManager.Instance!.IsNormalLoadInterstitalAds());
        // The cooldown runs from the close: 2.5 s have already passed since then, so another 180 s
        // takes the total to 182.5 s, over the limit of 180 s.
        h.StepSeconds(180);
        AllAdsController.Instance.ShowInterstialAds();
        Assert.True(net.CardOpen);
    }

    [Fact]
    public void The_same_tip_never_shows_twice_in_a_row()
    {
        using var s = new WithServices(WithServices.Quick);
        using var h = Start();
        h.Engine.Prefs.SetInt("HintSeen-Special-iron", 1); // a special met: three tips fit
        var net = HouseAdNetwork.Current;
        var seen = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            // Closing a card means that another interstitial has to load, so each round waits long
            // enough for one before it asks again.
            h.StepSeconds(2.1f);
            AllAdsController.Instance.ShowInterstialAds();
            Assert.True(net.CardOpen, $"card {i} did not open");
            seen.Add(net.CardTip!);
            net.CloseCard();
        }
        // Thirty cards make 29 neighbouring pairs. The distinct count below is needed too, because
        // two tips taking turns would pass this loop.
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
        Assert.True(seen.Distinct().Count() >= 3);
    }

    [Theory]
    [InlineData("button", true)]
    [InlineData("outside", true)]
    [InlineData("escape", true)]
    [InlineData("b", true)]
    [InlineData("pad b", true)]
    [InlineData("card", false)]
    public void The_card_closes_at_once_with_its_button_escape_b_or_a_click_outside_it(string how, bool closes)
    {
        using var s = new WithServices(WithServices.Quick);
        using var h = Start();
        h.Step();
        AllAdsController.Instance.ShowInterstialAds();
        var net = HouseAdNetwork.Current;
        Assert.True(net.CardOpen);
        // A high sorting order keeps the card above canvases with lower ones, so the scene's own
        // interface cannot cover it.
        Assert.True(h.Find<HouseAdNetwork>().GetComponent<Canvas>()!.SortingOrder >= 1000);
        switch (how)
        {
            case "button": h.Click(CentreOf(h, "HouseAdClose")); break;
            case "outside": h.Click(new Vector2(20, 780)); break;
            // A click on the title lands inside the card and must leave it open, which shows that
            // only clicks beyond its edge count as outside.
            case "card": h.Click(CentreOf(h, "HouseAdTitle")); break;
            // The back press gets a step of its own here, so that it has been handled before the
            // card's state is checked.
            case "escape": h.PressBack(); h.Step(); break;
            case "b": h.PressKey(Key.B); break;
            case "pad b": h.PressPad(PadButton.B); break;
        }
        Assert.Equal(!closes, net.CardOpen);
        // The log line shows that closing also ran the finish path of the ad, not merely that the
        // card vanished from the screen.
        if (closes) Assert.True(h.Log.Contains("==============Inter AdFinished Give Reward ======="));
    }

    [Fact]
    public void Only_the_second_network_ready_shows_its_card_and_it_asks_for_the_next_as_soon_as_it_closes()
    {
        // A failure rate of 1 makes the first network's loads fail, so a card can come only from
        // the second one.
        using var s = new WithServices(WithServices.Quick with { PrimaryAdFailureRate = 1 });
        using var h = Start();
        h.StepSeconds(1.2f);
        AllAdsController.Instance.ShowInterstialAds();
        Assert.True(h.Log.Contains("Normal_ShowInterstitalAds hazelpop_interstitial_2"));
        Assert.True(h.Log.Contains("HandleInterstitialOpened event received"));
        // Keeps the shown object so that it can be compared by identity after the close. No step
        // runs in between, so the replacement must be made during CloseCard itself.
        var shown = SecondaryAdsManager.Instance!.interstitial;
        HouseAdNetwork.Current.CloseCard();
        Assert.True(h.Log.Contains("HandleInterstitialClosed event received"));
        Assert.NotSame(shown, SecondaryAdsManager.Instance.interstitial);
    }

    [Fact]
    public void Failing_loads_are_retried_every_two_seconds_and_show_nothing()
    {
        using var s = new WithServices(WithServices.Quick with { PrimaryAdFailureRate = 1, SecondaryAdFailureRate = 1 });
        using var h = Start();
        h.StepSeconds(7.2f); // first request at 1 s, then 3, 5, 7
        // The next retry would fall at 9 s, beyond the 7.2 s stepped, so the count must be exactly
        // four. A faster or slower retry would change it.
        Assert.Equal(4, h.Log.Lines.Count(l => l.Text.StartsWith("HandleInterstitialFailedToLoad event received with message: ", StringComparison.Ordinal)));
        AllAdsController.Instance.ShowInterstialAds();
        Assert.False(HouseAdNetwork.Current.CardOpen);
    }

    [Fact]
    public void With_ads_off_every_call_site_sees_not_ready_and_nothing_is_drawn()
    {
        using var s = new WithServices(WithServices.Quick with { AdsEnabled = false });
        using var h = Start();
        PrimaryAdsManager.Instance!.BannerAds();
        h.StepSeconds(3);
        AllAdsController.Instance.ShowInterstialAds();
        Assert.False(PrimaryAdsManager.Instance.IsIntertitialAdLoaded());
        Assert.False(SecondaryAdsManager.Instance!.IsNormalLoadInterstitalAds());
        // Looks for the component in the scene with TryFind, which gives null when there is none.
        // The name check below then covers the visual parts, such as HouseAdClose and
        // HouseAdTitle.
        Assert.Null(h.TryFind<HouseAdNetwork>());
        Assert.DoesNotContain(h.Engine.AllObjects(), o => o.Name.StartsWith("HouseAd", StringComparison.Ordinal));
    }

    [Fact]
    public void The_banner_strip_sits_at_the_bottom_centre_and_hides_without_going()
    {
        using var s = new WithServices(WithServices.Quick);
        using var h = Start();
        PrimaryAdsManager.Instance!.BannerAds();
        h.Step();
        var net = HouseAdNetwork.Current;
        Assert.True(net.BannerShowing);
        var area = net.Banner!.GetComponent<UIRect>()!.Area;
        Assert.Equal(240, area.Center.X, 1);
        // Y grows upwards, so a small Y means that the strip's lower edge lies within 10 units of
        // the bottom.
        Assert.InRange(area.Y, 0, 10);
        Assert.InRange(area.Height, 40, 60);
        PrimaryAdsManager.Instance.HideBanner();
        Assert.False(net.BannerShowing);
        // Hiding must keep the object, so that the same strip can be shown again later.
        Assert.True(net.Banner.IsAlive());
    }

    [Fact]
    public void An_interstitial_asked_for_while_a_level_is_in_the_scene_waits_and_holds_the_next_scene_until_it_closes()
    {
        using var s = new WithServices(WithServices.Quick);
        // Both sets of scenes are needed: the level comes from GameEntry's and the plain scene it
        // leaves for comes from the test's own.
        GameEntry.RegisterScenes();
        Scenes.Register();
        using var h = new HeadlessHost();
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = 1;
        h.LoadScene("GameScene");
        h.StepSeconds(2.5f);
        AllAdsController.Instance.ShowInterstialAds(); // as after a victory
        var net = HouseAdNetwork.Current;
        Assert.False(net.CardOpen);
        // The request is kept, not refused: with a level in the scene the card goes into the
        // waiting state and opens once the player leaves.
        Assert.True(net.CardWaiting);
        h.StepSeconds(2);
        Assert.False(net.CardOpen);

        // Asking for another scene releases the waiting card, and the card then holds the change
        // back. The active scene stays GameScene while the card is open, and it takes one step to
        // close the card and another to switch.
        h.Engine.Scenes.LoadScene(Scenes.Plain); // the player leaves the level
        h.Step();
        Assert.True(net.CardOpen);
        Assert.Equal("GameScene", h.Engine.Scenes.ActiveScene);
        h.StepSeconds(1);
        Assert.Equal("GameScene", h.Engine.Scenes.ActiveScene);
        h.PressBack();
        h.Step();
        Assert.False(net.CardOpen);
        h.Step();
        Assert.Equal(Scenes.Plain, h.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void A_card_asked_for_after_a_win_waits_through_NEXT_and_shows_when_the_player_goes_back_to_the_map()
    {
        using var s = new WithServices(WithServices.Quick);
        Scenes.Register();
        using var h = new HeadlessHost();
        h.Engine.Prefs.SetString("LevelUnlocked-2", "true");
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = 1;
        h.LoadScene("GameScene");
        h.StepSeconds(1);
        var net = HouseAdNetwork.Current;
        // Asks the network directly, so no load has to finish first. True means that the request
        // was accepted, not that a card has opened, as the next line shows.
        Assert.True(net.RequestCard(null, null));
        Assert.True(net.CardWaiting);

        // NEXT: the map shows the squirrel's hop, then level 2 runs, and no card comes between
        Hazelpop.Game.Screens.Map.LevelSelectController.NewUnlockedLevel = 2;
        Hazelpop.Game.Screens.Map.LevelSelectController.needUpdateMoveSquirrelIcon = true;
        h.Find<Hazelpop.Game.Screens.Level.GameSceneController>().NextLevel();
        float t0 = h.Engine.Time.TimeSinceStart;
        bool sawMap = false;
        // The condition is checked as the host steps, so a card that opened only briefly would
        // still fail the test. The sawMap flag is needed because GameScene is already active at
        // the start; without it the wait would end at once, before the map had appeared.
        Assert.True(h.StepUntil(() =>
        {
            Assert.False(net.CardOpen);
            sawMap |= h.Engine.Scenes.ActiveScene == "LevelSelect";
            return sawMap && h.Engine.Scenes.ActiveScene == "GameScene";
        }, 60 * 5));
        Assert.Equal(2, GlobalData.Level);
        Assert.True(h.StepUntil(() => h.Find<Hazelpop.Game.Play.GameplayController>().allLoadingDone, 10));
        // The whole trip from NEXT to a loaded level must take at most 2.5 s, so a waiting card
        // may not slow it down.
        Assert.InRange(h.Engine.Time.TimeSinceStart - t0, 0, 2.5f);
        h.StepSeconds(3);
        Assert.False(net.CardOpen);
        Assert.True(net.CardWaiting);

        // back to the map: now the card shows
        h.Find<Hazelpop.Game.Screens.Level.GameSceneController>().GoToHomeScene();
        h.Step(2);
        Assert.True(net.CardOpen);
    }

    // what the player has done → the tips that fit
    [Theory]
    [InlineData("fresh", "endless symbols")]
    [InlineData("symbols on", "endless")]
    [InlineData("symbols just switched off", "endless")]
    [InlineData("endless chosen", "symbols")]
    [InlineData("endless played", "symbols")]
    [InlineData("level 269 open", "endless symbols")]
    [InlineData("level 270 open", "endless symbols timed")]
    [InlineData("level 281 open", "endless symbols")]
    [InlineData("iron met", "iron endless symbols")]
    [InlineData("iron level open, unplayed", "endless symbols")]
    [InlineData("a level won with 2 stars", "endless symbols stars")]
    [InlineData("a level won with 3 stars", "endless symbols")]
    public void A_tip_is_chosen_only_when_it_can_help_now(string player, string tips)
    {
        // No services are set up, because the tips are worked out from the stored preferences, the
        // art settings and GlobalData alone.
        using var h = new HeadlessHost();
        GameArt.EnsureLoaded();
        var prefs = h.Engine.Prefs;
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        // Starts at 2, so no unlock key is written for level 1. Open(270), for example, stores
        // LevelUnlocked-2 up to LevelUnlocked-270.
        void Open(int top) { for (int l = 2; l <= top; l++) prefs.SetString("LevelUnlocked-" + l, "true"); }
        switch (player)
        {
            case "symbols on": GameArt.StoreColorBlindSymbols(prefs, true); break;
            // Switches the symbols on and then off through the setting component. They end up off,
            // yet the symbols tip must stay away, because the player has plainly found the
            // setting.
            case "symbols just switched off":
                GameArt.StoreColorBlindSymbols(prefs, true);
                new GameObject("s").AddComponent<Hazelpop.Game.App.ColorBlindSetting>().SetColorBlindSymbols(false);
                break;
            case "endless chosen": GlobalData.gameMode = GameMode.ENDLESS_MODE; break;
            case "endless played": prefs.SetInt("EndlessHighScore", 1200); break;
            case "level 269 open": Open(269); break;
            case "level 270 open": Open(270); break;
            case "level 281 open": Open(281); break;
            case "iron met": prefs.SetInt("HintSeen-Special-iron", 1); break;
            case "iron level open, unplayed": Open(300); break;
            // Level 1 has three stars and level 2 only two, so one completed level can still be
            // improved and the stars tip fits. In the next case the single completed level already
            // has three.
            case "a level won with 2 stars": prefs.SetInt("LevelCompleted", 2); prefs.SetInt("LevelStar-1", 3); prefs.SetInt("LevelStar-2", 2); break;
            case "a level won with 3 stars": prefs.SetInt("LevelCompleted", 1); prefs.SetInt("LevelStar-1", 3); break;
        }
        // Joining the keys checks their order as well as their presence: with iron met, its tip
        // must come before endless and symbols.
        Assert.Equal(tips, string.Join(' ', HouseAdTips.ForPlayer().Select(t => t.Key)));
    }

    [Fact]
    public void With_no_tip_fitting_no_card_opens()
    {
        using var s = new WithServices(WithServices.Quick);
        using var h = Start();
        // A fresh player has just two fitting tips, endless and symbols. An endless score rules
        // out the first and switched-on symbols the second, which leaves none.
        h.Engine.Prefs.SetInt("EndlessHighScore", 10);
        GameArt.StoreColorBlindSymbols(h.Engine.Prefs, true);
        h.StepSeconds(2.1f);
        AllAdsController.Instance.ShowInterstialAds();
        Assert.False(HouseAdNetwork.Current.CardOpen);
        // The request must be dropped, not kept waiting, and the single log line shows that it was
        // turned down once.
        Assert.False(HouseAdNetwork.Current.CardWaiting);
        Assert.Equal(1, h.Log.Count("House ads: no tip fits the player now; no interstitial"));
    }
}

/// <summary>
/// Follows one banner through a chain of scene changes, where what the map shows depends on the
/// scene the player came from.
/// </summary>
[Collection("engine")]
public class BannerFlowTests
{
    [Fact]
    public void The_banner_stays_from_home_into_the_map_and_hidden_from_a_level_back_to_the_map_until_home_again()
    {
        // 1440 minutes is a whole day, which keeps interstitials out of this short run, so no card
        // can hold up a scene change.
        using var s = new WithServices(WithServices.Quick with { InterstitialMinutes = 1440 });
        GameEntry.RegisterScenes();
        using var h = new HeadlessHost();
        h.LoadScene("HomeScene");
        h.StepSeconds(0.2f);
        var net = HouseAdNetwork.Current;
        Assert.True(net.BannerShowing);
        h.Engine.Scenes.LoadScene("LevelSelect");
        h.StepSeconds(0.5f);
        Assert.True(net.BannerShowing);
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = 1;
        h.Engine.Scenes.LoadScene("GameScene");
        h.StepSeconds(0.5f);
        Assert.False(net.BannerShowing);
        h.Engine.Scenes.LoadScene("LevelSelect");
        h.StepSeconds(0.5f);
        // This is the same map that showed the banner earlier. Coming from a level it must stay
        // hidden, and only the home scene brings it back.
        Assert.False(net.BannerShowing);
        h.Engine.Scenes.LoadScene("HomeScene");
        h.StepSeconds(0.5f);
        Assert.True(net.BannerShowing);
        // One hide for the whole trip: entering the level hides the banner, and returning to the
        // map must not hide it a second time.
        Assert.Equal(1, h.Log.Count("House ads: banner hidden"));
    }
}
