using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>
/// The window redraws only what changed from one frame to the next. Played tick for tick the same
/// way with whole redraws on every frame (--full-redraw), the pictures must come out the same.
/// The cases are spread over three classes, so that they run beside each other.
/// </summary>
public abstract class PartialRedrawCheck(GameWindow window, ITestOutputHelper output)
{
    GameWindow.GameRun Finish(RunningGame game)
    {
        var run = game.WaitForExit(TimeSpan.FromMinutes(2));
        output.WriteLine($"screenshot: {run.PngPath}");
        output.WriteLine(run.Log);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Log}");
        Assert.DoesNotContain("Exception", run.Log);
        return run;
    }

    protected void Compare(string name, string flags)
    {
        var args = flags.Split(' ').Concat(new[] { "--seed", "5" }).ToArray();
        int frames = int.Parse(args[Array.IndexOf(args, "--frames") + 1]);
        // both at once, each on a display of its own
        using var partialGame = window.StartGame(args, $"partial-{name}");
        using var wholeGame = window.StartGame(args.Append("--full-redraw").ToList(), $"whole-{name}");
        var partial = Finish(partialGame);
        var whole = Finish(wholeGame);

        // The partial run really drew in part, and the other one really redrew everything.
        var m = Regex.Match(partial.Log, @"Frames: (\d+) \((\d+) redrawn whole, (\d+) in part, (\d+) unchanged, (\d+) held back\)");
        Assert.True(m.Success, partial.Log);
        Assert.True(int.Parse(m.Groups[3].Value) + int.Parse(m.Groups[4].Value) + int.Parse(m.Groups[5].Value) > frames / 2, m.Value);
        Assert.Contains($"Frames: {frames} ({frames} redrawn whole, 0 in part, 0 unchanged, 0 held back)", whole.Log);

        var a = Png.Load(partial.PngPath);
        var b = Png.Load(whole.PngPath);
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        if (flags.Contains("--window-at")) Assert.NotEqual((480, 800), (a.Width, a.Height));

        int differing = 0, worst = 0;
        var colours = new HashSet<int>();
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                worst = Math.Max(worst, d);
                if (d > 2) differing++;
                if ((x | y) % 8 == 0) colours.Add(p.R << 16 | p.G << 8 | p.B);
            }
        output.WriteLine($"{differing} pixels differ by more than 2, at most by {worst}");
        Assert.True(differing <= a.Width * a.Height / 5000, $"{differing} pixels differ (at most by {worst})");
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: not a picture of the scene");
    }
}

[RunsLong]
public sealed class PartialRedrawWindowTests(GameWindow window, ITestOutputHelper output) : PartialRedrawCheck(window, output), IClassFixture<GameWindow>
{
    [Theory]
    [InlineData("level-at-rest", "--level 60 --frames 300")]                                  // after the ready-go, nothing fired
    [InlineData("level-shots", "--level 60 --demo-shots 8 --frames 520")]                     // shots in flight, bursts and falls
    [InlineData("level-taller", "--level 60 --frames 200 --width 480 --height 960")]
    [InlineData("home", "--scene HomeScene --frames 150 --width 720 --height 900")]
    [InlineData("map", "--scene LevelSelect --frames 150")]
    public void Drawing_only_what_changed_gives_the_picture_of_whole_redraws(string name, string flags) => Compare(name, flags);
}

/// <summary>The window changed in mid-play: a new size, or full screen.</summary>
public sealed class PartialRedrawResizedWindowTests(GameWindow window, ITestOutputHelper output) : PartialRedrawCheck(window, output), IClassFixture<GameWindow>
{
    [Theory]
    [InlineData("level-resized", "--level 60 --demo-shots 8 --frames 480 --window-at 300:720x900")]
    [InlineData("level-full-screen", "--level 60 --demo-shots 8 --frames 480 --window-at 300:fullscreen")]
    [InlineData("endless-larger", "--endless --autoplay --frames 900 --width 720 --height 1200")] // a reference pixel over more than one real one: the band's edge between pixels
    public void Drawing_only_what_changed_gives_the_picture_of_whole_redraws(string name, string flags) => Compare(name, flags);
}

/// <summary>The auto-player's long game, and the demo scene beside it.</summary>
[RunsLong]
public sealed class PartialRedrawAutoplayWindowTests(GameWindow window, ITestOutputHelper output) : PartialRedrawCheck(window, output), IClassFixture<GameWindow>
{
    [Theory]
    [InlineData("level-autoplay", "--level 1 --autoplay --frames 900")]                         // the auto-player aims and fires
    [InlineData("demo-scene", "--scene Demo --frames 90 --width 600 --height 640")]
    [InlineData("endless-sinking", "--endless --frames 900")]                                   // the field sinking pixel by pixel
    [InlineData("endless-autoplay", "--endless --autoplay --frames 1500")]                      // sinking under the solid band while the score on it changes
    public void Drawing_only_what_changed_gives_the_picture_of_whole_redraws(string name, string flags) => Compare(name, flags);
}
