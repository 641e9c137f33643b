using Hazelpop.Game.Art;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>The house ads in the real window: the banner on home and the map but never in a level,
/// the tip card after a won level and how it closes, and nothing at all with ads off. Two classes
/// share these helpers so that the banner's and the card's tests run beside each other.</summary>
public abstract class AdsWindow(GameWindow window, ITestOutputHelper output)
{
    protected GameWindow Window => window;
    protected ITestOutputHelper Output => output;
    protected static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    /// <summary>Ads at once and never failing; the card as often as the test wants it.</summary>
    protected static Dictionary<string, string> Ads(bool on = true, double minutes = 0) => new()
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
    protected const int NoBanner = 1200;

    protected static int BannerCream(Png img) => img.CountInReference(90, 12, 390, 46, c => c.R > 235 && c.G is > 195 and < 240 && c.B is > 130 and < 200 && c.R - c.B > 50);

    /// <summary>The win panel's NEXT button, left of its label.</summary>
    protected static bool NextShown(Png img)
    {
        GameArt.EnsureLoaded();
        var s = GameArt.ButtonNormal;
        var t = s.Texture;
        int i = ((s.Rect.Y + s.Rect.Height / 2) * t.Width + s.Rect.X + (int)(s.Rect.Width * 0.2f)) * 4;
        var c = img.AtReference(300, 245);
        return Math.Abs(c.R - t.Pixels[i]) <= 45 && Math.Abs(c.G - t.Pixels[i + 1]) <= 45 && Math.Abs(c.B - t.Pixels[i + 2]) <= 45;
    }

    /// <summary>The dimmed screen around the tip card, the card's parchment and its orange button.</summary>
    protected static bool CardShown(Png shot)
    {
        var corner = shot.AtReference(12, 790);
        var parchment = shot.AtReference(60, 300);
        var button = shot.AtReference(165, 235);
        return corner.R + corner.G + corner.B < 200 && parchment.R > 225 && parchment.G > 200 && parchment.B > 150
            && button.R > 200 && button.G is > 110 and < 210 && button.B < 130;
    }

    /// <summary>The statistics switch at the right end of the options' last row shows OFF (the grey face).</summary>
    protected static bool SwitchOff(Png img)
    {
        var sw = img.AtReference(344, 275);
        return Math.Abs(sw.R - sw.G) < 30 && Math.Abs(sw.G - sw.B) < 40 && sw.R > 120;
    }

    protected GameWindow.GameRun Finish(RunningGame game, string what)
    {
        var run = game.Stop(Wait);
        output.WriteLine($"{what}: {run.PngPath}");
        output.WriteLine(run.Log);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Log}");
        Assert.DoesNotContain("Exception", run.Log);
        return run;
    }

    /// <summary>Clicks until the log shows the text (a slow machine may not have the button up yet).</summary>
    protected static void ClickUntil(RunningGame game, float x, float y, string text)
    {
        for (int i = 0; i < 20 && !game.Log.Contains(text, StringComparison.Ordinal); i++)
        {
            game.Click(x, y);
            game.WaitForLog(text, TimeSpan.FromSeconds(3));
        }
        Assert.True(game.Log.Contains(text, StringComparison.Ordinal), $"no \"{text}\" after clicks at ({x}, {y})\n{game.Log}");
    }

    protected void Home(RunningGame game, bool banner = true)
    {
        Assert.True(game.WaitForLog("Scene \"HomeScene\" loaded", Wait), game.Log);
        if (banner) Assert.True(game.WaitForLog("House ads: banner shown", Wait), game.Log);
        Assert.True(game.WaitForLog("Home menu shown", Wait), game.Log); // the loading bar has given way to the buttons
    }



    /// <summary>Wins level 1 with the auto-player, waits for the win panel and presses NEXT (or MAP).</summary>
    protected static void WinAndLeave(RunningGame game, string after, bool toMap = false)
    {
        // The analytics line comes just before the win panel opens.
        Assert.True(game.WaitForLog("Analytics GamePlay puzzel win_level_1_", TimeSpan.FromSeconds(90)), game.Log);
        game.PictureWhen(NextShown, Wait); // the stars fly in, then the buttons
        if (toMap) ClickUntil(game, 210, 245, after); // MAP
        else ClickUntil(game, 335, 245, after); // NEXT
    }


    protected static int CountLoads(string log) => log.Split('\n').Count(l => l.Contains("Scene \"", StringComparison.Ordinal) && l.Contains("\" loaded", StringComparison.Ordinal));
}

