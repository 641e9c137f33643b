using System.Diagnostics;
using System.Diagnostics.Metrics;
using Hazelpop.Server.Security;

namespace Hazelpop.Server.Api;

/// <summary>
/// The server's own measurements (System.Diagnostics.Metrics), scraped in Prometheus form: requests
/// by operation and status, their latency, the password hashing queue, database errors and
/// rate-limit refusals.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Hazelpop.Server";

    private readonly Meter _meter;
    private readonly Counter<long> _requests;
    private readonly Histogram<double> _duration;
    private readonly Counter<long> _databaseErrors;

    public ServerMetrics(IMeterFactory meters, Passwords passwords, RateLimits limits)
    {
        _meter = meters.Create(MeterName);
        _requests = _meter.CreateCounter<long>("hazelpop.requests", "{request}", "Requests answered, by operation and status");
        _duration = _meter.CreateHistogram<double>("hazelpop.request.duration", "s", "Time to answer a request, by operation",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
        _databaseErrors = _meter.CreateCounter<long>("hazelpop.database.errors", "{error}", "Requests that failed in the database");
        _meter.CreateObservableGauge("hazelpop.password_hashing.queue", () => passwords.QueueLength, "{job}", "Password hashes waiting for a hashing thread");
        var refusals = _meter.CreateCounter<long>("hazelpop.rate_limit.refusals", "{request}", "Requests refused by a rate limit");
        limits.Refused += () => refusals.Add(1);
    }

    public async Task MeasureAsync(HttpContext context, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            // The endpoint's name is the operation; anything unrouted counts under one name, so a scan of odd paths cannot grow the series.
            var operation = context.GetEndpoint()?.Metadata.GetMetadata<IEndpointNameMetadata>()?.EndpointName ?? "other";
            var tags = new TagList { { "operation", operation }, { "status", context.Response.StatusCode } };
            _requests.Add(1, tags);
            _duration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, new TagList { { "operation", operation } });
        }
    }

    public void DatabaseError() => _databaseErrors.Add(1);

    public void Dispose() => _meter.Dispose();
}
