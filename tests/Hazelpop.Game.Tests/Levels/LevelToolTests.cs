using Hazelpop.LevelTool;

namespace Hazelpop.Game.Tests.Levels;

public class LevelToolTests
{
    [Fact]
    public void The_level_tool_rebuilds_the_shipped_files_byte_for_byte()
    {
        var repo = Repo.Root();
        var cal = Calibration.Load(Repo.CalibrationPath(repo));
        var files = Tables.Build(Repo.Levels(repo, cal), cal);
        var dir = Repo.MapDataDir(repo);
        Assert.Equal(files.Keys.OrderBy(k => k, StringComparer.Ordinal),
            Directory.GetFiles(dir, "*.txt").Select(f => Path.GetFileName(f)).OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (name, text) in files)
            Assert.True(text == File.ReadAllText(Path.Combine(dir, name)), $"{name} differs from what the tool makes");
    }

    [Theory]
    [InlineData("point 1 3 5 1\npoint 300 6 13 5\nintro sparkly 12\n", "unknown special kind")]
    [InlineData("point 1 3 5 1\n", "at least two points")]
    [InlineData("point 1 3 5 1\npoint 300 6 x 5\n", "curve line 2")]
    public void A_broken_curve_is_refused_with_its_line(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => Curve.Parse(text));
        Assert.Contains(message, e.Message);
    }
}
