using System.Net;

namespace Vireline.Engine.Net;

/// <summary>The one HTTP client every web request shares: no automatic decompression, the platform's
/// default certificate validation, redirects left to <see cref="WebRequest"/> (which follows only those
/// <see cref="RedirectPolicy"/> allows), a short connect timeout, no overall client timeout (each request
/// keeps its own).</summary>
internal static class HttpTransport
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // A host that never completes the handshake is given up well inside the stall timeout.
        ConnectTimeout = TimeSpan.FromSeconds(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
