using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// The arithmetic of rectangle layout: how anchors, pivot, anchored position and size delta place a
/// rectangle inside its parent's rectangle. Coordinates are the parent's local space, y up; a rect is
/// expressed relative to its own pivot.
/// </summary>
public static class RectLayout
{
    /// <summary>The rectangle's size for a parent of <paramref name="parentSize"/>.</summary>
    public static Vector2 Size(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta)
        => parentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The rectangle in its own local space (relative to its pivot).</summary>
    public static Rect LocalRect(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        var size = Size(parentSize, anchorMin, anchorMax, sizeDelta);
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The point of the parent's rect that the anchored position is measured from: the anchor
    /// point, or for split anchors the point between them at the pivot's fraction.</summary>
    public static Vector2 AnchorReference(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
        => parentRect.min + parentRect.size * (anchorMin + (anchorMax - anchorMin) * pivot);

    /// <summary>The pivot's position in the parent's local space.</summary>
    public static Vector2 PivotPosition(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition)
        => AnchorReference(parentRect, anchorMin, anchorMax, pivot) + anchoredPosition;

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public static Vector2 OffsetMin(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot)
        => anchoredPosition - sizeDelta * pivot;

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public static Vector2 OffsetMax(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot)
        => anchoredPosition + sizeDelta * (Vector2.One - pivot);

    /// <summary>Moves the lower-left corner to <paramref name="value"/> keeping the upper-right one.</summary>
    public static void SetOffsetMin(ref Vector2 anchoredPosition, ref Vector2 sizeDelta, Vector2 pivot, Vector2 value)
    {
        var change = value - OffsetMin(anchoredPosition, sizeDelta, pivot);
        sizeDelta -= change;
        anchoredPosition += change * (Vector2.One - pivot);
    }

    /// <summary>Moves the upper-right corner to <paramref name="value"/> keeping the lower-left one.</summary>
    public static void SetOffsetMax(ref Vector2 anchoredPosition, ref Vector2 sizeDelta, Vector2 pivot, Vector2 value)
    {
        var change = value - OffsetMax(anchoredPosition, sizeDelta, pivot);
        sizeDelta += change;
        anchoredPosition += change * pivot;
    }

    /// <summary>Changes the pivot while keeping the rectangle where it is on screen.</summary>
    public static void SetPivotKeepingRect(ref Vector2 anchoredPosition, Vector2 size, ref Vector2 pivot, Vector2 value)
    {
        anchoredPosition += (value - pivot) * size;
        pivot = value;
    }
}
