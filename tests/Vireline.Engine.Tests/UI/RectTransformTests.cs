/*
 * Checks RectTransform inside a live canvas: anchoring, stretching, resizing, reparenting, cloning
 * and mapping between screen and rectangle. Three layout helpers are run on elements with seeded
 * random state, to show that the result depends only on the helper's arguments and the parent.
 * Other tests build fixed trees and compare exact positions. World corners are in canvas units
 * with y upwards, while scene.DrawRect gives window pixels with y downwards, so expected values
 * follow whichever of the two a test reads.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

[Collection("Engine")]
public sealed class RectTransformTests
{
    private readonly UiScene scene = new(540, 960);

    // The popup layout operations, written with the rect transform's own API as the game's layout
    // helpers do: they must give the same rectangles from any prior state.
    private static void StretchFull(RectTransform rt, float left, float top, float right, float bottom)
    {
        // All four anchor and offset values are overwritten, so the old position and size drop
        // out. The pivot can stay as it is, because offsets describe corners.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(left, bottom);
        // Offsets point right and up from the anchors, so insets from the right and top edges are
        // negative.
        rt.offsetMax = new Vector2(-right, -top);
    }

    private static void StretchHorizontalBottom(RectTransform rt, float left, float offsetY, float right, float height)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        // With the pivot on the bottom edge, the anchored y below is the height of that edge above
        // the parent's bottom.
        rt.pivot = new Vector2(rt.pivot.X, 0);
        // The offsets are used here for x only; y is read back and written unchanged.
        rt.offsetMin = new Vector2(left, rt.offsetMin.Y);
        rt.offsetMax = new Vector2(-right, rt.offsetMax.Y);
        // From here only y changes. Keeping the current x values preserves the left and right
        // insets that the offsets have just set.
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, offsetY);
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
    }

    /// <summary>
    /// The anchors coincide, so sizeDelta is the full size, and with the pivot in the corner
    /// anchoredPosition is that corner's distance from the parent's corner.
    /// </summary>
    private static void AlignBottomLeft(RectTransform rt, Vector2 offset, Vector2 size)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = offset;
        rt.sizeDelta = size;
    }

    /// <summary>
    /// Each seed fixes one starting state, so a failing case can be repeated.
    /// </summary>
    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// The draws happen in source order from one generator, so adding or moving one changes the
    /// state that every seed stands for.
    /// </summary>
    private RectTransform RandomElement(int seed, out RectTransform parent)
    {
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        parent = UiScene.Box("parent", scene.Root, new Vector2(R(-100, 100), R(-100, 100)), new Vector2(R(300, 900), R(300, 1500)));
        var aMin = new Vector2(R(0, 1), R(0, 1));
        // The second anchor adds at most 1 - aMin, which keeps it between aMin and 1 on both axes.
        // The size delta may be negative.
        var el = UiScene.Element("el", parent, aMin, aMin + new Vector2(R(0, 1 - aMin.X), R(0, 1 - aMin.Y)),
            new Vector2(R(0, 1), R(0, 1)), new Vector2(R(-300, 300), R(-300, 300)), new Vector2(R(-50, 400), R(-50, 400)));
        el.localScale = Vector3.One;
        return el;
    }

    [Theory, MemberData(nameof(Seeds))]
    public void Stretch_full_covers_the_parent_exactly_from_any_prior_state(int seed)
    {
        var el = RandomElement(seed, out var parent);
        // Writing localPosition directly moves the element away from its anchored place, and the
        // helper has to undo that.
        el.localPosition = new Vector3(123, -45, 0); // as templates arrive
        StretchFull(el, 0, 0, 0, 0);
        RectLayoutTests.AssertRect(scene.DrawRect(parent), scene.DrawRect(el));

        StretchFull(el, 10, 20, 30, 40);
        var p = scene.DrawRect(parent);
        float s = scene.canvas.scaleFactor;
        // DrawRect is in pixels, so the insets are scaled. At the scene's 540 by 960 window the
        // scale is 0.5: left 10 becomes 5 pixels, and the width shrinks by (10 + 30) × 0.5 = 20.
        RectLayoutTests.AssertRect(new Rect(p.x + 10 * s, p.y + 20 * s, p.width - 40 * s, p.height - 60 * s), scene.DrawRect(el));
    }

    [Theory, MemberData(nameof(Seeds))]
    public void Stretch_horizontal_bottom_spans_the_width_at_a_height_above_the_bottom(int seed)
    {
        var el = RandomElement(seed, out var parent);
        StretchHorizontalBottom(el, 15, 30, 25, 120);
        var pr = parent.rect;
        var r = el.rect;
        Assert.Equal(pr.width - 40, r.width, 2);
        Assert.Equal(120f, r.height, 2);
        Assert.Equal(0f, el.pivot.Y);
        // Bottom edge 30 above the parent's bottom, left edge 15 in.
        var corners = new Vector3[4];
        var pc = new Vector3[4];
        el.GetWorldCorners(corners);
        parent.GetWorldCorners(pc);
        Assert.Equal(pc[0].X + 15, corners[0].X, 2);
        Assert.Equal(pc[0].Y + 30, corners[0].Y, 2);
        // Corner 3 is the bottom-right one, so this checks the right inset on its own and not only
        // through the width.
        Assert.Equal(pc[3].X - 25, corners[3].X, 2);
    }

    [Theory, MemberData(nameof(Seeds))]
    public void Align_bottom_left_places_size_at_offset_from_the_corner(int seed)
    {
        var el = RandomElement(seed, out var parent);
        AlignBottomLeft(el, new Vector2(12, 34), new Vector2(200, 80));
        var corners = new Vector3[4];
        var pc = new Vector3[4];
        el.GetWorldCorners(corners);
        parent.GetWorldCorners(pc);
        Assert.Equal(pc[0].X + 12, corners[0].X, 2);
        Assert.Equal(pc[0].Y + 34, corners[0].Y, 2);
        Assert.Equal(200f, corners[2].X - corners[0].X, 2);
        Assert.Equal(80f, corners[2].Y - corners[0].Y, 2);
    }

    [Fact]
    public void A_resized_parent_keeps_anchored_positions_and_stretches_its_children()
    {
        var panel = UiScene.Box("panel", scene.Root, Vector2.Zero, new Vector2(600, 400));
        var corner = UiScene.Element("corner", panel, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(50, 50));
        var fill = UiScene.Element("fill", panel, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-20, -20));
        var grand = UiScene.Element("grand", fill, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(10, 10));

        // No frame is stepped after this, so the children must reflect the new size as soon as
        // they are read.
        panel.sizeDelta = new Vector2(800, 1000);
        Assert.Equal(new Vector2(-10, -10), corner.anchoredPosition);
        // The panel's pivot is its centre, so its top-right corner is at (400, 500), and the
        // anchored offset of -10 gives (390, 490).
        Assert.Equal(new Vector3(390, 490, 0), corner.localPosition);
        Assert.Equal(new Vector2(780, 980), fill.rect.size);
        // The grandchild follows its stretched parent's top-left corner.
        var w = grand.TransformPoint(Vector3.Zero);
        Assert.Equal(new Vector3(-390, 490, 0), w);
    }

    [Fact]
    public void The_canvas_fills_the_window_in_reference_units_at_any_size()
    {
        // With match 0 the width is held at 1080 units, and with match 1 the height at 1920. The
        // 400 by 1000 window has scale 400 / 1080, so its height is 1000 × 1080 / 400 = 2700
        // units.
        foreach (var (w, h, match, expectW, expectH) in new[] { (540, 960, 0f, 1080f, 1920f), (1080, 960, 0f, 1080f, 960f), (1080, 960, 1f, 2160f, 1920f), (400, 1000, 0f, 1080f, 2700f) })
        {
            // The same scene goes through all the sizes, so each one also has to replace what the
            // last one left behind.
            scene.app.Resize(w, h);
            scene.canvas.matchWidthOrHeight = match;
            scene.app.StepFrame();
            var r = scene.Root.rect;
            Assert.Equal(expectW, r.width, 1);
            Assert.Equal(expectH, r.height, 1);
            RectLayoutTests.AssertRect(new Rect(0, 0, w, h), scene.DrawRect(scene.Root));
        }
    }

    [Fact]
    public void World_position_and_anchored_position_agree_after_reparenting()
    {
        var a = UiScene.Element("a", scene.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 300));
        var b = UiScene.Box("b", scene.Root, new Vector2(50, 60), new Vector2(40, 40));
        var before = b.position;
        // The world position stays at (50, 60) while the anchored position is recomputed. The new
        // parent's pivot is at (-440, -860), so b's anchored position becomes (340, 770).
        b.SetParent(a, worldPositionStays: true);
        Assert.Equal(before, b.position);
        // a's pivot is at its bottom-left; b's anchors are a's centre (150, 150 in a's space).
        Assert.Equal(new Vector2(before.X - (-540 + 100) - 150, before.Y - (-960 + 100) - 150), b.anchoredPosition);
        b.position = new Vector3(0, 0, 0);
        Assert.Equal(Vector3.Zero, b.position);
    }

    [Fact]
    public void Cloned_elements_keep_their_layout()
    {
        var t = UiScene.Element("t", scene.Root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-40, 150));
        // The clone goes under the same parent because a stretched element's rect depends on the
        // parent's width; under another parent the last comparison could fail with the layout
        // copied correctly.
        var copy = (RectTransform)ScreenObject.Clone(t.screenObject, scene.Root.screenObject).transform;
        Assert.Equal(t.anchorMin, copy.anchorMin);
        Assert.Equal(t.anchorMax, copy.anchorMax);
        Assert.Equal(t.pivot, copy.pivot);
        Assert.Equal(t.anchoredPosition, copy.anchoredPosition);
        Assert.Equal(t.rect, copy.rect);
    }

    [Fact]
    public void Screen_points_map_into_rectangles_and_back()
    {
        var rt = UiScene.Element("r", scene.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(300, 300));
        // At scale 2, the point 20 and 40 canvas units from the pivot is (10, 20) in local units.
        rt.localScale = new Vector3(2, 2, 1);
        // Bottom-left of the window is canvas (-540, -960); the rect's pivot sits 100, 200 units in.
        var screen = scene.canvas.CanvasToScreen(new Vector2(-540 + 100 + 20, -960 + 200 + 40));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local));
        RectLayoutTests.AssertVec(new Vector2(10, 20), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, screen));
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screen, out var world));
        RectLayoutTests.AssertVec(screen, RectTransformUtility.WorldToScreenPoint(rt, world));
        // The scaled rectangle ends 700 units from the window's left edge, while x = 539 pixels is
        // about 1078 units, so the point misses on x alone.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(539, 959)));
        // An element outside any canvas must give false and not throw.
        var loose = (RectTransform)new ScreenObject("loose", typeof(RectTransform)).transform;
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(loose, screen, out _));
    }
}
