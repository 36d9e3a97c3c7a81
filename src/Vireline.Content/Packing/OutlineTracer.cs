using System.Runtime.InteropServices;
using SkiaSharp;

namespace Vireline.Content.Packing;

/// <summary>
/// Traces the borders between regions as polylines along pixel edges, smooths away their stair steps,
/// simplifies them and strokes them anti-aliased as SkiaSharp paths: outlines that read as drawn lines rather
/// than pixel staircases, and that stay within the outline core cut out of the zone map.
/// </summary>
public static class OutlineTracer
{
    /// <summary>Width (σ, in points along the border) of the smoothing of every traced border.</summary>
    public const double Sigma = 1.6;
    /// <summary>How far (pixels) a simplified curve may stray from the smoothed one.</summary>
    public const float Tolerance = 0.15f;

    /// <summary>The borders of a labelling as the smoothed, simplified curves that the outlines are drawn along.</summary>
    public static List<SKPoint[]> Curves(int[] labels, int w, int h)
    {
        var lines = Trace(labels, w, h);
        var curves = new SKPoint[lines.Count][];
        Parallel.For(0, lines.Count, i => curves[i] = Simplify(Smooth(lines[i], Sigma), Tolerance));
        return curves.ToList();
    }

    /// <summary>Drops the points of a line that lie within <paramref name="tolerance"/> of the chord between kept ones (Douglas–Peucker); ends stay.</summary>
    public static SKPoint[] Simplify(SKPoint[] line, float tolerance)
    {
        if (line.Length < 3) return line;
        var keep = new bool[line.Length];
        keep[0] = keep[^1] = true;
        var stack = new Stack<(int, int)>();
        // A closed loop is split at its far point, so that both halves have a chord to measure against.
        int far = 1;
        if (line[0] == line[^1])
        {
            float best = -1;
            for (int i = 1; i < line.Length - 1; i++)
            {
                float d = SKPoint.DistanceSquared(line[0], line[i]);
                if (d > best) { best = d; far = i; }
            }
            keep[far] = true;
            stack.Push((0, far));
            stack.Push((far, line.Length - 1));
        }
        else stack.Push((0, line.Length - 1));
        float t2 = tolerance * tolerance;
        while (stack.TryPop(out var span))
        {
            var (a, b) = span;
            if (b - a < 2) continue;
            var pa = line[a];
            var ab = line[b] - pa;
            float len2 = ab.X * ab.X + ab.Y * ab.Y;
            int worst = -1; float worstD = t2;
            for (int i = a + 1; i < b; i++)
            {
                var ap = line[i] - pa;
                float d = len2 < 1e-12f ? ap.X * ap.X + ap.Y * ap.Y : (ap.X * ab.Y - ap.Y * ab.X) * (ap.X * ab.Y - ap.Y * ab.X) / len2;
                if (d > worstD) { worstD = d; worst = i; }
            }
            if (worst < 0) continue;
            keep[worst] = true;
            stack.Push((a, worst));
            stack.Push((worst, b));
        }
        var result = new List<SKPoint>();
        for (int i = 0; i < line.Length; i++) if (keep[i]) result.Add(line[i]);
        return result.ToArray();
    }
    /// <summary>Corner (x, y) of the pixel grid, 0 ≤ x ≤ width, 0 ≤ y ≤ height.</summary>
    readonly record struct Corner(int x, int y);

    /// <summary>The borders of a labelling as polylines of grid corners; closed loops repeat their first corner.</summary>
    public static List<SKPoint[]> Trace(int[] labels, int w, int h)
    {
        // Horizontal edge (x, y): between pixels (x, y - 1) and (x, y), from corner (x, y) to (x + 1, y); 1 ≤ y < h.
        // Vertical edge (x, y): between pixels (x - 1, y) and (x, y), from corner (x, y) to (x, y + 1); 1 ≤ x < w.
        var hEdge = new bool[(w + 1) * (h + 1)];
        var vEdge = new bool[(w + 1) * (h + 1)];
        int W = w + 1;
        Parallel.For(1, h, y =>
        {
            for (int x = 0; x < w; x++) hEdge[x + y * W] = labels[x + (y - 1) * w] != labels[x + y * w];
        });
        Parallel.For(0, h, y =>
        {
            for (int x = 1; x < w; x++) vEdge[x + y * W] = labels[x - 1 + y * w] != labels[x + y * w];
        });

        int Degree(int x, int y)
        {
            int d = 0;
            if (x < w && hEdge[x + y * W]) d++;          // right
            if (x > 0 && hEdge[x - 1 + y * W]) d++;      // left
            if (y < h && vEdge[x + y * W]) d++;          // down
            if (y > 0 && vEdge[x + (y - 1) * W]) d++;    // up
            return d;
        }

        // Takes an unvisited edge at a corner, marks it visited and returns the corner at its other end.
        bool Step(ref int x, ref int y)
        {
            if (x < w && hEdge[x + y * W]) { hEdge[x + y * W] = false; x++; return true; }
            if (x > 0 && hEdge[x - 1 + y * W]) { hEdge[x - 1 + y * W] = false; x--; return true; }
            if (y < h && vEdge[x + y * W]) { vEdge[x + y * W] = false; y++; return true; }
            if (y > 0 && vEdge[x + (y - 1) * W]) { vEdge[x + (y - 1) * W] = false; y--; return true; }
            return false;
        }

        var degree = new byte[(w + 1) * (h + 1)];
        Parallel.For(0, h + 1, y =>
        {
            for (int x = 0; x <= w; x++) degree[x + y * W] = (byte)Degree(x, y);
        });

        var lines = new List<SKPoint[]>();
        var points = new List<SKPoint>();
        void Walk(int x, int y)
        {
            while (true)
            {
                int sx = x, sy = y;
                points.Clear();
                points.Add(new SKPoint(x, y));
                if (!Step(ref x, ref y)) return;
                points.Add(new SKPoint(x, y));
                // Continue through corners where the border simply goes on (two edges meet).
                while (degree[x + y * W] == 2 && !(x == sx && y == sy) && Step(ref x, ref y)) points.Add(new SKPoint(x, y));
                lines.Add(points.ToArray());
                x = sx; y = sy;
            }
        }
        // Open lines first: from every junction and every end at the frame.
        for (int y = 0; y <= h; y++)
            for (int x = 0; x <= w; x++)
                if (degree[x + y * W] is 1 or 3 or 4) Walk(x, y);
        // What is left are closed loops.
        for (int y = 0; y <= h; y++)
            for (int x = 0; x <= w; x++)
                if (degree[x + y * W] == 2) Walk(x, y);
        return lines;
    }

