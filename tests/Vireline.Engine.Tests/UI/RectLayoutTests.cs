/*
 * Checks the pure rectangle arithmetic in RectLayout with no scene or frame involved. Positions
 * and size deltas go in, and the resulting rectangles and corner offsets are compared with known
 * values or with each other. The setters work through ref parameters, so each test reads an
 * offset, changes the layout and reads it again. The tolerant AssertRect and AssertVec at the end
 * also serve the scene-based layout tests.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// The origin is the parent's centre, so its bottom-left corner is (-540, -960) and y grows
    /// upwards.
    /// </summary>
    private static readonly Rect Parent = new(-540, -960, 1080, 1920);

    /// <summary>
    /// In the fifth row the anchors span the whole parent, so the size is 1080 - 20 by 1920 - 40.
    /// The centre pivot sits at (5, 0), which puts the left edge at 5 - 530 = -525.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in the parent's space
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(-100, -50, 200, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(200, 100), new(-530, -940, 200, 100) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(200, 100), new(330, 840, 200, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Parent },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(5, 0), new(-20, -40), new(-525, -940, 1060, 1880) },
        { Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 30), new(-100, 150), new(-490, -930, 980, 150) },
        { new(0, 1), Vector2.One, new(0.5f, 1), Vector2.Zero, new(0, 200), new(-540, 760, 1080, 200) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 0.5f), Vector2.Zero, new(0, 80), new(-270, -40, 540, 80) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta, Rect expected)
    {
        // LocalRect is relative to the pivot and PivotPosition is in the parent's space, so their
        // sum is the placed rectangle.
        var local = RectLayout.LocalRect(Parent.size, aMin, aMax, pivot, sizeDelta);
        var pivotAt = RectLayout.PivotPosition(Parent, aMin, aMax, pivot, pos);
        var placed = new Rect(pivotAt.X + local.x, pivotAt.Y + local.y, local.width, local.height);
        AssertRect(expected, placed);

        // The offsets are the corners' distances from their anchors.
        var offMin = RectLayout.OffsetMin(pos, sizeDelta, pivot);
        var offMax = RectLayout.OffsetMax(pos, sizeDelta, pivot);
        var anchorMinPoint = Parent.min + Parent.size * aMin;
        var anchorMaxPoint = Parent.min + Parent.size * aMax;
        // For the fifth row these are (15, 20) and (-5, -20): the upper offset is negative when
        // the corner lies inside its anchor.
        AssertVec(placed.min - anchorMinPoint, offMin);
        AssertVec(placed.max - anchorMaxPoint, offMax);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0, 0)]
    [InlineData(0f, 1f, 33, -12)]
    [InlineData(1f, 0f, -7, 250)]
    public void Setting_one_offset_keeps_the_other_corner(float px, float py, float x, float y)
    {
        var pivot = new Vector2(px, py);
        var pos = new Vector2(40, -30);
        var size = new Vector2(300, 120);
        var keptMax = RectLayout.OffsetMax(pos, size, pivot);
        // With a centred pivot the corners start at (-110, -90) and (190, 30); moving the lower
        // one to (0, 0) must give size (190, 30) and position (95, 15). In the second row the new
        // lower y of -12 passes the upper -30, so the height becomes -18 and must not be clamped.
        RectLayout.SetOffsetMin(ref pos, ref size, pivot, new Vector2(x, y));
        AssertVec(new Vector2(x, y), RectLayout.OffsetMin(pos, size, pivot));
        AssertVec(keptMax, RectLayout.OffsetMax(pos, size, pivot));

        var keptMin = RectLayout.OffsetMin(pos, size, pivot);
        RectLayout.SetOffsetMax(ref pos, ref size, pivot, new Vector2(-x, 2 * y));
        AssertVec(new Vector2(-x, 2 * y), RectLayout.OffsetMax(pos, size, pivot));
        AssertVec(keptMin, RectLayout.OffsetMin(pos, size, pivot));
    }

    [Fact]
    public void Changing_the_pivot_can_keep_the_rect_in_place()
    {
        var pos = new Vector2(10, 10);
        var pivot = new Vector2(0.5f, 0.5f);
        var size = new Vector2(100, 50);
        var before = RectLayout.OffsetMin(pos, size, pivot);
        // The position has to move from (10, 10) to (-40, 35) for the lower corner to stay at
        // (-40, -15). The size is passed by value and stays as it was.
        RectLayout.SetPivotKeepingRect(ref pos, size, ref pivot, new Vector2(0, 1));
        AssertVec(before, RectLayout.OffsetMin(pos, size, pivot));
        Assert.Equal(new Vector2(0, 1), pivot);
    }

    /// <summary>
    /// Each component must differ by less than eps. A NaN fails too, since its comparison is false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, float eps = 1e-3f)
    {
        Assert.True(Math.Abs(expected.x - actual.x) < eps && Math.Abs(expected.y - actual.y) < eps
            && Math.Abs(expected.width - actual.width) < eps && Math.Abs(expected.height - actual.height) < eps,
            $"expected {expected}, got {actual}");
    }

    internal static void AssertVec(Vector2 expected, Vector2 actual, float eps = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
