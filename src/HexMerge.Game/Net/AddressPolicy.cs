using System.Net;

namespace HexMerge.Game.Net;

/// <summary>
/// Which server addresses the game talks to. Addresses come from configuration documents that travel over
/// the network, so plain http is allowed only to this machine (127.0.0.0/8, localhost, [::1]), where the
/// embedded backend and the tests live; everything else must be https.
/// </summary>
public static class AddressPolicy
{
    public static bool IsAllowed(Uri? uri)
    {
        if (uri is null || !uri.IsAbsoluteUri)
        {
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }

        return uri.Scheme == Uri.UriSchemeHttp && IsLoopbackHost(uri);
    }

    /// <summary>True for an absolute http(s) address this policy allows; a text that is no address is refused.</summary>
    public static bool IsAllowed(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && IsAllowed(uri);

    private static bool IsLoopbackHost(Uri uri)
    {
        switch (uri.HostNameType)
        {
            case UriHostNameType.Dns:
                return string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase);
            case UriHostNameType.IPv4:
            case UriHostNameType.IPv6:
                return IPAddress.TryParse(uri.IdnHost, out var ip) && IPAddress.IsLoopback(ip);
            default:
                return false;
        }
    }
}
