using Vireline.Engine;

/// <summary>
/// The outer view of a nested pair: remembers where a drag started and where it is horizontally, and
/// carries <see cref="IsParentEvent"/>, set while an inner view has handed its drag up.
/// </summary>
public class ScrollRectReEx : ScrollRectCustom
{
    /// <summary>Pointer x (screen pixels) at the start of the drag.</summary>
    public float firstX;
    /// <summary>Pointer x at the latest drag event.</summary>
    public float secondX;

    /// <summary>True while an inner view routes the current drag to this view.</summary>
    public bool IsParentEvent { get; set; }

    /// <summary>Starts the drag and records its first x.</summary>
    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        firstX = eventData.position.X;
        secondX = firstX;
    }

    /// <summary>Follows the drag and records its latest x.</summary>
    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        secondX = eventData.position.X;
    }
}
