using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// Arranges the active children of its element in a row (<see cref="HorizontalLayoutGroup"/>) or a
/// column (<see cref="VerticalLayoutGroup"/>): padding, spacing, alignment of the block, and
/// optionally the children's sizes from their preferred sizes and a share of the leftover room.
/// Laid out by its canvas just before drawing, children's groups inside parents' groups.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private static readonly List<LayoutGroup> live = new();
    private static readonly List<LayoutGroup> scratch = new();
    private static readonly Comparison<LayoutGroup> deepestFirst = (a, b) => b.depth.CompareTo(a.depth);
    private int depth;
    private Vector2 preferred;
    // The engine session this group registered in; a restarted engine leaves old objects unnotified.
    [NonSerialized] private IWindowBackend? session;

    /// <summary>Space kept inside the edges.</summary>
    public UiPadding padding;

    /// <summary>Gap between neighbouring children.</summary>
    public float spacing;

    /// <summary>Where the block of children sits when it does not fill the element.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Set the children's widths and heights (otherwise only their positions).</summary>
    public bool childControlWidth = true, childControlHeight = true;

    /// <summary>Give every child a share of the leftover room along each axis.</summary>
    public bool childForceExpandWidth, childForceExpandHeight;

    /// <summary>True for a row, false for a column.</summary>
    protected abstract bool isHorizontal { get; }

    /// <summary>The size the children need, padding included (as of the last layout pass).</summary>
    public Vector2 preferredSize => preferred;

    protected override void OnEnable()
    {
        session = FrameLoop.currentBackend;
        if (!live.Contains(this)) live.Add(this);
    }

    protected override void OnDisable() => live.Remove(this);

    /// <summary>Lays out every enabled group under <paramref name="root"/> (deepest first to measure, then outermost first to place).</summary>
    internal static void LayoutAll(ScreenObject root)
    {
        scratch.Clear();
        live.RemoveAll(static g => g.isDestroyed || !ReferenceEquals(g.session, FrameLoop.currentBackend));
        foreach (var g in live)
        {
            if (!g.isActiveAndEnabled || !g.screenObject.IsChildOf(root) && g.screenObject != root) continue;
            int d = 0;
            for (var p = g.screenObject.parent; p is not null; p = p.parent) d++;
            g.depth = d;
            scratch.Add(g);
        }
        scratch.Sort(deepestFirst);
        foreach (var g in scratch) g.Measure();
        // Fitted elements take their size before their children are placed in it.
        ContentSizeFitter.FitAll(root);
        for (int i = scratch.Count - 1; i >= 0; i--) scratch[i].Arrange();
    }

    /// <summary>The size an element asks for along one axis.</summary>
    internal static float PreferredOf(RectTransform rt, bool horizontal)
    {
        var so = rt.screenObject;
        var le = so.GetComponent<LayoutElement>();
        if (le is not null && le.enabled)
        {
            float p = horizontal ? le.preferredWidth : le.preferredHeight;
            if (p >= 0) return p;
        }
        var group = so.GetComponent<LayoutGroup>();
        if (group is not null && group.enabled) return horizontal ? group.preferred.X : group.preferred.Y;
        var text = so.GetComponent<Text>();
        if (text is not null && text.enabled) return horizontal ? text.preferredWidth : text.preferredHeight;
        var image = so.GetComponent<Image>();
        if (image is { sprite: not null, enabled: true }) return horizontal ? image.sprite.rect.width : image.sprite.rect.height;
        return horizontal ? rt.rect.width : rt.rect.height;
    }

    private static bool Ignored(ScreenObject so) => !so.activeSelf || so.GetComponent<LayoutElement>() is { ignoreLayout: true, enabled: true };

    private void Measure()
    {
        bool h = isHorizontal;
        float along = 0, across = 0;
        int n = 0;
        var so = screenObject;
        for (int i = 0; i < so.childCount; i++)
        {
            var c = so.GetChild(i);
            if (Ignored(c) || c.transform is not RectTransform rt) continue;
            float a = PreferredOf(rt, h), b = PreferredOf(rt, !h);
            along += a;
            across = Math.Max(across, b);
            n++;
        }
        if (n > 1) along += spacing * (n - 1);
        float padX = padding.left + padding.right, padY = padding.top + padding.bottom;
        preferred = h ? new Vector2(along + padX, across + padY) : new Vector2(across + padX, along + padY);
    }

    private void Arrange()
    {
        if (transform is not RectTransform self) return;
        bool h = isHorizontal;
        var r = self.rect;
        float innerW = Math.Max(0, r.width - padding.left - padding.right);
        float innerH = Math.Max(0, r.height - padding.top - padding.bottom);
        float room = h ? innerW : innerH, crossRoom = h ? innerH : innerW;
        bool controlAlong = h ? childControlWidth : childControlHeight;
        bool controlAcross = h ? childControlHeight : childControlWidth;
        bool expandAlong = h ? childForceExpandWidth : childForceExpandHeight;
        bool expandAcross = h ? childForceExpandHeight : childForceExpandWidth;

        var so = screenObject;
        float total = 0, flexTotal = 0;
        int n = 0;
        for (int i = 0; i < so.childCount; i++)
        {
            var c = so.GetChild(i);
            if (Ignored(c) || c.transform is not RectTransform rt) continue;
            total += controlAlong ? PreferredOf(rt, h) : (h ? rt.rect.width : rt.rect.height);
            flexTotal += Flexible(c, h, expandAlong);
            n++;
        }
        if (n == 0) return;
        total += spacing * (n - 1);
        float extra = room - total;
        bool share = controlAlong && extra > 0 && flexTotal > 0;

        int a = (int)childAlignment;
        float alongFactor = h ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        float acrossFactor = h ? (a / 3) * 0.5f : (a % 3) * 0.5f;
        float pos = share ? 0 : Math.Max(0, extra) * alongFactor;

        for (int i = 0; i < so.childCount; i++)
        {
            var c = so.GetChild(i);
            if (Ignored(c) || c.transform is not RectTransform rt) continue;
            float size = controlAlong ? PreferredOf(rt, h) : (h ? rt.rect.width : rt.rect.height);
            if (share) size += extra * Flexible(c, h, expandAlong) / flexTotal;
            float cross = h ? rt.rect.height : rt.rect.width;
            if (controlAcross) cross = expandAcross ? crossRoom : Math.Min(PreferredOf(rt, !h), crossRoom);
            float crossPos = Math.Max(0, crossRoom - cross) * acrossFactor;

            // Offsets from the element's top-left inner corner, y growing downwards.
            float x = padding.left + (h ? pos : crossPos);
            float y = padding.top + (h ? crossPos : pos);
            float w = h ? size : cross, hh = h ? cross : size;
            var pivot = rt.pivot;
            var sizeDelta = new Vector2(w, hh);
            var anchored = new Vector2(x + pivot.X * w, -(y + (1 - pivot.Y) * hh));
            var topLeft = new Vector2(0, 1);
            if (rt.anchorMin != topLeft || rt.anchorMax != topLeft || rt.sizeDelta != sizeDelta || rt.anchoredPosition != anchored)
                rt.SetLayout(topLeft, topLeft, pivot, anchored, sizeDelta);
            pos += size + spacing;
        }
    }

    private static float Flexible(ScreenObject c, bool horizontal, bool forceExpand)
    {
        var le = c.GetComponent<LayoutElement>();
        float f = le is not null && le.enabled ? (horizontal ? le.flexibleWidth : le.flexibleHeight) : 0;
        return forceExpand ? Math.Max(1, f) : f;
    }
}

/// <summary>Arranges the children left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool isHorizontal => true;
}

/// <summary>Arranges the children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool isHorizontal => false;
}
