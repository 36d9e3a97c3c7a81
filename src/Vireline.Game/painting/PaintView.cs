using System.Numerics;
using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>
/// The painting screen's view of the picture: screen points to picture pixels and back, the view that
/// shows the whole picture, the completion view, and fitting the camera with its zoom limits.
/// </summary>
public sealed class PaintView : PaintComponent
{
    /// <summary>How far the completion view lifts the picture, as a share of the view's half-height.</summary>
    public const float FinishLift = 300f / 1700f;

    public PaintView(PaintCtrl screen, PaintSession session) : base(screen, session) { }

    private Camera? Cam => screen.mainCamera ?? Camera.main;

    /// <summary>Width over height of the painting camera's view (portrait 9:16 before there is one).</summary>
    private float ViewAspect => MathF.Max(Cam?.aspect ?? 9f / 16f, 0.1f);

    /// <summary>The picture pixel (rows from the bottom) under a screen point, rounded to the nearest.</summary>
    public Vector2Int ScreenToPixel(Vector2 screenPoint)
    {
        var cam = Cam;
        if (cam is null) return new Vector2Int(-1, -1);
        var world = cam.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        var local = screen.transform.InverseTransformPoint(world);
        return new Vector2Int((int)Math.Round(local.X + s.texWidth / 2, MidpointRounding.ToEven),
                              (int)Math.Round(local.Y + s.texHeight / 2, MidpointRounding.ToEven));
    }

    /// <summary>The world point of a picture pixel's position (the frame labels use).</summary>
    public Vector3 PixelToWorld(float x, float y) =>
        screen.transform.TransformPoint(new Vector3(x - s.texWidth / 2, y - s.texHeight / 2, 0));

    /// <summary>
    /// Visible height (half) of the completion view: the finished picture fills the window across, or down
    /// with room for the ending panel, whichever is tighter, at any picture size (a 400-pixel picture
    /// fills the window as a 2048-pixel one does).
    /// </summary>
    public float FinishedViewSize()
    {
        float across = s.texWidth * 0.5f / ViewAspect * 1.04f;
        float down = s.texHeight * 0.5f * 1.35f;
        return MathF.Max(MathF.Max(across, down), 8f);
    }

    /// <summary>Where the camera looks at the finished picture: lifted above the ending panel, in proportion to the view.</summary>
    public static Vector3 FinishCameraPositionFor(float viewSize) => new(0, -viewSize * FinishLift, -100);

    /// <summary>Visible height (half) that shows a picture of that size with the overlay around it.</summary>
    public float WholePictureSize(float width, float height)
    {
        // The palette and progress bar take the bottom sixth of the screen.
        float half = MathF.Max(height * 0.5f, width * 0.5f / ViewAspect);
        return MathF.Max(half * 1.35f, 8f);
    }

    /// <summary>Centres the camera on the picture so all of it is visible, and sets the zoom limits.</summary>
    public void FitCamera()
    {
        var cam = Cam;
        if (cam is null || s.texWidth <= 0) return;
        float fit = WholePictureSize(s.texWidth, s.texHeight);
        screen.paintFlowCtrl?.SetLimits(new Vector2(s.texWidth, s.texHeight), fit);
        Tweens.Kill(cam);
        cam.orthographicSize = fit;
        // Lift the picture a little so it sits above the palette strip.
        cam.transform.position = new Vector3(0, -fit * 0.12f, cam.transform.position.Z);
    }
}
