/*
 * Checks how a camera on a 540×960 headless engine maps pixels to world points, and what a stepped
 * frame records. The drawing tests create sprites or register drawables, step a frame so that the
 * engine fills LastDrawList and LastClearColor, and then read those back. Camera.main, the render
 * registry and the clear colour are static, so both test classes join one xUnit collection, whose
 * tests do not run in parallel.
 */
using System.Numerics;

namespace Vireline.Engine.Tests.WorldView;

[Collection("Engine")]
public sealed class CameraTests
{
    private readonly HeadlessBackend app;
    private readonly Camera cam;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with its own engine and
    /// camera. An orthographicSize of 480 is half the 960-pixel height, which makes one world unit
    /// one pixel.
    /// </summary>
    public CameraTests()
    {
        app = HeadlessBackend.StartEngine(540, 960);
        var o = new ScreenObject("camera", typeof(Camera));
        cam = o.GetComponent<Camera>()!;
        cam.orthographicSize = 480;
        o.transform.position = new Vector3(100, 50, -10);
    }

    /// <summary>
    /// Pixel (0, 0) lies 270 left of and 480 below the screen's centre, so it maps to (100 − 270,
    /// 50 − 480) = (−170, −430). The z of 10 is the distance from the camera, and −10 + 10 gives
    /// world z 0.
    /// </summary>
    [Theory]
    [InlineData(270f, 480f, 100f, 50f)]
    [InlineData(0f, 0f, -170f, -430f)]
    [InlineData(540f, 960f, 370f, 530f)]
    public void Screen_and_world_points_convert_both_ways(float sx, float sy, float wx, float wy)
    {
        var w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(new Vector3(wx, wy, 0), w);
        var back = cam.WorldToScreenPoint(w);
        Assert.Equal(new Vector3(sx, sy, 10), back);
    }

    [Fact]
    public void Sprites_draw_in_sorting_order_under_the_screen_drawables_with_screen_corners()
    {
        // The front sprite is created first on purpose: drawing in creation order would put red
        // before green and fail the test.
        var front = new ScreenObject("front", typeof(SpriteRenderer)).GetComponent<SpriteRenderer>()!;
        front.sortingOrder = 5;
        front.color = new Color(1, 0, 0);
        front.localRect = new Rect(-10, -10, 20, 20);
        front.transform.position = new Vector3(100, 50, 0);
        var back = new ScreenObject("back", typeof(SpriteRenderer)).GetComponent<SpriteRenderer>()!;
        back.sortingOrder = -1;
        back.color = new Color(0, 1, 0);
        // Its order of 0 falls between the sprites' −1 and 5, yet its quad must come last, because
        // screen drawables are not sorted in among world sprites.
        var overlay = new Overlay();
        RenderRegistry.Register(overlay);
        app.StepFrame();

        var cmds = app.LastDrawList!.Commands.ToArray();
        Assert.Equal(3, cmds.Length);
        Assert.Equal(new Color32(0, 255, 0, 255), cmds[0].quad.color);
        Assert.Equal(new Color32(255, 0, 0, 255), cmds[1].quad.color);
        Assert.Equal(new Color32(0, 0, 255, 255), cmds[2].quad.color);
        // The red sprite sits at the camera's centre; the draw list is top-left origin, y down.
        Assert.Equal(new Vector2(260, 470), cmds[1].quad.p0);
        // p2 is the corner opposite p0: the sprite reaches 10 pixels each way from (270, 480), so
        // it spans 260 to 280 and 470 to 490.
        Assert.Equal(new Vector2(280, 490), cmds[1].quad.p2);
    }

    [Fact]
    public void Without_an_enabled_camera_no_world_content_is_drawn()
    {
        new ScreenObject("s", typeof(SpriteRenderer));
        cam.enabled = false;
        app.StepFrame();
        Assert.Equal(0, app.LastDrawList!.Count);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void The_main_cameras_background_clears_the_frame()
    {
        // No background has been assigned to the camera yet, so the frame loop's colour applies;
        // once backgroundColor is set, it takes precedence.
        FrameLoop.clearColor = new Color32(1, 2, 3, 255);
        app.StepFrame();
        Assert.Equal(new Color32(1, 2, 3, 255), app.LastClearColor);
        cam.backgroundColor = new Color(1, 1, 1);
        app.StepFrame();
        Assert.Equal(new Color32(255, 255, 255, 255), app.LastClearColor);
    }

    private sealed class Overlay : IScreenDrawable
    {
        public int sortingOrder => 0;
        public bool isVisible => true;
        public void DrawScreen(DrawList list) =>
            list.AddRect(new Rect(0, 0, 10, 10), null, new Rect(0, 0, 1, 1), new Color32(0, 0, 255, 255));
    }
}

[Collection("Engine")]
public sealed class DrawFailureTests
{
    /// <summary>
    /// Throws with its clip still open. Its lower sortingOrder puts it before Fine, so a 5×5 clip
    /// left behind would cut into Fine's 10×10 quad.
    /// </summary>
    private sealed class Broken : IScreenDrawable
    {
        public int sortingOrder => 0;
        public bool isVisible => true;
        public void DrawScreen(DrawList list)
        {
            list.PushClip(new Rect(0, 0, 5, 5));
            throw new InvalidOperationException("broken canvas");
        }
    }

    private sealed class Fine : IScreenDrawable
    {
        public int sortingOrder => 1;
        public bool isVisible => true;
        public void DrawScreen(DrawList list) =>
            list.AddRect(new Rect(0, 0, 10, 10), null, new Rect(0, 0, 1, 1), new Color32(9, 9, 9, 255));
    }

    [Fact]
    public void A_failing_drawable_does_not_stop_the_others_or_the_frame()
    {
        var app = HeadlessBackend.StartEngine();
        RenderRegistry.Register(new Broken());
        RenderRegistry.Register(new Fine());
        Log.ConsoleEnabled = false;
        // The console switch is static, so finally turns it back on for later tests even when the
        // frame throws.
        try { app.StepFrame(); }
        finally { Log.ConsoleEnabled = true; }
        var cmds = app.LastDrawList!.Commands.ToArray();
        int quad = Array.FindIndex(cmds, c => c.kind == DrawCommandKind.Quad && c.quad.color == new Color32(9, 9, 9, 255));
        // FindIndex gives −1 for a missing quad, and index 0 would leave no command before it to
        // compare with PopClip.
        Assert.True(quad > 0);
        Assert.Equal(DrawCommandKind.PopClip, cmds[quad - 1].kind);
        Assert.Null(app.LastDrawList.CurrentClip);
        Assert.Equal(1, app.PresentedFrames);
    }
}
