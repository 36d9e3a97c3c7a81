/*
 * Runs web requests against two loopback servers to pin down size limits, accepted statuses,
 * redirects and stall timeouts. Tests set up routes, apply limits through the With extension and
 * finish the request with Run, then look at its result. Downloads go to a temporary folder that is
 * deleted with the servers when the test ends.
 */
using System.Text;

namespace Vireline.Engine.Tests.Net;

/// <summary>
/// What a content site cannot make a request do: hold more than its limit, pass a 1xx or 3xx off as the
/// document, lead it to another port or down to http, or keep it waiting on silence.
/// </summary>
[Collection("Graphics")]
public sealed class WebRequestBoundsTests : IDisposable
{
    private readonly LoopbackHttpServer server = new();
    /// <summary>
    /// Listens on its own port, which makes it a different origin from the first server.
    /// </summary>
    private readonly LoopbackHttpServer other = new();
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vireline-bounds-");

    public void Dispose()
    {
        server.Dispose();
        other.Dispose();
        folder.Delete(true);
    }

    /// <summary>
    /// Pumps until the request has ended, well or badly, and hands back the same object so that the
    /// caller can dispose it.
    /// </summary>
    private static WebRequest Run(WebRequest request)
    {
        Pump.Until(request.SendWebRequest());
        return request;
    }

    /// <summary>
    /// The limit is inclusive: 32 bytes pass a limit of 32 and 33 do not, while an empty body
    /// passes as an empty array rather than null.
    /// </summary>
    [Theory]
    [InlineData(32, 32, true)]
    [InlineData(32, 33, false)]
    [InlineData(1000, 0, true)]
    [InlineData(100_000, 100_001, false)]
    public void A_body_is_taken_up_to_its_limit_and_refused_past_it(long limit, int size, bool accepted)
    {
        // The cast wraps, so the bytes run 0 to 255 and start over; a shifted or cut body would
        // not compare equal.
        var body = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        server.Route("/b", new(200, "OK", body));
        using var r = Run(WebRequest.Get(server.Url("/b")).With(limit));
        Assert.Equal(accepted, r.result == WebRequestResult.Success);
        if (accepted) Assert.Equal(body, r.bytes);
        else
        {
            Assert.True(r.isNetworkError);
            Assert.Null(r.bytes);
            Assert.Contains("larger than", r.error);
        }
    }

