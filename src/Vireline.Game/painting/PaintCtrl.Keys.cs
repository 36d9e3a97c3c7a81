using System.Numerics;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.GamePlay;

public sealed partial class PaintCtrl
{
    /// <summary>Screen pixels per frame the arrow keys pan at 60 frames per second.</summary>
    public const float KeyPanPixelsPerSecond = 900f;

    /// <summary>Zoom factor of one + or − press.</summary>
    public const float KeyZoomFactor = 1.25f;

    /// <summary>Visible height (half) that shows the whole picture with the overlay around it.</summary>
    public float WholePictureSize() => WholePictureSize(texWidth, texHeight);

    /// <summary>Width over height of the painting camera's view (portrait 9:16 before there is one).</summary>
    private float ViewAspect => MathF.Max((mainCamera ?? Camera.main)?.aspect ?? 9f / 16f, 0.1f);

    /// <summary>
    /// Visible height (half) of the completion view: the finished picture fills the window across, or down
    /// with room for the ending panel, whichever is tighter, at any picture size (a 400-pixel picture
    /// fills the window as a 2048-pixel one does).
    /// </summary>
    public float FinishedViewSize()
    {
        float across = texWidth * 0.5f / ViewAspect * 1.04f;
        float down = texHeight * 0.5f * 1.35f;
        return MathF.Max(MathF.Max(across, down), 8f);
    }

    /// <summary>Where the camera looks at the finished picture: lifted above the ending panel, in proportion to the view.</summary>
    public Vector3 FinishCameraPositionFor(float viewSize) => new(0, -viewSize * FinishLift, -100);

    /// <summary>How far the completion view lifts the picture, as a share of the view's half-height.</summary>
    public const float FinishLift = 300f / 1700f;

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
        var cam = mainCamera ?? Camera.main;
        if (cam is null || texWidth <= 0) return;
        float fit = WholePictureSize();
        paintFlowCtrl?.SetLimits(new Vector2(texWidth, texHeight), fit);
        Tweens.Kill(cam);
        cam.orthographicSize = fit;
        // Lift the picture a little so it sits above the palette strip.
        cam.transform.position = new Vector3(0, -fit * 0.12f, cam.transform.position.Z);
    }

    private void HandleKeys()
    {
        // A popup over the painting screen has the keys: its Escape closes it, not the screen.
        if (Vireline.UI.PopupStack.Blocking) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Back))
        {
            if (paintUICtrl is not null) paintUICtrl.OnBackBtn();
            return;
        }
        if (!touchEnabled || finished) return;
        if (Input.GetKeyDown(KeyCode.H)) DoTips();
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Alpha0) || Input.GetKeyDown(KeyCode.Keypad0)) FitCamera();
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            StepPalette(back ? -1 : 1);
        }
        var cam = mainCamera ?? Camera.main;
        if (cam is null) return;
        var center = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        if (Input.GetKeyDown(KeyCode.Equals) || Input.GetKeyDown(KeyCode.KeypadPlus)) paintFlowCtrl?.ZoomAbout(center, 1f / KeyZoomFactor);
        if (Input.GetKeyDown(KeyCode.Minus) || Input.GetKeyDown(KeyCode.KeypadMinus)) paintFlowCtrl?.ZoomAbout(center, KeyZoomFactor);
        var pan = Vector2.Zero;
        if (Input.GetKey(KeyCode.LeftArrow)) pan.X -= 1;
        if (Input.GetKey(KeyCode.RightArrow)) pan.X += 1;
        if (Input.GetKey(KeyCode.UpArrow)) pan.Y += 1;
        if (Input.GetKey(KeyCode.DownArrow)) pan.Y -= 1;
        if (pan != Vector2.Zero) paintFlowCtrl?.PanBy(pan * KeyPanPixelsPerSecond * Time.unscaledDeltaTime);
    }

    /// <summary>Selects the next (or previous) colour of the palette, wrapping around.</summary>
    public void StepPalette(int step)
    {
        int n = curSketchList.Count;
        if (n == 0) return;
        int from = curSketchIndex < 0 ? 0 : curSketchIndex;
        int next = ((from + step) % n + n) % n;
        int id = curSketchList[next];
        if (sketchCellControl is not null) sketchCellControl.OnSketchCellDelegate(id, true);
        else OnSketchSelect(null, new OneEventArgs(id));
    }
}
