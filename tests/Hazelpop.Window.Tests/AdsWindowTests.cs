using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>The house ads in the real window: the banner on home and the map but never in a level,
/// the tip card after a won level and how it closes, and nothing at all with ads off.</summary>
[Collection("window")]
public sealed class AdsWindowTests(GameWindow window, ITestOutputHelper output)
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    /// <summary>Ads at once and never failing; the card as often as the test wants it.</summary>
    static Dictionary<string, string> Ads(bool on = true, double minutes = 0) => new()
    {
        ["HAZELPOP_ADS_ENABLED"] = on ? "true" : "false",
        ["HAZELPOP_INTERSTITIAL_MINUTES"] = minutes.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["HAZELPOP_PRIMARY_AD_LOAD_SECONDS"] = "0",
        ["HAZELPOP_PRIMARY_AD_FAILURE_RATE"] = "0",
        ["HAZELPOP_SECONDARY_AD_LOAD_SECONDS"] = "0",
        ["HAZELPOP_SECONDARY_AD_FAILURE_RATE"] = "0",
    };

    /// <summary>Pixels of the banner's cream strip (its parchment under the banner tint), between the tip line and the mark.</summary>
    // A banner fills well over 2,500 of these reference pixels; the home scene's drifting petals and flowers
    // can put a few hundred of their own there, so "no banner" allows up to 1,200.
    const int NoBanner = 1200;

    static int BannerCream(Png img) => img.CountInReference(90, 12, 390, 46, c => c.R > 235 && c.G is > 195 and < 240 && c.B is > 130 and < 200 && c.R - c.B > 50);

    GameWindow.GameRun Finish(RunningGame game, string what)
    {
        var run = game.Stop(Wait);
        output.WriteLine($"{what}: {run.PngPath}");
        output.WriteLine(run.Log);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Log}");
        Assert.DoesNotContain("Exception", run.Log);
        return run;
    }

    /// <summary>Clicks until the log shows the text (a slow machine may not have the button up yet).</summary>
    static void ClickUntil(RunningGame game, float x, float y, string text)
    {
        for (int i = 0; i < 20 && !game.Log.Contains(text, StringComparison.Ordinal); i++)
        {
            game.Click(x, y);
            game.WaitForLog(text, TimeSpan.FromSeconds(3));
        }
        Assert.True(game.Log.Contains(text, StringComparison.Ordinal), $"no \"{text}\" after clicks at ({x}, {y})\n{game.Log}");
    }

    void Home(RunningGame game, bool banner = true)
    {
        Assert.True(game.WaitForLog("Scene \"HomeScene\" loaded", Wait), game.Log);
        if (banner) Assert.True(game.WaitForLog("House ads: banner shown", Wait), game.Log);
        Thread.Sleep(2500); // the loading bar gives way to the buttons
    }

    [Theory]
    [InlineData("home")]
    [InlineData("map")]
    [InlineData("game")]
    public void The_banner_shows_on_home_and_the_map_and_never_in_a_level(string where)
    {
        using var game = window.StartGame(["--scene", "HomeScene"], "ads-banner-" + where, Ads(minutes: 1440));
        Home(game);
        if (where == "map")
        {
            ClickUntil(game, 240, 390, "Scene \"LevelSelect\" loaded"); // PLAY
        }
        if (where == "game")
        {
            ClickUntil(game, 240, 290, "Scene \"GameScene\" loaded"); // ENDLESS
            Assert.True(game.WaitForLog("House ads: banner hidden", Wait), game.Log);
        }
        Thread.Sleep(1500);
        var run = Finish(game, where);
        int cream = BannerCream(Png.Load(run.PngPath));
        output.WriteLine($"banner cream pixels: {cream}");
        if (where == "game") Assert.True(cream < NoBanner, $"a banner in the game ({cream})");
        else Assert.True(cream > 2500, $"no banner on {where} ({cream})");
    }

    [Fact]
    public void With_ads_off_home_has_no_banner()
    {
        using var game = window.StartGame(["--scene", "HomeScene"], "ads-off-home", Ads(on: false));
        Home(game, banner: false);
        var run = Finish(game, "ads off");
        Assert.DoesNotContain("House ads", run.Log);
        int cream = BannerCream(Png.Load(run.PngPath));
        Assert.True(cream < NoBanner, $"a banner with ads off ({cream})");
    }

    /// <summary>Wins level 1 with the auto-player, waits for the win panel and presses NEXT (or MAP).</summary>
    static void WinAndLeave(RunningGame game, string after, bool toMap = false)
    {
        // The analytics line comes just before the win panel opens.
        Assert.True(game.WaitForLog("Analytics GamePlay puzzel win_level_1_", TimeSpan.FromSeconds(90)), game.Log);
        Thread.Sleep(1500); // the stars fly in
        if (toMap) ClickUntil(game, 210, 245, after); // MAP
        else ClickUntil(game, 335, 245, after); // NEXT
    }

    [Theory]
    [InlineData("shown")]
    [InlineData("click")]
    [InlineData("escape")]
    public void After_a_won_level_the_tip_card_comes_as_the_player_leaves_and_closes_with_a_click_or_escape(string how)
    {
        using var game = window.StartGame(["--level", "1", "--autoplay", "--seed", "3"], "ads-card-" + how, Ads());
        // MAP: NEXT would go straight into level 2, and the card waits for the map or home
        WinAndLeave(game, "House ads: interstitial \"", toMap: true);
        Assert.Contains("House ads: the interstitial waits until the level is left", game.Log);
        if (how == "shown")
        {
            Thread.Sleep(800);
            var shot = Png.Load(Finish(game, "card").PngPath);
            // The dimmed screen around the card, the card's parchment and its orange button.
            var corner = shot.AtReference(12, 790);
            Assert.True(corner.R + corner.G + corner.B < 200, $"corner not dimmed {corner}");
            var parchment = shot.AtReference(60, 300);
            Assert.True(parchment.R > 225 && parchment.G > 200 && parchment.B > 150, $"card {parchment}");
            var button = shot.AtReference(165, 235);
            Assert.True(button.R > 200 && button.G is > 110 and < 210 && button.B < 130, $"button {button}");
            return;
        }
        int loads = CountLoads(game.Log);
        Thread.Sleep(1000);
        Assert.Equal(loads, CountLoads(game.Log)); // the next scene waits for the card
        if (how == "click") game.Click(20, 780);
        else game.InstantKey("Escape");
        Assert.True(game.WaitForLog("House ads: interstitial closed", Wait), game.Log);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (CountLoads(game.Log) == loads && sw.Elapsed < Wait) Thread.Sleep(50);
        Assert.True(CountLoads(game.Log) > loads, "no scene after the card\n" + game.Log);
        Finish(game, how);
    }

    static int CountLoads(string log) => log.Split('\n').Count(l => l.Contains("Scene \"", StringComparison.Ordinal) && l.Contains("\" loaded", StringComparison.Ordinal));

    [Fact]
    public void With_ads_off_a_won_level_goes_straight_on()
    {
        using var game = window.StartGame(["--level", "1", "--autoplay", "--seed", "3"], "ads-off-win", Ads(on: false));
        WinAndLeave(game, "Scene \"LevelSelect\" loaded");
        var run = Finish(game, "ads off win");
        Assert.DoesNotContain("House ads", run.Log);
    }

    [Fact]
    public void The_home_options_offer_the_statistics_switch_off_until_the_player_turns_it_on()
    {
        using var game = window.StartGame(["--scene", "HomeScene"], "ads-options-share", Ads(minutes: 1440));
        Home(game);
        game.Click(130, 218); // the options button
        Thread.Sleep(1200);
        var run = Finish(game, "options");
        var img = Png.Load(run.PngPath);
        // The switch at the right end of the last row shows OFF (the grey face), beside the label's strip.
        var sw = img.AtReference(344, 275);
        Assert.True(Math.Abs(sw.R - sw.G) < 30 && Math.Abs(sw.G - sw.B) < 40 && sw.R > 120, $"switch {sw}");
        Assert.DoesNotContain("\"AnalyticsShare\": \"true\"", File.ReadAllText(Path.Combine(run.DataDir, "prefs.json")));
    }
}
