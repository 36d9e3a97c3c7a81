/*
 * Follows a picture's progress from opening through painting to saving and reopening, checking the
 * archive, the thumbnail and the recorded percentage. Tests paint with clicks on the colour
 * selected at opening, then trigger a save by leaving, by the timer or by closing the window, and
 * read the result back from disk. PaintHarness supplies the content site, the adjustable clock and
 * the event lists. Level names keep the files of different pictures apart.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.PaintScreen;

[Collection(StaticStateCollection.Name)]
public sealed class ProgressFlowTests : IDisposable
{
    private readonly PaintHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// A checkerboard of six zones, three per colour. In the bottom row columns 0 and 2 are colour
    /// 1, which is selected on opening, so tests can click them without choosing a colour.
    /// </summary>
    private static TestPicture Picture() => new(3, 2, 16, (c, r) => 1 + (c + r) % 2);

    [Fact]
    public void Opening_and_leaving_without_painting_writes_nothing()
    {
        h.Serve("s1", Picture());
        Assert.True(h.Open("s1"));
        h.Leave();
        Assert.False(File.Exists(h.ArchivePath("s1")));
        Assert.False(File.Exists(h.ThumbnailPath("s1")));
        Assert.Equal(1, h.galleryLoads);
        Assert.Contains("quit s1 0 0 0", h.events);
    }

    [Fact]
    public void Leaving_saves_the_zones_in_painting_order_and_a_thumbnail_of_them_coloured_and_the_rest_white()
    {
        var pic = Picture();
        h.Serve("s2", pic);
        Assert.True(h.Open("s2"));
        h.ZoomTo(30);
        // The harness clock moves only when set, so the saved usedTime is exactly 7.
        h.now = h.now.AddSeconds(7);
        // Painted right to left, so the saved order can only match if it follows the clicks and
        // not the zone layout.
        h.ClickPixel(pic.Center(2, 0));
        h.ClickPixel(pic.Center(0, 0));
        h.Leave();

        var saved = h.SavedProgress("s2")!;
        Assert.Equal(new[] { pic.Uid(2, 0), pic.Uid(0, 0) }, saved.finishedZones);
        Assert.Equal(7, saved.usedTime);
        // Two of six zones is 33.3 percent, stored as 33.
        Assert.Equal(33, PlayerModule.Instance!.GetLevelProgress("s2"));
        Assert.Contains("s2", PlayerModule.Instance.GetInProgressList());

        Assert.True(TextureCodec.TryDecode(File.ReadAllBytes(h.ThumbnailPath("s2")), out var thumb));
        Assert.Equal((512, 512), (thumb.width, thumb.height));
        var painted = Sample(thumb, pic, 0, 0);
        var unpainted = Sample(thumb, pic, 1, 0);
        var expected = TestPicture.Palette[0];
        // Allows a total difference of 30 over the three channels for the painted zone; the
        // unpainted one must be exactly white.
        Assert.InRange(Math.Abs(painted.r - expected.r) + Math.Abs(painted.g - expected.g) + Math.Abs(painted.b - expected.b), 0, 30);
        Assert.Equal(new Color32(255, 255, 255, 255), unpainted);
    }

    [Fact]
    public void Reopening_restores_the_mask_labels_palette_and_thumbnail_placeholder()
    {
        var pic = Picture();
        h.Serve("s3", pic);
        Assert.True(h.Open("s3"));
        h.ZoomTo(30);
        h.ClickPixel(pic.Center(0, 0));
        h.Leave();
        // Empties the request log, so the check below proves that the second opening asks the site
        // for nothing.
        h.site.ClearLog();

        Assert.True(h.Open("s3"));
        var paint = h.paint!;
        Assert.Empty(h.site.Paths);
        Assert.Equal(new[] { pic.Uid(0, 0) }, paint.paintProgress!.finishedZones);
        // Six zones less the painted one leave five labels. The same zone is a third of colour 1
        // but a sixth of the picture, hence 1/3 on the cell and 16% overall.
        Assert.Equal(5, paint.numLabelDict.Count);
        Assert.False(paint.numLabelDict.ContainsKey(pic.Uid(0, 0)));
        var c = pic.Center(0, 0);
        Assert.Equal(0, h.UploadedAlpha(c.x, c.y));
        Assert.Equal(1f / 3f, paint.sketchCellControl!.data[0].progress, 4);
        Assert.Equal("16%", paint.paintUICtrl!.progressText!.text);
        Assert.Equal(0.16f, paint.paintUICtrl.progressBar!.fillAmount, 3);
        // Restoring saved zones does not count as a change that needs saving.
        Assert.False(paint.isDirty);
    }

    [Fact]
    public void A_damaged_progress_record_is_kept_aside_and_the_picture_opens_afresh()
    {
        var pic = Picture();
        h.Serve("s7", pic);
        OpenPaintOneAndLeave("s7", pic, 0, fresh: false);
        var damaged = File.ReadAllBytes(h.ArchivePath("s7"));
        damaged[damaged.Length / 2] ^= 0x20;   // one flipped bit
        File.WriteAllBytes(h.ArchivePath("s7"), damaged);

        // Paints a different column from the first visit: had the damaged record been read, both
        // zones would appear in the new save.
        OpenPaintOneAndLeave("s7", pic, 2, fresh: true);
        Assert.Equal(new[] { pic.Uid(2, 0) }, h.SavedProgress("s7")!.finishedZones);
        Assert.Equal(damaged, File.ReadAllBytes(h.ArchivePath("s7") + ".damaged"));
    }

    // Opens the picture (checking that it starts with nothing painted when fresh), paints the zone in column col of the bottom row, leaves.
    private void OpenPaintOneAndLeave(string level, TestPicture pic, int col, bool fresh)
    {
        Assert.True(h.Open(level));
        if (fresh) Assert.Empty(h.paint!.paintProgress!.finishedZones);
        h.ZoomTo(30);
        // Column 0 or 2 is needed here, as those zones have the colour selected on opening.
        h.ClickPixel(pic.Center(col, 0));
        h.Leave();
    }

    [Fact]
    public void The_placeholder_is_the_players_thumbnail_until_the_picture_is_ready()
    {
        var pic = Picture();
        h.Serve("s4", pic);
        Directory.CreateDirectory(PlayerModule.PersistentPath + "/data/game/s4");
        // An 8 × 8 picture, so its width tells it apart from the 512-pixel thumbnails the game
        // writes.
        var rgba = Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray();
        File.WriteAllBytes(h.game.Persistent + "/data/game/s4/thumbnail.png", TextureCodec.EncodePng(8, 8, rgba));
        // Starts the scene by hand because Open returns only after loading has ended, when the
        // placeholder is already hidden.
        var gm = GameModule.Instance!;
        gm.curLevel = "s4";
        gm.loadError = 0;
        SceneManager.LoadScene(2);
        h.app.StepFrame();
        var paint = EngineObject.FindObjectOfType<PaintCtrl>()!;
        h.game.RunUntil(() => paint.previewImage!.texture is not null || paint.isInited);
        Assert.Equal(8, paint.previewImage!.texture!.width);
        Assert.True(paint.paintUICtrl!.loadingMask!.activeSelf);
        h.game.RunUntil(() => paint.isInited);
        Assert.False(paint.previewImage.enabled);
    }

    [Fact]
    public void Progress_is_saved_by_the_timer_within_a_minute()
    {
        var pic = Picture();
        h.Serve("s5", pic);
        Assert.True(h.Open("s5"));
        h.ZoomTo(30);
        h.ClickPixel(pic.Center(0, 0));
        // Painting alone writes no file, and the test never leaves the picture, so the record
        // found later comes from the timer.
        Assert.False(File.Exists(h.ArchivePath("s5")));
        h.app.StepSeconds(61f, 0.5f);
        Assert.Equal(new[] { pic.Uid(0, 0) }, h.SavedProgress("s5")!.finishedZones);
        Assert.False(h.paint!.isDirty);
    }

    [Fact]
    public void The_first_picture_ever_opened_reports_the_first_level_event_once()
    {
        h.Serve("s8", Picture());
        Assert.True(GameModule.Instance!.firstEnterLevel);
        Assert.True(h.Open("s8"));
        h.Leave();
        Assert.True(h.Open("s8"));
        Assert.Single(h.events, e => e.StartsWith("first "));
        // The default of 1 makes a missing key fail the check; only a stored 0 passes. Both
        // openings still add to enterLevelCount.
        Assert.Equal(0, Preferences.GetInt(RuntimeDef.FirstEnterLevelKey, 1));
        Assert.Equal(2, PlayerModule.Instance!.enterLevelCount);
    }

    [Fact]
    public void Closing_the_window_while_painting_saves_progress_and_thumbnail()
    {
        var pic = Picture();
        h.Serve("s7", pic);
        Assert.True(h.Open("s7"));
        h.ZoomTo(30);
        h.ClickPixel(pic.Center(0, 0));
        // One frame after the close request must be enough to write both files, without going
        // through the back button.
        h.app.CloseRequested = true;
        h.app.StepFrame();
        Assert.Equal(new[] { pic.Uid(0, 0) }, h.SavedProgress("s7")!.finishedZones);
        Assert.True(File.Exists(h.ThumbnailPath("s7")));
    }

    /// <summary>
    /// With 998 of 1000 painted ahead, one more gives 999, or 99.9 percent, recorded as 99. In the
    /// 4 × 1 case, two plus one of four gives 75.
    /// </summary>
    [Theory]
    [InlineData(40, 25, 0, 1)]     // 1 of 1000: 0.1 truncates to 0, raised to 1
    [InlineData(40, 25, 998, 99)]  // 999 of 1000
    [InlineData(4, 1, 2, 75)]
    public void The_recorded_percentage_truncates_and_never_drops_below_one(int cols, int rows, int prePainted, int expected)
    {
        var pic = new TestPicture(cols, rows, 4, (c, r) => 1 + (c + r) % 2);
        h.Serve("s6", pic);
        var pre = new PaintProgress();
        // Paint ahead every zone of colour 2 first, then colour 1, up to the count, leaving colour 1's last zones.
        var order = pic.mark.sketches.OrderByDescending(s => s.id).SelectMany(s => s.zones).Take(prePainted);
        // Colour 2 goes first, so in each case at least two zones of colour 1 stay open and the
        // one painted below completes neither the colour nor the picture.
        foreach (var id in order) pre.AddFilled(id);
        // Has to be on disk before Open reads it. With a count of zero no record is written and
        // the picture starts as new.
        if (prePainted > 0) ArchiveUtility.SaveArchive(pre, PlayerModule.PersistentPath + "/data/game/s6", "pp.arc", true);
        Assert.True(h.Open("s6"));
        var paint = h.paint!;
        Assert.Equal(1, paint.SelectedSketchId == 1 ? 1 : paint.SelectedSketchId);
        int target = pic.mark.sketches.First(s => s.id == paint.SelectedSketchId).zones.First(id => !pre.HasFilled(id));
        var zone = pic.mark.GetZoneInfo(target)!;
        // Zone centres count rows from the top and CheckColor from the bottom, so y is flipped.
        // Calling it directly needs no zoom or screen position for these 4-pixel zones.
        Assert.True(paint.CheckColor(zone.centerX, pic.height - 1 - zone.centerY, default));
        Assert.Equal(expected, PlayerModule.Instance!.GetLevelProgress("s6"));
    }

    /// <summary>
    /// Reads the thumbnail at a zone's centre, scaling each axis separately because the thumbnail
    /// is square and the picture is not. Multiplying before the integer division keeps the fraction
    /// from dropping to zero.
    /// </summary>
    private static Color32 Sample(DecodedImage img, TestPicture pic, int c, int r)
    {
        var p = pic.Center(c, r);
        int x = p.x * img.width / pic.width, y = p.y * img.height / pic.height;
        int o = (x + y * img.width) * 4;
        return new Color32(img.rgba[o], img.rgba[o + 1], img.rgba[o + 2], img.rgba[o + 3]);
    }
}
