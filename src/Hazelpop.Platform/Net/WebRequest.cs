using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Hazelpop.Platform;

/// <summary>
/// One HTTP transfer, run in the background and polled by the routine that started it:
/// <c>yield return request.Send();</c> resumes on the first tick after the transfer is over.
/// The answer text is kept whatever the HTTP status; <see cref="IsNetworkError"/> is set only when no
/// answer arrived (no connection, unresolved name, timeout and the like), with the reason in <see cref="Error"/>.
/// A transfer also fails, before any connection, when plain http:// names a host off this machine; it
/// follows no redirect, and an answer larger than <see cref="MaxAnswerBytes"/> fails too.
/// </summary>
public sealed class WebRequest : IRoutineWait, IDisposable
{
    /// <summary>The largest answer kept: the game's biggest real answers are a few tens of KB.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    // One client for the whole game: connections are pooled and reused.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        // A redirect would re-send the body (a password, say) wherever the answer points.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectCallback = ConnectAsync,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own whole-transfer limit
    };

    /// <summary>Called with every address the game's web client is about to connect to (tests watch it).</summary>
    internal static event Action<IPEndPoint>? Connecting;

    readonly byte[]? _body;
    readonly List<KeyValuePair<string, string>> _headers = new();
    readonly CancellationTokenSource _cancel = new();
    Task? _transfer;
    volatile bool _done;
    string _text = "";
    byte[] _bytes = [];
    JsonData? _json;
    string? _jsonProblem;
    string? _error;
    int _status;
    bool _networkError;

    public string Url { get; }
    public string Method { get; }
    /// <summary>The content type sent with the body; none when there is no body.</summary>
    public string? ContentType { get; }
    /// <summary>Limit for the whole transfer in seconds; 0 or less means no limit.</summary>
    public float TimeoutSeconds { get; set; }
    /// <summary>Set before <see cref="Send"/>: the answer is also read as JSON on the transfer's worker,
    /// so even a large one costs the main thread nothing (see <see cref="Json"/>).</summary>
    public bool ReadsJson { get; set; }

    WebRequest(string url, string method, byte[]? body, string? contentType)
    {
        Url = url;
        Method = method;
        _body = body;
        ContentType = contentType;
    }

    /// <summary>A POST of the UTF-8 bytes of a text, as they are, with a content type.</summary>
    public static WebRequest Post(string url, string body, string contentType) =>
        new(url, "POST", Encoding.UTF8.GetBytes(body ?? ""), contentType ?? throw new ArgumentNullException(nameof(contentType)));

    /// <summary>A POST with no body and no content type.</summary>
    public static WebRequest Post(string url) => new(url, "POST", null, null);

    /// <summary>A GET (for a file the server serves, such as a replay: see <see cref="Bytes"/>).</summary>
    public static WebRequest Get(string url) => new(url, "GET", null, null);

    /// <summary>Adds a request header (for instance Authorization); before <see cref="Send"/> only.</summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        if (_transfer != null) throw new InvalidOperationException("The web request is already sent.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers.Add(new(name, value ?? ""));
        return this;
    }

    public bool IsStarted => _transfer != null;
    /// <summary>The transfer is over: answered, failed, timed out or aborted.</summary>
    public bool IsDone => _done;
    public bool KeepWaiting => !_done;

    /// <summary>Set when no answer arrived; HTTP error statuses are answers, not network errors.</summary>
    public bool IsNetworkError { get { Over(); return _networkError; } }
    public string? Error { get { Over(); return _error; } }
    /// <summary>The HTTP status code, 0 when no answer arrived.</summary>
    public int ResponseCode { get { Over(); return _status; } }
    /// <summary>The answer body as text (decoded by its charset, UTF-8 when it names none).</summary>
    public string Text { get { Over(); return _text; } }
    /// <summary>The answer body as it came, for answers that are not text.</summary>
    public byte[] Bytes { get { Over(); return _bytes; } }
    /// <summary>With <see cref="ReadsJson"/>: the answer read as JSON, or null when it is not JSON (see <see cref="JsonProblem"/>).</summary>
    public JsonData? Json { get { Over(); return _json; } }
    /// <summary>With <see cref="ReadsJson"/>: why an answer is not JSON.</summary>
    public string? JsonProblem { get { Over(); return _jsonProblem; } }

    void Over()
    {
        if (!_done) throw new InvalidOperationException("The web request is not done yet.");
    }

    /// <summary>Starts the transfer (once) and returns this request to wait on.</summary>
    public WebRequest Send()
    {
        if (_transfer != null) return this;
        _transfer = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Ends a transfer that is still going; it then counts as a network error.</summary>
    public void Abort()
    {
        if (!_done) _cancel.Cancel();
    }

    public void Dispose() => Abort();

    async Task RunAsync()
    {
        using var limit = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        using var both = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, _cancel.Token);
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new WebRequestFailure($"Bad URL \"{Url}\"");
            if (uri.Scheme == Uri.UriSchemeHttp && !LoopbackAddress.IsLoopbackHost(uri.Host))
                throw new WebRequestFailure($"Refused to send to \"{Url}\": plain http:// is only for this machine, use https://");
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (_body != null)
            {
                var content = new ByteArrayContent(_body);
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType!);
                message.Content = content;
            }
            foreach (var (name, value) in _headers)
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    throw new WebRequestFailure($"Bad request header \"{name}\"");
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, both.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
                throw new WebRequestFailure($"Redirect (HTTP {status}) to {Shorten(response.Headers.Location?.OriginalString ?? "nowhere")} not followed");
            var bytes = await ReadCappedAsync(response.Content, both.Token).ConfigureAwait(false);
            _bytes = bytes;
            _text = Decode(bytes, response.Content.Headers.ContentType?.CharSet);
            _status = status;
            if (ReadsJson)
            {
                try { _json = JsonData.Parse(_text); }
                catch (JsonReadException e) { _jsonProblem = e.Message; }
            }
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            Fail($"Request timeout after {TimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        catch (OperationCanceledException)
        {
            Fail("Request aborted");
        }
        catch (HttpRequestException e)
        {
            Fail(Describe(e));
        }
        catch (Exception e)
        {
            // Anything else that stops the transfer is still no answer, never a silent success.
            Fail(e.Message);
        }
        finally
        {
            _done = true;
        }
    }

    void Fail(string error)
    {
        _networkError = true;
        _error = error;
        _status = 0;
        _text = "";
        _bytes = [];
        _json = null;
        _jsonProblem = null;
    }

    /// <summary>The answer body, or a failure once it passes the cap (a declared length over it fails at once).</summary>
    static async Task<byte[]> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > MaxAnswerBytes)
            throw new WebRequestFailure(TooLarge);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[(int)Math.Min(content.Headers.ContentLength ?? 16 * 1024, MaxAnswerBytes) + 1];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > MaxAnswerBytes) throw new WebRequestFailure(TooLarge);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, MaxAnswerBytes + 1));
            }
            int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
        }
        if (length > MaxAnswerBytes) throw new WebRequestFailure(TooLarge);
        return length == buffer.Length ? buffer : buffer[..length];
    }

    static readonly string TooLarge = $"Answer larger than {MaxAnswerBytes / (1 << 20)} MB, not read";

    /// <summary>
    /// Connects by address: plain http only to loopback addresses ("localhost" is never asked of DNS),
    /// so neither a name that resolves elsewhere nor a proxy takes a plain-text body off this machine.
    /// </summary>
    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var host = context.DnsEndPoint.Host;
        bool plain = context.InitialRequestMessage.RequestUri?.Scheme != Uri.UriSchemeHttps;
        IPAddress[] addresses;
        if (LoopbackAddress.IsLocalhostName(host)) addresses = [IPAddress.Loopback, IPAddress.IPv6Loopback];
        else if (IPAddress.TryParse(host.Trim('[', ']'), out var literal)) addresses = [literal];
        else if (plain) throw new WebRequestFailure($"Refused to connect to \"{host}\": plain http:// is only for this machine");
        else addresses = await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
        if (plain && addresses.Any(a => !LoopbackAddress.IsLoopback(a)))
            throw new WebRequestFailure($"Refused to connect to \"{host}\": plain http:// is only for this machine");

        Exception? last = null;
        foreach (var address in addresses)
        {
            var endpoint = new IPEndPoint(address, context.DnsEndPoint.Port);
            Connecting?.Invoke(endpoint);
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(endpoint, token).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (SocketException e)
            {
                socket.Dispose();
                last = e;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        throw last ?? new SocketException((int)SocketError.HostNotFound);
    }

    static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    static string Describe(HttpRequestException e)
    {
        if (FindFailure(e) is { } ours) return ours.Message;
        var socket = FindSocketError(e);
        return socket switch
        {
            SocketError.ConnectionRefused => "Cannot connect to host: connection refused",
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve host name",
            SocketError.NetworkUnreachable or SocketError.HostUnreachable => "Cannot connect to host: network unreachable",
            SocketError.TimedOut => "Cannot connect to host: timed out",
            _ when e.HttpRequestError == HttpRequestError.NameResolutionError => "Cannot resolve host name",
            _ => e.InnerException != null ? $"{e.Message} ({e.InnerException.Message})" : e.Message,
        };
    }

    static WebRequestFailure? FindFailure(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is WebRequestFailure f) return f;
        return null;
    }

    static SocketError? FindSocketError(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is SocketException s) return s.SocketErrorCode;
        return null;
    }

    static string Decode(byte[] bytes, string? charset)
    {
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { enc = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { }
        }
        var preamble = enc.Preamble;
        int skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return enc.GetString(bytes, skip, bytes.Length - skip);
    }

    sealed class WebRequestFailure(string message) : Exception(message);
}
