using System.Globalization;
using Hazelpop.Platform;

namespace Hazelpop.Game.Online;

/// <summary>
/// The sign-in token the account server gave at the last login or registration. It lives in memory
/// and, so that the player stays signed in across starts, in the preference store under keys of the
/// game's own; the password is never stored.
/// </summary>
public static class AccountSession
{
    public const string TokenKey = "HazelpopAccountToken";
    public const string TokenUserKey = "HazelpopAccountUserId";
    public const string TokenNameKey = "HazelpopAccountName";
    public const string TokenExpiryKey = "HazelpopAccountTokenExpires";
    public const string SyncedKey = "HazelpopAccountSynced";

    /// <summary>What the account server last said it holds for the player.</summary>
    public sealed record ProfileSummary(string Name, string Email, int Levels, int Stars, int? EndlessBest);

    static string? _token;
    static int _userId = -1;
    static string _name = "";
    static DateTimeOffset? _expires;
    static ProfileSummary? _profile;
    static DateTimeOffset? _synced;

    static AccountSession() => Engine.ResettingStatics += () => { _token = null; _userId = -1; _name = ""; _expires = null; Changed = null; Now = () => DateTimeOffset.UtcNow; _profile = null; _synced = null; };

    /// <summary>Raised when the player signs in or out, so the account buttons can follow.</summary>
    public static event Action? Changed;

    /// <summary>The time source; tests move it.</summary>
    public static Func<DateTimeOffset> Now = () => DateTimeOffset.UtcNow;

    public static bool IsSignedIn => _token != null && (_expires == null || _expires > Now());
    public static string? Token => IsSignedIn ? _token : null;
    public static int UserId => _userId;
    public static string UserName => _name;

    /// <summary>The account as the server last described it (this run), if it has.</summary>
    public static ProfileSummary? Profile => IsSignedIn ? _profile : null;

    /// <summary>When the device and the account last agreed: a profile read or an upload the server took.</summary>
    public static DateTimeOffset? SyncedAt => IsSignedIn ? _synced : null;

    public static void NoteProfile(Prefs prefs, ProfileSummary profile)
    {
        _profile = profile;
        NoteSynced(prefs);
    }

    public static void NoteSynced(Prefs prefs)
    {
        _synced = Now();
        prefs.SetString(SyncedKey, _synced.Value.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        Notify();
    }

    /// <summary>Reads the stored token, dropping it when it has expired.</summary>
    public static void Load(Prefs prefs)
    {
        var token = prefs.GetString(TokenKey, "");
        if (token.Length == 0) return;
        DateTimeOffset? expires = null;
        var e = prefs.GetString(TokenExpiryKey, "");
        if (e.Length > 0 && DateTimeOffset.TryParse(e, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)) expires = at;
        if (expires != null && expires <= Now())
        {
            Forget(prefs);
            return;
        }
        _token = token;
        _expires = expires;
        _userId = prefs.GetInt(TokenUserKey, -1);
        _name = ShownText.Cap(prefs.GetString(TokenNameKey, ""), HttpRequest.MaxShownName);
        var synced = prefs.GetString(SyncedKey, "");
        if (synced.Length > 0 && DateTimeOffset.TryParse(synced, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var st)) _synced = st;
    }

    public static void SignIn(Prefs prefs, string token, int userId, string name, DateTimeOffset? expires)
    {
        _token = token;
        _userId = userId;
        _name = name ?? "";
        _expires = expires;
        prefs.SetString(TokenKey, token);
        prefs.SetInt(TokenUserKey, userId);
        prefs.SetString(TokenNameKey, _name);
        if (expires is { } at) prefs.SetString(TokenExpiryKey, at.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        else prefs.DeleteKey(TokenExpiryKey);
        Notify();
    }

    /// <summary>Signs out on this machine: the token leaves memory and the store.</summary>
    public static void Forget(Prefs prefs)
    {
        bool was = _token != null;
        _token = null;
        _userId = -1;
        _name = "";
        _expires = null;
        _profile = null;
        _synced = null;
        prefs.DeleteKey(SyncedKey);
        prefs.DeleteKey(TokenKey);
        prefs.DeleteKey(TokenUserKey);
        prefs.DeleteKey(TokenNameKey);
        prefs.DeleteKey(TokenExpiryKey);
        if (was) Notify();
    }

    static void Notify()
    {
        foreach (var d in Changed?.GetInvocationList() ?? [])
        {
            try { ((Action)d)(); }
            catch (Exception ex) { if (Engine.HasCurrent) Engine.Current.Log.Exception("Account listener", ex); }
        }
    }
}
