using System.Text.Json;
using Hazelpop.Game.Art;
using Hazelpop.Platform;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>The end of a level in the real window: the auto-player wins or loses, and real clicks work the panels.</summary>
[Collection("window")]
public sealed class EndPanelWindowTests(GameWindow window, ITestOutputHelper output)
{
    static (byte R, byte G, byte B) Centre(Sprite s)
    {
        var t = s.Texture;
        int x = s.Rect.X + s.Rect.Width / 2, y = s.Rect.Y + s.Rect.Height / 2;
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tol) =>
        Math.Abs(a.R - b.R) <= tol && Math.Abs(a.G - b.G) <= tol && Math.Abs(a.B - b.B) <= tol;

    static JsonElement Prefs(string dataDir) => JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json"))).RootElement;

    [Fact]
    public void The_auto_player_wins_level_1_stores_its_records_and_shows_the_win_panel_with_its_stars()
    {
        var run = window.RunGame(new[] { "--level", "1", "--autoplay", "--frames", "1500", "--seed", "3" }, TimeSpan.FromMinutes(3), "level-1-autoplay-won");
        output.WriteLine($"screenshot: {run.PngPath}");
        output.WriteLine(run.Log);
        Assert.Equal(0, run.ExitCode);
        var prefs = Prefs(run.DataDir);
        Assert.True(prefs.GetProperty("ints").GetProperty("LevelStar-1").GetInt32() >= 1);
        Assert.True(prefs.GetProperty("ints").GetProperty("LevelHighScore-1").GetInt32() > 0);
        Assert.Equal(1, prefs.GetProperty("ints").GetProperty("LevelCompleted").GetInt32());
        Assert.Equal("true", prefs.GetProperty("strings").GetProperty("LevelUnlocked-2").GetString());
        GameArt.EnsureLoaded();
        var img = Png.Load(run.PngPath);
        // The first star has flown into its slot, left of the panel's middle; its face is the full star's gold.
        var star = img.AtReference(136, 490);
        Assert.True(Near(star, Centre(GameArt.StarFull), 50), $"first star {star}");
        // The title plate above it.
        int white = img.CountInReference(160, 640, 320, 670, c => c.R > 235 && c.G > 235 && c.B > 235);
        Assert.True(white > 200, $"only {white} white title pixels");
    }

    [Fact]
    public void Real_clicks_on_next_pause_settings_and_restart_work()
    {
        // Won by the auto-player, then NEXT by hand: the squirrel hops on the map and level 2 starts.
        using (var game = window.StartGame(new[] { "--level", "1", "--autoplay", "--seed", "3" }, "level-1-next"))
        {
            Assert.True(game.WaitForLog("ShowInterstialAds", TimeSpan.FromSeconds(90)), game.Log);
            Thread.Sleep(1500);
            game.Click(335, 245);
            Assert.True(game.WaitForLog("Scene \"LevelSelect\" loaded", TimeSpan.FromSeconds(20)), game.Log);
            Assert.True(game.WaitForLog("Playing level 2", TimeSpan.FromSeconds(20)), game.Log);
            var run = game.Stop(TimeSpan.FromSeconds(30));
            Assert.Equal(0, run.ExitCode);
        }

        using (var game = window.StartGame(new[] { "--level", "60", "--seed", "5" }, "level-60-settings"))
        {
            Assert.True(game.WaitForLog("Playing level 60", TimeSpan.FromSeconds(60)), game.Log);
            Thread.Sleep(5000);
            game.Click(442, 38);          // pause
            Thread.Sleep(800);
            game.Click(240, 330);         // settings
            Thread.Sleep(800);
            game.Click(344, 560);         // sound off (the first of the settings rows)
            Thread.Sleep(500);
            game.Click(240, 195);         // back to the pause panel
            Thread.Sleep(800);
            game.Click(144, 330);         // restart
            Thread.Sleep(2500);
            var run = game.Stop(TimeSpan.FromSeconds(30));
            output.WriteLine(run.Log);
            Assert.Equal(0, run.ExitCode);
            Assert.Equal(2, run.Log.Split('\n').Count(l => l.Contains("Playing level 60")));
            Assert.Equal("False", Prefs(run.DataDir).GetProperty("strings").GetProperty("AudioEnable").GetString());
        }
    }
}
