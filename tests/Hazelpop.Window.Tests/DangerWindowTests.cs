using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>The endless danger as drawn: the red line at the danger height and the large countdown in the field.</summary>
public sealed class DangerWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    static bool Red((byte R, byte G, byte B) p) => p.R > 170 && p.G < 130 && p.B < 130 && p.R - p.G > 90;
    // The countdown's own red (FF3B30), which no bubble's shading comes near.
    static bool NumberRed((byte R, byte G, byte B) p) => p.R > 235 && Math.Abs(p.G - 59) < 22 && Math.Abs(p.B - 48) < 22;

    [Fact]
    public void The_endless_stage_panel_stands_as_far_from_the_right_edge_as_the_score_from_the_left()
    {
        var (code, png, log) = window.RunGame(["--endless", "--seed", "1", "--frames", "60"], TimeSpan.FromMinutes(2), "endless-hud");
        output.WriteLine(png);
        Assert.True(code == 0, log);
        var shot = Png.Load(png);
        static bool Orange((byte R, byte G, byte B) c) => c.R > 200 && c.B < 170 && c.G - c.B > 40;
        static bool Cream((byte R, byte G, byte B) c) => c.R > 240 && c.G > 215 && c.B > 160;
        // inside the score's frame 55 px in from the left; the stage's orange as far in from the right, and
        // nothing of it past its frame
        Assert.True(Cream(shot.AtReference(55, 760)), $"score panel {shot.AtReference(55, 760)}");
        Assert.True(Orange(shot.AtReference(480 - 55, 760)), $"stage panel {shot.AtReference(425, 760)}");
        Assert.False(Orange(shot.AtReference(480 - 18, 760)), $"beyond the stage panel {shot.AtReference(462, 760)}");
    }

    [Theory]
    [InlineData(480, 800)]
    [InlineData(960, 1600)]
    public void The_countdown_shows_a_red_line_across_the_field_and_a_large_number_in_its_middle(int width, int height)
    {
        // Stage 60 sinks at the fastest: the field is under the line about 8 s in, and frame 640 is in the countdown.
        var (code, png, log) = window.RunGame(["--endless", "--endless-stage", "60", "--seed", "1", "--frames", "640",
            "--width", width.ToString(), "--height", height.ToString()], TimeSpan.FromMinutes(2), $"danger-{width}x{height}");
        output.WriteLine(png);
        Assert.True(code == 0, log);
        var shot = Png.Load(png);
        float s = shot.Height / 800f;
        float left = shot.Width / 2f - 2.24f * 80 * s, right = shot.Width / 2f + 2.2f * 80 * s;

        // The line: world y -1 is 80 reference pixels under the middle.
        int lineY = (int)(shot.Height / 2f + 80 * s), across = 0, red = 0;
        for (int x = (int)left + 4; x < (int)right - 4; x++)
        {
            across++;
            bool any = false;
            for (int dy = -2; dy <= 2 && !any; dy++) any = Red(shot.At(x, lineY + (int)(dy * s)));
            if (any) red++;
        }
        Assert.True(red > across * 0.8, $"{red} of {across} pixels of the danger line are red");

        // The number: a red glyph about 100 reference pixels tall above the middle of the field.
        int glyph = 0;
        for (int y = (int)(shot.Height / 2f - 120 * s); y < (int)(shot.Height / 2f); y++)
            for (int x = (int)(shot.Width / 2f - 60 * s); x < (int)(shot.Width / 2f + 60 * s); x++)
                if (NumberRed(shot.At(x, y))) glyph++;
        Assert.True(glyph > 1500 * s * s, $"{glyph} red pixels where the countdown stands");
    }
}
