using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hazelpop;

/// <summary>
/// Operator settings: hazelpop.settings.json beside the executable, then HAZELPOP_* environment
/// variables, then command-line flags, each overriding the one before. Never shown to the player.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "hazelpop.settings.json";

    public string AccountServerUrl { get; set; } = Hazelpop.Game.Online.AccountServerAddress.Default;
    public string ProbeHost { get; set; } = "localhost";
    /// <summary>Advertising identifiers and placement names, by name.</summary>
    public Dictionary<string, string> Ads { get; set; } = new();
    /// <summary>Games-service leaderboard identifiers, by name ("Puzzle", "Endless").</summary>
    public Dictionary<string, string> Leaderboards { get; set; } = new();
    /// <summary>Empty: the platform's usual place. Relative paths are relative to the executable.</summary>
    public string? DataDir { get; set; }
    public int Width { get; set; } = 480;
    public int Height { get; set; } = 800;
    public bool Fullscreen { get; set; }
    /// <summary>Redraw the whole window every frame rather than only what changed (for comparison and for odd drivers).</summary>
    public bool FullRedraw { get; set; }
    /// <summary>Also write the per-frame lines to the log (for tracing a problem).</summary>
    public bool VerboseLog { get; set; }
    /// <summary>The local ad network: all ads off, the interstitial cooldown, simulated load times and failure rates.</summary>
    public bool AdsEnabled { get; set; } = true;
    public double InterstitialMinutes { get; set; } = 3;
    public double PrimaryAdLoadSeconds { get; set; } = 1.5;
    public double PrimaryAdFailureRate { get; set; } = 0.1;
    public double SecondaryAdLoadSeconds { get; set; } = 2;
    public double SecondaryAdFailureRate { get; set; } = 0.1;
    /// <summary>Analytics collection; off writes no analytics file.</summary>
    public bool AnalyticsEnabled { get; set; } = true;
    /// <summary>Off makes the local games service refuse sign-in (for tests).</summary>
    public bool GamesServiceSignIn { get; set; } = true;
    /// <summary>How long ENDLESS may wait for a seed from the account server that has not arrived yet; 0 starts at once.</summary>
    public int EndlessSeedWaitMilliseconds { get; set; }

    /// <summary>Reads the file if there is one; a broken file is an error the operator must see.</summary>
    /// <remarks>Through source-generated code: reading by reflection compiles serialisers at every start.</remarks>
    public static AppSettings Load(string path)
    {
        if (!File.Exists(path)) return new AppSettings();
        AppSettings? s;
        try { s = JsonSerializer.Deserialize(File.ReadAllText(path), AppSettingsJson.Default.AppSettings); }
        catch (JsonException e) { throw new SettingsException($"{path}: {e.Message}"); }
        catch (IOException e) { throw new SettingsException($"{path} cannot be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw new SettingsException($"{path} cannot be read: {e.Message}"); }
        s ??= new AppSettings();
        s.Ads ??= new();
        s.Leaderboards ??= new();
        s.Validate(path);
        return s;
    }

    /// <summary>HAZELPOP_ACCOUNT_SERVER_URL, _PROBE_HOST, _DATA_DIR, _WIDTH, _HEIGHT, _FULLSCREEN,
    /// _AD_&lt;NAME&gt; and _LEADERBOARD_&lt;NAME&gt;.</summary>
    public void ApplyEnvironment(IDictionary env)
    {
        string? Get(string name) => env[name] is string v && v.Length > 0 ? v : null;
        if (Get("HAZELPOP_ACCOUNT_SERVER_URL") is { } url) AccountServerUrl = url;
        if (Get("HAZELPOP_PROBE_HOST") is { } probe) ProbeHost = probe;
        if (Get("HAZELPOP_DATA_DIR") is { } dir) DataDir = dir;
        if (Get("HAZELPOP_WIDTH") is { } w) Width = EnvInt("HAZELPOP_WIDTH", w);
        if (Get("HAZELPOP_HEIGHT") is { } h) Height = EnvInt("HAZELPOP_HEIGHT", h);
        if (Get("HAZELPOP_FULLSCREEN") is { } fs)
            Fullscreen = fs.Trim().ToLowerInvariant() switch
            {
                "1" or "true" or "yes" or "on" => true,
                "0" or "false" or "no" or "off" => false,
                _ => throw new SettingsException($"HAZELPOP_FULLSCREEN must be true or false, not \"{fs}\"."),
            };
        if (Get("HAZELPOP_FULL_REDRAW") is { } fr) FullRedraw = EnvBool("HAZELPOP_FULL_REDRAW", fr);
        if (Get("HAZELPOP_VERBOSE_LOG") is { } vl) VerboseLog = EnvBool("HAZELPOP_VERBOSE_LOG", vl);
        if (Get("HAZELPOP_ADS_ENABLED") is { } ads) AdsEnabled = EnvBool("HAZELPOP_ADS_ENABLED", ads);
        if (Get("HAZELPOP_INTERSTITIAL_MINUTES") is { } im) InterstitialMinutes = EnvNumber("HAZELPOP_INTERSTITIAL_MINUTES", im);
        if (Get("HAZELPOP_PRIMARY_AD_LOAD_SECONDS") is { } pl) PrimaryAdLoadSeconds = EnvNumber("HAZELPOP_PRIMARY_AD_LOAD_SECONDS", pl);
        if (Get("HAZELPOP_PRIMARY_AD_FAILURE_RATE") is { } pf) PrimaryAdFailureRate = EnvNumber("HAZELPOP_PRIMARY_AD_FAILURE_RATE", pf);
        if (Get("HAZELPOP_SECONDARY_AD_LOAD_SECONDS") is { } sl) SecondaryAdLoadSeconds = EnvNumber("HAZELPOP_SECONDARY_AD_LOAD_SECONDS", sl);
        if (Get("HAZELPOP_SECONDARY_AD_FAILURE_RATE") is { } sf) SecondaryAdFailureRate = EnvNumber("HAZELPOP_SECONDARY_AD_FAILURE_RATE", sf);
        if (Get("HAZELPOP_ANALYTICS_ENABLED") is { } an) AnalyticsEnabled = EnvBool("HAZELPOP_ANALYTICS_ENABLED", an);
        if (Get("HAZELPOP_GAMES_SERVICE_SIGN_IN") is { } gs) GamesServiceSignIn = EnvBool("HAZELPOP_GAMES_SERVICE_SIGN_IN", gs);
        if (Get("HAZELPOP_ENDLESS_SEED_WAIT_MILLISECONDS") is { } ew) EndlessSeedWaitMilliseconds = EnvInt("HAZELPOP_ENDLESS_SEED_WAIT_MILLISECONDS", ew);
        foreach (DictionaryEntry e in env)
        {
            if (e.Key is not string key || e.Value is not string value) continue;
            if (key.StartsWith("HAZELPOP_AD_", StringComparison.Ordinal) && key.Length > 12) Ads[EnvName(key[12..])] = value;
            else if (key.StartsWith("HAZELPOP_LEADERBOARD_", StringComparison.Ordinal) && key.Length > 21) Leaderboards[EnvName(key[21..])] = value;
        }
        Validate("the environment");
    }

    /// <summary>PUZZLE → Puzzle, INTERSTITIAL_PLACEMENT → InterstitialPlacement: the file's own key style.</summary>
    static string EnvName(string upper) =>
        string.Concat(upper.Split('_', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => char.ToUpperInvariant(p[0]) + p[1..].ToLowerInvariant()));

    static bool EnvBool(string name, string v) => v.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => throw new SettingsException($"{name} must be true or false, not \"{v}\"."),
    };

    static double EnvNumber(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            ? n : throw new SettingsException($"{name} must be a number, not \"{v}\".");

    static int EnvInt(string name, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n : throw new SettingsException($"{name} must be a whole number, not \"{v}\".");

    void Validate(string where)
    {
        // Operation names are appended to it, and passwords travel in its bodies: http only to this machine.
        if (Hazelpop.Game.Online.AccountServerAddress.Problem(AccountServerUrl) is { } problem)
            throw new SettingsException($"{where}: {problem}.");
        if (string.IsNullOrWhiteSpace(ProbeHost) || Uri.CheckHostName(ProbeHost) == UriHostNameType.Unknown)
            throw new SettingsException($"{where}: the probe host \"{ProbeHost}\" is not a host name or address.");
        if (Width < 120 || Width > 16384 || Height < 200 || Height > 16384)
            throw new SettingsException($"{where}: the window size {Width} × {Height} is out of range (120-16384 × 200-16384).");
        if (!string.IsNullOrEmpty(DataDir) && PathProblem(DataDir) is { } bad)
            throw new SettingsException($"{where}: DataDir {bad}.");
        if (EndlessSeedWaitMilliseconds < 0 || EndlessSeedWaitMilliseconds > 1000)
            throw new SettingsException($"{where}: EndlessSeedWaitMilliseconds {EndlessSeedWaitMilliseconds} is out of range (0-1000).");
        CheckNames(where, "Ads", Ads);
        CheckNames(where, "Leaderboards", Leaderboards);
        if (!(InterstitialMinutes >= 0 && InterstitialMinutes <= 1440))
            throw new SettingsException($"{where}: InterstitialMinutes {InterstitialMinutes} is out of range (0-1440).");
        foreach (var (name, v) in new[] { ("PrimaryAdLoadSeconds", PrimaryAdLoadSeconds), ("SecondaryAdLoadSeconds", SecondaryAdLoadSeconds) })
            if (!(v >= 0 && v <= 600)) throw new SettingsException($"{where}: {name} {v} is out of range (0-600).");
        foreach (var (name, v) in new[] { ("PrimaryAdFailureRate", PrimaryAdFailureRate), ("SecondaryAdFailureRate", SecondaryAdFailureRate) })
            if (!(v >= 0 && v <= 1)) throw new SettingsException($"{where}: {name} {v} is out of range (0-1).");
    }

    /// <summary>Longest data folder path taken: beyond it no file system would make the folder.</summary>
    public const int MaxPathLength = 1024;

    /// <summary>What is wrong with a folder path as a data folder, or null: control characters (NUL among them),
    /// broken UTF-16, more than <see cref="MaxPathLength"/> characters, or a path the system cannot make whole.</summary>
    public static string? PathProblem(string path)
    {
        if (path.Trim().Length == 0) return "is blank";
        if (path.Length > MaxPathLength) return $"is {path.Length} characters long; at most {MaxPathLength} are taken";
        if (BadCharacter(path) is { } at) return $"holds {Describe(path, at)} at character {at + 1}, which no folder name may";
        if (path.IndexOfAny(Path.GetInvalidPathChars()) is var k and >= 0) return $"holds {Describe(path, k)}, which no folder name may";
        try { Path.GetFullPath(path.StartsWith("~/", StringComparison.Ordinal) ? path[2..] : path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "is not a path: " + e.Message; }
        return null;
    }

    // Control characters and halves of a surrogate pair with no other half.
    static int? BadCharacter(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsControl(c)) return i;
            if (char.IsHighSurrogate(c) && (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))) return i;
            if (char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(s[i - 1]))) return i;
            if (char.IsHighSurrogate(c)) i++;
        }
        return null;
    }

    static string Describe(string s, int i) => $"the character U+{(int)s[i]:X4}";

    // Names and identifiers go to the SDKs and into requests: short, printable, not blank.
    static void CheckNames(string where, string what, Dictionary<string, string> map)
    {
        foreach (var (key, value) in map)
        {
            if (string.IsNullOrWhiteSpace(key) || key.Length > 128 || BadCharacter(key) != null)
                throw new SettingsException($"{where}: {what} has a name that is blank, too long or holds a control character.");
            if (value == null || string.IsNullOrWhiteSpace(value) || value.Length > 512 || BadCharacter(value) is not null)
                throw new SettingsException($"{where}: {what}.{key} must be a printable identifier of 1 to 512 characters.");
        }
    }

    /// <summary>The data folder to use; a folder that cannot be a path is a <see cref="SettingsException"/> naming where it came from.</summary>
    public string ResolveDataDir(string? flag, string exeDir, Func<string> platformDefault)
    {
        var d = flag ?? (string.IsNullOrWhiteSpace(DataDir) ? null : DataDir);
        if (d == null) return platformDefault();
        if (PathProblem(d) is { } bad) throw new SettingsException($"{(flag != null ? "--data-dir" : "DataDir")} {bad}.");
        if (d.StartsWith("~/", StringComparison.Ordinal))
            d = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), d[2..]);
        return Path.GetFullPath(flag != null ? d : Path.Combine(exeDir, d));
    }

    public string ToJson() => JsonSerializer.Serialize(this, AppSettingsJson.Default.AppSettings);
}

public sealed class SettingsException(string message) : Exception(message);

[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    WriteIndented = true)]
[JsonSerializable(typeof(AppSettings))]
internal sealed partial class AppSettingsJson : JsonSerializerContext { }
