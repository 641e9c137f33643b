using System.Net;

namespace Hazelpop.Platform;

/// <summary>
/// What counts as this machine: 127.0.0.0/8, ::1 and the name "localhost" itself. Other names ending in
/// ".localhost" are not trusted, since a resolver may send them anywhere.
/// </summary>
public static class LoopbackAddress
{
    public static bool IsLocalhostName(string host) =>
        string.Equals(host.TrimEnd('.'), "localhost", StringComparison.OrdinalIgnoreCase);

    public static bool IsLoopback(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) return address.GetAddressBytes()[0] == 127;
        return address.Equals(IPAddress.IPv6Loopback);
    }

    /// <summary>A URL host (name, IPv4 literal or bracketed IPv6 literal) that is this machine.</summary>
    public static bool IsLoopbackHost(string host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        if (IsLocalhostName(host)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IsLoopback(ip);
    }
}
