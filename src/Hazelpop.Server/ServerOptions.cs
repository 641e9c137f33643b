/*
 * Turns the server's configuration into one settings object whose numbers are range-checked once,
 * at start-up. From reads the folder and connection string as they are and sends each number
 * through a local reader that uses a default when the setting is blank and throws when it is
 * unusable. ResolveDataDir later turns the folder setting into a full path.
 */
namespace Hazelpop.Server;

/// <summary>Operator settings, read from appsettings.json, environment variables and the command line.</summary>
public sealed class ServerOptions
{
    /// <summary>
    /// Serves as both the default and the lowest accepted value, so configuration can raise the
    /// iteration count but not lower it.
    /// </summary>
    public const int MinimumPasswordIterations = 210_000;

    /// <summary>Folder of the SQLite file; empty means the user's local application data folder.</summary>
    public string DataDir { get; init; } = "";

    /// <summary>When set, PostgreSQL is used instead of SQLite.</summary>
    public string PostgresConnectionString { get; init; } = "";

    /// <summary>
    /// These defaults apply to an instance made without From, which passes its own fallbacks;
    /// change a default in both places.
    /// </summary>
    public int MaxBodyBytes { get; init; } = 64 * 1024;
    public int LoginPerMinute { get; init; } = 20;
    public int RegistrationPerMinute { get; init; } = 5;
    public int AnalyticsPerMinute { get; init; } = 120;
    public int LeaderboardSize { get; init; } = 50;
    public int TokenLifetimeDays { get; init; } = 30;
    public int PasswordIterations { get; init; } = MinimumPasswordIterations;

    public static ServerOptions From(IConfiguration config)
    {
        var limits = config.GetSection("Limits");
        int Read(string key, int fallback, int min)
        {
            var text = limits[key];
            if (string.IsNullOrWhiteSpace(text)) return fallback;
            // "512" for MaxBodyBytes parses but is below 1024, so it throws just as "64k" does.
            if (!int.TryParse(text, out var value) || value < min)
                throw new InvalidOperationException($"Setting Limits:{key} must be a whole number of at least {min} (it is \"{text}\").");
            return value;
        }

        return new ServerOptions
        {
            DataDir = config["DataDir"] ?? "",
            PostgresConnectionString = config.GetConnectionString("Postgres") ?? "",
            MaxBodyBytes = Read(nameof(MaxBodyBytes), 64 * 1024, 1024),
            LoginPerMinute = Read(nameof(LoginPerMinute), 20, 1),
            RegistrationPerMinute = Read(nameof(RegistrationPerMinute), 5, 1),
            AnalyticsPerMinute = Read(nameof(AnalyticsPerMinute), 120, 1),
            LeaderboardSize = Read(nameof(LeaderboardSize), 50, 1),
            TokenLifetimeDays = Read(nameof(TokenLifetimeDays), 30, 1),
            PasswordIterations = Read(nameof(PasswordIterations), MinimumPasswordIterations, MinimumPasswordIterations),
        };
    }

    public string ResolveDataDir()
    {
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // With an empty root the combined path would be relative and depend on the working
        // directory.
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "Hazelpop.Server");
    }
}
