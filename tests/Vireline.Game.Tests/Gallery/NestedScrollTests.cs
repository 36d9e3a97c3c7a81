/*
 * Feeds hand-made pointer events to a vertical list nested in a horizontal pager and checks who
 * follows the drag and what the pager does at its end. The list decides at the start of a drag
 * whether to keep it or route it to the pager, and remembers the finger until that finger lifts.
 * At the end the pager reports a target page to its owner, whose answer decides whether a fling
 * follows. No frames are stepped, so each result comes directly from the handler calls.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Modules;

namespace Vireline.Game.Tests.Gallery;

/// <summary>Which of two nested scroll views takes a drag, the pager's page choice and the fling factor.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class NestedScrollTests : IDisposable
{
    private readonly GameHarness game = new();
    private readonly ScrollRectPage pager;
    private readonly ScrollRectNestedCommon list;
    /// <summary>
    /// Pages passed to endDragEvent, in order; empty means the pager never finished a drag of its
    /// own.
    /// </summary>
    private readonly List<int> reported = new();
    /// <summary>
    /// What the owner replies: true means it turns the page itself and the pager must not fling.
    /// </summary>
    private bool answer;

    public NestedScrollTests()
    {
        var pagerObj = new ScreenObject("Pager", typeof(RectTransform));
        pager = pagerObj.AddComponent<ScrollRectPage>();
        pager.horizontal = true;
        pager.vertical = false;
        var page = new ScreenObject("Page", typeof(RectTransform));
        page.SetParent(pagerObj, false);
        var listObj = new ScreenObject("List", typeof(RectTransform));
        // The chain pager, page, list is complete before the list gets its component, so its
        // search for an outer scroll view can succeed.
        listObj.SetParent(page, false);
        list = listObj.AddComponent<ScrollRectNestedCommon>();
        list.horizontal = false;
        list.vertical = true;
        pager.categoryCount = 5;
        // The middle of five pages, so a turn either way lands on a page that exists.
        pager.curCategoryIndex = 2;
        pager.endDragEvent = (p, done) =>
        {
            reported.Add(p);
            done(answer);
        };
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The delta settles the direction at the start of a drag; the position supplies the pager's
    /// firstX and secondX.
    /// </summary>
    private static PointerEventData Event(int id, float x, float y, float dx = 0, float dy = 0) =>
        new() { pointerId = id, position = new Vector2(x, y), delta = new Vector2(dx, dy) };

    /// <summary>
    /// The larger of the two movements wins, regardless of sign: (-10, 3) goes to the pager. A tie
    /// such as (5, 5) stays with the list.
    /// </summary>
    [Theory]
    [InlineData(10, 3, true)]
    [InlineData(3, 10, false)]
    [InlineData(5, 5, false)]
    [InlineData(-10, 3, true)]
    [InlineData(0, -4, false)]
    public void The_first_movement_decides_who_takes_the_drag_on_a_vertical_list(float dx, float dy, bool toPager)
    {
        Assert.Same(pager, list.srre);
        list.OnBeginDrag(Event(0, 500, 500, dx, dy));
        Assert.Equal(toPager, list.routeToParent);
        Assert.Equal(toPager, pager.IsParentEvent);
        Assert.Equal(0, list.fingerID);
        if (toPager) Assert.Equal(500, pager.firstX);

        list.OnDrag(Event(0, 200, 500));
        // The pager's position stays at 0 when the list keeps the drag, which shows that nothing
        // was forwarded.
        Assert.Equal(toPager ? 200 : 0, pager.secondX);
        list.OnEndDrag(Event(0, 200, 500));
        // From 500 to 200 is 300 leftwards, enough to turn from page 2 to page 3.
        Assert.Equal(toPager ? new[] { 3 } : Array.Empty<int>(), reported);
        Assert.False(pager.IsParentEvent);
        // Both the routing mark and the finger are cleared at the end; a leftover finger would
        // block the next drag.
        Assert.Equal(ScrollRectNestedCommon.NoFinger, list.fingerID);
    }

    [Fact]
    public void A_second_finger_is_ignored_while_the_first_is_followed()
    {
        list.OnBeginDrag(Event(0, 500, 500, 10, 1));
        // This movement is vertical, so had it been accepted it would have switched the routing
        // back to the list.
        list.OnBeginDrag(Event(1, 100, 100, 1, 10));
        Assert.Equal(0, list.fingerID);
        Assert.True(list.routeToParent);
        list.OnDrag(Event(1, 900, 100));
        // Still the starting position of the first finger; a drag by the second must not reach the
        // pager.
        Assert.Equal(500, pager.secondX);
        list.OnEndDrag(Event(1, 900, 100));
        Assert.Empty(reported);
        Assert.Equal(0, list.fingerID);
    }

    /// <summary>
    /// While the pager follows a drag handed over by one inner view, a sibling refuses a new one,
    /// even a vertical movement that it would normally keep.
    /// </summary>
    [Fact]
    public void Another_inner_view_waits_while_one_has_handed_its_drag_to_the_pager()
    {
        var other = new ScreenObject("Other", typeof(RectTransform));
        other.SetParent(list.screenObject.parent, false);
        var second = other.AddComponent<ScrollRectNested>();
        second.horizontal = false;
        list.OnBeginDrag(Event(0, 500, 500, 10, 1));
        second.OnBeginDrag(Event(1, 500, 500, 1, 10));
        Assert.Equal(ScrollRectNestedCommon.NoFinger, second.fingerID);
    }

    /// <summary>
    /// Inside the range a drag must exceed the threshold of 200: 250 turns the page, exactly 200
    /// does not. Outward from an end page any distance counts, and the result lies outside the
    /// range: 5 after page 4, -1 before page 0. The caller must be ready for those values.
    /// </summary>
    [Theory]
    [InlineData(2, 150, 2)]
    [InlineData(2, 250, 3)]
    [InlineData(2, -250, 1)]
    [InlineData(2, -150, 2)]
    [InlineData(2, 200, 2)]
    [InlineData(4, 10, 5)]
    [InlineData(4, -10, 4)]
    [InlineData(0, -10, -1)]
    [InlineData(0, 10, 0)]
    [InlineData(0, 0, 0)]
    public void The_pager_reports_the_page_a_drag_aims_at(int current, float leftwards, int expected)
    {
        Assert.Equal(expected, ScrollRectPage.TargetPage(500 + leftwards, 500, current, 5, 200));
    }

    [Theory]
    [InlineData(false, 1.2f)]
    [InlineData(true, 0f)]
    public void A_fling_leaves_with_one_point_two_times_the_drag_velocity_unless_the_owner_takes_over(bool ownerTakesOver, float factor)
    {
        answer = ownerTakesOver;
        pager.OnBeginDrag(Event(-1, 500, 500));
        // Set by hand after the drag has begun, because no frames run here to build up a velocity.
        pager.velocity = new Vector2(-1000, 0);
        pager.OnEndDrag(Event(-1, 300, 500));
        // Released at -1000, the pager leaves at -1200, or stands still when the owner takes over.
        Assert.Equal(-1000 * factor, pager.velocity.X, 1);
    }

    /// <summary>
    /// Adds to the case above a full drag with content attached: the page is reported once, and
    /// taking over also ends the dragging state.
    /// </summary>
    [Fact]
    public void A_page_turn_the_owner_takes_over_ends_the_drag_without_a_fling()
    {
        answer = true;
        pager.content = (RectTransform)new ScreenObject("Content", typeof(RectTransform)).transform;
        pager.content.screenObject.SetParent(pager.screenObject, false);
        pager.OnBeginDrag(Event(-1, 500, 500));
        pager.OnDrag(Event(-1, 200, 500));
        pager.velocity = new Vector2(-1000, 0);
        pager.OnEndDrag(Event(-1, 200, 500));
        Assert.Equal(new[] { 3 }, reported);
        Assert.False(pager.isDragging);
        Assert.Equal(Vector2.Zero, pager.velocity);
    }

    /// <summary>
    /// The factor applies to the list's own axis as well: 800 becomes 960.
    /// </summary>
    [Fact]
    public void The_inner_list_flings_faster_too()
    {
        list.OnBeginDrag(Event(0, 500, 500, 0, 10));
        list.velocity = new Vector2(0, 800);
        list.OnEndDrag(Event(0, 500, 700));
        Assert.Equal(960, list.velocity.Y, 1);
    }

    /// <summary>
    /// A step is one page whatever the wheel amount, so -2 gives -1. Shift lets the vertical wheel
    /// turn pages, with downward (-1) meaning forward. Without shift, a mostly vertical movement
    /// such as (0.2, 1) turns nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, 1)]
    [InlineData(-2, 0.5f, false, -1)]
    [InlineData(0, -1, true, 1)]
    [InlineData(0, 1, true, -1)]
    [InlineData(0, -1, false, 0)]
    [InlineData(0.2f, 1, false, 0)]
    public void Sideways_wheel_or_shift_wheel_turns_pages(float x, float y, bool shift, int step)
    {
        Assert.Equal(step, ScrollRectPage.WheelPageStep(new Vector2(x, y), shift));
    }

    /// <summary>
    /// The list passes on a sideways wheel, and the pager reports page 3, one after its current
    /// page 2.
    /// </summary>
    [Fact]
    public void A_sideways_wheel_over_the_list_turns_the_pager()
    {
        list.OnScroll(new PointerEventData { scrollDelta = new Vector2(1, 0) });
        Assert.Equal(new[] { 3 }, reported);
    }
}
