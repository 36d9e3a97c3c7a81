using Vireline.Engine;
using Vireline.Extras;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.PaintScreen;
using Vireline.GamePlay;

namespace Vireline.Game.Tests.Extras;

[Collection(StaticStateCollection.Name)]
public sealed class LastZonesFlowTests : IDisposable
{
    private readonly PaintHarness h = new();

    public void Dispose() => h.Dispose();

    // Seven zones of colour 1 and two of colour 2 in a row.
    private (TestPicture pic, LastZonesCtrl rings) Open()
    {
        var pic = new TestPicture(9, 1, 20, (c, r) => c < 7 ? 1 : 2);
        h.Serve("last", pic);
        Assert.True(h.Open("last"));
        h.ZoomTo(120);
        h.app.StepFrames(2);
        var rings = h.paint!.GetComponent<LastZonesCtrl>();
        Assert.NotNull(rings);
        return (pic, rings!);
    }

    // Paints colour 2's first zone, so its last zone (column 8) gets a ring; colour 1 stays selected.
    private void BeginColourTwo(TestPicture pic)
    {
        h.paint!.StepPalette(1);
        h.ClickPixel(pic.Center(7, 0));
        h.paint.StepPalette(-1);
        h.app.StepFrame();
    }

    private SketchCellView Cell(int sketch) =>
        h.paint!.sketchCellControl!.hScroller!.ActiveCellViews.Cast<SketchCellView>().Single(v => v.sketchId == sketch);

    // The badge's disc on a palette cell (null before the cell ever had one).
    private static ScreenObject? Disc(SketchCellView cell) => cell.screenObject.Find("LastZonesBadge");

    private HashSet<int> Ringed(LastZonesCtrl rings) => rings.Rings.Where(r => !r.fading).Select(r => r.zone.uid).ToHashSet();

    [Fact]
    public void Rings_appear_at_five_left_once_the_colour_is_begun_fade_when_painted_and_the_cell_counts_down()
    {
        var (pic, rings) = Open();
        // Colour 2 has two zones left from the start, but nothing of it is painted: no ring at 0 %, only its count.
        Assert.Empty(rings.Rings);
        Assert.Null(rings.BadgeOf(Cell(1)));
        Assert.Equal("2", rings.BadgeOf(Cell(2))!.text);

        h.ClickPixel(pic.Center(0, 0));
        h.ClickPixel(pic.Center(1, 0));
        h.app.StepFrame();
        Assert.Equal(Enumerable.Range(2, 5).Select(c => pic.Uid(c, 0)).ToHashSet(), Ringed(rings));
        Assert.Equal("5", rings.BadgeOf(Cell(1))!.text);

        h.ClickPixel(pic.Center(4, 0));
        h.app.StepFrame();
        var fading = rings.Rings.Single(r => r.zone.uid == pic.Uid(4, 0));
        Assert.True(fading.fading);
        Assert.InRange(fading.opacity, 0.01f, 0.99f);
        Assert.Equal("4", rings.BadgeOf(Cell(1))!.text);
        h.app.StepSeconds(LastZonesCtrl.FadeSeconds + 0.2f);
        Assert.DoesNotContain(rings.Rings, r => r.zone.uid == pic.Uid(4, 0));
        Assert.Equal(4, rings.Rings.Count);

        BeginColourTwo(pic);
        Assert.Contains(pic.Uid(8, 0), Ringed(rings));
        Assert.Equal("1", rings.BadgeOf(Cell(2))!.text);
    }

    [Fact]
    public void A_badge_hides_whole_and_shows_its_count_again()
    {
        var (pic, rings) = Open();
        var cell = Cell(2);
        Assert.True(Disc(cell)!.activeSelf);

        // Finishing the colour takes its badge away: no blank disc is left on the cell.
        h.paint!.StepPalette(1);
        h.ClickPixel(pic.Center(7, 0));
        h.ClickPixel(pic.Center(8, 0));
        h.app.StepFrame();
        Assert.Null(rings.BadgeOf(cell));
        Assert.False(Disc(cell)!.activeSelf);

        // Hidden by the setting and shown again, the disc comes back with its count on it.
        h.app.StepSeconds(1.5f);
        foreach (int c in new[] { 0, 1 }) h.ClickPixel(pic.Center(c, 0));
        h.app.StepFrame();
        var one = Cell(1);
        Assert.Equal("5", rings.BadgeOf(one)!.text);
        Preferences.SetInt(LastZonesCtrl.PreferenceKey, 0);
        h.app.StepFrame();
        Assert.False(Disc(one)!.activeSelf);
        Preferences.SetInt(LastZonesCtrl.PreferenceKey, 1);
        h.app.StepFrame();
        var badge = rings.BadgeOf(one);
        Assert.NotNull(badge);
        Assert.True(Disc(one)!.activeSelf && badge!.screenObject.activeSelf);
        Assert.Equal("5", badge.text);
    }

