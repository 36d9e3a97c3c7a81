using System.Numerics;

namespace Vireline.Engine.Gestures;

/// <summary>
/// Moves an orthographic camera with the pointers: one pointer (left mouse button or a finger)
/// dragged past <see cref="panThreshold"/> pans, two fingers pinch-zoom about their midpoint and pan
/// with it, the mouse wheel zooms about the cursor. The visible height stays within
/// <see cref="minOrthographicSize"/>..<see cref="maxOrthographicSize"/>, and with
/// <see cref="limitPosition"/> the camera's centre stays inside <see cref="positionLimits"/>.
/// </summary>
public sealed class ZoomPanController : PointerGesture
{
    private bool panning;
    private bool pinching;
    private Vector2 lastPan;
    private float lastPinchDistance;
    private Vector2 lastPinchCenter;
    private int pinchA = int.MinValue, pinchB = int.MinValue;

    /// <summary>The camera it moves; when null, a camera on the same object, else the main camera.</summary>
    public Camera? targetCamera { get; set; }

    /// <summary>Smallest orthographic size (most zoomed in).</summary>
    public float minOrthographicSize { get; set; } = 0.5f;

    /// <summary>Largest orthographic size (most zoomed out).</summary>
    public float maxOrthographicSize { get; set; } = 100f;

    private float? panThresholdSetting;

    /// <summary>Pixels a single pointer must move before a pan starts. Unless set, 10 pixels at 96 dots per inch, scaled with the screen's density.</summary>
    public float panThreshold
    {
        get => panThresholdSetting ?? DefaultSlop;
        set => panThresholdSetting = value;
    }

    /// <summary>Zoom factor of one wheel notch (the visible height divides by it when turned away from the user).</summary>
    public float wheelZoomFactor { get; set; } = 1.15f;

    /// <summary>When true the camera's centre is kept inside <see cref="positionLimits"/>.</summary>
    public bool limitPosition { get; set; }

    /// <summary>World rectangle the camera's centre may not leave (with <see cref="limitPosition"/>).</summary>
    public Rect positionLimits { get; set; }

    /// <summary>When false, pinching and the wheel do not zoom (panning still works).</summary>
    public bool allowZoom { get; set; } = true;

    /// <summary>When false, dragging does not pan.</summary>
    public bool allowPan { get; set; } = true;

    /// <summary>True while a pan or a pinch is in progress.</summary>
    public bool isDragging => panning || pinching;

    /// <summary>True while two fingers pinch.</summary>
    public bool isPinching => pinching;

    /// <summary>Raised after the controller moved or zoomed the camera.</summary>
    public event Action<ZoomPanController>? cameraChanged;

    private Camera? Cam => targetCamera ? targetCamera : (GetComponent<Camera>() ?? Camera.main);

    protected override void OnPointerDown(int id, Vector2 position)
    {
        if (pointerCount == 1)
        {
            lastPan = position;
            panning = false;
        }
        else if (pointerCount >= 2 && !pinching) BeginPinch();
    }

    protected override void OnPointerMove(int id, Vector2 position)
    {
        if (pinching)
        {
            if (id == pinchA || id == pinchB) UpdatePinch();
            return;
        }
        if (pointerCount != 1) return;
        if (!panning)
        {
            if (!allowPan || Vector2.Distance(position, pressPosition) < panThreshold) return;
            panning = true;
        }
        Pan(position - lastPan);
        lastPan = position;
    }

    protected override void OnPointerUp(int id, Vector2 position, bool cancelled)
    {
        if (pinching && (id == pinchA || id == pinchB))
        {
            pinching = false;
            pinchA = pinchB = int.MinValue;
            if (pointerCount >= 2) BeginPinch();
            else if (pointerCount == 1)
            {
                // The remaining finger carries on panning from where it is, without a jump.
                foreach (var kv in trackedPointers) lastPan = kv.Value;
                panning = allowPan;
            }
        }
        if (pointerCount == 0) panning = false;
    }

    protected override void OnWheel(Vector2 position, float notches)
    {
        if (!allowZoom) return;
        var cam = Cam;
        if (cam is null) return;
        ZoomAbout(cam, position, MathF.Pow(wheelZoomFactor, -notches));
    }

    protected override void OnReset()
    {
        panning = pinching = false;
        pinchA = pinchB = int.MinValue;
    }

    private void BeginPinch()
    {
        int n = 0;
        foreach (var id in trackedPointers.Keys)
        {
            if (n == 0) pinchA = id;
            else if (n == 1) pinchB = id;
            n++;
        }
        pinching = true;
        panning = false;
        var a = trackedPointers[pinchA];
        var b = trackedPointers[pinchB];
        lastPinchDistance = Vector2.Distance(a, b);
        lastPinchCenter = (a + b) * 0.5f;
    }

    private void UpdatePinch()
    {
        var cam = Cam;
        if (cam is null) return;
        var a = trackedPointers[pinchA];
        var b = trackedPointers[pinchB];
        float dist = Vector2.Distance(a, b);
        var center = (a + b) * 0.5f;
        if (allowPan) Pan(center - lastPinchCenter);
        if (allowZoom && lastPinchDistance > 1f && dist > 1f) ZoomAbout(cam, center, lastPinchDistance / dist);
        lastPinchDistance = dist;
        lastPinchCenter = center;
    }

    /// <summary>Moves the camera so the world follows the pointer by <paramref name="screenDelta"/> pixels.</summary>
    private void Pan(Vector2 screenDelta)
    {
        var cam = Cam;
        if (cam is null || screenDelta == Vector2.Zero) return;
        float ppu = cam.pixelsPerUnit;
        var p = cam.transform.position;
        SetCameraPosition(cam, new Vector3(p.X - screenDelta.X / ppu, p.Y - screenDelta.Y / ppu, p.Z));
        Changed();
    }

    /// <summary>Scales the visible height by <paramref name="factor"/> keeping the world point under
    /// <paramref name="screenPoint"/> where it is.</summary>
    public void ZoomAbout(Camera cam, Vector2 screenPoint, float factor)
    {
        if (!float.IsFinite(factor) || factor <= 0) return;
        var before = cam.ScreenToWorldPoint(screenPoint);
        float size = Math.Clamp(cam.orthographicSize * factor, minOrthographicSize, maxOrthographicSize);
        if (size == cam.orthographicSize) return;
        cam.orthographicSize = size;
        var after = cam.ScreenToWorldPoint(screenPoint);
        var p = cam.transform.position;
        SetCameraPosition(cam, new Vector3(p.X + before.X - after.X, p.Y + before.Y - after.Y, p.Z));
        Changed();
    }

    /// <summary>Applies the size and position limits to the camera now (after moving it by other means).</summary>
    public void ClampCamera()
    {
        var cam = Cam;
        if (cam is null) return;
        cam.orthographicSize = Math.Clamp(cam.orthographicSize, minOrthographicSize, maxOrthographicSize);
        SetCameraPosition(cam, cam.transform.position);
    }

    private void SetCameraPosition(Camera cam, Vector3 p)
    {
        if (limitPosition)
        {
            var r = positionLimits;
            p.X = Math.Clamp(p.X, r.xMin, MathF.Max(r.xMin, r.xMax));
            p.Y = Math.Clamp(p.Y, r.yMin, MathF.Max(r.yMin, r.yMax));
        }
        cam.transform.position = p;
    }

    private void Changed()
    {
        try { cameraChanged?.Invoke(this); }
        catch (Exception e) { Log.Error("[ZoomPanController] cameraChanged: " + e); }
    }
}
