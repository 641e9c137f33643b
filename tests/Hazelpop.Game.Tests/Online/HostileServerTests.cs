/*
 * Plays a misbehaving account server over raw loopback streams and checks what the client shows,
 * logs, allocates and connects to. Start takes a function that writes the whole HTTP answer, then
 * points an OnlineHost at that server; the tests drive the leaderboard panel or the login form and
 * step frames until the outcome is visible. Watch listens to the web client's static Connecting
 * event from construction until Dispose, which also makes the final check that no connection was
 * aimed outside loopback.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Hazelpop.Game.Online;
using Hazelpop.Platform;
using WebRequest = Hazelpop.Platform.WebRequest;

namespace Hazelpop.Game.Tests.Online;

/// <summary>
/// The game against a hostile account server: what reaches the screen stays small, answers past the
/// cap fail as requests, nothing follows a redirect, and the game ticks on throughout. Every connection
/// the web client makes is watched; one outside loopback fails the test before it is made.
/// </summary>
[Collection("engine")]
public sealed class HostileServerTests : IDisposable
{
    readonly List<IPEndPoint> _connects = new();
    /// <summary>
    /// Kept besides the exception, because a throw inside the web client may end up as an ordinary
    /// failed request. Dispose then still fails the test.
    /// </summary>
    readonly List<IPEndPoint> _offMachine = new();
    LoopbackHttpServer? _server;
    OnlineHost? _host;

    public HostileServerTests() => WebRequest.Connecting += Watch;

    void Watch(IPEndPoint e)
    {
        lock (_connects) _connects.Add(e);
        if (LoopbackAddress.IsLoopback(e.Address)) return;
        lock (_offMachine) _offMachine.Add(e);
        throw new InvalidOperationException($"a test tried to connect to {e}");
    }

    public void Dispose()
    {
        // The event is static, so a handler left behind would go on watching later tests. The
        // assertion comes last so that host and server are released even when it fails.
        WebRequest.Connecting -= Watch;
        _host?.Dispose();
        _server?.Dispose();
        Assert.Empty(_offMachine);
    }

    OnlineHost Start(Func<string, Stream, CancellationToken, Task> answer)
    {
        // The server has to exist first, since the host is built from its URL.
        _server = new LoopbackHttpServer((r, s, ct) => answer(r.Path, s, ct));
        return _host = new OnlineHost(_server.BaseUrl);
    }

    /// <summary>
    /// Names go into the JSON unescaped, so a caller can pass an escape such as \n for the parser
    /// to decode, but a bare quote would break the body. Ranks count up from 1 and scores down from
    /// 900.
    /// </summary>
    static string Board(IEnumerable<string> names) =>
        "{\"status\":true,\"message\":\"\",\"data\":{\"endless_json\":[" +
        string.Join(",", names.Select((n, i) => $"{{\"Rank\":{i + 1},\"UserName\":\"{n}\",\"Score\":{900 - i}}}")) +
        "],\"puzzle_json\":[]}}";

    /// <summary>
    /// Builds the panel before asking for the data, so the answer finds rows to fill. The request
    /// runs as a coroutine and needs the caller to step frames.
    /// </summary>
    LeaderBoardDataHandler OpenBoard(OnlineHost h)
    {
        Hazelpop.Game.Art.GameArt.EnsureLoaded();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var panel = new GameObject("leaderBoardPanel");
        panel.Transform.SetParent(canvas.Transform, false);
        panel.AddComponent<UIRect>().SizeDelta = new Vector2(440, 620);
        var loading = new GameObject("Loading");
        loading.Transform.SetParent(panel.Transform, false);
        loading.AddComponent<UIRect>();
        var lb = AccountPanels.BuildLeaderboard(panel.Transform, loading, 10);
        h.Handler.StartCoroutine(h.Handler.addHttpRequestRoutine(HTTP_STATE.GET_LEADERBOARD, null));
        return lb;
    }

    static UIText NameText(LeaderBoardDataHandler lb, int row) =>
        lb.endlessPlayerDataArray[row].GetComponent<LeaderBoardPlayerDataAssigner>()!.playerNameText!;

    public static TheoryData<string, int, string> Names => new()
    {
        // name, how many rows carry it, what a row shows
        { new string('n', 900_000), 1, new string('n', 31) + "…" },
        { new string('m', 20_000), 50, new string('m', 31) + "…" },
        { new string('a', 32), 1, new string('a', 32) },
        { "Ann\\n\\n\\nBee", 1, "Ann   Bee" },
        { string.Concat(Enumerable.Repeat("😀", 20)), 1, string.Concat(Enumerable.Repeat("😀", 15)) + "…" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_leaderboard_name_is_shown_at_most_32_characters_long_on_one_line(string name, int rows, string shown)
    {
        var h = Start((_, s, ct) => LoopbackHttpServer.WriteJson(s, Board(Enumerable.Repeat(name, rows)), ct));
        var lb = OpenBoard(h);
        // Counts what the whole process allocates, the fake server included, so the bound of 300
        // MB below covers both ends.
        long before = GC.GetTotalAllocatedBytes();
        Assert.True(h.StepUntil(() => lb.loadingLeaderboardPanel is { ActiveSelf: false }, 15), string.Join("\n", h.Lines.TakeLast(3)));
        var text = NameText(lb, 0);
        Assert.Equal(shown, text.Text);
        Assert.True(text.SingleLine);
        // The stored entries are cut too, not just the text on the label.
        Assert.All(h.Gd.endlessLeaderBoardPlayerDatas, e => Assert.True(e.playerName.Length <= HttpRequest.MaxShownName));
        Assert.True(GC.GetTotalAllocatedBytes() - before < 300L << 20);
    }

    [Theory]
    [InlineData(900_000)]
    [InlineData(81)]
    public void A_refusal_message_of_any_length_is_shown_on_one_line(int length)
    {
        var message = new string('w', length);
        var h = Start((_, s, ct) => LoopbackHttpServer.WriteJson(s, $"{{\"status\":false,\"message\":\"{message}\",\"data\":null}}", ct, 401));
        var (lr, _) = AccountPanelsTests.BuildLoginScene(h.Host, onStartScene: true);
        lr.userEmailInputField_Login!.Text = "a@b.c";
        lr.userPasswordInputField_Login!.Text = "secret";
        lr.Button_Login();
        Assert.True(h.StepUntil(() => lr.ErrorText_LoginObject!.ActiveSelf, 15));
        var text = lr.ErrorText_LoginObject!.GetComponentInChildren<UIText>()!;
        Assert.Equal(new string('w', HttpRequest.MaxShownMessage - 1) + "…", text.Text);
        Assert.True(text.SingleLine);
        // The message must not reach the log whole either; 900,000 characters would break this
        // bound.
        Assert.All(h.Lines, l => Assert.True(l.Length < 10_000, $"a log line of {l.Length} characters"));
    }

    [Fact]
    public void An_endless_answer_fails_as_a_request_while_the_game_ticks_on_in_little_memory()
    {
        var h = Start(async (_, s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n"), ct);
            // The chunk header is hexadecimal: 4000 is 16,384 bytes and must match the 0x4000
            // brackets that follow, or the framing breaks. No closing zero-length chunk is ever
            // sent.
            var chunk = Encoding.ASCII.GetBytes("4000\r\n" + new string('[', 0x4000) + "\r\n");
            // About 64 MB at most, slowly enough that many ticks pass while it comes.
            for (int i = 0; i < 4096; i++) { await s.WriteAsync(chunk, ct); if (i % 8 == 0) await Task.Delay(1, ct); }
        });
        var lb = OpenBoard(h);
        long before = GC.GetTotalAllocatedBytes();
        long ticksBefore = h.Engine.Time.TickCount;
        Assert.True(h.StepUntil(() => h.Logged("Check Your Internat Connection"), 15));
        // At 16 KB a chunk, 1 MB is passed after about 64 of the 4,096 chunks, so the client has
        // to give up long before the server finishes.
        Assert.True(h.Logged("Intenet error  :  Answer larger than 1 MB, not read"));
        Assert.True(lb.unreachableObject!.ActiveSelf);
        Assert.True(h.Engine.Time.TickCount - ticksBefore > 5, "the game did not tick while the answer came");
        Assert.True(GC.GetTotalAllocatedBytes() - before < 300L << 20);
    }

    [Theory]
    [InlineData(307, "http://accounts.example.test/api/loginUser")]
    [InlineData(308, "https://accounts.example.test/api/loginUser")]
    [InlineData(307, "http://accounts.localhost/api/loginUser")]
    public void A_login_redirected_to_another_host_sends_the_password_nowhere_else(int status, string location)
    {
        var h = Start(async (_, s, ct) => await s.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), ct));
        var (lr, _) = AccountPanelsTests.BuildLoginScene(h.Host, onStartScene: true);
        lr.userEmailInputField_Login!.Text = "a@b.c";
        lr.userPasswordInputField_Login!.Text = "secret";
        lr.Button_Login();
        Assert.True(h.StepUntil(() => h.Logged("Check Your Internat Connection"), 15));
        // A redirect is reported along the same path as a lost connection, with the reason in the
        // log.
        Assert.True(h.Logged($"Intenet error  :  Redirect (HTTP {status}) to {location} not followed"));
        Assert.Equal(HttpRequest.UnreachableMessage, lr.ErrorText_LoginObject!.GetComponentInChildren<UIText>()!.Text);
        // The password arrives once, at the server the player logged in to.
        Assert.Single(_server!.Bodies, b => b.Contains("secret"));
        Assert.All(_connects, e => Assert.True(LoopbackAddress.IsLoopback(e.Address)));
    }
}
