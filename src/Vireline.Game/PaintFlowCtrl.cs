using System.Numerics;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Module;

namespace Vireline;

/// <summary>
/// The painting scene's flow: frees the gallery's thumbnail cache, prepares the popup canvas, relays
/// "FloatMessage" and "HighlightTheme", owns the camera's zoom and pan, and handles the return to the foreground.
/// </summary>
public sealed class PaintFlowCtrl : Behaviour
{
    /// <summary>Smallest visible half-height, in picture pixels (about 25 screen pixels per picture pixel).</summary>
    public const float MinOrthographicSize = 20f;

    /// <summary>The painting controller.</summary>
    public PaintCtrl? paintCtrl;
    /// <summary>The overlay.</summary>
    public PaintUICtrl? paintUICtrl;
    /// <summary>Where popups and notices of this scene open.</summary>
    public Canvas? popCanvas;
    /// <summary>Zooms and pans the painting's camera.</summary>
    public ZoomPanController? zoomPan;

    private MessageHandler<string, float>? onFloat;
    private Action<object?>? onHighlight;

    protected override void Awake() => GameServices.Current.ClearImageCache();

    protected override void Start()
    {
        onFloat = OnFloatMessage;
        onHighlight = OnHighlightTheme;
        Messages.FloatMessage.Subscribe(onFloat);
        Messages.HighlightTheme.Subscribe(onHighlight);
        var gm = GameModule.Instance;
        if (gm is not null)
        {
            float match = gm.isThree ? 1f : 0f;
            if (popCanvas is not null) popCanvas.matchWidthOrHeight = match;
            if (paintUICtrl?.GetComponent<Canvas>() is { } overlay) overlay.matchWidthOrHeight = match;
        }
        if (gm is not null)
        {
            gm.uiCanvasTrans = popCanvas?.transform;
            gm.curSceneIndex = 2;
        }
    }

    protected override void OnDestroy()
    {
        if (!MessageModule.Exists) return;
        if (onFloat is not null) Messages.FloatMessage.Unsubscribe(onFloat);
        if (onHighlight is not null) Messages.HighlightTheme.Unsubscribe(onHighlight);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        GameServices.Current.ReportActivation();
        var player = PlayerModule.Instance;
        if (player is null) return;
        if (!player.triggerPause) player.triggerPause = true;
        else if (player.triggerCount > 0) player.triggerCount--;
    }

    /// <summary>True while a zoom or pan gesture is in progress.</summary>
    public bool IsDragging() => zoomPan is not null && zoomPan.isDragging;

    /// <summary>Turns zoom and pan on or off.</summary>
    public void EnableZoom(bool e)
    {
        if (zoomPan is not null) zoomPan.enabled = e;
    }

    /// <summary>Zoom and position limits for a picture of <paramref name="pictureSize"/> pixels whose whole view is <paramref name="fitSize"/>.</summary>
    public void SetLimits(Vector2 pictureSize, float fitSize)
    {
        if (zoomPan is null) return;
        zoomPan.minOrthographicSize = MinOrthographicSize;
        // Far enough out for the completion view, never so far that the picture shrinks to a speck (a small
        // picture is not pushed out to the far view of a large one).
        zoomPan.maxOrthographicSize = fitSize * 1.6f;
        zoomPan.limitPosition = true;
        // The centre may go to the picture's edge, never beyond: some of the picture is always on screen.
        zoomPan.positionLimits = new Rect(-pictureSize.X * 0.5f, -pictureSize.Y * 0.5f - fitSize * 0.3f, pictureSize.X, pictureSize.Y + fitSize * 0.3f);
    }

    /// <summary>Zooms by <paramref name="factor"/> (below 1 closer) about a screen point, within the limits.</summary>
    public void ZoomAbout(Vector2 screenPoint, float factor)
    {
        var cam = paintCtrl?.mainCamera ?? Camera.main;
        if (zoomPan is null || cam is null || !zoomPan.enabled) return;
        zoomPan.ZoomAbout(cam, screenPoint, factor);
    }

    /// <summary>Pans the view by screen pixels (the picture moves the other way), within the limits.</summary>
    public void PanBy(Vector2 screenPixels)
    {
        var cam = paintCtrl?.mainCamera ?? Camera.main;
        if (zoomPan is null || cam is null || !zoomPan.enabled) return;
        var p = cam.transform.position;
        float ppu = cam.pixelsPerUnit;
        cam.transform.position = new Vector3(p.X + screenPixels.X / ppu, p.Y + screenPixels.Y / ppu, p.Z);
        zoomPan.ClampCamera();
    }

    private void OnFloatMessage(object? sender, string text, float seconds)
    {
        if (GameServices.Current.PopFloatWarning is { } pop) pop(popCanvas?.transform, seconds, text);
        else if (PrefabModule.Exists && PrefabModule.Instance is { isInited: true } prefabs && prefabs.PopFloatWarning(popCanvas?.transform, seconds, text) is not null) { }
        else paintUICtrl?.ShowToast(text, seconds);
    }

    // Reads the mode from the settings, not the message: the message only says that it changed.
    private void OnHighlightTheme(object? sender)
    {
        if (paintCtrl is not null && paintCtrl) paintCtrl.RefreshHighlight();
    }
}
