using OpenTelemetry.Metrics;
using Hazelpop.Server.Api;
using Hazelpop.Server.Security;
using Hazelpop.Server.Storage;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Npgsql;

namespace Hazelpop.Server;

/// <summary>The account server the game talks to; <c>Program</c> only builds and runs it.</summary>
public static class ServerApp
{
    /// <summary>
    /// Builds the configured server. Settings come from appsettings.json beside the executable,
    /// environment variables and the command line (e.g. --urls=http://127.0.0.1:0 --DataDir=/tmp/x
    /// --ConnectionStrings:Postgres="Host=...").
    /// The database schema is created before this returns.
    /// </summary>
    public static WebApplication Build(string[] args) => Build(args, null);

    /// <summary>Where the game looks by default.</summary>
    public const string DefaultUrls = "http://localhost:5080";

    /// <summary>The same, with a last word on the services (tests add a log sink this way).</summary>
    internal static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The default address sits below every other source, so ASPNETCORE_URLS, --urls and a Kestrel
        // section all win over it, as ASP.NET documents them.
        builder.Configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource
        {
            InitialData = [new("urls", DefaultUrls)],
        });
        var options = ServerOptions.From(builder.Configuration);

        var maxConnections = options.MaxConnections > 0 ? options.MaxConnections : DefaultMaxConnections();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            // Every open connection holds a file descriptor: past the process's limit accept() fails and
            // the runtime cannot even start a thread. Connections beyond the cap are closed at once, and
            // idle or slow ones are let go soon, so a crowd of idle sockets cannot take the server down.
            kestrel.Limits.MaxConcurrentConnections = maxConnections;
            kestrel.Limits.MaxConcurrentUpgradedConnections = maxConnections;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.KeepAliveSeconds);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.RequestHeadersSeconds);
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(_ => new Passwords(options.PasswordIterations));
        var (opened, where) = OpenStore(options);
        // Made through a factory so that the container disposes it (and its connection pool) with the app.
        builder.Services.AddSingleton<IGameStore>(_ => opened);
        builder.Services.AddSingleton<RateLimits>();
        builder.Services.AddSingleton<BoardCache>();
        builder.Services.AddSingleton<IReplayStore>(_ => (IReplayStore)opened);
        builder.Services.AddSingleton<Replays.ReplayChecks>();
        builder.Services.AddSingleton<AnalyticsQuota>();
        builder.Services.AddHostedService<Housekeeping>();
        builder.Services.AddOpenApi();
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database", tags: [DatabaseHealthCheck.Ready]);
        builder.Services.AddSingleton<ServerMetrics>();
        if (options.MetricsEnabled)
        {
            builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
                .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Server.Kestrel", "Npgsql")
                .AddPrometheusExporter());
        }
        // Behind a reverse proxy the limits count the client's own address from X-Forwarded-For, but
        // only when the connection comes from a proxy the operator named: anyone else could pick any address.
        builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies)
            {
                if (System.Net.IPAddress.TryParse(proxy, out var address)) forwarded.KnownProxies.Add(address);
                else forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
            }
        });
        configure?.Invoke(builder);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hazelpop.Server");
        var store = app.Services.GetRequiredService<IGameStore>();
        store.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        log.LogInformation("Storage ready: {Provider} at {Where}", store.Provider, where);
        log.LogInformation("At most {Connections} open connections", maxConnections);

        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        app.Use(metrics.MeasureAsync);
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = context =>
            {
                var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                log.LogError(error, "Request to {Path} failed", context.Request.Path.Value);
                if (error is System.Data.Common.DbException) metrics.DatabaseError();
                return Answers.WriteRefusalAsync(context, StatusCodes.Status500InternalServerError, "The server could not handle this request");
            },
        });
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (RequestRefused refused) when (!context.Response.HasStarted)
            {
                log.LogInformation("Refused {Path} with {Status}: {Reason}", context.Request.Path.Value, refused.StatusCode, refused.Message);
                await Answers.WriteRefusalAsync(context, refused.StatusCode, refused.Message);
            }
        });
        app.UseStatusCodePages(async pages =>
        {
            var context = pages.HttpContext;
            var message = context.Response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "No such operation",
                StatusCodes.Status405MethodNotAllowed => "This operation is sent with POST",
                StatusCodes.Status415UnsupportedMediaType => "The body must be sent as application/json",
                StatusCodes.Status413PayloadTooLarge => $"The request body is larger than {options.MaxBodyBytes} bytes",
                _ => "The request was refused",
            };
            await Answers.WriteRefusalAsync(context, context.Response.StatusCode, message);
        });
        // With no proxy named the middleware would believe every sender, so it runs only when one is.
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders();

        var api = app.MapGroup("/api");
        AccountEndpoints.Map(api);
        ProfileEndpoints.Map(api);
        BoardEndpoints.Map(app, api);
        ReplayEndpoints.Map(api);
        SeedEndpoints.Map(api);
        app.MapOpenApi();
        if (options.MetricsEnabled) app.MapPrometheusScrapingEndpoint(options.MetricsPath);
        return app;
    }

    /// <summary>
    /// Half the open-files limit: the rest is for the database, logs and the runtime, and for the
    /// connections beyond the cap, which are accepted before they are closed.
    /// </summary>
    private static int DefaultMaxConnections()
    {
        var files = OpenFilesLimit();
        return files > 0 ? (int)Math.Clamp(files / 2, 16, 100_000) : 10_000;
    }

    private static long OpenFilesLimit()
    {
        try
        {
            // The runtime has already raised the soft limit to the hard one, so this is what the process gets.
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.TryParse(fields[0], out var soft) ? soft : 0;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    private static (SqlGameStore Store, string Where) OpenStore(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
        {
            var parts = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString);
            // Host and database only: the connection string may hold a password.
            return (new SqlGameStore(new PostgresDialect(options.PostgresConnectionString)), $"{parts.Host}:{parts.Port}/{parts.Database}");
        }
        var folder = options.ResolveDataDir();
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "hazelpop.db");
        return (new SqlGameStore(new SqliteDialect(file)), file);
    }
}
