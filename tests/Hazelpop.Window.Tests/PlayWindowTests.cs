using Hazelpop.Game.Art;
using Hazelpop.Platform;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>A puzzle level in play in the real window, with the hidden demo player firing shots.</summary>
[RunsLong]
public sealed class PlayWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    static (byte R, byte G, byte B) Centre(Sprite s, Color tint)
    {
        var t = s.Texture;
        int x = s.Rect.X + s.Rect.Width / 2, y = s.Rect.Y + s.Rect.Height / 2;
        int i = (y * t.Width + x) * 4;
        return ((byte)(t.Pixels[i] * tint.R), (byte)(t.Pixels[i + 1] * tint.G), (byte)(t.Pixels[i + 2] * tint.B));
    }

    static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tol) =>
        Math.Abs(a.R - b.R) <= tol && Math.Abs(a.G - b.G) <= tol && Math.Abs(a.B - b.B) <= tol;

    [Fact]
    public void The_teaching_card_of_a_special_bubble_says_it_on_one_line_in_the_middle_of_the_card()
    {
        // Level 281 is the first with plasma: 8 s in, its card stands low in the field (centre 250 up).
        var dir = Directory.CreateTempSubdirectory("hazelpop-card-").FullName;
        try
        {
            var (code, png, log) = window.RunGame(new[] { "--level", "281", "--seed", "1", "--frames", "480", "--data-dir", dir }, TimeSpan.FromMinutes(2), "teaching-plasma");
            output.WriteLine(png);
            Assert.True(code == 0, log);
            var img = Png.Load(png);
            static bool Ink((byte R, byte G, byte B) c) => c.R < 110 && c.G < 90 && c.B < 70;
            int middle = img.CountInReference(70, 245, 410, 255, Ink);
            int above = img.CountInReference(70, 262, 410, 270, Ink), below = img.CountInReference(70, 232, 410, 240, Ink);
            Assert.True(middle > 300, $"no line across the card's middle ({middle} ink pixels)");
            Assert.True(above < 30 && below < 30, $"the text runs to two lines: {above} ink pixels above its middle, {below} below");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    GameWindow.GameRun Run(string name, params string[] args)
    {
        var run = window.RunGame(args, TimeSpan.FromMinutes(2), name);
        output.WriteLine($"screenshot: {run.PngPath}");
        output.WriteLine(run.Log);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Log}");
        Assert.Contains("Scene \"GameScene\" loaded", run.Log);
        Assert.DoesNotContain("Exception", run.Log);
        return run;
    }

    [Fact]
    public void A_level_just_opened_shows_its_field_hud_and_launcher()
    {
        // Four seconds in: the pan and the ready-go are over, nothing has been fired.
        var run = Run("level-60-opened", "--level", "60", "--frames", "240", "--seed", "5");
        var img = Png.Load(run.PngPath);
        GameArt.EnsureLoaded();

        // The level panel in the top band: the panel picture under its orange tint, left of the number.
        var level = img.AtReference(200, 750);
        Assert.True(Near(level, Centre(GameArt.Panel, Color.FromHex(0xFF9F1C)), 45), $"level panel {level}");

        // The pause button, bottom right, clear of its label.
        var pause = img.AtReference(430, 22);
        Assert.True(Near(pause, Centre(GameArt.ButtonNormal, Color.White), 45), $"pause button {pause}");

        // Bubbles hang in the field's top rows (the top row is at screen y 640).
        var colours = Enumerable.Range(0, 10).Select(i => Centre(GameArt.BubbleSprites[i], Color.White)).ToArray();
        int bubblePixels = img.CountInReference(62, 560, 414, 656, c => colours.Any(b => Near(c, b, 30)));
        Assert.True(bubblePixels > 3000, $"only {bubblePixels} bubble pixels in the top rows");

        // Nothing of the HUD reaches into the field: the band between the star bar and the top row is clear of panels.
        int panelPixels = img.CountInReference(62, 658, 414, 668, c => Near(c, Centre(GameArt.Panel, Color.FromHex(0xFFF3D6)), 12));
        Assert.True(panelPixels < 50, $"{panelPixels} panel pixels just above the field");

        // Two bullets rest on the launcher: the loaded one's middle is a bubble colour.
        var loaded = img.AtReference(240, 800 / 2 - 3.35f * 80);
        Assert.True(colours.Any(b => Near(loaded, b, 60)), $"loaded bullet {loaded}");
    }

    [Fact]
    public void A_level_played_by_the_demo_player_runs_its_shots_in_the_window()
    {
        var run = Run("level-60-in-play", "--level", "60", "--frames", "560", "--seed", "5", "--demo-shots", "8");
        var img = Png.Load(run.PngPath);
        GameArt.EnsureLoaded();
        var level = img.AtReference(200, 750);
        Assert.True(Near(level, Centre(GameArt.Panel, Color.FromHex(0xFF9F1C)), 45), $"level panel {level}");
    }

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    RunningGame StartLevel60(string name)
    {
        var game = window.StartGame(new[] { "--level", "60", "--seed", "5" }, name);
        Assert.True(game.WaitForLog("Scene \"GameScene\" loaded", Wait), game.Log);
        return game;
    }

    /// <summary>Waits out the pan and the ready-go.</summary>
    static void InPlay(RunningGame game) => Assert.True(game.WaitForLog("Play begins", Wait), game.Log);

    Png Finish(RunningGame game)
    {
        var run = game.Stop(TimeSpan.FromSeconds(30));
        output.WriteLine($"screenshot: {run.PngPath}");
        output.WriteLine(run.Log);
        Assert.Equal(0, run.ExitCode);
        return Png.Load(run.PngPath);
    }

    static bool Paused(Png img)
    {
        GameArt.EnsureLoaded();
        return Near(img.AtReference(110, 470), Centre(GameArt.Panel, Color.White), 45);
    }

    static void AssertPaused(Png img)
    {
        GameArt.EnsureLoaded();
        var panel = img.AtReference(110, 470);
        Assert.True(Near(panel, Centre(GameArt.Panel, Color.White), 45), $"pause panel {panel}");
    }

    /// <summary>Pixels of the shots panel under the launcher that differ between two pictures.</summary>
    static int ShotsPanelDiffers(Png a, Png b)
    {
        int differ = 0;
        for (int y = 14; y < 46; y++)
            for (int x = 200; x < 280; x++)
                if (a.AtReference(x, y) != b.AtReference(x, y)) differ++;
        return differ;
    }

    [Fact]
    public void A_real_click_on_the_pause_button_pauses_the_level()
    {
        using var game = StartLevel60("level-60-paused");
        InPlay(game);
        game.Click(442, 38);
        // The game's own picture once the panel is up (F12): a still picture after it may keep what was before.
        var img = game.PictureWhen(Paused, TimeSpan.FromSeconds(20));
        Finish(game);
        // The pause panel over the middle of the field, with its dark title.
        AssertPaused(img);
        int ink = img.CountInReference(150, 480, 330, 540, c => c.R < 110 && c.G < 90 && c.B < 70);
        Assert.True(ink > 300, $"only {ink} dark pixels where PAUSED is written");
    }

    /// <summary>
    /// Level 60 twice at once: one left alone, one shot at by the action once play begins. The idle one
    /// is pictured after the shot has shown, so it has had as long for anything to change by itself.
    /// </summary>
    void AssertTheShotShows(string name, Action<RunningGame> fire)
    {
        using var idle = StartLevel60($"level-60-{name.Replace(' ', '-')}idle");
        using var shot = StartLevel60($"level-60-{name.Replace(' ', '-')}shot");
        InPlay(idle);
        InPlay(shot);
        var before = shot.Picture();
        fire(shot);
        shot.PictureWhen(img => ShotsPanelDiffers(before, img) > 20, TimeSpan.FromSeconds(20));
        var fired = Finish(shot);
        var still = Finish(idle);
        // Only the shot changes the number of shots left under the launcher.
        int differ = ShotsPanelDiffers(still, fired);
        Assert.True(differ > 20, $"the shots panel is the same after the {name}click ({differ} pixels differ)");
    }

    [Fact]
    public void A_real_click_in_the_field_fires_a_shot() => AssertTheShotShows("", g => g.Click(240, 460));

    [Theory]
    [InlineData("pause-button")]
    [InlineData("escape")]
    public void An_instant_click_or_key_tap_pauses_the_level(string how)
    {
        using var game = StartLevel60("level-60-instant-" + how);
        InPlay(game);
        if (how == "escape") game.InstantKey("Escape");
        else game.InstantClick(442, 38);
        // The live picture: the one written as the game is stopped by a signal can catch the panel's pop-in.
        AssertPaused(game.PictureWhen(Paused, TimeSpan.FromSeconds(20)));
        Finish(game);
    }

    [Fact]
    public void An_instant_click_in_the_field_fires_a_shot() => AssertTheShotShows("instant ", g => g.InstantClick(240, 460));
}
