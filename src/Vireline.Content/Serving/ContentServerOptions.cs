using System.Security.Cryptography.X509Certificates;

namespace Vireline.Content.Serving;

/// <summary>How a <see cref="ContentServer"/> is started.</summary>
public sealed record ContentServerOptions
{
    /// <summary>The site folder served at the origin's root.</summary>
    public required string root;
    /// <summary>The port on 127.0.0.1; 0 takes a free one.</summary>
    public int port;
    /// <summary>Serve HTTPS with this certificate (with its private key) instead of HTTP.</summary>
    public X509Certificate2? certificate;
    /// <summary>Receives one line per request in the combined log format; null logs nothing.</summary>
    public Action<string>? accessLog;
    /// <summary>How long an idle kept-alive connection stays open.</summary>
    public TimeSpan idleTimeout = TimeSpan.FromSeconds(15);
}
