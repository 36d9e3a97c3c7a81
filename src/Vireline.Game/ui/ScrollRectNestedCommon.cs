using Vireline.Engine;

/// <summary>
/// An inner view of a nested pair. At the start of a drag it decides whether the drag is its own
/// (along its scroll axis) or belongs to its ancestors, and then routes the whole drag that way.
/// </summary>
public class ScrollRectNestedCommon : ScrollRectCustom
{
    /// <summary>The pointer id meaning "no drag followed".</summary>
    public const int NoFinger = -9;

    /// <summary>The outer view, on the parent's parent.</summary>
    public ScrollRectReEx? srre;
    /// <summary>The current drag is forwarded to the ancestors.</summary>
    public bool routeToParent;
    /// <summary>Pointer id of the drag this view follows; <see cref="NoFinger"/> when none.</summary>
    public int fingerID = NoFinger;

    protected override void Awake()
    {
        base.Awake();
        srre = screenObject.parent?.parent?.GetComponent<ScrollRectReEx>();
        fingerID = NoFinger;
    }

    /// <summary>Whether a first movement of <paramref name="delta"/> belongs to the ancestors of a view scrolling as given.</summary>
    public static bool RoutesToParent(bool horizontal, bool vertical, System.Numerics.Vector2 delta)
    {
        float ax = Math.Abs(delta.X), ay = Math.Abs(delta.Y);
        return (!horizontal && ax > ay) || (!vertical && ax < ay);
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        Forward<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(eventData));
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (fingerID != NoFinger || (srre?.IsParentEvent ?? false)) return;
        routeToParent = RoutesToParent(horizontal, vertical, eventData.delta);
        if (routeToParent) Forward<IBeginDragHandler>(h => h.OnBeginDrag(eventData));
        else base.OnBeginDrag(eventData);
        if (srre is not null) srre.IsParentEvent = routeToParent;
        fingerID = eventData.pointerId;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != fingerID) return;
        if (routeToParent) Forward<IDragHandler>(h => h.OnDrag(eventData));
        else if (!(srre?.IsParentEvent ?? false)) base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != fingerID) return;
        if (routeToParent) Forward<IEndDragHandler>(h => h.OnEndDrag(eventData));
        else if (srre?.IsParentEvent ?? false) return;
        else EndDragScaled(eventData);
        routeToParent = false;
        if (srre is not null) srre.IsParentEvent = false;
        fingerID = NoFinger;
    }

    /// <summary>A sideways wheel or Shift+wheel goes to the ancestors (the pager); a vertical one scrolls this list.</summary>
    public override void OnScroll(PointerEventData eventData)
    {
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (!horizontal && ScrollRectPage.WheelPageStep(eventData.scrollDelta, shift) != 0)
        {
            Forward<IScrollHandler>(h => h.OnScroll(eventData));
            return;
        }
        base.OnScroll(eventData);
    }

    private readonly List<Component> handlers = new();

    // Hands an event to every handler of its kind on every ancestor, nearest first, in component order.
    private void Forward<T>(Action<T> send) where T : class
    {
        for (var o = screenObject.parent; o is not null; o = o.parent)
        {
            handlers.Clear();
            o.GetComponents(handlers);
            foreach (var c in handlers)
                if (c is T h) send(h);
        }
    }
}
