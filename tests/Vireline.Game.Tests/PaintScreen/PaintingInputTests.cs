using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.PaintScreen;

[Collection(StaticStateCollection.Name)]
public sealed class PaintingInputTests : IDisposable
{
    private readonly PaintHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>A 4 × 3 grid of 12-pixel zones: colour 1 in column 0, colour 2 in columns 1 and 2, colour 3 in column 3.</summary>
    private static TestPicture Columns() => new(4, 3, 12, (c, r) => c == 0 ? 1 : c == 3 ? 3 : 2);

    private TestPicture OpenColumns(string level = "p1")
    {
        var pic = Columns();
        h.Serve(level, pic);
        Assert.True(h.Open(level));
        h.ZoomTo(30);
        return pic;
    }

    [Fact]
    public void Opening_shows_labels_palette_and_the_first_colour_highlighted()
    {
        var pic = OpenColumns();
        var paint = h.paint!;
        Assert.True(paint.IsTouchEnabled);
        Assert.Equal(new[] { 1, 2, 3 }, paint.curSketchList);
        Assert.Equal(0, paint.curSketchIndex);
        Assert.Equal(12, paint.numLabelDict.Count);
        Assert.Equal(3, paint.sketchCellControl!.data.Count);
        Assert.True(paint.sketchCellControl.data[0].isSelected);
        // Colour 1's zones are highlighted, the others plain white, lines transparent.
        var c0 = pic.Center(0, 1);
        var c1 = pic.Center(1, 1);
        Assert.Equal(PaintCtrl.HighlightAlpha, h.UploadedAlpha(c0.x, c0.y));
        Assert.Equal(255, h.UploadedAlpha(c1.x, c1.y));
        Assert.Equal(0, h.UploadedAlpha(0, 0));
        // The highlight goes out with the draw texture's first upload, not in a second one after it.
        Assert.Equal(1, paint.drawTex!.UploadCount);
        Assert.False(LevelPackage.HasExtractedFiles("p1"));
        Assert.True(File.Exists(LevelPackage.ZipFile("p1")));
        Assert.Contains("start p1 0 0 0", h.events);
        Assert.Same(paint.drawMaterials[2], paint.drawImage!.material);
    }

    [Fact]
    public void A_click_paints_the_zone_under_it_and_books_it()
    {
        var pic = OpenColumns();
        var paint = h.paint!;
        int uploads = paint.drawTex!.UploadCount;
        var c = pic.Center(0, 0);
        h.ClickPixel(c);
        Assert.Equal(0, h.UploadedAlpha(c.x, c.y));
        Assert.Equal(new[] { pic.Uid(0, 0) }, paint.paintProgress!.finishedZones);
        Assert.False(paint.numLabelDict.ContainsKey(pic.Uid(0, 0)));
        Assert.Equal(8, PlayerModule.Instance!.GetLevelProgress("p1"));
        Assert.Equal("8%", paint.paintUICtrl!.progressText!.text);
        Assert.True(paint.isDirty);
        Assert.True(paint.needSavePng);
        Assert.Equal(uploads + 1, paint.drawTex.UploadCount);
        Assert.Equal(1, paint.paintEffectCtrl!.PlayedCount);
        Assert.Equal(1f / 3f, paint.sketchCellControl!.data[0].progress, 4);
    }

    [Theory]
    [InlineData(1, 0)]   // on the line itself
    [InlineData(2, 0)]   // one pixel past the line, inside the neighbour of another colour
    [InlineData(1, 5)]   // on the line, level with the zone's upper part
    public void A_click_on_a_line_next_to_a_zone_of_the_selected_colour_paints_it(int dx, int dy)
    {
        // Column 1 is colour 2: select it, then click on or beside the line between columns 0 and 1.
        var pic = OpenColumns();
        var paint = h.paint!;
        MessageModule.Instance!.PostMessage(MessageNames.SketchSelect, null, new OneEventArgs(2));
        var line = pic.LineLeftOf(1, 1);
        h.ClickPixel(line.x - dx + 1, line.y + dy);
        Assert.Contains(pic.Uid(1, 1), paint.paintProgress!.finishedZones);
    }

    [Fact]
    public void A_click_inside_another_colour_paints_only_a_neighbour_within_eight_pixels()
    {
        var pic = OpenColumns();
        var paint = h.paint!;
        // Colour 1 is selected; the centre of column 2 (colour 2) is more than 8 pixels from column 0.
        h.ClickPixel(pic.Center(2, 1));
        Assert.Empty(paint.paintProgress!.finishedZones);
        // Just right of the line bordering column 0: the search reaches column 0's zone.
        var nearLine = pic.LineLeftOf(1, 1);
        h.ClickPixel(nearLine.x + 3, nearLine.y);
        Assert.Equal(new[] { pic.Uid(0, 1) }, paint.paintProgress.finishedZones);
        Assert.Empty(h.sounds);
    }

    [Fact]
    public void A_drag_pans_and_never_paints()
    {
        var pic = OpenColumns();
        var paint = h.paint!;
        var camBefore = paint.mainCamera!.transform.position;
        var from = h.ScreenOf(pic.Center(0, 1).x, pic.Center(0, 1).y);
        h.app.MouseDrag(from, from + new System.Numerics.Vector2(60, 0));
        h.app.StepFrame();
        Assert.Empty(paint.paintProgress!.finishedZones);
        Assert.NotEqual(camBefore.X, paint.mainCamera.transform.position.X);
    }

