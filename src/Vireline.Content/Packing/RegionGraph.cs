namespace Vireline.Content.Packing;

/// <summary>
/// The regions of a quantised picture with their areas, colours, shared border lengths and how strong the
/// photo's edge is along each shared border; merges regions into their best neighbour so that every remaining
/// one is big enough to click, and never leaves two touching regions of the same colour.
/// </summary>
public sealed class RegionGraph
{
    readonly int width, height;
    readonly int[] parent;
    readonly Lab[] paletteLab;
    /// <summary>Palette index of each region (valid for roots).</summary>
    public readonly byte[] color;
    /// <summary>Pixel count of each region (valid for roots).</summary>
    public readonly int[] area;
    readonly Dictionary<int, Border>?[] adjacency;
    int liveCount;
    readonly bool hasEdges;

    /// <summary>A shared border: its length in pixel edges and the sum of the photo's edge strength along it.</summary>
    public record struct Border(int length, float edge)
    {
        /// <summary>Mean edge strength along the border.</summary>
        public readonly float MeanEdge => length == 0 ? 0 : edge / length;

        public static Border operator +(Border a, Border b) => new(a.length + b.length, a.edge + b.edge);
    }

    /// <summary>Number of regions left.</summary>
    public int Count => liveCount;

    /// <summary>
    /// Builds the graph from a component labelling of the palette indices; <paramref name="edgeStrength"/>, when
    /// given, is the photo's gradient magnitude per pixel, summed along each border.
    /// </summary>
    public RegionGraph(int[] labels, byte[] index, int width, int height, int regionCount, Lab[] paletteLab, float[]? edgeStrength = null)
    {
        this.width = width; this.height = height; this.paletteLab = paletteLab;
        parent = new int[regionCount];
        color = new byte[regionCount];
        area = new int[regionCount];
        adjacency = new Dictionary<int, Border>?[regionCount];
        hasEdges = edgeStrength is not null;
        liveCount = regionCount;
        for (int i = 0; i < regionCount; i++) parent[i] = i;
        for (int i = 0; i < labels.Length; i++)
        {
            int l = labels[i];
            area[l]++;
            color[l] = index[i];
        }
        foreach (var (key, border) in BorderPairs(labels, width, height, edgeStrength))
        {
            int a = (int)(key >> 32), b = (int)(key & 0xFFFFFFFF);
            (adjacency[a] ??= new())[b] = border;
            (adjacency[b] ??= new())[a] = border;
        }
    }

    /// <summary>Every pair of touching regions (lower id in the high half) with their shared border.</summary>
    static IEnumerable<(long key, Border border)> BorderPairs(int[] labels, int width, int height, float[]? edgeStrength)
    {
        var parts = new (List<long> keys, List<float> edges)[Math.Max(1, Math.Min(height, Environment.ProcessorCount * 2))];
        Parallel.For(0, parts.Length, p =>
        {
            var list = new List<long>();
            var edges = new List<float>();
            int y0 = height * p / parts.Length, y1 = height * (p + 1) / parts.Length;
            for (int y = y0; y < y1; y++)
            {
                int row = y * width;
                for (int x = 0; x < width; x++)
                {
                    int i = row + x, a = labels[i];
                    if (x + 1 < width && labels[i + 1] != a)
                    {
                        list.Add(Key(a, labels[i + 1]));
                        if (edgeStrength is not null) edges.Add(Math.Max(edgeStrength[i], edgeStrength[i + 1]));
                    }
                    if (y + 1 < height && labels[i + width] != a)
                    {
                        list.Add(Key(a, labels[i + width]));
                        if (edgeStrength is not null) edges.Add(Math.Max(edgeStrength[i], edgeStrength[i + width]));
                    }
                }
            }
            parts[p] = (list, edges);
        });
        var all = new long[parts.Sum(p => p.keys.Count)];
        var strength = edgeStrength is null ? null : new float[all.Length];
        int at = 0;
        foreach (var (keys, edges) in parts)
        {
            keys.CopyTo(all, at);
            if (strength is not null) edges.CopyTo(strength, at);
            at += keys.Count;
        }
        if (strength is null) Array.Sort(all); else Array.Sort(all, strength);
        for (int i = 0; i < all.Length;)
        {
            int j = i;
            float sum = 0;
            while (j < all.Length && all[j] == all[i]) { if (strength is not null) sum += strength[j]; j++; }
            yield return (all[i], new Border(j - i, sum));
            i = j;
        }
    }

