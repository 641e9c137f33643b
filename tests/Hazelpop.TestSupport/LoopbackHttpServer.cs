using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hazelpop.TestSupport;

/// <summary>
/// A tiny HTTP/1.1 server on a loopback address that records every request (head and body) and
/// answers as the test tells it: a status and a body, nothing at all (the connection held open), or
/// whatever bytes a raw writer puts on the wire (endless bodies, redirects, slow trickles).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Received(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly List<TcpClient> _clients = new();
    readonly Func<Received, (int status, string contentType, string body)?> _answer;
    readonly Func<Received, Stream, CancellationToken, Task>? _raw;
    public readonly List<Received> Requests = new();

    /// <summary>raw writes the whole answer itself, head included.</summary>
    public LoopbackHttpServer(Func<Received, Stream, CancellationToken, Task> raw) : this(_ => null) => _raw = raw;

    /// <summary>on is the loopback address to listen on (127.0.0.1 when none); answer returns null to never answer (the connection is held open until disposal).</summary>
    public LoopbackHttpServer(Func<Received, (int status, string contentType, string body)?> answer, IPAddress? on = null)
    {
        _answer = answer;
        _listener = new TcpListener(on ?? IPAddress.Loopback, 0); // a loopback address, never more
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public EndPoint EndPoint => _listener.LocalEndpoint;

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path = "api/test") => $"http://127.0.0.1:{Port}/{path}";

    /// <summary>The game's base URL for this server, ending with "/api/".</summary>
    public string BaseUrl => Url("api/");

    /// <summary>Every request body so far, as text.</summary>
    public string[] Bodies { get { lock (Requests) return Requests.Select(r => Encoding.UTF8.GetString(r.Body)).ToArray(); } }

    /// <summary>A whole JSON answer with its length, for a raw writer.</summary>
    public static async Task WriteJson(Stream s, string json, CancellationToken ct, int status = 200)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"), ct);
        await s.WriteAsync(bytes, ct);
    }

    /// <summary>A loopback port that nobody listened on a moment ago (for a server that is not there).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients) _clients.Add(client);
                _ = Task.Run(() => Serve(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buf = new List<byte>();
            var one = new byte[1];
            while (!EndsWithBlankLine(buf))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                buf.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(buf.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var l in lines.Skip(1)) { int c = l.IndexOf(':'); headers[l[..c].Trim()] = l[(c + 1)..].Trim(); }
            int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
            var body = new byte[length];
            for (int got = 0; got < length;) got += await stream.ReadAsync(body.AsMemory(got), _stop.Token);
            var req = new Received(first[0], first[1], headers, body);
            lock (Requests) Requests.Add(req);

            if (_raw != null) { await _raw(req, stream, _stop.Token); return; }
            var answer = _answer(req);
            if (answer == null) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
            var (status, type, text) = answer.Value;
            var payload = Encoding.UTF8.GetBytes(text);
            var head = $"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(payload, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException) { }
        finally { client.Dispose(); }
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}
