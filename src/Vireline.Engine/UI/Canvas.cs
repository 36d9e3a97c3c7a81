using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// The root of a screen-space interface. Its rectangle is the window measured in reference units:
/// the scale factor follows the reference resolution and the width/height match value, so a layout
/// designed at 1080×1920 fills any window. The canvas's own space (its "world") has its origin at the
/// window's centre, y up, in reference units. It draws its tree over the world content in sibling
/// order (later siblings and children on top) and answers pointer raycasts topmost first.
/// Canvases nested inside another canvas are drawn as part of it.
/// </summary>
public sealed class Canvas : Behaviour, IScreenDrawable, IRaycaster
{
    private readonly List<Graphic> graphicScratch = new(4);
    private Vector2 screenSize;
    [NonSerialized] private bool registered;
    [NonSerialized] private bool snapThisFrame;

    /// <summary>The size the layout is designed at.</summary>
    public Vector2 referenceResolution = CanvasScaleRule.DefaultReferenceResolution;

    /// <summary>0 scales with the window's width, 1 with its height, between blends geometrically.</summary>
    public float matchWidthOrHeight;

    /// <summary>Canvases with a higher order are drawn later (on top) and hit first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Round the corners of unrotated images to whole pixels (sharp edges and thin lines).</summary>
    public bool pixelPerfect = true;

    /// <summary>Screen pixels per reference unit, as of the last update.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's rectangle transform.</summary>
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException("a canvas needs a RectTransform; create its object with typeof(RectTransform)");

    /// <summary>True when this canvas is drawn by an enclosing canvas.</summary>
    public bool isNested => screenObject.parent?.GetComponentInParent<Canvas>() is not null;