    [Fact]
    public void A_right_click_switches_to_the_colour_of_a_nearby_zone_and_does_not_paint()
    {
        var pic = OpenColumns();
        var paint = h.paint!;
        h.RightClickPixel(pic.Center(3, 2));
        Assert.Equal(3, paint.SelectedSketchId);
        Assert.Equal(2, paint.sketchCellControl!.curIndex);
        Assert.Empty(paint.paintProgress!.finishedZones);
        var c3 = pic.Center(3, 0);
        var c0 = pic.Center(0, 0);
        Assert.Equal(PaintCtrl.HighlightAlpha, h.UploadedAlpha(c3.x, c3.y));
        Assert.Equal(255, h.UploadedAlpha(c0.x, c0.y));
        // Inside a zone of the selected colour, the nearest zone of another colour (column 2, 6 pixels away) is taken.
        h.RightClickPixel(pic.Center(3, 1));
        Assert.Equal(2, paint.SelectedSketchId);
    }

    [Fact]
    public void A_right_click_deep_inside_a_zone_of_the_selected_colour_changes_nothing()
    {
        var pic = new TestPicture(2, 1, 40, (c, r) => c + 1);
        h.Serve("p2", pic);
        Assert.True(h.Open("p2"));
        h.ZoomTo(30);
        h.RightClickPixel(pic.Center(0, 0));
        Assert.Equal(1, h.paint!.SelectedSketchId);
        h.RightClickPixel(pic.Center(1, 0));
        Assert.Equal(2, h.paint.SelectedSketchId);
    }

    [Fact]
    public void Selecting_an_absent_colour_unhighlights_and_leaves_nothing_selected()
    {
        var pic = OpenColumns();
        var paint = h.paint!;
        MessageModule.Instance!.PostMessage(MessageNames.SketchSelect, null, new OneEventArgs(99));
        Assert.Equal(-1, paint.curSketchIndex);
        var c0 = pic.Center(0, 0);
        Assert.Equal(255, h.UploadedAlpha(c0.x, c0.y));
        h.ClickPixel(c0);
        Assert.Empty(paint.paintProgress!.finishedZones);
    }

    [Theory]
    [InlineData(0, 1)] // completing the first colour selects the following one
    [InlineData(3, 1)] // completing the last colour in the list selects the previous one
    public void Completing_a_colour_removes_its_cell_and_moves_the_selection(int column, int expectedIndex)
    {
        var pic = OpenColumns();
        var paint = h.paint!;
        int colour = pic.colour[column, 0];
        MessageModule.Instance!.PostMessage(MessageNames.SketchSelect, null, new OneEventArgs(colour));
        for (int r = 0; r < 3; r++) h.ClickPixel(pic.Center(column, r));
        Assert.Contains(("color_complete", false), h.sounds);
        Assert.Equal(new long[] { 200 }, h.vibrations);
        Assert.DoesNotContain(colour, paint.curSketchList);
        h.app.StepSeconds(0.6f);
        Assert.True(paint.IsTouchEnabled);
        Assert.Equal(2, paint.sketchCellControl!.data.Count);
        Assert.False(paint.sketchCellControl.inAnim);
        int expectedId = column == 0 ? 2 : 2;
        Assert.Equal(expectedIndex == 1 && column == 3 ? 1 : 0, paint.curSketchIndex);
        Assert.Equal(expectedId, paint.SelectedSketchId);
        var next = pic.Center(1, 0);
        Assert.Equal(PaintCtrl.HighlightAlpha, h.UploadedAlpha(next.x, next.y));
    }

    [Fact]
    public void With_the_fill_animation_off_no_effect_plays_but_progress_is_booked()
    {
        GameModule.Instance!.fillAnim = false;
        var pic = OpenColumns();
        var paint = h.paint!;
        h.ClickPixel(pic.Center(0, 0));
        Assert.Single(paint.paintProgress!.finishedZones);
        Assert.Equal(0, paint.paintEffectCtrl!.PlayedCount);
    }

    [Fact]
    public void Escape_closes_a_popup_over_the_picture_first_and_only_then_leaves()
    {
        OpenColumns();
        void Tap(KeyCode key)
        {
            h.app.KeyDown(key);
            h.app.StepFrame();
            h.app.KeyUp(key);
            h.app.StepFrame();
        }
        int loads = h.galleryLoads;
        // A picture file dropped on the painting screen opens the import window over it.
        var confirm = Vireline.Extras.ImportWindowCtrl.Open(GameModule.Instance!.uiCanvasTrans!.screenObject, "");
        h.app.StepFrame();
        // Under the popup the painting keys sleep too: Tab does not change the colour.
        foreach (var key in new[] { KeyCode.Tab, KeyCode.Alpha0, KeyCode.Return }) Tap(key);
        Assert.Equal(0, h.paint!.curSketchIndex);
        Tap(KeyCode.Escape);
        h.app.StepSeconds(0.4f);
        Assert.True(confirm.isDestroyed);
        Assert.Equal(loads, h.galleryLoads);
        Tap(KeyCode.Escape);
        h.game.RunUntil(() => h.galleryLoads > loads);
    }
}
