using System.Numerics;
using Vireline.Engine;

namespace Vireline.UI;

/// <summary>Anchors, aligns and stretches a rectangle inside its parent.</summary>
public static class RectExtension
{
    /// <summary>Anchors the rectangle at one point of its parent (and pivots it there when asked).</summary>
    public static void SetAlignment(RectTransform rect, Vector2 value, bool adjustPivot)
    {
        rect.anchorMin = value;
        rect.anchorMax = value;
        if (adjustPivot) rect.pivot = value;
    }

    /// <summary>Anchors the rectangle at the parent's bottom-left corner, <paramref name="offset"/> from it, of <paramref name="size"/>.</summary>
    public static void AlignBottomLeft(RectTransform rect, Vector2 offset, Vector2 size, bool adjustPivot)
    {
        SetAlignment(rect, Vector2.Zero, adjustPivot);
        rect.anchoredPosition = offset;
        rect.sizeDelta = size;
    }

    /// <summary>Stretches the rectangle along the parent's bottom edge, inset left and right, <paramref name="height"/> tall.</summary>
    public static void StretchHorizontalBottom(RectTransform rect, float paddingLeft, float offsetY, float paddingRight, float height, bool adjustPivot)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1, 0);
        if (adjustPivot) rect.pivot = new Vector2(rect.pivot.X, 0);
        SetStretchHorizontalRect(rect, paddingLeft, offsetY, paddingRight, height);
    }

    /// <summary>Insets the left and right edges from the anchors and sets the vertical position and height; other vertical values stay.</summary>
    public static void SetStretchHorizontalRect(RectTransform rect, float paddingLeft, float offsetY, float paddingRight, float height)
    {
        rect.offsetMin = new Vector2(paddingLeft, rect.offsetMin.Y);
        rect.offsetMax = new Vector2(-paddingRight, rect.offsetMax.Y);
        rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, offsetY);
        rect.sizeDelta = new Vector2(rect.sizeDelta.X, height);
    }

    /// <summary>Makes the rectangle cover its parent, inset by the paddings, whatever its earlier anchors, size and position.</summary>
    public static void StretchFull(RectTransform rect, float paddingLeft, float paddingTop, float paddingRight, float paddingBottom)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.offsetMin = new Vector2(paddingLeft, paddingBottom);
        rect.offsetMax = new Vector2(-paddingRight, -paddingTop);
    }
}
