using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Net.Http.Headers;

namespace Vireline.Content.Serving;

/// <summary>
/// A static server for a content site on Kestrel, on 127.0.0.1 unless told otherwise: GET and HEAD, content
/// types, gzip for JSON documents only when the client accepts it (check files never), ETag and
/// Last-Modified with conditional requests, Cache-Control for a cache in front, keep-alive, HTTPS when given
/// a certificate, and an access log. Hidden files and paths outside the site are never served. With a
/// secret it is private to the process that knows it (see <see cref="ContentServerOptions.secret"/>).
/// </summary>
public sealed class ContentServer : IDisposable, IAsyncDisposable
{
    const int MaxHeaderBytes = 16 * 1024;

    readonly ContentServerOptions options;
    readonly string root;
    readonly WebApplication app;
    readonly GzipDocuments documents;
    readonly SiteContentTypes types;
    int stopped;

    /// <summary>The origin, e.g. "http://127.0.0.1:8123" (without the secret).</summary>
    public string Origin { get; }
    /// <summary>Where the site's root is served: the origin, followed by "/SECRET" for a private server.</summary>
    public string SiteUrl { get; }
    /// <summary>The port listened on.</summary>
    public int Port { get; }

    ContentServer(ContentServerOptions options)
    {
        this.options = options;
        root = Path.GetFullPath(options.root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        types = new SiteContentTypes(root);
        documents = new GzipDocuments(root, types);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestHeadersTotalSize = MaxHeaderBytes;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.MaxRequestBodySize = 0;
            k.Limits.KeepAliveTimeout = options.idleTimeout;
            // A client that sends its request a byte at a time holds its own connection only, and not for long.
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Listen(options.address, options.port, listen =>
            {
                if (options.certificate is { } cert) listen.UseHttps(cert);
            });
        });
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(5));
        app = builder.Build();
        app.Use(Gate);
        app.Use(documents.Serve);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = CacheControl(file.Context.Request.Path),
        });
        app.Run(context => Plain(context, StatusCodes.Status404NotFound, "not found\n"));
        app.StartAsync().GetAwaiter().GetResult();

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address.Replace("://[::]", "://localhost").Replace("://0.0.0.0", "://localhost")).Port;
        var host = options.address.Equals(IPAddress.Any) || options.address.Equals(IPAddress.IPv6Any) ? "127.0.0.1"
            : options.address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + options.address + "]" : options.address.ToString();
        Origin = (options.certificate is null ? "http" : "https") + "://" + host + ":" + Port.ToString(CultureInfo.InvariantCulture);
        SiteUrl = options.secret is null ? Origin : Origin + "/" + options.secret;
    }

    /// <summary>Starts serving; throws when the site folder is missing or the port cannot be bound.</summary>
    public static ContentServer Start(ContentServerOptions options)
    {
        if (!Directory.Exists(options.root)) throw new DirectoryNotFoundException($"no site folder at {options.root}");
        if (options.secret is { } s && (s.Length < 16 || !s.All(char.IsAsciiLetterOrDigit)))
            throw new ArgumentException("a secret is at least 16 letters and digits", nameof(options));
        return new ContentServer(options);
    }

    /// <summary>
    /// Everything before a file is looked for: the access log, the secret and Host of a private server, the
    /// methods served, and the request path reduced to a plain path inside the site (or 404).
    /// </summary>
    async Task Gate(HttpContext context, RequestDelegate next)
    {
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        context.Response.Headers.Server = "vireline-content";
        try
        {
            var target = rawTarget;
            if (options.secret is { } secret)
            {
                if (!IsOwnHost(context.Request.Host)) { await Plain(context, StatusCodes.Status403Forbidden, "forbidden\n"); return; }
                target = WithoutSecret(rawTarget, secret);
                if (target is null) { await Plain(context, StatusCodes.Status404NotFound, "not found\n"); return; }
            }
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.Headers.Allow = "GET, HEAD";
                await Plain(context, StatusCodes.Status405MethodNotAllowed, "only GET and HEAD\n");
                return;
            }
            var relative = ResolvePath(target);
            if (relative is null) { await Plain(context, StatusCodes.Status404NotFound, "not found\n"); return; }
            context.Request.Path = "/" + relative;
            context.Request.QueryString = QueryString.Empty;
            await next(context);
        }
        finally
        {
            Log(context, rawTarget);
        }
    }

    bool IsOwnHost(HostString host)
    {
        if (host.Port != Port) return false;
        return host.Host.Equals("127.0.0.1", StringComparison.Ordinal) || host.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The target below "/SECRET", or null when it does not start with the secret.</summary>
    static string? WithoutSecret(string target, string secret)
    {
        if (target.Length < secret.Length + 2 || target[0] != '/') return null;
        int end = target.IndexOf('/', 1);
        if (end < 0 || !ContentSecret.Matches(target.AsSpan(1, end - 1), secret)) return null;
        return target[end..];
    }

    /// <summary>"no-cache" for the documents under "a/" (they change in place); an hour for pictures.</summary>
    internal static string CacheControl(PathString path) =>
        path.StartsWithSegments("/a") ? "no-cache" : "public, max-age=3600";

    static Task Plain(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        var body = Encoding.UTF8.GetBytes(text);
        context.Response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(body).AsTask();
    }

    void Log(HttpContext context, string rawTarget)
    {
        if (options.accessLog is not { } log) return;
        var request = context.Request;
        int status = context.Response.StatusCode;
        long bytes = HttpMethods.IsHead(request.Method) || status == StatusCodes.Status304NotModified ? 0 : context.Response.ContentLength ?? 0;
        var remote = context.Connection.RemoteIpAddress is { } ip ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString() : "-";
        // A private server's secret never reaches the log.
        var shown = options.secret is { } secret ? rawTarget.Replace(secret, "…", StringComparison.Ordinal) : rawTarget;
        log(string.Create(CultureInfo.InvariantCulture,
            $"{remote} - - [{DateTimeOffset.UtcNow:dd/MMM/yyyy:HH:mm:ss} +0000] \"{Sanitize(request.Method)} {Sanitize(shown)} {Sanitize(request.Protocol)}\" {status} {bytes} \"{Sanitize(request.Headers.Referer.ToString() is { Length: > 0 } r ? r : "-")}\" \"{Sanitize(request.Headers.UserAgent.ToString() is { Length: > 0 } u ? u : "-")}\""));
    }

    static string Sanitize(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 512));
        foreach (var c in s.Length > 512 ? s[..512] : s) sb.Append(c is < ' ' or '"' or '\\' or > '~' ? '?' : c);
        return sb.ToString();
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
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        return relative;
    }

    /// <summary>Stops listening and closes open connections.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        try { await app.StopAsync().ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <inheritdoc />
    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>The content type of each site file: by its path, and for a ".dat" outside "a/" by its first bytes.</summary>
    sealed class SiteContentTypes(string root) : IContentTypeProvider
    {
        public bool TryGetContentType(string subpath, out string contentType)
        {
            var relative = subpath.TrimStart('/');
            Span<byte> head = stackalloc byte[8];
            int n = 0;
            if (relative.EndsWith(".dat", StringComparison.OrdinalIgnoreCase) && !ContentTypes.IsDocument(relative))
            {
                try
                {
                    using var file = File.OpenRead(Path.Combine(root, relative));
                    n = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            contentType = ContentTypes.Of(relative, head[..n]);
            return true;
        }
    }

    /// <summary>
    /// JSON documents, sent gzip-compressed to a client that accepts it and plain otherwise, each form with
    /// its own strong ETag; the compressed form is made once per version of the file.
    /// </summary>
    sealed class GzipDocuments(string root, SiteContentTypes types)
    {
        const long MaxCompressBytes = 8 * 1024 * 1024;
        readonly System.Collections.Concurrent.ConcurrentDictionary<string, Document> cache = new(StringComparer.Ordinal);

        public async Task Serve(HttpContext context, RequestDelegate next)
        {
            var relative = context.Request.Path.Value!.TrimStart('/');
            types.TryGetContentType(relative, out var type);
            var info = new FileInfo(Path.Combine(root, relative));
            if (!ContentTypes.Compressible(type) || !info.Exists || info.Length > MaxCompressBytes) { await next(context); return; }
            Document doc;
            try { doc = Load(relative, info, type); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { await next(context); return; }

            bool gzip = AcceptsGzip(context.Request.Headers.AcceptEncoding);
            var response = context.Response;
            string etag = gzip ? doc.GzipETag : doc.ETag;
            response.Headers.ETag = etag;
            response.Headers.LastModified = doc.LastModified.ToString("R", CultureInfo.InvariantCulture);
            response.Headers.CacheControl = CacheControl(context.Request.Path);
            response.Headers.Vary = "Accept-Encoding";
            if (NotModified(context.Request, etag, doc.LastModified))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return;
            }
            var body = gzip ? doc.Gzip() : doc.Plain;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = doc.ContentType;
            if (gzip) response.Headers.ContentEncoding = "gzip";
            response.ContentLength = body.Length;
            if (!HttpMethods.IsHead(context.Request.Method)) await response.Body.WriteAsync(body);
        }

        Document Load(string relative, FileInfo info, string type)
        {
            if (cache.TryGetValue(relative, out var known) && known.Length == info.Length && known.WriteTicks == info.LastWriteTimeUtc.Ticks)
                return known;
            var doc = new Document(File.ReadAllBytes(info.FullName), info.LastWriteTimeUtc, type);
            cache[relative] = doc;
            return doc;
        }

        static bool NotModified(HttpRequest request, string etag, DateTimeOffset lastModified)
        {
            var inm = request.Headers.IfNoneMatch.ToString();
            if (inm.Length > 0)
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
            var ims = request.Headers.IfModifiedSince.ToString();
            return ims.Length > 0 && DateTimeOffset.TryParse(ims, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var since)
                && lastModified <= since;
        }

        static bool AcceptsGzip(Microsoft.Extensions.Primitives.StringValues acceptEncoding)
        {
            if (!StringWithQualityHeaderValue.TryParseList(acceptEncoding, out var codings)) return false;
            return codings.Any(c => (c.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase) || c.Value == "*") && (c.Quality ?? 1) > 0);
        }
    }

    /// <summary>One version of a JSON document: its bytes, validators and (made on first use) its gzip form.</summary>
    sealed class Document
    {
        public readonly byte[] Plain;
        public readonly long Length, WriteTicks;
        public readonly DateTimeOffset LastModified;
        public readonly string ContentType, ETag, GzipETag;
        byte[]? gzip;

        public Document(byte[] bytes, DateTime writeUtc, string contentType)
        {
            Plain = bytes;
            Length = bytes.Length;
            WriteTicks = writeUtc.Ticks;
            LastModified = new DateTimeOffset(writeUtc.Ticks - writeUtc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
            ContentType = contentType;
            var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))[..32];
            ETag = "\"" + hash + "\"";
            GzipETag = "\"" + hash + "-gz\"";
        }

        public byte[] Gzip()
        {
            if (gzip is not null) return gzip;
            using var buffer = new MemoryStream();
            using (var z = new System.IO.Compression.GZipStream(buffer, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(Plain);
            return gzip = buffer.ToArray();
        }
    }
}
