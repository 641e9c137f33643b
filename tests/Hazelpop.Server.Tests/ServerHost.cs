using System.Data.Common;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Hazelpop.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Hazelpop.Server.Tests;

/// <summary>
/// Status, Message and Data are looked up in Root at each use and throw when the property is
/// absent, so read them only where the reply must have them. Text keeps the raw body for failure
/// messages.
/// </summary>
public sealed record Reply(HttpStatusCode Code, JsonElement Root, string Text)
{
    public bool Status => Root.GetProperty("status").GetBoolean();
    public string Message => Root.GetProperty("message").GetString()!;
    public JsonElement Data => Root.GetProperty("data");
}

/// <summary>A real server (Kestrel on a loopback port) on a fresh database of its own.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly TestDatabase _database;
    /// <summary>
    /// Opens the connections for ScalarAsync, aimed at the same file or schema as the server's own.
    /// </summary>
    private readonly SqlDialect _inspect;

    public HttpClient Http { get; }
    public IServiceProvider Services => _app.Services;
    public string Backend { get; }

    private ServerHost(WebApplication app, TestDatabase database, SqlDialect inspect, Uri address)
    {
        _app = app;
        Backend = database.Backend;
        _database = database;
        _inspect = inspect;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>A connection of the test's own to the server's database.</summary>
    public SqlDialect Inspect => _inspect;

    public string DatabaseFile => _database.SqliteFile;

    public static Task<ServerHost> StartAsync(string backend, params string[] settings) => StartAsync(backend, null, settings);

    public static Task<ServerHost> StartAsync(string backend, Action<WebApplicationBuilder>? configure, params string[] settings) =>
        StartAsync(backend, configure, null, settings);

    /// <summary>The same, with <paramref name="before"/> run on the fresh database before the server first opens it.</summary>
    public static async Task<ServerHost> StartAsync(string backend, Action<WebApplicationBuilder>? configure,
        Func<SqlDialect, Task>? before, params string[] settings)
    {
        var database = await TestDatabase.CreateAsync(backend, "hazelpop-server-tests-");
        var args = new List<string>
        {
            "--urls=http://127.0.0.1:0",
            "--Limits:LoginPerMinute=100000", "--Limits:RegistrationPerMinute=100000",
            "--Logging:LogLevel:Default=Warning",
            // The boards as devices send them; the verified boards are tested with the setting on.
            "--Leaderboards:RequireVerifiedReplay=false",
        };
        args.AddRange(database.ServerArguments);
        SqlDialect inspect = database.PostgresConnectionString is { } own ? new PostgresDialect(own) : new SqliteDialect(database.SqliteFile);
        args.AddRange(settings);
        if (before is not null) await before(inspect);

        var app = ServerApp.Build(args.ToArray(), configure);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServerHost(app, database, inspect, new Uri(address));
    }

    /// <summary>A second server process's worth on the same PostgreSQL schema (this host drops it).</summary>
    public Task<ServerHost> JoinAsync(params string[] settings) => JoinAsync(null, settings);

    /// <summary>The same, with a last word on the second server's services.</summary>
    public async Task<ServerHost> JoinAsync(Action<WebApplicationBuilder>? configure, params string[] settings)
    {
        var database = _database.Join();
        string[] args =
        [
            "--urls=http://127.0.0.1:0",
            "--Limits:LoginPerMinute=100000", "--Limits:RegistrationPerMinute=100000",
            "--Logging:LogLevel:Default=Warning", "--Leaderboards:RequireVerifiedReplay=false", .. database.ServerArguments, .. settings,
        ];
        var app = ServerApp.Build(args, configure);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServerHost(app, database, new PostgresDialect(database.PostgresConnectionString!), new Uri(address));
    }

    /// <summary>
    /// A null json sends no body at all, and a null token leaves the Authorization header out,
    /// which is how tests act as a caller who isn't signed in.
    /// </summary>
    public async Task<Reply> PostAsync(string path, string? json, string? token = null, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path);
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, contentType);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await SendAsync(request);
    }

    public async Task<Reply> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Holds for refusals as well: an error answered with anything but JSON fails the test
        // here, before parsing.
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString() ?? "");
        using var document = JsonDocument.Parse(text);
        // The clone is needed because the document is disposed on return, and elements still tied
        // to it would then throw.
        return new Reply(response.StatusCode, document.RootElement.Clone(), text);
    }

    /// <summary>Registers an account and returns its id and token.</summary>
    public async Task<(int Id, string Token)> RegisterAsync(string name, string password = "secret-1")
    {
        // The address is built from the name, so accounts on one server need different names to
        // get different addresses.
        var reply = await PostAsync("/api/registration", Json(new { userEmail = $"{name}@example.org", userPassword = password, userName = name, userMobile = "555" }));
        Assert.True(reply.Status, reply.Text);
        return (reply.Data.GetProperty("userId").GetInt32(), reply.Data.GetProperty("token").GetString()!);
    }

    public static string Json(object value) => JsonSerializer.Serialize(value);

    /// <summary>Runs SQL straight on the server's database, to look behind the API.</summary>
    public async Task<object?> ScalarAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using var connection = await _inspect.OpenAsync(CancellationToken.None);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@" + name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        // Gives the first column of the first row. A statement without a result, such as an
        // UPDATE, still runs and yields null.
        return await command.ExecuteScalarAsync();
    }

    /// <summary>Every row of a query, straight from the server's database.</summary>
    public Task<List<object?[]>> RowsAsync(string sql) => RowsAsync(_inspect, sql);

    public static async Task<List<object?[]>> RowsAsync(SqlDialect dialect, string sql)
    {
        await using var connection = await dialect.OpenAsync(CancellationToken.None);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        var rows = new List<object?[]>();
        await using var reader = await command.ExecuteReaderAsync();
        do
        {
            while (await reader.ReadAsync())
            {
                var row = new object?[reader.FieldCount];
                for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
                rows.Add(row);
            }
        } while (await reader.NextResultAsync());
        return rows;
    }

    /// <summary>The database's plan of a query, one line per step.</summary>
    public async Task<string[]> PlanAsync(string sql)
    {
        if (Backend == Backends.Sqlite)
            return (await RowsAsync("EXPLAIN QUERY PLAN " + sql)).Select(r => Convert.ToString(r[3])!).ToArray();
        // Tiny test tables are cheaper to scan than to search, so scans are priced out to show the plan a big table gets.
        return (await RowsAsync("SET enable_seqscan = off; EXPLAIN " + sql)).Select(r => Convert.ToString(r[0])!).ToArray();
    }

    /// <summary>
    /// Lets a test stop the server early and still dispose the host later: the second StopAsync
    /// returns at once.
    /// </summary>
    private bool _stopped;

    /// <summary>Stops the server and lets go of the database, leaving its files to look at.</summary>
    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_inspect is IAsyncDisposable disposable) await disposable.DisposeAsync();
        // Pooled connections keep the SQLite file open after they are closed, which can block
        // deleting it. This clears the pools of the whole process, not just this host's.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _database.DisposeAsync();
    }
}
