using Hazelpop.DevScenes;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>The real executable draws the Demo scene into a real window.</summary>
public sealed class DemoWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    GameWindow.GameRun Run(string name, params string[] args)
    {
        var run = window.RunGame(args, TimeSpan.FromMinutes(2), name);
        output.WriteLine($"screenshot: {run.PngPath}");
        output.WriteLine(run.Log);
        return run;
    }

    [Theory]
    [InlineData(480, 800)]   // the reference size
    [InlineData(720, 900)]   // wider than the game: bars left and right
    [InlineData(600, 640)]   // smaller and wider still
    public void Demo_scene_is_drawn_letterboxed_at_any_window_size(int width, int height)
    {
        var (code, png, log) = Run($"demo-{width}x{height}", "--scene", "Demo", "--frames", "30", "--seed", "7",
            "--width", width.ToString(), "--height", height.ToString());
        Assert.True(code == 0, $"exit code {code}\n{log}");
        Assert.True(File.Exists(png), "no screenshot was written\n" + log);
        Assert.Contains("No audio device: the game runs silent", log); // no sound card here, and no crash
        var img = Png.Load(png);
        Assert.Equal(width, img.Width);
        Assert.Equal(height, img.Height);

        // The sky: blue at the top, pink at the bottom.
        Assert.True(Png.Near(img.AtReference(12, 790), DemoScene.SkyTop, 40), $"top {img.AtReference(12, 790)}");
        Assert.True(Png.Near(img.AtReference(12, 8), DemoScene.SkyBottom, 40), $"bottom {img.AtReference(12, 8)}");

        // The button's face, left of its label, is orange.
        var face = img.AtReference(DemoScene.ButtonCentre.X - 85, DemoScene.ButtonCentre.Y);
        Assert.True(face.R > 200 && face.G is > 100 and < 200 && face.B < 90, $"button {face}");

        // Each big bubble's middle shows its colour (they bob a little, so look at the centre of their range).
        for (int i = 0; i < DemoScene.BubbleColours.Length; i++)
        {
            var p = DemoScene.BubblePosition(i);
            var c = img.AtReference(240 + p.X * 80, 400 + (p.Y + 0.08f) * 80);
            Assert.True(Png.Near(c, DemoScene.BubbleColours[i], 60), $"bubble {i} at its centre is {c}");
        }

        // The title is written in white letters.
        int white = img.CountInReference(40, 525, 440, 590, c => c.R > 235 && c.G > 235 && c.B > 235);
        Assert.True(white > 600, $"only {white} white pixels in the title");

        // Outside the game area: the sky once more, blurred and darkened, blue above and pink below on both sides.
        var (s, ox, oy) = img.GameArea;
        if (ox >= 2)
        {
            foreach (int x in new[] { 0, (int)ox - 2, width - 1 })
            {
                var top = img.At(x, 3);
                var bottom = img.At(x, height - 4);
                Assert.True(Png.Near(top, Png.Shaded(DemoScene.SkyTop), 30), $"side at ({x}, 3) is {top}");
                Assert.True(Png.Near(bottom, Png.Shaded(DemoScene.SkyBottom), 30), $"side at ({x}, {height - 4}) is {bottom}");
            }
        }
        Assert.True(s > 0 && oy >= 0);
    }

    /// <summary>Clicks until the bubbles pop (a window that has only just appeared may miss a click; a press while popping does nothing).</summary>
    static bool ClickUntilPopped(RunningGame game, float x, float y)
    {
        for (int i = 0; i < 10; i++)
        {
            game.Click(x, y);
            if (game.WaitForLog("Demo: 5 bubbles popped", TimeSpan.FromSeconds(3))) return true;
        }
        return false;
    }

    [Fact]
    public void A_real_click_on_the_button_pops_the_bubbles_and_a_stop_signal_ends_the_game_cleanly()
    {
        // A window of another shape, so the click goes through the letterbox mapping.
        using var game = window.StartGame(new[] { "--scene", "Demo", "--width", "720", "--height", "900" }, "demo-clicked");
        Assert.True(game.WaitForLog("Scene \"Demo\" loaded", TimeSpan.FromSeconds(60)), game.Log);
        bool popped = ClickUntilPopped(game, DemoScene.ButtonCentre.X, DemoScene.ButtonCentre.Y);
        var run = game.Stop(TimeSpan.FromSeconds(30));
        output.WriteLine($"screenshot: {run.PngPath}");
        output.WriteLine(run.Log);
        Assert.True(popped, "the click did not reach the button\n" + run.Log);
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(run.PngPath));
        Assert.Contains("Demo: 5 bubbles popped", File.ReadAllText(Path.Combine(run.DataDir, "hazelpop.log")));
    }

    [Fact]
    public void On_a_high_DPI_screen_the_game_draws_every_real_pixel_and_still_takes_clicks()
    {
        using var dpi = window.HighDpi(192);
        var (code, png, log) = Run("demo-hidpi", "--scene", "Demo", "--frames", "30", "--width", "280", "--height", "450");
        Assert.True(code == 0, log);
        Assert.Contains("280 x 450 window, 560 x 900 pixels", log);
        var img = Png.Load(png);
        Assert.Equal((560, 900), (img.Width, img.Height));
        for (int i = 0; i < DemoScene.BubbleColours.Length; i++)
        {
            var p = DemoScene.BubblePosition(i);
            var c = img.AtReference(240 + p.X * 80, 400 + (p.Y + 0.08f) * 80);
            Assert.True(Png.Near(c, DemoScene.BubbleColours[i], 60), $"bubble {i} at its centre is {c}");
        }
        // The title's letters have hard edges: few in-between greys around white at full resolution.
        int white = img.CountInReference(40, 525, 440, 590, c => c.R > 235 && c.G > 235 && c.B > 235);
        Assert.True(white > 2000, $"only {white} white pixels in the title at double resolution");

        using var game = window.StartGame(new[] { "--scene", "Demo", "--width", "280", "--height", "450" }, "demo-hidpi-clicked");
        Assert.True(game.WaitForLog("Scene \"Demo\" loaded", TimeSpan.FromSeconds(60)), game.Log);
        bool popped = ClickUntilPopped(game, DemoScene.ButtonCentre.X - 60, DemoScene.ButtonCentre.Y + 20);
        var run = game.Stop(TimeSpan.FromSeconds(30));
        output.WriteLine(run.Log);
        Assert.True(popped, "the click at high DPI did not reach the button\n" + run.Log);
    }

    [Fact]
    public void Closing_the_window_quits_cleanly()
    {
        using var game = window.StartGame(new[] { "--scene", "Demo" }, "demo-closed");
        Assert.True(game.WaitForLog("Scene \"Demo\" loaded", TimeSpan.FromSeconds(60)), game.Log);
        Thread.Sleep(500);
        game.CloseWindow();
        var run = game.WaitForExit(TimeSpan.FromSeconds(30));
        output.WriteLine(run.Log);
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(run.PngPath), "the screenshot asked for is written on the way out");
    }

    [Fact]
    public void Same_seed_and_frames_give_the_same_picture()
    {
        var a = Run("repeat-a", "--scene", "Demo", "--frames", "12", "--seed", "3");
        var b = Run("repeat-b", "--scene", "Demo", "--frames", "12", "--seed", "3");
        Assert.Equal(0, a.ExitCode);
        Assert.Equal(0, b.ExitCode);
        var pa = Png.Load(a.PngPath);
        var pb = Png.Load(b.PngPath);
        int differ = 0;
        for (int y = 0; y < pa.Height; y += 2)
            for (int x = 0; x < pa.Width; x += 2)
                if (pa.At(x, y) != pb.At(x, y)) differ++;
        Assert.Equal(0, differ);
    }

    [Fact]
    public void The_game_writes_its_log_into_the_data_folder()
    {
        var run = Run("log", "--scene", "Demo", "--frames", "3");
        Assert.Equal(0, run.ExitCode);
        var file = Path.Combine(run.DataDir, "hazelpop.log");
        Assert.True(File.Exists(file), run.Log);
        Assert.Contains("Scene \"Demo\" loaded", File.ReadAllText(file));
    }
}
