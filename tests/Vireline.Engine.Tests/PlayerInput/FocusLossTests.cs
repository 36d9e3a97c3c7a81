/*
 * Checks what happens to a pointer that is still down when the window loses the focus, both for
 * drags sent through the event system and for gesture recognizers. The tests queue input on the
 * headless backend, step a frame so that it is processed, then clear IsFocused and step once more
 * before reading the results.
 */
using System.Numerics;

namespace Vireline.Engine.Tests.PlayerInput;

[Collection("Engine")]
public sealed class FocusLossTests
{
    private readonly HeadlessBackend app;

    public FocusLossTests()
    {
        app = HeadlessBackend.StartEngine(540, 960);
        // The journal is static, so entries left by an earlier test would upset the exact
        // comparison.
        PointerJournal.journal.Clear();
    }

    [Fact]
    public void Losing_the_focus_ends_a_drag_without_a_click()
    {
        var list = new ScreenObject("list", typeof(PointerJournal));
        EventSystem.RegisterRaycaster(new BoxRaycaster().Add(list, new Rect(0, 0, 540, 960)));
        app.MouseDown(new Vector2(100, 100));
        app.StepFrame();
        app.MouseMove(new Vector2(100, 200));
        app.StepFrame();
        app.IsFocused = false;
        app.StepFrame();
        // The test never sends a mouse-up, so Up and EndDrag come from the focus loss, and no
        // click entry stands between them.
        Assert.Equal(new[] { "list:Down", "list:InitDrag", "list:BeginDrag", "list:Drag", "list:Up", "list:EndDrag" },
            PointerJournal.journal);
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void Losing_the_focus_cancels_gestures_in_progress()
    {
        var o = new ScreenObject("g");
        var cam = o.AddComponent<Camera>();
        var tap = o.AddComponent<TapRecognizer>();
        var longPress = o.AddComponent<LongPressRecognizer>();
        var zoomPan = o.AddComponent<ZoomPanController>();
        var taps = 0;
        var longStates = new List<GestureState>();
        tap.stateChanged += g => { if (g.state == GestureState.Ended) taps++; };
        longPress.stateChanged += g => longStates.Add(g.state);
        app.MouseDown(new Vector2(100, 100), MouseButton.Right);
        app.MouseDown(new Vector2(100, 100));
        app.StepFrame();
        app.MouseMove(new Vector2(150, 100));
        app.StepFrame();
        Assert.True(zoomPan.isDragging);
        app.IsFocused = false;
        app.StepFrame();
        Assert.False(zoomPan.isDragging);
        Assert.Equal(0, taps);
        // Only the last state is compared; those before it are left open.
        Assert.Equal(GestureState.Cancelled, longStates[^1]);
    }
}
