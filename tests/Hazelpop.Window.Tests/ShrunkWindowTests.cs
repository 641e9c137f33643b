namespace Hazelpop.Window.Tests;

/// <summary>A window asked for larger than the screen is shrunk to fit before its first frame.</summary>
public sealed class ShrunkWindowTests(GameWindow window) : IClassFixture<GameWindow>
{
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
