using Hazelpop.DevScenes;
using Hazelpop.Game.Art;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>The art sheet in the real window: every bubble colour shows as itself, at the reference size and larger.</summary>
public sealed class ArtSheetWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    static float Dist((byte R, byte G, byte B) c, uint rgb) =>
        MathF.Sqrt(MathF.Pow(c.R - (int)((rgb >> 16) & 255), 2) + MathF.Pow(c.G - (int)((rgb >> 8) & 255), 2) + MathF.Pow(c.B - (int)(rgb & 255), 2));

    [Theory]
    [InlineData(480, 800)]
    [InlineData(540, 900)] // as large as the test display allows
    public void Art_sheet_shows_each_colour_as_itself(int width, int height)
    {
        var run = window.RunGame(new[] { "--scene", "ArtSheet", "--frames", "60", "--seed", "5", "--width", width.ToString(), "--height", height.ToString() },
            TimeSpan.FromMinutes(2), $"artsheet-{width}x{height}");
        output.WriteLine($"screenshot: {run.PngPath}");
        output.WriteLine(run.Log);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Log}");
        var img = Png.Load(run.PngPath);
        Assert.Equal((width, height), (img.Width, img.Height));

        // the backdrop, right of the ring row
        var back = img.AtReference(440, 800 - 140);
        Assert.True(Png.Near(back, 0xEFE2C8, 12), $"backdrop {back}");

        for (int i = 0; i < 10; i++)
        {
            foreach (var (cell, r) in new[] { (ArtSheetScene.Cell1(0, i), 17f), (i < 7 ? ArtSheetScene.Cell2(0, i) : ArtSheetScene.Cell2(1, i - 7), 34f) })
            {
                // a point on the lit body, below and right of the highlight
                var c = img.AtReference(cell.X + 0.15f * r, 800 - (cell.Y + 0.15f * r));
                float own = Dist(c, GameArt.BubbleColorHex[i]);
                for (int j = 0; j < 10; j++)
                    if (j != i) Assert.True(own < Dist(c, GameArt.BubbleColorHex[j]), $"bubble {i} at {cell} shows {c}, nearer colour {j} than its own");
                Assert.True(own < 90, $"bubble {i} at {cell} shows {c}, far from its colour");
            }
        }
        // the launcher's wood and the star's gold
        var wood = img.AtReference(58, 800 - 600);
        Assert.True(wood.R > wood.B + 30 && wood.R > 80, $"launcher {wood}");
        var star = img.AtReference(288, 800 - 666); // on its left arm
        Assert.True(star.R > 220 && star.G > 150 && star.B < 120, $"star {star}");
    }
}
