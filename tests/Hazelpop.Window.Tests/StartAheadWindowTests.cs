using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>
/// The first scene's pictures are read and its text faces rasterised on other threads while the
/// window opens. The first frames must be the very pictures of a start that makes everything when
/// first drawn (HAZELPOP_START_AHEAD=0).
/// </summary>
public sealed class StartAheadWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    [Theory]
    [InlineData("start", "--frames 1")]                                   // the start screen's first frame: its form, texts at four sizes
    [InlineData("level", "--level 1 --frames 40")]                       // the level as it fades in
    [InlineData("home-wide", "--scene HomeScene --frames 2 --width 900 --height 700")] // a window the reference screen does not fill
    public void The_first_frames_are_the_pictures_of_a_start_made_on_the_spot(string name, string flags)
    {
        var args = flags.Split(' ').Concat(new[] { "--seed", "2" }).ToArray();
        using var ahead = window.StartGame(args, $"ahead-{name}");
        using var plain = window.StartGame(args, $"plain-{name}", new Dictionary<string, string> { ["HAZELPOP_START_AHEAD"] = "0" });
        var a = ahead.WaitForExit(TimeSpan.FromMinutes(2));
        var b = plain.WaitForExit(TimeSpan.FromMinutes(2));
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"{a.Log}\n{b.Log}");

        var p = Png.Load(a.PngPath);
        var q = Png.Load(b.PngPath);
        Assert.Equal((q.Width, q.Height), (p.Width, p.Height));
        int differing = 0;
        var colours = new HashSet<int>();
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var c = p.At(x, y);
                if (c != q.At(x, y)) differing++;
                if ((x | y) % 8 == 0) colours.Add(c.R << 16 | c.G << 8 | c.B);
            }
        output.WriteLine($"{a.PngPath}: {differing} pixels differ, {colours.Count} colours");
        Assert.Equal(0, differing);
        Assert.True(colours.Count > 100, $"only {colours.Count} colours: not a picture of the scene");
    }
}
