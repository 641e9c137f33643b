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

    /// <summary>The same, with a last word on the services (tests add a log sink this way).</summary>
    internal static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var options = ServerOptions.From(builder.Configuration);

        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(_ => new Passwords(options.PasswordIterations));
        var (opened, where) = OpenStore(options);
        // Made through a factory so that the container disposes it (and its connection pool) with the app.
        builder.Services.AddSingleton<IGameStore>(_ => opened);
        RateLimits.Add(builder.Services, options);
        builder.Services.AddOpenApi();
        // Behind a reverse proxy on this machine (only loopback proxies are trusted), the limits
        // count the client's own address from X-Forwarded-For rather than the proxy's.
        builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto);
        configure?.Invoke(builder);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hazelpop.Server");
        var store = app.Services.GetRequiredService<IGameStore>();
        store.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        log.LogInformation("Storage ready: {Provider} at {Where}", store.Provider, where);

        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = context =>
            {
                var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                log.LogError(error, "Request to {Path} failed", context.Request.Path.Value);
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
        app.UseForwardedHeaders();
        app.UseRateLimiter();

        var api = app.MapGroup("/api");
        AccountEndpoints.Map(api);
        ProfileEndpoints.Map(api);
        BoardEndpoints.Map(app, api);
        app.MapOpenApi();
        return app;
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
