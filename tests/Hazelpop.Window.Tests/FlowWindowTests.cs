using System.Diagnostics;
using System.Net.Http;
using System.Text;
using Hazelpop.Game.Art;
using Hazelpop.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>The game's flow in the real window with real clicks and keys: NEXT, the tip card's moment, the
/// start screen's form, quitting.</summary>
public sealed class FlowWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    static int Count(string log, string text)
    {
        int n = 0;
        for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    static void WaitFor(RunningGame game, string text, int count = 1, int seconds = 60) =>
        Assert.True(game.WaitForLog(text, count, TimeSpan.FromSeconds(seconds)), $"never saw \"{text}\" {count}×\n{game.Log}");

    /// <summary>F12, then the picture it wrote, kept under the given name.</summary>
    Png Shot(RunningGame game, string dataDir, string name)
    {
        _ = dataDir;
        var img = game.Picture();
        var keep = Path.Combine(window.ShotDirectory, "flow-" + name + ".png");
        File.Copy(game.LastPicture!, keep, overwrite: true);
        output.WriteLine($"{name}: {keep}");
        return img;
    }

    static string NewDataDir(string prefs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-flow-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        if (prefs.Length > 0) File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
        return dir;
    }

    // A panel's cream (about 251, 235, 202), told apart from the peach sky of one of the level backgrounds (253, 220, 184).
    static bool Cream((byte R, byte G, byte B) c) => c.R > 225 && c.G > 227 && c.B is > 190 and < 232;

    [Fact]
    public void NEXT_goes_straight_into_the_next_level_and_the_tip_that_waited_shows_back_on_the_map()
    {
        GameArt.EnsureLoaded();
        // Colour symbols already on: of the tips only endless mode can help this player.
        var dataDir = NewDataDir("""{"version":1,"ints":{"ColorBlindSymbols":1},"strings":{}}""");
        var env = new Dictionary<string, string>
        {
            ["HAZELPOP_INTERSTITIAL_MINUTES"] = "0",
            ["HAZELPOP_PRIMARY_AD_LOAD_SECONDS"] = "0",
            ["HAZELPOP_PRIMARY_AD_FAILURE_RATE"] = "0",
        };
        using var game = window.StartGame(new[] { "--level", "1", "--autoplay", "--seed", "4", "--data-dir", dataDir }, "flow-next", env);
        try
        {
            WaitFor(game, "Level 1 won", seconds: 120);
            WaitFor(game, "House ads: the interstitial waits until the level is left", seconds: 20);
            // the win panel's NEXT, once it is up
            Thread.Sleep(2500);
            var won = Shot(game, dataDir, "1-won");
            Assert.True(Cream(won.AtReference(240, 470)), $"win panel {won.AtReference(240, 470)}");
            int shownBefore = Count(game.Log, "interstitial \"");
            game.Click(335, 245);
            var sw = Stopwatch.StartNew();
            WaitFor(game, "Playing level 2", seconds: 10);
            var took = sw.Elapsed;
            WaitFor(game, "NEXT to level 2 in ", seconds: 5);
            var line = game.Log.Split('\n').First(l => l.Contains("NEXT to level 2 in ", StringComparison.Ordinal));
            double played = double.Parse(line[(line.IndexOf(" in ", StringComparison.Ordinal) + 4)..].TrimEnd('s', ' ', '\r'), System.Globalization.CultureInfo.InvariantCulture);
            output.WriteLine($"NEXT to level 2: {played:0.00} s of game time, {took.TotalSeconds:0.00} s on the wall clock");
            // The game's own clock: a machine loaded by other test runs stretches the wall clock, not what a player waits.
            Assert.True(played <= 2.5, $"NEXT took {played:0.00} s of game time");
            Assert.True(took < TimeSpan.FromSeconds(10), $"NEXT took {took.TotalSeconds:0.00} s on the wall clock");
            Assert.Contains("Squirrel icon moves to level 2", game.Log);
            Assert.Equal(shownBefore, Count(game.Log, "interstitial \""));
            Thread.Sleep(1500);
            var level2 = Shot(game, dataDir, "2-level-2");
            Assert.Equal("Hazelpop — Level 2", game.WindowName());
            // A card is the panel's parchment over its middle; the level's own backdrop can be a warm cream too.
            var parchment = GameArt.Panel.Texture.Pixels.AsSpan((GameArt.Panel.Rect.Y + GameArt.Panel.Rect.Height / 2) * GameArt.Panel.Texture.Width * 4
                                                                + (GameArt.Panel.Rect.X + GameArt.Panel.Rect.Width / 2) * 4, 3).ToArray();
            int covered = level2.CountInReference(160, 340, 320, 460, c =>
                Math.Abs(c.R - parchment[0]) <= 10 && Math.Abs(c.G - parchment[1]) <= 10 && Math.Abs(c.B - parchment[2]) <= 10);
            Assert.True(covered < 4000, $"a card covers level 2 ({covered} parchment pixels)");
            Assert.Equal(shownBefore, Count(game.Log, "interstitial \""));

            // Back to the map (the auto-player wins level 2 too; its win panel's MAP): now the tip that waited
            // shows, and the map follows it.
            WaitFor(game, "Level 2 won", seconds: 120);
            game.PictureWhen(img => img.AtReference(300, 245) is { R: > 200, G: > 110 and < 210, B: < 130 }, TimeSpan.FromSeconds(20));
            game.Click(210, 245);
            WaitFor(game, "interstitial \"", shownBefore + 1, seconds: 10);
            Thread.Sleep(800);
            var card = Shot(game, dataDir, "3-tip-on-the-way-to-the-map");
            int cream = card.CountInReference(60, 200, 420, 600, Cream);
            Assert.True(cream > 20000, $"card pixels {cream}");
            game.Key("Escape");
            WaitFor(game, "Scene \"LevelSelect\" loaded", 2);
            var run = game.Stop(TimeSpan.FromSeconds(30));
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("Exception", run.Log);
            Assert.DoesNotContain("interstitial \"symbols\"", run.Log);
            Assert.DoesNotContain("interstitial \"timed\"", run.Log);
        }
        finally
        {
            output.WriteLine(game.Log);
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Escape_on_home_asks_before_quitting_with_the_focus_on_NO_and_a_second_Escape_quits()
    {
        var dataDir = NewDataDir("");
        using var game = window.StartGame(new[] { "--scene", "HomeScene", "--data-dir", dataDir }, "flow-quit");
        try
        {
            Assert.True(game.WaitForLog("Scene \"HomeScene\" loaded", TimeSpan.FromSeconds(60)), game.Log);
            Assert.True(game.WaitForLog("Home menu shown", TimeSpan.FromSeconds(60)), game.Log);
            game.Key("Escape");
            Thread.Sleep(700);
            var asked = Shot(game, dataDir, "quit-asked");
            Assert.True(asked.CountInReference(80, 300, 400, 500, Cream) > 15000, "no question on screen");
            // Enter presses NO, where the focus starts: the game stays.
            game.Key("Return");
            Thread.Sleep(600);
            Assert.DoesNotContain("Quit requested", game.Log);
            var stayed = Shot(game, dataDir, "quit-no");
            Assert.True(stayed.CountInReference(80, 300, 400, 500, Cream) < 15000, "the question stayed up");
            // asked again, a second Escape is yes
            game.Key("Escape");
            Thread.Sleep(500);
            game.Key("Escape");
            var run = game.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.Equal(0, run.ExitCode);
            Assert.Contains("Quit from the home screen", run.Log);
            Assert.Contains("Quit requested", run.Log);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task The_start_screen_keeps_its_login_while_the_player_types_and_Tab_and_Enter_sign_in()
    {
        var serverDir = Directory.CreateTempSubdirectory("hazelpop-flow-server-").FullName;
        var app = ServerApp.Build(new[] { "--urls=http://127.0.0.1:0", $"--DataDir={serverDir}", "--Logging:LogLevel:Default=Warning" });
        await app.StartAsync();
        try
        {
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
            const string password = "Flow-Pass-42";
            using (var http = new HttpClient())
            {
                var body = new StringContent($$"""{"userEmail":"finch@example.test","userPassword":"{{password}}","userName":"Finch","userMobile":"0700222"}""", Encoding.UTF8, "application/json");
                (await http.PostAsync(address + "/api/registration", body)).EnsureSuccessStatusCode();
            }
            var env = new Dictionary<string, string> { ["HAZELPOP_ACCOUNT_SERVER_URL"] = address + "/api/" };
            var dataDir = Path.Combine(serverDir, "player");
            using var game = window.StartGame(new[] { "--data-dir", dataDir }, "flow-start", env);
            WaitFor(game, "Scene \"StartScene\" loaded");
            Thread.Sleep(900);
            game.Click(240, 490); // the e-mail field
            game.Type("finch@example.test");
            // far past the 2 seconds, the form stays while its field has the focus and holds text
            Thread.Sleep(3500);
            var typing = Shot(game, dataDir, "start-typing");
            Assert.DoesNotContain("Scene \"HomeScene\" loaded", game.Log);
            // Tab to the password, Shift+Tab back, Tab again: the password lands in its own field
            game.Key("Tab");
            Thread.Sleep(150);
            game.Key("shift+Tab");
            Thread.Sleep(150);
            game.Key("Tab");
            Thread.Sleep(150);
            game.Type(password);
            Thread.Sleep(300);
            var marked = Shot(game, dataDir, "start-password-marked");
            game.Key("Return");
            WaitFor(game, "Scene \"HomeScene\" loaded", seconds: 20);
            WaitFor(game, " : GET_PROFILE_DATA", seconds: 20);

            // Signed in, ACCOUNT opens the profile; CHANGE PASSWORD and DELETE ACCOUNT with the keyboard.
            WaitFor(game, "Home menu shown", seconds: 20);
            game.Click(162, 504); // signed in, ACCOUNT stands left of SIGN OUT
            WaitFor(game, " : GET_PROFILE_DATA", 2, seconds: 20);
            var profile = game.PictureWhen(img => img.CountInReference(60, 120, 420, 680, Cream) > 40000, TimeSpan.FromSeconds(10));
            File.Copy(game.LastPicture!, Path.Combine(window.ShotDirectory, "flow-profile.png"), overwrite: true);
            Assert.True(profile.CountInReference(60, 120, 420, 680, Cream) > 40000, "no profile card");
            game.Click(240, 348); // CHANGE PASSWORD: the old-password field takes the keys at once
            Thread.Sleep(400);
            game.Type(password);
            game.Key("Tab");
            game.Type("Flow-Pass-43");
            game.Key("Tab");
            game.Type("Flow-Pass-43");
            game.Key("Return");
            WaitFor(game, "changePassword: 200 Password changed", seconds: 20);
            Thread.Sleep(500);
            game.Click(240, 280); // DELETE ACCOUNT: typed password, Enter
            Thread.Sleep(400);
            game.Type("Flow-Pass-43");
            game.Key("Return");
            WaitFor(game, "Account deleted; signed out on this machine", seconds: 20);
            var run = game.Stop(TimeSpan.FromSeconds(30));
            Assert.DoesNotContain("Flow-Pass-43", run.Log);
            output.WriteLine(run.Log);
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain(password, run.Log);
            Assert.Contains("LOGIN_API", run.Log);
            Assert.Equal(1, Count(run.Log, "Scene \"HomeScene\" loaded"));
            // the focused field glows: the e-mail field's mark while typing there, the password's after Tab
            Assert.True(FocusGlow(typing, 490) > FocusGlow(typing, 420) + 100, $"e-mail glow {FocusGlow(typing, 490)} password {FocusGlow(typing, 420)}");
            Assert.True(FocusGlow(marked, 420) > FocusGlow(marked, 490) + 100, $"password glow {FocusGlow(marked, 420)} e-mail {FocusGlow(marked, 490)}");
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(serverDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Bright warm pixels in the band just outside a field's frame (its focus mark).</summary>
    static int FocusGlow(Png img, float fieldY) =>
        img.CountInReference(60, fieldY + 25, 420, fieldY + 32, Orange) + img.CountInReference(60, fieldY - 32, 420, fieldY - 25, Orange);

    static bool Orange((byte R, byte G, byte B) c) => c.R > 215 && c.G is > 100 and < 215 && c.B < 120;
}
