using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// Builds the quads of an image in its rectangle's local space: simple, nine-slice and filled shapes.
/// Writes into a caller's span so that per-frame drawing allocates nothing.
/// </summary>
public static class ImageGeometry
{
    /// <summary>Most quads any shape needs (nine-slice).</summary>
    public const int MaxQuads = 9;

    /// <summary>One quad over the whole rectangle.</summary>
    public static int Simple(Rect rect, Rect uv, Span<UiQuad> output)
    {
        output[0] = UiQuad.FromRect(rect, uv);
        return 1;
    }

    /// <summary>
    /// Nine-slice quads. <paramref name="border"/> (left, bottom, right, top) is in local units,
    /// <paramref name="uvBorder"/> the same borders as fractions of the texture. Borders wider than
    /// the rectangle shrink in proportion so that the corners never overlap.
    /// </summary>
    public static int Sliced(Rect rect, Rect uv, Vector4 border, Vector4 uvBorder, bool fillCenter, Span<UiQuad> output)
    {
        border = AdjustBorders(border, rect.size);
        Span<float> xs = stackalloc float[4] { rect.xMin, rect.xMin + border.X, rect.xMax - border.Z, rect.xMax };
        Span<float> ys = stackalloc float[4] { rect.yMin, rect.yMin + border.Y, rect.yMax - border.W, rect.yMax };
        Span<float> us = stackalloc float[4] { uv.xMin, uv.xMin + uvBorder.X, uv.xMax - uvBorder.Z, uv.xMax };
        Span<float> vs = stackalloc float[4] { uv.yMin, uv.yMin + uvBorder.Y, uv.yMax - uvBorder.W, uv.yMax };
        int n = 0;
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 3; x++)
        {
            if (!fillCenter && x == 1 && y == 1) continue;
            float w = xs[x + 1] - xs[x], h = ys[y + 1] - ys[y];
            if (w <= 0 || h <= 0) continue;
            output[n++] = UiQuad.FromRect(new Rect(xs[x], ys[y], w, h), new Rect(us[x], vs[y], us[x + 1] - us[x], vs[y + 1] - vs[y]));
        }
        return n;
    }

    /// <summary>Quads a rounded rectangle needs with <paramref name="segments"/> steps per corner.</summary>
    public static int RoundedQuadCount(int segments) => 3 + 4 * Math.Clamp(segments, 1, 16);

    /// <summary>
    /// The rectangle with its corners rounded to <paramref name="radius"/> (at most half the shorter
    /// side), the texture mapped as for a plain rectangle: three bands and a fan of triangles per
    /// corner (quads whose last two corners coincide).
    /// </summary>
    public static int RoundedRect(Rect rect, Rect uv, float radius, int segments, Span<UiQuad> output)
    {
        float r = Math.Min(radius, Math.Min(rect.width, rect.height) * 0.5f);
        if (!(r > 0)) return Simple(rect, uv, output);
        segments = Math.Clamp(segments, 1, 16);
        int n = 0;
        output[n++] = Mapped(new Rect(rect.xMin + r, rect.yMin, rect.width - 2 * r, rect.height), rect, uv);
        if (rect.height - 2 * r > 0)
        {
            output[n++] = Mapped(new Rect(rect.xMin, rect.yMin + r, r, rect.height - 2 * r), rect, uv);
            output[n++] = Mapped(new Rect(rect.xMax - r, rect.yMin + r, r, rect.height - 2 * r), rect, uv);
        }
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(rect.xMax - r, rect.yMax - r), new(rect.xMin + r, rect.yMax - r),
            new(rect.xMin + r, rect.yMin + r), new(rect.xMax - r, rect.yMin + r),
        };
        for (int corner = 0; corner < 4; corner++)
        {
            var c = centres[corner];
            float a0 = corner * MathF.PI / 2f;
            for (int i = 0; i < segments; i++)
            {
                float a = a0 + i * (MathF.PI / 2f) / segments, b = a0 + (i + 1) * (MathF.PI / 2f) / segments;
                var pa = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                var pb = c + new Vector2(MathF.Cos(b), MathF.Sin(b)) * r;
                output[n++] = new UiQuad
                {
                    p0 = c, p1 = pb, p2 = pa, p3 = pa,
                    uv0 = UvAt(c, rect, uv), uv1 = UvAt(pb, rect, uv), uv2 = UvAt(pa, rect, uv), uv3 = UvAt(pa, rect, uv),
                };
            }
        }
        return n;
    }

    private static UiQuad Mapped(Rect part, Rect whole, Rect uv)
    {
        var min = UvAt(part.min, whole, uv);
        var max = UvAt(part.max, whole, uv);
        return UiQuad.FromRect(part, new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
    }

    private static Vector2 UvAt(Vector2 p, Rect whole, Rect uv)
        => new(uv.x + (whole.width <= 0 ? 0 : (p.X - whole.x) / whole.width) * uv.width,
               uv.y + (whole.height <= 0 ? 0 : (p.Y - whole.y) / whole.height) * uv.height);

    /// <summary>Borders scaled down together where they would not fit the size.</summary>
    public static Vector4 AdjustBorders(Vector4 border, Vector2 size)
    {
        float sx = border.X + border.Z, sy = border.Y + border.W;
        if (sx > size.X && sx > 0)
        {
            float k = Math.Max(0, size.X) / sx;
            border.X *= k; border.Z *= k;
        }
        if (sy > size.Y && sy > 0)
        {
            float k = Math.Max(0, size.Y) / sy;
            border.Y *= k; border.W *= k;
        }
        return border;
    }

    /// <summary>A horizontal or vertical fill: the rectangle cut at <paramref name="amount"/> from the origin side.</summary>
    public static int LinearFill(Rect rect, Rect uv, bool horizontal, bool fromFarSide, float amount, Span<UiQuad> output)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        if (horizontal)
        {
            float w = rect.width * amount, uw = uv.width * amount;
            if (fromFarSide)
            {
                rect = new Rect(rect.xMax - w, rect.y, w, rect.height);
                uv = new Rect(uv.xMax - uw, uv.y, uw, uv.height);
            }
            else
            {
                rect = new Rect(rect.x, rect.y, w, rect.height);
                uv = new Rect(uv.x, uv.y, uw, uv.height);
            }
        }
        else
        {
            float h = rect.height * amount, uh = uv.height * amount;
            if (fromFarSide)
            {
                rect = new Rect(rect.x, rect.yMax - h, rect.width, h);
                uv = new Rect(uv.x, uv.yMax - uh, uv.width, uh);
            }
            else
            {
                rect = new Rect(rect.x, rect.y, rect.width, h);
                uv = new Rect(uv.x, uv.y, uv.width, uh);
            }
        }
        output[0] = UiQuad.FromRect(rect, uv);
        return 1;
    }

    /// <summary>
    /// A radial fill: the wedge of <paramref name="amount"/> × 360° swept from the centre, starting in
    /// the direction of <paramref name="origin"/>, clockwise or not. Angles are taken in the
    /// rectangle's normalised square so the wedge stretches with the rectangle. Up to four quads (one
    /// per quadrant; a quad whose last two corners coincide is a triangle).
    /// </summary>
    public static int Radial360(Rect rect, Rect uv, Origin360 origin, bool clockwise, float amount, Span<UiQuad> output)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        float start = origin switch
        {
            Origin360.Bottom => 270f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        float sweep = 360f * amount;
        // The wedge as a counter-clockwise interval [a, a + sweep].
        float a = clockwise ? start - sweep : start;
        a = Wrap360(a);
        int n = 0;
        for (int q = 0; q < 4; q++)
        {
            float q0 = q * 90f, q1 = q0 + 90f;
            // Intersect [a, a+sweep] with the quadrant, trying the wedge shifted by whole turns.
            for (int k = -1; k <= 0; k++)
            {
                float w0 = a + 360f * k, w1 = w0 + sweep;
                float s = Math.Max(w0, q0), e = Math.Min(w1, q1);
                if (e - s <= 1e-4f) continue;
                output[n++] = Wedge(rect, uv, q0, s, e);
            }
        }
        return n;
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    // A piece of one quadrant between angles s and e (degrees, counter-clockwise), as a quad wound
    // like UiQuad.FromRect: centre, point at e, quadrant corner (or e again), point at s.
    private static UiQuad Wedge(Rect rect, Rect uv, float q0, float s, float e)
    {
        Vector2 c = Vector2.Zero;
        Vector2 ps = OnSquare(s), pe = OnSquare(e);
        float mid = q0 + 45f;
        Vector2 corner = s < mid && e > mid ? OnSquare(mid) : pe;
        return new UiQuad
        {
            p0 = Map(rect, c), p1 = Map(rect, pe), p2 = Map(rect, corner), p3 = Map(rect, ps),
            uv0 = Map(uv, c), uv1 = Map(uv, pe), uv2 = Map(uv, corner), uv3 = Map(uv, ps),
        };
    }

    // The point where a ray from the centre at angle deg meets the square [-1,1]².
    private static Vector2 OnSquare(float deg)
    {
        float r = deg * (MathF.PI / 180f);
        float x = MathF.Cos(r), y = MathF.Sin(r);
        float m = Math.Max(Math.Abs(x), Math.Abs(y));
        return new Vector2(x / m, y / m);
    }

    private static Vector2 Map(Rect r, Vector2 n) => new(r.x + (n.X + 1f) * 0.5f * r.width, r.y + (n.Y + 1f) * 0.5f * r.height);
}
