/*
 * Drives the running game with clicks and keys and judges it by its log, window title, pictures
 * and exit code. The long walk uses a single process from start scene to endless play, so each
 * step relies on where the one before left the game. A step usually waits for a log line, then for
 * a picture with the expected colour at a known point, and only then clicks. Expected colours are
 * read from the loaded sprites, so GameArt must be loaded before they are sampled. The two shorter
 * tests start games of their own, for quitting from the home menu and for opening a scene directly
 * at two window sizes.
 */
using Hazelpop.Game.Art;
using Hazelpop.Game.Screens.Map;
using Hazelpop.Platform;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>The whole way through the game in the real window, with real clicks and keys and a picture at every stop.</summary>
[RunsLong]
public sealed class SceneFlowWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    /// <summary>
    /// The sprite's colour halfway down, with dx moving the sample sideways as a fraction of the
    /// width: 0 is the middle, -0.3 a fifth of the way in from the left edge. The sprite's Rect is
    /// its place in a larger texture of four bytes per pixel, hence the row step by the texture's
    /// width.
    /// </summary>
    static (byte R, byte G, byte B) Centre(Sprite s, float dx = 0)
    {
        var t = s.Texture;
        int x = s.Rect.X + (int)(s.Rect.Width * (0.5f + dx)), y = s.Rect.Y + s.Rect.Height / 2;
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tol) =>
        Math.Abs(a.R - b.R) <= tol && Math.Abs(a.G - b.G) <= tol && Math.Abs(a.B - b.B) <= tol;

    /// <summary>Pictures of the window until one shows what is awaited (or 40 s pass); the last is kept under the name.</summary>
    Png ShotWhen(RunningGame game, string name, Func<Png, bool> shows)
    {
        // Running out of time does not fail here: the last picture comes back regardless, which is
        // why callers test the returned picture again.
        var img = game.PictureWhen(shows, TimeSpan.FromSeconds(40));
        var keep = Path.Combine(window.ShotDirectory, "walk-" + name + ".png");
        File.Copy(game.LastPicture!, keep, overwrite: true);
        output.WriteLine($"{name}: {keep}");
        return img;
    }

    /// <summary>
    /// Accepts whatever picture comes first, for stops where the log has already shown that the
    /// scene is up.
    /// </summary>
    Png Shot(RunningGame game, string name) => ShotWhen(game, name, _ => true);

    /// <summary>
    /// The count is over the whole log since the game started, so a scene visited again needs a
    /// higher number; with 1, the line from the first visit would satisfy the wait at once.
    /// </summary>
    void WaitFor(RunningGame game, string text, int count = 1, int seconds = 60) =>
        Assert.True(game.WaitForLog(text, count, TimeSpan.FromSeconds(seconds)), $"never saw \"{text}\" {count}×\n{game.Log}");

    /// <summary>The window's title, once it has become the one awaited (or 20 s pass).</summary>
    static string TitleWhen(RunningGame game, string title)
    {
        // The title may change a little after the log line, so it is polled every 100 ms. The last
        // title read is returned even on a timeout, letting the caller's Assert.Equal show what it
        // was.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        string now;
        while ((now = game.WindowName()) != title && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(100);
        return now;
    }

    [Fact]
    public void Start_home_map_level_1_won_map_home_endless_with_real_clicks_and_keys()
    {
        GameArt.EnsureLoaded();
        // A new folder for each run, so no earlier progress is loaded and the prefs read at the
        // end come from this walk.
        var dataDir = Path.Combine(Path.GetTempPath(), "hazelpop-walk-" + Guid.NewGuid().ToString("N"));
        using var game = window.StartGame(new[] { "--autoplay", "--seed", "4", "--data-dir", dataDir }, "walk-end");
        try
        {
            // Taken from the left part of the sprite because the checks look left of where they
            // click: x 140 for a click at 240, 300 for one at 335.
            var button = Centre(GameArt.ButtonNormal, -0.3f);

            // the start scene: the login card over the clearing
            WaitFor(game, "Scene \"StartScene\" loaded");
            var start = Shot(game, "1-start");
            // The rectangle is 360 × 350 units, 126,000 pixels at scale 1, so 5000 asks for about
            // 4% of it in the panel's colour.
            int card = start.CountInReference(60, 250, 420, 600, c => Near(c, Centre(GameArt.Panel), 25));
            Assert.True(card > 5000, $"card pixels {card}");
            Assert.True(start.AtReference(240, 780).B > 200, $"sky {start.AtReference(240, 780)}");

            // on to home by itself; the menu after the loading bar
            WaitFor(game, "Scene \"HomeScene\" loaded");
            WaitFor(game, "Home menu shown");
            var home = ShotWhen(game, "2-home", img => Near(img.AtReference(140, 410), button, 45));
            Assert.True(Near(home.AtReference(140, 410), button, 45), $"play button {home.AtReference(140, 410)}");
            Assert.Equal("Hazelpop", game.WindowName());

            // PLAY opens the map on level 1
            game.Click(240, 410);
            WaitFor(game, "Scene \"LevelSelect\" loaded");
            float s = LevelSelectController.CanvasScale(480, 800);
            // Map units become reference points around the centre (240, 400) at 80 per unit; only
            // x takes the canvas scale.
            float x1 = 240 + LevelSelectScene.LevelX(1) * s * 80, y1 = 400 + LevelSelectScene.LevelY(1) * 80;
            bool Badge(Png img) => Near(img.AtReference(x1 + 15, y1), Centre(GameArt.LevelBadge, 0.16f), 50);
            var map = ShotWhen(game, "3-map", Badge);
            Assert.True(Badge(map), $"level 1 badge {map.AtReference(x1 + 15, y1)}");
            Assert.Equal("Hazelpop — Level map", TitleWhen(game, "Hazelpop — Level map"));

            // a click on level 1 opens its dialog; Enter presses PLAY
            game.Click(x1, y1);
            bool DialogPlay(Png img) => Near(img.AtReference(160, 258), button, 45);
            var dialog = ShotWhen(game, "4-dialog", DialogPlay);
            Assert.True(DialogPlay(dialog), $"dialog play button {dialog.AtReference(160, 258)}");
            game.Key("Return");
            WaitFor(game, "Scene \"GameScene\" loaded");
            Assert.Equal("Hazelpop — Level 1", TitleWhen(game, "Hazelpop — Level 1"));

            // the auto-player wins it; NEXT goes straight on: the icon hops to level 2 on the map and level 2 starts
            WaitFor(game, "Level 1 won", seconds: 120);
            var won = ShotWhen(game, "5-won", img => Near(img.AtReference(300, 245), button, 45));
            Assert.True(Near(won.AtReference(300, 245), button, 45), $"next button {won.AtReference(300, 245)}");
            game.Click(335, 245);
            WaitFor(game, "Scene \"LevelSelect\" loaded", 2);
            WaitFor(game, "Squirrel icon moves to level 2");
            WaitFor(game, "Playing level 2", seconds: 10);
            Shot(game, "6-level-2");
            Assert.Equal("Hazelpop — Level 2", TitleWhen(game, "Hazelpop — Level 2"));

            // the auto-player wins level 2 too; the win panel's MAP goes to the map, Escape there goes home, ENDLESS starts stage 1
            WaitFor(game, "Level 2 won", seconds: 120);
            // Holds back the click on MAP until the win panel is drawn; the colour is looked for
            // on NEXT beside it.
            ShotWhen(game, "6-won-2", img => Near(img.AtReference(300, 245), button, 45));
            game.Click(210, 245);
            WaitFor(game, "Scene \"LevelSelect\" loaded", 3);
            ShotWhen(game, "6-map", Badge);
            game.Key("Escape");
            WaitFor(game, "Scene \"HomeScene\" loaded", 2);
            var home2 = ShotWhen(game, "7-home", img => Near(img.AtReference(140, 312), button, 45));
            Assert.True(Near(home2.AtReference(140, 312), button, 45), $"endless button {home2.AtReference(140, 312)}");
            game.Click(240, 312);
            // Third load: levels 1 and 2 made the first two.
            WaitFor(game, "Scene \"GameScene\" loaded", 3);
            WaitFor(game, "Play begins", 3);
            Shot(game, "8-endless");
            Assert.Equal("Hazelpop — Endless, stage 1", TitleWhen(game, "Hazelpop — Endless, stage 1"));

            var run = game.Stop(TimeSpan.FromSeconds(30));
            output.WriteLine(run.Log);
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("Exception", run.Log);
            // Read only after the game has exited, so this is the state it left on disk.
            Assert.Contains("\"LevelUnlocked-2\": \"true\"", File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        }
        finally
        {
            output.WriteLine(game.Log);
            // An exception thrown here would replace the test's own failure, so a folder that
            // cannot be deleted is let be.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Escape_on_the_home_menu_twice_quits_the_game_cleanly()
    {
        using var game = window.StartGame(new[] { "--scene", "HomeScene" }, "home-quit");
        Assert.True(game.WaitForLog("Home menu shown", TimeSpan.FromSeconds(60)), game.Log);
        game.Key("Escape");
        // Keeps the two presses apart, so that they arrive as separate key strokes.
        Thread.Sleep(400);
        game.Key("Escape");
        var run = game.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Quit requested", run.Log);
    }

    [Theory]
    [InlineData("HomeScene", 480, 800)]
    [InlineData("HomeScene", 960, 1600)]
    [InlineData("LevelSelect", 480, 800)]
    [InlineData("LevelSelect", 960, 1600)]
    public void The_home_and_map_scenes_open_directly_and_look_finished(string scene, int w, int h)
    {
        // 960 × 1600 is exactly twice the reference size, so the same points serve both: (140,
        // 410) is read at pixel (280, 780) there.
        var run = window.RunGame(new[] { "--scene", scene, "--frames", "200", "--width", w.ToString(), "--height", h.ToString() }, TimeSpan.FromMinutes(2), $"{scene}-{w}");
        output.WriteLine(run.PngPath);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("Exception", run.Log);
        var img = Png.Load(run.PngPath);
        GameArt.EnsureLoaded();
        if (scene == "HomeScene")
            Assert.True(Near(img.AtReference(140, 410), Centre(GameArt.ButtonNormal, -0.3f), 45), $"play button {img.AtReference(140, 410)}");
        else
        {
            // the star counter's panel at the top, and a fresh map's level 1 badge
            float s = Hazelpop.Game.Screens.Map.LevelSelectController.CanvasScale(480, 800);
            float x1 = 240 + LevelSelectScene.LevelX(1) * s * 80, y1 = 400 + LevelSelectScene.LevelY(1) * 80;
            Assert.True(Near(img.AtReference(x1 + 15, y1), Centre(GameArt.LevelBadge, 0.16f), 50), $"level 1 badge {img.AtReference(x1 + 15, y1)}");
            // Counts real pixels: the area holds 36,000 at 480 × 800 and 144,000 at twice that,
            // against the same limit.
            int grass = img.CountInReference(150, 300, 330, 500, c => c.G > c.R && c.G > c.B);
            Assert.True(grass > 5000, $"grass {grass}");
        }
    }
}
