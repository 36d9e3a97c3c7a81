/*
 * Drives a ScrollRect through the whole engine: mouse and wheel input enters in screen pixels, the
 * app steps frames, and the outcome is read from the content's anchoredPosition in canvas units.
 * The constructor builds the view and its content anew for each test, so no scroll position
 * carries over. At this window size one pixel is two units, and pointer coordinates grow upwards.
 * The content can travel from 0 at the top to 3000 - 1000 = 2000 at the end.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ScrollRectTests
{
    private readonly UiScene scene = new(540, 960);
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    public ScrollRectTests()
    {
        // A view 800 × 1000 units with a 3000-unit tall content hanging from its top.
        var view = UiScene.Box("view", scene.Root, Vector2.Zero, new Vector2(800, 1000));
        UiScene.With<Image>(view);
        UiScene.With<RectMask>(view);
        scroll = UiScene.With<ScrollRect>(view);
        scroll.horizontal = false;
        // Both anchors lie on the view's top edge and the pivot is the content's top, so
        // anchoredPosition.Y is the scrolled distance itself. A size of 0 across means the full
        // width of the view, while 3000 is the real height.
        content = UiScene.Element("content", view, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 3000));
        scroll.content = content;
        // Runs one frame with the finished hierarchy before a test sends its first input.
        scene.app.StepFrame();
    }

    [Fact]
    public void Content_follows_a_drag_and_carries_on_after_a_fling()
    {
        // 200 screen pixels up = 400 units at half scale, over 8 frames.
        var from = scene.Screen(new Vector2(0, -300));
        // The button stays down, so the position can be checked before any inertia adds to it.
        scene.Drag(from, from + new Vector2(0, 200), 8, release: false);
        // The drag begins with the first move past the threshold (25 px = 50 units); from there on the content follows.
        Assert.Equal(400f - 50f, content.anchoredPosition.Y, 1);
        scene.app.MouseUp(from + new Vector2(0, 200));
        scene.app.StepFrame();
        float released = content.anchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 1000, $"fling velocity {scroll.velocity.Y}");
        scene.app.StepSeconds(5f); // 0.135⁵ of a few thousand units per second is below the rest speed
        Assert.True(content.anchoredPosition.Y > released + 500, "inertia carried the content on");
        Assert.Equal(Vector2.Zero, scroll.velocity);
        // The fling may run into the end, so the content only has to rest within 0 to 2000, with
        // half a unit allowed for the spring.
        Assert.InRange(content.anchoredPosition.Y, 0f, 2000.5f);
    }

    [Fact]
    public void Pulled_past_the_top_it_springs_back()
    {
        var from = scene.Screen(new Vector2(0, 0));
        scene.Drag(from, from - new Vector2(0, 150), 6, release: false);
        float pulled = content.anchoredPosition.Y;
        Assert.True(pulled < 0, "the elastic edge lets the content past the top");
        // 150 pixels down are 300 units, the distance the content would have gone without
        // resistance.
        Assert.True(pulled > -300, "but less far than the pointer went");
        scene.app.MouseUp(from - new Vector2(0, 150));
        scene.app.StepSeconds(1f);
        Assert.True(Math.Abs(content.anchoredPosition.Y) < 0.5f, $"back at the top: {content.anchoredPosition.Y}");
    }

    [Fact]
    public void Velocity_set_from_code_moves_the_content_and_reports_positions()
    {
        var reported = new List<Vector2>();
        scroll.onValueChanged.AddListener(reported.Add);
        scroll.velocity = new Vector2(0, 100);
        scene.app.StepFrames(10);
        Assert.True(content.anchoredPosition.Y > 5);
        Assert.NotEmpty(reported);
        // The listener gets normalized positions. With the content more than 5 units down a range
        // of 2000, the last value should lie below 1 - 5 / 2000 = 0.9975.
        Assert.True(reported[^1].Y < 1f, "moving down the list lowers the vertical position from 1");
    }

    [Fact]
    public void The_wheel_scrolls_by_its_sensitivity_and_stops_at_the_ends()
    {
        var at = scene.Screen(Vector2.Zero);
        // Puts the pointer over the view before the wheel turns.
        scene.app.MouseMove(at);
        scene.app.Wheel(-2, at); // two notches towards the user: down the list
        scene.app.StepFrame();
        float first = content.anchoredPosition.Y;
        // Two notches are worth twice the sensitivity. One frame must deliver some of that but not
        // all of it.
        Assert.InRange(first, 1f, 2 * scroll.scrollSensitivity - 1f); // it glides in
        scene.app.StepSeconds(0.4f);
        Assert.Equal(2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 2);
        // Fifty notches back are far more than the two scrolled so far, so the content must stop
        // at 0 rather than go past it.
        scene.app.Wheel(50, at);
        scene.app.StepSeconds(0.4f);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
        // Back down: the end swallows the rest of a long turn at once, no push against the edge.
        scene.app.Wheel(-100, at);
        scene.app.StepSeconds(0.5f);
        Assert.Equal(2000f, content.anchoredPosition.Y, 2);
        // A wheel turn that ends at the edge must leave no velocity behind, or the content would
        // be pushed on into the elastic zone.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Normalized_position_maps_the_content_range()
    {
        scroll.verticalNormalizedPosition = 0f;
        // The new position is there without stepping a frame: (1 - 0) * 2000 here and (1 - 0.5) *
        // 2000 below.
        Assert.Equal(2000f, content.anchoredPosition.Y, 2);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(1000f, content.anchoredPosition.Y, 2);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void A_scroll_bar_shows_and_sets_the_position()
    {
        var track = UiScene.Element("bar", scroll.viewRect, new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(20, 0));
        var bar = UiScene.With<Scrollbar>(track);
        var handle = UiScene.Element("handle", track, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        bar.handleRect = handle;
        // The two are linked in both directions: the bar needs the scroll rect to move the
        // content, and the scroll rect needs the bar to show size and value. No frame is stepped
        // after this, so both directions must work at once.
        bar.scrollRect = scroll;
        scroll.verticalScrollbar = bar;
        scroll.verticalNormalizedPosition = 1f;
        // The handle's share of the track is the visible share of the content, view height over
        // content height.
        Assert.Equal(1000f / 3000f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);
        bar.value = 0f;
        Assert.Equal(2000f, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Dragging_from_a_button_in_the_content_scrolls_instead_of_clicking()
    {
        // The cell hangs from the content's top like the content from the view: 100 units down,
        // 200 high and as wide as the content.
        var cell = UiScene.Element("cell", content, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(0, 200));
        UiScene.With<Image>(cell);
        var button = UiScene.With<Button>(cell);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        scene.app.StepFrame();
        var at = scene.Screen(cell, new Vector2(0, -100)); // the cell's centre (its pivot is its top edge)
        Assert.Same(cell.screenObject, EventSystem.RaycastTop(at));
        // 120 pixels go well past the 25 pixel drag threshold, so the press turns into a scroll of
        // about 190 units and the release over the button must not count as a click.
        scene.Drag(at, at + new Vector2(0, 120), 6);
        Assert.Equal(0, clicks);
        Assert.True(content.anchoredPosition.Y > 100, $"the list moved: {content.anchoredPosition.Y}");
        // The drag ended in a fling. Without stopping it, the next frame would move the content
        // away from the top again.
        scroll.StopMovement();
        scroll.verticalNormalizedPosition = 1f;
        scene.app.StepFrame();
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
        // The content is back where it started, so the same screen point must hit the cell again;
        // the click below relies on it.
        Assert.Same(cell.screenObject, EventSystem.RaycastTop(at));
        scene.app.Click(at);
        scene.app.StepFrame();
        Assert.Equal(1, clicks);
    }
}
