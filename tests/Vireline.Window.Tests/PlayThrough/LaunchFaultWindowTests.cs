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
    public enum Failure { Refused, ServerError, Truncated, NoAnswer }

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
    [InlineData(Failure.Refused)]
    [InlineData(Failure.ServerError)]
    [InlineData(Failure.Truncated)]
    [InlineData(Failure.NoAnswer)]
    public void A_failing_server_at_the_first_start_is_retried_quietly_then_reported_and_ok_retries_once_it_works(Failure failure)
    {
        var temp = Path.Combine(Path.GetTempPath(), "vireline-launchfault-" + Guid.NewGuid().ToString("N")[..8]);
        var site = Path.Combine(temp, "site");
        var config = Path.Combine(temp, "config");
        Directory.CreateDirectory(Path.Combine(config, "vireline"));
        // A short download timeout, so a server that never answers fails within seconds.
        File.WriteAllText(Path.Combine(config, "vireline", "settings.json"), """{ "downloadTimeoutSeconds": 1 }""");
        Assert.Empty(SiteBuilder.Build(new DemoCatalogue().Describe(), site, site, new BuildOptions(), null, CancellationToken.None).errors);

        // Every start-up document fails in the row's way; the configuration comes first.
        const string configuration = "/a/gc/gc.dat";
        var faulty = new LoopbackSite { SlowSeconds = 3600 };
        foreach (var document in new[] { configuration, "/a/cc/cc.dat", "/a/dc/dc.dat" })
            switch (failure)
            {
                case Failure.ServerError: faulty.Put(document, "error", 500); break;
                case Failure.Truncated: faulty.Put(document, "{\"data\":[{\"n\":\"animals\"},{\"n\":\"flowers\"}]}", fault: Fault.Truncated); break;
                case Failure.NoAnswer: faulty.Put(document, "{\"data\":[]}", fault: Fault.Slow); break;
            }
        if (failure == Failure.Refused) faulty.Down();
        ContentServer? server = null;
        try
        {
            using var game = GameProcess.Start(display.Name, Path.Combine(temp, "data"), window: $"{Width}x{Height}",
                extraArgs: new[] { "--content-origin", faulty.Origin },
                environment: new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config });
            game.WaitForWindow();
            var shot = game.WaitForScreenshot(ShowsLoadError, "the load-error card", TimeSpan.FromSeconds(90));
            Screenshot.Keep(shot, $"{PlayReport.Folder}/launch-fault-{failure.ToString().ToLowerInvariant()}");
            // Quiet retries came first: the game asked for its configuration six times before telling the player.
            int asked = faulty.Paths.Count(p => p == configuration);
            Assert.True(asked >= 6 || failure == Failure.Refused, $"only {asked} requests before the card");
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
}
