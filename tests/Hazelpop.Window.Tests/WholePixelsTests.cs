using Hazelpop.Desktop;
using Raylib_cs;

namespace Hazelpop.Window.Tests;

/// <summary>Decorations drawn on whole pixels: their picture changes only when an edge has moved a whole pixel.</summary>
public sealed class WholePixelsTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)] // a larger window: the edges are on the window's pixels, not the game's units
    [InlineData(2f)]
    public void A_slowly_drifting_picture_steps_a_whole_pixel_at_a_time(float scale)
    {
        // a cloud 150 units wide drifting 9 units a second, tick by tick
        Rectangle? last = null;
        int changes = 0;
        for (int tick = 0; tick <= 60; tick++)
        {
            var r = SceneRecorder.OnWholePixels(new Rectangle(10.3f + tick * 9 / 60f, 20.7f, 150.2f, 64.4f), scale, scale);
            foreach (var edge in new[] { r.X, r.Y, r.X + r.Width, r.Y + r.Height })
                Assert.Equal(MathF.Round(edge * scale), edge * scale, 3);
            if (last is { } l)
            {
                if (l.X != r.X) changes++;
                Assert.InRange(MathF.Abs(r.X - l.X) * scale, 0, 1.001f); // never a jump
                Assert.InRange(MathF.Abs(r.Width - 150.2f) * scale, 0, 1.001f);
            }
            last = r;
        }
        // 9 units a second is 9 × scale pixels: as many pictures, not one a tick
        Assert.InRange(changes, (int)(9 * scale) - 1, (int)(9 * scale) + 1);
    }
}