    [Fact]
    public void An_endless_chunked_body_is_refused_once_it_passes_the_limit_in_memory_and_into_a_file()
    {
        // The chunked answer announces no total length, so the limit can be enforced only by
        // counting while reading. 1 << 20 is 1,048,576 bytes, exactly 16 of the server's chunks,
        // and the seventeenth goes past it.
        using var inMemory = Run(WebRequest.Get(server.Url("/endless")).With(1 << 20));
        Assert.True(inMemory.isNetworkError);
        Assert.Contains("larger than", inMemory.error);
        // Refused as the limit was passed, not after reading on.
        Assert.InRange(inMemory.downloadedBytes, 1 << 20, (1 << 20) + 64 * 1024);

        // The target exists with known content beforehand, so the test can tell a refused download
        // from one that overwrote the file.
        var target = Path.Combine(folder.FullName, "pkg", "dat");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "the good package");
        using var toFile = Run(WebRequest.GetFile(server.Url("/endless"), target).With(2 << 20));
        Assert.True(toFile.isNetworkError);
        Assert.Null(toFile.downloadedFile);
        // The file that was there stays, and no partial download is left beside it.
        Assert.Equal("the good package", File.ReadAllText(target));
        Assert.Equal(new[] { "dat" }, Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_download_replaces_the_target_only_once_whole()
    {
        var body = Encoding.ASCII.GetBytes(new string('z', 300_000));
        server.Route("/pkg", new(200, "OK", body));
        // The test does not create the "new" folder, so the download has to do so before it can
        // put the file there.
        var target = Path.Combine(folder.FullName, "new", "dat");
        using var r = Run(WebRequest.GetFile(server.Url("/pkg"), target).With(1 << 20));
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Null(r.bytes);
        Assert.Equal(target, r.downloadedFile);
        Assert.Equal(body, File.ReadAllBytes(target));

        // The second download goes to the same target but stops after 3 of its 100 bytes. The
        // first file must survive it unchanged, with no second file in the folder.
        using var stalled = Run(WebRequest.GetFile(server.Url("/stall"), target).With(1 << 20, stall: 1));
        Assert.True(stalled.isNetworkError);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>
    /// The cases sit on both edges of the range: 199 and 300 fail, 200 and 299 pass.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(299, true)]
    [InlineData(304, false)]
    [InlineData(300, false)]
    [InlineData(302, false)] // no Location: nothing to follow
    [InlineData(199, false)]
    public void Only_a_2xx_status_is_success(int status, bool success)
    {
        // A 204 answer carries no body by definition, so the route gives it none.
        server.Route("/s", new(status, "Whatever", status == 204 ? [] : "body"u8.ToArray()));
        // In HTTP a 1xx answer is interim and a client may go on waiting for the final one; the
        // two-second stall limit keeps the 199 case short.
        using var r = Run(WebRequest.Get(server.Url("/s")).With(1000, stall: 2));
        Assert.Equal(success, r.result == WebRequestResult.Success);
        if (!success) Assert.Null(r.bytes);
    }

    [Fact]
    public void Redirects_stay_on_their_origin()
    {
        server.Route("/target", new(200, "OK", "here"u8.ToArray()));
        // The Location is relative, so it has to be resolved against the URL of the request.
        server.Route("/same", new(302, "Found", [], ("Location", "/target")));
        other.Route("/elsewhere", new(200, "OK", "other port"u8.ToArray()));
        server.Route("/port", new(302, "Found", [], ("Location", other.Url("/elsewhere"))));
        server.Route("/loop", new(302, "Found", [], ("Location", "/loop")));

        using var same = Run(WebRequest.Get(server.Url("/same")));
        Assert.Equal("here", same.text);

        using var toPort = Run(WebRequest.Get(server.Url("/port")));
        // A redirect that is not followed ends the request with the 302 itself, as an HTTP error
        // without a body, and the other server must not have been contacted at all.
        Assert.True(toPort.isHttpError);
        Assert.Equal(302, toPort.responseCode);
        Assert.Null(toPort.bytes);
        Assert.Empty(other.Requests);

        using var loop = Run(WebRequest.Get(server.Url("/loop")));
        Assert.True(loop.isHttpError);
        // The first request is not a redirect, hence the one on top of MaxRedirects.
        Assert.Equal(WebRequest.MaxRedirects + 1, server.Requests.Count(h => h.StartsWith("GET /loop ")));
    }

    /// <summary>
    /// Asks the policy directly, without any network. The allowed cases stay on the same http
    /// origin or go to https on a public host. Refused are a step down to http, http on another
    /// host, loopback and private addresses as targets, a move away from a loopback origin, and a
    /// file URL.
    /// </summary>
    [Theory]
    [InlineData("http://a.example/x", "http://a.example/y", true)]
    [InlineData("https://a.example/x", "https://cdn.example/y", true)]
    [InlineData("http://a.example/x", "https://cdn.example/y", true)]
    [InlineData("https://a.example/x", "http://a.example/y", false)]
    [InlineData("http://a.example/x", "http://cdn.example/y", false)]
    [InlineData("https://a.example/x", "https://127.0.0.1/y", false)]
    [InlineData("https://a.example/x", "https://localhost:8080/y", false)]
    [InlineData("https://a.example/x", "https://192.168.1.1/y", false)]
    [InlineData("https://a.example/x", "https://[::1]/y", false)]
    [InlineData("http://127.0.0.1:8000/x", "http://127.0.0.1:9000/y", false)]
    [InlineData("http://127.0.0.1:8000/x", "https://cdn.example/y", false)]
    [InlineData("https://a.example/x", "file:///etc/passwd", false)]
    public void The_redirect_policy(string from, string to, bool follow) =>
        Assert.Equal(follow, RedirectPolicy.MayFollow(new Uri(from), new Uri(to)));

    [Theory]
    [InlineData("/hang")]
    [InlineData("/stall")]
    public void A_silent_server_is_given_up_at_the_stall_timeout_not_the_whole_timeout(string path)
    {
        // "/hang" sends nothing at all and "/stall" goes silent after its head and three bytes, so
        // the one-second limit has to cover both the wait for an answer and the wait within a
        // body.
        var request = WebRequest.Get(server.Url(path)).With(1000, stall: 1);
        request.timeout = 600;
        // Run gives up well before the whole timeout of ten minutes.
        using var r = Run(request);
        Assert.True(r.isNetworkError);
        Assert.Equal("Request timeout", r.error);
    }
}

internal static class WebRequestSetup
{
    /// <summary>
    /// Changes the request in place and returns it for chaining. The stall value is assigned even
    /// when left out, so a stallTimeout set earlier becomes 0.
    /// </summary>
    public static WebRequest With(this WebRequest request, long limit, int stall = 0)
    {
        request.maxBodyBytes = limit;
        request.stallTimeout = stall;
        return request;
    }
}
