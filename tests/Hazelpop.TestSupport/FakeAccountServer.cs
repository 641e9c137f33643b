using System.Collections.Concurrent;
using System.Text;

namespace Hazelpop.TestSupport;

/// <summary>One request as it reached the fake server.</summary>
public sealed record SeenRequest(string Method, string Path, string? ContentType, string Body, string? Authorization, long ContentLength);

/// <summary>
/// A stand-in for the account server on loopback: it records every request and answers through a
/// handler (status code and body). A gate can hold answers back.
/// </summary>
public sealed class FakeAccountServer : IDisposable
{
    readonly LoopbackHttpServer _server;
    public ConcurrentQueue<SeenRequest> Requests { get; } = new();
    public Func<SeenRequest, (int status, string body)> Answer { get; set; } = _ => (200, """{"status":true,"message":"ok","data":{}}""");
    /// <summary>A file to serve instead (200, application/octet-stream) when this gives one for the request.</summary>
    public Func<SeenRequest, byte[]?> File { get; set; } = _ => null;
    /// <summary>Answers wait until this returns true (checked every few milliseconds).</summary>
    public Func<bool> Gate { get; set; } = () => true;
    public string BaseUrl => _server.BaseUrl;

    public FakeAccountServer() => _server = new LoopbackHttpServer(Serve);

    public SeenRequest[] Seen => Requests.ToArray();
    public SeenRequest[] SeenAt(string path) => Requests.Where(r => r.Path == "/api/" + path).ToArray();

    async Task Serve(LoopbackHttpServer.Received r, Stream s, CancellationToken ct)
    {
        string? Header(string name) => r.Headers.TryGetValue(name, out var v) ? v : null;
        int query = r.Path.IndexOf('?');
        var seen = new SeenRequest(r.Method, query < 0 ? r.Path : r.Path[..query], Header("Content-Type"), Encoding.UTF8.GetString(r.Body),
            Header("Authorization"), long.TryParse(Header("Content-Length"), out var length) ? length : -1);
        Requests.Enqueue(seen);
        while (!Gate()) await Task.Delay(5, ct);
        var file = File(seen);
        var (status, text) = file != null ? (200, "") : Answer(seen);
        var bytes = file ?? Encoding.UTF8.GetBytes(text);
        var type = file != null ? "application/octet-stream" : "application/json; charset=utf-8";
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"), ct);
        await s.WriteAsync(bytes, ct);
        await s.FlushAsync(ct);
    }

    public void Dispose() => _server.Dispose();
}
