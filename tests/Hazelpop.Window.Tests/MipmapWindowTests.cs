using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>
/// On the software GL the game makes its pictures' mipmaps itself instead of asking the GL. Played
/// the same way with the GL making them (HAZELPOP_GL_MIPMAPS=1), every pixel must come out the same,
/// in scenes where many pictures are drawn smaller than painted.
/// </summary>
public sealed class MipmapWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    [Theory]
    [InlineData("map-small", "--scene LevelSelect --frames 120 --width 300 --height 500")] // badges, trees and leaves at well under half their size
    [InlineData("level", "--level 60 --frames 200")]                                          // the bubble atlas at its usual size
    [InlineData("home", "--scene HomeScene --frames 120")]
    public void Mipmaps_made_here_give_the_pictures_the_gl_gives(string name, string flags)
    {
        var args = flags.Split(' ').Concat(new[] { "--seed", "3" }).ToArray();
        using var ours = window.StartGame(args, $"mip-cpu-{name}");
        using var gl = window.StartGame(args, $"mip-gl-{name}", new Dictionary<string, string> { ["HAZELPOP_GL_MIPMAPS"] = "1" });
        var a = ours.WaitForExit(TimeSpan.FromMinutes(2));
        var b = gl.WaitForExit(TimeSpan.FromMinutes(2));
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"{a.Log}\n{b.Log}");
        Assert.Contains("Mipmaps are made on the CPU", a.Log);
        Assert.DoesNotContain("Mipmaps are made on the CPU", b.Log);

        var p = Png.Load(a.PngPath);
        var q = Png.Load(b.PngPath);
        Assert.Equal((q.Width, q.Height), (p.Width, p.Height));
        int differing = 0, worst = 0;
        var colours = new HashSet<int>();
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var c = p.At(x, y);
                var d = q.At(x, y);
                int diff = Math.Max(Math.Abs(c.R - d.R), Math.Max(Math.Abs(c.G - d.G), Math.Abs(c.B - d.B)));
                if (diff > 0) differing++;
                worst = Math.Max(worst, diff);
                if ((x | y) % 8 == 0) colours.Add(c.R << 16 | c.G << 8 | c.B);
            }
        output.WriteLine($"{a.PngPath}: {differing} pixels differ, at most by {worst}");
        Assert.True(differing == 0, $"{differing} pixels differ (at most by {worst})");
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: not a picture of the scene");
    }
}
