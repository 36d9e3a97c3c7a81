using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Vireline.Content.Serving;

/// <summary>How a <see cref="ContentServer"/> is started.</summary>
public sealed record ContentServerOptions
{
    /// <summary>The site folder served at the origin's root (or below <see cref="secret"/>).</summary>
    public required string root;
    /// <summary>The port; 0 takes a free one.</summary>
    public int port;
    /// <summary>The address listened on: this machine only unless told otherwise.</summary>
    public IPAddress address = IPAddress.Loopback;
    /// <summary>Serve HTTPS with this certificate (with its private key) instead of HTTP.</summary>
    public X509Certificate2? certificate;
    /// <summary>Receives one line per request in the combined log format; null logs nothing.</summary>
    public Action<string>? accessLog;
    /// <summary>How long an idle kept-alive connection stays open.</summary>
    public TimeSpan idleTimeout = TimeSpan.FromSeconds(15);
    /// <summary>
    /// When set, the server is private to whoever knows it: the site is served only below "/SECRET/", and only to
    /// requests whose Host is 127.0.0.1 or localhost with the server's port (no other name can reach it through
    /// DNS rebinding). Anything else is answered 404 (wrong or missing secret) or 403 (wrong Host).
    /// </summary>
    public string? secret;
}
