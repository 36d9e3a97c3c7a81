/*
 * Tests the controller that pans and zooms a camera by drag, wheel and pinch. Most tests note the
 * world point under the pointer with ScreenToWorldPoint, feed input, step frames and check that
 * the same world point now lies under the pointer's new position. Comparing world points this way
 * tests pan and zoom together without repeating the camera's arithmetic. The constructor sets size
 * 5 and position (0, 0, -10), which the tests of untouched cameras compare against exactly.
 */
using System.Numerics;

namespace Vireline.Engine.Tests.Gestures;

[Collection("Engine")]
public sealed class ZoomPanTests
{
    private readonly HeadlessBackend app;
    private readonly Camera cam;
    private readonly ZoomPanController zoomPan;

    public ZoomPanTests()
    {
        app = HeadlessBackend.StartEngine(540, 960);
        var o = new ScreenObject("camera");
        cam = o.AddComponent<Camera>();
        cam.orthographicSize = 5;
        o.transform.position = new Vector3(0, 0, -10);
        zoomPan = o.AddComponent<ZoomPanController>();
        app.StepFrame();
    }

    /// <summary>
    /// Compares each axis separately within the tolerance, since the camera's mapping works in
    /// floating point.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f)
    {
        Assert.InRange(actual.X, expected.X - tol, expected.X + tol);
        Assert.InRange(actual.Y, expected.Y - tol, expected.Y + tol);
    }

    [Fact]
    public void Left_drag_pans_so_the_world_follows_the_pointer()
    {
        var start = new Vector2(270, 480);
        var grabbed = cam.ScreenToWorldPoint(start);
        app.MouseDown(start);
        app.StepFrame();
        // A press without movement is not yet a drag; isDragging turns true after the 30 pixel
        // move below.
        Assert.False(zoomPan.isDragging);
        app.MouseMove(new Vector2(300, 480));
        app.StepFrame();
        Assert.True(zoomPan.isDragging);
        app.MouseMove(new Vector2(366, 528));
        app.StepFrame();
        Near(grabbed, cam.ScreenToWorldPoint(new Vector2(366, 528)), 0.12f);
        app.MouseUp(new Vector2(366, 528));
        app.StepFrame();
        Assert.False(zoomPan.isDragging);
        Assert.Equal(5, cam.orthographicSize);
    }

    [Fact]
    public void Small_movements_do_not_pan()
    {
        app.MouseDown(new Vector2(100, 100));
        // This moves about 5.8 pixels, too little to start a drag, so the camera must stay exactly
        // where it was.
        app.MouseMove(new Vector2(105, 103));
        app.StepFrame();
        Assert.False(zoomPan.isDragging);
        Assert.Equal(Vector3.Zero with { Z = -10 }, cam.transform.position);
    }

    [Fact]
    public void The_wheel_zooms_about_the_cursor()
    {
        var cursor = new Vector2(400, 700);
        var under = cam.ScreenToWorldPoint(cursor);
        // The wheel call below names no position, so the cursor has to be put in place first.
        app.MouseMove(cursor);
        app.Wheel(2);
        app.StepFrame();
        Assert.True(cam.orthographicSize < 5);
        // Each notch divides the size by 1.15, so two notches turn 5 into about 3.78.
        Assert.InRange(cam.orthographicSize, 5 / (1.15f * 1.15f) - 1e-3f, 5 / (1.15f * 1.15f) + 1e-3f);
        Near(under, cam.ScreenToWorldPoint(cursor));
        Assert.False(zoomPan.isDragging);
    }

