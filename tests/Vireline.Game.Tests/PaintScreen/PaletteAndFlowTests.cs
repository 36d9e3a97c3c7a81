/*
 * Drives the painting screen headlessly to check the palette strip, float messages and returns
 * from the background. Each test opens the same twelve-colour picture, then presses cells, clicks
 * pixels, posts messages or minimises the window, stepping frames where animations or timers must
 * run before the asserts. Colour selections are recorded from the constructor on, after the
 * harness field has initialised the message module.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.GamePlay;
using Vireline.Module;

namespace Vireline.Game.Tests.PaintScreen;

/// <summary>
/// The modules are reached through static instances, and xUnit runs the tests of one collection one
/// after another, so they do not disturb each other's state.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class PaletteAndFlowTests : IDisposable
{
    private readonly PaintHarness h = new();
    private readonly List<int> selections = new();

    public PaletteAndFlowTests() =>
        MessageModule.Instance!.AddMessageHandler(MessageNames.SketchSelect, (_, e) => selections.Add((int)((OneEventArgs)e!).arg!));

    public void Dispose() => h.Dispose();

    /// <summary>Twelve colours, one column each: wider than the strip.</summary>
    private TestPicture OpenTwelve()
    {
        // One zone per colour, so a single click completes a colour; colour n sits at data index n
        // - 1.
        var pic = new TestPicture(12, 1, 10, (c, r) => c + 1);
        // Recolours before Serve, which builds the package from the picture at that moment. Index
        // 0 is dark, index 1 light, and the rest run from red 60 up to 195.
        for (int i = 0; i < pic.mark.sketches.Count; i++)
        {
            var s = pic.mark.sketches[i];
            (s.r, s.g, s.b) = i == 0 ? (40, 40, 40) : i == 1 ? (250, 240, 200) : (30 + i * 15, 90, 160);
        }
        h.Serve("pal", pic);
        Assert.True(h.Open("pal"));
        h.ZoomTo(40);
        h.app.StepFrames(2);
        return pic;
    }

    [Fact]
    public void Dark_colours_get_a_white_number_and_a_lighter_bar_light_colours_the_opposite()
    {
        OpenTwelve();
        var views = h.paint!.sketchCellControl!.hScroller!.ActiveCellViews.Cast<SketchCellView>().ToDictionary(v => v.sketchId);
        var dark = views[1];
        var light = views[2];
        Assert.Equal(Color.white, dark.numText!.color);
        Assert.Equal(Color.black, light.numText!.color);
        // Red 40 becomes 80 in the dark cell's bar, while red 250 becomes 125 in the light one's.
        Assert.Equal(new Color(80 / 255f, 80 / 255f, 80 / 255f, 1f).r, dark.progressBar!.color.r, 3);
        Assert.Equal(125 / 255f, light.progressBar!.color.r, 3);
        // Colour 1 is selected on opening, so its cell alone of these two is enlarged and has its
        // background shown.
        Assert.Equal(new System.Numerics.Vector3(1.1f, 1.1f, 1f), dark.transform.localScale);
        Assert.True(dark.backgroundObj!.activeSelf);
        Assert.False(light.backgroundObj!.activeSelf);
    }

    [Fact]
    public void Pressing_the_selected_cell_posts_nothing_and_another_cell_selects_without_scrolling()
    {
        OpenTwelve();
        var strip = h.paint!.sketchCellControl!;
        var views = strip.hScroller!.ActiveCellViews.Cast<SketchCellView>().ToDictionary(v => v.sketchId);
        views[1].button!.Press();
        Assert.Empty(selections);
        float scroll = strip.hScroller.ScrollPosition;
        views[3].button!.Press();
        // Gives a scroll animation time to run, so that the unchanged position below means
        // something.
        h.app.StepSeconds(0.3f);
        Assert.Equal(new[] { 3 }, selections);
        Assert.Equal(3, h.paint.SelectedSketchId);
        Assert.Equal(scroll, strip.hScroller.ScrollPosition);
    }

    [Fact]
    public void A_long_press_on_a_colour_whose_cell_is_off_screen_scrolls_the_strip_to_it()
    {
        var pic = OpenTwelve();
        var strip = h.paint!.sketchCellControl!;
        // Colour 12 has no live cell view at the start, which makes the later non-null view proof
        // of scrolling.
        Assert.Null(strip.hScroller!.GetCellViewAtDataIndex(11));
        h.RightClickPixel(pic.Center(11, 0));
        h.app.StepSeconds(0.3f);
        Assert.Equal(12, h.paint.SelectedSketchId);
        Assert.True(strip.hScroller.ScrollPosition > 0);
        Assert.NotNull(strip.hScroller.GetCellViewAtDataIndex(11));
    }

    [Fact]
    public void Completing_a_colour_whose_cell_is_scrolled_away_drops_it_at_once()
    {
        var pic = OpenTwelve();
        var strip = h.paint!.sketchCellControl!;
        // Selecting by message leaves the strip where it is, so the cell stays without a view when
        // its colour is completed.
        MessageModule.Instance!.PostMessage(MessageNames.SketchSelect, null, new OneEventArgs(12));
        Assert.Null(strip.hScroller!.GetCellViewAtDataIndex(11));
        h.ClickPixel(pic.Center(11, 0));
        // Checked without stepping further time: with no view to animate, the entry is already
        // gone and input is enabled. Colour 12 was last in the list, so the selection falls back
        // to 11.
        Assert.Equal(11, strip.data.Count);
        Assert.True(h.paint.IsTouchEnabled);
        Assert.False(strip.inAnim);
        Assert.Equal(11, h.paint.SelectedSketchId);
    }

    [Fact]
    public void Float_messages_show_over_the_picture_when_no_popup_template_is_loaded()
    {
        OpenTwelve();
        var ui = h.paint!.paintUICtrl!;
        MessageModule.Instance!.PostMessage(MessageNames.FloatMessage, null, new TwoEventArgs("Saved to your pictures", 1.5f));
        Assert.True(ui.toastText!.screenObject.activeSelf);
        Assert.Equal("Saved to your pictures", ui.toastText.text);
        // Just past the 1.5 seconds given in the message.
        h.app.StepSeconds(1.6f);
        Assert.False(ui.toastText.screenObject.activeSelf);
    }

    [Fact]
    public void The_painting_flow_sets_up_the_scene_and_consumes_foreground_skips()
    {
        OpenTwelve();
        var gm = GameModule.Instance!;
        Assert.Equal(2, gm.curSceneIndex);
        Assert.NotNull(gm.uiCanvasTrans);
        var player = PlayerModule.Instance!;
        // With triggerPause false, the first return only sets it and leaves the count at 2; the
        // second uses one up, giving 1. Both report an activation.
        player.triggerPause = false;
        player.triggerCount = 2;
        int activations = 0;
        GameServices.Current.ReportActivation = () => activations++;
        ReturnFromBackground();
        Assert.True(player.triggerPause);
        Assert.Equal(2, player.triggerCount);
        ReturnFromBackground();
        Assert.Equal(1, player.triggerCount);
        Assert.Equal(2, activations);
        Assert.Equal(0, h.galleryLoads);
    }

    /// <summary>
    /// Steps a frame in each state, so the game sees both the minimising and the restoring.
    /// </summary>
    private void ReturnFromBackground()
    {
        h.app.IsMinimized = true;
        h.app.StepFrame();
        h.app.IsMinimized = false;
        h.app.StepFrame();
    }
}
