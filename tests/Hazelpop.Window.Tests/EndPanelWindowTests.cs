using System.Text.Json;
using Hazelpop.Game.Art;
using Hazelpop.Platform;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>The end of a level in the real window: the auto-player wins or loses, and real clicks work the panels.</summary>
[RunsLong]
public sealed class EndPanelWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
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

    static bool Paused(Png img)
    {
        GameArt.EnsureLoaded();
        return Near(img.AtReference(110, 470), Centre(GameArt.Panel), 45);
    }

    static bool NextShown(Png img)
    {
        GameArt.EnsureLoaded();
        var s = GameArt.ButtonNormal;
        var t = s.Texture;
        int i = ((s.Rect.Y + s.Rect.Height / 2) * t.Width + s.Rect.X + (int)(s.Rect.Width * 0.2f)) * 4;
        return Near(img.AtReference(300, 245), (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]), 45);
    }

    [Fact]
    public void Real_clicks_on_next_pause_settings_and_restart_work()
    {
        // Two games at once, each on a display of its own.
        var wait = TimeSpan.FromSeconds(60);
        using var won = window.StartGame(new[] { "--level", "1", "--autoplay", "--seed", "3" }, "level-1-next");
        using var game = window.StartGame(new[] { "--level", "60", "--seed", "5" }, "level-60-settings");

        // Level 60: pause, settings, sound off, back to the pause panel, restart.
        Assert.True(game.WaitForLog("Playing level 60", wait), game.Log);
        Assert.True(game.WaitForLog("Play begins", wait), game.Log);
        game.Click(442, 38);          // pause
        game.PictureWhen(Paused, wait);
        game.Click(240, 330);         // settings
        Thread.Sleep(800);
        game.Click(344, 560);         // sound off (the first of the settings rows)
        Thread.Sleep(500);
        game.Click(240, 195);         // back to the pause panel
        game.PictureWhen(Paused, wait);
        game.Click(144, 330);         // restart
        Assert.True(game.WaitForLog("Play begins", 2, wait), game.Log);
        var run = game.Stop(TimeSpan.FromSeconds(30));
        output.WriteLine(run.Log);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(2, run.Log.Split('\n').Count(l => l.Contains("Playing level 60")));
        Assert.Equal("False", Prefs(run.DataDir).GetProperty("strings").GetProperty("AudioEnable").GetString());

        // Won by the auto-player, then NEXT by hand: the level map opens with the next level's dialog queued.
        Assert.True(won.WaitForLog("ShowInterstialAds", TimeSpan.FromSeconds(90)), won.Log);
        won.PictureWhen(NextShown, wait);
        won.Click(335, 245);
        // NEXT: the squirrel hops on the map and level 2 starts
        Assert.True(won.WaitForLog("Scene \"LevelSelect\" loaded", TimeSpan.FromSeconds(20)), won.Log);
        Assert.True(won.WaitForLog("Playing level 2", TimeSpan.FromSeconds(20)), won.Log);
        Assert.Equal(0, won.Stop(TimeSpan.FromSeconds(30)).ExitCode);
    }
}
