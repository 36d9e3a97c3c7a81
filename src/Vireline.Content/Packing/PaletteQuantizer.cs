using Vireline.Content.Imaging;

namespace Vireline.Content.Packing;

/// <summary>The result of quantisation: a palette and, per pixel, the index of its palette colour.</summary>
public sealed class QuantizedImage
{
    /// <summary>Palette colours (opaque, packed RGBA).</summary>
    public required uint[] palette;
    /// <summary>Per pixel (x + y · width, rows top-down) the palette index.</summary>
    public required byte[] index;
    /// <summary>True when the palette is the image's own few colours rather than a k-means estimate.</summary>
    public bool exact;
}

/// <summary>
/// Reduces a picture to at most K colours chosen in CIELAB: the image's own colours when it already has few
/// (anti-aliased edges aside), else k-means with k-means++ seeding over a 18-bit colour histogram.
/// </summary>
public static class PaletteQuantizer
{
    const int Bins = 1 << 18;
    const int MaxExactColours = 1 << 14;

    static int BinOf(uint p) => (int)((p & 0xFC) >> 2 | (p & 0xFC00) >> 4 | (p & 0xFC0000) >> 6);

    static (int r, int g, int b) BinCentre(int bin) => ((bin & 63) * 4 + 2, (bin >> 6 & 63) * 4 + 2, (bin >> 12) * 4 + 2);

    /// <summary>Quantises <paramref name="image"/> to at most <paramref name="maxColours"/> colours (2..250).</summary>
    public static QuantizedImage Quantize(RgbaImage image, int maxColours, int seed = 20240601)
    {
        maxColours = Math.Clamp(maxColours, 2, 250);
        var px = image.pixels;
        var exact = TryExactPalette(px, maxColours);
        if (exact is not null) return Assign(px, exact, true);

        var histogram = Histogram(px);
        var binIds = new List<int>();
        for (int i = 0; i < Bins; i++) if (histogram[i] > 0) binIds.Add(i);
        var points = new Lab[binIds.Count];
        var weights = new float[binIds.Count];
        Parallel.For(0, points.Length, i =>
        {
            var (r, g, b) = BinCentre(binIds[i]);
            points[i] = Lab.FromRgb(r, g, b);
            weights[i] = histogram[binIds[i]];
        });
        var centres = KMeans(points, weights, Math.Min(maxColours, points.Length), seed);
        var palette = new uint[centres.Length];
        for (int i = 0; i < centres.Length; i++)
        {
            var (r, g, b) = centres[i].ToRgb();
            palette[i] = RgbaImage.Pack(r, g, b);
        }
        return Assign(px, Dedupe(palette), false);
    }

    static uint[] Dedupe(uint[] palette) => palette.Distinct().ToArray();

