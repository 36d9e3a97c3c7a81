using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text;

namespace Vireline.Content.Serving;

/// <summary>
/// A static HTTP/1.1 server for a content site on 127.0.0.1: GET and HEAD, content types, gzip for JSON
/// documents when the client accepts it, ETag and Last-Modified with conditional requests, keep-alive,
/// HTTPS when given a certificate, and an access log. Hidden files and paths outside the site are never served.
/// </summary>
public sealed class ContentServer : IDisposable, IAsyncDisposable
{
    const int MaxHeaderBytes = 16 * 1024;
    const long MaxCachedCompressBytes = 8 * 1024 * 1024;

    readonly ContentServerOptions options;
    readonly string root;
    readonly TcpListener listener;
    readonly CancellationTokenSource stopping = new();
    readonly ConcurrentDictionary<string, FileEntry> files = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<Task, bool> connections = new();
    readonly Task acceptLoop;

    /// <summary>The origin to put before site paths, e.g. "http://127.0.0.1:8123".</summary>
    public string Origin { get; }
    /// <summary>The port listened on.</summary>
    public int Port { get; }

    ContentServer(ContentServerOptions options)
    {
        this.options = options;
        root = Path.GetFullPath(options.root);
        listener = new TcpListener(IPAddress.Loopback, options.port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Origin = (options.certificate is null ? "http" : "https") + "://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
        acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>Starts serving; throws when the site folder is missing or the port cannot be bound.</summary>
    public static ContentServer Start(ContentServerOptions options)
    {
        if (!Directory.Exists(options.root)) throw new DirectoryNotFoundException($"no site folder at {options.root}");
        return new ContentServer(options);
    }

    async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            catch (ObjectDisposedException) { break; }
            catch (SocketException) { if (stopping.IsCancellationRequested) break; continue; }
            var task = Task.Run(() => Serve(client));
            connections[task] = true;
            _ = task.ContinueWith(t => connections.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        client.NoDelay = true;
        Stream stream = client.GetStream();
        var remote = (client.Client.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "-";
        try
        {
            if (options.certificate is { } cert)
            {
                var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
                using var handshake = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                handshake.CancelAfter(TimeSpan.FromSeconds(10));
                await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                {
                    ServerCertificate = cert,
                    ClientCertificateRequired = false,
                    EnabledSslProtocols = SslProtocols.None,
                }, handshake.Token).ConfigureAwait(false);
                stream = ssl;
            }
            await using (stream.ConfigureAwait(false))
            {
                var reader = new RequestReader(stream);
                while (!stopping.IsCancellationRequested)
                {
                    using var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                    idle.CancelAfter(options.idleTimeout);
                    var request = await reader.ReadAsync(idle.Token).ConfigureAwait(false);
                    if (request is null) break;
                    bool keepAlive = await Respond(stream, request, remote).ConfigureAwait(false);
                    if (!keepAlive) break;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or AuthenticationException or ObjectDisposedException or InvalidDataException)
        {
            // A client that goes away or speaks nonsense ends only its own connection.
        }
    }

    /// <summary>Answers one request; returns whether the connection stays open.</summary>
    async Task<bool> Respond(Stream stream, Request request, string remote)
    {
        bool keepAlive = request.KeepAlive;
        if (request.Malformed)
        {
            await Send(stream, request, remote, 400, "Bad Request", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("bad request\n"), [], false).ConfigureAwait(false);
            return false;
        }
        if (request.Method is not ("GET" or "HEAD"))
        {
            await Send(stream, request, remote, 405, "Method Not Allowed", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("only GET and HEAD\n"), [("Allow", "GET, HEAD")], keepAlive).ConfigureAwait(false);
            return keepAlive;
        }
        var relative = ResolvePath(request.Target);
        var entry = relative is null ? null : Lookup(relative);
        if (entry is null)
        {
            await Send(stream, request, remote, 404, "Not Found", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("not found\n"), [], keepAlive).ConfigureAwait(false);
            return keepAlive;
        }

        bool gzip = entry.Compressible && AcceptsGzip(request.Header("accept-encoding"));
        string etag = gzip ? entry.GzipETag : entry.ETag;
        var headers = new List<(string, string)>
        {
            ("ETag", etag),
            ("Last-Modified", entry.LastModified.ToString("R", CultureInfo.InvariantCulture)),
            ("Cache-Control", relative!.StartsWith("a/", StringComparison.Ordinal) ? "no-cache" : "public, max-age=3600"),
        };
        if (entry.Compressible) headers.Add(("Vary", "Accept-Encoding"));
        if (NotModified(request, etag, entry.LastModified))
        {
            await Send(stream, request, remote, 304, "Not Modified", null, [], headers, keepAlive).ConfigureAwait(false);
            return keepAlive;
        }
        byte[] body;
        try { body = gzip ? entry.GzipBody() : await File.ReadAllBytesAsync(entry.FullPath).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            files.TryRemove(relative, out _);
            await Send(stream, request, remote, 404, "Not Found", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("not found\n"), [], keepAlive).ConfigureAwait(false);
            return keepAlive;
        }
        if (gzip) headers.Add(("Content-Encoding", "gzip"));
        await Send(stream, request, remote, 200, "OK", entry.ContentType, body, headers, keepAlive).ConfigureAwait(false);
        return keepAlive;
    }

    static bool NotModified(Request request, string etag, DateTimeOffset lastModified)
    {
        var inm = request.Header("if-none-match");
        if (inm is not null)
        {
            foreach (var part in inm.Split(','))
            {
                var tag = part.Trim();
                if (tag == "*") return true;
                if (tag.StartsWith("W/", StringComparison.Ordinal)) tag = tag[2..];
                if (tag == etag) return true;
            }
            return false;
        }
        var ims = request.Header("if-modified-since");
        return ims is not null && DateTimeOffset.TryParse(ims, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var since)
            && lastModified <= since;
    }

    static bool AcceptsGzip(string? acceptEncoding)
    {
        if (acceptEncoding is null) return false;
        foreach (var part in acceptEncoding.Split(','))
        {
            var pieces = part.Split(';');
            var coding = pieces[0].Trim();
            if (!coding.Equals("gzip", StringComparison.OrdinalIgnoreCase) && coding != "*") continue;
            bool zero = pieces.Skip(1).Any(p =>
            {
                var kv = p.Trim();
                return kv.StartsWith("q=", StringComparison.OrdinalIgnoreCase)
                    && double.TryParse(kv[2..], NumberStyles.Float, CultureInfo.InvariantCulture, out var q) && q <= 0;
            });
            if (!zero) return true;
        }
        return false;
    }

    /// <summary>The site-relative path of a request target, or null when it is not a plain path inside the site.</summary>
    internal string? ResolvePath(string target)
    {
        int q = target.IndexOfAny(['?', '#']);
        if (q >= 0) target = target[..q];
        if (!target.StartsWith('/')) return null;
        string decoded;
        try { decoded = Uri.UnescapeDataString(target); }
        catch (UriFormatException) { return null; }
        if (decoded.Contains('\0') || decoded.Contains('\\')) return null;
        var segments = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return null;
        foreach (var s in segments)
            if (s.StartsWith('.')) return null;
        var relative = string.Join('/', segments);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return relative;
    }

    FileEntry? Lookup(string relative)
    {
        var full = Path.Combine(root, relative);
        var info = new FileInfo(full);
        if (!info.Exists) { files.TryRemove(relative, out _); return null; }
        if (files.TryGetValue(relative, out var known) && known.Length == info.Length && known.WriteTicks == info.LastWriteTimeUtc.Ticks)
            return known;
        try
        {
            var bytes = File.ReadAllBytes(full);
            var entry = new FileEntry(full, relative, bytes, info.LastWriteTimeUtc);
            files[relative] = entry;
            return entry;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    async Task Send(Stream stream, Request request, string remote, int status, string reason, string? contentType, byte[] body,
        List<(string, string)> extra, bool keepAlive)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(reason).Append("\r\n");
        sb.Append("Date: ").Append(DateTimeOffset.UtcNow.ToString("R", CultureInfo.InvariantCulture)).Append("\r\n");
        sb.Append("Server: vireline-content\r\n");
        if (contentType is not null) sb.Append("Content-Type: ").Append(contentType).Append("\r\n");
        foreach (var (k, v) in extra) sb.Append(k).Append(": ").Append(v).Append("\r\n");
        if (status != 304) sb.Append("Content-Length: ").Append(body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        sb.Append("Connection: ").Append(keepAlive ? "keep-alive" : "close").Append("\r\n\r\n");
        var head = Encoding.ASCII.GetBytes(sb.ToString());
        await stream.WriteAsync(head, stopping.Token).ConfigureAwait(false);
        if (request.Method != "HEAD" && status != 304 && body.Length > 0) await stream.WriteAsync(body, stopping.Token).ConfigureAwait(false);
        await stream.FlushAsync(stopping.Token).ConfigureAwait(false);
        options.accessLog?.Invoke(string.Create(CultureInfo.InvariantCulture,
            $"{remote} - - [{DateTimeOffset.UtcNow:dd/MMM/yyyy:HH:mm:ss} +0000] \"{Sanitize(request.Method)} {Sanitize(request.Target)} {Sanitize(request.Version)}\" {status} {(request.Method == "HEAD" || status == 304 ? 0 : body.Length)} \"{Sanitize(request.Header("referer") ?? "-")}\" \"{Sanitize(request.Header("user-agent") ?? "-")}\""));
    }

    static string Sanitize(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 512));
        foreach (var c in s.Length > 512 ? s[..512] : s) sb.Append(c is < ' ' or '"' or '\\' or > '~' ? '?' : c);
        return sb.ToString();
    }

    /// <summary>Stops listening and closes open connections.</summary>
    public async Task StopAsync()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        listener.Stop();
        try { await acceptLoop.ConfigureAwait(false); } catch (Exception) { }
        try { await Task.WhenAll(connections.Keys).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); } catch (Exception) { }
    }

    /// <inheritdoc />
    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>What the server knows of one file: type, validators and (for JSON documents) its gzip body.</summary>
    sealed class FileEntry
    {
        public readonly string FullPath;
        public readonly long Length;
        public readonly long WriteTicks;
        public readonly DateTimeOffset LastModified;
        public readonly string ContentType;
        public readonly string ETag;
        public readonly string GzipETag;
        public readonly bool Compressible;
        byte[]? gzip;
        readonly byte[]? plain;

        public FileEntry(string fullPath, string relative, byte[] bytes, DateTime writeUtc)
        {
            FullPath = fullPath;
            Length = bytes.Length;
            WriteTicks = writeUtc.Ticks;
            LastModified = new DateTimeOffset(writeUtc.Ticks - writeUtc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
            ContentType = ContentTypes.Of(relative, bytes.AsSpan(0, Math.Min(bytes.Length, 8)));
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes))[..32];
            ETag = "\"" + hash + "\"";
            GzipETag = "\"" + hash + "-gz\"";
            Compressible = ContentTypes.Compressible(ContentType) && bytes.Length <= MaxCachedCompressBytes;
            if (Compressible) plain = bytes;
        }

        public byte[] GzipBody()
        {
            if (gzip is not null) return gzip;
            using var buffer = new MemoryStream();
            using (var z = new GZipStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(plain!);
            return gzip = buffer.ToArray();
        }
    }

    /// <summary>One parsed request.</summary>
    sealed class Request
    {
        public string Method = "", Target = "", Version = "HTTP/1.1";
        public readonly Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
        public bool Malformed;

        public string? Header(string name) => Headers.GetValueOrDefault(name);

        public bool KeepAlive
        {
            get
            {
                var c = Header("connection");
                if (Version == "HTTP/1.0") return c is not null && c.Contains("keep-alive", StringComparison.OrdinalIgnoreCase);
                return c is null || !c.Contains("close", StringComparison.OrdinalIgnoreCase);
            }
        }
    }

    /// <summary>Reads request heads off a connection (bodies are not expected and not read).</summary>
    sealed class RequestReader(Stream stream)
    {
        readonly byte[] buffer = new byte[MaxHeaderBytes];
        int start, end;

        public async Task<Request?> ReadAsync(CancellationToken token)
        {
            while (true)
            {
                int headEnd = FindHeadEnd();
                if (headEnd >= 0)
                {
                    var text = Encoding.ASCII.GetString(buffer, start, headEnd - start);
                    start = headEnd + 4;
                    if (start == end) start = end = 0;
                    return Parse(text);
                }
                if (start > 0)
                {
                    Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                    end -= start; start = 0;
                }
                if (end == buffer.Length) return new Request { Malformed = true };
                int read = await stream.ReadAsync(buffer.AsMemory(end), token).ConfigureAwait(false);
                if (read == 0) return null;
                end += read;
            }
        }

        int FindHeadEnd()
        {
            for (int i = start; i + 3 < end; i++)
                if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n') return i;
            return -1;
        }

        static Request Parse(string text)
        {
            var request = new Request();
            var lines = text.Split("\r\n");
            var first = lines[0].Split(' ');
            if (first.Length != 3 || !first[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) { request.Malformed = true; return request; }
            request.Method = first[0];
            request.Target = first[1];
            request.Version = first[2];
            for (int i = 1; i < lines.Length; i++)
            {
                int colon = lines[i].IndexOf(':');
                if (colon <= 0) { request.Malformed = true; return request; }
                request.Headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
            }
            if (request.Headers.ContainsKey("content-length") && request.Headers["content-length"] != "0") request.Malformed = true;
            if (request.Headers.ContainsKey("transfer-encoding")) request.Malformed = true;
            return request;
        }
    }
}
