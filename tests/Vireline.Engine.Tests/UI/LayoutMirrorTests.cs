/*
 * Checks that LayoutMirror flips a tree left to right without changing sizes or heights, and that
 * a horizontal RecyclingScroller can run from its right edge. The mirror tests measure world spans
 * before and after Apply and compare distances to opposite edges. The scroller test makes this
 * class the list's delegate, serving twenty cells of 100 cloned from the template field. That
 * field must therefore be set before ReloadData asks for cells.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

/// <summary>Mirroring a laid-out tree for right-to-left languages, and horizontal lists that start at the right.</summary>
[Collection("Engine")]
public sealed class LayoutMirrorTests : IRecyclingScrollerDelegate
{
    private readonly UiScene scene = new(540, 960);

    /// <summary>
    /// Taking the minimum and maximum over the four corners gives left and right edges whatever
    /// order the corners come in.
    /// </summary>
    private static (float x0, float x1) Span(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var p in c) { x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X); }
        return (x0, x1);
    }

    /// <summary>
    /// The test gives each row a size delta of 120 by 60, which adds to the anchored span when the
    /// anchors are apart. In the 1000-wide panel the button covers 840..960 and must mirror to
    /// 40..160. The strip is 1120 wide, covers -30..1090 and must mirror to -90..1030, so an
    /// element that sticks out keeps its overhang.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition
        { new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40) },   // a button in the top-right corner
        { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(30, -170) }, // a strip across the top, nudged right
        { new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 0) }, // the left half
        { new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 5) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_mirrored_element_keeps_its_size_and_height_and_sits_as_far_from_the_other_edge(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos)
    {
        var root = UiScene.Box("panel", scene.Root, Vector2.Zero, new Vector2(1000, 800));
        var child = UiScene.Box("child", root, Vector2.Zero, new Vector2(120, 60));
        child.SetLayout(min, max, pivot, pos, new Vector2(120, 60));
        var grandchild = UiScene.Box("label", child, Vector2.Zero, new Vector2(50, 20));
        grandchild.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 5), new Vector2(50, 20));
        var (p0, p1) = Span(root);
        var (c0, c1) = Span(child);
        var (g0, g1) = Span(grandchild);
        var rect = child.rect;
        float y = child.position.Y;

        Assert.True(LayoutMirror.Apply(root));
        var (m0, m1) = Span(child);
        // The left gap afterwards must equal the right gap before, 40 for the button. The spans
        // were taken before Apply, since it changes the elements in place.
        Assert.Equal(p1 - c1, m0 - p0, 2);
        Assert.Equal(c1 - c0, m1 - m0, 2);
        Assert.Equal(rect.height, child.rect.height, 2);
        Assert.Equal(y, child.position.Y, 2);
        // Children mirror inside their parent too: the label moves to the parent's other side.
        var (h0, h1) = Span(grandchild);
        Assert.Equal(g0 - c0, m1 - h1, 2);
        // Once only.
        Assert.False(LayoutMirror.Apply(root));
        Assert.Equal(m0, Span(child).x0, 2);
    }

    public int GetNumberOfCells(RecyclingScroller scroller) => 20;
    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex) => 100;
    public RecyclingCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex) => scroller.GetCellView(template!);
    private CountingCellView? template;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_right_to_left_strip_starts_at_its_right_edge_and_scrolls_leftwards(bool rightToLeft)
    {
        var view = UiScene.Box("strip", scene.Root, Vector2.Zero, new Vector2(500, 100));
        UiScene.With<Image>(view);
        UiScene.With<RectMask>(view);
        UiScene.With<ScrollRect>(view);
        var list = UiScene.With<RecyclingScroller>(view);
        list.scrollDirection = ScrollDirection.Horizontal;
        list.rightToLeft = rightToLeft;
        var t = UiScene.Box("cell", scene.Root, Vector2.Zero, new Vector2(100, 100));
        template = UiScene.With<CountingCellView>(t);
        t.screenObject.SetActive(false);
        list.Delegate = this;
        list.ReloadData();
        var (v0, v1) = Span(view);

        // Works only for a cell that currently has a view, because the lookup gives null for the
        // others.
        RectTransform Cell(int i) => (RectTransform)list.GetCellViewAtDataIndex(i)!.transform;
        var (a0, a1) = Span(Cell(0));
        if (rightToLeft) Assert.Equal(v1, a1, 1); else Assert.Equal(v0, a0, 1);
        // Neighbouring cells touch, as no spacing is set, so half a unit of slack absorbs
        // rounding.
        Assert.True(rightToLeft ? Span(Cell(1)).x1 <= a0 + 0.5f : Span(Cell(1)).x0 >= a1 - 0.5f);

        // Forward by one and a half cells: cell 1 is half out at the start side, cell 5 comes in at the end side.
        list.ScrollPosition = 150;
        Assert.Null(list.GetCellViewAtDataIndex(0));
        var (b0, b1) = Span(Cell(1));
        // The window covers 150..650 along the list and cell 1 covers 100..200, so its leading
        // edge lies 50 outside the start side, whichever side that is.
        if (rightToLeft) Assert.Equal(v1 + 50, b1, 1); else Assert.Equal(v0 - 50, b0, 1);
        Assert.NotNull(list.GetCellViewAtDataIndex(5));
        Assert.Equal(150, list.ScrollPosition, 1);
        // ScrollPosition grows from 0 to ScrollSize in both directions; at the end, the last
        // cell's far edge meets the side opposite the start.
        list.ScrollPosition = list.ScrollSize;
        var (e0, e1) = Span(Cell(19));
        if (rightToLeft) Assert.Equal(v0, e0, 1); else Assert.Equal(v1, e1, 1);
    }
}