    /// <summary>
    /// The image's dominant exact colours when at most K of them cover 97 % of the pixels
    /// (the rest being anti-aliased blends); otherwise null.
    /// </summary>
    static uint[]? TryExactPalette(uint[] px, int maxColours)
    {
        var counts = new Dictionary<uint, int>();
        bool overflow = false;
        object gate = new();
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, px.Length, 1 << 16),
            () => new Dictionary<uint, int>(),
            (range, state, local) =>
            {
                for (int i = range.Item1; i < range.Item2; i++)
                {
                    uint c = px[i] | 0xFF000000u;
                    local[c] = local.GetValueOrDefault(c) + 1;
                    if (local.Count > MaxExactColours) { state.Stop(); break; }
                }
                return local;
            },
            local =>
            {
                lock (gate)
                {
                    if (local.Count > MaxExactColours) overflow = true;
                    foreach (var (c, n) in local) counts[c] = counts.GetValueOrDefault(c) + n;
                    if (counts.Count > MaxExactColours) overflow = true;
                }
            });
        if (overflow) return null;
        var sorted = counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).ToList();
        long covered = 0;
        var chosen = new List<uint>();
        long minShare = Math.Max(1, px.Length / 2000);
        foreach (var (c, n) in sorted)
        {
            if (n < minShare) break;
            if (chosen.Count == maxColours) return null;
            chosen.Add(c);
            covered += n;
        }
        return covered >= px.Length * 0.97 ? chosen.ToArray() : null;
    }

    static int[] Histogram(uint[] px)
    {
        var total = new int[Bins];
        object gate = new();
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, px.Length, 1 << 18),
            () => new int[Bins],
            (range, _, local) =>
            {
                for (int i = range.Item1; i < range.Item2; i++) local[BinOf(px[i])]++;
                return local;
            },
            local => { lock (gate) for (int i = 0; i < Bins; i++) total[i] += local[i]; });
        return total;
    }

    /// <summary>Weighted k-means with k-means++ seeding; deterministic for a given seed.</summary>
    public static Lab[] KMeans(Lab[] points, float[] weights, int k, int seed)
    {
        var rng = new Random(seed);
        int n = points.Length;
        var centres = new Lab[k];
        var best = new float[n];
        Array.Fill(best, float.MaxValue);
        centres[0] = points[PickWeighted(weights, null, rng)];
        for (int c = 1; c < k; c++)
        {
            var prev = centres[c - 1];
            Parallel.For(0, n, i =>
            {
                float d = points[i].DistanceSquared(prev);
                if (d < best[i]) best[i] = d;
            });
            centres[c] = points[PickWeighted(weights, best, rng)];
        }

        var assign = new int[n];
        for (int iter = 0; iter < 40; iter++)
        {
            Parallel.For(0, n, i =>
            {
                float bd = float.MaxValue; int bi = 0;
                for (int c = 0; c < k; c++)
                {
                    float d = points[i].DistanceSquared(centres[c]);
                    if (d < bd) { bd = d; bi = c; }
                }
                assign[i] = bi;
                best[i] = bd;
            });
            var sum = new double[k * 3];
            var wsum = new double[k];
            for (int i = 0; i < n; i++)
            {
                int c = assign[i]; double w = weights[i];
                sum[c * 3] += points[i].L * w; sum[c * 3 + 1] += points[i].A * w; sum[c * 3 + 2] += points[i].B * w;
                wsum[c] += w;
            }
            float moved = 0;
            for (int c = 0; c < k; c++)
            {
                Lab next;
                if (wsum[c] <= 0)
                {
                    // An empty cluster restarts at the point worst served by the others.
                    int far = 0; float fd = -1;
                    for (int i = 0; i < n; i++) if (best[i] * weights[i] > fd) { fd = best[i] * weights[i]; far = i; }
                    next = points[far];
                    best[far] = 0;
                }
                else next = new Lab((float)(sum[c * 3] / wsum[c]), (float)(sum[c * 3 + 1] / wsum[c]), (float)(sum[c * 3 + 2] / wsum[c]));
                moved = Math.Max(moved, next.DistanceSquared(centres[c]));
                centres[c] = next;
            }
            if (moved < 0.01f) break;
        }
        return centres;
    }

    static int PickWeighted(float[] weights, float[]? dist, Random rng)
    {
        double total = 0;
        for (int i = 0; i < weights.Length; i++) total += weights[i] * (dist?[i] ?? 1f);
        if (total <= 0) return rng.Next(weights.Length);
        double t = rng.NextDouble() * total;
        for (int i = 0; i < weights.Length; i++)
        {
            t -= weights[i] * (dist?[i] ?? 1f);
            if (t <= 0) return i;
        }
        return weights.Length - 1;
    }

    /// <summary>Maps every pixel to its nearest palette colour in CIELAB (exact colours map to themselves).</summary>
    static QuantizedImage Assign(uint[] px, uint[] palette, bool exact)
    {
        var labs = palette.Select(p => Lab.FromRgb(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p))).ToArray();
        var lut = new byte[Bins];
        Parallel.For(0, Bins / 64, block =>
        {
            for (int bin = block * 64; bin < block * 64 + 64; bin++)
            {
                var (r, g, b) = BinCentre(bin);
                lut[bin] = (byte)Nearest(labs, Lab.FromRgb(r, g, b));
            }
        });
        var exactMap = new Dictionary<uint, byte>();
        for (int i = 0; i < palette.Length; i++) exactMap.TryAdd(palette[i] | 0xFF000000u, (byte)i);
        var index = new byte[px.Length];
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, px.Length, 1 << 16), range =>
        {
            for (int i = range.Item1; i < range.Item2; i++)
            {
                uint c = px[i] | 0xFF000000u;
                if (exact && exactMap.TryGetValue(c, out var e)) index[i] = e;
                else if (exact) index[i] = (byte)Nearest(labs, Lab.FromRgb(RgbaImage.R(c), RgbaImage.G(c), RgbaImage.B(c)));
                else index[i] = lut[BinOf(c)];
            }
        });
        return new QuantizedImage { palette = palette, index = index, exact = exact };
    }

    static int Nearest(Lab[] labs, Lab c)
    {
        int bi = 0; float bd = float.MaxValue;
        for (int i = 0; i < labs.Length; i++)
        {
            float d = labs[i].DistanceSquared(c);
            if (d < bd) { bd = d; bi = i; }
        }
        return bi;
    }
}
