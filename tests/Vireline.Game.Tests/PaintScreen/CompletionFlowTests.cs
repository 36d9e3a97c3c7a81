/*
 * Plays pictures through to completion on the real paint screen and checks what follows: the final
 * view, the ending panel, the replay, saving, sharing, hints and automatic painting. A test
 * normally builds a TestPicture, serves it under a level id, opens it through the harness and then
 * paints or presses buttons. Time moves only as the test steps the app or runs the game until a
 * condition holds, so the stepped seconds must cover the animation being awaited. Player, game and
 * message modules are static, hence the shared collection and a harness for each test.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Gallery;
using Vireline.Game.Tests.Data;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.PaintScreen;

[Collection(StaticStateCollection.Name)]
public sealed class CompletionFlowTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the view theory swaps in a harness with another window size; Dispose
    /// then releases whichever one is current.
    /// </summary>
    private PaintHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Six zones of 16 pixels, 48 by 32 in all. Columns 0 and 2 get colour 1 and column 1 gets
    /// colour 2, so colour 1 owns four zones and colour 2 owns two.
    /// </summary>
    private static TestPicture Picture() => new(3, 2, 16, (c, r) => 1 + c % 2);

    /// <summary>The completion view shows the whole finished picture, however the window and the picture are shaped.</summary>
    public sealed class FinishedViewCase(int screenWidth, int screenHeight, int columns, int rows, int cell)
    {
        public int screenWidth = screenWidth, screenHeight = screenHeight, columns = columns, rows = rows, cell = cell;
        /// <summary>
        /// Gives the theory case a readable name in the test output.
        /// </summary>
        public override string ToString() => $"{screenWidth}x{screenHeight} window, {columns * cell}x{rows * cell} picture";
    }

    public static TheoryData<FinishedViewCase> FinishedViews() => new()
    {
        new FinishedViewCase(540, 960, 2, 2, 1024),   // a 2048-pixel square in a portrait window
        new FinishedViewCase(540, 960, 2, 2, 512),    // half that size
        new FinishedViewCase(540, 960, 2, 2, 200),    // a 400-pixel picture
        new FinishedViewCase(1280, 720, 2, 2, 1024),  // the same square in a landscape window
        new FinishedViewCase(1280, 720, 2, 2, 200),   // a 400-pixel picture in a landscape window
        new FinishedViewCase(540, 960, 3, 1, 1024),   // a wide panorama in a portrait window
        new FinishedViewCase(1280, 720, 1, 3, 1024),  // a tall strip in a landscape window
    };

    [Theory]
    [MemberData(nameof(FinishedViews))]
    public void The_completion_view_shows_the_whole_picture(FinishedViewCase v)
    {
        // The constructor's harness has the default window. It is disposed before the next is
        // made, since both work on the same static modules.
        h.Dispose();
        h = new PaintHarness(v.screenWidth, v.screenHeight);
        var pic = new TestPicture(v.columns, v.rows, v.cell, (c, r) => 1 + (c + r) % 2);
        h.Serve("f1", pic);
        Assert.True(h.Open("f1"));
        var paint = h.paint!;
        h.PaintAll(pic);
        Assert.True(paint.IsFinished);
        h.app.StepSeconds(1.3f);

        var cam = paint.mainCamera!;
        // The orthographic size is half the visible height, and the aspect turns it into half the
        // width. In a 540x960 window the aspect is 0.5625, so showing a 2048-pixel picture across
        // needs a half width of 1024 and thus a size of at least about 1820.
        float half = cam.orthographicSize, halfWidth = half * cam.aspect;
        var at = cam.transform.position;
        // The picture fills the window, whatever its size: across, or down with room for the ending panel.
        Assert.True(2 * halfWidth <= pic.width * 1.1f || 2 * half <= pic.height * 1.4f, $"{pic.width}x{pic.height} px in a view of {2 * halfWidth:0}x{2 * half:0}");
        // Every column of the picture is on screen, and the top row.
        Assert.True(at.X - halfWidth <= -pic.width / 2f && at.X + halfWidth >= pic.width / 2f, $"{pic.width} px wide, {2 * halfWidth} units visible across");
        // The finished view lowers the camera to lift the picture above the ending panel, so the
        // top edge is the one at risk of being cut off.
        Assert.True(at.Y + half >= pic.height / 2f, $"{pic.height} px tall, top of view at {at.Y + half}");
    }

    [Fact]
    public void Painting_every_zone_finishes_the_picture_and_replays_it()
    {
        var pic = Picture();
        h.Serve("f1", pic);
        Assert.True(h.Open("f1"));
        h.ZoomTo(30);
        // Gives the level partial progress first, so that the 100 and the list membership checked
        // below come from finishing it.
        PlayerModule.Instance!.UpdateLevelProgress("f1", 10);
        h.PaintAll(pic);
        var paint = h.paint!;
        Assert.True(paint.IsFinished);
        Assert.Equal(-1, paint.curSketchIndex);
        Assert.False(paint.IsTouchEnabled);
        Assert.False(paint.paintUICtrl!.playPanel!.activeSelf);
        Assert.False(paint.paintUICtrl.tipsBtnObj!.activeSelf);
        Assert.Equal(100, PlayerModule.Instance.GetLevelProgress("f1"));
        Assert.Contains("f1", PlayerModule.Instance.GetFinishedList());
        Assert.DoesNotContain("f1", PlayerModule.Instance.GetInProgressList());
        Assert.Equal(1, PlayerModule.Instance.finishLevelCount);
        Assert.Equal(1, PlayerModule.Instance.FinishCount);
        // Three columns by two rows make six zones, and the saved record must hold them all.
        Assert.Equal(6, h.SavedProgress("f1")!.finishedZones.Count);
        Assert.Contains(h.events, e => e.StartsWith("complete f1"));

        // The finished thumbnail is the coloured picture.
        Assert.True(TextureCodec.TryDecode(File.ReadAllBytes(h.ThumbnailPath("f1")), out var thumb));
        var c = pic.Center(1, 0);
        // Scales the zone centre to the 512-pixel thumbnail and turns it into a byte offset with
        // four bytes per pixel. The row is divided out before it is multiplied by the row length,
        // so it stays a whole number: a point at (24, 8) of 48 by 32 becomes column 256, row 128
        // and offset 263168.
        int o = (c.x * 512 / pic.width + c.y * 512 / pic.height * 512) * 4;
        // Column 1 is painted in colour 2, and the palette counts from zero, so its entry is index
        // 1.
        var expected = TestPicture.Palette[1];
        // The three channel differences are summed and may reach 30, so the scaled picture need
        // not match the palette exactly.
        Assert.InRange(Math.Abs(thumb.rgba[o] - expected.r) + Math.Abs(thumb.rgba[o + 1] - expected.g) + Math.Abs(thumb.rgba[o + 2] - expected.b), 0, 30);

        // Zoom out, then the ending panel, fireworks and the celebration.
        h.app.StepSeconds(1.3f);
        Assert.Equal(paint.FinishedViewSize(), paint.mainCamera!.orthographicSize, 1);
        Assert.True(paint.FinishedViewSize() < RuntimeDef.CameraFar / 10, "a 48-pixel picture is not shown from the far view");
        var lifted = paint.mainCamera.transform.position;
        // The camera stays centred across but sits below the middle by less than 30% of the view
        // size, which moves the picture up and leaves room for the panel.
        Assert.True(lifted.X == 0 && lifted.Y < 0 && lifted.Y > -paint.FinishedViewSize() * 0.3f, $"camera at {lifted}");
        Assert.True(paint.paintUICtrl.endingPanel!.activeSelf);
        Assert.True(paint.paintUICtrl.saveBtn!.interactable);
        Assert.Contains(("fireworks", false), h.sounds);
        Assert.Contains("winfx", h.events);
        Assert.False(paint.numberContainer!.visible);

        // The replay starts white and ends fully painted.
        h.app.StepFrame();
        // An uploaded alpha of 255 means the pixel is still covered in white, and 0 means its
        // colour shows.
        Assert.Equal(255, h.UploadedAlpha(c.x, c.y));
        // Long enough for the whole replay of six zones, after which the counter has risen once
        // and the same pixel is uncovered.
        h.app.StepSeconds(10.5f);
        Assert.Equal(1, paint.ReplayFinishedCount);
        Assert.Equal(0, h.UploadedAlpha(c.x, c.y));
    }

    [Fact]
    public void Replay_restarts_from_a_white_picture_and_save_writes_a_jpeg_into_the_album()
    {
        var pic = Picture();
        h.Serve("f2", pic);
        Assert.True(h.Open("f2"));
        h.ZoomTo(30);
        h.PaintAll(pic);
        // Lets the zoom-out pass and the automatic replay begin, so the button below restarts a
        // replay already under way.
        h.app.StepSeconds(3f);
        var paint = h.paint!;
        var c = pic.Center(0, 0);
        Assert.Equal(0, h.UploadedAlpha(c.x, c.y));
        paint.paintUICtrl!.OnPlayBtn();
        h.app.StepFrame();
        Assert.Equal(255, h.UploadedAlpha(pic.Center(2, 1).x, pic.Center(2, 1).y));

        var floats = new List<string>();
        // The message carries a text and a number in a TwoEventArgs; only the text is kept.
        MessageModule.Instance!.AddMessageHandler(MessageNames.FloatMessage, (_, e) => floats.Add((string)((TwoEventArgs)e!).arg1!));
        paint.paintUICtrl.OnSaveBtn();
        // Saving finishes over later frames, and the path being set is the sign that the file can
        // be read.
        h.game.RunUntil(() => paint.paintUICtrl.lastSavedPath is not null);
        var saved = paint.paintUICtrl.lastSavedPath!;
        // Named after the picture's title, not its id; the message names the file and its folder.
        Assert.Equal(Path.Combine(h.game.temp["pictures"], "Vireline", "F2.jpg"), saved);
        var bytes = File.ReadAllBytes(saved);
        // FF D8 is the marker that opens every JPEG stream.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        Assert.True(TextureCodec.TryDecode(bytes, out var jpeg));
        // The album gets the picture at its own size, not the 512-pixel thumbnail.
        Assert.Equal((pic.width, pic.height), (jpeg.width, jpeg.height));
        Assert.False(paint.paintUICtrl.saveBtn!.interactable);
        Assert.Equal("Saved F2.jpg in " + Path.Combine(h.game.temp["pictures"], "Vireline"), Assert.Single(floats));
        Assert.False(PlayerModule.Instance!.triggerPause);

        // Share puts the image on the clipboard and opens the folder when the tools exist.
        var calls = new List<string>();
        // Stands in for the desktop tools: it notes each tool, adds a mark when data is piped in,
        // and reports success. Replaced before the button is pressed, so the share meets it.
        GameServices.Current.RunTool = (tool, args, input) => { calls.Add(tool + (input is null ? "" : " <png")); return true; };
        paint.paintUICtrl.OnShareBtn();
        // Both conditions are needed: the button alone could still be usable from before the share
        // began, and the calls alone could end the wait before the share has wound up.
        h.game.RunUntil(() => paint.paintUICtrl.shareBtn!.interactable && calls.Count == 2);
        Assert.Equal(new[] { "xclip <png", "xdg-open" }, calls);
        Assert.Equal(ShareResult.ImageOnClipboard | ShareResult.FolderRevealed, paint.paintUICtrl.lastShare);
        Assert.Equal("Picture copied — paste it anywhere", floats[^1]);
    }

    [Fact]
    public void Share_without_the_desktop_tools_puts_the_path_on_the_clipboard()
    {
        var pic = Picture();
        h.Serve("f3", pic);
        Assert.True(h.Open("f3"));
        var ui = h.paint!.paintUICtrl!;
        ui.OnShareBtn();
        // RunTool is left as the harness provides it, and the share falls back to the path. The
        // result stays None until the share has ended.
        h.game.RunUntil(() => ui.lastShare != ShareResult.None);
        Assert.Equal(ShareResult.PathOnClipboard, ui.lastShare);
        Assert.EndsWith("F3.jpg", h.app.GetClipboardText());
    }

    [Fact]
    public void A_save_whose_package_cannot_be_had_makes_the_button_usable_again()
    {
        var pic = Picture();
        h.Serve("f4", pic);
        Assert.True(h.Open("f4"));
        var ui = h.paint!.paintUICtrl!;
        File.Delete(LevelPackage.ZipFile("f4"));
        // With the local package deleted and the server copy gone, the save has nowhere to get its
        // picture from.
        h.site.Remove("/dat/f4/f4.dat");
        ui.OnSaveBtn();
        // Opening the level made the first request, so the second belongs to the save. Without the
        // count, the wait could end before the save had tried anything.
        h.game.RunUntil(() => h.site.Paths.Count(p => p == "/dat/f4/f4.dat") >= 2 && ui.saveBtn!.interactable);
        Assert.Null(ui.lastSavedPath);
    }

    [Fact]
    public void A_hint_flies_to_the_first_unpainted_zone_of_the_colour_and_is_saved_at_once()
    {
        var pic = Picture();
        h.Serve("t1", pic);
        Assert.True(h.Open("t1"));
        h.ZoomTo(30);
        var paint = h.paint!;
        // Colour 1 holds columns 0 and 2; paint its first zone so the hint skips it.
        var first = pic.mark.sketches[0].zones[0];
        var z0 = pic.mark.GetZoneInfo(first)!;
        // The mark record and the click count rows from opposite edges, hence the flip: in a
        // picture 32 high, row 8 becomes row 23.
        h.ClickPixel(z0.centerX, pic.height - 1 - z0.centerY);
        // The first zone of colour 1 is painted, so the second is the one the hint has to find.
        int target = pic.mark.sketches[0].zones[1];
        paint.DoTips();
        Assert.False(paint.IsTouchEnabled);
        // Read before any time is stepped, so the used hint is on disk while the camera is still
        // flying.
        Assert.Equal(1, h.SavedProgress("t1")!.usedTips);
        // Covers the whole flight, after which touch is enabled again.
        h.app.StepSeconds(1.1f);
        Assert.True(paint.IsTouchEnabled);
        // The number already read at this zoom: the hint flies there without zooming out.
        Assert.True(paint.mainCamera!.orthographicSize <= 30.01f, $"view {paint.mainCamera.orthographicSize}");
        var label = paint.LabelWorldPosition(paint.numLabelDict[target]);
        Assert.Equal(label.X, paint.mainCamera.transform.position.X, 2);
        Assert.Equal(label.Y, paint.mainCamera.transform.position.Y, 2);
        Assert.True(paint.numberContainer!.visible);
        Assert.True(paint.paintUICtrl!.infinityGo!.activeSelf);
        Assert.False(paint.paintUICtrl.tipsNumText!.screenObject.activeSelf);
    }

    [Fact]
    public void Used_hints_survive_a_stop_without_leaving()
    {
        var pic = Picture();
        h.Serve("t2", pic);
        Assert.True(h.Open("t2"));
        h.paint!.DoTips();
        // The second hint comes with no frame between, while the first is still under way, and
        // both must be counted.
        h.paint.DoTips();
        // The process stops here: no leave, no timer save.
        Assert.Equal(2, h.SavedProgress("t2")!.usedTips);
    }

    [Fact]
    public void Automatic_painting_finishes_the_picture()
    {
        var pic = Picture();
        h.Serve("a1", pic);
        Assert.True(h.Open("a1"));
        var paint = h.paint!;
        paint.paintUICtrl!.AutoPaint();
        Assert.False(paint.paintUICtrl.autoBtn!.interactable);
        h.app.StepSeconds(0.35f);
        Assert.False(paint.IsTouchEnabled);
        h.game.RunUntil(() => paint.IsFinished);
        Assert.Equal(6, paint.paintProgress!.finishedZones.Count);
        // Zones are painted colour by colour in the order of the mark record: here the four zones
        // of colour 1, then the two of colour 2.
        Assert.Equal(pic.mark.sketches.SelectMany(s => s.zones), paint.paintProgress.finishedZones);
        Assert.Contains(h.events, e => e.StartsWith("complete a1"));
    }

    [Fact]
    public void Automatic_painting_reaches_a_zone_whose_label_pixel_lies_outside_it()
    {
        // An even height puts each label one row above its anchor; anchors on a zone's top row put that row on the line.
        var pic = new TestPicture(3, 1, 15, (c, r) => 1 + c % 2);
        Assert.Equal(0, pic.height % 2);
        // The anchors are moved before the picture is served, so the opened level works with the
        // shifted ones.
        foreach (var z in pic.mark.zones) z.centerY = 1;
        h.Serve("a2", pic);
        Assert.True(h.Open("a2"));
        var paint = h.paint!;
        paint.AutoPaint();
        h.game.RunUntil(() => paint.IsFinished, 10);
        Assert.Equal(3, paint.paintProgress!.finishedZones.Count);
    }

    [Theory]
    [InlineData(25, 20, 10f)]   // 500 zones
    [InlineData(167, 3, 20f)]   // 501 zones
    [InlineData(143, 7, 40f)]   // 1001 zones
    public void The_replay_lasts_by_the_number_of_painted_zones(int cols, int rows, float seconds)
    {
        var pic = new TestPicture(cols, rows, 4, (c, r) => 1);
        // The samples lie on both sides of the step at 500 zones, with the last just past 1000.
        // The duration formula is checked first, then the real replay is timed against it.
        Assert.Equal(seconds, PaintCtrl.ReplayDuration(pic.ZoneCount));
        h.Serve("r1", pic);
        var pre = new PaintProgress();
        // Marks every zone but the first as painted, so a single touch completes even the
        // 1001-zone picture. One must stay open, because a record covering all zones is treated as
        // a load failure.
        foreach (var id in pic.mark.sketches[0].zones.Skip(1)) pre.AddFilled(id);
        // Written before the level is opened, as the progress is read while it loads.
        ArchiveUtility.SaveArchive(pre, PlayerModule.PersistentPath + "/data/game/r1", "pp.arc", true);
        Assert.True(h.Open("r1"));
        var paint = h.paint!;
        var z = pic.mark.GetZoneInfo(pic.mark.sketches[0].zones[0])!;
        Assert.True(paint.CheckColor(z.centerX, pic.height - 1 - z.centerY, default));
        h.app.StepSeconds(1.2f);
        h.game.RunUntil(() => paint.paintUICtrl!.endingPanel!.activeSelf);
        // Timing starts when the ending panel appears, which leaves the zoom-out before it out of
        // the measurement.
        float start = Time.time;
        h.game.RunUntil(() => paint.ReplayFinishedCount == 1, 60);
        float took = Time.time - start;
        Assert.InRange(took, seconds - 0.1f, seconds + 0.1f);
    }

    [Fact]
    public void The_ending_panel_names_its_buttons_and_done_leads_to_the_finished_works()
    {
        var pic = Picture();
        h.Serve("f4", pic);
        Assert.True(h.Open("f4"));
        h.ZoomTo(30);
        h.PaintAll(pic);
        h.app.StepSeconds(3f);
        var ui = h.paint!.paintUICtrl!;
        Assert.True(ui.endingPanel!.activeInHierarchy);
        Assert.Equal(["Replay", "Save", "Share", "Done"], ui.endingLabels.Select(t => t.text));
        Assert.All(ui.endingLabels, t => Assert.True(t.screenObject.activeInHierarchy));

        // Remembers the current count, so the wait below needs a gallery load caused by the Done
        // button.
        int loads = h.galleryLoads;
        ui.OnContinueBtn();
        h.game.RunUntil(() => h.galleryLoads > loads);
        // The picture just finished is in Finished: the gallery opens there, not on an empty In progress.
        Assert.Equal((GalleryType.Works, WorksType.Finished), (GameModule.Instance!.curGalleryType, GameModule.Instance.curWorkType));
        Assert.Contains("f4", PlayerModule.Instance!.GetFinishedList());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hint_zooms_only_as_far_as_the_number_needs_to_read(bool alreadyClose)
    {
        // 160-pixel zones: from the whole picture a number is too small to read; close up it already reads.
        var pic = new TestPicture(8, 8, 160, (c, r) => 1 + (c + r) % 3);
        h.Serve("t3", pic);
        Assert.True(h.Open("t3"));
        var paint = h.paint!;
        var cam = paint.mainCamera!;
        // Sets a known starting view of the whole picture, so both cases begin alike and only one
        // then zooms in.
        paint.FitCamera();
        if (alreadyClose) h.ZoomTo(60);
        float before = cam.orthographicSize;
        int target = pic.mark.sketches[0].zones[0];
        // The label's size in screen pixels: its base size times its own scale, the container's
        // scale and the camera's pixels per unit. It is a function because the result changes with
        // the zoom and is needed before and after the hint.
        float Pixels() => paint.numberContainer!.labelSize * paint.numLabelDict[target].localScale.X * paint.numberContainer.transform.lossyScale.X * cam.pixelsPerUnit;
        // Confirms the starting point of each case; otherwise the result after the hint would
        // prove nothing.
        Assert.True(alreadyClose ? Pixels() > PaintCtrl.HintLabelPixels : Pixels() < PaintCtrl.HintLabelPixels, $"{Pixels()} px before the hint");

        paint.DoTips();
        h.app.StepSeconds(1.1f);
        // A number that already reads leaves the zoom alone. Otherwise the camera closes in until
        // the label measures HintLabelPixels to the nearest pixel, and stops short of the closest
        // view.
        if (alreadyClose) Assert.Equal(before, cam.orthographicSize, 2);
        else
        {
            Assert.Equal(PaintCtrl.HintLabelPixels, Pixels(), 0);
            Assert.True(cam.orthographicSize > RuntimeDef.CameraNear, $"zoomed to {cam.orthographicSize}, closer than the number needs");
        }
        var label = paint.LabelWorldPosition(paint.numLabelDict[target]);
        Assert.Equal((label.X, label.Y), (cam.transform.position.X, cam.transform.position.Y));
    }

    [Fact]
    public void The_lines_keep_their_look_through_the_replay_and_after_it()
    {
        var pic = Picture();
        h.Serve("rp", pic);
        Assert.True(h.Open("rp"));
        h.ZoomTo(30);
        h.PaintAll(pic);
        // Short enough to stay ahead of the replay, so the mask below captures the finished
        // picture.
        h.app.StepSeconds(0.2f);
        // Copies the alpha of each uploaded pixel row by row, so index y * width + x can be
        // compared between moments.
        byte[] Mask()
        {
            var a = new byte[pic.width * pic.height];
            for (int y = 0; y < pic.height; y++)
                for (int x = 0; x < pic.width; x++) a[y * pic.width + x] = h.UploadedAlpha(x, y);
            return a;
        }
        var finished = Mask();
        var line = pic.LineLeftOf(1, 0);
        Assert.Equal(0, finished[line.y * pic.width + line.x]);

        // Part way through a replay (started again by the button), the lines are as they were.
        h.app.StepSeconds(1.3f);
        h.paint!.paintUICtrl!.OnPlayBtn();
        h.app.StepSeconds(1f);
        var during = Mask();
        // Turns the index back into a column and a row, flipping the row for IsLine. In a picture
        // 48 wide and 32 high, index 100 is column 4, row 2, and IsLine is asked about row 29.
        for (int i = 0; i < during.Length; i++)
            if (pic.IsLine(i % pic.width, pic.height - 1 - i / pic.width)) Assert.Equal(finished[i], during[i]);
        // Some pixels must still be white; without this the comparison could pass on a picture
        // that was never reset.
        Assert.Contains(during, a => a == 255);

        h.app.StepSeconds(12f);
        Assert.True(h.paint.ReplayFinishedCount >= 1);
        Assert.Equal(finished, Mask());
    }
}
