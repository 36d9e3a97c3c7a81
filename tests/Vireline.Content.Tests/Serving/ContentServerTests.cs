/*
 * Starts a real ContentServer in each test, sends it requests over the loopback interface and
 * compares the replies with the files on disk. The site in SiteFixture is shared and only read;
 * the test that changes a file makes a small site of its own. Client and Get serve the ordinary
 * requests, while raw sockets are used where an HTTP client would tidy the path, supply the Host
 * line or insist on finishing the request. Tests that inspect the access log stop the server
 * before they read it.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Vireline.Content.Serving;
using Vireline.Content.Tests.Support;
using Vireline.Utility;

namespace Vireline.Content.Tests.Serving;

/// <summary>
/// xUnit makes a new instance of this class for each test case but one SiteFixture for them all, so
/// a test that altered fixture.Site would disturb the others.
/// </summary>
public class ContentServerTests(SiteFixture fixture) : IClassFixture<SiteFixture>
{
    /// <summary>
    /// Decompression is off by default so that tests see the body and the Content-Encoding header
    /// as sent; a handler that decompresses removes that header. The proxy is off so that a proxy
    /// set on the machine cannot come between the test and the loopback server.
    /// </summary>
    static HttpClient Client(bool decompress = false) => new(new SocketsHttpHandler
    {
        AutomaticDecompression = decompress ? DecompressionMethods.GZip : DecompressionMethods.None,
        UseProxy = false,
    });

    /// <summary>
    /// A request message can be sent only once, so each repeat of a request needs a fresh one from
    /// here.
    /// </summary>
    static HttpRequestMessage Get(string url, bool gzip = false)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (gzip)
        {
            // The game's configuration requests.
            request.Headers.TryAddWithoutValidation("accept-encoding", "gzip");
            request.Headers.TryAddWithoutValidation("user-agent", "gzip");
        }
        return request;
    }

    [Theory]
    [InlineData("/a/gc/gc.dat", "application/json; charset=utf-8")]
    [InlineData("/a/gc/gc.ck", "text/plain; charset=utf-8")]
    [InlineData("/a/lc/Shapes.dat", "application/json; charset=utf-8")]
    [InlineData("/dat/demo-shapes/demo-shapes.dat", "application/zip")]
    [InlineData("/dat/demo-shapes/demo-shapes.png", "image/png")]
    public async Task Each_file_is_served_with_its_content_type(string path, string type)
    {
        await using var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site });
        using var client = Client();
        using var response = await client.SendAsync(Get(server.Origin + path));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.ToString());
        var body = await response.Content.ReadAsByteArrayAsync();
        // The leading slash has to go: Path.Combine treats a second part that starts with a slash
        // as a full path and would drop fixture.Site.
        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.Site, path.TrimStart('/'))), body);
    }

    [Fact]
    public async Task Json_documents_are_gzipped_only_when_asked_and_decode_to_the_checked_text()
    {
        await using var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site });
        using var client = Client();

        using var zipped = await client.SendAsync(Get(server.Origin + "/a/cc/cc.dat", gzip: true));
        var body = await zipped.Content.ReadAsByteArrayAsync();
        Assert.Equal("gzip", Assert.Single(zipped.Content.Headers.ContentEncoding));
        Assert.True(ContentBody.IsGzip(body));
        var text = ContentBody.DecodeText(body);
        Assert.Equal(fixture.ReadText("a/cc/cc.dat"), text);

        using var check = await client.SendAsync(Get(server.Origin + "/a/cc/cc.ck"));
        // The check file holds the MD5 of the text before compression, so a client has to decode
        // the body first and hash it second. Hashing the gzip bytes would not match.
        Assert.Equal(ArchiveUtility.MD5(text), await check.Content.ReadAsStringAsync());

        using var plain = await client.SendAsync(Get(server.Origin + "/a/cc/cc.dat"));
        Assert.Empty(plain.Content.Headers.ContentEncoding);
        Assert.Equal(text, await plain.Content.ReadAsStringAsync());

        // Check files and packages stay as they are, whatever the client accepts.
        using var ck = await client.SendAsync(Get(server.Origin + "/a/cc/cc.ck", gzip: true));
        Assert.Empty(ck.Content.Headers.ContentEncoding);
        using var package = await client.SendAsync(Get(server.Origin + "/dat/demo-photo/demo-photo.dat", gzip: true));
        Assert.Empty(package.Content.Headers.ContentEncoding);
    }

    /// <summary>
    /// A weight of zero refuses a coding, so gzip;q=0 must bring the plain body, while q=0.5 still
    /// accepts gzip. The star stands for codings not named, gzip among them, and identity asks for
    /// no compression.
    /// </summary>
    [Theory]
    [InlineData("gzip;q=0", false)]
    [InlineData("deflate, gzip;q=0.5", true)]
    [InlineData("identity", false)]
    [InlineData("*", true)]
    public async Task Accept_encoding_is_read_with_its_weights(string header, bool gzip)
    {
        await using var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site });
        using var client = Client();
        var request = Get(server.Origin + "/a/gc/gc.dat");
        request.Headers.TryAddWithoutValidation("accept-encoding", header);
        using var response = await client.SendAsync(request);
        Assert.Equal(gzip, response.Content.Headers.ContentEncoding.Contains("gzip"));
    }

    [Fact]
    public async Task Etags_answer_conditional_requests_with_304()
    {
        await using var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site });
        using var client = Client();
        // The document is tried in both forms, and each repeat asks for the same form as the first
        // request, since a tag belongs to one form only.
        foreach (var (path, gzip) in new[] { ("/dat/demo-shapes/demo-shapes.png", false), ("/a/dc/dc.dat", true), ("/a/dc/dc.dat", false) })
        {
            using var first = await client.SendAsync(Get(server.Origin + path, gzip));
            var etag = first.Headers.ETag!;
            Assert.False(etag.IsWeak);

            var again = Get(server.Origin + path, gzip);
            again.Headers.IfNoneMatch.Add(etag);
            using var notModified = await client.SendAsync(again);
            Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
            Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

            // A tag that does not match has to bring the full reply. Without this step, a server
            // that answered every conditional request with 304 would pass.
            var other = Get(server.Origin + path, gzip);
            other.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"something-else\""));
            using var full = await client.SendAsync(other);
            Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        }
        using var plainTag = await client.SendAsync(Get(server.Origin + "/a/dc/dc.dat"));
        using var gzipTag = await client.SendAsync(Get(server.Origin + "/a/dc/dc.dat", gzip: true));
        // A strong tag stands for exact bytes, so the plain and gzip forms must not share one; a
        // cache could otherwise confirm a stored body in the wrong form.
        Assert.NotEqual(plainTag.Headers.ETag, gzipTag.Headers.ETag);
    }

    /// <summary>
    /// The cases take in a file that does not exist, folders asked for as files, names that start
    /// with a dot, and climbs out of the site. The climbs are percent-encoded: %2e is a dot, %2f a
    /// slash and %5c a backslash, so they show up only after the server has decoded the path.
    /// </summary>
    [Theory]
    [InlineData("/dat/nothing/nothing.dat")]
    [InlineData("/a/")]
    [InlineData("/")]
    [InlineData("/a/.hidden/secret.dat")]
    [InlineData("/.build/state.json")]
    [InlineData("/a/%2e%2e/%2e%2e/outside.txt")]
    [InlineData("/a/..%2f..%2foutside.txt")]
    [InlineData("/a%5c..%5c..%5coutside.txt")]
    public async Task Missing_hidden_and_escaping_paths_are_404(string path)
    {
        await using var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site });
        // A raw request line, so that no client tidies the path first.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its reply. On a connection kept
        // alive, ReadToEndAsync would go on waiting for more.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        var response = await new StreamReader(stream).ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 404", response);
        // The whole reply is searched, body included, so a 404 status alone does not settle the
        // case.
        Assert.DoesNotContain("outside the site", response);
    }

    [Fact]
    public async Task Head_has_no_body_other_methods_are_refused_and_the_access_log_records_each_request()
    {
        var log = new List<string>();
        // The callback runs while the server handles requests, and a List cannot take writes from
        // several threads at once, so adding and reading both hold the same lock.
        await using var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site, accessLog = l => { lock (log) log.Add(l); } });
        using var client = Client();

        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Origin + "/a/gc/gc.dat"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // HEAD must announce the length a GET would send, although no body follows.
        Assert.Equal(new FileInfo(Path.Combine(fixture.Site, "a/gc/gc.dat")).Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        using var post = await client.PostAsync(server.Origin + "/a/gc/gc.dat", new ByteArrayContent([]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);

        for (int i = 0; i < 3; i++) (await client.GetAsync(server.Origin + "/a/gc/gc.ck")).Dispose();
        // A client may hold its reply before the entry for it is written, so the log is read only
        // after the server has stopped.
        await server.StopAsync();
        lock (log)
        {
            // One HEAD, one POST and three GETs make five entries.
            Assert.Equal(5, log.Count);
            // The number after the status is the size of the body sent: 0 for HEAD, and 32 for the
            // check file, the length of an MD5 in hex digits. HEAD is the first entry because its
            // reply was awaited before the next request went out.
            Assert.Matches(@"^127\.0\.0\.1 - - \[[^\]]+\] ""HEAD /a/gc/gc\.dat HTTP/1\.1"" 200 0 ", log[0]);
            Assert.Contains(log, l => l.Contains("\"POST /a/gc/gc.dat HTTP/1.1\" 405"));
            Assert.Equal(3, log.Count(l => l.Contains("\"GET /a/gc/gc.ck HTTP/1.1\" 200 32 ")));
        }
    }

    [Fact]
    public async Task Https_is_served_with_a_certificate_made_by_openssl()
    {
        using var temp = new TempFolder();
        // The -nodes option leaves the key without a passphrase, so nothing stops to ask for one
        // and the two file paths are enough to load the pair. There is no skip here: the test
        // fails where openssl cannot be run.
        var (code, _, err) = Processes.Run("openssl", "req", "-x509", "-newkey", "rsa:2048", "-nodes", "-days", "2",
            "-subj", "/CN=127.0.0.1", "-addext", "subjectAltName=IP:127.0.0.1",
            "-keyout", temp["key.pem"], "-out", temp["cert.pem"]);
        Assert.True(code == 0, err);
        using var certificate = Vireline.Content.Cli.ServeVerb.LoadCertificate(temp["cert.pem"], temp["key.pem"], out var error);
        Assert.True(certificate is not null, error);

        await using var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site, certificate = certificate });
        Assert.StartsWith("https://127.0.0.1:", server.Origin);
        // The callback takes the place of the usual chain check, which a self-signed certificate
        // would fail. It accepts just the certificate made above, compared by hash, so a reply
        // also proves which certificate the server presents.
        using var client = new HttpClient(new SocketsHttpHandler
        {
            UseProxy = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => cert is not null && cert.GetCertHashString() == certificate.GetCertHashString() },
        });
        var ck = await client.GetStringAsync(server.Origin + "/a/gc/gc.ck");
        Assert.Equal(fixture.ReadText("a/gc/gc.ck"), ck);

        // A client that trusts only the platform's authorities refuses the self-signed certificate.
        using var strict = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        await Assert.ThrowsAsync<HttpRequestException>(() => strict.GetStringAsync(server.Origin + "/a/gc/gc.ck"));
    }

    [Fact]
    public async Task Many_clients_at_once_each_get_their_whole_file()
    {
        await using var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site });
        var expected = File.ReadAllBytes(Path.Combine(fixture.Site, "dat/demo-photo/demo-photo.dat"));
        // Twenty-four tasks send four requests each, 96 in all. Even numbers fetch the binary
        // package and odd ones the JSON list, so replies of different kinds and sizes overlap, and
        // a mix-up between connections would show in the comparison.
        var tasks = Enumerable.Range(0, 24).Select(async i =>
        {
            using var client = Client();
            for (int k = 0; k < 4; k++)
            {
                var body = await client.GetByteArrayAsync(server.Origin + (i % 2 == 0 ? "/dat/demo-photo/demo-photo.dat" : "/a/lc/Photos.dat"));
                if (i % 2 == 0) Assert.Equal(expected, body);
                else Assert.Equal(fixture.ReadText("a/lc/Photos.dat"), System.Text.Encoding.UTF8.GetString(body));
            }
        });
        // An assertion that fails inside a task surfaces here, when the await rethrows it.
        await Task.WhenAll(tasks);
    }

    [Fact]
    public async Task A_file_changed_on_disk_is_served_with_its_new_content_and_etag()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["site/a/gc"]);
        File.WriteAllText(temp["site/a/gc/gc.dat"], "{\"nc\":[]}");
        await using var server = ContentServer.Start(new ContentServerOptions { root = temp["site"] });
        using var client = Client();
        using var first = await client.GetAsync(server.Origin + "/a/gc/gc.dat");
        File.WriteAllText(temp["site/a/gc/gc.dat"], "{\"nc\":[{\"h\":1}]}");
        // The time is set a minute ahead so that the change is visible even if both writes fall
        // within one tick of the file system's clock.
        File.SetLastWriteTimeUtc(temp["site/a/gc/gc.dat"], DateTime.UtcNow.AddMinutes(1));
        var again = Get(server.Origin + "/a/gc/gc.dat");
        // Sending the old tag is the real test: a server that still held the old state would
        // answer 304 here.
        again.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var second = await client.SendAsync(again);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal("{\"nc\":[{\"h\":1}]}", await second.Content.ReadAsStringAsync());
        Assert.NotEqual(first.Headers.ETag, second.Headers.ETag);
    }

    [Fact]
    public async Task A_stopped_server_releases_its_port()
    {
        // The server is stopped by hand instead of at the end of the scope, because the port is
        // probed after the stop.
        var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site });
        int port = server.Port;
        await server.StopAsync();
        using var probe = new TcpListener(IPAddress.Loopback, port);
        // Start throws a SocketException if the port is still being listened on, so getting past
        // this call is the assertion.
        probe.Start();
        probe.Stop();
    }

    /// <summary>One raw request with the Host line given, so that no client fixes the Host or the path first.</summary>
    static async Task<string> Raw(int port, string path, string? host)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        // A null host leaves the line out altogether, which HTTP/1.1 does not permit; that is the
        // case expecting 400.
        var hostLine = host is null ? "" : $"Host: {host}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\n{hostLine}Connection: close\r\n\r\n"));
        return await new StreamReader(stream).ReadToEndAsync();
    }

    /// <summary>
    /// The cases below change the last digit or the letter case of this value to show that it is
    /// compared exactly.
    /// </summary>
    const string Secret = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The right secret does not help if the Host line is wrong: another name, another port, no
    /// port or the IPv6 loopback gives 403. With a good Host, a missing, altered or upper-case
    /// secret gives 404, as does the bare secret with no path below it. Letter case is ignored in
    /// the host name but not in the secret.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:{port}", "/{secret}/a/gc/gc.ck", 200)]
    [InlineData("localhost:{port}", "/{secret}/dat/demo-shapes/demo-shapes.png", 200)]
    [InlineData("LOCALHOST:{port}", "/{secret}/a/gc/gc.ck", 200)]
    [InlineData("127.0.0.1:{port}", "/a/gc/gc.ck", 404)]
    [InlineData("127.0.0.1:{port}", "/0123456789abcdef0123456789abcdee/a/gc/gc.ck", 404)]
    [InlineData("127.0.0.1:{port}", "/0123456789ABCDEF0123456789ABCDEF/a/gc/gc.ck", 404)]
    [InlineData("127.0.0.1:{port}", "/{secret}", 404)]
    [InlineData("127.0.0.1:{port}", "/{secret}/%2e%2e/{secret}/a/gc/gc.ck", 404)]
    [InlineData("127.0.0.1:{port}", "/{secret}/.build/state.json", 404)]
    [InlineData("rebound.example:{port}", "/{secret}/a/gc/gc.ck", 403)]
    [InlineData("127.0.0.1:1", "/{secret}/a/gc/gc.ck", 403)]
    [InlineData("127.0.0.1", "/{secret}/a/gc/gc.ck", 403)]
    [InlineData("[::1]:{port}", "/{secret}/a/gc/gc.ck", 403)]
    [InlineData(null, "/{secret}/a/gc/gc.ck", 400)]
    public async Task A_private_server_answers_only_below_its_secret_and_to_its_own_host(string? host, string path, int status)
    {
        var log = new List<string>();
        await using var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site, secret = Secret, accessLog = l => { lock (log) log.Add(l); } });
        // Attribute arguments must be constants and the port is known only once the server runs,
        // so the cases carry placeholders that are filled in here.
        string Fill(string s) => s.Replace("{port}", server.Port.ToString()).Replace("{secret}", Secret);
        var response = await Raw(server.Port, Fill(path), host is null ? null : Fill(host));
        Assert.StartsWith($"HTTP/1.1 {status} ", response);
        // The picture is judged by its header, because its bytes do not survive being read as
        // text. The check file is short text and can be looked for directly.
        if (status == 200) Assert.Contains(path.EndsWith(".png") ? "Content-Type: image/png" : fixture.ReadText("a/gc/gc.ck"), response);
        else Assert.DoesNotContain(fixture.ReadText("a/gc/gc.ck"), response);
        Assert.Equal(server.Origin + "/" + Secret, server.SiteUrl);
        await server.StopAsync();
        // Several of these requests carry the secret in their path, and whoever reads it in a log
        // could open the site, so no entry may contain it.
        lock (log) Assert.DoesNotContain(log, l => l.Contains(Secret));
    }

    /// <summary>
    /// With no-cache, a cache may keep the documents and check files but has to ask before each
    /// reuse. Packages and pictures may be reused for 3600 seconds, one hour, without asking.
    /// </summary>
    [Theory]
    [InlineData("/a/gc/gc.dat", "no-cache")]
    [InlineData("/a/gc/gc.ck", "no-cache")]
    [InlineData("/a/lc/Shapes.dat", "no-cache")]
    [InlineData("/dat/demo-shapes/demo-shapes.dat", "public, max-age=3600")]
    [InlineData("/dat/demo-shapes/demo-shapes.png", "public, max-age=3600")]
    public async Task Each_file_carries_cache_validators_for_a_cache_in_front(string path, string cacheControl)
    {
        await using var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site });
        using var client = Client();
        using var first = await client.SendAsync(Get(server.Origin + path));
        Assert.Equal(cacheControl, first.Headers.CacheControl!.ToString());
        Assert.NotNull(first.Headers.ETag);
        var lastModified = first.Content.Headers.LastModified!.Value;
        // HTTP dates carry whole seconds while file times are finer, so both sides are compared as
        // Unix seconds.
        Assert.Equal(new DateTimeOffset(File.GetLastWriteTimeUtc(Path.Combine(fixture.Site, path.TrimStart('/')))).ToUnixTimeSeconds(), lastModified.ToUnixTimeSeconds());

        var again = Get(server.Origin + path);
        // Only the date is sent and no tag, so the 304 rests on Last-Modified alone.
        again.Headers.IfModifiedSince = lastModified;
        using var notModified = await client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
    }

    [Fact]
    public async Task Slow_and_idle_clients_hold_only_their_own_connections()
    {
        await using var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site, idleTimeout = TimeSpan.FromSeconds(2) });
        var idle = new List<TcpClient>();
        try
        {
            // Forty clients that start a request and never finish it.
            for (int i = 0; i < 40; i++)
            {
                var tcp = new TcpClient();
                await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
                // The last header has no line end and no blank line follows, so the server cannot
                // take the request as complete.
                await tcp.GetStream().WriteAsync("GET /a/gc/gc.ck HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: "u8.ToArray());
                idle.Add(tcp);
            }
            using var client = Client();
            // A server that handled one connection at a time would be stuck on the first
            // unfinished request and never get to this one.
            Assert.Equal(fixture.ReadText("a/gc/gc.ck"), await client.GetStringAsync(server.Origin + "/a/gc/gc.ck"));
        }
        finally
        {
            // This also runs when a connection or the assertion fails, and it closes the sockets
            // before the server itself is disposed.
            foreach (var tcp in idle) tcp.Dispose();
        }
    }

    [Fact]
    public async Task A_server_binds_this_machine_only_unless_told()
    {
        await using var server = ContentServer.Start(new ContentServerOptions { root = fixture.Site });
        // The kernel's IPv4 socket table starts with a heading line. In each row, field 1 is the
        // local address and port in hex and field 3 the state, where 0A means listening. The test
        // therefore needs Linux.
        var listening = File.ReadAllLines("/proc/net/tcp").Skip(1)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f[3] == "0A" && Convert.ToInt32(f[1].Split(':')[1], 16) == server.Port)
            .Select(f => f[1].Split(':')[0]).ToList();
        // The address is printed as one 32-bit number, so on a little-endian machine the bytes of
        // the loopback address appear reversed. A listener on every interface would show as all
        // zeros, and a second listener on this port would add an entry.
        Assert.Equal(new[] { "0100007F" }, listening);
    }
}
