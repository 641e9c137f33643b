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
        var (status, text) = Answer(seen);
        var bytes = Encoding.UTF8.GetBytes(text);
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"), ct);
        await s.WriteAsync(bytes, ct);
        await s.FlushAsync(ct);
    }

    public void Dispose() => _server.Dispose();
}
