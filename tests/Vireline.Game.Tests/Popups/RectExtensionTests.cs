/*
 * Checks the RectExtension layout helpers against real rectangles under a canvas. Pair supplies a
 * parent with uneven layout and a child to be changed, and Corners reads their world corners, so
 * the stretch tests compare where edges end up and not which fields were set. The bottom alignment
 * test reads anchors, pivot and offsets directly, and its calls build on one another.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.UI;

namespace Vireline.Game.Tests.Popups;

[Collection(StaticStateCollection.Name)]
public sealed class RectExtensionTests
{
    /// <summary>
    /// The parent's anchors, pivot, position and size are deliberately uneven, so a helper that is
    /// right only for a centred or full-size parent does not pass by luck.
    /// </summary>
    private static (RectTransform parent, RectTransform child) Pair(UiFixture ui)
    {
        var parent = new ScreenObject("Parent", typeof(RectTransform));
        parent.SetParent(ui.canvas.screenObject, false);
        var prt = (RectTransform)parent.transform;
        prt.SetLayout(new Vector2(0.1f, 0.2f), new Vector2(0.7f, 0.9f), new Vector2(0.3f, 0.6f), new Vector2(25, -40), new Vector2(-30, 12));
        var child = new ScreenObject("Child", typeof(RectTransform));
        child.SetParent(parent, false);
        return (prt, (RectTransform)child.transform);
    }

    /// <summary>
    /// As the padding test uses them, index 0 is the bottom left corner and index 2 the top right.
    /// </summary>
    private static Vector3[] Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }

    [Fact]
    public void StretchFull_covers_the_parent_exactly_whatever_the_earlier_state()
    {
        using var ui = new UiFixture();
        var (parent, child) = Pair(ui);
        // The fixed seed gives the same 200 layouts in each run, so the case number in a failure
        // message can be reproduced.
        var random = new Random(7);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        for (int i = 0; i < 200; i++)
        {
            var min = new Vector2(R(-0.5f, 1.5f), R(-0.5f, 1.5f));
            // The span added to min may be negative, so the maximum anchor can lie below the
            // minimum; pivots outside 0 to 1 and negative sizes also occur.
            child.SetLayout(min, min + new Vector2(R(-0.5f, 1f), R(-0.5f, 1f)), new Vector2(R(-1, 2), R(-1, 2)),
                new Vector2(R(-900, 900), R(-900, 900)), new Vector2(R(-500, 2000), R(-500, 2000)));
            RectExtension.StretchFull(child, 0, 0, 0, 0);
            var a = Corners(parent);
            var b = Corners(child);
            for (int k = 0; k < 4; k++)
                Assert.True(Vector3.Distance(a[k], b[k]) < 0.01f, $"case {i}: corner {k} is {b[k]}, the parent's is {a[k]}");
        }
    }

    [Fact]
    public void StretchFull_with_paddings_insets_each_edge_and_keeps_the_pivot()
    {
        using var ui = new UiFixture();
        var (parent, child) = Pair(ui);
        child.pivot = new Vector2(0.2f, 0.9f);
        // The paddings run left, top, right, bottom: 10, 20, 30, 40. Four different values expose
        // any two that are swapped.
        RectExtension.StretchFull(child, 10, 20, 30, 40);
        Assert.Equal(new Vector2(0.2f, 0.9f), child.pivot);
        var p = Corners(parent);
        var c = Corners(child);
        Assert.Equal(p[0].X + 10, c[0].X, 2);   // left
        Assert.Equal(p[0].Y + 40, c[0].Y, 2);   // bottom
        Assert.Equal(p[2].X - 30, c[2].X, 2);   // right
        Assert.Equal(p[2].Y - 20, c[2].Y, 2);   // top
    }

    [Fact]
    public void Bottom_alignments_anchor_at_the_bottom_edge()
    {
        using var ui = new UiFixture();
        var (_, child) = Pair(ui);
        child.pivot = new Vector2(0.3f, 0.8f);
        RectExtension.StretchHorizontalBottom(child, 12, 50, 34, 200, adjustPivot: true);
        // With adjustPivot only the vertical pivot drops to the bottom edge, from 0.8 to 0; the
        // horizontal 0.3 stays.
        Assert.Equal((Vector2.Zero, new Vector2(1, 0), new Vector2(0.3f, 0)), (child.anchorMin, child.anchorMax, child.pivot));
        Assert.Equal(12f, child.offsetMin.X, 3);
        // A right inset of 34 is stored as -34, since offsetMax is measured from the right anchor
        // and inwards is negative.
        Assert.Equal(-34f, child.offsetMax.X, 3);
        Assert.Equal((50f, 200f), (child.anchoredPosition.Y, child.sizeDelta.Y));

        RectExtension.AlignBottomLeft(child, new Vector2(5, 6), new Vector2(70, 80), adjustPivot: false);
        // The pivot expected here is the one left by the call before, so these steps cannot be
        // reordered freely.
        Assert.Equal((Vector2.Zero, Vector2.Zero, new Vector2(0.3f, 0)), (child.anchorMin, child.anchorMax, child.pivot));
        Assert.Equal((new Vector2(5, 6), new Vector2(70, 80)), (child.anchoredPosition, child.sizeDelta));

        RectExtension.SetAlignment(child, new Vector2(1, 0.5f), adjustPivot: true);
        Assert.Equal((new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)), (child.anchorMin, child.anchorMax, child.pivot));
    }
}
