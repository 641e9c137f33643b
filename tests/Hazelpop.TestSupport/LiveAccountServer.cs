using Hazelpop.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Hazelpop.TestSupport;

/// <summary>The real account server (Kestrel on a loopback port, in this process) on a fresh database.</summary>
public sealed class LiveAccountServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly TestDatabase _database;

    public string Backend => _database.Backend;
    /// <summary>The server's own address, such as "http://127.0.0.1:41234".</summary>
    public string Address { get; }
    /// <summary>The game's base URL for this server, ending with "/api/".</summary>
    public string BaseUrl => Address + "/api/";
    public string DatabaseFile => _database.SqliteFile;
    /// <summary>The server's data folder (a test may keep its own files beside the database).</summary>
    public string Folder => _database.Folder;

    LiveAccountServer(WebApplication app, TestDatabase database, string address)
    {
        _app = app; _database = database; Address = address;
    }

    /// <summary>Starts it on the backend's fresh database, with more server settings if given ("--Name=value").</summary>
    public static async Task<LiveAccountServer> StartAsync(string backend, params string[] settings)
    {
        var database = await TestDatabase.CreateAsync(backend, "hazelpop-live-server-");
        try
        {
            // The game clients run in this process, and a replay check runs the game's rules (class-wide state)
            // beside them: these servers rank what devices send, as with the setting off.
            var args = new List<string> { "--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Leaderboards:RequireVerifiedReplay=false" };
            args.AddRange(database.ServerArguments);
            args.AddRange(settings);
            var app = ServerApp.Build(args.ToArray());
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new LiveAccountServer(app, database, address.TrimEnd('/'));
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await _database.DisposeAsync();
    }
}
