using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>
/// A nine-sliced button a little taller than its corners has a short straight band at mid-height. Drawn
/// squeezed from all of its texels it read a smaller mipmap, whose blur stood out beside the frame as a
/// grey nub; the band must look like the frame just above it.
/// </summary>
public sealed class SlicedWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    [Fact]
    public void A_buttons_short_middle_band_draws_its_side_as_the_corners_do()
    {
        var run = window.RunGame(new[] { "--scene", "HomeScene", "--frames", "400", "--seed", "3" }, TimeSpan.FromMinutes(2), "sliced-home");
        Assert.Equal(0, run.ExitCode);
        output.WriteLine(run.PngPath);
        var img = Png.Load(run.PngPath);
        // ACCOUNT on home: 47 px tall at 480 × 800, its corners 24 px each; its frame's left side at mid-height.
        const int above = 289;
        int edge = Enumerable.Range(140, 100).First(x => img.At(x, above).R < 170);
        int worst = 0;
        for (int y = above + 1; y <= above + 10; y++)
            for (int x = edge - 4; x <= edge + 1; x++)
            {
                var a = img.At(x, above);
                var b = img.At(x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
            }
        Assert.True(worst <= 8, $"the button's side differs by {worst} levels at mid-height (frame at x {edge})");
    }
}
