/*
 * Starts the real account server for a test on storage nobody else uses, and removes that storage
 * afterwards. Backends decides which databases a theory runs on, and LiveServer.StartAsync turns
 * the chosen name into a temp folder, server arguments and, for PostgreSQL, a new schema. Tests
 * take BaseUrl from the running instance and must dispose it, which stops the server before its
 * data is deleted.
 */
using Hazelpop.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Hazelpop.EndToEnd.Tests;

/// <summary>The databases the whole chain is run on.</summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    /// <summary>Connection string of the test PostgreSQL; .ci/run starts one and sets it.</summary>
    public const string PostgresVariable = "HAZELPOP_TEST_POSTGRES";

    /// <summary>
    /// A variable that is set but empty counts as not set and gives null.
    /// </summary>
    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>SQLite always; PostgreSQL when one is given, and always in CI, where a missing one fails.</summary>
    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            // In CI the case is added even with no connection string, so StartAsync throws instead
            // of the run passing on SQLite alone.
            if (PostgresConnectionString != null || InCi) data.Add(Postgres);
            return data;
        }
    }
}

/// <summary>The real account server (Kestrel on a loopback port) on a fresh database: a SQLite file or a PostgreSQL schema.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly string _folder;
    readonly string? _schema;

    public string Backend { get; }
    /// <summary>The game's base URL for this server, ending with "/api/".</summary>
    public string BaseUrl { get; }
    public string DatabaseFile => Path.Combine(_folder, "hazelpop.db");

    LiveServer(WebApplication app, string backend, string folder, string? schema, string baseUrl)
    {
        _app = app; Backend = backend; _folder = folder; _schema = schema; BaseUrl = baseUrl;
    }

    /// <summary>
    /// The schema has to exist before the server is built with it, and the address can be read only
    /// after the start, because port 0 is replaced by a real one then.
    /// </summary>
    public static async Task<LiveServer> StartAsync(string backend)
    {
        var folder = Directory.CreateTempSubdirectory("hazelpop-e2e-server-").FullName;
        var args = new List<string>
        {
            "--urls=http://127.0.0.1:0", $"--DataDir={folder}",
            "--Logging:LogLevel:Default=Warning",
        };
        string? schema = null;
        if (backend == Backends.Postgres)
        {
            var baseline = Backends.PostgresConnectionString
                ?? throw new InvalidOperationException($"The PostgreSQL run needs {Backends.PostgresVariable} (a connection string); .ci/run sets it.");
            // The letters in front keep the name valid unquoted, as a GUID may begin with a digit;
            // format N leaves out the hyphens, which would need quotes too.
            schema = "e2e" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(baseline))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
                await create.ExecuteNonQueryAsync();
            }
            // The search path makes table names without a schema resolve to this run's own one.
            args.Add("--ConnectionStrings:Postgres=" + new NpgsqlConnectionStringBuilder(baseline) { SearchPath = schema });
        }
        var app = ServerApp.Build(args.ToArray());
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LiveServer(app, backend, folder, schema, address.TrimEnd('/') + "/api/");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Pooled connections keep the database file open after the server stops, and on Windows an
        // open file can't be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_schema != null)
        {
            await using var admin = new NpgsqlConnection(Backends.PostgresConnectionString);
            await admin.OpenAsync();
            // CASCADE is needed because the schema still holds the tables made during the run.
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
