using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// A scroll bar: a handle inside a track whose length shows the visible share and whose place shows
/// the position; dragging the handle or pressing the track scrolls its scroll view.
/// </summary>
public sealed class Scrollbar : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float valueField;
    private float sizeField = 0.2f;
    private float grabOffset;

    /// <summary>The handle; its anchors are moved to show value and size. A child of the track.</summary>
    public RectTransform? handleRect;

    /// <summary>True for a vertical bar (value 0 at the bottom), false for a horizontal one (0 at the left).</summary>
    public bool isVertical = true;

    /// <summary>Hide the bar while everything is visible.</summary>
    public bool hideWhenNotNeeded = true;

    /// <summary>The scroll view the bar drives.</summary>
    public ScrollRect? scrollRect;

    /// <summary>Position, 0..1.</summary>
    public float value
    {
        get => valueField;
        set
        {
            valueField = Math.Clamp(value, 0f, 1f);
            UpdateHandle();
            scrollRect?.SetFromScrollbar(this, valueField);
        }
    }

    /// <summary>Visible share, 0..1 (the handle's length).</summary>
    public float size => sizeField;

    internal void SetFromScroll(float v, float share)
    {
        valueField = Math.Clamp(v, 0f, 1f);
        sizeField = Math.Clamp(share, 0.05f, 1f);
        UpdateHandle();
        if (hideWhenNotNeeded && handleRect is not null)
        {
            bool needed = share < 0.999f;
            if (handleRect.screenObject.activeSelf != needed) handleRect.screenObject.SetActive(needed);
        }
    }

    private void UpdateHandle()
    {
        if (handleRect is null) return;
        float start = valueField * (1f - sizeField);
        var min = handleRect.anchorMin;
        var max = handleRect.anchorMax;
        if (isVertical) { min = new Vector2(0, start); max = new Vector2(1, start + sizeField); }
        else { min = new Vector2(start, 0); max = new Vector2(start + sizeField, 1); }
        if (handleRect.anchorMin != min || handleRect.anchorMax != max)
            handleRect.SetLayout(min, max, handleRect.pivot, Vector2.Zero, Vector2.Zero);
    }

    /// <summary>The handle follows from the first pixel.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>Grabs the handle, or moves it under the pointer when the track is pressed.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        float at = PointerFraction(eventData);
        float start = valueField * (1f - sizeField);
        // On the handle: keep the grab point; on the track: centre the handle under the pointer.
        grabOffset = at >= start && at <= start + sizeField ? at - start : sizeField / 2f;
        MoveTo(at);
    }

    /// <summary>Takes the drag so that the scroll view underneath does not.</summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    /// <summary>Moves the handle after the pointer.</summary>
    public void OnDrag(PointerEventData eventData) => MoveTo(PointerFraction(eventData));

    private void MoveTo(float at)
    {
        float free = 1f - sizeField;
        if (free <= 0) return;
        value = (at - grabOffset) / free;
    }

    private float PointerFraction(PointerEventData e)
    {
        var rt = transform as RectTransform;
        if (rt is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, e.position, out var p)) return valueField;
        var r = rt.rect;
        return isVertical
            ? (r.height <= 0 ? 0 : (p.Y - r.y) / r.height)
            : (r.width <= 0 ? 0 : (p.X - r.x) / r.width);
    }
}
