using Vireline.Engine;

/// <summary>A scroll view whose fling leaves a little faster than the drag, so long lists travel further.</summary>
public class ScrollRectCustom : ScrollRect
{
    /// <summary>Factor applied to the fling velocity (both axes) when a drag ends.</summary>
    public float velocityRatio_Ver = 1.2f;

    /// <summary>Scales the velocity, then ends the drag normally.</summary>
    public override void OnEndDrag(PointerEventData eventData) => EndDragScaled(eventData);

    /// <summary>The fling scaling step followed by the standard end of drag.</summary>
    protected void EndDragScaled(PointerEventData eventData)
    {
        velocity *= velocityRatio_Ver;
        base.OnEndDrag(eventData);
    }

    /// <summary>Ends the drag where the content is, without any fling (the owner moves it from here).</summary>
    protected void EndDragStill(PointerEventData eventData)
    {
        StopMovement();
        base.OnEndDrag(eventData);
        StopMovement();
    }
}
