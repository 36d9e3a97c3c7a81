/*
 * Drives the tap and long-press recognisers with simulated touches and mouse buttons on a headless
 * backend. The constructor puts both on one object and records every state they report, so a test
 * feeds input, steps frames and then reads the two lists. Input queued between two steps is
 * handled within one frame, so where a test steps decides whether a press, move and release are
 * seen together or apart. A tap counts once its recogniser reports Ended, a long press once its
 * recogniser reports Began.
 */
using System.Numerics;

namespace Vireline.Engine.Tests.Gestures;

[Collection("Engine")]
public sealed class GestureTests
{
    private readonly HeadlessBackend app;
    private readonly TapRecognizer tap;
    private readonly LongPressRecognizer longPress;
    private readonly List<GestureState> tapStates = new();
    private readonly List<GestureState> longStates = new();
    private Vector2 lastLongFocus;

    public GestureTests()
    {
        app = HeadlessBackend.StartEngine(540, 960);
        var o = new ScreenObject("gestures");
        tap = o.AddComponent<TapRecognizer>();
        longPress = o.AddComponent<LongPressRecognizer>();
        tap.stateChanged += g => tapStates.Add(g.state);
        // The focus is copied at each report, so tests see the position as it was when the state
        // changed.
        longPress.stateChanged += g => { longStates.Add(g.state); lastLongFocus = g.focusPosition; };
        // Gives the recognisers a first frame before any input arrives.
        app.StepFrame();
    }

    private int Taps => tapStates.Count(s => s == GestureState.Ended);

    [Fact]
    public void A_click_inside_one_frame_is_a_tap_at_its_position()
    {
        app.Click(new Vector2(100, 200));
        app.StepFrame();
        Assert.Equal(1, Taps);
        Assert.Equal(new Vector2(100, 200), tap.focusPosition);
        Assert.Equal(100, tap.FocusX);
    }

    /// <summary>
    /// The rows lie on both sides of each limit: 9 pixels and 0.4 s still pass, while 15 pixels
    /// fail on distance and 0.7 s fails on time.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.1f, true)]
    [InlineData(9f, 0.4f, true)]
    [InlineData(15f, 0.1f, false)]
    [InlineData(0f, 0.7f, false)]
    public void A_tap_must_stay_short_and_still(float movePixels, float heldSeconds, bool recognised)
    {
        app.TouchDown(0, new Vector2(300, 300));
        // The press gets a frame of its own, so the move is seen as movement of a finger already
        // down.
        app.StepFrame();
        app.TouchMove(0, new Vector2(300 + movePixels, 300));
        app.StepSeconds(heldSeconds);
        app.TouchUp(0, new Vector2(300 + movePixels, 300));
        app.StepFrame();
        Assert.Equal(recognised ? 1 : 0, Taps);
    }

