using System.Diagnostics;
using Vireline.Engine;
using static Vireline.Window.Tests.PlayThrough.PlayScreen;

namespace Vireline.Window.Tests.PlayThrough;

/// <summary>
/// A whole game played the way a player plays it: the real executable from a fresh data folder with its
/// own sample pictures, driven only by real X input (xdotool) and watched only through screenshots.
/// Launch, the gallery, a sample picture from the library, every zone painted by clicks after choosing its
/// colour on the palette strip, the completion and the replay, saving, back to the gallery, the picture
/// under finished works, quitting, and a relaunch that finds everything as it was. The test aims with the
/// package's mark record and the painting screen's documented view; it never calls into the game.
/// Each step's screenshot and what was checked on it are kept as the run's report (see <see cref="PlayReport"/>).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayThroughWindowTests
{
    private readonly XvfbDisplay display;

    public PlayThroughWindowTests(XvfbDisplay display) => this.display = display;

    [WindowFact]
    public void A_player_paints_a_sample_picture_by_clicks_saves_it_and_finds_it_again_after_a_relaunch()
    {
        var report = new PlayReport("Play-through: a sample picture painted by clicks in the real window");
        var dataDir = Path.Combine(Path.GetTempPath(), "vireline-playthrough-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dataDir);
        var clock = Stopwatch.StartNew();
        try
        {
            Screenshot finishedWorks;
            string level;
            PictureRecord picture;
            bool preparedAll;
            string firstOutput;
            using (var game = GameProcess.Start(display.Name, dataDir, window: $"{Width}x{Height}"))
            {
                var id = game.WaitForWindow();
                Assert.Equal((Width, Height), (game.Geometry().width, game.Geometry().height));

                // First start: the sample pictures are prepared, then the gallery greets the player.
                var (shot, close) = WaitForCard(game, "the welcome card over the gallery", TimeSpan.FromMinutes(6));
                report.Step(shot, "welcome", $"first start prepared the pictures ({clock.Elapsed.TotalSeconds:0} s); the gallery is dimmed under a card");
                game.Click(close.x, close.y);
                shot = game.WaitForScreenshot(s => GalleryShowing(s) && LineArtTile(s, 0) && LineArtTile(s, 1), "the library without the card");
                report.Step(shot, "library", "the card is gone; the first tiles show line art");

                var site = Path.Combine(dataDir, "site");
                var listed = PictureRecord.FirstCategoryOnFirstDay(site);
                level = listed[1];
                picture = PictureRecord.Read(site, level);
                report.Note($"Picture: {level}, {picture.Width} × {picture.Height} px, {picture.Zones.Count} zones in {picture.Colours.Count} colours.");

                // Open the second picture of the first category.
                game.Click(Tile(1).x, Tile(1).y);
                var view = PictureView.WholePicture(Width, Height, picture.Width, picture.Height);
                var first = picture.Colours[0];
                shot = game.WaitForScreenshot(s => FirstCellShows(s, first.rgb) && LineArtOnScreen(s, picture, view) , "the painting screen with the picture's line art");
                report.Step(shot, "painting-opened", $"the palette's first cell shows colour 1 {first.rgb}; the picture sits where the whole-picture view puts it (line art on its zones' borders, white inside)");

                // One zone first, watched closely: the biggest zone of the most vivid colour on the strip.
                int pick = Enumerable.Range(0, Math.Min(8, picture.Colours.Count)).OrderByDescending(i => Vividness(picture.Colours[i].rgb)).First();
                var vivid = picture.Colours[pick];
                var big = vivid.zones.Select(u => picture.ZoneById[u]).OrderByDescending(z => z.diameter).First();
                var anchor = view.Anchor(big);
                Assert.True(CellShows(shot, pick, vivid.rgb), $"cell {pick} of the strip does not show colour {vivid.id} {vivid.rgb} ({shot.SavePng("playthrough-strip")})");
                Assert.False(Screenshot.Near(Median(shot, anchor.x, anchor.y), vivid.rgb, 40), $"zone {big.uid} shows its colour before it is painted");
                game.Click(Cell(pick).x, Cell(pick).y);
                shot = game.WaitForScreenshot(s => CellSelected(s, pick), $"cell {pick} selected");
                var before = Median(shot, anchor.x, anchor.y);
                report.Step(shot, "colour-chosen", $"cell {pick + 1} of the strip (colour {vivid.id}, {vivid.rgb}) chosen: its zone {big.uid} shows {before} at ({anchor.x}, {anchor.y}), not yet its colour");
                game.Click(anchor.x, anchor.y);
                shot = game.WaitForScreenshot(s => Screenshot.Near(Median(s, anchor.x, anchor.y), vivid.rgb, 40), $"zone {big.uid} in its colour", TimeSpan.FromSeconds(10));
                report.Step(shot, "first-zone", $"one click at ({anchor.x}, {anchor.y}) painted zone {big.uid}: its anchor shows {Median(shot, anchor.x, anchor.y)}, colour {vivid.id} is {vivid.rgb}");

                // Every colour in palette order: a completed colour leaves the strip, so the next is always first.
                var painting = Stopwatch.StartNew();
                int clicks = 1, retries = 0;
                for (int c = 0; c < picture.Colours.Count; c++)
                {
                    var colour = picture.Colours[c];
                    bool last = c == picture.Colours.Count - 1;
                    shot = game.WaitForScreenshot(s => FirstCellShows(s, colour.rgb), $"colour {colour.id} first on the palette strip", TimeSpan.FromSeconds(15));
                    game.Click(FirstColourCell.x, FirstColourCell.y);
                    var zones = colour.zones.Where(u => u != big.uid).Select(u => picture.ZoneById[u]).ToList();
                    ClickAll(game, id, zones.Select(view.Anchor));
                    clicks += zones.Count + 1;
                    if (last) break;

                    // Painted: the strip moves on to the next colour, and this colour's zones show it.
                    var next = picture.Colours[c + 1];
                    if (!game.TryWaitForScreenshot(s => FirstCellShows(s, next.rgb), TimeSpan.FromSeconds(8), out shot))
                    {
                        // A click that was not taken is given again, and counted.
                        retries++;
                        ClickAll(game, id, colour.zones.Select(u => view.Anchor(picture.ZoneById[u])));
                        shot = game.WaitForScreenshot(s => FirstCellShows(s, next.rgb), $"colour {colour.id} completed", TimeSpan.FromSeconds(10));
                    }
                    // The fill effect of the last click runs 1.1 s: wait for every zone to show the colour.
                    var all = colour.zones.Select(u => picture.ZoneById[u]).ToList();
                    game.TryWaitForScreenshot(s => Unpainted(s, picture, view, all, out _).Count == 0, TimeSpan.FromSeconds(10), out shot);
                    var wrong = Unpainted(shot, picture, view, all, out int readable);
                    if (c == 0 || c == picture.Colours.Count / 2 || wrong.Count > 0)
                        report.Step(shot, $"colour-{colour.id:00}", $"colour {colour.id}: {all.Count} zones clicked; {readable - wrong.Count} of {readable} big enough to read show {colour.rgb}; the strip moved on to colour {next.id}");
                    Assert.True(wrong.Count == 0, $"zones of colour {colour.id} not in their colour after painting: {string.Join(", ", wrong.Select(z => $"{z.uid}@{view.Anchor(z)}={Median(shot, view.Anchor(z).x, view.Anchor(z).y)}"))} ({shot.SavePng("playthrough-colour")})");
                }
                report.Note($"Painting: {clicks} clicks (every zone and each colour's cell), {retries} colours needed their clicks again, {painting.Elapsed.TotalSeconds:0} s.");

                // Completion: the ending bar replaces the palette, the picture zooms out and replays from white.
                var finishedView = PictureView.Finished(Width, Height, picture.Width, picture.Height);
                shot = game.WaitForScreenshot(EndingBar, "the ending bar", TimeSpan.FromSeconds(15));
                report.Step(shot, "completed", "the palette strip gave way to the ending bar");
                var replay = WatchReplay(game, picture, finishedView, TimeSpan.FromSeconds(40), out var during, out var final);
                report.Step(during.shot, "replay", $"the replay repaints from white: {during.share:P0} of the zones in colour part way");
                report.Step(final.shot, "replayed", $"after the replay {final.share:P0} of the readable zones show their colour ({replay})");
                Assert.True(during.share < 0.6, $"the replay never showed a partly painted picture (lowest {during.share:P0})");
                Assert.True(final.share >= 0.97, $"after the replay only {final.share:P0} of the zones show their colour");

                // Save into the player's pictures folder.
                game.Click(SaveButton.x, SaveButton.y);
                // With --data-dir the Pictures folder is inside it (never the home), and the file is named
                // after the picture's title, not its id.
                var album = Path.Combine(game.DataDir, "Pictures", "Vireline");
                string Saved() => Directory.Exists(album) ? Directory.GetFiles(album, "*.jpg").FirstOrDefault(f => new FileInfo(f).Length > 0) ?? "" : "";
                WaitFor(() => Saved().Length > 0, TimeSpan.FromSeconds(15), "the saved picture in " + album);
                var saved = Saved();
                Assert.NotEqual(level + ".jpg", Path.GetFileName(saved));
                Assert.False(Directory.Exists(Path.Combine(game.Home, "Pictures", "Vireline")), "the save went into the home folder");
                Assert.True(GameProcess.WaitForSteadyFile(saved, TimeSpan.FromSeconds(10)), "the saved picture kept changing: " + saved);
                var savedShare = SavedPictureShare(saved, picture);
                report.Step(game.Screenshot(), "saved", $"{Path.GetFileName(saved)} written to the Pictures folder; {savedShare:P0} of its zones hold their colour");
                Assert.True(savedShare >= 0.97, $"the saved picture shows only {savedShare:P0} of the zones in their colour");

                // Back to the gallery: the library tile is the finished picture now.
                game.Click(Back.x, Back.y);
                shot = game.WaitForScreenshot(s => GalleryShowing(s) && PaintedTile(s, 1) && FinishedMark(s, 1), "the library with the finished tile");
                report.Step(shot, "library-finished", "back in the library: the picture's tile shows the painted thumbnail and the finished mark");

                game.Click(WorksTab.x, WorksTab.y);
                game.WaitForScreenshot(s => Screenshot.Near(s[Width / 2, 800], Paper, 6), "the works panel");
                game.Click(FinishedTab.x, FinishedTab.y);
                finishedWorks = game.WaitForScreenshot(s => PaintedTile(s, 0) && FinishedMark(s, 0) && !PaintedTile(s, 1), "the finished works with one picture");
                report.Step(finishedWorks, "finished-works", "My works › Finished lists exactly this picture, painted, with the finished mark");

                // Quit by closing the window.
                X11Close.Request(display.Name, id);
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not quit when its window was closed");
                Assert.Equal(0, game.ExitCode);
                Assert.Contains("[GameApp] quit", game.Output);
                firstOutput = game.Output;
                preparedAll = firstOutput.Contains("[EmbeddedContent] pictures ready", StringComparison.Ordinal);
            }

            // Relaunch: nothing prepared again, the same progress, the same works.
            using (var again = GameProcess.Start(display.Name, dataDir, window: $"{Width}x{Height}"))
            {
                again.WaitForWindow();
                var shot = WaitForGallery(again, TimeSpan.FromSeconds(60), out var card);
                // What the first start prepared is reused: the gallery's first page is there at once, and a
                // first start that prepared everything leaves nothing to pack (one that was quit earlier goes on).
                var firstPage = System.Text.RegularExpressions.Regex.Match(again.Output, @"first page ready in (\d+\.\d) s");
                Assert.True(firstPage.Success && double.Parse(firstPage.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) < 5, again.Output);
                if (preparedAll)
                {
                    Assert.True(again.WaitForOutput("[EmbeddedContent] pictures ready", TimeSpan.FromSeconds(60)), again.Output);
                    Assert.True(System.Text.RegularExpressions.Regex.IsMatch(again.Output, @"\(0 packed, \d+ reused\)"), "first start:\n" + firstOutput + "\nrelaunch:\n" + again.Output);
                }
                // Having finished a picture, the player may be asked for a rating.
                if (card is not null) report.Step(card, "relaunch-card", "after the relaunch a card asks for a rating; it is closed");
                var listed = PictureRecord.FirstCategoryOnFirstDay(Path.Combine(dataDir, "site"));
                Assert.InRange(listed.Count, 2, 6); // two rows of tiles, all on screen
                int shown = listed.Count;
                // Finished pictures are listed behind the others.
                shot = again.WaitForScreenshot(s => GalleryShowing(s) && PaintedTile(s, shown - 1) && FinishedMark(s, shown - 1), "the library with the finished picture last");
                for (int i = 0; i < shown - 1; i++)
                    Assert.True(LineArtTile(shot, i), $"tile {i} is not unpainted line art after the relaunch ({shot.SavePng("relaunch-library")})");
                report.Step(shot, "relaunch-library", "the library after the relaunch: the finished picture is painted, marked and listed behind the others, which are still line art");

                again.Click(WorksTab.x, WorksTab.y);
                again.WaitForScreenshot(s => Screenshot.Near(s[Width / 2, 800], Paper, 6), "the works panel");
                again.Click(FinishedTab.x, FinishedTab.y);
                shot = again.WaitForScreenshot(s => PaintedTile(s, 0) && FinishedMark(s, 0), "the finished works after the relaunch");
                var area = Thumb(Tile(0)).Inflate(10);
                int changed = shot.CountDifferent(finishedWorks, area, tolerance: 24);
                report.Step(shot, "relaunch-finished-works", $"My works › Finished after the relaunch: {changed} of {area.width * area.height} pixels of the tile differ from before quitting");
                Assert.True(changed <= area.width * area.height / 50, $"the finished tile changed across the relaunch: {changed} pixels");
                Assert.False(PaintedTile(shot, 1), "a second finished picture appeared");

                again.Click(InProgressTab.x, InProgressTab.y);
                shot = again.WaitForScreenshot(s => s.Count(Thumb(Tile(0)), IsInk) < 20 && Share(s, Thumb(Tile(0)), Colourful) < 0.05, "no picture in progress");
                report.Step(shot, "relaunch-in-progress", "My works › In progress is empty: the finished picture is not in progress again");
            }
            report.Note($"Whole run: {clock.Elapsed.TotalSeconds:0} s.");
        }
        finally
        {
            GameProcess.TryDelete(dataDir);
        }
    }

    /// <summary>Clicks every point in one xdotool call: press, a short hold, release, a short pause.</summary>
    private static void ClickAll(GameProcess game, string windowId, IEnumerable<(int x, int y)> points)
    {
        foreach (var chunk in points.Chunk(40))
        {
            var args = new List<string>();
            foreach (var (x, y) in chunk)
                args.AddRange(new[] { "mousemove", "--window", windowId, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.04", "mouseup", "1", "sleep", "0.04" });
            Tool.XDoTool(game.Display, args.ToArray());
        }
    }

    private static void WaitFor(Func<bool> done, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > timeout) throw new TimeoutException("never appeared: " + what);
            Thread.Sleep(100);
        }
    }

    /// <summary>The whole-picture view: ink on the borders near the zones' anchors is not needed; inside, the big zones are white or highlighted, and the line layer darkens the picture's area.</summary>
    private static bool LineArtOnScreen(Screenshot s, PictureRecord picture, PictureView view)
    {
        var big = picture.Zones.Where(z => view.Readable(z, 10)).ToList();
        if (big.Count == 0) return false;
        int light = big.Count(z =>
        {
            var (x, y) = view.Anchor(z);
            var c = Median(s, x, y);
            return c.r + c.g + c.b > 450; // white, or the pale highlight pattern
        });
        var (x0, y0) = view.Anchor(new ZoneRecord(0, 0, 0, 0, 0));
        var (x1, y1) = view.Anchor(new ZoneRecord(0, 0, picture.Width - 1, picture.Height - 1, 0));
        var area = new RectInt(x0, y0, x1 - x0, y1 - y0);
        return light >= big.Count * 0.9 && s.Count(area, IsInk) > area.width * area.height / 200
            && s.Count(new RectInt(x0 - 12, y0 + 20, 8, 100), IsInk) == 0;
    }

    /// <summary>The ending bar: a plain light band where the palette's coloured discs were.</summary>
    private static bool EndingBar(Screenshot s) => Share(s, PaletteBand, Colourful) < 0.01 && Share(s, PaletteBand, c => c.r + c.g + c.b > 720) > 0.8;

    private static (Screenshot shot, double share) Painted(Screenshot s, PictureRecord picture, PictureView view)
    {
        var wrong = Unpainted(s, picture, view, picture.Zones, out int readable);
        return (s, readable == 0 ? 0 : (readable - wrong.Count) / (double)readable);
    }

    /// <summary>
    /// Watches the finished picture until it has stood still, painted, for a second: records the least
    /// painted moment (the replay part way) and the last.
    /// </summary>
    private static string WatchReplay(GameProcess game, PictureRecord picture, PictureView view, TimeSpan timeout,
        out (Screenshot shot, double share) during, out (Screenshot shot, double share) final)
    {
        var clock = Stopwatch.StartNew();
        during = (game.Screenshot(), 1.0);
        final = during;
        int samples = 0;
        double steady = -1;
        while (clock.Elapsed < timeout)
        {
            var now = Painted(game.Screenshot(), picture, view);
            samples++;
            // The camera zooms out for a second first; only views of the finished frame count.
            if (clock.Elapsed.TotalSeconds > 1.5 && now.share < during.share) during = now;
            final = now;
            if (now.share >= 0.97 && during.share < 0.6)
            {
                if (steady < 0) steady = clock.Elapsed.TotalSeconds;
                else if (clock.Elapsed.TotalSeconds - steady > 1) break;
            }
            else steady = -1;
            Thread.Sleep(150);
        }
        return $"{samples} screenshots over {clock.Elapsed.TotalSeconds:0} s";
    }

    /// <summary>The share of zones whose anchor holds their colour in the saved JPEG.</summary>
    private static double SavedPictureShare(string path, PictureRecord picture)
    {
        using var bitmap = SkiaSharp.SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        double sx = bitmap.Width / (double)picture.Width, sy = bitmap.Height / (double)picture.Height;
        int good = 0, n = 0;
        foreach (var z in picture.Zones)
        {
            if (z.diameter * Math.Min(sx, sy) < 6) continue;
            n++;
            var p = bitmap.GetPixel((int)(z.centerX * sx), (int)(z.centerY * sy));
            if (Screenshot.Near(new Color32(p.Red, p.Green, p.Blue, 255), picture.ColourOf(z), 40)) good++;
        }
        return n == 0 ? 0 : good / (double)n;
    }
}
