/*
 * Launches the gallery in Arabic and compares positions on screen to see that the layout is
 * mirrored. Most checks measure the centre of a control and compare it with a neighbour or with
 * the middle of the canvas. The swipe test works on the pager's coordinates instead, and the date
 * test on the laid-out lines of text. The language is set before launch, so each test starts from
 * a mirrored gallery with its popups dismissed.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Gallery;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Game.Tests.Gallery;

/// <summary>The gallery in Arabic reads from the right: heading and gear, tabs, tiles, tab bar, the daily date, page swipes.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class RightToLeftGalleryTests : IDisposable
{
    private readonly GalleryHarness g;
    private readonly GalleryFlowCtrl flow;

    public RightToLeftGalleryTests()
    {
        g = new GalleryHarness(540, 960, 96f);
        // Must precede Launch, as the direction is taken from the language while the gallery is
        // built.
        Application.UseSystemLanguage(SystemLanguage.Arabic);
        flow = g.Launch();
        foreach (var p in GalleryHarness.Live<UIPopupWindow>()) p.HideForce();
        g.Frames();
    }

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Averages two opposite corners, which gives the visual centre wherever the pivot lies; a
    /// plain position would shift with the pivot.
    /// </summary>
    private static float CentreX(Component c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return (corners[0].X + corners[2].X) / 2;
    }

    [Fact]
    public void The_library_reads_from_the_right()
    {
        Assert.True(GalleryDirection.Mirrored);
        var panel = GalleryHarness.Live<LibraryPanelCtrl>().Single();
        float middle = CentreX(g.Flow()!.galleryCanvas!);
        // The gear belongs at the left here; the text is the message shown when it does not.
        Assert.True(CentreX(panel.optionBtn!) < middle, "the gear stays at the right");

        // Waits for the third tile, so that a whole row can be compared.
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Contains("f3"));
        var tiles = GalleryHarness.Live<LevelSingleCell>().Where(c => c.screenObject.activeInHierarchy && c.levelData is not null).ToList();
        float X(string n) => CentreX(tiles.Single(c => c.levelData!.n == n));
        Assert.True(X("f1") > X("f2") && X("f2") > X("f3"), "the first picture is not at the right");
        // Order alone would also hold for a row pushed to one side; the first and third tiles must
        // lie on either side of the middle.
        Assert.True(X("f1") > middle && X("f3") < middle);

        var tabs = GalleryHarness.Live<NavCellView>().Where(v => v.screenObject.activeInHierarchy).ToList();
        var first = tabs.Single(v => v.name == "flower");
        var second = tabs.Single(v => v.name == "animal");
        Assert.True(CentreX(first) > CentreX(second), "the first category tab is not at the right");

        var f = g.Flow()!;
        Assert.True(CentreX(f.libraryTab!) > CentreX(f.dailyTab!) && CentreX(f.dailyTab!) > CentreX(f.worksTab!), "the tab bar is not mirrored");
    }

    /// <summary>
    /// Mirrored, a finger moving right from 100 to 500 brings the next category, where unmirrored
    /// it would aim at page -1.
    /// </summary>
    [Fact]
    public void A_drag_to_the_right_turns_to_the_next_category()
    {
        var pager = GalleryHarness.Live<LevelListControl>().Single();
        Assert.Equal(0, pager.curIndex);
        var page = pager.page!;
        // TargetPage itself knows no direction: it gets the ends swapped, as a leftward drag of
        // 400, and answers 1. This also confirms that the distance exceeds the page's threshold.
        Assert.Equal(1, ScrollRectPage.TargetPage(500, 100, 0, pager.data.Count, page.Threshold));
        // The ends are set directly, since only the release is under test and no earlier drag
        // events are sent.
        page.firstX = 100;
        page.secondX = 500;
        page.OnEndDrag(new PointerEventData { position = new Vector2(500, 400) });
        // Leaves time for the page turn to finish before the index is read.
        g.Frames(30);
        Assert.Equal(1, pager.curIndex);
    }

    [Fact]
    public void Both_lines_of_todays_date_line_up_at_the_right()
    {
        // Taken before the daily panel opens, so the date it shows comes from the harness.
        g.UseHarnessClock();
        flow.SwitchDailyPanel();
        g.Frames(5);
        var today = GalleryHarness.Live<DailyLevelFirstView>().Single(v => v.screenObject.activeInHierarchy);
        Assert.Contains('\n', today.dateText!.text);
        var layout = today.dateText.CurrentLayout()!;
        var lines = layout.lines.ToArray();
        Assert.Equal(2, lines.Length);
        // Right-aligned lines share their end, not their start: x plus width. The tolerance below
        // allows for rounding in glyph widths.
        float end0 = lines[0].x + lines[0].width, end1 = lines[1].x + lines[1].width;
        Assert.True(Math.Abs(end0 - end1) < 1.5f, $"the lines end at {end0} and {end1}");
        // Starting at 0 would mean the line is still set from the left, even if both lines
        // happened to be equally wide.
        Assert.True(lines[1].x > 0, "the day sits at the left of the box");
    }
}
