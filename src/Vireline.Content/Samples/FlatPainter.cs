using SkiaSharp;

namespace Vireline.Content.Samples;

/// <summary>
/// Draws flat, hard-edged shapes for the sample pictures: no anti-aliasing, so every pixel carries one of the
/// picture's own colours and the packer sees clean regions. Drawings use a 2048-unit square whatever the
/// canvas size. Remembers which colours were used.
/// </summary>
public sealed class FlatPainter : IDisposable
{
    /// <summary>The side of the drawing space in units.</summary>
    public const float Side = 2048;

    readonly SKCanvas canvas;
    readonly SKPaint paint = new() { IsAntialias = false, Style = SKPaintStyle.Fill };
    readonly HashSet<SKColor> used = new();

    /// <summary>A painter on <paramref name="canvas"/> of <paramref name="size"/> pixels square.</summary>
    public FlatPainter(SKCanvas canvas, int size)
    {
        this.canvas = canvas;
        canvas.Save();
        canvas.Scale(size / Side);
    }

    /// <summary>The colours drawn so far.</summary>
    public IReadOnlyCollection<SKColor> Used => used;

    /// <summary>The canvas, for transforms and clips.</summary>
    public SKCanvas Canvas => canvas;

    SKPaint With(SKColor c)
    {
        used.Add(c);
        paint.Color = c;
        return paint;
    }

    /// <summary>Covers the whole drawing.</summary>
    public void Fill(SKColor c) => canvas.DrawRect(-8, -8, Side + 16, Side + 16, With(c));

    /// <summary>A filled rectangle.</summary>
    public void Rect(float x, float y, float w, float h, SKColor c) => canvas.DrawRect(x, y, w, h, With(c));

    /// <summary>A filled circle.</summary>
    public void Circle(float cx, float cy, float r, SKColor c) => canvas.DrawCircle(cx, cy, r, With(c));

    /// <summary>A filled ellipse turned by <paramref name="degrees"/>.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, SKColor c, float degrees = 0)
    {
        if (degrees == 0) { canvas.DrawOval(cx, cy, rx, ry, With(c)); return; }
        canvas.Save();
        canvas.RotateDegrees(degrees, cx, cy);
        canvas.DrawOval(cx, cy, rx, ry, With(c));
        canvas.Restore();
    }

    /// <summary>A filled path.</summary>
    public void Path(SKPath path, SKColor c) => canvas.DrawPath(path, With(c));

    /// <summary>A filled polygon.</summary>
    public void Polygon(ReadOnlySpan<SKPoint> points, SKColor c)
    {
        using var path = Shapes.Polygon(points);
        canvas.DrawPath(path, With(c));
    }

    /// <summary>A thick line with round ends (for stems, branches, antennae).</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, SKColor c)
    {
        var p = With(c);
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = width;
        p.StrokeCap = SKStrokeCap.Round;
        canvas.DrawLine(x0, y0, x1, y1, p);
        p.Style = SKPaintStyle.Fill;
    }

    /// <summary>A thick open path with round ends.</summary>
    public void Stroke(SKPath path, float width, SKColor c)
    {
        var p = With(c);
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = width;
        p.StrokeCap = SKStrokeCap.Round;
        p.StrokeJoin = SKStrokeJoin.Round;
        canvas.DrawPath(path, p);
        p.Style = SKPaintStyle.Fill;
    }

    /// <summary>Limits drawing to a shape until <see cref="Restore"/>.</summary>
    public void Clip(SKPath path)
    {
        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, antialias: false);
    }

    /// <summary>Saves the transform and clip.</summary>
    public void Save() => canvas.Save();

    /// <summary>Undoes the last <see cref="Save"/> or <see cref="Clip"/>.</summary>
    public void Restore() => canvas.Restore();

    /// <summary>Restores the canvas as it was given.</summary>
    public void Dispose()
    {
        canvas.Restore();
        paint.Dispose();
    }
}
