/*
 * Runs web requests and echo probes against the local machine and checks what the caller gets to
 * read afterwards. Most tests start a loopback server with a scripted answer, send a request, poll
 * it through Wait and then compare both ends: the result fields on the request and what the server
 * recorded. An HTTP error status counts as an answer, while a refused connection, a bad URL or a
 * timeout counts as a network error. The last request test waits inside a coroutine instead, with
 * the host's ticks driving it.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hazelpop.Platform.Tests;

/// <summary>
/// xunit runs the classes of one collection one after another. That matters here because Caller
/// reads the clock through the static Engine.Time, which tests running side by side would share.
/// </summary>
[Collection("engine")]
public class NetTests
{
    /// <summary>
    /// Polls every 5 ms until the transfer ends, without ticking a host, so the request has to
    /// finish by itself in the background. Returns the same request so that calls can be chained.
    /// </summary>
    static WebRequest Wait(WebRequest r, int seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!r.IsDone && sw.Elapsed.TotalSeconds < seconds) Thread.Sleep(5);
        Assert.True(r.IsDone, "the transfer did not end");
        return r;
    }

    [Fact]
    public void Post_sends_the_raw_body_with_its_content_type_and_keeps_the_answer()
    {
        using var server = new LoopbackHttpServer(_ => (200, "application/json; charset=utf-8", "{\"status\":true,\"name\":\"Zoë\"}"));
        var body = "{\"userName\":\"Zoë \\\"Z\\\"\"}";
        var r = Wait(WebRequest.Post(server.Url("api/loginUser"), body, "application/json").Send());

        Assert.False(r.IsNetworkError, r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("{\"status\":true,\"name\":\"Zoë\"}", r.Text);
        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.Equal("/api/loginUser", got.Path);
        Assert.Equal("application/json", got.Headers["Content-Type"]);
        // The ë takes two bytes in UTF-8, so comparing bytes catches a wrong encoding that an
        // ASCII body would hide.
        Assert.Equal(Encoding.UTF8.GetBytes(body), got.Body);
    }

    [Fact]
    public void Post_without_body_sends_no_content_type()
    {
        using var server = new LoopbackHttpServer(_ => (200, "application/json", "{}"));
        var r = Wait(WebRequest.Post(server.Url("api/getleaderBoard")).Send());
        Assert.Equal(200, r.ResponseCode);
        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.False(got.Headers.ContainsKey("Content-Type"));
        Assert.Empty(got.Body);
    }

    [Fact]
    public void Get_keeps_a_binary_answer_byte_for_byte()
    {
        // Bytes that are no valid UTF-8: a replay file, not text.
        var payload = new byte[] { 0x48, 0x5A, 0x52, 0x50, 0xFF, 0xFE, 0x00, 0xC3, 0x28, 0x80 };
        // Writes the response straight to the stream, because the tuple form used elsewhere
        // carries its body as a string and could not hold these bytes.
        using var server = new LoopbackHttpServer(async (_, s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n"), ct);
            await s.WriteAsync(payload, ct);
        });
        var r = Wait(WebRequest.Get(server.Url("api/replay/7")).Send());
        Assert.False(r.IsNetworkError, r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(payload, r.Bytes);
        var got = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/api/replay/7"), (got.Method, got.Path));
        Assert.Empty(got.Body);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void An_error_status_with_a_body_is_an_answer(int status)
    {
        using var server = new LoopbackHttpServer(_ => (status, "application/json", "{\"status\":false,\"message\":\"boom\"}"));
        var r = Wait(WebRequest.Post(server.Url(), "{}", "application/json").Send());
        // Only a failure to get any answer sets IsNetworkError; with a 404 or 500 the body stays
        // readable and Error stays null.
        Assert.False(r.IsNetworkError);
        Assert.Null(r.Error);
        Assert.Equal(status, r.ResponseCode);
        Assert.Equal("boom", JsonData.Parse(r.Text)["message"].Text);
    }

    [Fact]
    public void A_closed_port_is_a_network_error()
    {
        // Port 0 lets the system pick a free port. It has to be read before Stop, and once the
        // listener is gone a connection to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var r = Wait(WebRequest.Post($"http://127.0.0.1:{port}/api/loginUser", "{}", "application/json").Send());
        Assert.True(r.IsNetworkError);
        Assert.Contains("refused", r.Error);
        // After a failed transfer the code is 0 and the text is empty, so reading them does not
        // throw as it does before the end.
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal("", r.Text);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void A_bad_url_is_a_network_error_not_a_crash(string url)
    {
        // The first string is no absolute URL and the second has a scheme other than HTTP. Both
        // must come back as a finished request, with no exception from Post or Send.
        var r = Wait(WebRequest.Post(url, "{}", "application/json").Send());
        Assert.True(r.IsNetworkError);
        Assert.Contains("Bad URL", r.Error);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_at_the_limit()
    {
        // A null answer leaves the client waiting, so only its own limit can end the transfer.
        using var server = new LoopbackHttpServer(_ => null);
        var r = WebRequest.Post(server.Url(), "{}", "application/json");
        r.TimeoutSeconds = 1;
        var sw = Stopwatch.StartNew();
        r.Send();
        Thread.Sleep(600);
        Assert.False(r.IsDone); // still waiting well inside the limit
        Wait(r);
        // The lower bound leaves a little room for timer rounding, the upper one for a slow
        // machine.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.95, 5);
        Assert.True(r.IsNetworkError);
        Assert.Contains("timeout", r.Error, StringComparison.OrdinalIgnoreCase);
        // One recorded request shows that the timeout did not trigger a second attempt.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Results_are_not_readable_before_the_transfer_ends()
    {
        var r = WebRequest.Post("http://127.0.0.1:9/");
        Assert.False(r.IsDone);
        Assert.Throws<InvalidOperationException>(() => r.Text);
    }

    sealed class Caller : Behaviour
    {
        public string Url = "";
        public readonly List<string> Seen = new();
        /// <summary>
        /// Tick numbers taken on both sides of the wait; -1 means that point was not reached.
        /// </summary>
        public long SentAt = -1, AnsweredAt = -1;

        public IEnumerator Call()
        {
            var r = WebRequest.Post(Url, "{\"a\":1}", "application/json");
            r.TimeoutSeconds = 15;
            SentAt = Engine.Time.TickCount;
            // Yielding the sent request suspends the routine until the transfer is over, so the
            // results can be read on the lines below.
            yield return r.Send();
            AnsweredAt = Engine.Time.TickCount;
            Seen.Add(r.IsNetworkError ? "error " + r.Error : $"{r.ResponseCode} {r.Text}");
        }
    }

    [Fact]
    public void A_routine_waits_on_the_transfer_tick_by_tick()
    {
        // Declared before the server, so it is disposed after it, and a handler still waiting does
        // not lose its gate first.
        using var gate = new ManualResetEventSlim(false);
        using var server = new LoopbackHttpServer(_ => { gate.Wait(5000); return (500, "application/json", "{\"status\":false}"); });
        using var host = new HeadlessHost();
        var caller = new GameObject("caller").AddComponent<Caller>();
        caller.Url = server.Url();
        host.Step();
        caller.StartCoroutine(caller.Call());
        host.Step(5);
        Assert.Empty(caller.Seen); // the game kept ticking while the transfer waited
        // Opened only after the five ticks, so the answer cannot arrive during them. The handler
        // gives up waiting by itself after 5 seconds.
        gate.Set();
        // Real time must pass for the transfer: tick with a short sleep, as a display would.
        Assert.True(host.StepUntil(() => { Thread.Sleep(1); return caller.Seen.Count > 0; }, maxTicks: 5000));
        Assert.Equal("500 {\"status\":false}", Assert.Single(caller.Seen));
        Assert.True(caller.AnsweredAt > caller.SentAt);
    }

    [Fact]
    public void Echo_probe_to_loopback_comes_back_and_a_bad_host_fails()
    {
        var ok = EchoProbe.Start("127.0.0.1", 2000);
        var bad = EchoProbe.Start("");
        var sw = Stopwatch.StartNew();
        while ((!ok.IsDone || !bad.IsDone) && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.True(ok.IsDone && bad.IsDone);
        // A loopback echo may be fast enough to read as 0, so 0 is a success and -1 marks failure.
        Assert.True(ok.Time >= 0, ok.Error);
        Assert.Equal(-1, bad.Time);
        Assert.NotNull(bad.Error);
    }
}
