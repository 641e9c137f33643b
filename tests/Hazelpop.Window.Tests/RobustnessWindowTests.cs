using System.Buffers.Binary;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>Odd machines and damaged files: the real executable starts, says what is wrong once, and carries on or stops cleanly.</summary>
[Collection("window")]
public sealed class RobustnessWindowTests(GameWindow window, ITestOutputHelper output) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("hazelpop-robust-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>An assets folder of the game's own files with its font damaged: the character map's offset far past the end.</summary>
    string AssetsWithDamagedFont()
    {
        var real = Hazelpop.Platform.DataPaths.DefaultAssetsDirectory();
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "fonts"));
        foreach (var d in Directory.GetDirectories(real))
            if (Path.GetFileName(d) != "fonts") Directory.CreateSymbolicLink(Path.Combine(assets, Path.GetFileName(d)), d);
        var font = File.ReadAllBytes(Path.Combine(real, "fonts", "Quicksand-Bold.ttf"));
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == "cmap")
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * i + 8), 0x7ffffff0);
        File.WriteAllBytes(Path.Combine(assets, "fonts", "Quicksand-Bold.ttf"), font);
        return assets;
    }

    [Fact]
    public void A_damaged_font_falls_back_to_raylibs_own_with_one_log_line()
    {
        using var game = window.StartGame(new[] { "--scene", "Demo", "--frames", "30" }, "damaged-font",
            new Dictionary<string, string> { ["HAZELPOP_ASSETS_DIR"] = AssetsWithDamagedFont() });
        var run = game.WaitForExit(TimeSpan.FromMinutes(1));
        output.WriteLine(run.Log);
        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.Log.Split('\n'), l => l.Contains("is not used (the cmap table lies outside the file)"));
        Assert.Contains("text in raylib default font", run.Log);
        Assert.True(File.Exists(run.PngPath));
    }

    [Fact]
    public void A_window_resized_past_what_GL_can_draw_is_held_within_it_and_keeps_its_letterbox()
    {
        using var game = window.StartGame(new[] { "--scene", "Demo" }, "resized-huge");
        Assert.True(game.WaitForLog("Scene \"Demo\" loaded", TimeSpan.FromSeconds(60)), game.Log);
        game.Resize(32767, 32767);
        Assert.True(game.WaitForLog("kept within that", TimeSpan.FromSeconds(30)), game.Log);
        // Back to a wide window: the game keeps its shape between dark bars.
        game.Resize(960, 800);
        // Software GL draws a 16384-pixel frame in seconds: give the game time to see the new size.
        Thread.Sleep(12000);
        var run = game.Stop(TimeSpan.FromMinutes(1));
        output.WriteLine(run.Log);
        Assert.Equal(0, run.ExitCode);
        var img = Png.Load(run.PngPath);
        Assert.Equal((960, 800), (img.Width, img.Height));
        Assert.Equal((byte)0, img.At(20, 400).R);
        Assert.Equal((byte)0, img.At(940, 400).G);
        Assert.NotEqual((0, 0, 0), ((int)img.At(480, 400).R, (int)img.At(480, 400).G, (int)img.At(480, 400).B));
    }

    [Fact]
    public void A_screenshot_path_that_cannot_be_written_stops_the_game_at_start()
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        var run = window.RunGame(new[] { "--scene", "Demo", "--frames", "100000", "--screenshot", Path.Combine(file, "shot.png") }, TimeSpan.FromMinutes(1));
        output.WriteLine(run.Log);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("the screenshot cannot be written to", run.Log);
        Assert.DoesNotContain("Scene \"Demo\" loaded", run.Log); // said before any frame
    }

    [Fact]
    public void A_screenshot_on_a_full_disk_is_an_error_not_a_success()
    {
        // /dev/full takes the file open and fails every write, as a full disk does.
        var shot = Path.Combine(_dir, "full.png");
        // Made once the game is on its way (the helper clears an old screenshot at the path before it starts).
        using var game = window.StartGame(new[] { "--scene", "Demo", "--frames", "90", "--screenshot", shot });
        File.CreateSymbolicLink(shot, "/dev/full");
        var run = game.WaitForExit(TimeSpan.FromMinutes(1));
        output.WriteLine(run.Log);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Screenshot could not be written", run.Log);
        Assert.DoesNotContain("Screenshot written", run.Log);
    }
}
