using Hazelpop.DevScenes;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>The renderer's rules, read back from a screenshot of the check sheet scene.</summary>
public sealed class GalleryWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    const uint Bg = DemoScene.GalleryBackground;

    [Theory]
    [InlineData(480, 800)]
    [InlineData(700, 880)]
    public void The_check_sheet_draws_as_specified(int width, int height)
    {
        var run = window.RunGame(new[] { "--scene", DemoScene.GalleryName, "--frames", "3", "--width", $"{width}", "--height", $"{height}" },
            TimeSpan.FromMinutes(2), $"gallery-{width}x{height}");
        output.WriteLine($"screenshot: {run.PngPath}");
        output.WriteLine(run.Log);
        Assert.Equal(0, run.ExitCode);
        var img = Png.Load(run.PngPath);

        var failures = new List<string>();
        void Expect(string what, float x, float y, uint rgb, int tolerance = 24)
        {
            var c = img.AtReference(x, y);
            if (!Png.Near(c, rgb, tolerance)) failures.Add($"{what} at ({x}, {y}): {c}, expected #{rgb:X6}");
        }

        // Sprites: flips and a quarter turn of a left-red, right-blue picture.
        Expect("plain, left", 60, 320, 0xFF0000);
        Expect("plain, right", 100, 320, 0x0000FF);
        Expect("flipped, left", 220, 320, 0x0000FF);
        Expect("flipped, right", 260, 320, 0xFF0000);
        Expect("turned, bottom", 400, 300, 0xFF0000);
        Expect("turned, top", 400, 340, 0x0000FF);
        // Sorting order beats creation; nearer z beats farther; then the later one is on top.
        Expect("higher order", 80, 160, 0xFF0000);
        Expect("nearer z", 240, 160, 0x00FFFF);
        Expect("created later", 400, 160, 0xFF8000);
        // Half-transparent white over the background.
        Expect("alpha", 240, 48, 0x90949A, 12);

        // Fills: radial from twelve o'clock clockwise, vertical from the bottom, horizontal from the left.
        Expect("radial, upper right", 120, 730, 0xFFCC00);
        Expect("radial, upper left", 60, 730, Bg);
        Expect("radial, lower right", 120, 670, Bg);
        Expect("vertical, lower half", 240, 670, 0x00CC66);
        Expect("vertical, upper half", 240, 730, Bg);
        Expect("horizontal, filled", 330, 700, 0xFF0000);
        Expect("horizontal, beyond the fill", 400, 700, Bg);

        // Nine-slice: the 8-pixel frame keeps its width on a 160 × 70 panel.
        Expect("slice centre", 100, 560, 0x3366FF);
        Expect("slice top edge", 100, 592, 0xFFFFFF);
        Expect("slice left edge", 24, 560, 0xFFFFFF);
        Expect("slice inside the frame", 36, 560, 0x3366FF);

        // Inactive objects and disabled components draw nothing.
        Expect("disabled image", 390, 560, Bg);
        int magenta = img.CountInReference(0, 0, 480, 800, c => c.R > 200 && c.G < 60 && c.B > 200);
        if (magenta > 0) failures.Add($"{magenta} pixels of the inactive object were drawn");

        // Text: white letters in the wrapped box, and the password field shows dots, not its text or placeholder.
        int letters = img.CountInReference(20, 410, 180, 490, c => c.R > 200 && c.G > 200 && c.B > 200);
        if (letters < 300) failures.Add($"only {letters} letter pixels in the wrapped text");
        int dots = img.CountInReference(150, 375, 330, 405, c => c.R > 200 && c.G > 200 && c.B > 200);
        if (dots is < 20 or > 600) failures.Add($"{dots} light pixels in the password field");

        Assert.True(failures.Count == 0, string.Join("\n", failures) + $"\nscreenshot: {run.PngPath}");
    }
}