    static long Key(int a, int b) => a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;

    /// <summary>The region that <paramref name="r"/> has been merged into (itself when it is still a region).</summary>
    public int Find(int r)
    {
        while (parent[r] != r)
        {
            parent[r] = parent[parent[r]];
            r = parent[r];
        }
        return r;
    }

    /// <summary>True when <paramref name="r"/> is still a region of its own.</summary>
    public bool IsRoot(int r) => parent[r] == r;

    /// <summary>The neighbours of a region and their shared borders.</summary>
    public IReadOnlyDictionary<int, Border> Neighbours(int r) => (IReadOnlyDictionary<int, Border>?)adjacency[r] ?? new Dictionary<int, Border>();

    /// <summary>Edge strength at which a border counts as a clear edge of the photo (Sobel, L1, 0..255 grey).</summary>
    public const float ClearEdge = 100;
    /// <summary>Colour difference (CIELAB ΔE) at which a region stands clearly apart from a neighbour.</summary>
    public const float ClearContrast = 22;

    /// <summary>
    /// The neighbour that a region is best merged into: a long shared border, a close colour and no clear edge
    /// of the photo between them; -1 when none.
    /// </summary>
    public int BestNeighbour(int r)
    {
        var adj = adjacency[r];
        if (adj is null || adj.Count == 0) return -1;
        int best = -1; double bestScore = double.MinValue;
        var lab = paletteLab[color[r]];
        foreach (var (n, border) in adj)
        {
            double de = lab.Distance(paletteLab[color[n]]);
            // With the photo's edges known, what divides the two counts far more than how long their border is.
            double score = hasEdges
                ? Math.Pow(border.length, 0.2) / ((1.0 + de / 6.0) * (1.0 + border.MeanEdge / (ClearEdge / 3)))
                : border.length / (1.0 + de / 8.0);
            if (score > bestScore || (score == bestScore && n < best)) { bestScore = score; best = n; }
        }
        return best;
    }

    /// <summary>
    /// How much a region stands out from its surroundings, 1 for clearly: the larger of its colour difference
    /// against its neighbours and the photo's edge strength along its border (both averaged over the border),
    /// each against what counts as clear, lowered for stringy shapes (a long border for the area).
    /// </summary>
    public double Salience(int r)
    {
        var adj = adjacency[r];
        if (adj is null || adj.Count == 0) return 1;
        var lab = paletteLab[color[r]];
        double length = 0, de = 0, edge = 0;
        foreach (var (n, border) in adj)
        {
            length += border.length;
            de += border.length * lab.Distance(paletteLab[color[n]]);
            edge += border.edge;
        }
        double contrast = Math.Max(de / length / ClearContrast, edge / length / ClearEdge);
        // 4π·area / perimeter² is about 0.8 for a square and falls towards 0 for strings.
        double compact = 4 * Math.PI * area[r] / (length * length);
        return contrast * Math.Min(1, Math.Sqrt(compact / 0.6));
    }

    /// <summary>Merges region <paramref name="small"/> into <paramref name="into"/> (which keeps its colour), then unites same-coloured neighbours.</summary>
    public void Merge(int small, int into)
    {
        small = Find(small); into = Find(into);
        if (small == into) return;
        var pending = new Stack<(int, int)>();
        pending.Push((small, into));
        while (pending.Count > 0)
        {
            var (s, t) = pending.Pop();
            s = Find(s); t = Find(t);
            if (s == t) continue;
            // Keep the larger dictionary in place so merges cost the smaller side.
            Absorb(s, t);
            var adj = adjacency[t];
            if (adj is null) continue;
            foreach (var n in adj.Keys)
                if (color[n] == color[t]) pending.Push((n, t));
        }
    }

