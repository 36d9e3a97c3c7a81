/*
 * Checks how row and column layout groups and the content size fitter place and size their
 * children. Each test builds a small tree under a UiScene root, sets the group's fields and steps
 * one frame before it measures anything. Placed turns world corners into boxes relative to the
 * parent, and RectLayoutTests.AssertRect compares them with rectangles worked out by hand. The
 * tests differ in where spare room goes: to flexible children, around the block, or away because
 * the parent is fitted.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

[Collection("Engine")]
public sealed class LayoutGroupTests
{
    private readonly UiScene scene = new(540, 960);

    /// <summary>
    /// The preferred size equals the starting size, so flex is the only other thing a test varies.
    /// The one value goes to both axes.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float w, float h, float flex = 0)
    {
        var rt = UiScene.Box(name, parent, Vector2.Zero, new Vector2(w, h));
        var le = UiScene.With<LayoutElement>(rt);
        le.preferredWidth = w;
        le.preferredHeight = h;
        le.flexibleWidth = le.flexibleHeight = flex;
        return rt;
    }

    // A child's rectangle as (left, top, width, height) inside its parent, y growing downwards.
    private static Rect Placed(RectTransform child)
    {
        var parent = (RectTransform)child.parent!;
        var c = new Vector3[4];
        var p = new Vector3[4];
        // Corners are read as 0 bottom-left, 1 top-left and 2 top-right with world y upwards, so
        // the top distance is parent minus child.
        child.GetWorldCorners(c);
        parent.GetWorldCorners(p);
        return new Rect(c[1].X - p[1].X, p[1].Y - c[1].Y, c[2].X - c[1].X, c[1].Y - c[0].Y);
    }

    [Fact]
    public void A_row_places_children_after_padding_with_spacing_and_shares_the_leftover_room()
    {
        var row = UiScene.Box("row", scene.Root, Vector2.Zero, new Vector2(1000, 200));
        var g = UiScene.With<HorizontalLayoutGroup>(row);
        g.padding = new UiPadding(10, 20, 30, 40);
        g.spacing = 5;
        var a = Child(row, "a", 100, 50);
        var b = Child(row, "b", 200, 80, flex: 1);
        var c = Child(row, "c", 100, 60, flex: 3);
        // An inactive child must take neither room nor a gap. Counted in, it would cut the
        // leftover from 560 to 55 and raise preferredSize.
        var hidden = Child(row, "hidden", 500, 500);
        hidden.screenObject.SetActive(false);
        scene.app.StepFrame();
        // Room 970 − (400 + 10 spacing) = 560 leftover: b gets 140, c 420.
        RectLayoutTests.AssertRect(new Rect(10, 30, 100, 50), Placed(a));
        RectLayoutTests.AssertRect(new Rect(115, 30, 340, 80), Placed(b));
        RectLayoutTests.AssertRect(new Rect(460, 30, 520, 60), Placed(c));
        // Width adds up padding, children and two gaps to 440, while height takes the tallest
        // active child, giving 150. The shared-out leftover is not part of it.
        Assert.Equal(new Vector2(10 + 20 + 400 + 10, 30 + 40 + 80), g.preferredSize);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void A_column_aligns_its_block_when_it_has_room_to_spare(TextAnchor align, float kx, float ky)
    {
        var col = UiScene.Box("col", scene.Root, Vector2.Zero, new Vector2(400, 600));
        var g = UiScene.With<VerticalLayoutGroup>(col);
        g.childAlignment = align;
        g.spacing = 10;
        var a = Child(col, "a", 100, 100);
        var b = Child(col, "b", 200, 100);
        scene.app.StepFrame();
        // Block 210 tall in 600; each child across by its own width in 400.
        RectLayoutTests.AssertRect(new Rect(300 * kx, 390 * ky, 100, 100), Placed(a));
        // Centred, a lands at (150, 195) and b at (100, 305), which is one child and one gap
        // further down.
        RectLayoutTests.AssertRect(new Rect(200 * kx, 390 * ky + 110, 200, 100), Placed(b));
    }

    [Fact]
    public void A_fitter_sizes_a_column_to_its_children_and_labels_to_their_text()
    {
        var col = UiScene.Element("col", scene.Root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 10));
        var g = UiScene.With<VerticalLayoutGroup>(col);
        g.padding = new UiPadding(0, 0, 10, 10);
        g.childControlWidth = true;
        g.childForceExpandWidth = true;
        // Only the vertical fit is set: the starting height of 10 gives way to 10 + 100 + 150 + 10
        // = 270, and the width stays 300.
        UiScene.With<ContentSizeFitter>(col).verticalFit = FitMode.PreferredSize;
        Child(col, "a", 50, 100);
        Child(col, "b", 50, 150);
        scene.app.StepFrame();
        Assert.Equal(270f, col.rect.height, 2);
        Assert.Equal(300f, Placed((RectTransform)col.GetChild(1)).width, 2);

        var label = UiScene.Box("label", scene.Root, new Vector2(0, -400), new Vector2(10, 10));
        var t = UiScene.With<Vireline.Engine.UI.Text>(label);
        t.text = "Continue";
        t.wrap = false;
        UiScene.With<ContentSizeFitter>(label).horizontalFit = FitMode.PreferredSize;
        scene.app.StepFrame();
        Assert.Equal(t.preferredWidth, label.rect.width, 2);
    }
}
