using SkiaSharp;

namespace Vireline.Content.Samples;

/// <summary>Paths for the shapes the sample pictures are built from.</summary>
public static class Shapes
{
    /// <summary>A closed polygon.</summary>
    public static SKPath Polygon(ReadOnlySpan<SKPoint> points)
    {
        using var path = new SKPathBuilder();
        if (points.Length == 0) return path.Detach();
        path.MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++) path.LineTo(points[i]);
        path.Close();
        return path.Detach();
    }

    /// <summary>A point at angle <paramref name="degrees"/> (0 up, clockwise) and distance <paramref name="r"/> from (cx, cy).</summary>
    public static SKPoint Polar(float cx, float cy, float r, float degrees)
    {
        double a = degrees * Math.PI / 180;
        return new SKPoint(cx + r * (float)Math.Sin(a), cy - r * (float)Math.Cos(a));
    }

    /// <summary>
    /// A petal or leaf from its base at (x, y) pointing at <paramref name="degrees"/> (0 up), <paramref name="length"/>
    /// long and <paramref name="width"/> wide; <paramref name="roundness"/> 0 gives a pointed tip, 1 a round one.
    /// </summary>
    public static SKPath Petal(float x, float y, float degrees, float length, float width, float roundness = 0.5f)
    {
        using var path = new SKPathBuilder();
        float hw = width / 2;
        path.MoveTo(0, 0);
        path.CubicTo(hw * 1.1f, -length * 0.15f, hw * (1 + roundness * 0.3f), -length * (0.65f + 0.2f * roundness), 0, -length);
        path.CubicTo(-hw * (1 + roundness * 0.3f), -length * (0.65f + 0.2f * roundness), -hw * 1.1f, -length * 0.15f, 0, 0);
        path.Close();
        var result = path.Detach();
        result.Transform(SKMatrix.CreateRotationDegrees(degrees).PostConcat(SKMatrix.CreateTranslation(x, y)));
        return result;
    }

    /// <summary>One half of a petal (the left one for <paramref name="left"/>), to shade petals in two tones.</summary>
    public static SKPath HalfPetal(float x, float y, float degrees, float length, float width, bool left, float roundness = 0.5f)
    {
        using var path = new SKPathBuilder();
        float hw = (left ? -1 : 1) * width / 2;
        path.MoveTo(0, 0);
        path.CubicTo(hw * 1.1f, -length * 0.15f, hw * (1 + roundness * 0.3f), -length * (0.65f + 0.2f * roundness), 0, -length);
        path.Close();
        var result = path.Detach();
        result.Transform(SKMatrix.CreateRotationDegrees(degrees).PostConcat(SKMatrix.CreateTranslation(x, y)));
        return result;
    }

    /// <summary>A regular polygon or, with <paramref name="inner"/> set, a star.</summary>
    public static SKPath Star(float cx, float cy, float outer, float? inner, int points, float rotation = 0)
    {
        int n = inner is null ? points : points * 2;
        Span<SKPoint> p = stackalloc SKPoint[n];
        for (int i = 0; i < n; i++)
        {
            float r = inner is null || i % 2 == 0 ? outer : inner.Value;
            p[i] = Polar(cx, cy, r, rotation + 360f * i / n);
        }
        return Polygon(p);
    }

    /// <summary>A ring between two radii.</summary>
    public static SKPath Ring(float cx, float cy, float outer, float inner)
    {
        using var path = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        path.AddCircle(cx, cy, outer);
        path.AddCircle(cx, cy, inner);
        return path.Detach();
    }

    /// <summary>A wedge of a ring from angle <paramref name="from"/> to <paramref name="to"/> (degrees, 0 up, clockwise).</summary>
    public static SKPath Sector(float cx, float cy, float inner, float outer, float from, float to)
    {
        using var path = new SKPathBuilder();
        int steps = Math.Max(2, (int)Math.Ceiling(Math.Abs(to - from) / 3));
        for (int i = 0; i <= steps; i++)
        {
            var p = Polar(cx, cy, outer, from + (to - from) * i / steps);
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        for (int i = steps; i >= 0; i--)
        {
            var p = inner <= 0 ? new SKPoint(cx, cy) : Polar(cx, cy, inner, from + (to - from) * i / steps);
            path.LineTo(p);
            if (inner <= 0) break;
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>A wobbly round blob (clouds, bushes, rocks): a circle whose radius varies smoothly.</summary>
    public static SKPath Blob(float cx, float cy, float rx, float ry, SampleRandom rng, float wobble = 0.12f, int lobes = 5)
    {
        float p1 = rng.Range(0, 6.28f), p2 = rng.Range(0, 6.28f);
        int steps = 72;
        Span<SKPoint> pts = stackalloc SKPoint[steps];
        for (int i = 0; i < steps; i++)
        {
            double a = 2 * Math.PI * i / steps;
            double k = 1 + wobble * Math.Sin(lobes * a + p1) + wobble * 0.5 * Math.Sin((lobes + 2) * a + p2);
            pts[i] = new SKPoint(cx + (float)(rx * k * Math.Cos(a)), cy + (float)(ry * k * Math.Sin(a)));
        }
        return Polygon(pts);
    }

    /// <summary>A band between two horizontal wavy lines across the whole drawing (each line with its own phase).</summary>
    public static SKPath WaveBand(float top, float bottom, float amplitude, float wavelength, float phase, float bottomPhase)
    {
        using var path = new SKPathBuilder();
        const int steps = 96;
        for (int i = 0; i <= steps; i++)
        {
            float x = -20 + (FlatPainter.Side + 40) * i / steps;
            float y = top + amplitude * MathF.Sin(x / wavelength * 2 * MathF.PI + phase);
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        for (int i = steps; i >= 0; i--)
        {
            float x = -20 + (FlatPainter.Side + 40) * i / steps;
            float y = bottom + amplitude * MathF.Sin(x / wavelength * 2 * MathF.PI + bottomPhase);
            path.LineTo(x, y);
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>The ground below a curve y(x) sampled across the drawing.</summary>
    public static SKPath Below(Func<float, float> curve, float bottom = FlatPainter.Side + 20)
    {
        using var path = new SKPathBuilder();
        const int steps = 128;
        path.MoveTo(-20, bottom);
        for (int i = 0; i <= steps; i++)
        {
            float x = -20 + (FlatPainter.Side + 40) * i / steps;
            path.LineTo(x, curve(x));
        }
        path.LineTo(FlatPainter.Side + 20, bottom);
        path.Close();
        return path.Detach();
    }

    /// <summary>A symmetric body of revolution seen from the side: <paramref name="profile"/> gives half-widths from top to bottom.</summary>
    public static SKPath Lathe(float cx, float top, float height, ReadOnlySpan<float> profile)
    {
        int n = profile.Length;
        Span<SKPoint> pts = stackalloc SKPoint[2 * n];
        for (int i = 0; i < n; i++)
        {
            float y = top + height * i / (n - 1);
            pts[i] = new SKPoint(cx + profile[i], y);
            pts[2 * n - 1 - i] = new SKPoint(cx - profile[i], y);
        }
        return Polygon(pts);
    }
}
