/*
 * Runs the real executable with arguments or environment values it must refuse, and with the
 * version query, then checks the exit code and the words in its log. Runs go through the shared
 * GameWindow fixture: RunGame waits for the game to end, while StartGame takes extra environment
 * variables and leaves the waiting to WaitForExit. Refused input ends with code 2, a display that
 * cannot be opened with 1, and an accepted run with 0.
 */
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>Bad command lines stop the real executable with a usage message and exit code 2.</summary>
public sealed class CommandLineTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "none")]
    [InlineData("--frames", "0")]
    [InlineData("--level", "301")]
    [InlineData("--width", "600")]
    [InlineData("--seed")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--level", "3", "--scene", "Demo")]
    [InlineData("--endless-stage", "4")]
    public void Bad_flags_print_usage_and_exit_2(params string[] args)
    {
        var run = window.RunGame(args, TimeSpan.FromMinutes(1), "unused");
        output.WriteLine(run.Log);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Usage: Hazelpop", run.Log);
        // Refusal has to come before anything is drawn, so no picture may exist at the path given
        // for this run.
        Assert.False(File.Exists(run.PngPath));
    }

    [Fact]
    public void Version_prints_the_VERSION_file_and_a_run_logs_it_first()
    {
        // Climbs from the test's output folder to the nearest parent holding VERSION; past the
        // root, dir is null and the assertion below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VERSION"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string version = File.ReadAllText(Path.Combine(dir!.FullName, "VERSION")).Trim();

        var run = window.RunGame(new[] { "--version" }, TimeSpan.FromMinutes(1), "unused");
        output.WriteLine(run.Log);
        Assert.Equal(0, run.ExitCode);
        // Equal on the whole trimmed log means that --version prints this line and nothing else.
        Assert.Equal($"Hazelpop {version}", run.Log.Trim());
        Assert.False(File.Exists(run.PngPath));

        var game = window.RunGame(new[] { "--frames", "2" }, TimeSpan.FromMinutes(1));
        Assert.Equal(0, game.ExitCode);
        var first = File.ReadLines(Path.Combine(game.DataDir, "hazelpop.log")).First();
        // Contains rather than Equal, because the line has text before the name and the data
        // folder's path after it.
        Assert.Contains($" Hazelpop {version} starting: data in ", first);
    }

    [Fact]
    public void An_unknown_scene_names_the_scenes_there_are()
    {
        var run = window.RunGame(new[] { "--scene", "NoSuchScene", "--frames", "1" }, TimeSpan.FromMinutes(1), "unused");
        output.WriteLine(run.Log);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("There is no scene \"NoSuchScene\"", run.Log);
        Assert.Contains("Demo", run.Log);
    }

    [Theory]
    [InlineData("http://accounts.example.test/api/", "must use https://")]
    [InlineData("https://accounts.example.test/api", "must end with \"/\"")]
    public void A_refused_account_server_url_stops_the_game_at_start(string url, string why)
    {
        using var game = window.StartGame(new[] { "--scene", "Demo", "--frames", "1" }, "unused",
            new Dictionary<string, string> { ["HAZELPOP_ACCOUNT_SERVER_URL"] = url });
        var run = game.WaitForExit(TimeSpan.FromMinutes(1));
        output.WriteLine(run.Log);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(why, run.Log);
        Assert.Contains("account server URL", run.Log);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        // DISPLAY is overridden for this start alone; exit code 1 keeps this failure apart from
        // the 2 of a refused command line.
        using var game = window.StartGame(new[] { "--scene", "Demo", "--frames", "1" }, "unused",
            new Dictionary<string, string> { ["DISPLAY"] = ":4321" });
        var run = game.WaitForExit(TimeSpan.FromMinutes(1));
        output.WriteLine(run.Log);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("The X display \":4321\" cannot be opened", run.Log);
    }
}
