/*
 * Listens on a free loopback port and serves each request in a task of its own, so an answer held
 * back does not keep others from being recorded. Serve records the request, waits for Gate and
 * only then asks Answer for the status and body. Tests swap Gate and Answer and poll SeenAt while
 * those tasks run. Dispose cancels the token, which releases held requests, and then stops the
 * listener, which ends Loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hazelpop.Game.Tests.Online;

/// <summary>One request as it reached the fake server.</summary>
public sealed record SeenRequest(string Method, string Path, string? ContentType, string Body, string? Authorization, long ContentLength);

/// <summary>
/// A small HTTP server on loopback standing in for the account server: it records every request and
/// answers through a handler (status code and body). A gate can hold answers back.
/// </summary>
public sealed class FakeAccountServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();
    public ConcurrentQueue<SeenRequest> Requests { get; } = new();
    /// <summary>
    /// Called after the gate has opened, so a handler set in the meantime also applies to requests
    /// already waiting.
    /// </summary>
    public Func<SeenRequest, (int status, string body)> Answer { get; set; } = _ => (200, """{"status":true,"message":"ok","data":{}}""");
    /// <summary>Answers wait until this returns true (checked every few milliseconds).</summary>
    public Func<bool> Gate { get; set; } = () => true;
    public string BaseUrl { get; }

    public FakeAccountServer()
    {
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/api/";
        // The prefix covers the whole port, so a request outside /api/ is recorded as well.
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>
    /// Port 0 lets the system choose. The number is known only after Start, and the listener is
    /// stopped so that the caller can use the port.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public SeenRequest[] Seen => Requests.ToArray();
    /// <summary>
    /// Takes the path without its prefix and matches it exactly: "loginUser" finds
    /// "/api/loginUser".
    /// </summary>
    public SeenRequest[] SeenAt(string path) => Requests.Where(r => r.Path == "/api/" + path).ToArray();

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, so the return is the normal way out of
            // the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var seen = new SeenRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType, body,
                ctx.Request.Headers["Authorization"], ctx.Request.ContentLength64);
            // Recorded before the gate, so a test can see a request whose answer is still held
            // back.
            Requests.Enqueue(seen);
            while (!Gate() && !_stop.IsCancellationRequested) await Task.Delay(5);
            var (status, text) = Answer(seen);
            var bytes = Encoding.UTF8.GetBytes(text);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // An exception from Gate or Answer ends up here too; the client then gets a broken
            // connection instead of a status code.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