/// <summary>The banner on home and the map but never in a level, and the options' statistics switch.</summary>
public sealed class AdsBannerWindowTests(GameWindow window, ITestOutputHelper output) : AdsWindow(window, output), IClassFixture<GameWindow>
{
    [Theory]
    [InlineData("home")]
    [InlineData("map")]
    [InlineData("game")]
    public void The_banner_shows_on_home_and_the_map_and_never_in_a_level(string where)
    {
        using var game = Window.StartGame(["--scene", "HomeScene"], "ads-banner-" + where, Ads(minutes: 1440));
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
        game.PictureWhen(img => where == "game" ? BannerCream(img) < NoBanner : BannerCream(img) > 2500, Wait);
        var run = Finish(game, where);
        int cream = BannerCream(Png.Load(run.PngPath));
        Output.WriteLine($"banner cream pixels: {cream}");
        if (where == "game") Assert.True(cream < NoBanner, $"a banner in the game ({cream})");
        else Assert.True(cream > 2500, $"no banner on {where} ({cream})");
    }

    [Fact]
    public void With_ads_off_home_has_no_banner()
    {
        using var game = Window.StartGame(["--scene", "HomeScene"], "ads-off-home", Ads(on: false));
        Home(game, banner: false);
        var run = Finish(game, "ads off");
        Assert.DoesNotContain("House ads", run.Log);
        int cream = BannerCream(Png.Load(run.PngPath));
        Assert.True(cream < NoBanner, $"a banner with ads off ({cream})");
    }

    [Fact]
    public void The_home_options_offer_the_statistics_switch_off_until_the_player_turns_it_on()
    {
        using var game = Window.StartGame(["--scene", "HomeScene"], "ads-options-share", Ads(minutes: 1440));
        Home(game);
        game.Click(130, 218); // the options button
        game.PictureWhen(SwitchOff, Wait);
        var run = Finish(game, "options");
        var img = Png.Load(run.PngPath);
        // The switch at the right end of the last row shows OFF (the grey face), beside the label's strip.
        Assert.True(SwitchOff(img), $"switch {img.AtReference(344, 275)}");
        // nothing changed in the options: the preferences may not even have been written
        var prefs = Path.Combine(run.DataDir, "prefs.json");
        if (File.Exists(prefs)) Assert.DoesNotContain("\"AnalyticsShare\": \"true\"", File.ReadAllText(prefs));
    }
}

/// <summary>The tip card after a won level and how it closes, and a won level with ads off.</summary>
[RunsLong]
public sealed class AdsCardWindowTests(GameWindow window, ITestOutputHelper output) : AdsWindow(window, output), IClassFixture<GameWindow>
{
    [Theory]
    [InlineData("shown")]
    [InlineData("click")]
    [InlineData("escape")]
    public void After_a_won_level_the_tip_card_comes_as_the_player_leaves_and_closes_with_a_click_or_escape(string how)
    {
        using var game = Window.StartGame(["--level", "1", "--autoplay", "--seed", "3"], "ads-card-" + how, Ads());
        // MAP: NEXT would go straight into level 2, and the card waits for the map or home
        WinAndLeave(game, "House ads: interstitial \"", toMap: true);
        Assert.Contains("House ads: the interstitial waits until the level is left", game.Log);
        if (how == "shown")
        {
            game.PictureWhen(CardShown, Wait);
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

    [Fact]
    public void With_ads_off_a_won_level_goes_straight_on()
    {
        using var game = Window.StartGame(["--level", "1", "--autoplay", "--seed", "3"], "ads-off-win", Ads(on: false));
        WinAndLeave(game, "Scene \"LevelSelect\" loaded");
        var run = Finish(game, "ads off win");
        Assert.DoesNotContain("House ads", run.Log);
    }
}
