using System.Collections.Concurrent;
using Hazelpop.Server.Storage;

namespace Hazelpop.Server.Api;

/// <summary>
/// Per-address limits on the operations worth guessing at (passwords) or flooding (accounts,
/// analytics, replay downloads), in sliding one-minute windows. On PostgreSQL the counts live in the database, so every
/// server on it counts together; a SQLite database has one server, which counts in memory.
/// </summary>
public sealed class RateLimits
{
    public const string Login = "login";
    public const string Registration = "registration";
    public const string Analytics = "analytics";
    public const string Replay = "replay";

    private readonly IGameStore _store;
    private readonly TimeProvider _clock;
    private readonly bool _shared;
    private readonly ConcurrentDictionary<(string Key, long Window, long Length), long> _local = new();
    private long _lastSweep;

    public RateLimits(IGameStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        _shared = store.Provider == "postgres";
    }

    /// <summary>Raised for every request a limit refuses.</summary>
    public event Action? Refused;

    /// <summary>Adds <paramref name="amount"/> to the key's count in the current window; null while within <paramref name="limit"/>, else how long until the window ends.</summary>
    public async Task<TimeSpan?> TakeAsync(string key, long amount, long limit, TimeSpan window, CancellationToken ct)
    {
        var (total, left) = await AddAsync(key, amount, window, ct);
        if (total <= limit) return null;
        Refused?.Invoke();
        return left;
    }

    /// <summary>Adds to the key's count in the current window (0 only reads it); returns the sliding total and how long until the window ends.</summary>
    public async Task<(double Total, TimeSpan Left)> AddAsync(string key, long amount, TimeSpan window, CancellationToken ct)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var length = (long)window.TotalMilliseconds;
        var start = now - now % length;
        long current, previous;
        if (_shared)
        {
            (current, previous) = await _store.CountAsync(key, start, length, amount, ct);
        }
        else
        {
            current = amount == 0
                ? _local.GetValueOrDefault((key, start, length))
                : _local.AddOrUpdate((key, start, length), amount, (_, held) => held + amount);
            previous = _local.TryGetValue((key, start - length, length), out var before) ? before : 0;
            var last = Interlocked.Read(ref _lastSweep);
            if (now - last > 10_000 && Interlocked.CompareExchange(ref _lastSweep, now, last) == last)
            {
                foreach (var entry in _local.Keys)
                    if (entry.Window + 2 * entry.Length <= now) _local.TryRemove(entry, out _);
            }
        }
        // A sliding window: the last window still weighs for the part of it that the sliding one
        // covers, so a burst at the turn of a window is not allowed twice.
        return (current + previous * (1 - (double)(now - start) / length), TimeSpan.FromMilliseconds(start + length - now));
    }

    /// <summary>Counts a refusal made on a count read through <see cref="AddAsync"/>.</summary>
    public void NoteRefused() => Refused?.Invoke();

    /// <summary>An endpoint filter that counts each request against the address's per-minute limit.</summary>
    public static Func<EndpointFilterInvocationContext, EndpointFilterDelegate, ValueTask<object?>> PerAddress(string policy, Func<ServerOptions, int> perMinute,
        string message = "Too many attempts; please wait a minute and try again") =>
        async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            var limits = context.RequestServices.GetRequiredService<RateLimits>();
            var options = context.RequestServices.GetRequiredService<ServerOptions>();
            var wait = await limits.TakeAsync($"{policy}:{Address(context)}", 1, perMinute(options), TimeSpan.FromMinutes(1), context.RequestAborted);
            if (wait is null) return await next(invocation);
            return Refuse(context, wait.Value, StatusCodes.Status429TooManyRequests, message);
        };

    /// <summary>The client's address: the connection's, or the forwarded one when the connection comes from a trusted proxy.</summary>
    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public static IResult Refuse(HttpContext context, TimeSpan wait, int status, string message)
    {
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString();
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Hazelpop.Server.RateLimits")
            .LogWarning("Rate limit reached on {Path}", context.Request.Path.Value);
        return Answers.Refuse(status, message);
    }
}
