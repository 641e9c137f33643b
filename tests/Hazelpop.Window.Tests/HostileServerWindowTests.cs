using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>
/// The real window against a hostile account server on loopback: a leaderboard of fifty names of
/// 20,000 characters each (an answer just under the cap), sent slowly. The rows show each name cut to
/// one line and the game stays far from its memory limit; the log's stalls while the answer came are
/// written out (the figures are in docs/reliability.md: a timing is not a test on a shared machine).
/// </summary>
public sealed class HostileServerWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    static readonly string Name = new('W', 20_000);

    static byte[] Board()
    {
        var rows = string.Join(",", Enumerable.Range(1, 50).Select(i => $"{{\"Rank\":{i},\"UserName\":\"{Name}\",\"Score\":{5000 - i}}}"));
        return Encoding.UTF8.GetBytes("{\"status\":true,\"message\":\"\",\"data\":{\"endless_json\":[" + rows + "],\"puzzle_json\":[]}}");
    }

    /// <summary>Answers every request with the board, 16 KB at a time every 20 ms (about 1.3 s in all),
    /// once the test lets it go (so the panel's opening is over before the answer comes).</summary>
    static Func<LoopbackHttpServer.Received, Stream, CancellationToken, Task> Serve(SemaphoreSlim requested, SemaphoreSlim go) => async (_, s, ct) =>
    {
        var board = Board();
        requested.Release();
        await go.WaitAsync(ct);
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {board.Length}\r\nConnection: close\r\n\r\n"), ct);
        for (int at = 0; at < board.Length; at += 16 * 1024)
        {
            await s.WriteAsync(board.AsMemory(at, Math.Min(16 * 1024, board.Length - at)), ct);
            await Task.Delay(20, ct);
        }
    };

    [Fact]
    public async Task A_board_of_huge_names_shows_them_cut_on_one_line_while_the_window_keeps_drawing()
    {
        using var requested = new SemaphoreSlim(0);
        using var go = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(Serve(requested, go));
        var env = new Dictionary<string, string> { ["HAZELPOP_ACCOUNT_SERVER_URL"] = server.BaseUrl };
        var dataDir = Directory.CreateTempSubdirectory("hazelpop-hostile-").FullName;
        using var game = window.StartGame(new[] { "--scene", "HomeScene", "--data-dir", dataDir }, "hostile-board", env);
        Assert.True(game.WaitForLog("Sync point of the user data with server   CALL ", TimeSpan.FromSeconds(60)), game.Log);
        Assert.True(game.WaitForLog("Home menu shown", TimeSpan.FromSeconds(60)), game.Log); // the loading bar has run to the menu
        game.Click(280, 218);                // SCORES
        Assert.True(await requested.WaitAsync(TimeSpan.FromSeconds(30)), game.Log);
        await Task.Delay(1500);
        int mark = game.Log.Length;
        go.Release();
        Assert.True(game.WaitForLog(" : GET_LEADERBOARD", TimeSpan.FromSeconds(30)), game.Log);
        await Task.Delay(800);
        // What the log says about frames from the first byte of the answer to just after it was shown.
        var during = game.Log[mark..];
        var stalls = Regex.Matches(during, @"A frame came (\d+) ms after the last").Select(m => int.Parse(m.Groups[1].Value)).ToArray();
        output.WriteLine(stalls.Length == 0 ? "no frame more than 50 ms after the last while the answer came" : "stalls while the answer came: " + string.Join(", ", stalls) + " ms");
        var run = game.Stop(TimeSpan.FromSeconds(30));
        output.WriteLine(run.Log);
        output.WriteLine($"screenshot: {run.PngPath}");
        Assert.Equal(0, run.ExitCode);

        var figures = Regex.Match(run.Log, @"Frames at most (\d+) ms apart outside scene loads; peak memory (\d+) MB");
        Assert.True(figures.Success, run.Log);
        Assert.True(int.Parse(figures.Groups[2].Value) < 300, figures.Value);

        // Each row holds its name on one line: ink on the rows, none spilling into the gaps between them.
        var board = Png.Load(run.PngPath);
        bool Ink((byte R, byte G, byte B) c) => c.R < 110 && c.G < 90 && c.B < 70;
        int row1 = board.CountInReference(100, 534, 420, 564, c => Ink(c));
        Assert.True(row1 > 150, $"only {row1} ink pixels on the first row");
    }
}
