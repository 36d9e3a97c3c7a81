using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;

namespace Vireline.Engine.Net;

/// <summary>
/// One GET of an http, https or file URL, run off the main thread and completed through
/// <see cref="MainThread.Post"/>. The body is kept exactly as received (no automatic decompression);
/// it can be read as bytes, text or, for <see cref="GetTexture"/>, a decoded texture, or, for
/// <see cref="GetFile"/>, streamed into a file and never held in memory. A body longer than
/// <see cref="maxBodyBytes"/> is refused as soon as the limit is passed. Only a 2xx status is success.
/// A request ends as a connection error when the server sends nothing for <see cref="stallTimeout"/>
/// seconds (no answer, or a body that stops) or when the whole request takes longer than <see cref="timeout"/>.
/// Redirects are followed within the same origin, or from a remote site to another remote https site;
/// never from https down to http nor into this machine.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Seconds a request may take when <see cref="timeout"/> is 0.</summary>
    public const int DefaultTimeoutSeconds = 60;

    /// <summary>Seconds without a byte from the server when <see cref="stallTimeout"/> is 0: short, so that a
    /// server that accepts and never answers is given up in seconds, not at the whole timeout.</summary>
    public const int DefaultStallSeconds = 6;

    /// <summary>Largest body accepted when <see cref="maxBodyBytes"/> is 0; a longer one ends the request as a connection error.</summary>
    public const long MaxBodyBytes = 256L << 20;

    /// <summary>Redirects followed at most.</summary>
    public const int MaxRedirects = 10;

    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly bool wantTexture, textureReadable;
    private bool textureUpload = true;
    private readonly string? targetFile;
    private CancellationTokenSource? cts;
    private WebRequestOperation? operation;
    private volatile bool aborted;
    private long received, expected = -1;
    private Dictionary<string, string>? responseHeaders;
    private string? textCache;
    private string? charset;
    private bool disposed;

    private WebRequest(string url, bool wantTexture, bool textureReadable, string? targetFile = null)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.wantTexture = wantTexture;
        this.textureReadable = textureReadable;
        this.targetFile = targetFile;
    }

    /// <summary>A GET request of <paramref name="url"/> (http, https or file).</summary>
    public static WebRequest Get(string url) => new(url, false, false);

    /// <summary>A GET whose body is decoded as a PNG or JPEG texture on arrival; a non-readable texture
    /// keeps its pixels only on the graphics device.</summary>
    public static WebRequest GetTexture(string url, bool nonReadable = false) => new(url, true, !nonReadable);

    /// <summary>A GET whose body is decoded as a readable texture that is not sent to the graphics device:
    /// for an image whose pixels are only read. Drawing it still uploads it then.</summary>
    public static WebRequest GetPixels(string url) => new(url, true, true) { textureUpload = false };

    /// <summary>A GET whose body is streamed into <paramref name="path"/> (through a temporary file beside it,
    /// renamed over it only when the whole body arrived); <see cref="bytes"/> stays null.</summary>
    public static WebRequest GetFile(string url, string path) =>
        new(url, false, false, Path.GetFullPath(path ?? throw new ArgumentNullException(nameof(path))));

    /// <summary>The address requested.</summary>
    public string url { get; }

    /// <summary>Seconds before the request gives up; 0 means <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int timeout { get; set; }

    /// <summary>Seconds the server may stay silent (before its answer or inside the body); 0 means
    /// <see cref="DefaultStallSeconds"/>. Never longer than <see cref="timeout"/>.</summary>
    public int stallTimeout { get; set; }

    /// <summary>Largest body accepted, in bytes; 0 means <see cref="MaxBodyBytes"/>.</summary>
    public long maxBodyBytes { get; set; }

    /// <summary>For <see cref="GetFile"/>: the file the body went into once the request succeeded, else null.</summary>
    public string? downloadedFile { get; private set; }

    /// <summary>How the request ended.</summary>
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>True once the request has its result.</summary>
    public bool isDone => result != WebRequestResult.InProgress;

    /// <summary>True when no response came (see <see cref="WebRequestResult.ConnectionError"/>).</summary>
    public bool isNetworkError => result == WebRequestResult.ConnectionError;

    /// <summary>True when the server answered with a status other than 2xx (an error, or a redirect not followed).</summary>
    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status (200 for a file that was read), or 0 when no response came.</summary>
    public long responseCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? error { get; private set; }

    /// <summary>The local failure behind <see cref="error"/> when one was thrown here (a full disk under a
    /// streamed file, say), so a caller can tell the player what it means; null otherwise.</summary>
    public Exception? exception { get; private set; }

    // Lets tests stand in for a disk that fails once a streamed body is written, before it replaces the file.
    internal static Action<string>? beforeFileKept;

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
        int total = timeout > 0 ? timeout : DefaultTimeoutSeconds;
        cts = new CancellationTokenSource(TimeSpan.FromSeconds(total));
        var token = cts.Token;
        var stall = new StallWatch(TimeSpan.FromSeconds(Math.Min(total, stallTimeout > 0 ? stallTimeout : DefaultStallSeconds)), token);
        Task.Run(() => RunAsync(stall)).ContinueWith(t =>
        {
            var outcome = t.IsCompletedSuccessfully ? t.Result : Outcome.Failed("unexpected failure: " + t.Exception?.GetBaseException().Message);
            stall.Dispose();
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
        downloadedFile = o.kind == WebRequestResult.Success ? targetFile : null;
        charset = o.charset;
        responseHeaders = o.headers;
        try
        {
            if (o.image is not null)
            {
                var tex = new Texture2D(1, 1, TextureFormat.ARGB32, false) { name = "" };
                tex.TakeDecoded(o.image, textureReadable, textureUpload);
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

    private long Limit => maxBodyBytes > 0 ? maxBodyBytes : MaxBodyBytes;

    private async Task<Outcome> RunAsync(StallWatch stall)
    {
        Outcome o;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return Outcome.Failed($"'{url}' is not an absolute URL");
            o = uri.Scheme switch
            {
                "http" or "https" => await HttpAsync(uri, stall).ConfigureAwait(false),
                "file" => await FileAsync(uri, stall).ConfigureAwait(false),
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
            exception = e;
            return Outcome.Failed(e.Message);
        }
        if (wantTexture && o.kind == WebRequestResult.Success && o.body is not null && TextureCodec.TryDecode(o.body, out var image))
            o = o with { image = textureReadable ? Texture2D.ToLoaderFormat(image) : image };
        return o;
    }

    private async Task<Outcome> HttpAsync(Uri uri, StallWatch stall)
    {
        for (int hops = 0; ; hops++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var (name, value) in headers)
                if (!request.Headers.TryAddWithoutValidation(name, value))
                    Log.Warning($"[WebRequest] header '{name}' cannot be sent with a GET; dropped");
            stall.Arm();
            using var response = await HttpTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token)
                .ConfigureAwait(false);
            int code = (int)response.StatusCode;
            var headerMap = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            Collect(response.Headers, headerMap);
            Collect(response.Content.Headers, headerMap);
            if (code is >= 300 and < 400 && response.Headers.Location is { } location && hops < MaxRedirects)
            {
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (RedirectPolicy.MayFollow(uri, next)) { uri = next; continue; }
                Log.Warning($"[WebRequest] a redirect from {uri.GetLeftPart(UriPartial.Authority)} to {next.GetLeftPart(UriPartial.Authority)} is not followed");
            }
            if (code is < 200 or > 299)
            {
                // Neither an error page nor an unfollowed redirect is the document asked for: its body is not read.
                return new Outcome(WebRequestResult.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd(),
                    null, headerMap, null, null);
            }
            long? length = response.Content.Headers.ContentLength;
            if (length > Limit) return Outcome.Failed(TooLarge(Limit) + $" ({length} announced)");
            if (length is { } l) Interlocked.Exchange(ref expected, l);
            await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(stream, length, stall).ConfigureAwait(false);
            if (body.failure is not null) return Outcome.Failed(body.failure);
            return new Outcome(WebRequestResult.Success, code, null, body.bytes, headerMap, response.Content.Headers.ContentType?.CharSet, null);
        }
    }

    private async Task<Outcome> FileAsync(Uri uri, StallWatch stall)
    {
        if (!string.IsNullOrEmpty(uri.Host) && !string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            return Outcome.Failed($"file URLs of another host ('{uri.Host}') are not read");
        var path = uri.LocalPath;
        if (!File.Exists(path)) return Outcome.Failed($"Cannot open file '{path}'");
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        // A device or a pipe has no length to trust: read as a body of unknown length.
        long? length = fs.CanSeek && fs.Length > 0 ? fs.Length : null;
        if (length > Limit) return Outcome.Failed(TooLarge(Limit) + $" ({length} in the file)");
        if (length is { } l) Interlocked.Exchange(ref expected, l);
        var body = await ReadBodyAsync(fs, length, stall).ConfigureAwait(false);
        if (body.failure is not null) return Outcome.Failed(body.failure);
        return new Outcome(WebRequestResult.Success, 200, null, body.bytes, null, null, null);
    }

    /// <summary>Reads a body into memory (or into <see cref="targetFile"/>), refusing it the moment it passes the limit.</summary>
    private async Task<(byte[]? bytes, string? failure)> ReadBodyAsync(Stream stream, long? length, StallWatch stall)
    {
        long limit = Limit;
        if (targetFile is not null) return (null, await ReadToFileAsync(stream, limit, stall).ConfigureAwait(false));
        // A known length is taken at its word for the first allocation only; a body that runs past it still meets the limit.
        var buffer = new byte[(int)Math.Min(limit, Math.Max(length ?? 16 * 1024, 1))];
        var probe = new byte[1];
        long count = 0;
        while (true)
        {
            stall.Arm();
            if (count == buffer.Length)
            {
                // Full: one more byte tells the end of the body from a body that goes on.
                if (await stream.ReadAsync(probe, stall.Token).ConfigureAwait(false) == 0) break;
                if (count + 1 > limit) return (null, TooLarge(limit));
                Array.Resize(ref buffer, (int)Math.Min(limit, buffer.Length * 2L));
                buffer[count++] = probe[0];
                Interlocked.Increment(ref received);
                continue;
            }
            int n = await stream.ReadAsync(buffer.AsMemory((int)count), stall.Token).ConfigureAwait(false);
            if (n == 0) break;
            count += n;
            Interlocked.Add(ref received, n);
        }
        if (count != buffer.Length) Array.Resize(ref buffer, (int)count);
        return (buffer, null);
    }

    private async Task<string?> ReadToFileAsync(Stream stream, long limit, StallWatch stall)
    {
        var folder = Path.GetDirectoryName(targetFile)!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, "." + Path.GetFileName(targetFile) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        bool kept = false;
        try
        {
            await using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var chunk = new byte[81920];
                long count = 0;
                while (true)
                {
                    stall.Arm();
                    int n = await stream.ReadAsync(chunk, stall.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    count += n;
                    if (count > limit) return TooLarge(limit);
                    await file.WriteAsync(chunk.AsMemory(0, n), stall.Token).ConfigureAwait(false);
                    Interlocked.Add(ref received, n);
                }
                await file.FlushAsync(stall.Token).ConfigureAwait(false);
            }
            beforeFileKept?.Invoke(targetFile!);
            File.Move(temporary, targetFile!, overwrite: true);
            kept = true;
            return null;
        }
        finally
        {
            if (!kept)
            {
                try { File.Delete(temporary); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>The failure of a body that passed its limit; logged without the address, which may carry a secret.</summary>
    private static string TooLarge(long limit)
    {
        var message = $"the body is larger than the {limit} bytes allowed";
        Log.Warning("[WebRequest] a download was refused: " + message);
        return message;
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

    /// <summary>A timer re-armed before every wait on the server: it cancels the request when the server stays
    /// silent for too long, on top of the request's whole timeout.</summary>
    private sealed class StallWatch : IDisposable
    {
        private readonly TimeSpan limit;
        private readonly CancellationTokenSource silence = new();
        private readonly CancellationTokenSource linked;

        public StallWatch(TimeSpan limit, CancellationToken whole)
        {
            this.limit = limit;
            linked = CancellationTokenSource.CreateLinkedTokenSource(whole, silence.Token);
        }

        public CancellationToken Token => linked.Token;

        public void Arm()
        {
            try { silence.CancelAfter(limit); }
            catch (ObjectDisposedException) { }
        }

        public void Dispose()
        {
            linked.Dispose();
            silence.Dispose();
        }
    }

    private sealed record Outcome(WebRequestResult kind, long code, string? error, byte[]? body,
        Dictionary<string, string>? headers, string? charset, DecodedImage? image)
    {
        public static Outcome Failed(string message) => new(WebRequestResult.ConnectionError, 0, message, null, null, null, null);
    }
}
