using System.Net;
using System.Net.Sockets;
using System.Text;
using Vireline.Content.Demo;
using Vireline.Content.Serving;
using Vireline.Content.Site;
using Vireline.Engine;
using static Vireline.Window.Tests.PlayThrough.PlayScreen;

namespace Vireline.Window.Tests.PlayThrough;

/// <summary>
/// A content server that fails the first start, as the player meets it in the window: nobody listening,
/// every answer an HTTP 500, answers cut short, or no answer at all (past the download timeout). The
/// game retries quietly, then tells the player the pictures could not be loaded; once the server works
/// and the player clicks OK, the gallery opens with the site's pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LaunchFaultWindowTests
{
    public enum Fault { Refused, ServerError, Truncated, NoAnswer }

    private static readonly Color32 LaunchDimmed = new(141, 133, 143, 255);
    private static readonly Color32 WarningIcon = new(255, 181, 71, 255);
    private static readonly Color32 Accent = new(232, 106, 92, 255);

    private readonly XvfbDisplay display;

    public LaunchFaultWindowTests(XvfbDisplay display) => this.display = display;

    /// <summary>The warning card over the dimmed start-up screen: its warning sign and its OK button.</summary>
    private static bool ShowsLoadError(Screenshot s) =>
        Screenshot.Near(s[20, 800], LaunchDimmed, 20)
        && s.Count(new RectInt(Width / 2 - 60, 200, 120, 300), WarningIcon, tolerance: 20) > 300
        && s.Count(new RectInt(60, 450, Width - 120, 350), Accent, tolerance: 16) > 3000;

    /// <summary>The middle of the OK button.</summary>
    private static (int x, int y) OkButton(Screenshot s)
    {
        long sx = 0, sy = 0, n = 0;
        var area = new RectInt(60, 450, Width - 120, 350);
        for (int y = area.y; y < area.y + area.height; y++)
            for (int x = area.x; x < area.x + area.width; x++)
                if (Screenshot.Near(s[x, y], Accent, 16)) { sx += x; sy += y; n++; }
        return ((int)(sx / n), (int)(sy / n));
    }

    [WindowTheory]
    [InlineData(Fault.Refused)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.Truncated)]
    [InlineData(Fault.NoAnswer)]
    public void A_failing_server_at_the_first_start_is_retried_quietly_then_reported_and_ok_retries_once_it_works(Fault fault)
    {
        var temp = Path.Combine(Path.GetTempPath(), "vireline-launchfault-" + Guid.NewGuid().ToString("N")[..8]);
        var site = Path.Combine(temp, "site");
        var config = Path.Combine(temp, "config");
        Directory.CreateDirectory(Path.Combine(config, "vireline"));
        // A short download timeout, so a server that never answers fails within seconds.
        File.WriteAllText(Path.Combine(config, "vireline", "settings.json"), """{ "downloadTimeoutSeconds": 1 }""");
        Assert.Empty(SiteBuilder.Build(new DemoCatalogue().Describe(), site, site, new BuildOptions(), null, CancellationToken.None).errors);

        var faulty = new FaultyServer(fault);
        ContentServer? server = null;
        try
        {
            using var game = GameProcess.Start(display.Name, Path.Combine(temp, "data"), window: $"{Width}x{Height}",
                extraArgs: new[] { "--content-origin", "http://127.0.0.1:" + faulty.Port },
                environment: new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config });
            game.WaitForWindow();
            var shot = game.WaitForScreenshot(ShowsLoadError, "the load-error card", TimeSpan.FromSeconds(90));
            Screenshot.Keep(shot, $"{PlayReport.Folder}/launch-fault-{fault.ToString().ToLowerInvariant()}");
            // Quiet retries came first: the game asked for its configuration six times before telling the player.
            Assert.True(faulty.Requests >= 6 || fault == Fault.Refused, $"only {faulty.Requests} requests before the card");
            Assert.True(game.Output.Split('\n').Count(l => l.Contains("/a/gc/gc.dat")) >= 6, game.Output);
            Assert.False(game.HasExited);

            // The server works again; OK tries again and the gallery opens.
            int port = faulty.Port;
            faulty.Dispose();
            server = ContentServer.Start(new ContentServerOptions { root = site, port = port });
            // The card pops in; OK answers once it stands still (the same button centre in two screenshots).
            (int x, int y) previous = (-1, -1);
            shot = game.WaitForScreenshot(s =>
            {
                if (!ShowsLoadError(s)) return false;
                var centre = OkButton(s);
                bool settled = centre == previous;
                previous = centre;
                return settled;
            }, "the load-error card standing still", TimeSpan.FromSeconds(30));
            var ok = OkButton(shot);
            game.Click(ok.x, ok.y);
            var gallery = WaitForGallery(game, TimeSpan.FromSeconds(60));
            Assert.True(LineArtTile(gallery, 0), "the gallery has no pictures after the retry");
        }
        finally
        {
            faulty.Dispose();
            server?.Dispose();
            GameProcess.TryDelete(temp);
        }
    }

    /// <summary>127.0.0.1 on a port of its own that fails every request in one way; Refused listens on nothing.</summary>
    private sealed class FaultyServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly List<TcpClient> held = new();
        private readonly Fault fault;
        private int requests;
        private bool disposed;

        public FaultyServer(Fault fault)
        {
            this.fault = fault;
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            if (fault == Fault.Refused) listener.Stop();
            else _ = Task.Run(Accept);
        }

        public int Port { get; }
        public int Requests => Volatile.Read(ref requests);

        private async Task Accept()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(() => Answer(client));
            }
        }

        private async Task Answer(TcpClient client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                if (await reader.ReadLineAsync(stop.Token) is null) return;
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
                Interlocked.Increment(ref requests);
                string reply = fault switch
                {
                    Fault.ServerError => "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\nerror",
                    Fault.Truncated => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 4000\r\nConnection: close\r\n\r\n{\"data\":[{\"n\":",
                    _ => "",
                };
                if (reply.Length == 0)
                {
                    // Never answers: the connection stays open until the test ends.
                    lock (held) held.Add(client);
                    return;
                }
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), stop.Token);
                client.Dispose();
            }
            catch (Exception)
            {
                client.Dispose();
            }
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            stop.Cancel();
            listener.Stop();
            lock (held)
                foreach (var c in held) c.Dispose();
        }
    }
}
