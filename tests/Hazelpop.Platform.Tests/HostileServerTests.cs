/*
 * Sends requests from WebRequest to a server on this machine that answers badly: endless or
 * oversized bodies, broken JSON, redirects. Other tests give addresses that must be refused before
 * a connection is made. The constructor hooks the static WebRequest.Connecting event and Dispose
 * unhooks it; Watch records every address in between. A test builds a server from a delegate,
 * sends through Wait, which blocks until the transfer ends, and then reads the result from the
 * request.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Hazelpop.Platform.Tests;

/// <summary>
/// Answers a hostile server can give. Every test watches each address the web client connects to and
/// fails on any outside loopback, so nothing here ever leaves this machine.
/// </summary>
[Collection("engine")]
public sealed class HostileServerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so both lists start empty every
    /// time.
    /// </summary>
    readonly List<IPEndPoint> _offMachine = new();
    readonly List<IPEndPoint> _connects = new();

    public HostileServerTests() => WebRequest.Connecting += Watch;

    public void Dispose()
    {
        // Unhooked before the assertion, because a failing Assert throws and the static event
        // would otherwise keep this instance hooked for later tests.
        WebRequest.Connecting -= Watch;
        Assert.Empty(_offMachine);
    }

    void Watch(IPEndPoint e)
    {
        // Recorded before the loopback check, so _connects holds refused addresses too. The locks
        // are there because transfers may report connections from threads other than the test's.
        lock (_connects) _connects.Add(e);
        if (LoopbackAddress.IsLoopback(e.Address)) return;
        lock (_offMachine) _offMachine.Add(e);
        // Recording alone would let the connection go ahead; the throw interrupts it, and the list
        // lets Dispose fail the test even if the client turns the exception into an ordinary
        // error.
        throw new InvalidOperationException($"a test tried to connect to {e}");
    }

    /// <summary>
    /// Polls every 5 ms and gives up after the given seconds, so a transfer that hangs fails the
    /// test instead of blocking the run. Returns the same request for chaining.
    /// </summary>
    static WebRequest Wait(WebRequest r, int seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!r.IsDone && sw.Elapsed.TotalSeconds < seconds) Thread.Sleep(5);
        Assert.True(r.IsDone, "the transfer did not end");
        return r;
    }

    /// <summary>
    /// The head passed in must already end in a line break; the one added here makes the blank line
    /// that closes the headers.
    /// </summary>
    static async Task Head(Stream s, string head, CancellationToken ct) =>
        await s.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\n"), ct);

    /// <summary>A chunked answer that goes on until the client hangs up (or 64 MB have gone).</summary>
    static async Task Endless(LoopbackHttpServer.Received _, Stream s, CancellationToken ct)
    {
        await Head(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n", ct);
        // Chunk sizes are written in hexadecimal: 10000 is 65536, matching the 0x10000 spaces.
        // 1024 such chunks make 64 MB, and the zero-length chunk that would end the body is not
        // sent.
        var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string(' ', 0x10000) + "\r\n");
        for (int i = 0; i < 1024; i++) await s.WriteAsync(chunk, ct);
    }

    [Fact]
    public void An_endless_answer_fails_once_it_passes_the_cap_and_takes_little_memory()
    {
        using var server = new LoopbackHttpServer(Endless);
        // Counts every thread in the process, because the transfer does not run on this one; the
        // server's own allocations are therefore included.
        long before = GC.GetTotalAllocatedBytes(precise: false);
        var r = Wait(WebRequest.Post(server.Url(), "{}", "application/json").Send());
        long used = GC.GetTotalAllocatedBytes(precise: false) - before;
        Assert.True(r.IsNetworkError);
        Assert.Equal("Answer larger than 1 MB, not read", r.Error);
        Assert.Equal("", r.Text);
        Assert.Equal(0, r.ResponseCode);
        // Loose, as earlier tests' workers may still allocate a little; without the cap it is 64 MB and more.
        Assert.True(used < 48L << 20, $"{used >> 20} MB allocated");
    }

    [Theory]
    [InlineData(WebRequest.MaxAnswerBytes, false)]
    [InlineData(WebRequest.MaxAnswerBytes + 1, true)]
    public void An_answer_of_exactly_the_cap_is_kept_and_one_byte_more_is_not(int length, bool fails)
    {
        // Two quotes plus length - 2 letters, all ASCII, so the body's byte count equals its
        // character count and r.Text.Length can be compared with length.
        var body = "\"" + new string('a', length - 2) + "\"";
        using var server = new LoopbackHttpServer(_ => (200, "application/json", body));
        var r = Wait(WebRequest.Post(server.Url(), "{}", "application/json").Send());
        Assert.Equal(fails, r.IsNetworkError);
        Assert.Equal(fails ? 0 : length, r.Text.Length);
    }

    [Fact]
    public void A_declared_length_past_the_cap_fails_without_waiting_for_the_body()
    {
        using var server = new LoopbackHttpServer(async (_, s, ct) =>
        {
            // Declares 10 GB, which is past the cap and also past what an int can hold.
            await Head(s, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {10L << 30}\r\n", ct);
            await Task.Delay(Timeout.Infinite, ct); // the body never comes
        });
        var r = WebRequest.Post(server.Url(), "{}", "application/json");
        // Were the client to wait for the body, it would end on this timeout with a different
        // error, and the check on the message would fail.
        r.TimeoutSeconds = 10;
        Wait(r.Send());
        Assert.Equal("Answer larger than 1 MB, not read", r.Error);
    }

    [Theory]
    [InlineData("{\"status\":true,\"data\":[1,2]}", null)]
    [InlineData("<html>Bad Gateway</html>", "Not JSON")]
    [InlineData("[[[[[[[[[1]]]]]]]]]", "Not JSON")]
    public void An_answer_can_be_read_as_json_on_the_transfers_worker(string body, string? problem)
    {
        // Status 502 in every case: the body is read as JSON whatever the status says. The third
        // body is well-formed but nested too deep, and is reported in the same way as HTML.
        using var server = new LoopbackHttpServer(_ => (502, "application/json", body));
        var r = WebRequest.Post(server.Url(), "{}", "application/json");
        r.ReadsJson = true;
        Wait(r.Send());
        Assert.Equal(body, r.Text); // the text stays whatever it is
        Assert.Equal(502, r.ResponseCode);
        if (problem == null) Assert.Equal(2, r.Json!["data"].Count);
        else
        {
            Assert.Null(r.Json);
            Assert.StartsWith(problem, r.JsonProblem);
        }
    }

    /// <summary>
    /// Each target is caught by a different check if followed: the outside hosts by Watch, port 9
    /// by the port comparison, and the relative path, which leads back to the same server, by the
    /// single-request count.
    /// </summary>
    [Theory]
    [InlineData(307, "http://accounts.example.test/api/loginUser")]
    [InlineData(308, "https://accounts.example.test/api/loginUser")]
    [InlineData(302, "http://127.0.0.1:9/api/loginUser")]
    [InlineData(301, "/api/elsewhere")]
    public void A_redirect_is_not_followed_and_the_body_goes_nowhere_else(int status, string location)
    {
        using var server = new LoopbackHttpServer(async (_, s, ct) =>
            await Head(s, $"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n", ct));
        var r = Wait(WebRequest.Post(server.Url("api/loginUser"), "{\"userPassword\":\"secret\"}", "application/json").Send());
        Assert.True(r.IsNetworkError);
        Assert.Equal($"Redirect (HTTP {status}) to {location} not followed", r.Error);
        Assert.Single(server.Requests);
        Assert.All(_connects, e => Assert.Equal(((IPEndPoint)server.EndPoint).Port, e.Port));
    }

    [Theory]
    [InlineData("http://accounts.example.test/api/loginUser")]
    [InlineData("http://evil.localhost:5080/api/loginUser")]
    [InlineData("http://10.0.0.5:5080/api/loginUser")]
    [InlineData("http://[fe80::1]:5080/api/loginUser")]
    [InlineData("http://128.0.0.1:5080/api/loginUser")]
    public void Plain_http_off_this_machine_is_refused_before_any_connection(string url)
    {
        var r = Wait(WebRequest.Post(url, "{\"userPassword\":\"secret\"}", "application/json").Send());
        Assert.True(r.IsNetworkError);
        Assert.StartsWith("Refused to send to", r.Error);
        // Watch also sees loopback connections, so an empty list means that none was attempted at
        // all.
        Assert.Empty(_connects);
    }

    [Theory]
    [InlineData("localhost", "127.0.0.1")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("127.3.4.5", "127.3.4.5")]
    [InlineData("LOCALHOST", "127.0.0.1")]
    public void Plain_http_to_this_machine_goes_through(string host, string listen)
    {
        using var server = new LoopbackHttpServer(_ => (200, "application/json", "{\"status\":true}"), IPAddress.Parse(listen));
        var r = Wait(WebRequest.Post($"http://{host}:{((IPEndPoint)server.EndPoint).Port}/api/x", "{}", "application/json").Send());
        Assert.False(r.IsNetworkError, r.Error);
        Assert.Equal("{\"status\":true}", r.Text);
        Assert.All(_connects, e => Assert.True(LoopbackAddress.IsLoopback(e.Address)));
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.255.255.254", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("128.0.0.1", false)]
    [InlineData("10.0.0.1", false)]
    [InlineData("::2", false)]
    [InlineData("0.0.0.0", false)]
    public void Loopback_is_127_slash_8_and_colon_colon_1(string address, bool loopback) =>
        Assert.Equal(loopback, LoopbackAddress.IsLoopback(IPAddress.Parse(address)));

    /// <summary>
    /// The IPv6 literal comes in brackets, as it stands in a URL. The match is on the whole host,
    /// so neither a prefix nor a suffix of localhost is enough.
    /// </summary>
    [Theory]
    [InlineData("localhost", true)]
    [InlineData("[::1]", true)]
    [InlineData("a.localhost", false)]
    [InlineData("localhost.example.test", false)]
    [InlineData("", false)]
    public void Only_the_name_localhost_itself_is_this_machine(string host, bool loopback) =>
        Assert.Equal(loopback, LoopbackAddress.IsLoopbackHost(host));
}
