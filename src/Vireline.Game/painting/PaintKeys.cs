using System.Numerics;
using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>
/// The painting screen's keys: Escape leaves (a popup over the screen has them first), H is a hint,
/// Space or 0 shows the whole picture, Tab and Shift+Tab step through the palette, + and − zoom and the
/// arrow keys pan.
/// </summary>
public sealed class PaintKeys : PaintComponent
{
    /// <summary>Screen pixels per frame the arrow keys pan at 60 frames per second.</summary>
    public const float KeyPanPixelsPerSecond = 900f;

    /// <summary>Zoom factor of one + or − press.</summary>
    public const float KeyZoomFactor = 1.25f;

    public PaintKeys(PaintCtrl screen, PaintSession session) : base(screen, session) { }

    private static bool BackPressed => Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Back);

    /// <summary>While the picture loads only leaving works: a slow download never traps the player.</summary>
    public void HandleKeysWhileLoading()
    {
        if (!s.exited && !Vireline.UI.PopupStack.Blocking && BackPressed && screen.paintUICtrl is not null) screen.paintUICtrl.OnBackBtn();
    }

    /// <summary>The keys of a loaded picture, once a frame.</summary>
    public void HandleKeys()
    {
        // A popup over the painting screen has the keys: its Escape closes it, not the screen.
        if (Vireline.UI.PopupStack.Blocking) return;
        if (BackPressed)
        {
            if (screen.paintUICtrl is not null) screen.paintUICtrl.OnBackBtn();
            return;
        }
        if (!s.touchEnabled || s.finished) return;
        if (Input.GetKeyDown(KeyCode.H)) screen.Hints.DoTips();
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Alpha0) || Input.GetKeyDown(KeyCode.Keypad0)) screen.View.FitCamera();
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            StepPalette(back ? -1 : 1);
        }
        var cam = screen.mainCamera ?? Camera.main;
        if (cam is null) return;
        var flow = screen.paintFlowCtrl;
        var center = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        if (Input.GetKeyDown(KeyCode.Equals) || Input.GetKeyDown(KeyCode.KeypadPlus)) flow?.ZoomAbout(center, 1f / KeyZoomFactor);
        if (Input.GetKeyDown(KeyCode.Minus) || Input.GetKeyDown(KeyCode.KeypadMinus)) flow?.ZoomAbout(center, KeyZoomFactor);
        var pan = Vector2.Zero;
        if (Input.GetKey(KeyCode.LeftArrow)) pan.X -= 1;
        if (Input.GetKey(KeyCode.RightArrow)) pan.X += 1;
        if (Input.GetKey(KeyCode.UpArrow)) pan.Y += 1;
        if (Input.GetKey(KeyCode.DownArrow)) pan.Y -= 1;
        if (pan != Vector2.Zero) flow?.PanBy(pan * KeyPanPixelsPerSecond * Time.unscaledDeltaTime);
    }

    /// <summary>Selects the next (or previous) colour of the palette, wrapping around.</summary>
    public void StepPalette(int step)
    {
        int n = s.curSketchList.Count;
        if (n == 0) return;
        int from = s.curSketchIndex < 0 ? 0 : s.curSketchIndex;
        int next = ((from + step) % n + n) % n;
        screen.Painting.SelectFromPalette(s.curSketchList[next]);
    }
}
