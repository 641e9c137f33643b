/*
 * Checks how the server reads its settings, at two levels. The first two tests build a whole app
 * on a temporary data folder and look at its configuration, database file or bound address. The
 * theories pass a single in-memory key to ServerOptions.From and check the parsed value or the
 * error. The address test changes an environment variable of the whole process, so it must put it
 * back.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Hazelpop.Server.Tests;

public class SettingsTests
{
    [Fact]
    public async Task By_default_the_server_listens_where_the_game_looks_and_keeps_a_wal_sqlite_file_in_its_data_folder()
    {
        // A new folder each time, so a database left by an earlier run cannot satisfy the checks.
        var folder = Path.Combine(Path.GetTempPath(), "hazelpop-server-tests", Guid.NewGuid().ToString("N"));
        // The app is built but not started: Build alone already creates the database, and the
        // default port is not bound. The block disposes the app before the file is opened below.
        await using (var app = ServerApp.Build([$"--DataDir={folder}"]))
        {
            // The shipped appsettings.json, not a test override: "http://localhost:5080/api/" is the game's default.
            Assert.Equal("http://localhost:5080", app.Configuration["Urls"]);
            var options = app.Services.GetRequiredService<ServerOptions>();
            Assert.Equal(65536, options.MaxBodyBytes);
            Assert.Equal(210_000, options.PasswordIterations);
            Assert.Equal(30, options.TokenLifetimeDays);
        }

        var file = Path.Combine(folder, "hazelpop.db");
        Assert.True(File.Exists(file));
        await using (var connection = new SqliteConnection($"Data Source={file}"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // SQLite records WAL mode in the file itself, so this separate connection sees what
            // the server chose.
            command.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", (string?)await command.ExecuteScalarAsync());
            command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('accounts', 'sessions', 'puzzle_levels', 'endless_scores', 'analytics_events')";
            // The query filters on five names, so 5 means that each of them exists; other tables
            // do not change the count.
            Assert.Equal(5L, (long)(await command.ExecuteScalarAsync())!);
        }
        // Pooled connections keep the file open after disposal, and Windows refuses to delete an
        // open file.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_address_comes_from_aspnetcore_urls_or_a_kestrel_section_over_the_default()
    {
        // Starts a server with the given arguments and returns the address it really bound. Port 0
        // lets the system pick a free port, which is why callers compare only the start of the
        // address.
        static async Task<string> ListeningAsync(string[] args)
        {
            var folder = Path.Combine(Path.GetTempPath(), "hazelpop-server-tests", Guid.NewGuid().ToString("N"));
            await using var app = ServerApp.Build([$"--DataDir={folder}", .. args]);
            await app.StartAsync();
            // Single throws on a second address, so a source that wins must replace the others and
            // not add to them.
            var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
                .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.Single();
            await app.StopAsync();
            SqliteConnection.ClearAllPools();
            return address;
        }

        // This class's tests run one at a time, and every other test names its address on the command line.
        Environment.SetEnvironmentVariable("ASPNETCORE_URLS", "http://127.0.0.2:0");
        try
        {
            // The variable stays set for all three calls, and each source names a different
            // loopback address, so the result shows which one won: the variable, then the command
            // line over it, then the Kestrel section over it.
            Assert.StartsWith("http://127.0.0.2:", await ListeningAsync([]));
            Assert.StartsWith("http://127.0.0.3:", await ListeningAsync(["--urls=http://127.0.0.3:0"]));
            Assert.StartsWith("http://127.0.0.4:", await ListeningAsync(["--Kestrel:Endpoints:Main:Url=http://127.0.0.4:0"]));
        }
        finally
        {
            // Setting null removes the variable, so later tests in this process do not inherit it.
            Environment.SetEnvironmentVariable("ASPNETCORE_URLS", null);
        }
    }

    /// <summary>
    /// A null expectation means the value must be refused: a host name is neither address nor
    /// network, and /99 exceeds the 32 bits of an IPv4 address.
    /// </summary>
    [Theory]
    [InlineData("TrustedProxies", "127.0.0.1, 10.0.0.0/8", "127.0.0.1|10.0.0.0/8")]
    [InlineData("TrustedProxies:0", "::1", "::1")]
    [InlineData("TrustedProxies", "", "")]
    [InlineData("TrustedProxies", "proxy.example.org", null)]
    [InlineData("TrustedProxies:0", "10.0.0.0/99", null)]
    public void Trusted_proxies_are_addresses_or_networks_given_as_a_list_or_an_array(string key, string value, string? expected)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();
        if (expected is null)
        {
            var error = Assert.Throws<InvalidOperationException>(() => ServerOptions.From(config));
            Assert.Contains("TrustedProxies", error.Message);
            return;
        }
        Assert.Equal(expected, string.Join("|", ServerOptions.From(config).TrustedProxies));
    }

    /// <summary>
    /// Covers a number that parses but is too low (100000 iterations), text that is no number, and
    /// zero for limits that must be positive.
    /// </summary>
    [Theory]
    [InlineData("PasswordIterations", "100000")]
    [InlineData("MaxBodyBytes", "lots")]
    [InlineData("LoginPerMinute", "0")]
    [InlineData("ReplayChecksPerAccount", "0")]
    [InlineData("ReplayCheckSecondsPerHour", "0")]
    public void A_setting_out_of_range_stops_the_server_with_its_name(string key, string value)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Limits:" + key] = value }).Build();
        var error = Assert.Throws<InvalidOperationException>(() => ServerOptions.From(config));
        Assert.Contains("Limits:" + key, error.Message);
    }
}
