using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// Mirrors a laid-out tree left to right for languages read from right to left: every rectangle's
/// anchors, pivot and horizontal offset swap sides, so what sat at the left edge sits at the right edge
/// at the same distance. Texts keep aligning by their reading direction. A scroll view's content keeps
/// its placement (it belongs to the scroll position); lists that place their own cells order them.
/// A tree is mirrored once: a <see cref="Mirrored"/> marker on its root remembers it.
/// </summary>
public static class LayoutMirror
{
    /// <summary>Marks a tree already mirrored.</summary>
    public sealed class Mirrored : Component { }

    /// <summary>Mirrors <paramref name="root"/>'s children (the root keeps its own placement in its parent); false when it was mirrored already.</summary>
    public static bool Apply(Transform? root)
    {
        if (root is null || root.screenObject.GetComponent<Mirrored>() is not null) return false;
        root.screenObject.AddComponent<Mirrored>();
        for (int i = 0; i < root.screenObject.childCount; i++) MirrorTree(root.screenObject.GetChild(i));
        return true;
    }

    /// <summary>The placement of a rectangle seen in a mirror: sides swapped, horizontal offset negated.</summary>
    public static (Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position) Flip(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position) =>
        (new Vector2(1 - anchorMax.X, anchorMin.Y), new Vector2(1 - anchorMin.X, anchorMax.Y), new Vector2(1 - pivot.X, pivot.Y), new Vector2(-position.X, position.Y));

    private static void MirrorTree(ScreenObject obj)
    {
        if (obj.transform is RectTransform rt && !IsScrollerContent(obj))
        {
            var (min, max, pivot, pos) = Flip(rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition);
            rt.SetLayout(min, max, pivot, pos, rt.sizeDelta);
        }
        for (int i = 0; i < obj.childCount; i++) MirrorTree(obj.GetChild(i));
    }

    // The content rectangle of a scroll view: its placement belongs to the scroll position.
    private static bool IsScrollerContent(ScreenObject obj)
    {
        for (var o = obj.parent; o is not null; o = o.parent)
        {
            var sr = o.GetComponent<ScrollRect>();
            if (sr is not null) return sr.content is not null && sr.content.screenObject == obj;
        }
        return false;
    }
}