    /// <summary>The outermost canvas this one belongs to.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = screenObject.parent; p is not null; p = p.parent)
                if (p.GetComponent<Canvas>() is { } outer) c = outer;
            return c;
        }
    }

    bool IScreenDrawable.isVisible => isActiveAndEnabled && !isNested;

    int IRaycaster.sortOrder => sortingOrder;

    bool IRaycaster.isActiveAndEnabled => isActiveAndEnabled && !isNested;

    protected override void Awake()
    {
        if (transform is not RectTransform) screenObject.AddComponent<RectTransform>();
        UpdateScale();
    }

    protected override void OnEnable()
    {
        UpdateScale();
        if (isNested) return;
        RenderRegistry.Register(this);
        EventSystem.RegisterRaycaster(this);
        registered = true;
    }

    protected override void OnDisable()
    {
        if (!registered) return;
        RenderRegistry.Unregister(this);
        EventSystem.UnregisterRaycaster(this);
        registered = false;
    }

    protected override void Update() => UpdateScale();

    /// <summary>Brings the scale and the root rectangle up to date with the window (done every frame).</summary>
    public void UpdateScale()
    {
        if (isNested) return;
        screenSize = new Vector2(Screen.width, Screen.height);
        scaleFactor = CanvasScaleRule.ScaleFactor(screenSize.X, screenSize.Y, referenceResolution.X, referenceResolution.Y, matchWidthOrHeight);
        if (transform is not RectTransform rt) return;
        var size = screenSize / scaleFactor;
        if (rt.anchorMin != Vector2.Zero || rt.anchorMax != Vector2.Zero || rt.pivot != new Vector2(0.5f, 0.5f)
            || rt.sizeDelta != size || rt.anchoredPosition != Vector2.Zero)
            rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
    }

    /// <summary>Brings every enabled root canvas up to date (after changing a layout in code, before measuring).</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var d in RenderRegistry.screenDrawables)
            if (d is Canvas c)
            {
                c.UpdateScale();
                LayoutGroup.LayoutAll(c.screenObject);
            }
    }

    /// <summary>Maps a screen pixel (bottom-left origin, y up) into this canvas's space.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        var root = rootCanvas;
        return (screenPoint - root.screenSize * 0.5f) / root.scaleFactor;
    }

    /// <summary>Maps a point of this canvas's space to a screen pixel (bottom-left origin, y up).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var root = rootCanvas;
        return canvasPoint * root.scaleFactor + root.screenSize * 0.5f;
    }

    /// <summary>The matrix from <paramref name="element"/>'s local space to top-left screen pixels.</summary>
    public Matrix3x2 LocalToScreenMatrix(Transform element)
    {
        var m = element.localToWorldMatrix * rootCanvas.transform.worldToLocalMatrix;
        var local = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        return local * CanvasToTopLeft();
    }

    private Matrix3x2 CanvasToTopLeft()
    {
        var root = rootCanvas;
        float s = root.scaleFactor;
        return new Matrix3x2(s, 0, 0, -s, root.screenSize.X * 0.5f, root.screenSize.Y * 0.5f);
    }

    void IScreenDrawable.DrawScreen(DrawList list)
    {
        UpdateScale();
        LayoutGroup.LayoutAll(screenObject);
        snapThisFrame = pixelPerfect;
        var toCanvas = transform.worldToLocalMatrix;
        DrawTree(screenObject, list, toCanvas, CanvasToTopLeft(), 1f);
    }

    private void DrawTree(ScreenObject obj, DrawList list, in Matrix4x4 worldToCanvas, in Matrix3x2 canvasToScreen, float alpha)
    {
        if (!obj.activeInHierarchy) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.enabled) alpha *= group.alpha;
        if (alpha <= 0f) return;

        Matrix3x2 toScreen = default;
        var rt = obj.transform as RectTransform;

        graphicScratch.Clear();
        obj.GetComponents(graphicScratch);
        var clipper = obj.GetComponent<RectMask>();
        bool clipping = clipper is not null && clipper.isActiveAndEnabled && rt is not null;
        if (graphicScratch.Count > 0 || clipping)
        {
            toScreen = ElementToScreen(obj.transform, worldToCanvas, canvasToScreen);
        }
        for (int i = 0; i < graphicScratch.Count; i++)
        {
            var g = graphicScratch[i];
            if (!g.isActiveAndEnabled) continue;
            if (clipping && !clipper!.DrawsOwnGraphic) continue;
            if (rt is not null && list.CurrentClip is { } clip)
            {
                var ctxBounds = new UiDrawContext(list, toScreen, scaleFactor, alpha).ScreenBounds(rt.rect);
                if (!clip.Overlaps(ctxBounds) && !(g is ParticleBurst)) continue; // culled: wholly outside the clip
            }
            try { g.Draw(new UiDrawContext(list, toScreen, scaleFactor, alpha, snapThisFrame && g is not ParticleBurst)); }
            catch (Exception e) { Log.Error($"[Canvas] drawing '{g.name}': {e}"); }
        }
        if (obj.childCount == 0) return;
        if (clipping)
        {
            var bounds = new UiDrawContext(list, toScreen, scaleFactor, alpha).ScreenBounds(rt!.rect);
            list.PushClip(bounds);
            if (bounds.width > 0 && bounds.height > 0)
                for (int i = 0; i < obj.childCount; i++) DrawTree(obj.GetChild(i), list, worldToCanvas, canvasToScreen, alpha);
            list.PopClip();
        }
        else
        {
            for (int i = 0; i < obj.childCount; i++) DrawTree(obj.GetChild(i), list, worldToCanvas, canvasToScreen, alpha);
        }
    }

    private static Matrix3x2 ElementToScreen(Transform t, in Matrix4x4 worldToCanvas, in Matrix3x2 canvasToScreen)
    {
        var m = t.localToWorldMatrix * worldToCanvas;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42) * canvasToScreen;
    }

    void IRaycaster.Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        if (!isActiveAndEnabled) return;
        UpdateScale();
        var canvasPoint = ScreenToCanvas(screenPosition);
        var world = Vector3.Transform(new Vector3(canvasPoint, 0), transform.localToWorldMatrix);
        int depth = 0;
        RaycastTree(screenObject, world, screenPosition, results, ref depth);
    }

    // Depth-first from the last child back, so the topmost element comes first (depth falls from 0).
    private void RaycastTree(ScreenObject obj, Vector3 world, Vector2 screenPosition, List<RaycastResult> results, ref int depth)
    {
        if (!obj.activeInHierarchy) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.enabled && !group.blocksRaycasts) return;
        var rt = obj.transform as RectTransform;
        Vector2 local = default;
        bool hasLocal = false;
        if (rt is not null)
        {
            var l = Vector3.Transform(world, rt.worldToLocalMatrix);
            local = new Vector2(l.X, l.Y);
            hasLocal = true;
            var clipper = obj.GetComponent<RectMask>();
            if (clipper is not null && clipper.isActiveAndEnabled && !rt.rect.Contains(local)) return; // clipped away, children too
        }
        for (int i = obj.childCount - 1; i >= 0; i--) RaycastTree(obj.GetChild(i), world, screenPosition, results, ref depth);
        if (!hasLocal) return;
        graphicScratch.Clear();
        obj.GetComponents(graphicScratch);
        for (int i = 0; i < graphicScratch.Count; i++)
        {
            var g = graphicScratch[i];
            if (!g.isActiveAndEnabled || !g.raycastTarget) continue;
            if (!g.IsRaycastLocationValid(local)) continue;
            results.Add(new RaycastResult { screenObject = obj, raycaster = this, screenPosition = screenPosition, depth = -(depth++) });
            break;
        }
    }
}
