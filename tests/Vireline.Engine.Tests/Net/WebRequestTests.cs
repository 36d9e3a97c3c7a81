/*
 * Exercises web requests end to end: bodies and headers, error statuses, timeouts, aborting,
 * texture requests and file URLs. Most tests register a route on a loopback server, send through
 * Run, which pumps until the operation is done, and then check the request's result fields.
 * Failures are expected to show in those fields; only invalid headers are expected to throw.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using WebRequest = Vireline.Engine.Net.WebRequest;

namespace Vireline.Engine.Tests.Net;

[Collection("Graphics")]
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so routes and recorded
    /// requests do not carry over.
    /// </summary>
    private readonly LoopbackHttpServer server = new();

    public void Dispose() => server.Dispose();

    private static WebRequest Run(WebRequest request)
    {
        var op = request.SendWebRequest();
        Pump.Until(op);
        // The operation has to lead back to its own request, since a caller may hold just the
        // operation.
        Assert.Same(request, op.webRequest);
        return request;
    }

    [Fact]
    public void BodyArrivesAsBytesAndText()
    {
        // The body starts with a UTF-8 byte order mark. The text must come without it, while the
        // raw bytes keep it: 10 bytes, 3 for the mark and 7 for the five letters.
        server.Route("/ok", new(200, "OK", Encoding.UTF8.GetBytes("\uFEFFgrüße"), ("Content-Type", "text/plain; charset=utf-8"), ("X-Tag", "7")));
        using var r = Run(WebRequest.Get(server.Url("/ok")));
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.False(r.isNetworkError);
        Assert.False(r.isHttpError);
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("grüße", r.text);
        Assert.Equal(Encoding.UTF8.GetBytes("\uFEFFgrüße"), r.bytes);
        // Sent as "X-Tag" and asked for as "x-tag", because header names do not depend on case.
        Assert.Equal("7", r.GetResponseHeader("x-tag"));
    }

    /// <summary>
    /// The server did answer, so this is an HTTP error and not a network error; the two flags
    /// exclude each other here.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void ErrorStatusesAreHttpErrors(int status, string reason)
    {
        server.Route("/e", new(status, reason, "oops"u8.ToArray()));
        using var r = Run(WebRequest.Get(server.Url("/e")));
        Assert.True(r.isHttpError);
        Assert.False(r.isNetworkError);
        Assert.Equal(status, r.responseCode);
        Assert.Contains(status.ToString(), r.error);
    }

    [Fact]
    public void RefusedConnectionIsANetworkError()
    {
        // Binding and closing a listener yields a port number on which nothing should be
        // listening, so the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var r = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.True(r.isNetworkError);
        Assert.False(r.isHttpError);
        // No answer arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, r.responseCode);
        Assert.NotNull(r.error);
        Assert.Null(r.bytes);
    }

    [Fact]
    public void HeadersAreSentAsGiven()
    {
        server.Route("/h", new(200, "OK", []));
        var request = WebRequest.Get(server.Url("/h"));
        request.SetRequestHeader("accept-encoding", "gzip");
        request.SetRequestHeader("user-agent", "gzip");
        using var r = Run(request);
        var head = server.Requests.Single(h => h.StartsWith("GET /h "));
        // The name is compared without regard to case, since the client may write it in its own
        // form. The trailing line break makes sure nothing was appended to the value.
        Assert.Contains("accept-encoding: gzip\r\n", head, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("user-agent: gzip\r\n", head, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A line break in the value would start a header line of its own, and a name may be neither
    /// empty nor contain a space. The exception comes from setting the header, so nothing is sent
    /// and no route is needed.
    /// </summary>
    [Theory]
    [InlineData("x-a", "b\r\nInjected: 1")]
    [InlineData("bad name", "v")]
    [InlineData("", "v")]
    public void HeadersThatCouldSplitTheRequestAreRefused(string name, string value)
    {
        var request = WebRequest.Get(server.Url("/h"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void GzipBodiesAreNotDecompressed()
    {
        var json = "{\"a\":1}"u8.ToArray();
        using var ms = new MemoryStream();
        // The compressor is disposed before the buffer is read, because closing it writes the last
        // data and the trailer; leaveOpen keeps the memory stream open past that.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(json);
        var gzipped = ms.ToArray();
        server.Route("/gz", new(200, "OK", gzipped, ("Content-Encoding", "gzip")));
        var request = WebRequest.Get(server.Url("/gz"));
        request.SetRequestHeader("accept-encoding", "gzip");
        using var r = Run(request);
        // The caller asked for gzip itself and gets the bytes as sent, still starting with the
        // gzip signature 31, 139.
        Assert.Equal(gzipped, r.bytes);
        Assert.Equal(new byte[] { 31, 139 }, r.bytes![..2]);
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOut()
    {
        var request = WebRequest.Get(server.Url("/hang"));
        // The request should end after about one second; the ten-second bound below leaves room
        // for a slow machine.
        request.timeout = 1;
        var started = DateTime.UtcNow;
        using var r = Run(request);
        Assert.True(r.isNetworkError);
        Assert.Equal("Request timeout", r.error);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void AbortEndsARunningRequest()
    {
        var request = WebRequest.Get(server.Url("/hang"));
        // Sent by hand instead of through Run, as the abort has to come between sending and
        // pumping. The short sleep lets the request get under way first.
        var op = request.SendWebRequest();
        Thread.Sleep(50);
        request.Abort();
        Pump.Until(op);
        Assert.True(request.isNetworkError);
        Assert.Equal("Request aborted", request.error);
        request.Dispose();
    }

    [Fact]
    public void TextureRequestsDecodeTheBody()
    {
        var src = new Texture2D(3, 2);
        // The marked pixel is off the diagonal, at x 0 and y 1, so swapped or flipped coordinates
        // would show.
        src.SetPixel32(0, 1, new Color32(1, 2, 3, 255));
        server.Route("/p.png", new(200, "OK", src.EncodeToPNG()));
        server.Route("/bad.png", new(200, "OK", "not an image"u8.ToArray()));
        using var good = Run(WebRequest.GetTexture(server.Url("/p.png"), nonReadable: false));
        Assert.NotNull(good.texture);
        Assert.Equal(new Color32(1, 2, 3, 255), good.texture!.GetPixel32(0, 1));
        using var bad = Run(WebRequest.GetTexture(server.Url("/bad.png")));
        // A body that is not an image is not a request error: the caller sees "no texture".
        Assert.False(bad.isNetworkError || bad.isHttpError);
        Assert.Null(bad.texture);
    }

    /// <summary>
    /// The three kinds differ in where the pixels live after loading: in memory and on the device,
    /// on the device alone, or in memory alone.
    /// </summary>
    [Theory]
    [InlineData("texture", true, true)]
    [InlineData("device-only", false, true)]
    [InlineData("pixels", true, false)]
    public void TextureRequestsKeepPixelsAndUploadAsAsked(string kind, bool readable, bool uploaded)
    {
        var src = new Texture2D(3, 2);
        src.SetPixel32(2, 1, new Color32(9, 8, 7, 255));
        server.Route("/k.png", new(200, "OK", src.EncodeToPNG()));
        var url = server.Url("/k.png");
        using var r = Run(kind switch
        {
            "texture" => WebRequest.GetTexture(url),
            "device-only" => WebRequest.GetTexture(url, nonReadable: true),
            _ => WebRequest.GetPixels(url),
        });
        var tex = r.texture!;
        Assert.Equal(readable, tex.isReadable);
        Assert.Equal(uploaded, CpuGraphicsDevice.SurfaceOf(tex) is not null);
        // An upload count of 0 proves that the pixels-only kind has not touched the device before
        // it is drawn.
        Assert.Equal(uploaded ? 1 : 0, tex.UploadCount);
        if (readable) Assert.Equal(new Color32(9, 8, 7, 255), tex.GetPixel32(2, 1));

        // Drawn, every kind shows its pixels: one kept off the device goes there on its first draw.
        tex.filterMode = FilterMode.Point;
        // The target has the texture's size and filtering is by nearest point, so each texel lands
        // on one pixel and colours can be compared exactly. This also checks the device-only kind,
        // whose pixels cannot be read directly.
        var rt = new RenderTexture(3, 2);
        Graphics.Blit(tex, rt);
        RenderTexture.active = rt;
        var back = new Texture2D(3, 2);
        // ReadPixels copies from the active render target, so the target is made active before and
        // released before it is destroyed.
        back.ReadPixels(new Rect(0, 0, 3, 2), 0, 0);
        RenderTexture.active = null;
        rt.Destroy();
        Assert.Equal(new Color32(9, 8, 7, 255), back.GetPixel32(2, 1));
        // One for every kind: the first two are not uploaded again by the draw, and the third is
        // uploaded by it.
        Assert.Equal(1, tex.UploadCount);
        tex.Destroy();
    }

    [Fact]
    public void FileUrlsAreRead()
    {
        var folder = Directory.CreateTempSubdirectory("vireline-web-");
        try
        {
            // The space in the name becomes %20 in the URL, so the request has to unescape the
            // path to find the file.
            var path = Path.Combine(folder.FullName, "a b.txt");
            File.WriteAllText(path, "local");
            using var r = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
            Assert.Equal(WebRequestResult.Success, r.result);
            Assert.Equal("local", r.text);
            using var missing = Run(WebRequest.Get("file://" + Path.Combine(folder.FullName, "none.png")));
            Assert.True(missing.isNetworkError);
            Assert.Null(missing.bytes);
        }
        finally { folder.Delete(true); }
    }

    /// <summary>
    /// An unsupported scheme, text that is no URL, and a file URL naming another host. Creating the
    /// request must not throw; the failure appears once it has been sent.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("file://otherhost/etc/hostname")]
    public void UnsupportedUrlsFailAsNetworkErrors(string url)
    {
        using var r = Run(WebRequest.Get(url));
        Assert.True(r.isNetworkError);
        Assert.NotNull(r.error);
    }
}
