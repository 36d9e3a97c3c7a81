/*
 * Checks which side of the painting screen the controls sit on, once per reading direction. The
 * test forces the direction through a static override, opens a one-row picture in the harness and
 * compares horizontal centres with the canvas middle. The override outlives the test object, so
 * Dispose clears it before tearing the harness down.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Gallery;
using Vireline.Game.Tests.Data;
using Vireline.GamePlay;

namespace Vireline.Game.Tests.PaintScreen;

/// <summary>The painting screen's overlay reads from the right in a right-to-left language; the picture does not turn.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class RightToLeftPaintTests : IDisposable
{
    private readonly PaintHarness h = new();

    public void Dispose()
    {
        GalleryDirection.MirroredOverride = null;
        h.Dispose();
    }

    private static float CentreX(Component c)
    {
        // Corners 0 and 2 are diagonal opposites, so the mean of their X values is the rectangle's
        // centre.
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return (corners[0].X + corners[2].X) / 2;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_hint_palette_and_progress_start_at_the_reading_side(bool rightToLeft)
    {
        // Set before the picture opens, so the screen is built under the chosen direction.
        GalleryDirection.MirroredOverride = rightToLeft;
        var pic = new TestPicture(4, 1, 20, (c, _) => c + 1);
        h.Serve("rtl", pic);
        Assert.True(h.Open("rtl"));
        h.app.StepFrames(3);
        var ui = h.paint!.paintUICtrl!;
        var canvas = ui.GetComponent<Canvas>()!;
        float middle = CentreX(canvas);
        bool Right(Component c) => CentreX(c) > middle;

        var back = ui.screenObject.Find("PlayPanel/BackBtn")!.GetComponent<Button>()!;
        Assert.Equal(rightToLeft, Right(back));
        Assert.Equal(rightToLeft ? "\u2192" : "\u2190", back.screenObject.GetComponentsInChildren<Text>()[0].text);
        Assert.Equal(rightToLeft, Right(ui.tipsBtnObj!.GetComponent<Button>()!));
        // The auto button sits opposite the hint button, hence the negated flag.
        Assert.Equal(!rightToLeft, Right(ui.autoBtn!));

        var cells = h.paint.sketchCellControl!.hScroller!.ActiveCellViews.Cast<SketchCellView>().ToDictionary(v => v.sketchId);
        // Palette cells run from the reading side: colour 1 lies to the right of colour 2 when
        // mirrored.
        Assert.Equal(rightToLeft, CentreX(cells[1]) > CentreX(cells[2]));
        Assert.Equal(rightToLeft ? (int)OriginHorizontal.Right : (int)OriginHorizontal.Left, ui.progressBar!.fillOrigin);

        // Laying the bottom out again keeps the hint on its side.
        ui.AdjustSketchBar();
        Assert.Equal(rightToLeft, Right(ui.tipsBtnObj!.GetComponent<Button>()!));
    }
}
