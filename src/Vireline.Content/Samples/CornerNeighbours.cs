using SkiaSharp;

namespace Vireline.Content.Samples;

/// <summary>Finds polygons that come within a few units of each other at a corner or along an edge.</summary>
public static class CornerNeighbours
{
    /// <summary>For each polygon, the others with a corner within <paramref name="reach"/> of one of its corners or edges.</summary>
    public static List<int>[] Find(IReadOnlyList<SKPoint[]> polygons, float reach)
    {
        var result = new List<int>[polygons.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new List<int>();
        var buckets = new Dictionary<(int, int), List<int>>();
        float cell = Math.Max(reach, 1) * 2;
        for (int i = 0; i < polygons.Count; i++)
            foreach (var p in polygons[i])
            {
                var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell));
                if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new List<int>();
                if (list.Count == 0 || list[^1] != i) list.Add(i);
            }
        for (int i = 0; i < polygons.Count; i++)
            foreach (var p in polygons[i])
            {
                int bx = (int)MathF.Floor(p.X / cell), by = (int)MathF.Floor(p.Y / cell);
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (!buckets.TryGetValue((bx + dx, by + dy), out var list)) continue;
                        foreach (int j in list)
                        {
                            if (j == i || result[i].Contains(j)) continue;
                            if (polygons[j].Any(q => (q.X - p.X) * (q.X - p.X) + (q.Y - p.Y) * (q.Y - p.Y) <= reach * reach)) { result[i].Add(j); result[j].Add(i); }
                        }
                    }
            }
        return result;
    }
}
