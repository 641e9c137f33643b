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

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
    };

    /// <summary>Reads the file if there is one; a broken file is an error the operator must see.</summary>
    public static AppSettings Load(string path)
    {
        if (!File.Exists(path)) return new AppSettings();
        AppSettings? s;
        try { s = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(path), Json); }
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
    }

    public string ResolveDataDir(string? flag, string exeDir, Func<string> platformDefault)
    {
        var d = flag ?? (string.IsNullOrWhiteSpace(DataDir) ? null : DataDir);
        if (d == null) return platformDefault();
        if (d.StartsWith("~/", StringComparison.Ordinal))
            d = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), d[2..]);
        return Path.GetFullPath(flag != null ? d : Path.Combine(exeDir, d));
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}

public sealed class SettingsException(string message) : Exception(message);
