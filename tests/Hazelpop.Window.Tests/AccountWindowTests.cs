using System.Net.Http;
using System.Text.Json;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>
/// A player registers in the real window against the real account server (in this process, on loopback,
/// on a SQLite file), stays signed in at the next start, and the level won there reaches the leaderboard.
/// </summary>
public sealed class AccountWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    static bool Orange((byte R, byte G, byte B) c) => c.R > 220 && c.G is > 120 and < 205 && c.B < 120;
    static bool Ink((byte R, byte G, byte B) c) => c.R < 110 && c.G < 90 && c.B < 70;

    /// <summary>Orange pixels where SIGN OUT stands beside ACCOUNT on the menu.</summary>
    static int SignOut(Png img) => img.CountInReference(256, 484, 380, 524, c => Orange(c));

    /// <summary>Ink on the leaderboard's first row (its name and "Levels : 1").</summary>
    static int FirstRow(Png img) => img.CountInReference(100, 534, 420, 564, c => Ink(c));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_screen_welcomes_a_player_still_signed_in_under_the_title_instead_of_the_login_form(bool signedIn)
    {
        var dir = Directory.CreateTempSubdirectory("hazelpop-welcome-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), signedIn
                ? """{"version":1,"ints":{"HazelpopAccountUserId":7},"strings":{"HazelpopAccountToken":"t0k3n","HazelpopAccountName":"Hazel"}}"""
                : """{"version":1,"ints":{},"strings":{}}""");
            // half a second in: the start screen, well before its hand-over
            var run = window.RunGame(new[] { "--data-dir", dir, "--frames", "30" }, TimeSpan.FromMinutes(2), signedIn ? "start-welcome" : "start-login");
            output.WriteLine(run.PngPath);
            Assert.Equal(0, run.ExitCode);
            var img = Png.Load(run.PngPath);
            // the game's gold title shows above the card; the login card covers it
            int title = img.CountInReference(60, 520, 420, 600, c => c.R > 235 && c.G is > 190 and < 225 && c.B < 110);
            // the e-mail field's dark band, left of the subtitle that stands behind it
            int field = img.CountInReference(76, 484, 124, 496, c => c.R < 100 && c.G < 70 && c.B < 50);
            if (signedIn)
            {
                Assert.True(title > 2000, $"only {title} gold pixels of the title");
                Assert.True(field < 50, $"{field} pixels of a login field");
                Assert.True(img.CountInReference(140, 400, 340, 430, c => Ink(c)) > 300, "no WELCOME BACK");
            }
            else
            {
                Assert.True(title < 300, $"{title} gold pixels: the login card should stand over the title");
                Assert.True(field > 250, $"only {field} pixels of the login field");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public async Task A_player_registers_in_the_window_stays_signed_in_and_the_won_level_reaches_the_leaderboard()
    {
        await using var server = await LiveAccountServer.StartAsync(Backends.Sqlite);
        var env = new Dictionary<string, string> { ["HAZELPOP_ACCOUNT_SERVER_URL"] = server.BaseUrl };
        var dataDir = Path.Combine(server.Folder, "player");
        const string password = "Window-Pass-42";

        // The home menu: ACCOUNT, then the registration form, typed into with the keyboard.
        string shot;
        using (var game = window.StartGame(new[] { "--scene", "HomeScene", "--data-dir", dataDir }, "account-registered", env))
        {
            Assert.True(game.WaitForLog("Sync point of the user data with server   CALL ", TimeSpan.FromSeconds(60)), game.Log);
            Assert.True(game.WaitForLog("Home menu shown", TimeSpan.FromSeconds(60)), game.Log); // the loading bar has run to the menu
            game.Click(240, 504);            // ACCOUNT
            Thread.Sleep(600);
            game.Click(240, 242);            // NEW HERE? REGISTER
            Thread.Sleep(600);
            foreach (var (y, text) in new[] { (590f, "Window Wren"), (530f, "0700111"), (470f, "wren@example.test"), (410f, password), (350f, password) })
            {
                game.Click(240, y);
                Thread.Sleep(200);
                game.Type(text);
                Thread.Sleep(300);
            }
            game.Click(240, 240);            // REGISTER
            Assert.True(game.WaitForLog(" : GET_PROFILE_DATA", TimeSpan.FromSeconds(30)), game.Log);
            game.PictureWhen(img => SignOut(img) > 1500, TimeSpan.FromSeconds(30));
            var run = game.Stop(TimeSpan.FromSeconds(30));
            output.WriteLine(run.Log);
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain(password, run.Log);
            shot = run.PngPath;
        }
        output.WriteLine($"screenshot: {shot}");
        // Signed in: the panel has closed and SIGN OUT stands beside ACCOUNT on the menu.
        var img = Png.Load(shot);
        int signOut = SignOut(img);
        Assert.True(signOut > 1500, $"only {signOut} orange pixels where SIGN OUT belongs");
        var prefs = File.ReadAllText(Path.Combine(dataDir, "prefs.json"));
        Assert.Contains("HazelpopAccountToken", prefs);
        Assert.DoesNotContain(password, prefs);

        // The next start, still signed in: the auto-player wins level 1 and the result goes up at once.
        using (var game = window.StartGame(new[] { "--level", "1", "--autoplay", "--seed", "3", "--data-dir", dataDir }, "account-level-1", env))
        {
            Assert.True(game.WaitForLog("UPDATE_PROFILE_PUZZLE_DATA  ", TimeSpan.FromSeconds(120)), game.Log);
            var run = game.Stop(TimeSpan.FromSeconds(30));
            output.WriteLine(run.Log);
        }

        // The home scene's SCORES: the puzzle board shows the player on its first row.
        using (var game = window.StartGame(new[] { "--scene", "HomeScene", "--data-dir", dataDir }, "account-leaderboard", env))
        {
            Assert.True(game.WaitForLog("Sync point of the user data with server   CALL ", TimeSpan.FromSeconds(60)), game.Log);
            Assert.True(game.WaitForLog("Home menu shown", TimeSpan.FromSeconds(60)), game.Log);
            game.Click(280, 218);            // SCORES
            Assert.True(game.WaitForLog(" : GET_LEADERBOARD", TimeSpan.FromSeconds(30)), game.Log);
            Thread.Sleep(500);
            game.Click(332, 600);            // the PUZZLE tab
            game.PictureWhen(img => FirstRow(img) > 150, TimeSpan.FromSeconds(30));
            var run = game.Stop(TimeSpan.FromSeconds(30));
            output.WriteLine(run.Log);
            output.WriteLine($"screenshot: {run.PngPath}");
            Assert.Equal(0, run.ExitCode);
            var board = Png.Load(run.PngPath);
            // Row 1 (its name and "Levels : 1" in dark ink on the pale row); row 2 has no entry.
            int row1 = FirstRow(board);
            int row2 = board.CountInReference(100, 498, 420, 528, c => Ink(c));
            Assert.True(row1 > 150, $"only {row1} ink pixels on the first row");
            Assert.True(row2 < 20, $"{row2} ink pixels on the empty second row");
        }

        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var answer = await http.PostAsync("/api/getleaderBoard", null);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var top = doc.RootElement.GetProperty("data").GetProperty("puzzle_json")[0];
        Assert.Equal("Window Wren", top.GetProperty("UserName").GetString());
        Assert.Equal(1, top.GetProperty("Level").GetInt32());
    }
}
