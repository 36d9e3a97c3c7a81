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
    /// <summary>How many swaps may move a k-means palette's least needed colour to where it serves the photo worst.</summary>
    const int TailSwaps = 4;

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
        centres = ServeTail(points, weights, centres, TailSwaps);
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

        Settle(points, weights, centres, 40, best, new int[n]);
        return centres;
    }

    /// <summary>Lloyd iterations from <paramref name="centres"/> (updated in place) until they stop moving; <paramref name="best"/> gets each point's squared distance to its centre as of the last assignment.</summary>
    static void Settle(Lab[] points, float[] weights, Lab[] centres, int iterations, float[] best, int[] assign)
    {
        int n = points.Length, k = centres.Length;
        for (int iter = 0; iter < iterations; iter++)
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
    }

    /// <summary>
    /// Serves the colours that the palette serves worst: the centre whose loss costs least (its points' distance to
    /// their second-nearest centre, weighted) moves to the point worst served (weight × squared distance), and the
    /// centres settle again. A swap is kept when the 95th percentile of the distance (by weight) falls by 0.1 ΔE or
    /// more without the mean rising by more than 2 %; at most <paramref name="swaps"/> are tried, stopping at the first
    /// that does not pay.
    /// </summary>
    internal static Lab[] ServeTail(Lab[] points, float[] weights, Lab[] centres, int swaps)
    {
        int n = points.Length, k = centres.Length;
        if (k < 3 || n <= k) return centres;
        var best = new float[n];
        var second = new float[n];
        var assign = new int[n];
        var (mean, tail) = Spread(points, weights, centres, best, second, assign);
        for (int swap = 0; swap < swaps; swap++)
        {
            var cost = new double[k];
            int far = 0;
            double farScore = -1;
            for (int i = 0; i < n; i++)
            {
                cost[assign[i]] += weights[i] * (Math.Sqrt(second[i]) - Math.Sqrt(best[i]));
                double score = weights[i] * (double)best[i];
                if (score > farScore) { farScore = score; far = i; }
            }
            int cheapest = 0;
            for (int c = 1; c < k; c++) if (cost[c] < cost[cheapest]) cheapest = c;
            var trial = (Lab[])centres.Clone();
            trial[cheapest] = points[far];
            Settle(points, weights, trial, 40, new float[n], new int[n]);
            var trialBest = new float[n];
            var trialSecond = new float[n];
            var trialAssign = new int[n];
            var (trialMean, trialTail) = Spread(points, weights, trial, trialBest, trialSecond, trialAssign);
            if (trialTail > tail - 0.1 || trialMean > mean * 1.02) break;
            (centres, mean, tail, best, second, assign) = (trial, trialMean, trialTail, trialBest, trialSecond, trialAssign);
        }
        return centres;
    }

    /// <summary>Each point's squared distance to its nearest and second-nearest centre; the weighted mean and 95th percentile of the distance.</summary>
    static (double mean, double p95) Spread(Lab[] points, float[] weights, Lab[] centres, float[] best, float[] second, int[] assign)
    {
        int n = points.Length;
        Parallel.For(0, n, i =>
        {
            float b = float.MaxValue, s = float.MaxValue; int bi = 0;
            for (int c = 0; c < centres.Length; c++)
            {
                float d = points[i].DistanceSquared(centres[c]);
                if (d < b) { s = b; b = d; bi = c; }
                else if (d < s) s = d;
            }
            best[i] = b; second[i] = s; assign[i] = bi;
        });
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        var keys = (float[])best.Clone();
        Array.Sort(keys, order);
        double total = 0, sum = 0;
        for (int i = 0; i < n; i++) { total += weights[i]; sum += weights[i] * Math.Sqrt(best[i]); }
        double seen = 0, p95 = 0;
        for (int j = 0; j < n; j++)
        {
            seen += weights[order[j]];
            if (seen >= 0.95 * total) { p95 = Math.Sqrt(keys[j]); break; }
        }
        return (sum / total, p95);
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

    /// <summary>Shares of the error threshold (the 95th percentile of the photo's distance to its zones' colours) within which a refitted colour averages the pixels it covers.</summary>
    static readonly double[] RefitRadii = [1.0, 1.25, 1.5, 2.0];

    /// <summary>How many times every colour picks among its candidates, each time about the last pick.</summary>
    const int RefitRounds = 2;

    /// <summary>
    /// About how many pixels the refit looks at: a regular sample of every second, fourth, … pixel when the picture
    /// has more (at 2048 px every fourth: on the bench's photos the ΔE it reaches moves by 0.01 at most, and the
    /// refit takes a quarter of the time), so it costs about as much at every size.
    /// </summary>
    const int RefitSample = 1 << 20;

    /// <summary>
    /// The palette refitted to what each colour ends up covering (the pixels given colour <paramref name="colourOf"/>
    /// of their <paramref name="labels"/> entry, pixels marked in <paramref name="skip"/> left out). Merging hands a
    /// colour pixels that k-means gave to others, so the colour that serves them best moves. Each colour has as
    /// candidates its old value, the mean of its pixels, the means of those of its pixels within 1, 1.25, 1.5 and 2
    /// times the threshold (the 95th percentile of all pixels' distance to their colour, in CIELAB) and a step
    /// towards their geometric median; a candidate that leaves no more of its pixels beyond the threshold and no
    /// larger summed distance may replace it, the one with the fewest beyond and then the smallest sum does, and
    /// the same is done once more about the pick. So neither the tail of the colour error nor its mean grows. A colour that
    /// covers nothing, or that would land on another colour, stays as it was. A large picture is sampled (see
    /// <see cref="RefitSample"/>).
    /// </summary>
    public static uint[] Refit(uint[] px, uint[] palette, int[] labels, byte[] colourOf, bool[] skip)
    {
        int k = palette.Length, step = 1;
        while ((long)px.Length / (step * 2) >= RefitSample) step *= 2;
        var current = palette.Select(LabOf).ToArray();
        double threshold = Percentile95(px, current, labels, colourOf, skip, step);
        var chosen = (uint[])palette.Clone();
        for (int round = 0; round < RefitRounds; round++)
        {
            // Candidates per colour: the pick so far, the plain mean, the trimmed means, a step towards the
            // geometric median (the mean weighted by the inverse distance, which lowers the summed distance).
            int m = 3 + RefitRadii.Length, median = m - 1;
            var radii2 = RefitRadii.Select(f => (float)(f * threshold * f * threshold)).ToArray();
            var centre = chosen.Select(LabOf).ToArray();
            var sums = Accumulate(px.Length, k * m * 4, (i, local) =>
            {
                if (skip[i]) return;
                int c = colourOf[labels[i]];
                var lab = LabOf(px[i]);
                float d2 = lab.DistanceSquared(centre[c]);
                for (int j = 1; j < median; j++)
                {
                    if (j >= 2 && d2 > radii2[j - 2]) continue;
                    int o = (c * m + j) * 4;
                    local[o] += lab.L; local[o + 1] += lab.A; local[o + 2] += lab.B; local[o + 3]++;
                }
                double weight = 1 / Math.Max(0.5, Math.Sqrt(d2));
                int om = (c * m + median) * 4;
                local[om] += weight * lab.L; local[om + 1] += weight * lab.A; local[om + 2] += weight * lab.B; local[om + 3] += weight;
            }, step);
            var candidates = new uint[k * m];
            for (int c = 0; c < k; c++)
            {
                candidates[c * m] = chosen[c];
                for (int j = 1; j < m; j++)
                {
                    int o = (c * m + j) * 4;
                    double n = sums[o + 3];
                    if (n == 0) { candidates[c * m + j] = chosen[c]; continue; }
                    var (r, g, b) = new Lab((float)(sums[o] / n), (float)(sums[o + 1] / n), (float)(sums[o + 2] / n)).ToRgb();
                    candidates[c * m + j] = RgbaImage.Pack(r, g, b);
                }
            }
            // Scored as stored (8-bit sRGB): the pixels beyond the threshold and the summed distance.
            var candidateLab = candidates.Select(LabOf).ToArray();
            float limit2 = (float)(threshold * threshold);
            var score = Accumulate(px.Length, k * m * 2, (i, local) =>
            {
                if (skip[i]) return;
                int c = colourOf[labels[i]];
                var lab = LabOf(px[i]);
                for (int j = 0; j < m; j++)
                {
                    float d2 = lab.DistanceSquared(candidateLab[c * m + j]);
                    int o = (c * m + j) * 2;
                    if (d2 > limit2) local[o]++;
                    local[o + 1] += MathF.Sqrt(d2);
                }
            }, step);
            for (int c = 0; c < k; c++)
            {
                // Only a candidate that is worse on neither count replaces the pick; fewest beyond the threshold first.
                int o0 = c * m * 2, best = 0;
                for (int j = 1; j < m; j++)
                {
                    int o = (c * m + j) * 2, ob = (c * m + best) * 2;
                    if (score[o] > score[o0] || score[o + 1] > score[o0 + 1]) continue;
                    if (score[o] < score[ob] || (score[o] == score[ob] && score[o + 1] < score[ob + 1])) best = j;
                }
                chosen[c] = candidates[c * m + best];
            }
        }
        // Two colours that would come out alike keep their old values.
        for (int c = 0; c < k; c++)
            for (int o = 0; o < k; o++)
                if (o != c && (chosen[c] == chosen[o] || chosen[c] == palette[o])) { chosen[c] = palette[c]; break; }
        return chosen;
    }

    static Lab LabOf(uint p) => Lab.FromRgb(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p));

    /// <summary>The 95th percentile (to 0.01) of the distance between each pixel not skipped and its colour.</summary>
    static double Percentile95(uint[] px, Lab[] colours, int[] labels, byte[] colourOf, bool[] skip, int step)
    {
        const int Steps = 100, Top = 200 * Steps;
        var histogram = Accumulate(px.Length, Top + 1, (i, local) =>
        {
            if (skip[i]) return;
            float d = LabOf(px[i]).Distance(colours[colourOf[labels[i]]]);
            local[Math.Min(Top, (int)(d * Steps))]++;
        }, step);
        double total = histogram.Sum(), seen = 0;
        for (int b = 0; b <= Top; b++)
        {
            seen += histogram[b];
            if (seen >= 0.95 * total) return (b + 1.0) / Steps;
        }
        return Top / (double)Steps;
    }

    /// <summary>
    /// Sums of <paramref name="length"/> numbers that <paramref name="add"/> accumulates over every
    /// <paramref name="step"/>-th pixel of 0..<paramref name="count"/> (a power of two), in parallel by fixed blocks added up in order, so the sums come out the same on
    /// every run and any number of cores.
    /// </summary>
    static double[] Accumulate(int count, int length, Action<int, double[]> add, int step)
    {
        const int Block = 1 << 18;
        var parts = new double[(count + Block - 1) / Block][];
        Parallel.For(0, parts.Length, p =>
        {
            var local = new double[length];
            for (int i = p * Block, end = Math.Min(count, (p + 1) * Block); i < end; i += step) add(i, local);
            parts[p] = local;
        });
        var total = new double[length];
        foreach (var local in parts)
            for (int i = 0; i < length; i++) total[i] += local[i];
        return total;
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