    [Fact]
    public void Rings_stay_visible_when_zoomed_out_and_follow_the_zone_when_zoomed_in()
    {
        var (pic, rings) = Open();
        // Colour 2's last zone is the ring measured: only the selected colour is ringed.
        BeginColourTwo(pic);
        h.paint!.StepPalette(1);
        Assert.Equal(2, h.paint.SelectedSketchId);
        var cam = h.paint.mainCamera!;
        float Radius()
        {
            var list = new DrawList();
            rings.DrawWorld(cam, list);
            Assert.Equal(1, rings.DrawnLastFrame);
            var q = list.Commands[^1].quad;
            return (q.p2 - q.p0).Length() / MathF.Sqrt(2) / 2;
        }
        h.ZoomTo(5000);
        h.app.StepFrame();
        Assert.InRange(Radius(), LastZonesCtrl.MinRadiusPx - 0.01f, LastZonesCtrl.MinRadiusPx * 1.2f);
        h.ZoomTo(15);
        var c = pic.Center(8, 0);
        var world = h.paint.PixelToWorld(c.x, c.y);
        cam.transform.position = new System.Numerics.Vector3(world.X, world.Y, -10);
        h.app.StepFrame();
        Assert.True(Radius() > LastZonesCtrl.MinRadiusPx * 2);
    }

    [Fact]
    public void Only_the_selected_colours_rings_are_drawn()
    {
        var (pic, rings) = Open();
        // Colour 1 (seven zones) is selected; colour 2 has its last zone ringed but stays undrawn.
        BeginColourTwo(pic);
        Assert.Equal(1, h.paint!.SelectedSketchId);
        Assert.Single(rings.Rings);
        var cam = h.paint.mainCamera!;
        rings.DrawWorld(cam, new DrawList());
        Assert.Equal(0, rings.DrawnLastFrame);
        h.paint.StepPalette(1);
        rings.DrawWorld(cam, new DrawList());
        Assert.Equal(1, rings.DrawnLastFrame);
    }

    [Fact]
    public void The_setting_turns_the_rings_and_counts_off()
    {
        var (pic, rings) = Open();
        BeginColourTwo(pic);
        Assert.Single(rings.Rings);
        Preferences.SetInt(LastZonesCtrl.PreferenceKey, 0);
        h.app.StepSeconds(LastZonesCtrl.FadeSeconds + 0.2f);
        Assert.Empty(rings.Rings);
        Assert.Null(rings.BadgeOf(Cell(2)));
        Preferences.SetInt(LastZonesCtrl.PreferenceKey, 1);
        h.app.StepFrame();
        Assert.Single(rings.Rings);
    }

    [Fact]
    public void Counts_resume_from_saved_progress()
    {
        var mark = new PaintMarkData();
        for (int i = 1; i <= 8; i++) mark.zones.Add(new PaintZone { uid = i, sketchId = i <= 7 ? 1 : 2 });
        var tracker = new LastZonesTracker(mark, [1, 2, 2, 99]);
        Assert.Equal(5, tracker.Left(1));
        Assert.True(tracker.IsLastFew(1));
        var fresh = new List<int>();
        tracker.Sync([1, 2, 2, 99, 8], fresh);
        Assert.Equal([8], fresh);
        Assert.False(tracker.IsLastFew(2));
        Assert.Equal((2, 1), (tracker.Painted(1), tracker.Painted(2)));
        // The progress was cleared (picture restarted): counting starts over.
        tracker.Sync([], null);
        Assert.Equal(7, tracker.Left(1));
    }

    [Fact]
    public void Rings_pulse_when_they_appear_or_their_colour_is_picked_then_rest()
    {
        var (pic, rings) = Open();
        h.ClickPixel(pic.Center(0, 0));
        h.ClickPixel(pic.Center(1, 0));
        h.app.StepFrame();
        Assert.True(rings.Pulsing);

        // Resting rings draw the same frame after frame, so a still painting screen needs no redrawing.
        h.app.StepSeconds(LastZonesCtrl.PulseCount / LastZonesCtrl.PulseRate + 0.2f);
        Assert.False(rings.Pulsing);
        string Drawn()
        {
            var list = new DrawList();
            rings.DrawWorld(h.paint!.mainCamera!, list);
            return string.Join(";", list.Commands.ToArray().Select(c => $"{c.quad.p0}{c.quad.p2}{c.quad.color.a}"));
        }
        string rest = Drawn();
        h.app.StepSeconds(0.3f);
        Assert.Equal(rest, Drawn());

        // Picking the colour again draws the eye once more.
        h.paint!.StepPalette(1);
        h.app.StepSeconds(LastZonesCtrl.PulseCount / LastZonesCtrl.PulseRate + 0.2f);
        h.paint.StepPalette(-1);
        h.app.StepFrame();
        Assert.True(rings.Pulsing);
    }
}
