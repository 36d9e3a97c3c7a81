using System.Net;
using System.Net.NetworkInformation;

namespace Vireline.Engine.Services;

/// <summary>Whether the content server can be expected to answer.</summary>
public enum NetworkReachability
{
    /// <summary>No network and no content server on this machine.</summary>
    NotReachable,
    /// <summary>Reachable over a mobile data network (never reported on the desktop).</summary>
    ReachableViaCarrierDataNetwork,
    /// <summary>Reachable over a local network, or the content server runs on this machine.</summary>
    ReachableViaLocalAreaNetwork,
}

public static partial class Application
{
    /// <summary>The content server's origin ("https://host:port") when the app was configured with one;
    /// a server on this machine counts as reachable without any network.</summary>
    public static string? contentOrigin { get; set; }

    /// <summary>Lists the network interfaces; replaced in tests.</summary>
    internal static Func<IEnumerable<NetworkInterface>> InterfaceSource { get; set; } = NetworkInterface.GetAllNetworkInterfaces;

    /// <summary>Reachable when a non-loopback interface is up, or when the content origin is on this machine.</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            if (IsOriginLocal(contentOrigin)) return NetworkReachability.ReachableViaLocalAreaNetwork;
            try
            {
                foreach (var ni in InterfaceSource())
                {
                    if (ni.OperationalStatus != OperationalStatus.Up) continue;
                    if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
                return NetworkReachability.NotReachable;
            }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
            {
                // Unknown is better treated as reachable: the requests then report their own errors.
                Log.Warning($"[Application] cannot list network interfaces: {e.Message}");
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
    }

    /// <summary>True when the origin's host is this machine (localhost, a loopback or a local address).</summary>
    internal static bool IsOriginLocal(string? origin)
    {
        if (string.IsNullOrEmpty(origin) || !Uri.TryCreate(origin, UriKind.Absolute, out var uri)) return false;
        if (uri.IsFile) return true;
        if (uri.IsLoopback) return true;
        var host = uri.IdnHost;
        if (string.Equals(host, LocalHostName(), StringComparison.OrdinalIgnoreCase)) return true;
        if (!IPAddress.TryParse(host.Trim('[', ']'), out var address)) return false;
        try
        {
            return InterfaceSource().SelectMany(ni => ni.GetIPProperties().UnicastAddresses)
                .Any(a => a.Address.Equals(address));
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            return false;
        }
    }

    private static string? LocalHostName()
    {
        try { return Dns.GetHostName(); }
        catch (System.Net.Sockets.SocketException) { return null; }
    }
}
