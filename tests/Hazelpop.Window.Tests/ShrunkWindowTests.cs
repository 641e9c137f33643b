namespace Hazelpop.Window.Tests;

/// <summary>A window asked for larger than the screen is shrunk to fit before its first frame; one made too small to read is kept at the smallest readable size.</summary>
public sealed class ShrunkWindowTests(GameWindow window) : IClassFixture<GameWindow>
{
    [Theory]
    [InlineData(false)]   // asked for at start
    [InlineData(true)]    // pulled small while playing
    public void A_window_made_too_small_to_read_is_kept_at_three_quarters_of_the_game_s_size(bool whilePlaying)
    {
        var dir = Directory.CreateTempSubdirectory("hazelpop-small-").FullName;
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"version":1,"ints":{"HintSeen-Goal-1":1,"HintSeen-Aim":1,"HintSeen-Swap":1},"strings":{}}""");
        var args = new List<string> { "--level", "1", "--seed", "3", "--data-dir", dir };
        if (!whilePlaying) args.AddRange(new[] { "--width", "120", "--height", "200" });
        try
        {
            using var game = window.StartGame(args, whilePlaying ? "small-resized" : "small-start");
            Assert.True(game.WaitForLog("Play begins", TimeSpan.FromSeconds(60)), game.Log);
            if (whilePlaying)
            {
                game.Resize(120, 200);
                Assert.True(game.WaitForLog("it is kept at that size", TimeSpan.FromSeconds(10)), game.Log);
            }
            var img = game.PictureWhen(p => p.Width >= 360 && p.Height >= 600, TimeSpan.FromSeconds(10));
            Assert.True(img.Width >= 360 && img.Height >= 600, $"the window stayed {img.Width} x {img.Height}");
            Assert.True(img.Width <= 480 && img.Height <= 800, $"the window grew to {img.Width} x {img.Height}");
            // the game still fills it: the pause button's orange at its place in the corner
            var pause = img.AtReference(430, 30);
            Assert.True(pause is { R: > 200, B: < 170 } && pause.G - pause.B > 40, $"pause button {pause} in a {img.Width} x {img.Height} window");
            Assert.Equal(0, game.Stop(TimeSpan.FromSeconds(30)).ExitCode);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("HomeScene")]
    [InlineData("LevelEditor")]
    public void The_first_frames_of_a_window_shrunk_to_fit_the_screen_are_drawn_whole(string scene)
    {
        // The tests' screens are 1280 x 1024: 960 x 1600 cannot fit, so the window starts smaller than asked.
        var (exit, png, log) = window.RunGame("--scene", scene, "--width", "960", "--height", "1600", "--frames", "45");
        Assert.Equal(0, exit);
        var img = Png.Load(png);
        Assert.True(img.Height < 1600, $"the window was not shrunk: {img.Width} x {img.Height}\n{log}");
        int black = 0, all = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var (r, g, b) = img.At(x, y);
                all++;
                if (r < 8 && g < 8 && b < 8) black++;
            }
        Assert.True(black < all / 50, $"{black} of {all} sampled pixels are black: the frame went to a buffer of the old size");
    }
}
