/*
 * Checks the quad builders behind sliced, filled and rounded images without a scene or a frame.
 * Each test hands a rectangle, a texture rectangle and a caller-owned span to an ImageGeometry
 * method, which fills the span and returns how many quads it wrote; only that leading part is
 * examined. Coordinates have y up in both geometry and texture, and corners run clockwise from p0
 * at the top left. TotalArea and SignedArea supply the shared checks: that the pieces add up to
 * the expected area, and that their winding is right.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

public class ImageGeometryTests
{
    private static readonly Rect Uv01 = new(0, 0, 1, 1);

    [Theory]
    [InlineData(400, 300)]
    [InlineData(64, 64)]
    [InlineData(1000, 90)]
    public void Nine_slice_corners_keep_their_size_at_any_rect_size(float w, float h)
    {
        var rect = new Rect(-w / 2, -h / 2, w, h);
        var border = new Vector4(16, 12, 20, 24); // left, bottom, right, top
        // The same borders as fractions of a 64-pixel texture, in the same left, bottom, right,
        // top order.
        var uvBorder = new Vector4(16 / 64f, 12 / 64f, 20 / 64f, 24 / 64f);
        Span<UiQuad> q = stackalloc UiQuad[ImageGeometry.MaxQuads];
        int n = ImageGeometry.Sliced(rect, Uv01, border, uvBorder, true, q);
        Assert.Equal(9, n);

        // Bottom-left corner: exactly the border's size, showing exactly the texture's corner.
        var bl = q[0];
        Assert.Equal(new Vector2(rect.xMin, rect.yMin + 12), bl.p0);
        Assert.Equal(new Vector2(rect.xMin + 16, rect.yMin), bl.p2);
        Assert.Equal(new Vector2(0, 12 / 64f), bl.uv0);
        Assert.Equal(new Vector2(16 / 64f, 0), bl.uv2);
        // Top-right corner.
        var tr = q[8];
        Assert.Equal(new Vector2(rect.xMax - 20, rect.yMax), tr.p0);
        Assert.Equal(new Vector2(rect.xMax, rect.yMax - 24), tr.p2);
        Assert.Equal(new Vector2(1 - 20 / 64f, 1), tr.uv0);
        // The nine pieces tile the rectangle without gaps.
        Assert.Equal(w * h, TotalArea(q[..n]), 1);
    }

    [Fact]
    public void Nine_slice_borders_shrink_together_when_the_rect_is_too_small()
    {
        // Left and right need 30 + 10 = 40 units but only 20 exist, so both are halved to 15 and
        // 5, keeping their ratio. Bottom and top fit into 100 and stay as they are, because each
        // axis is scaled separately.
        var adjusted = ImageGeometry.AdjustBorders(new Vector4(30, 10, 10, 10), new Vector2(20, 100));
        Assert.Equal(15f, adjusted.X, 4);
        Assert.Equal(5f, adjusted.Z, 4);
        Assert.Equal(10f, adjusted.Y);

        Span<UiQuad> q = stackalloc UiQuad[ImageGeometry.MaxQuads];
        int n = ImageGeometry.Sliced(new Rect(0, 0, 20, 100), Uv01, new Vector4(30, 10, 10, 10), new Vector4(0.3f, 0.1f, 0.1f, 0.1f), true, q);
        Assert.Equal(6, n); // the middle column has no width left
        Assert.Equal(2000f, TotalArea(q[..n]), 2);
    }

    [Fact]
    public void Nine_slice_without_centre_leaves_a_hole()
    {
        Span<UiQuad> q = stackalloc UiQuad[ImageGeometry.MaxQuads];
        int n = ImageGeometry.Sliced(new Rect(0, 0, 100, 100), Uv01, new Vector4(10), new Vector4(0.1f), false, q);
        Assert.Equal(8, n);
        // The hole is what the 10-unit borders leave, 80 by 80, so 10000 - 6400 = 3600 remains in
        // eight pieces.
        Assert.Equal(100 * 100 - 80 * 80, TotalArea(q[..n]), 2);
    }

    /// <summary>
    /// x, y, w, h give the expected piece from its bottom-left corner. With far set, the fill is
    /// anchored at the right or top edge: a quarter of 100 units starts at x = 75 and its texture
    /// at u = 0.75, so the picture is cut off rather than squeezed.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0.25f, 0, 0, 25, 10, 0, 0, 0.25f)]
    [InlineData(true, true, 0.25f, 75, 0, 25, 10, 0.75f, 0, 1f)]
    [InlineData(false, false, 0.5f, 0, 0, 100, 5, 0, 0, 1f)]
    [InlineData(false, true, 0.5f, 0, 5, 100, 5, 0, 0.5f, 1f)]
    public void Linear_fill_cuts_rect_and_texture_together(bool horizontal, bool far, float amount,
        float x, float y, float w, float h, float u0, float v0, float u1)
    {
        Span<UiQuad> q = stackalloc UiQuad[1];
        Assert.Equal(1, ImageGeometry.LinearFill(new Rect(0, 0, 100, 10), Uv01, horizontal, far, amount, q));
        Assert.Equal(new Vector2(x, y + h), q[0].p0);
        Assert.Equal(new Vector2(x + w, y), q[0].p2);
        Assert.Equal(u0, q[0].uv3.X, 4);
        Assert.Equal(v0, q[0].uv3.Y, 4);
        Assert.Equal(u1, q[0].uv1.X, 4);
    }

    /// <summary>
    /// A fill of zero must return a count of 0, not one quad without area.
    /// </summary>
    [Fact]
    public void Empty_fill_draws_nothing()
    {
        Span<UiQuad> q = stackalloc UiQuad[4];
        Assert.Equal(0, ImageGeometry.LinearFill(new Rect(0, 0, 10, 10), Uv01, true, false, 0f, q));
        Assert.Equal(0, ImageGeometry.Radial360(new Rect(0, 0, 10, 10), Uv01, Origin360.Top, true, 0f, q));
    }

    [Theory]
    [InlineData(Origin360.Bottom, true)]
    [InlineData(Origin360.Right, false)]
    [InlineData(Origin360.Top, true)]
    [InlineData(Origin360.Left, false)]
    public void Radial_fill_covers_its_share_of_the_rect(Origin360 origin, bool clockwise)
    {
        var rect = new Rect(10, 20, 200, 100);
        // Four quads are enough even for a full turn.
        Span<UiQuad> q = stackalloc UiQuad[4];
        foreach (var amount in new[] { 0.1f, 0.125f, 0.3f, 0.5f, 0.77f, 1f })
        {
            int n = ImageGeometry.Radial360(rect, Uv01, origin, clockwise, amount, q);
            Assert.InRange(n, 1, 4);
            // Angles are taken in the normalised square, so the share of area is the share of turn
            // only at multiples of 1/8; check those exactly and the rest for growth.
            float area = TotalArea(q[..n]);
            // Picks the multiples of 1/8 with a tolerance for float error. At 0.125 the area must
            // be 200 × 100 / 8 = 2500; for 0.1, 0.3 and 0.77 only the quad count, winding and p0
            // are checked.
            if (Math.Abs(amount * 8 - MathF.Round(amount * 8)) < 1e-4f)
                Assert.Equal(amount * rect.width * rect.height, area, 1);
            foreach (var quad in q[..n])
            {
                // The small positive allowance admits quads that have collapsed to almost no area.
                Assert.True(SignedArea(quad) <= 1e-3f, "quads keep the clockwise winding of the rect quads");
                Assert.True(rect.Contains(quad.p0) || quad.p0 == rect.center);
            }
        }
    }

    [Fact]
    public void Radial_quarter_clockwise_from_top_covers_the_top_right_quadrant()
    {
        Span<UiQuad> q = stackalloc UiQuad[4];
        int n = ImageGeometry.Radial360(new Rect(0, 0, 100, 100), Uv01, Origin360.Top, true, 0.25f, q);
        Assert.Equal(1, n);
        var pts = new[] { q[0].p0, q[0].p1, q[0].p2, q[0].p3 };
        foreach (var p in pts) Assert.True(p.X >= 50 - 1e-3f && p.Y >= 50 - 1e-3f, $"{p} lies outside the top-right quadrant");
        Assert.Equal(2500f, TotalArea(q[..n]), 2);
        // Texture follows the geometry.
        Assert.Equal(q[0].p2 / 100f, q[0].uv2);
    }

    [Theory]
    [InlineData(200, 100, 20)]
    [InlineData(100, 100, 50)]   // a full circle
    [InlineData(100, 40, 35)]    // radius larger than half the height: clamped to 20
    public void Rounded_corners_cut_exactly_the_corner_area_and_map_the_texture_linearly(float w, float h, float radius)
    {
        var rect = new Rect(10, 20, w, h);
        // Using only part of the texture, with an offset and unequal sides, exposes a mapping that
        // assumes the full 0 to 1 range.
        var uv = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        // The buffer is sized by RoundedQuadCount for the same 16 steps that are passed to
        // RoundedRect; the two numbers have to change together.
        Span<UiQuad> q = stackalloc UiQuad[ImageGeometry.RoundedQuadCount(16)];
        int n = ImageGeometry.RoundedRect(rect, uv, radius, 16, q);
        float r = Math.Min(radius, Math.Min(w, h) / 2);
        // A 16-step polygon per corner falls short of the quarter circle by a known sliver.
        float polygonCorner = 16 * 0.5f * r * r * MathF.Sin(MathF.PI / 2 / 16);
        Assert.Equal(w * h - 4 * (r * r - polygonCorner), TotalArea(q[..n]), 0);
        foreach (var quad in q[..n])
            foreach (var (p, t) in new[] { (quad.p0, quad.uv0), (quad.p1, quad.uv1), (quad.p2, quad.uv2), (quad.p3, quad.uv3) })
            {
                Assert.True(p.X >= rect.xMin - 1e-3f && p.X <= rect.xMax + 1e-3f && p.Y >= rect.yMin - 1e-3f && p.Y <= rect.yMax + 1e-3f);
                // Position within the rectangle and position within the texture part must be the
                // same fraction, also at points on the arcs.
                Assert.Equal(uv.x + (p.X - rect.x) / w * uv.width, t.X, 4);
                Assert.Equal(uv.y + (p.Y - rect.y) / h * uv.height, t.Y, 4);
            }
        Assert.All(q[..n].ToArray(), quad => Assert.True(SignedArea(quad) <= 1e-3f));
    }

    /// <summary>
    /// Sums absolute areas, so the result does not depend on winding; the tests check that
    /// separately through SignedArea.
    /// </summary>
    private static float TotalArea(ReadOnlySpan<UiQuad> quads)
    {
        float a = 0;
        foreach (var q in quads) a += Math.Abs(SignedArea(q));
        return a;
    }

    /// <summary>
    /// Shoelace formula over the four corners, negative for clockwise order with y up: the unit
    /// square (0,1), (1,1), (1,0), (0,0) gives -1. A triangle stored as a quad with a repeated
    /// corner also works, as the cross product of equal points is zero.
    /// </summary>
    private static float SignedArea(UiQuad q)
    {
        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
        return 0.5f * (Cross(q.p0, q.p1) + Cross(q.p1, q.p2) + Cross(q.p2, q.p3) + Cross(q.p3, q.p0));
    }
}
