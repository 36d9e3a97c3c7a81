using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// A scroll view: its content child follows drags, keeps moving with inertia after a fling and slows
/// down by <see cref="decelerationRate"/>, stretches past the edges and springs back (elastic) or
/// stops at them (clamped), scrolls with the mouse wheel, and reports its normalised position. The
/// velocity can be set from code. The drag operations are virtual so that specialised views can
/// route or scale them.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly ScrollModel model = new();
    private Vector2 lastReported = new(float.NaN, float.NaN);
    private int dragPointer = int.MinValue;

    /// <summary>The moving child whose rectangle holds everything scrolled.</summary>
    public RectTransform? content;

    /// <summary>The visible window; this object's rectangle when null.</summary>
    public RectTransform? viewport;

    /// <summary>Scrolls along x.</summary>
    public bool horizontal { get => model.horizontal; set => model.horizontal = value; }

    /// <summary>Scrolls along y.</summary>
    public bool vertical { get => model.vertical; set => model.vertical = value; }

    /// <summary>What happens past the edges: elastic, clamped or unrestricted.</summary>
    public ScrollMovementType movementType { get => model.movementType; set => model.movementType = value; }

    /// <summary>Spring-back time of elastic edges, seconds.</summary>
    public float elasticity { get => model.elasticity; set => model.elasticity = value; }

    /// <summary>Whether the content keeps moving after a drag.</summary>
    public bool inertia { get => model.inertia; set => model.inertia = value; }

    /// <summary>Share of the speed kept after one second of free motion (0.135 by default).</summary>
    public float decelerationRate { get => model.decelerationRate; set => model.decelerationRate = value; }

    /// <summary>Reference units moved by one notch of the mouse wheel.</summary>
    public float scrollSensitivity = 120f;

    /// <summary>Optional scroll bars that show and set the position.</summary>
    public Scrollbar? horizontalScrollbar, verticalScrollbar;

    /// <summary>Called with the normalised position whenever the content moved.</summary>
    public readonly UiEvent<Vector2> onValueChanged = new();

    /// <summary>The content's velocity in reference units per second (y up).</summary>
    public Vector2 velocity
    {
        get => model.velocity;
        set => model.velocity = value;
    }

    /// <summary>True while a pointer drags the content.</summary>
    public bool isDragging => model.dragging;

    /// <summary>The visible window's rectangle transform.</summary>
    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    /// <summary>Horizontal position: 0 shows the left edge, 1 the right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get { SyncGeometry(); return model.horizontalNormalizedPosition; }
        set { SyncGeometry(); model.horizontalNormalizedPosition = value; ApplyPosition(); }
    }

    /// <summary>Vertical position: 1 shows the top edge, 0 the bottom edge.</summary>
    public float verticalNormalizedPosition
    {
        get { SyncGeometry(); return model.verticalNormalizedPosition; }
        set { SyncGeometry(); model.verticalNormalizedPosition = value; ApplyPosition(); }
    }

    /// <summary>Both normalised positions.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SyncGeometry();
            model.horizontalNormalizedPosition = value.X;
            model.verticalNormalizedPosition = value.Y;
            ApplyPosition();
        }
    }

    /// <summary>Stops any motion where the content is.</summary>
    public void StopMovement() => model.StopMovement();

    /// <summary>A press stops a running fling under the finger.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (!IsPrimary(eventData)) return;
        model.StopMovement();
    }

    /// <summary>Starts following the pointer.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsPrimary(eventData) || !isActiveAndEnabled || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out var local)) return;
        SyncGeometry();
        dragPointer = eventData.pointerId;
        model.BeginDrag(local);
    }

    /// <summary>Moves the content after the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!model.dragging || eventData.pointerId != dragPointer || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out var local)) return;
        SyncGeometry();
        model.Drag(local);
        ApplyPosition();
    }

    /// <summary>Lets inertia carry on from the drag's velocity.</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != dragPointer) return;
        model.EndDrag();
        dragPointer = int.MinValue;
    }

    /// <summary>Scrolls by the wheel's notches times <see cref="scrollSensitivity"/>.</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        var notches = eventData.scrollDelta; // in wheel notches
        // Wheel down (negative y) moves forward: down a vertical list, right along a horizontal one.
        float forward = -notches.Y;
        float sideways = notches.X;
        var delta = Vector2.Zero;
        if (vertical && !horizontal) delta.Y = (Math.Abs(sideways) > Math.Abs(forward) ? sideways : forward) * scrollSensitivity;
        else if (horizontal && !vertical) delta.X = -(Math.Abs(sideways) > Math.Abs(forward) ? sideways : forward) * scrollSensitivity;
        else delta = new Vector2(-sideways, forward) * scrollSensitivity;
        SyncGeometry();
        model.AddWheel(delta);
        eventData.Use();
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        SyncGeometry();
        model.Step(Time.unscaledDeltaTime);
        ApplyPosition();
    }

    protected override void OnDisable()
    {
        model.EndDrag();
        model.StopMovement();
        dragPointer = int.MinValue;
    }

    /// <summary>Reads the view's and the content's rectangles into the motion (after resizing the content in code).</summary>
    public void SyncGeometry()
    {
        if (content is null) return;
        var view = viewRect;
        var ap = content.anchoredPosition;
        var local = content.localPosition;
        var s = content.localScale;
        var r = content.rect;
        // The content's rectangle in the view's space at anchored position zero (content is a child of the view).
        var pivotAtZero = new Vector2(local.X - ap.X, local.Y - ap.Y);
        if (content.parent != view)
        {
            var w = content.parent is { } p
                ? Vector3.Transform(Vector3.Transform(new Vector3(pivotAtZero, 0), p.localToWorldMatrix), view.worldToLocalMatrix)
                : new Vector3(pivotAtZero, 0);
            pivotAtZero = new Vector2(w.X, w.Y);
        }
        var contentAtZero = new Rect(pivotAtZero.X + r.x * s.X, pivotAtZero.Y + r.y * s.Y, r.width * s.X, r.height * s.Y);
        model.SetGeometry(view.rect, contentAtZero);
        model.position = ap;
    }

    private void ApplyPosition()
    {
        if (content is null) return;
        if (content.anchoredPosition != model.position) content.anchoredPosition = model.position;
        var n = new Vector2(model.horizontalNormalizedPosition, model.verticalNormalizedPosition);
        if (horizontalScrollbar is not null) horizontalScrollbar.SetFromScroll(n.X, Share(model.ViewSize.X, model.ContentSize.X));
        if (verticalScrollbar is not null) verticalScrollbar.SetFromScroll(n.Y, Share(model.ViewSize.Y, model.ContentSize.Y));
        if (n != lastReported)
        {
            lastReported = n;
            onValueChanged.Invoke(n);
        }
    }

    private static float Share(float view, float content) => content <= 0 ? 1f : Math.Clamp(view / content, 0f, 1f);

    private static bool IsPrimary(PointerEventData e) => e.pointerId >= -1;

    /// <summary>Moves the content so that the scroll bar's value holds (called by the scroll bar).</summary>
    internal void SetFromScrollbar(Scrollbar bar, float value)
    {
        SyncGeometry();
        if (bar == horizontalScrollbar) model.horizontalNormalizedPosition = value;
        else if (bar == verticalScrollbar) model.verticalNormalizedPosition = value;
        model.StopMovement();
        ApplyPosition();
    }
}
