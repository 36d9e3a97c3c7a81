/*
 * Checks the input state that game code polls: mouse, keys, text, dropped files, fingers, and the
 * screen's size and density. Events sent through the backend wait until StepFrame, which makes
 * them the state of that frame, so the order of injecting, stepping and asserting matters.
 * One-frame values such as key presses, text and drops are usually checked again after a second,
 * empty step. The canvas conversion test alone works on a backend of its own, without the running
 * engine.
 */
using System.Numerics;

namespace Vireline.Engine.Tests.PlayerInput;

[Collection("Engine")]
public sealed class InputStateTests
{
    private readonly HeadlessBackend app;

    public InputStateTests() => app = HeadlessBackend.StartEngine(540, 960);

    [Fact]
    public void Mouse_positions_are_bottom_left_origin_and_deltas_follow_frames()
    {
        app.MouseMove(new Vector2(10, 20));
        app.StepFrame();
        app.MouseMove(new Vector2(15, 60));
        app.StepFrame();
        Assert.Equal(new Vector2(15, 60), Input.mousePosition);
        // The delta is the difference between the two frames' positions: 15 - 10 = 5 and 60 - 20 =
        // 40.
        Assert.Equal(new Vector2(5, 40), Input.mouseDelta);
        // A raw event counts y from the top, unlike the MouseMove helper above, which takes
        // bottom-left points. Its y of 0 on a screen 960 high therefore reads as 960 - 0 = 960.
        app.Inject(InputEvent.MouseMove(new Vector2(0, 0)));
        app.StepFrame();
        Assert.Equal(new Vector2(0, 960), Input.mousePosition);
    }

