using Vireline.Content.Demo;
using Vireline.Content.Serving;
using Vireline.Content.Site;
using Vireline.Engine;
using static Vireline.Window.Tests.PlayThrough.PlayScreen;

namespace Vireline.Window.Tests.PlayThrough;

/// <summary>
/// A picture that cannot be downloaded, as the player meets it in the window: the real game against a
/// content site of ours; the package is missing, cut short, or the server is gone when the player opens
/// the picture. The player is told, is back in the gallery, nothing half-downloaded is kept, and once the
/// site is whole again the same tile opens the picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DownloadFaultWindowTests
{
    public enum Fault { Missing, Truncated, ServerDown }

    private readonly XvfbDisplay display;

    public DownloadFaultWindowTests(XvfbDisplay display) => this.display = display;

    private static readonly Color32 WarningCard = new(78, 62, 104, 255);

    /// <summary>The float warning: a dark violet card that rises over the upper gallery and fades.</summary>
    private static bool ShowsWarning(Screenshot s) => s.Count(new RectInt(20, 120, Width - 40, 300), WarningCard, tolerance: 12) > 3000;

    [WindowTheory]
    [InlineData(Fault.Missing)]
    [InlineData(Fault.Truncated)]
    [InlineData(Fault.ServerDown)]
    public void A_picture_that_cannot_be_downloaded_is_reported_and_opens_once_the_site_is_whole(Fault fault)
    {
        var temp = Path.Combine(Path.GetTempPath(), "vireline-dlfault-" + Guid.NewGuid().ToString("N")[..8]);
        var site = Path.Combine(temp, "site");
        var dataDir = Path.Combine(temp, "data");
        Directory.CreateDirectory(dataDir);
        ContentServer? server = null;
        try
        {
            var report = SiteBuilder.Build(new DemoCatalogue().Describe(), site, site, new BuildOptions(), null, CancellationToken.None);
            Assert.Empty(report.errors);
            var level = PictureRecord.FirstCategoryOnFirstDay(site)[0];
            var picture = PictureRecord.Read(site, level);
            var package = Path.Combine(site, "dat", level, level + ".dat");
            var whole = File.ReadAllBytes(package);
            server = ContentServer.Start(new ContentServerOptions { root = site, port = 0 });
            int port = server.Port;

            using var game = GameProcess.Start(display.Name, dataDir, window: $"{Width}x{Height}",
                extraArgs: new[] { "--content-origin", server.Origin });
            game.WaitForWindow();
            var gallery = WaitForGallery(game, TimeSpan.FromSeconds(60));
            Assert.False(ShowsWarning(gallery), "a warning shows before anything went wrong");

            switch (fault)
            {
                case Fault.Missing: File.Delete(package); break;
                case Fault.Truncated: File.WriteAllBytes(package, whole[..(whole.Length / 2)]); break;
                case Fault.ServerDown: server.Dispose(); server = null; break;
            }
            game.Click(Tile(0).x, Tile(0).y);
            var warned = game.WaitForScreenshot(s => ShowsWarning(s) && GalleryShowing(s), "the load warning over the gallery", TimeSpan.FromSeconds(40));
            Screenshot.Keep(warned, $"{PlayReport.Folder}/download-fault-{fault.ToString().ToLowerInvariant()}");
            Assert.False(game.HasExited, "the game ended on a failed download");
            // Nothing half-downloaded stays to be taken for the picture next time: only the gallery's thumbnail is cached.
            var cache = Path.Combine(dataDir, "cache", level);
            var kept = Directory.Exists(cache) ? Directory.EnumerateFiles(cache).Select(Path.GetFileName).Where(f => f != level + ".png").ToList() : new();
            Assert.True(kept.Count == 0, "kept after the failed download: " + string.Join(", ", kept));

            // The site is whole again: the same tile opens the picture.
            File.WriteAllBytes(package, whole);
            server ??= ContentServer.Start(new ContentServerOptions { root = site, port = port });
            game.WaitForScreenshot(s => GalleryShowing(s) && !ShowsWarning(s), "the gallery once the warning is gone", TimeSpan.FromSeconds(20));
            game.Click(Tile(0).x, Tile(0).y);
            game.WaitForScreenshot(s => CellShows(s, 0, picture.Colours[0].rgb), "the picture open for painting", TimeSpan.FromSeconds(40));
        }
        finally
        {
            server?.Dispose();
            GameProcess.TryDelete(temp);
        }
    }
}
