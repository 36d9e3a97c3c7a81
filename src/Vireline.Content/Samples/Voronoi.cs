using SkiaSharp;

namespace Vireline.Content.Samples;

/// <summary>
/// Voronoi cells of scattered points inside a rectangle, as polygons with their neighbours, and a colouring that
/// gives touching cells different colours.
/// </summary>
public sealed class Voronoi
{
    /// <summary>The points the cells grow from.</summary>
    public readonly SKPoint[] sites;
    /// <summary>Each cell's outline.</summary>
    public readonly SKPoint[][] cells;
    /// <summary>Each cell's neighbours (cells sharing an edge).</summary>
    public readonly List<int>[] neighbours;

    Voronoi(SKPoint[] sites, SKPoint[][] cells, List<int>[] neighbours)
    {
        this.sites = sites;
        this.cells = cells;
        this.neighbours = neighbours;
    }

    /// <summary>Jittered-grid points about <paramref name="spacing"/> apart over a rectangle.</summary>
    public static SKPoint[] Scatter(SKRect area, float spacing, SampleRandom rng, float jitter = 0.8f)
    {
        var list = new List<SKPoint>();
        for (float y = area.Top + spacing / 2; y < area.Bottom; y += spacing)
            for (float x = area.Left + spacing / 2; x < area.Right; x += spacing)
                list.Add(new SKPoint(x + (rng.Next() - 0.5f) * jitter * spacing, y + (rng.Next() - 0.5f) * jitter * spacing));
        return list.ToArray();
    }

    /// <summary>The cells of <paramref name="sites"/> clipped to <paramref name="bounds"/>.</summary>
    public static Voronoi Build(SKPoint[] sites, SKRect bounds)
    {
        int n = sites.Length;
        var cells = new SKPoint[n][];
        var edgeOwner = new List<int>[n];
        var neighbours = new List<int>[n];
        // Only nearby sites can share an edge; sorting by distance lets a cell stop once it is far enough inside.
        Parallel.For(0, n, i =>
        {
            var poly = new List<(SKPoint p, int by)>
            {
                (new SKPoint(bounds.Left, bounds.Top), -1), (new SKPoint(bounds.Right, bounds.Top), -1),
                (new SKPoint(bounds.Right, bounds.Bottom), -1), (new SKPoint(bounds.Left, bounds.Bottom), -1),
            };
            var order = Enumerable.Range(0, n).Where(j => j != i).OrderBy(j => Dist2(sites[i], sites[j])).ToArray();
            foreach (int j in order)
            {
                float reach = 0;
                foreach (var (p, _) in poly) reach = Math.Max(reach, Dist2(p, sites[i]));
                if (Dist2(sites[i], sites[j]) > 4 * reach) break;
                poly = ClipHalfPlane(poly, sites[i], sites[j], j);
            }
            cells[i] = poly.Select(e => e.p).ToArray();
            var nb = new List<int>();
            foreach (var (_, by) in poly) if (by >= 0 && !nb.Contains(by)) nb.Add(by);
            neighbours[i] = nb;
        });
        // Cells that meet only at a corner still count: painted alike they would look like one shape cut by a line.
        var touching = CornerNeighbours.Find(cells, 10);
        for (int i = 0; i < n; i++) neighbours[i] = neighbours[i].Union(touching[i]).Distinct().ToList();
        for (int i = 0; i < n; i++)
            foreach (int j in neighbours[i].ToArray())
                if (!neighbours[j].Contains(i)) neighbours[j].Add(i);
        return new Voronoi(sites, cells, neighbours);
    }

    static float Dist2(SKPoint a, SKPoint b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);

    // Keeps the part of the polygon nearer to a than to b; each edge remembers the site whose bisector made it
    // (stored on the edge's starting vertex).
    static List<(SKPoint p, int by)> ClipHalfPlane(List<(SKPoint p, int by)> poly, SKPoint a, SKPoint b, int j)
    {
        var mid = new SKPoint((a.X + b.X) / 2, (a.Y + b.Y) / 2);
        var nrm = new SKPoint(b.X - a.X, b.Y - a.Y);
        float Side(SKPoint p) => (p.X - mid.X) * nrm.X + (p.Y - mid.Y) * nrm.Y;
        var result = new List<(SKPoint, int)>(poly.Count + 2);
        for (int k = 0; k < poly.Count; k++)
        {
            var (p, by) = poly[k];
            var q = poly[(k + 1) % poly.Count].p;
            float sp = Side(p), sq = Side(q);
            if (sp <= 0)
            {
                result.Add((p, by));
                if (sq > 0) result.Add((Lerp(p, q, sp / (sp - sq)), j));
            }
            else if (sq <= 0)
            {
                result.Add((Lerp(p, q, sp / (sp - sq)), by));
            }
        }
        return result;
    }

    static SKPoint Lerp(SKPoint p, SKPoint q, float t) => new(p.X + (q.X - p.X) * t, p.Y + (q.Y - p.Y) * t);

    /// <summary>Cell centre (mean of its corners).</summary>
    public SKPoint Centre(int i)
    {
        float x = 0, y = 0;
        foreach (var p in cells[i]) { x += p.X; y += p.Y; }
        return new SKPoint(x / cells[i].Length, y / cells[i].Length);
    }

    /// <summary>
    /// Colours every cell from the choices <paramref name="allowed"/> gives it (indices into a caller's list) so
    /// that no two neighbours share one when possible; prefers the choice used least so far.
    /// </summary>
    public int[] Colour(Func<int, IReadOnlyList<int>> allowed, SampleRandom rng)
    {
        return GraphColouring.Colour(cells.Length, i => neighbours[i], allowed, rng);
    }
}
