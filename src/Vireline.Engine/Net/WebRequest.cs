using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;

namespace Vireline.Engine;

/// <summary>
/// One GET of an http, https or file URL, run off the main thread and completed through
/// <see cref="MainThread.Post"/>. The body is kept exactly as received (no automatic decompression);
/// it can be read as bytes, text or, for <see cref="GetTexture"/>, a decoded texture. A request that
/// gets no response within <see cref="timeout"/> seconds ends as a connection error.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Seconds a request may take when <see cref="timeout"/> is 0.</summary>
    public const int DefaultTimeoutSeconds = 60;

    /// <summary>Largest body accepted; a longer one ends the request as a connection error.</summary>
    public const long MaxBodyBytes = 256L << 20;

    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly bool wantTexture, textureReadable;
    private CancellationTokenSource? cts;
    private WebRequestOperation? operation;
    private volatile bool aborted;
    private long received, expected = -1;
    private Dictionary<string, string>? responseHeaders;
    private string? textCache;
    private string? charset;
    private bool disposed;

    private WebRequest(string url, bool wantTexture, bool textureReadable)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.wantTexture = wantTexture;
        this.textureReadable = textureReadable;
    }

    /// <summary>A GET request of <paramref name="url"/> (http, https or file).</summary>
    public static WebRequest Get(string url) => new(url, false, false);

    /// <summary>A GET whose body is decoded as a PNG or JPEG texture on arrival; a non-readable texture
    /// keeps its pixels only on the graphics device.</summary>
    public static WebRequest GetTexture(string url, bool nonReadable = false) => new(url, true, !nonReadable);

    /// <summary>The address requested.</summary>
    public string url { get; }

    /// <summary>Seconds before the request gives up; 0 means <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int timeout { get; set; }

    /// <summary>How the request ended.</summary>
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>True once the request has its result.</summary>
    public bool isDone => result != WebRequestResult.InProgress;

    /// <summary>True when no response came (see <see cref="WebRequestResult.ConnectionError"/>).</summary>
    public bool isNetworkError => result == WebRequestResult.ConnectionError;

    /// <summary>True when the server answered with an HTTP error status (400 and above).</summary>
    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status (200 for a file that was read), or 0 when no response came.</summary>
    public long responseCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? error { get; private set; }

    /// <summary>The body exactly as received, or null when none came.</summary>
    public byte[]? bytes { get; private set; }

    /// <summary>The body as text (the response's charset, else UTF-8; a byte-order mark dropped), or null.</summary>
    public string? text => textCache ??= bytes is null ? null : DecodeText(bytes, charset);

    /// <summary>For <see cref="GetTexture"/>: the decoded texture, or null when the body is not an image.
    /// The caller owns it.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public long downloadedBytes => Interlocked.Read(ref received);

    /// <summary>Fraction of the body received, when its length is known (else 0 until done).</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            long e = Interlocked.Read(ref expected);
            return e > 0 ? Math.Clamp((float)Interlocked.Read(ref received) / e, 0f, 1f) : 0f;
        }
    }

    /// <summary>Adds a header to send. Names must be header tokens; values must not hold line breaks.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0 || name.Any(c => c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)))
            throw new ArgumentException($"'{name}' is not a valid header name", nameof(name));
        if (value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"the value of header '{name}' holds a line break", nameof(value));
        if (operation is not null) throw new InvalidOperationException("headers must be set before the request is sent");
        headers.Add(new(name, value));
    }

    /// <summary>A response header (case-insensitive name), or null.</summary>
    public string? GetResponseHeader(string name) =>
        responseHeaders is not null && responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Every response header, or null before a response.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => responseHeaders;

    /// <summary>Starts the request; the operation completes on the main thread. A request is sent once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null) return operation;
        operation = new WebRequestOperation(this);
        cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeout > 0 ? timeout : DefaultTimeoutSeconds));
        var token = cts.Token;
        Task.Run(() => RunAsync(token)).ContinueWith(t =>
        {
            var outcome = t.IsCompletedSuccessfully ? t.Result : Outcome.Failed("unexpected failure: " + t.Exception?.GetBaseException().Message);
            MainThread.Post(() => Complete(outcome));
        }, TaskScheduler.Default);
        return operation;
    }

    /// <summary>Stops the request if it is still running; it then ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (isDone || cts is null) return;
        aborted = true;
        try { cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts a running request and frees it; a texture that arrives later is destroyed.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
    }

    private void Complete(Outcome o)
    {
        result = o.kind;
        responseCode = o.code;
        error = o.error;
        bytes = o.body;
        charset = o.charset;
        responseHeaders = o.headers;
        try
        {
            if (o.image is not null)
            {
                var tex = new Texture2D(1, 1, TextureFormat.ARGB32, false) { name = "" };
                tex.SetDecoded(o.image);
                tex.Apply(false, !textureReadable);
                if (disposed) tex.Destroy();
                else texture = tex;
            }
        }
        catch (Exception e)
        {
            // The request itself succeeded; the caller sees "no texture", as for an undecodable body.
            Log.Error($"[WebRequest] could not create the texture of '{url}': {e.Message}");
        }
        finally
        {
            cts?.Dispose();
            cts = null;
            operation!.Done();
        }
    }

    private async Task<Outcome> RunAsync(CancellationToken ct)
    {
        Outcome o;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return Outcome.Failed($"'{url}' is not an absolute URL");
            o = uri.Scheme switch
            {
                "http" or "https" => await HttpAsync(uri, ct).ConfigureAwait(false),
                "file" => await FileAsync(uri, ct).ConfigureAwait(false),
                _ => Outcome.Failed($"unsupported URL scheme '{uri.Scheme}'"),
            };
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(aborted ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(Describe(e));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AuthenticationException or InvalidOperationException)
        {
            return Outcome.Failed(e.Message);
        }
        if (wantTexture && o.kind == WebRequestResult.Success && o.body is not null && ImageCodec.TryDecode(o.body, out var image))
            o = o with { image = Texture2D.ToLoaderFormat(image) };
        return o;
    }

    private async Task<Outcome> HttpAsync(Uri uri, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (var (name, value) in headers)
            if (!request.Headers.TryAddWithoutValidation(name, value))
                Log.Warning($"[WebRequest] header '{name}' cannot be sent with a GET; dropped");
        using var response = await HttpTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct)
            .ConfigureAwait(false);
        var headerMap = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Collect(response.Headers, headerMap);
        Collect(response.Content.Headers, headerMap);
        long? length = response.Content.Headers.ContentLength;
        if (length > MaxBodyBytes) return Outcome.Failed($"the body of {length} bytes is larger than allowed");
        if (length is { } l) Interlocked.Exchange(ref expected, l);
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var body = await ReadAllAsync(stream, ct).ConfigureAwait(false);
        if (body is null) return Outcome.Failed("the body is larger than allowed");
        int code = (int)response.StatusCode;
        var kind = code >= 400 ? WebRequestResult.ProtocolError : WebRequestResult.Success;
        string? err = kind == WebRequestResult.ProtocolError ? $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd() : null;
        return new Outcome(kind, code, err, body, headerMap, response.Content.Headers.ContentType?.CharSet, null);
    }

    private async Task<Outcome> FileAsync(Uri uri, CancellationToken ct)
    {
        if (!string.IsNullOrEmpty(uri.Host) && !string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            return Outcome.Failed($"file URLs of another host ('{uri.Host}') are not read");
        var path = uri.LocalPath;
        if (!File.Exists(path)) return Outcome.Failed($"Cannot open file '{path}'");
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        if (fs.Length > MaxBodyBytes) return Outcome.Failed($"the file of {fs.Length} bytes is larger than allowed");
        Interlocked.Exchange(ref expected, fs.Length);
        var body = await ReadAllAsync(fs, ct).ConfigureAwait(false);
        if (body is null) return Outcome.Failed("the file is larger than allowed");
        return new Outcome(WebRequestResult.Success, 200, null, body, null, null, null);
    }

    private async Task<byte[]?> ReadAllAsync(Stream stream, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > MaxBodyBytes) return null;
            ms.Write(buffer, 0, n);
            Interlocked.Add(ref received, n);
        }
        return ms.ToArray();
    }

    private static void Collect(HttpHeaders from, Dictionary<string, string> into)
    {
        foreach (var h in from) into[h.Key] = string.Join(", ", h.Value);
    }

    private static string Describe(HttpRequestException e)
    {
        var inner = e.InnerException;
        if (inner is AuthenticationException) return "the server's certificate was rejected: " + inner.Message;
        if (e.HttpRequestError == HttpRequestError.ConnectionError && inner is System.Net.Sockets.SocketException se)
            return se.SocketErrorCode == System.Net.Sockets.SocketError.ConnectionRefused ? "Cannot connect to destination host" : se.Message;
        if (e.HttpRequestError == HttpRequestError.NameResolutionError) return "Cannot resolve destination host";
        return e.Message;
    }

    private static string DecodeText(byte[] body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
        }
        var preamble = encoding.GetPreamble();
        int skip = preamble.Length > 0 && body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(body, skip, body.Length - skip);
    }

    private sealed record Outcome(WebRequestResult kind, long code, string? error, byte[]? body,
        Dictionary<string, string>? headers, string? charset, DecodedImage? image)
    {
        public static Outcome Failed(string message) => new(WebRequestResult.ConnectionError, 0, message, null, null, null, null);
    }
}
