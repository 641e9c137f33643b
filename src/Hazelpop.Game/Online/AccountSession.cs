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

    static string? _token;
    static int _userId = -1;
    static string _name = "";
    static DateTimeOffset? _expires;

    static AccountSession() => Engine.ResettingStatics += () => { _token = null; _userId = -1; _name = ""; _expires = null; Changed = null; Now = () => DateTimeOffset.UtcNow; };

    /// <summary>Raised when the player signs in or out, so the account buttons can follow.</summary>
    public static event Action? Changed;

    /// <summary>The time source; tests move it.</summary>
    public static Func<DateTimeOffset> Now = () => DateTimeOffset.UtcNow;

    public static bool IsSignedIn => _token != null && (_expires == null || _expires > Now());
    public static string? Token => IsSignedIn ? _token : null;
    public static int UserId => _userId;
    public static string UserName => _name;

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
