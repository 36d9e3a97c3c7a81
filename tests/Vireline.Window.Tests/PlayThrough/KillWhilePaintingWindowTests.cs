using System.Diagnostics;
using Vireline.App;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Utility;
using Xunit.Abstractions;

namespace Vireline.Window.Tests.PlayThrough;

/// <summary>
/// The real game killed with SIGKILL while a player paints and leaves the picture (which saves it), again
/// and again on one data folder: after every kill each archive the game keeps reads back, the picture's
/// progress never loses a zone it had saved, and a save the player saw complete (the gallery was back on
/// screen) holds every zone painted before it. The next start then opens the picture where it was.
/// The demo catalogue keeps each start to a few seconds.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KillWhilePaintingWindowTests
{
    private const int Kills = 8;
    private readonly XvfbDisplay display;
    private readonly ITestOutputHelper output;

    public KillWhilePaintingWindowTests(XvfbDisplay display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [WindowFact]
    public void Killed_while_painting_and_saving_it_keeps_every_completed_save_and_opens_the_picture_where_it_was()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vireline-kills-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dataDir);
        var demo = new Dictionary<string, string> { [EmbeddedContent.CatalogueVariable] = "demo" };
        var random = new Random(20261223);
        var saved = new HashSet<int>();
        int seenSaved = 0, killedBefore = 0;
        try
        {
            PictureRecord? picture = null;
            for (int kill = 0; kill <= Kills; kill++)
            {
                using var game = GameProcess.Start(display.Name, dataDir, window: $"{PlayScreen.Width}x{PlayScreen.Height}", environment: demo);
                game.WaitForWindow();
                PlayScreen.WaitForGallery(game, TimeSpan.FromSeconds(90));
                var site = Path.Combine(dataDir, "site");
                picture ??= PictureRecord.Read(site, PictureRecord.FirstCategoryOnFirstDay(site)[0]);

                // The zones still to paint, in palette order; the strip's first cell is the first of their colours.
                var todo = picture.Colours.SelectMany(c => c.zones).Where(u => !saved.Contains(u)).ToList();
                var colour = picture.Colours.First(c => c.zones.Contains(todo[0]));
                game.Click(PlayScreen.Tile(0).x, PlayScreen.Tile(0).y);
                var view = PictureView.WholePicture(PlayScreen.Width, PlayScreen.Height, picture.Width, picture.Height);
                game.WaitForScreenshot(s => PlayScreen.CellShows(s, 0, colour.rgb), $"the painting screen with colour {colour.id} first (kill {kill})", TimeSpan.FromSeconds(30));
                // The picture opens where the saves left it: every saved zone big enough to see is painted.
                var reopened = game.Screenshot();
                var missing = PlayScreen.Unpainted(reopened, picture, view, saved.Select(u => picture.ZoneById[u]), out int readable);
                Assert.True(missing.Count == 0, $"kill {kill}: saved zones not painted on reopening: {string.Join(", ", missing.Select(z => z.uid))} ({reopened.SavePng("kills-reopened")})");
                if (kill == Kills) break;

                // Paint one to three zones of that colour (never the last zone of the picture), then leave.
                game.Click(PlayScreen.Cell(0).x, PlayScreen.Cell(0).y);
                var clicked = todo.Where(u => colour.zones.Contains(u)).Take(Math.Min(random.Next(1, 4), todo.Count - 1)).ToList();
                foreach (var u in clicked)
                {
                    var (x, y) = view.Anchor(picture.ZoneById[u]);
                    game.Click(x, y);
                }
                // Painted on screen first: the player leaves having seen the zones take their colour.
                var zones = clicked.Select(u => picture.ZoneById[u]).ToList();
                game.WaitForScreenshot(s => PlayScreen.Unpainted(s, picture, view, zones, out _).Count == 0,
                    $"zones {string.Join(", ", clicked)} painted (kill {kill})", TimeSpan.FromSeconds(10));
                Thread.Sleep(random.Next(0, 200));
                game.Key("Escape");
                Thread.Sleep(random.Next(0, 500));
                // Whether the player saw the save complete: the gallery is back only after it.
                bool sawGallery = PlayScreen.GalleryShowing(game.Screenshot());
                game.Kill();
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"kill {kill}: the game outlived SIGKILL");
                if (sawGallery) seenSaved++;
                else killedBefore++;

                var progress = ReadBack(dataDir, picture.Level, kill);
                Assert.True(progress.IsSupersetOf(saved), $"kill {kill}: zones {string.Join(", ", saved.Except(progress))} were saved and are gone");
                if (sawGallery)
                    Assert.True(progress.IsSupersetOf(clicked), $"kill {kill}: the gallery was back, yet zones {string.Join(", ", clicked.Except(progress))} were not saved");
                output.WriteLine($"kill {kill}: clicked {string.Join(",", clicked)}, gallery seen {sawGallery}, saved zones {saved.Count} → {progress.Count} ({string.Join(",", progress.Order())})");
                saved = progress;
            }
            output.WriteLine($"{Kills} kills: {seenSaved} after the save was seen complete, {killedBefore} before; {saved.Count} zones saved in the end");
            Assert.True(saved.Count > 0, "nothing was ever saved");
        }
        finally
        {
            GameProcess.TryDelete(dataDir);
        }
    }

    /// <summary>What the next start reads: every player archive and the picture's progress and thumbnail must read back.</summary>
    private static HashSet<int> ReadBack(string dataDir, string level, int kill)
    {
        var player = Path.Combine(dataDir, "data", "player");
        foreach (var archive in new[] { "s_arc", "p_arc", "f_arc" })
        {
            var path = Path.Combine(player, archive);
            if (File.Exists(path))
                Assert.True(ArchiveUtility.LoadArchive<object>(path, true) is not null, $"kill {kill}: {archive} does not read back");
        }
        var folder = Path.Combine(dataDir, "data", "game", level);
        var pp = Path.Combine(folder, "pp.arc");
        if (!File.Exists(pp)) return new HashSet<int>();
        var progress = ArchiveUtility.LoadArchive<PaintProgress>(pp, true);
        Assert.True(progress is not null, $"kill {kill}: the progress of {level} does not read back");
        foreach (var png in Directory.EnumerateFiles(folder, "*.png"))
        {
            using var bitmap = SkiaSharp.SKBitmap.Decode(png);
            Assert.True(bitmap is not null, $"kill {kill}: {Path.GetFileName(png)} does not decode");
        }
        // An interrupted write leaves no temporary file behind that could be taken for an archive.
        Assert.DoesNotContain(Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories),
            f => Path.GetFileName(f) is "s_arc" or "p_arc" or "f_arc" or "pp.arc" && new FileInfo(f).Length == 0);
        return progress!.finishedZones.ToHashSet();
    }
}
