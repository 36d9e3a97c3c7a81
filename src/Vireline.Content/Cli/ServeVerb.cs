/*
 * Runs a content server over a site folder until the command is cancelled. Create maps the options
 * to Run, which validates them, loads the certificate if one is given, starts ContentServer and
 * then only waits. Bad arguments return 2, a certificate or start failure returns 1, and an
 * interrupted run returns 0. LoadCertificate reports failure as null plus a message, which Run
 * prints.
 */
using System.CommandLine;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Vireline.Content.Serving;

namespace Vireline.Content.Cli;

/// <summary><c>serve SITE [--port P] [--bind ADDRESS] [--cert FILE --key FILE]</c>: serves a site (on 127.0.0.1 unless
/// bound elsewhere) until interrupted.</summary>
public sealed class ServeVerb : IContentVerb
{
    /// <inheritdoc />
    public Command Create()
    {
        var site = new Argument<DirectoryInfo>("SITE") { Description = "the site folder" };
        var port = new Option<int>("--port", "-p") { Description = "port on 127.0.0.1 (0: a free one)", DefaultValueFactory = _ => 8080 };
        var cert = new Option<FileInfo?>("--cert") { Description = "PEM certificate: serve HTTPS" };
        var key = new Option<FileInfo?>("--key") { Description = "PEM private key of the certificate" };
        var quiet = new Option<bool>("--quiet", "-q") { Description = "no access log" };
        var bind = new Option<string>("--bind") { Description = "address to listen on (127.0.0.1: this machine only)", DefaultValueFactory = _ => "127.0.0.1" };
        var command = new Command("serve", "Serve a content site on 127.0.0.1.") { site, port, cert, key, quiet, bind };
        // The token comes from the command line library, which cancels it on Ctrl+C; it is what
        // ends the wait in Run.
        command.SetAction((r, token) => Run(r.GetValue(site)!.FullName, r.GetValue(port), r.GetValue(bind)!, r.GetValue(cert)?.FullName, r.GetValue(key)?.FullName, r.GetValue(quiet), token));
        return command;
    }

    static async Task<int> Run(string site, int port, string bind, string? certPath, string? keyPath, bool quiet, CancellationToken token)
    {
        // The two null tests differ just when one file is given without the other. Past this line,
        // a certificate path implies a key path, which the keyPath! below relies on.
        if ((certPath is null) != (keyPath is null)) { Console.Error.WriteLine("serve: --cert and --key go together"); return 2; }
        if (port is < 0 or > 65535) { Console.Error.WriteLine("serve: --port must lie in 0…65535"); return 2; }
        if (!System.Net.IPAddress.TryParse(bind, out var address)) { Console.Error.WriteLine($"serve: --bind '{bind}' is not an IP address"); return 2; }
        if (!System.Net.IPAddress.IsLoopback(address)) Console.Error.WriteLine($"serve: listening on {address}: other computers can reach the site");
        X509Certificate2? certificate = null;
        if (certPath is not null)
        {
            certificate = LoadCertificate(certPath, keyPath!, out var error);
            if (certificate is null) { Console.Error.WriteLine("serve: " + error); return 1; }
        }
        ContentServer server;
        try
        {
            // The access log callback locks Console.Out so that lines from concurrent requests are
            // written one at a time; with --quiet it is null.
            server = ContentServer.Start(new ContentServerOptions
            {
                root = site,
                port = port,
                address = address,
                certificate = certificate,
                accessLog = quiet ? null : line => { lock (Console.Out) Console.WriteLine(line); },
            });
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
        {
            Console.Error.WriteLine($"serve: {e.Message}");
            return 1;
        }
        // The server is disposed asynchronously when the wait ends, before the exit code is
        // returned.
        await using (server)
        {
            Console.WriteLine($"serving {site} at {server.Origin} (configuration base {server.Origin}/a, level base {server.Origin}/dat/); Ctrl+C stops");
            // The delay has no end of its own, so cancellation is the normal way out and its
            // exception is swallowed.
            try { await Task.Delay(Timeout.Infinite, token); }
            catch (OperationCanceledException) { }
        }
        return 0;
    }

    /// <summary>Loads a PEM certificate with its key into a form a TLS server can use on every platform.</summary>
    public static X509Certificate2? LoadCertificate(string certPath, string keyPath, out string error)
    {
        error = "";
        try
        {
            using var pem = X509Certificate2.CreateFromPemFile(certPath, keyPath);
            // The export and reload are needed because TLS on Windows cannot use the in-memory key
            // that a PEM load produces. The PEM object is disposed here; the returned certificate
            // belongs to the caller.
            return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"cannot load the certificate {certPath} with key {keyPath}: {e.Message}";
            return null;
        }
    }
}
