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

    public int MaxBodyBytes { get; init; } = 64 * 1024;
    public int LoginPerMinute { get; init; } = 20;
    public int RegistrationPerMinute { get; init; } = 5;
    public int AnalyticsPerMinute { get; init; } = 120;
    /// <summary>Replay downloads per address: a person watching games from the boards asks for a few a minute.</summary>
    public int ReplayPerMinute { get; init; } = 60;
    public int LeaderboardSize { get; init; } = 50;
    /// <summary>How long one reading of the boards answers every caller; 0 reads them for each.</summary>
    public int LeaderboardCacheMilliseconds { get; init; } = 1000;
    /// <summary>Leaderboards:RequireVerifiedReplay: the boards rank only results whose replay the server played
    /// through and found to give exactly what was claimed; false ranks whatever the devices send.</summary>
    public bool RequireVerifiedReplay { get; init; } = true;
    /// <summary>Leaderboards:RequireIssuedEndlessSeed: a verified endless game ranks only on a seed this server issued
    /// to its account (endlessSeed), not yet used up and not expired, so no device can try seeds until an easy one comes.</summary>
    public bool RequireIssuedEndlessSeed { get; init; } = true;
    /// <summary>Seeds one account may be issued an hour.</summary>
    public int EndlessSeedsPerHour { get; init; } = 60;
    /// <summary>How long an issued seed stays good: longer than the longest game a replay may claim (three hours).</summary>
    public int EndlessSeedHours { get; init; } = 6;
    /// <summary>A replay's check may take this long, plus <see cref="ReplayCheckMillisecondsPerMinute"/> for each
    /// minute of play it claims; past it the replay is refused (its progress still saved).</summary>
    public int ReplayCheckSeconds { get; init; } = 2;
    public int ReplayCheckMillisecondsPerMinute { get; init; } = 200;
    /// <summary>One account's games waiting or being checked at once, per server; the account's further uploads
    /// are saved but not checked meanwhile.</summary>
    public int ReplayChecksPerAccount { get; init; } = 2;
    /// <summary>Checking time one account may use in a sliding hour: far above what a person's games take (seconds),
    /// so only a flood of forged long claims ever meets it, and then spends only its own.</summary>
    public int ReplayCheckSecondsPerHour { get; init; } = 300;
    public int TokenLifetimeDays { get; init; } = 30;
    public int PasswordIterations { get; init; } = MinimumPasswordIterations;

    /// <summary>Failed sign-ins of one login text that cost nothing; each one beyond doubles the wait before the next try.</summary>
    public int SignInFailuresFree { get; init; } = 5;
    public int SignInDelaySeconds { get; init; } = 1;
    /// <summary>The longest wait, so that guessing is slowed but the owner is never locked out for long.</summary>
    public int SignInDelayMaxSeconds { get; init; } = 60;

    public long AnalyticsBytesPerAddressPerHour { get; init; } = 1_000_000;
    /// <summary>All analytics events together; beyond it events are refused (507) while progress still saves.</summary>
    public long AnalyticsMaxBytes { get; init; } = 200_000_000;
    public int AnalyticsRetentionDays { get; init; } = 90;
    /// <summary>How often old analytics events, expired sessions and old counters are purged.</summary>
    public int HousekeepingSeconds { get; init; } = 3600;

    /// <summary>Open connections at most; 0 means half the process's open-files limit.</summary>
    public int MaxConnections { get; init; }
    public int KeepAliveSeconds { get; init; } = 30;
    public int RequestHeadersSeconds { get; init; } = 10;

    /// <summary>Addresses or networks (CIDR) of reverse proxies whose X-Forwarded-For is believed; none by default.</summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    public bool MetricsEnabled { get; init; } = true;
    public string MetricsPath { get; init; } = "/metrics";

    public static ServerOptions From(IConfiguration config)
    {
        var limits = config.GetSection("Limits");
        // Unset settings keep the defaults written on the properties.
        var defaults = new ServerOptions();
        T Read<T>(string key, T fallback, T min) where T : struct, System.Numerics.IBinaryInteger<T>
        {
            var text = limits[key];
            if (string.IsNullOrWhiteSpace(text)) return fallback;
            if (!T.TryParse(text, System.Globalization.NumberStyles.Integer, null, out var value) || value < min)
                throw new InvalidOperationException($"Setting Limits:{key} must be a whole number of at least {min} (it is \"{text}\").");
            return value;
        }

        // On unless set to "false".
        bool Switch(string key) => !string.Equals(config[key], "false", StringComparison.OrdinalIgnoreCase);

        // A list in one text ("127.0.0.1, 10.0.0.0/8") or as a JSON array.
        var proxies = (config["TrustedProxies"] ?? "").Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Concat(config.GetSection("TrustedProxies").GetChildren().Select(c => c.Value?.Trim() ?? "").Where(v => v.Length > 0))
            .ToArray();
        foreach (var proxy in proxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _) && !System.Net.IPNetwork.TryParse(proxy, out _))
                throw new InvalidOperationException($"Setting TrustedProxies must list IP addresses or networks such as 10.0.0.0/8 (\"{proxy}\" is neither).");
        }
        var metricsPath = config["Metrics:Path"] is { Length: > 0 } path ? path : "/metrics";
        if (!metricsPath.StartsWith('/')) throw new InvalidOperationException("Setting Metrics:Path must start with /.");

        return new ServerOptions
        {
            SignInFailuresFree = Read(nameof(SignInFailuresFree), defaults.SignInFailuresFree, 0),
            SignInDelaySeconds = Read(nameof(SignInDelaySeconds), defaults.SignInDelaySeconds, 1),
            SignInDelayMaxSeconds = Read(nameof(SignInDelayMaxSeconds), defaults.SignInDelayMaxSeconds, 1),
            AnalyticsBytesPerAddressPerHour = Read(nameof(AnalyticsBytesPerAddressPerHour), defaults.AnalyticsBytesPerAddressPerHour, 1),
            AnalyticsMaxBytes = Read(nameof(AnalyticsMaxBytes), defaults.AnalyticsMaxBytes, 1),
            AnalyticsRetentionDays = Read(nameof(AnalyticsRetentionDays), defaults.AnalyticsRetentionDays, 1),
            HousekeepingSeconds = Read(nameof(HousekeepingSeconds), defaults.HousekeepingSeconds, 1),
            MaxConnections = Read(nameof(MaxConnections), defaults.MaxConnections, 0),
            KeepAliveSeconds = Read(nameof(KeepAliveSeconds), defaults.KeepAliveSeconds, 1),
            RequestHeadersSeconds = Read(nameof(RequestHeadersSeconds), defaults.RequestHeadersSeconds, 1),
            TrustedProxies = proxies,
            MetricsEnabled = Switch("Metrics:Enabled"),
            MetricsPath = metricsPath,
            DataDir = config["DataDir"] ?? "",
            PostgresConnectionString = config.GetConnectionString("Postgres") ?? "",
            MaxBodyBytes = Read(nameof(MaxBodyBytes), defaults.MaxBodyBytes, 1024),
            LoginPerMinute = Read(nameof(LoginPerMinute), defaults.LoginPerMinute, 1),
            RegistrationPerMinute = Read(nameof(RegistrationPerMinute), defaults.RegistrationPerMinute, 1),
            AnalyticsPerMinute = Read(nameof(AnalyticsPerMinute), defaults.AnalyticsPerMinute, 1),
            ReplayPerMinute = Read(nameof(ReplayPerMinute), defaults.ReplayPerMinute, 1),
            LeaderboardSize = Read(nameof(LeaderboardSize), defaults.LeaderboardSize, 1),
            LeaderboardCacheMilliseconds = Read(nameof(LeaderboardCacheMilliseconds), defaults.LeaderboardCacheMilliseconds, 0),
            RequireVerifiedReplay = Switch("Leaderboards:RequireVerifiedReplay"),
            RequireIssuedEndlessSeed = Switch("Leaderboards:RequireIssuedEndlessSeed"),
            EndlessSeedsPerHour = Read(nameof(EndlessSeedsPerHour), defaults.EndlessSeedsPerHour, 1),
            EndlessSeedHours = Read(nameof(EndlessSeedHours), defaults.EndlessSeedHours, 4),
            ReplayCheckSeconds = Read(nameof(ReplayCheckSeconds), defaults.ReplayCheckSeconds, 0),
            ReplayCheckMillisecondsPerMinute = Read(nameof(ReplayCheckMillisecondsPerMinute), defaults.ReplayCheckMillisecondsPerMinute, 0),
            ReplayChecksPerAccount = Read(nameof(ReplayChecksPerAccount), defaults.ReplayChecksPerAccount, 1),
            ReplayCheckSecondsPerHour = Read(nameof(ReplayCheckSecondsPerHour), defaults.ReplayCheckSecondsPerHour, 1),
            TokenLifetimeDays = Read(nameof(TokenLifetimeDays), defaults.TokenLifetimeDays, 1),
            PasswordIterations = Read(nameof(PasswordIterations), defaults.PasswordIterations, MinimumPasswordIterations),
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