    /// <summary>
    /// Moves each inner point towards the Gaussian-weighted mean of its neighbours along the line; ends that meet
    /// other lines stay put, closed loops are smoothed all round.
    /// </summary>
    public static SKPoint[] Smooth(SKPoint[] line, double sigma)
    {
        int n = line.Length;
        if (n < 3 || sigma <= 0) return line;
        bool closed = line[0] == line[n - 1];
        int radius = Math.Max(1, (int)Math.Ceiling(2 * sigma));
        Span<float> weights = stackalloc float[2 * radius + 1];
        for (int k = -radius; k <= radius; k++) weights[k + radius] = (float)Math.Exp(-k * k / (2 * sigma * sigma));
        var result = new SKPoint[n];
        int m = closed ? n - 1 : n;
        for (int i = 0; i < n; i++)
        {
            if (!closed && (i == 0 || i == n - 1)) { result[i] = line[i]; continue; }
            float sx = 0, sy = 0, sw = 0;
            for (int k = -radius; k <= radius; k++)
            {
                int j = i + k;
                if (closed) j = ((j % m) + m) % m;
                else if (j < 0 || j >= n) continue;
                // Near a fixed end the window shrinks symmetrically so the line still meets its junction.
                if (!closed && (i - Math.Abs(k) < 0 || i + Math.Abs(k) > n - 1)) continue;
                float wgt = weights[k + radius];
                sx += line[j].X * wgt; sy += line[j].Y * wgt; sw += wgt;
            }
            result[i] = new SKPoint(sx / sw, sy / sw);
        }
        if (closed) result[n - 1] = result[0];
        return result;
    }

    /// <summary>Strokes the curves anti-aliased with round joins into a coverage map (0..255 per pixel).</summary>
    public static byte[] Render(List<SKPoint[]> curves, int w, int h, double lineWidth)
    {
        var smoothed = curves;
        var bounds = new SKRect[curves.Count];
        Parallel.For(0, curves.Count, i =>
        {
            var line = curves[i];
            float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
            foreach (var p in line) { l = Math.Min(l, p.X); t = Math.Min(t, p.Y); r = Math.Max(r, p.X); b = Math.Max(b, p.Y); }
            bounds[i] = new SKRect(l, t, r, b);
        });
        var alpha = new byte[w * h];
        // Bands are stroked side by side, each with the lines that reach into it.
        int bandHeight = Math.Max(64, (h + Environment.ProcessorCount - 1) / Environment.ProcessorCount);
        int bands = (h + bandHeight - 1) / bandHeight;
        float pad = (float)lineWidth + 2;
        var pinned = GCHandle.Alloc(alpha, GCHandleType.Pinned);
        try
        {
            Parallel.For(0, bands, band =>
            {
                int y0 = band * bandHeight, y1 = Math.Min(h, y0 + bandHeight);
                // Each band is drawn straight into its rows of the (zeroed) result.
                var info = new SKImageInfo(w, y1 - y0, SKColorType.Alpha8, SKAlphaType.Premul);
                using var bitmap = new SKBitmap();
                bitmap.InstallPixels(info, pinned.AddrOfPinnedObject() + y0 * w, w);
                using (var canvas = new SKCanvas(bitmap))
                {
                    canvas.Translate(0, -y0);
                    using var paint = new SKPaint
                    {
                        IsAntialias = true,
                        Style = SKPaintStyle.Stroke,
                        StrokeWidth = (float)lineWidth,
                        StrokeCap = SKStrokeCap.Round,
                        StrokeJoin = SKStrokeJoin.Round,
                        Color = SKColors.Black,
                    };
                    using var path = new SKPath();
                    for (int i = 0; i < smoothed.Count; i++)
                    {
                        if (bounds[i].Bottom < y0 - pad || bounds[i].Top > y1 + pad) continue;
                        var line = smoothed[i];
                        path.MoveTo(line[0]);
                        for (int k = 1; k < line.Length; k++) path.LineTo(line[k]);
                    }
                    canvas.DrawPath(path, paint);
                }
            });
        }
        finally { pinned.Free(); }
        return alpha;
    }
}
