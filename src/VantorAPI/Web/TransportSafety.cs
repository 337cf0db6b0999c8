using System.Net;
using System.Net.Sockets;

namespace VantorAPI;

/// <summary>
/// Which addresses may be reached over plain http. Passwords and session tickets travel in the
/// requests, so plain http is allowed only where it cannot cross the internet: this machine and the
/// private network, given as "localhost" or as a literal address. A host name could resolve anywhere
/// and counts as outside.
/// </summary>
public static class TransportSafety
{
    /// <summary>True for https, and for http to a loopback, private, link-local or unique-local address.</summary>
    public static bool IsSafe(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        var host = uri.IdnHost.TrimEnd('.');
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IsPrivate(ip);
    }

    public static bool IsPrivate(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (IPAddress.IsLoopback(ip)) return true;
        if (ip.AddressFamily == AddressFamily.InterNetwork)
        {
            var b = ip.GetAddressBytes();
            return b[0] == 10
                || b[0] == 172 && b[1] >= 16 && b[1] <= 31
                || b[0] == 192 && b[1] == 168
                || b[0] == 169 && b[1] == 254;
        }
        return ip.AddressFamily == AddressFamily.InterNetworkV6
            && (ip.IsIPv6LinkLocal || ip.IsIPv6UniqueLocal || ip.IsIPv6SiteLocal);
    }

    /// <summary>The text of the refusal, naming the address and the way out.</summary>
    public static string Refusal(string url) =>
        $"Plain http to {url} is refused: it would send passwords and session tickets across the internet in clear. Use https, or allow insecure transport explicitly.";
}
