using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.App;

/// <summary>
/// The keys of the progress records and checked reads of them. The key names and formats are what
/// stored files hold, so they never change. A record of the wrong type or out of range reads as
/// its absent value (logged once per key) and the file keeps it untouched.
/// </summary>
public static class ProgressRecords
{
    public const string LevelStarPrefix = "LevelStar-";
    public const string LevelHighScorePrefix = "LevelHighScore-";
    public const string LevelUnlockedPrefix = "LevelUnlocked-";
    public const string LevelCompleted = "LevelCompleted";
    public const string EndlessHighScore = "EndlessHighScore";
    public const string UserID = "UserID";
    public const string AudioEnable = "AudioEnable";
    public const string TimeInformation = "timeinformation";
    public const string LastVisitedLevel = "LastVisitedLevel";

    public static string StarKey(int level) => LevelStarPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string HighScoreKey(int level) => LevelHighScorePrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>Recorded once a special bubble's teaching card was shown: the player has met it in play.</summary>
    public static string SpecialSeenKey(string kind) => "HintSeen-Special-" + kind;
    public static bool SpecialMet(string kind) => Store.HasKey(SpecialSeenKey(kind));
    public static string UnlockedKey(int level) => LevelUnlockedPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static HashSet<string> _reported = new(StringComparer.Ordinal);
    static ProgressRecords() => Engine.ResettingStatics += () => _reported = new(StringComparer.Ordinal);

    static Prefs Store => Engine.Current.Prefs;

    static void Bad(string key, string why)
    {
        if (_reported.Add(key)) Engine.Current.Log.Warning($"Record \"{key}\" {why}; read as absent");
    }

    /// <summary>An integer record; text where a number belongs, or a value outside [min, max], reads as the fallback.</summary>
    public static int ReadInt(string key, int min = int.MinValue, int max = int.MaxValue, int fallback = 0)
    {
        var p = Store;
        if (!p.HasKey(key)) return fallback;
        int v = p.GetInt(key, int.MinValue);
        if (v == int.MinValue && p.GetString(key, "\0") != "\0") { Bad(key, "holds text where a number belongs"); return fallback; }
        if (v < min || v > max) { Bad(key, $"holds {v}, outside {min}..{max}"); return fallback; }
        return v;
    }

    /// <summary>A text record holding a boolean literal in any letter case; anything else reads as the fallback.</summary>
    public static bool ReadBool(string key, bool fallback)
    {
        var p = Store;
        if (!p.HasKey(key)) return fallback;
        var s = p.GetString(key, "\0");
        if (s == "\0") { Bad(key, "holds a number where a boolean text belongs"); return fallback; }
        if (bool.TryParse(s, out var b)) return b;
        Bad(key, $"holds \"{s}\", not a boolean");
        return fallback;
    }

    /// <summary>Best stars of a level, 0 to 3: a negative record reads as 0, one above 3 as 3.</summary>
    public static int Stars(int level)
    {
        var key = StarKey(level);
        int v = ReadInt(key);
        if (v < 0) { Bad(key, $"holds {v}, below 0"); return 0; }
        if (v > 3) { Bad(key, $"holds {v}, above 3; counted as 3"); return 3; }
        return v;
    }

    public static int HighScore(int level) => ReadInt(HighScoreKey(level), 0);

    /// <summary>Level 1 is always playable whatever its record says.</summary>
    public static bool IsUnlocked(int level) => level == 1 || ReadBool(UnlockedKey(level), false);

    public static int Completed() => ReadInt(LevelCompleted, 0, GlobalData.LAST_LEVEL);
    public static int EndlessBest() => ReadInt(EndlessHighScore, 0);
    public static bool AudioEnabled() => ReadBool(AudioEnable, true);
    public static bool TimedNoticeShown() => ReadInt(TimeInformation, 0, 1) == 1;

    /// <summary>Writes an integer record only when the new value beats the stored one; true when written.</summary>
    public static bool RaiseInt(string key, int value, int current)
    {
        if (value <= current) return false;
        Store.SetInt(key, value);
        return true;
    }
}