    void Absorb(int s, int t)
    {
        var sAdj = adjacency[s];
        var tAdj = adjacency[t] ??= new();
        if (sAdj is not null)
        {
            foreach (var (n, border) in sAdj)
            {
                if (n == t) continue;
                var nAdj = adjacency[n]!;
                nAdj.Remove(s);
                nAdj[t] = nAdj.GetValueOrDefault(t) + border;
                tAdj[n] = tAdj.GetValueOrDefault(n) + border;
            }
        }
        tAdj.Remove(s);
        adjacency[s] = null;
        area[t] += area[s];
        area[s] = 0;
        parent[s] = t;
        liveCount--;
    }

    /// <summary>Merges every region smaller than <paramref name="minArea"/> into its best neighbour, smallest first.</summary>
    public void MergeSmall(int minArea) => MergeWhile(r => area[r] < minArea, int.MaxValue);

    /// <summary>
    /// Merges every region that does not stand out enough for its size into its best neighbour, smallest first:
    /// a region needs <paramref name="minArea"/> when it stands out clearly (<see cref="Salience"/> 1 or more),
    /// up to <paramref name="maxFactor"/> times that when it hardly differs from its surroundings.
    /// </summary>
    public void MergeFaint(int minArea, double maxFactor)
    {
        int cap = (int)Math.Ceiling(minArea * maxFactor);
        var queue = new PriorityQueue<int, (int area, int id)>();
        for (int r = 0; r < parent.Length; r++)
            if (parent[r] == r && area[r] < cap) queue.Enqueue(r, (area[r], r));
        while (queue.TryDequeue(out int r, out var key))
        {
            if (parent[r] != r || area[r] != key.area) continue;
            double salience = Salience(r);
            double need = minArea * Math.Clamp(1 / Math.Max(1e-3, salience * salience), 1, maxFactor);
            if (area[r] >= need) continue;
            int into = BestNeighbour(r);
            if (into < 0) continue;
            Merge(r, into);
            int root = Find(into);
            if (area[root] < cap) queue.Enqueue(root, (area[root], root));
        }
    }

    /// <summary>Merges the smallest regions until at most <paramref name="maxCount"/> remain.</summary>
    public void CapCount(int maxCount) => MergeWhile(_ => liveCount > maxCount, maxCount);

    void MergeWhile(Func<int, bool> tooSmall, int stopAtCount)
    {
        var queue = new PriorityQueue<int, (int area, int id)>();
        for (int r = 0; r < parent.Length; r++)
            if (parent[r] == r) queue.Enqueue(r, (area[r], r));
        while (queue.TryDequeue(out int r, out var key))
        {
            if (parent[r] != r || area[r] != key.area) continue;
            if (stopAtCount != int.MaxValue && liveCount <= stopAtCount) break;
            if (!tooSmall(r))
            {
                if (stopAtCount == int.MaxValue) break;
                continue;
            }
            int into = BestNeighbour(r);
            if (into < 0) continue;
            Merge(r, into);
            int root = Find(into);
            queue.Enqueue(root, (area[root], root));
        }
    }

    /// <summary>Merges each listed region (if still a region) into its best neighbour, smallest first.</summary>
    public int MergeAll(IEnumerable<int> regions)
    {
        int merged = 0;
        foreach (var r in regions.Select(Find).Distinct().OrderBy(r => area[r]).ToList())
        {
            if (parent[r] != r) continue;
            int into = BestNeighbour(r);
            if (into < 0) continue;
            Merge(r, into);
            merged++;
        }
        return merged;
    }

    /// <summary>Rewrites a pixel labelling so that every pixel carries its region's current id.</summary>
    public void Relabel(int[] labels)
    {
        var root = new int[parent.Length];
        for (int r = 0; r < root.Length; r++) root[r] = Find(r);
        Parallel.For(0, height, y =>
        {
            int row = y * width;
            for (int x = 0; x < width; x++) labels[row + x] = root[labels[row + x]];
        });
    }

    /// <summary>The ids of the regions left, ascending.</summary>
    public List<int> Roots()
    {
        var list = new List<int>(liveCount);
        for (int r = 0; r < parent.Length; r++) if (parent[r] == r) list.Add(r);
        return list;
    }
}