    [Fact]
    public void A_second_finger_turns_a_tap_into_nothing()
    {
        app.TouchDown(0, new Vector2(100, 100));
        app.TouchDown(1, new Vector2(200, 200));
        app.StepFrame();
        app.TouchUp(0, new Vector2(100, 100));
        app.TouchUp(1, new Vector2(200, 200));
        app.StepFrame();
        Assert.Equal(0, Taps);
        // A fresh click must count again, which shows the failed two-finger touch leaves nothing
        // behind.
        app.Click(new Vector2(50, 50));
        app.StepFrame();
        Assert.Equal(1, Taps);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void A_press_after_a_two_finger_touch_is_timed_and_placed_from_its_own_finger(float heldSeconds, bool isTap)
    {
        app.TouchDown(0, new Vector2(100, 100));
        // The first finger's 0.4 s must not carry over: added to the later 0.3 s press it would
        // make 0.7 s, too long for a tap.
        app.StepSeconds(0.4f);
        app.TouchDown(1, new Vector2(200, 200));
        app.StepFrame();
        app.TouchUp(0, new Vector2(100, 100));
        app.TouchUp(1, new Vector2(200, 200));
        app.StepFrame();
        // Drops what the two-finger touch reported, so the checks below concern the third press
        // alone.
        tapStates.Clear();
        longStates.Clear();

        app.TouchDown(2, new Vector2(300, 400));
        app.StepSeconds(heldSeconds);
        app.TouchUp(2, new Vector2(300, 400));
        app.StepFrame();

        var recogniser = isTap ? (GestureRecognizer)tap : longPress;
        Assert.Equal(isTap ? 1 : 0, Taps);
        Assert.Equal(!isTap, longStates.Contains(GestureState.Began));
        // Pointer 2 was not part of the earlier touch, so neither an old id nor an old position
        // can pass here.
        Assert.Equal(2, recogniser.pointerId);
        Assert.Equal(new Vector2(300, 400), recogniser.focusPosition);
    }

    [Fact]
    public void Pointers_pressed_on_the_ui_are_left_to_it()
    {
        var ui = new ScreenObject("button");
        // The box covers y from 0 to 100, so the click at y 50 belongs to the button and the one
        // at y 500 to the gestures.
        EventSystem.RegisterRaycaster(new BoxRaycaster().Add(ui, new Rect(0, 0, 540, 100)));
        app.Click(new Vector2(50, 50));
        app.StepFrame();
        Assert.Equal(0, Taps);
        app.Click(new Vector2(50, 500));
        app.StepFrame();
        Assert.Equal(1, Taps);
    }

    [Fact]
    public void Holding_still_begins_a_long_press_after_half_a_second_and_release_ends_it()
    {
        app.TouchDown(0, new Vector2(200, 200));
        app.StepSeconds(0.4f);
        Assert.DoesNotContain(GestureState.Began, longStates);
        // Brings the hold to 0.55 s, past the half second that 0.4 s had not reached.
        app.StepSeconds(0.15f);
        Assert.Contains(GestureState.Began, longStates);
        Assert.Equal(new Vector2(200, 200), lastLongFocus);
        app.TouchUp(0, new Vector2(200, 200));
        app.StepFrame();
        Assert.Equal(GestureState.Ended, longStates[^1]);
        Assert.Equal(0, Taps);
    }

    [Theory]
    [InlineData(0.45f)]
    [InlineData(0.5f)]
    [InlineData(0.55f)]
    public void A_press_is_never_both_a_tap_and_a_long_press(float heldSeconds)
    {
        app.TouchDown(0, new Vector2(200, 200));
        app.StepSeconds(heldSeconds);
        app.TouchUp(0, new Vector2(200, 200));
        app.StepFrame();
        bool longPressed = longStates.Contains(GestureState.Began);
        // Not equal means exactly one of the two happened, so a press near the half-second limit
        // may not be lost either.
        Assert.NotEqual(longPressed, Taps == 1);
    }

    [Fact]
    public void Moving_during_the_hold_fails_the_long_press()
    {
        app.TouchDown(0, new Vector2(200, 200));
        app.StepFrame();
        // A move of 30 pixels is beyond what a hold allows, so the full second that follows must
        // not begin a long press.
        app.TouchMove(0, new Vector2(230, 200));
        app.StepSeconds(1f);
        Assert.DoesNotContain(GestureState.Began, longStates);
        Assert.Contains(GestureState.Failed, longStates);
    }

    [Fact]
    public void The_right_mouse_button_is_a_long_press_at_once()
    {
        app.MouseDown(new Vector2(120, 130), MouseButton.Right);
        app.StepFrame();
        // One frame is enough: the right button does not wait out the hold time.
        Assert.Equal(new[] { GestureState.Began }, longStates);
        Assert.Equal(new Vector2(120, 130), lastLongFocus);
        app.MouseUp(new Vector2(120, 130), MouseButton.Right);
        app.StepFrame();
        Assert.Equal(new[] { GestureState.Began, GestureState.Ended }, longStates);
        Assert.Equal(0, Taps);
    }

    [Fact]
    public void Thresholds_are_settings()
    {
        longPress.minDuration = 1.0f;
        tap.maxDistance = 40;
        app.TouchDown(0, new Vector2(200, 200));
        app.StepSeconds(0.7f);
        Assert.DoesNotContain(GestureState.Began, longStates);
        app.TouchUp(0, new Vector2(230, 200));
        app.StepFrame();
        // With the hold raised to 1 s, a 0.7 s press is too short for a long press and still too
        // long for a tap, so it is neither.
        Assert.Equal(0, Taps);
        app.TouchDown(0, new Vector2(200, 200));
        app.TouchMove(0, new Vector2(230, 200));
        app.TouchUp(0, new Vector2(230, 200));
        app.StepFrame();
        // The 30 pixel move fits the raised limit of 40; the default already refuses 15.
        Assert.Equal(1, Taps);
    }

    [Fact]
    public void A_disabled_recogniser_reports_nothing()
    {
        tap.enabled = false;
        longPress.enabled = false;
        app.Click(new Vector2(10, 10));
        // Both kinds of input are sent, since the click would give a tap and the right button a
        // long press if the recognisers were enabled.
        app.MouseDown(new Vector2(10, 10), MouseButton.Right);
        app.StepFrame();
        Assert.Empty(tapStates);
        Assert.Empty(longStates);
    }
}
