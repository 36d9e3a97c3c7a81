/*
 * Checks how mouse, wheel and touch input becomes pointer events on screen objects. A test places
 * objects as boxes in a raycaster, feeds input to the headless backend and calls StepFrame;
 * whatever was fed since the previous step is handled in that one frame. The results are read from
 * the journal or from small behaviours that log. The second class covers hovering and starts its
 * own engine.
 */
using System.Numerics;

namespace Vireline.Engine.Tests.PlayerInput;

[Collection("Engine")]
public sealed class EventSystemTests
{
    private readonly HeadlessBackend app;
    private readonly BoxRaycaster raycaster = new();

    /// <summary>
    /// Runs before each test. The static journal is cleared because it still holds the events of
    /// earlier tests, and the raycaster is registered once the engine is running.
    /// </summary>
    public EventSystemTests()
    {
        app = HeadlessBackend.StartEngine(540, 960);
        PointerJournal.journal.Clear();
        EventSystem.RegisterRaycaster(raycaster);
    }

    /// <summary>
    /// The components are attached on creation; without a parent the object stays a root.
    /// </summary>
    private static ScreenObject Make(string name, ScreenObject? parent = null, params Type[] comps)
    {
        var o = new ScreenObject(name, comps);
        if (parent is not null) o.SetParent(parent, false);
        return o;
    }

