using System.Net;

namespace Vireline.Engine.Net;

/// <summary>
/// Which redirects a web request follows: any within the same origin; to another origin only from a remote
/// site to a remote https site. Never from https down to http, and never from a remote site into this
/// machine or its local network, nor from a server on this machine to anywhere else.
/// </summary>
public static class RedirectPolicy
{
    /// <summary>True when a request of <paramref name="from"/> may go on to <paramref name="to"/>.</summary>
    public static bool MayFollow(Uri from, Uri to)
    {
        if (to.Scheme is not ("http" or "https")) return false;
        if (from.Scheme == "https" && to.Scheme != "https") return false;
        if (SameOrigin(from, to)) return true;
        if (to.Scheme != "https") return false;
        return !IsLocal(from) && !IsLocal(to);
    }

    /// <summary>Same scheme, host and port.</summary>
    public static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.Port == b.Port && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase);

    /// <summary>True for localhost and for loopback, link-local and private addresses.</summary>
    public static bool IsLocal(Uri uri)
    {
        var host = uri.IdnHost.Trim('[', ']');
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (!IPAddress.TryParse(host, out var address)) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any)) return true;
        if (address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6UniqueLocal) return true;
        var b = address.GetAddressBytes();
        return b.Length == 4 && (b[0] == 10 || (b[0] == 172 && (b[1] & 0xF0) == 16) || (b[0] == 192 && b[1] == 168) || (b[0] == 169 && b[1] == 254) || b[0] == 0);
    }
}
