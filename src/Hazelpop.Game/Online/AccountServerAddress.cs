namespace Hazelpop.Game.Online;

/// <summary>
/// The rule for the account server's base URL: absolute, ending with "/" (operation names are
/// appended to it), and plain http only to this machine, since passwords travel in the bodies.
/// </summary>
public static class AccountServerAddress
{
    public const string Default = "http://localhost:5080/api/";

    /// <summary>Why the URL cannot be used, or null when it can.</summary>
    public static string? Problem(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            return $"the account server URL must be an absolute http or https URL, not \"{url}\"";
        if (!string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment))
            return $"the account server URL \"{url}\" must not carry a query or a fragment";
        if (!url.EndsWith('/'))
            return $"the account server URL \"{url}\" must end with \"/\" (for instance \"{url}/\")";
        if (u.Scheme == Uri.UriSchemeHttp && !IsLoopback(u))
            return $"the account server URL \"{url}\" must use https:// (plain http:// is allowed only for this machine: localhost, 127.0.0.1, [::1])";
        return null;
    }

    /// <summary>Whether a request may go to this URL: http(s), and plain http only to this machine.</summary>
    public static bool MaySend(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && IsLoopback(u)));

    public static bool IsLoopback(Uri u) => Platform.LoopbackAddress.IsLoopbackHost(u.Host);
}
