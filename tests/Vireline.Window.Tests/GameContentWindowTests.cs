using System.Collections.Concurrent;
using System.Numerics;
using System.Text.RegularExpressions;
using Vireline.App;
using Vireline.Content.Demo;
using Vireline.Content.Serving;
using Vireline.Content.Site;
using Vireline.Engine;

namespace Vireline.Window.Tests;

/// <summary>
/// The real executable from a fresh data folder as a player starts it: against a content site given with
/// <c>--content-origin</c>, and with no origin at all, when it prepares and serves its own pictures (the
/// demo catalogue here, so the first start takes seconds). Both must end in the gallery with the site's
/// thumbnails on screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class GameContentWindowTests
{
    /// <summary>
    /// The lower part of the first row of library tiles at 540 × 960: below the launch scene's title and
    /// above the first-start welcome card, so only thumbnails put ink here.
    /// </summary>
    private static readonly RectInt FirstTiles = new(10, 226, 420, 26);

    /// <summary>The line art of two thumbnails darkens more than this many pixels of the strip; empty tiles none.</summary>
    private const int LineArtPixels = 60;

    private readonly XvfbDisplay display;

    public GameContentWindowTests(XvfbDisplay display) => this.display = display;

    private static bool IsInk(Color32 c) => c.r < 100 && c.g < 100 && c.b < 100;

    /// <summary>Thin line art on paper (dimmed under the welcome card): enough ink, yet most of the strip paper (a window not drawn yet is all black).</summary>
    private static bool ShowsThumbnails(Screenshot s)
    {
        int ink = s.Count(FirstTiles, IsInk);
        int paper = s.Count(FirstTiles, c => c.r + c.g + c.b > 300);
        return ink > LineArtPixels && paper > FirstTiles.width * FirstTiles.height / 2;
    }

    internal static Screenshot WaitForGallery(GameProcess game, TimeSpan timeout) =>
        game.WaitForScreenshot(ShowsThumbnails, "the gallery with the site's thumbnails", timeout);

    [WindowFact]
    public void A_configured_origin_takes_a_fresh_start_to_the_gallery_with_that_sites_pictures()
    {
        var site = Path.Combine(Path.GetTempPath(), "vireline-origin-site-" + Guid.NewGuid().ToString("N")[..8]);
        var requests = new ConcurrentQueue<string>();
        try
        {
            var report = SiteBuilder.Build(new DemoCatalogue().Describe(), site, site, new BuildOptions(), null, CancellationToken.None);
            Assert.Empty(report.errors);
            using var server = ContentServer.Start(new ContentServerOptions { root = site, port = 0, accessLog = requests.Enqueue });

            using var game = GameProcess.Start(display.Name, window: "540x960", extraArgs: new[] { "--content-origin", server.Origin });
            game.WaitForWindow();
            var shot = WaitForGallery(game, TimeSpan.FromSeconds(40));

            var log = string.Join("\n", requests);
            Assert.Contains("/a/gc/gc.dat", log);
            Assert.Contains("/a/cc/cc.dat", log);
            Assert.True(Regex.IsMatch(log, @"/dat/demo-[\w-]+/demo-[\w-]+\.png"), shot.SavePng("origin-gallery") + "\n" + log);
            // A configured origin means the game neither builds nor serves pictures of its own.
            Assert.False(Directory.Exists(Path.Combine(game.DataDir, "site")), "the game built its own site although an origin was given");
            Assert.DoesNotContain("[EmbeddedContent]", game.Output);
        }
        finally
        {
            GameProcess.TryDelete(site);
        }
    }

    [WindowFact]
    public void Without_an_origin_the_first_start_prepares_and_serves_its_own_pictures_and_the_next_reuses_them()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vireline-embedded-" + Guid.NewGuid().ToString("N")[..8]);
        var demo = new Dictionary<string, string> { [EmbeddedContent.CatalogueVariable] = "demo" };
        try
        {
            string origin;
            using (var first = GameProcess.Start(display.Name, dataDir, window: "540x960", environment: demo))
            {
                first.WaitForWindow();
                WaitForGallery(first, TimeSpan.FromSeconds(60));
                // The gallery opens with the first page; the rest is prepared while it shows.
                Assert.Contains("[ContentPreparation] first page ready", first.Output);
                Assert.True(first.WaitForOutput("[EmbeddedContent] pictures ready", TimeSpan.FromSeconds(60)), first.Output);
                Assert.Matches(@"\(4 packed, 0 reused\)", first.Output);
                origin = Served().Match(first.Output).Groups[1].Value;
                Assert.StartsWith("http://127.0.0.1:", origin);
                Assert.True(File.Exists(Path.Combine(dataDir, "site", "a", "gc", "gc.ck")), "no site under the data folder");
                // The server is the game's alone: without the run's secret it has nothing to give.
                using (var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }))
                using (var answer = http.GetAsync(origin + "/a/gc/gc.ck").GetAwaiter().GetResult())
                    Assert.Equal(System.Net.HttpStatusCode.NotFound, answer.StatusCode);

                first.RequestQuit();
                Assert.True(first.WaitForExit(TimeSpan.FromSeconds(15)), "the game did not quit when asked");
                Assert.Equal(0, first.ExitCode);
                Assert.Contains("[GameApp] quit", first.Output);
            }

            using (var second = GameProcess.Start(display.Name, dataDir, window: "540x960", environment: demo))
            {
                second.WaitForWindow();
                WaitForGallery(second, TimeSpan.FromSeconds(40));
                Assert.True(second.WaitForOutput("[EmbeddedContent] pictures ready", TimeSpan.FromSeconds(30)), second.Output);
                Assert.Matches(@"\(0 packed, \d+ reused\)", second.Output);
                Assert.Matches(Served(), second.Output);
            }
        }
        finally
        {
            GameProcess.TryDelete(dataDir);
        }
    }

    [WindowFact]
    public void The_sample_pictures_open_the_gallery_with_their_first_page_and_a_quit_half_way_resumes_at_the_next_start()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vireline-background-" + Guid.NewGuid().ToString("N")[..8]);
        var site = Path.Combine(dataDir, "site");
        try
        {
            int kept;
            using (var first = GameProcess.Start(display.Name, dataDir, window: "540x960"))
            {
                first.WaitForWindow();
                WaitForGallery(first, TimeSpan.FromSeconds(120));
                Assert.Contains("[ContentPreparation] first page ready", first.Output);
                // The rest is still on its way while the player looks at the gallery; the player quits now.
                Assert.DoesNotContain("[EmbeddedContent] pictures ready", first.Output);
                first.RequestQuit();
                Assert.True(first.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not quit while it prepared its pictures");
                Assert.Equal(0, first.ExitCode);
                kept = BuildState.Load(site).pictures.Count;
                Assert.True(kept >= 6, $"only {kept} pictures were kept");
                // Whole files only: no temporary file of a writer stopped half-way.
                Assert.Empty(Directory.GetFiles(Path.Combine(site, "dat"), ".*", SearchOption.AllDirectories));
            }

            using (var second = GameProcess.Start(display.Name, dataDir, window: "540x960"))
            {
                second.WaitForWindow();
                WaitForGallery(second, TimeSpan.FromSeconds(60));
                Assert.Matches(@"first page ready in 0\.\d s", second.Output);
                Assert.True(BuildState.Load(site).pictures.Count >= kept);
                second.RequestQuit();
                Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not quit while it prepared its pictures");
            }
        }
        finally
        {
            GameProcess.TryDelete(dataDir);
        }
    }

    [WindowFact]
    public void The_first_start_of_the_sample_pictures_shows_its_progress_and_closing_the_window_then_quits_cleanly()
    {
        using var game = GameProcess.Start(display.Name, window: "540x960");
        var id = game.WaitForWindow();
        var bar = RectInt.From(LaunchScreen.ProgressBarRect(new Vector2(540, 960)));
        game.WaitForScreenshot(s => s.Count(bar, LaunchScreen.TrackColor, tolerance: 6) > bar.width * bar.height / 3, "the progress bar");
        var below = new RectInt(0, bar.y + bar.height, 540, 80);
        game.WaitForScreenshot(s => s.Count(below, LaunchScreen.TitleColor, tolerance: 40) > 20, "the status line");

        X11Close.Request(display.Name, id);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the game did not quit while it prepared its pictures");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("[GameApp] quit", game.Output);
    }

    [WindowFact]
    public void Pictures_that_can_be_neither_built_nor_reused_are_reported_on_the_start_up_screen()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vireline-nosite-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dataDir);
        // A file where the site folder belongs: nothing can be written there.
        File.WriteAllText(Path.Combine(dataDir, "site"), "");
        try
        {
            using var game = GameProcess.Start(display.Name, dataDir, window: "540x960",
                environment: new Dictionary<string, string> { [EmbeddedContent.CatalogueVariable] = "demo" });
            game.WaitForWindow();
            var screen = new Vector2(540, 960);
            var bar = RectInt.From(LaunchScreen.ProgressBarRect(screen));
            var (title, _, _) = LaunchScreen.Layout(screen);
            var shot = game.WaitForScreenshot(s => game.Output.Contains("[ContentPreparation] preparing the pictures failed")
                && s.Count(bar, LaunchScreen.TrackColor, tolerance: 6) == 0
                && s.Count(RectInt.From(title), LaunchScreen.TitleColor, tolerance: 12) > 0, "the failure without a progress bar");
            Assert.True(shot.Count(new RectInt(0, bar.y - 20, 540, 120), LaunchScreen.TitleColor, tolerance: 40) > 20, "no message on the screen");
            // The message wraps inside the window instead of running off its edges.
            Assert.Equal(0, shot.Count(new RectInt(0, bar.y - 20, 12, 120), LaunchScreen.TitleColor, tolerance: 60));
            Assert.Equal(0, shot.Count(new RectInt(528, bar.y - 20, 12, 120), LaunchScreen.TitleColor, tolerance: 60));
            Assert.False(game.HasExited, "the game ended instead of telling the player");
            Assert.DoesNotContain("[EmbeddedContent] serving", game.Output);
        }
        finally
        {
            GameProcess.TryDelete(dataDir);
        }
    }

    [GeneratedRegex(@"\[EmbeddedContent\] serving .* at (http://\S+)")]
    private static partial Regex Served();
}