    [Fact]
    public void Press_and_release_inside_one_frame_still_click()
    {
        var button = Make("button", null, typeof(PointerJournal));
        raycaster.Add(button, new Rect(100, 100, 200, 100));
        app.StepFrame();
        app.Click(new Vector2(150, 150));
        app.StepFrame();
        // InitDrag follows the press at once, before any movement, and does not mean that a drag
        // has begun.
        Assert.Equal(new[] { "button:Down", "button:InitDrag", "button:Up", "button:Click" }, PointerJournal.journal);
        // Both edges are reported for the frame although the button is no longer held at its end,
        // so a short click is not lost to polling code.
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void Two_fast_clicks_in_one_frame_are_two_clicks()
    {
        var o = Make("b", null, typeof(ClickOnly));
        raycaster.Add(o, new Rect(0, 0, 100, 100));
        // Both clicks are fed before the frame is stepped, so each press and release has to be
        // handled in turn; looking at the button's state once per frame would miss them.
        app.Click(new Vector2(10, 10));
        app.Click(new Vector2(12, 12));
        app.StepFrame();
        Assert.Equal(2, o.GetComponent<ClickOnly>()!.clicks);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_with_a_handler()
    {
        var panel = Make("panel", null, typeof(PointerJournal));
        var label = Make("label", panel);
        var icon = Make("icon", label);
        // The icon is added last and so lies on top at (20, 20). Neither it nor the label has a
        // handler, so the events climb to the panel.
        raycaster.Add(panel, new Rect(0, 0, 500, 500)).Add(icon, new Rect(10, 10, 50, 50));
        app.Click(new Vector2(20, 20));
        app.StepFrame();
        Assert.Equal(new[] { "panel:Down", "panel:InitDrag", "panel:Up", "panel:Click" }, PointerJournal.journal);
        var d = panel.GetComponent<PointerJournal>()!.received[0];
        // The event data still names the object that was hit, not the one that handled the event.
        Assert.Same(icon, d.pointerCurrentRaycast.screenObject);
        Assert.Same(icon, d.pointerPressRaycast.screenObject);
    }

    [Fact]
    public void Topmost_element_takes_the_event_even_without_a_handler()
    {
        var below = Make("below", null, typeof(PointerJournal));
        var cover = Make("cover");
        // The cover is on top and has no handler, nor has it a parent to bubble to. The event ends
        // there instead of falling through to the object below, yet the pointer still counts as
        // being over the UI.
        raycaster.Add(below, new Rect(0, 0, 500, 500)).Add(cover, new Rect(0, 0, 500, 500));
        app.Click(new Vector2(20, 20));
        app.StepFrame();
        Assert.Empty(PointerJournal.journal);
        Assert.True(EventSystem.IsPointerOverUI(-1));
    }

    [Fact]
    public void Raycasters_with_higher_sort_order_are_in_front()
    {
        var back = Make("back", null, typeof(PointerJournal));
        var front = Make("front", null, typeof(PointerJournal));
        // Both raycasters are hit at (5, 5). The higher sort order decides, although this one is
        // registered after the other.
        var frontCaster = new BoxRaycaster { sortOrder = 10 }.Add(front, new Rect(0, 0, 100, 100));
        raycaster.Add(back, new Rect(0, 0, 100, 100));
        EventSystem.RegisterRaycaster(frontCaster);
        app.Click(new Vector2(5, 5));
        app.StepFrame();
        Assert.All(PointerJournal.journal, s => Assert.StartsWith("front:", s));
        // An inactive raycaster stays registered but no longer takes part, so the same click
        // reaches the object behind.
        frontCaster.isActiveAndEnabled = false;
        PointerJournal.journal.Clear();
        app.Click(new Vector2(5, 5));
        app.StepFrame();
        Assert.All(PointerJournal.journal, s => Assert.StartsWith("back:", s));
    }

    [Fact]
    public void Dragging_past_the_threshold_begins_a_drag_and_cancels_the_click()
    {
        var list = Make("list", null, typeof(PointerJournal));
        raycaster.Add(list, new Rect(0, 0, 540, 960));
        // The first move covers 5 units and stays within the threshold; the second ends 30 units
        // from the press and passes it.
        EventSystem.dragThreshold = 10;
        app.MouseDown(new Vector2(100, 100));
        app.MouseMove(new Vector2(100, 105));
        app.StepFrame();
        Assert.Equal(new[] { "list:Down", "list:InitDrag" }, PointerJournal.journal);
        app.MouseMove(new Vector2(100, 130));
        app.StepFrame();
        app.MouseUp(new Vector2(100, 130));
        app.StepFrame();
        // BeginDrag and the first Drag come in the same frame. The release still sends Up,
        // followed by EndDrag, but no Click.
        Assert.Equal(new[] { "list:Down", "list:InitDrag", "list:BeginDrag", "list:Drag", "list:Up", "list:EndDrag" },
            PointerJournal.journal);
        // Index 3 is the Drag event, as this object alone writes to the journal. Its press
        // position stays where the button went down, not where the drag was recognised.
        var drag = list.GetComponent<PointerJournal>()!.received[3];
        Assert.Equal(new Vector2(100, 100), drag.pressPosition);
    }

    [Fact]
    public void A_drag_handler_above_a_button_takes_the_drag_and_the_button_hears_its_release()
    {
        var scroll = Make("scroll");
        var drag = scroll.AddComponent<DragOnly>();
        var button = Make("button", scroll);
        var press = button.AddComponent<PressClick>();
        // The button alone has a box. It takes the press, but it has no drag handler, so the drag
        // goes to its parent.
        raycaster.Add(button, new Rect(0, 0, 200, 200));
        app.MouseDown(new Vector2(50, 50));
        app.StepFrame();
        app.MouseMove(new Vector2(50, 90));
        app.StepFrame();
        app.MouseUp(new Vector2(50, 90));
        app.StepFrame();
        // The button is told of the release so that it can leave its pressed state, but the drag
        // has cost it the click.
        Assert.Equal(new[] { "Down", "Up" }, press.log);
        Assert.True(drag.drags > 0);
    }

    [Fact]
    public void Scroll_goes_to_the_hovered_object()
    {
        var view = Make("view", null, typeof(PointerJournal));
        raycaster.Add(view, new Rect(0, 0, 300, 300));
        // The pointer is moved over the view first, since a wheel turn goes to what is under the
        // mouse.
        app.MouseMove(new Vector2(50, 50));
        app.Wheel(-2);
        app.StepFrame();
        Assert.Equal(new[] { "view:Scroll" }, PointerJournal.journal);
        // The wheel amount arrives as the vertical part, with its sign kept.
        Assert.Equal(new Vector2(0, -2), Input.mouseScrollDelta);
    }

    [Fact]
    public void Disabled_handler_is_skipped_and_the_event_bubbles_past_it()
    {
        var outer = Make("outer", null, typeof(PointerJournal));
        var inner = Make("inner", outer, typeof(PointerJournal));
        // A disabled behaviour counts as no handler, so the search goes on to the parent.
        inner.GetComponent<PointerJournal>()!.enabled = false;
        raycaster.Add(inner, new Rect(0, 0, 100, 100));
        app.Click(new Vector2(5, 5));
        app.StepFrame();
        Assert.Equal(new[] { "outer:Down", "outer:InitDrag", "outer:Up", "outer:Click" }, PointerJournal.journal);
    }

    [Fact]
    public void Release_elsewhere_is_not_a_click()
    {
        var a = Make("a", null, typeof(PointerJournal));
        var b = Make("b", null, typeof(PointerJournal));
        raycaster.Add(a, new Rect(0, 0, 100, 100)).Add(b, new Rect(300, 0, 100, 100));
        // High enough that the 300 units between press and release do not become a drag, which
        // would prevent the click for another reason.
        EventSystem.dragThreshold = 1000;
        app.MouseDown(new Vector2(5, 5));
        app.StepFrame();
        app.MouseUp(new Vector2(305, 5));
        app.StepFrame();
        // The release goes to the object that was pressed, and the one under the pointer hears
        // nothing. A click needs both on the same object.
        Assert.Equal(new[] { "a:Down", "a:InitDrag", "a:Up" }, PointerJournal.journal);
    }

    [Fact]
    public void Touches_are_pointers_with_their_own_ids()
    {
        var a = Make("a", null, typeof(PointerJournal));
        raycaster.Add(a, new Rect(0, 0, 540, 960));
        app.TouchDown(0, new Vector2(10, 10));
        app.TouchDown(1, new Vector2(200, 200));
        app.StepFrame();
        Assert.Equal(2, Input.touchCount);
        // The fingers are lifted in the opposite order, so the ids of the clicks come out as 1, 0
        // and show that each release was matched to its own press.
        app.TouchUp(1, new Vector2(200, 200));
        app.TouchUp(0, new Vector2(10, 10));
        app.StepFrame();
        // Event data and journal lines are paired by position, which works because this is the one
        // object that journals.
        var ids = a.GetComponent<PointerJournal>()!.received
            .Zip(PointerJournal.journal).Where(p => p.Second == "a:Click").Select(p => p.First.pointerId).ToArray();
        Assert.Equal(new[] { 1, 0 }, ids);
    }

    [Fact]
    public void Without_multi_touch_a_second_finger_is_ignored()
    {
        var a = Make("a", null, typeof(PointerJournal));
        raycaster.Add(a, new Rect(0, 0, 540, 960));
        // Set before the touches are fed, so the second finger neither counts as a touch nor
        // produces events.
        Input.multiTouchEnabled = false;
        app.TouchDown(0, new Vector2(10, 10));
        app.TouchDown(1, new Vector2(200, 200));
        app.StepFrame();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(new[] { "a:Down", "a:InitDrag" }, PointerJournal.journal);
    }

    private sealed class DragOnly : Behaviour, IDragHandler
    {
        public int drags;
        public void OnDrag(PointerEventData d) => drags++;
    }

    /// <summary>
    /// Has no drag handler on purpose: a drag starting on it must look further up the parents.
    /// </summary>
    private sealed class PressClick : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> log = new();
        public void OnPointerDown(PointerEventData d) => log.Add("Down");
        public void OnPointerUp(PointerEventData d) => log.Add("Up");
        public void OnPointerClick(PointerEventData d) => log.Add("Click");
    }
}

[Collection("Engine")]
public sealed class HoverTests
{
    /// <summary>
    /// Logs per instance, so parent and child can be checked separately.
    /// </summary>
    private sealed class Hover : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> log = new();
        public void OnPointerEnter(PointerEventData d) => log.Add("enter");
        public void OnPointerExit(PointerEventData d) => log.Add("exit");
    }

