using System.Buffers.Binary;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>Odd machines and damaged files: the real executable starts, says what is wrong once, and carries on or stops cleanly.</summary>
public sealed class RobustnessWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>, IDisposable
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
        Assert.True(game.WaitForLog("brought back within the screen", TimeSpan.FromSeconds(30)), game.Log);
        game.PictureWhen(img => img.Width <= 1280 && img.Height <= 1024, TimeSpan.FromSeconds(30));
        var run = game.Stop(TimeSpan.FromMinutes(1));
        output.WriteLine(run.Log);
        Assert.Equal(0, run.ExitCode);
        // Back within the tests' 1280 × 1024 screen, wider than the game: it keeps its shape, the sides
        // showing its sky blurred and darkened.
        var img = Png.Load(run.PngPath);
        Assert.InRange(img.Width, 700, 1280);
        Assert.InRange(img.Height, 800, 1024);
        var (_, ox, _) = img.GameArea;
        Assert.True(ox > 40, $"game area starts at {ox}");
        foreach (int x in new[] { 10, img.Width - 10 })
        {
            var side = img.At(x, img.Height / 2);
            Assert.True(Png.Between(side, Png.Shaded(Hazelpop.DevScenes.DemoScene.SkyTop), Png.Shaded(Hazelpop.DevScenes.DemoScene.SkyBottom), 12), $"side at x {x} is {side}");
        }
        var mid = img.At(img.Width / 2, img.Height / 2);
        Assert.NotEqual((0, 0, 0), ((int)mid.R, (int)mid.G, (int)mid.B));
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
