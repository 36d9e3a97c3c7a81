using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// The transform of an interface element: a rectangle placed in its parent's rectangle by anchors
/// (points of the parent, 0..1, y up), a pivot (the point of the rectangle that
/// <see cref="Transform.localPosition"/> places), an anchored position and a size delta. As with
/// any transform, <see cref="Transform.localPosition"/> is the pivot relative to the parent's pivot;
/// <see cref="anchoredPosition"/> is the same point relative to the anchors, and it is what stays put
/// when the parent's rectangle changes size. Layout is kept current eagerly: a change of size,
/// anchors or pivot re-places the children at once.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 sizeDeltaValue = new(100, 100);
    // The anchor reference point that localPosition currently accounts for, in the parent's space.
    private Vector2 appliedReference;
    private Rect rectValue;
    private bool laidOut;

    /// <summary>Raised after this rectangle's size or placement inside its parent changed.</summary>
    public event Action<RectTransform>? rectChanged;

    /// <summary>Lower-left anchor, in fractions of the parent's rectangle.</summary>
    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { if (anchorMinValue != value) { anchorMinValue = value; Relayout(keepAnchoredPosition: true); } }
    }

    /// <summary>Upper-right anchor, in fractions of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { if (anchorMaxValue != value) { anchorMaxValue = value; Relayout(keepAnchoredPosition: true); } }
    }

    /// <summary>The point of the rectangle (fractions of its size) that its position places.</summary>
    public Vector2 pivot
    {
        get => pivotValue;
        set { if (pivotValue != value) { pivotValue = value; Relayout(keepAnchoredPosition: true); } }
    }

    /// <summary>Size minus the size the anchors span.</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set { if (sizeDeltaValue != value) { sizeDeltaValue = value; Relayout(keepAnchoredPosition: true); } }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            EnsureLaidOut();
            var p = localPosition;
            return new Vector2(p.X, p.Y) - appliedReference;
        }
        set
        {
            EnsureLaidOut();
            var p = localPosition;
            localPosition = new Vector3(value + appliedReference, p.Z);
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a, localPosition.Z); }
        set
        {
            EnsureLaidOut();
            localPosition = new Vector3(new Vector2(value.X, value.Y) + appliedReference, value.Z);
        }
    }

    /// <summary>The rectangle in its own local space, relative to the pivot.</summary>
    public Rect rect
    {
        get { EnsureLaidOut(); return rectValue; }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => RectLayout.OffsetMin(anchoredPosition, sizeDeltaValue, pivotValue);
        set
        {
            var pos = anchoredPosition;
            var size = sizeDeltaValue;
            RectLayout.SetOffsetMin(ref pos, ref size, pivotValue, value);
            sizeDeltaValue = size;
            Relayout(keepAnchoredPosition: true);
            anchoredPosition = pos;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => RectLayout.OffsetMax(anchoredPosition, sizeDeltaValue, pivotValue);
        set
        {
            var pos = anchoredPosition;
            var size = sizeDeltaValue;
            RectLayout.SetOffsetMax(ref pos, ref size, pivotValue, value);
            sizeDeltaValue = size;
            Relayout(keepAnchoredPosition: true);
            anchoredPosition = pos;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect().size;
        var d = sizeDeltaValue;
        int i = (int)axis;
        float span = i == 0 ? parentSize.X * (anchorMaxValue.X - anchorMinValue.X) : parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y);
        if (i == 0) d.X = size - span; else d.Y = size - span;
        sizeDelta = d;
    }

    /// <summary>A new UI element named <paramref name="name"/> under <paramref name="parent"/>, laid out in one step.</summary>
    public static RectTransform Create(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var o = new ScreenObject(name, typeof(RectTransform));
        o.SetParent(parent.screenObject, false);
        var rt = (RectTransform)o.transform;
        rt.SetLayout(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
        return rt;
    }

    /// <summary>Sets anchors, pivot, position and size in one step (one relayout).</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        anchorMinValue = anchorMin;
        anchorMaxValue = anchorMax;
        pivotValue = pivot;
        sizeDeltaValue = sizeDelta;
        Relayout(keepAnchoredPosition: true);
        this.anchoredPosition = anchoredPosition;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The four corners in world space (allocates; see the span overload).</summary>
    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The four corners in the parent's space, in the same order as the world corners.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Re-places this rectangle from its parent's current rectangle (normally automatic).</summary>
    public void ForceUpdateRectTransforms() => Relayout(keepAnchoredPosition: true);

    private void EnsureLaidOut()
    {
        if (!laidOut) Relayout(keepAnchoredPosition: false);
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    // Recomputes this rectangle from the parent's and cascades to the children whose rectangles depend
    // on it. With keepAnchoredPosition, a moved anchor reference moves the local position along.
    private void Relayout(bool keepAnchoredPosition)
    {
        var parentRect = ParentRect();
        var reference = RectLayout.AnchorReference(parentRect, anchorMinValue, anchorMaxValue, pivotValue);
        if (keepAnchoredPosition && laidOut && reference != appliedReference)
        {
            var p = localPosition;
            var shift = reference - appliedReference;
            appliedReference = reference;
            localPosition = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
        }
        appliedReference = reference;
        bool first = !laidOut;
        laidOut = true;
        var newRect = RectLayout.LocalRect(parentRect.size, anchorMinValue, anchorMaxValue, pivotValue, sizeDeltaValue);
        if (newRect == rectValue && !first) return;
        rectValue = newRect;
        var so = screenObject;
        for (int i = 0; i < so.childCount; i++)
            if (so.GetChild(i).transform is RectTransform child && child.laidOut) child.Relayout(keepAnchoredPosition: true);
        hasChanged = true;
        rectChanged?.Invoke(this);
    }

    protected internal override void OnParentChanged()
    {
        base.OnParentChanged();
        // The local position was already set for the new parent; only the bookkeeping follows it.
        laidOut = false;
        Relayout(keepAnchoredPosition: false);
    }

    protected internal override void CopyLocalFrom(Transform other)
    {
        base.CopyLocalFrom(other);
        if (other is RectTransform r)
        {
            anchorMinValue = r.anchorMinValue;
            anchorMaxValue = r.anchorMaxValue;
            pivotValue = r.pivotValue;
            sizeDeltaValue = r.sizeDeltaValue;
            appliedReference = r.appliedReference;
            rectValue = r.rectValue;
            laidOut = r.laidOut;
        }
    }
}