    [Fact]
    public void Enter_and_exit_follow_the_mouse_and_objects_moving_under_it()
    {
        var app = HeadlessBackend.StartEngine(540, 960);
        var parent = new ScreenObject("parent");
        var hoverParent = parent.AddComponent<Hover>();
        var child = new ScreenObject("child");
        child.SetParent(parent);
        var hoverChild = child.AddComponent<Hover>();
        // Only the child can be hit; the parent is entered because the pointer is over one of its
        // descendants.
        var boxes = new BoxRaycaster().Add(child, new Rect(0, 0, 100, 100));
        EventSystem.RegisterRaycaster(boxes);
        app.MouseMove(new Vector2(50, 50));
        app.StepFrame();
        Assert.Equal(new[] { "enter" }, hoverChild.log);
        Assert.Equal(new[] { "enter" }, hoverParent.log);
        Assert.True(EventSystem.IsPointerOverUI(-1));

        // The mouse does not move here. The exit has to come from checking again in the next frame
        // what lies under the pointer, and it reaches the child and its parent alike.
        boxes.isActiveAndEnabled = false;
        app.StepFrame();
        Assert.Equal(new[] { "enter", "exit" }, hoverChild.log);
        Assert.Equal(new[] { "enter", "exit" }, hoverParent.log);
        Assert.False(EventSystem.IsPointerOverUI(-1));
    }
}
