/*
 * Registers a fixed one-minute window per client address for each of three named policies.
 * Endpoints opt in by policy name through RequireRateLimiting. A rejected request never reaches
 * its handler; OnRejected answers it in the game's usual JSON form.
 */
using System.Threading.RateLimiting;

namespace Hazelpop.Server.Api;

/// <summary>Per-address limits on the operations worth guessing at (passwords) or flooding (accounts, analytics).</summary>
public static class RateLimits
{
    /// <summary>
    /// These names link policy and endpoint, so both sides should use the constants.
    /// </summary>
    public const string Login = "login";
    public const string Registration = "registration";
    public const string Analytics = "analytics";

    public static void Add(IServiceCollection services, ServerOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = async (rejected, ct) =>
            {
                var context = rejected.HttpContext;
                // Rounds up to whole seconds, as the header needs: 12.3 becomes 13, so the client
                // doesn't return too early.
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    context.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString();
                context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Hazelpop.Server.RateLimits")
                    .LogWarning("Rate limit reached on {Path}", context.Request.Path.Value);
                await Answers.WriteRefusalAsync(context, StatusCodes.Status429TooManyRequests, "Too many attempts; please wait a minute and try again");
            };
            // Each policy counts separately, so failed logins don't use up the registration
            // allowance.
            limiter.AddPolicy(Login, context => PerAddress(context, options.LoginPerMinute));
            limiter.AddPolicy(Registration, context => PerAddress(context, options.RegistrationPerMinute));
            limiter.AddPolicy(Analytics, context => PerAddress(context, options.AnalyticsPerMinute));
        });
    }

    /// <summary>
    /// With perMinute 10, the eleventh request in a window is refused at once, since nothing
    /// queues. Connections without an address share the "unknown" count.
    /// </summary>
    private static RateLimitPartition<string> PerAddress(HttpContext context, int perMinute) =>
        RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = perMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
}