    [Fact]
    public void Keys_report_held_pressed_and_released_and_text_is_collected()
    {
        app.KeyDown(KeyCode.LeftShift);
        // The emoji takes two UTF-16 units, so the text must come through without splitting or
        // losing half of the pair.
        app.Type("Hé😀");
        app.StepFrame();
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        Assert.True(Input.GetKeyDown(KeyCode.LeftShift));
        Assert.Equal("Hé😀", Input.inputString);
        // A frame with no new events keeps the key held but clears the pressed flag and the text.
        app.StepFrame();
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        Assert.False(Input.GetKeyDown(KeyCode.LeftShift));
        Assert.Equal("", Input.inputString);
        app.KeyUp(KeyCode.LeftShift);
        // Press and release fall in the same frame, so both flags must be set although the key is
        // no longer held at its end.
        app.KeyDown(KeyCode.Escape);
        app.KeyUp(KeyCode.Escape);
        app.StepFrame();
        Assert.False(Input.GetKey(KeyCode.LeftShift));
        Assert.True(Input.GetKeyUp(KeyCode.LeftShift));
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void Losing_the_focus_releases_held_keys_and_buttons()
    {
        app.KeyDown(KeyCode.A);
        app.MouseDown(new Vector2(5, 5));
        app.StepFrame();
        // No key-up or mouse-up is sent; the focus loss alone has to release both.
        app.IsFocused = false;
        app.StepFrame();
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void Dropped_files_are_delivered_once_in_their_frame_in_order()
    {
        var heard = new List<string[]>();
        Action<IReadOnlyList<string>> listener = files => heard.Add(files.ToArray());
        // The event is static, so the listener is taken off in the finally block; otherwise it
        // would also hear the drops of later tests.
        Input.filesDropped += listener;
        try
        {
            app.StepFrame();
            Assert.Empty(heard);
            app.DropFiles("/pictures/a.png", "/pictures/b é.jpg");
            // An empty path is left out of the list, and the two real paths keep their order.
            app.Inject(InputEvent.FileDrop(""));
            app.KeyDown(KeyCode.A);
            app.StepFrame();
            Assert.Equal(new[] { "/pictures/a.png", "/pictures/b é.jpg" }, Input.droppedFiles);
            Assert.True(Input.GetKeyDown(KeyCode.A));
            // Both files arrive in a single call, not one call per file.
            Assert.Equal(new[] { "/pictures/a.png", "/pictures/b é.jpg" }, Assert.Single(heard));
            app.StepFrame();
            Assert.Empty(Input.droppedFiles);
            Assert.Single(heard);
        }
        finally { Input.filesDropped -= listener; }
    }

    [Fact]
    public void A_failing_drop_listener_is_logged_and_the_frame_goes_on()
    {
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, line) => lines.Add(line);
        // The exception is thrown inside StepFrame, which must not pass it on to the test; its
        // message has to reach the log sink instead.
        Action<IReadOnlyList<string>> listener = _ => throw new InvalidOperationException("broken listener");
        Log.AddSink(sink);
        Input.filesDropped += listener;
        try
        {
            app.DropFiles("/pictures/a.png");
            app.StepFrame();
            // A key pressed after the failure shows that input is still processed in the next
            // frame.
            app.KeyDown(KeyCode.B);
            app.StepFrame();
            Assert.True(Input.GetKeyDown(KeyCode.B));
            Assert.Contains(lines, l => l.Contains("broken listener"));
        }
        finally
        {
            Input.filesDropped -= listener;
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Fingers_have_phases_and_deltas()
    {
        // The finger id 3 differs from its index 0: GetTouch takes the position in the frame's
        // list, not the id.
        app.TouchDown(3, new Vector2(100, 100));
        app.StepFrame();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(3, Input.GetTouch(0).fingerId);
        app.StepFrame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        app.TouchMove(3, new Vector2(110, 130));
        app.StepFrame();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(10, 30), Input.GetTouch(0).deltaPosition);
        // An ended touch stays in the list for one frame so that its last phase can be read, and
        // is gone after the next step.
        app.TouchUp(3, new Vector2(110, 130));
        app.StepFrame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        app.StepFrame();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void A_touch_that_begins_and_ends_in_one_frame_is_still_seen()
    {
        app.TouchDown(0, new Vector2(50, 50));
        app.TouchUp(0, new Vector2(50, 50));
        app.StepFrame();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        // The touch list holds just the final phase, while frameEvents keeps both the down and the
        // up.
        Assert.Equal(2, Input.frameEvents.Length);
    }

    /// <summary>
    /// The rows fit a reference canvas of 1080 x 1920. Match 0 scales by width and match 1 by
    /// height, with one factor for both axes. On 1080 x 1080 with match 1 the factor is 1080 / 1920
    /// = 0.5625, so (540, 960) becomes (303.75, 540); on 2160 x 1920 with match 0 it is 2160 / 1080
    /// = 2, so (100, 100) becomes (200, 200).
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 540f, 960f, 540f, 960f)]
    [InlineData(540, 960, 0f, 540f, 960f, 270f, 480f)]
    [InlineData(540, 960, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1080, 1080, 1f, 540f, 960f, 303.75f, 540f)]
    [InlineData(1080, 1080, 0f, 540f, 100f, 540f, 100f)]
    [InlineData(2160, 1920, 1f, 1080f, 960f, 1080f, 960f)]
    [InlineData(2160, 1920, 0f, 100f, 100f, 200f, 200f)]
    public void Reference_canvas_points_convert_to_screen_pixels(int w, int h, float match, float rx, float ry, float sx, float sy)
    {
        var b = new HeadlessBackend(w, h) { ReferenceMatch = match };
        var s = b.ReferenceToScreen(new Vector2(rx, ry));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        // Converting back must give the starting point, which ties the two methods to the same
        // factor.
        var back = b.ScreenToReference(s);
        Assert.Equal(rx, back.X, 3);
        Assert.Equal(ry, back.Y, 3);
    }

    [Fact]
    public void Screen_reports_the_backend_size_and_a_sane_density()
    {
        Assert.Equal(540, Screen.width);
        Assert.Equal(960, Screen.height);
        int changes = 0;
        Screen.sizeChanged += () => changes++;
        app.StepFrame();
        app.Resize(800, 600);
        // The new size can be read before any frame has run, but the change event is counted after
        // stepping: two frames after one resize raise it once.
        Assert.Equal(800, Screen.width);
        app.StepFrame();
        app.StepFrame();
        Assert.Equal(1, changes);
        // A density of 0 or NaN falls back to 96, while a usable value such as 144 is passed
        // through.
        app.Dpi = 0;
        Assert.Equal(96f, Screen.dpi);
        app.Dpi = 144;
        Assert.Equal(144f, Screen.dpi);
        app.Dpi = float.NaN;
        Assert.Equal(96f, Screen.dpi);
    }
}