    [Fact]
    public void Pinching_zooms_about_the_fingers_midpoint()
    {
        var a = new Vector2(220, 480);
        var b = new Vector2(320, 480);
        var mid = cam.ScreenToWorldPoint((a + b) / 2);
        app.TouchDown(0, a);
        app.TouchDown(1, b);
        // This frame fixes the fingers' starting distance, against which the spread below is
        // measured.
        app.StepFrame();
        app.TouchMove(0, new Vector2(170, 480));
        app.TouchMove(1, new Vector2(370, 480));
        app.StepFrame();
        Assert.True(zoomPan.isDragging);
        // The fingers go from 100 to 200 pixels apart, which halves the size from 5 to 2.5; their
        // midpoint stays at 270.
        Assert.InRange(cam.orthographicSize, 2.5f - 1e-3f, 2.5f + 1e-3f);
        Near(mid, cam.ScreenToWorldPoint(new Vector2(270, 480)));
        app.TouchUp(0, new Vector2(170, 480));
        app.TouchUp(1, new Vector2(370, 480));
        app.StepFrame();
        Assert.False(zoomPan.isDragging);
    }

    [Fact]
    public void Lifting_one_finger_of_a_pinch_carries_on_as_a_pan_without_a_jump()
    {
        app.TouchDown(0, new Vector2(200, 480));
        app.TouchDown(1, new Vector2(340, 480));
        app.StepFrame();
        app.TouchMove(1, new Vector2(360, 480));
        app.StepFrame();
        // The midpoint was at x 280 and the remaining finger is at 360, so a pan still measured
        // from the midpoint would leap by 80 pixels.
        app.TouchUp(0, new Vector2(200, 480));
        app.StepFrame();
        var before = cam.transform.position;
        // Taken after the finger has lifted, so the check below covers the pan made by the
        // remaining finger.
        var grabbed = cam.ScreenToWorldPoint(new Vector2(360, 480));
        Assert.True(zoomPan.isDragging);
        app.TouchMove(1, new Vector2(380, 500));
        app.StepFrame();
        Assert.NotEqual(before, cam.transform.position);
        Near(grabbed, cam.ScreenToWorldPoint(new Vector2(380, 500)));
        app.TouchUp(1, new Vector2(380, 500));
        app.StepFrame();
        Assert.False(zoomPan.isDragging);
    }

    [Fact]
    public void Zoom_and_position_stay_within_their_limits()
    {
        zoomPan.minOrthographicSize = 2;
        zoomPan.maxOrthographicSize = 6;
        zoomPan.limitPosition = true;
        // The rectangle starts at -1 and is 2 wide and high, so both coordinates may run from -1
        // to 1.
        zoomPan.positionLimits = new Rect(-1, -1, 2, 2);
        // Twenty notches would take the size from 5 to about 0.3, so the minimum of 2 must hold
        // it; the 40 notches back would pass 6 by far.
        app.Wheel(20, new Vector2(270, 480));
        app.StepFrame();
        Assert.Equal(2, cam.orthographicSize);
        app.Wheel(-40, new Vector2(270, 480));
        app.StepFrame();
        Assert.Equal(6, cam.orthographicSize);
        // The camera moves against the pointer, so dragging towards (0, 0) pushes it up on both
        // axes until each stops at 1.
        app.MouseDrag(new Vector2(270, 480), new Vector2(0, 0), frames: 5);
        var p = cam.transform.position;
        Assert.Equal(1, p.X);
        Assert.Equal(1, p.Y);
    }

    [Fact]
    public void Disabled_controller_leaves_the_camera_alone()
    {
        zoomPan.enabled = false;
        // Drag and wheel are both tried, so position and size would each show a controller that
        // still reacts.
        app.MouseDrag(new Vector2(270, 480), new Vector2(100, 100));
        app.Wheel(3);
        app.StepFrame();
        Assert.Equal(new Vector3(0, 0, -10), cam.transform.position);
        Assert.Equal(5, cam.orthographicSize);
    }

    [Fact]
    public void Wheel_over_the_ui_is_left_to_the_ui()
    {
        var ui = new ScreenObject("list");
        // The box covers y from 0 to 200, so the cursor at (100, 100) is over the list and the
        // wheel must leave the size at exactly 5.
        EventSystem.RegisterRaycaster(new BoxRaycaster().Add(ui, new Rect(0, 0, 540, 200)));
        app.MouseMove(new Vector2(100, 100));
        app.Wheel(3);
        app.StepFrame();
        Assert.Equal(5, cam.orthographicSize);
    }
}
