using System.Buffers;

namespace Vireline.Content.Packing;

/// <summary>
/// Removes the parts of colour areas that are too narrow to keep once outlines are drawn (spurs, slivers and
/// necks narrower than 2k + 1 pixels): a morphological opening per colour, whose leftovers are handed to the
/// neighbouring colours. Without it an outline could swallow a sliver whole and leave two areas of one colour
/// side by side with only a line between them.
/// </summary>
public static class ThinPartFilter
{
    /// <summary>Returns the filtered indices; <paramref name="k"/> ≥ 1 keeps parts at least 2k + 1 pixels wide.</summary>
    public static byte[] Apply(byte[] index, int w, int h, int k) => Apply(index, w, h, k, null, 0);

    /// <summary>
    /// As <see cref="Apply(byte[], int, int, int)"/>, but for the thin parts that the photo draws (the mean of
    /// <paramref name="edgeStrength"/> over the part at least <paramref name="keptEdge"/>): a spur or a tip (hanging
    /// on at most one wider area of its colour) stays as it is, and a neck (a thin part between two wider areas of
    /// its colour, a pole between two patches) is first widened by k pixels on every side, so that it is wide
    /// enough and never joins two zones by a thread. Either way its borders stay where the photo has them; the
    /// zone a kept part belongs to must still meet the minimums as a whole.
    /// </summary>
    public static byte[] Apply(byte[] index, int w, int h, int k, float[]? edgeStrength, float keptEdge) =>
        Apply(index, w, h, k, edgeStrength, keptEdge, widenNecks: true);

    static byte[] Apply(byte[] index, int w, int h, int k, float[]? edgeStrength, float keptEdge, bool widenNecks)
    {
        var result = (byte[])index.Clone();
        if (k < 1) return result;
        var border = new bool[index.Length];
        Parallel.For(0, h, y =>
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                int i = row + x; byte v = index[i];
                border[i] = (x > 0 && index[i - 1] != v) || (x + 1 < w && index[i + 1] != v) || (y > 0 && index[i - w] != v) || (y + 1 < h && index[i + w] != v);
            }
        });
        var d2 = DistanceTransform.SquaredRented(w, h, border);
        int k2 = k * k;
        var core = new bool[index.Length];
        Parallel.For(0, h, y =>
        {
            int row = y * w;
            for (int x = 0; x < w; x++) core[row + x] = d2[row + x] >= k2;
        });
        ArrayPool<int>.Shared.Return(d2);
        var c2 = DistanceTransform.SquaredRented(w, h, core);
        var thin = new bool[index.Length];
        int count = 0;
        Parallel.For(0, h, () => 0, (y, _, local) =>
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                int i = row + x;
                if (c2[i] > k2) { thin[i] = true; local++; }
            }
            return local;
        }, local => Interlocked.Add(ref count, local));
        ArrayPool<int>.Shared.Return(c2);
        if (edgeStrength is not null && count > 0)
        {
            count -= KeepDrawn(index, thin, w, h, k, edgeStrength, keptEdge, widenNecks, out var necks);
            if (necks is not null)
            {
                // Widening narrows what lies beside the neck: everything is filtered once more (necks as usual).
                Widen(result, necks, w, h, k);
                return Apply(result, w, h, k, edgeStrength, keptEdge, widenNecks: false);
            }
        }
        if (count == 0) return result;

        // Hand thin pixels to the most frequent neighbouring colour that is kept, from the outside in.
        var next = (bool[])thin.Clone();
        var src = new byte[result.Length];
        for (int round = 0; round < 2 * k + 4 && count > 0; round++)
        {
            Array.Copy(result, src, result.Length);
            int changed = 0;
            Parallel.For(0, h, () => 0, (y, _, local) =>
            {
                Span<byte> values = stackalloc byte[8];
                Span<int> counts = stackalloc int[8];
                int row = y * w;
                for (int x = 0; x < w; x++)
                {
                    int i = row + x;
                    if (!thin[i]) continue;
                    byte own = src[i];
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if (yy < 0 || yy >= h) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if ((dx == 0 && dy == 0) || xx < 0 || xx >= w) continue;
                            int j = yy * w + xx;
                            if (thin[j] || src[j] == own) continue;
                            byte v = src[j];
                            int at = values[..n].IndexOf(v);
                            if (at < 0) { values[n] = v; counts[n] = 1; n++; }
                            else counts[at] += (dx == 0 || dy == 0) ? 2 : 1;
                        }
                    }
                    if (n == 0) continue;
                    int best = 0;
                    for (int t = 1; t < n; t++) if (counts[t] > counts[best] || (counts[t] == counts[best] && values[t] < values[best])) best = t;
                    result[i] = values[best];
                    next[i] = false;
                    local++;
                }
                return local;
            }, local => Interlocked.Add(ref changed, local));
            if (changed == 0) break;
            Array.Copy(next, thin, thin.Length);
            count -= changed;
        }
        return result;
    }

    /// <summary>
    /// Of the thin parts (4-connected pieces of one colour) along which the photo's edges are strong: unmarks those
    /// that hang on at most one wider area of their colour (a spur, a tip) and returns their pixel count; the
    /// pixels of the necks among them go to <paramref name="necks"/> when <paramref name="findNecks"/>, less a
    /// stretch 4k + 1 long where each neck is cut in two (the neck stays thin there and is handed on), so that its
    /// halves widen into spurs of the two areas it joins and never into one zone.
    /// </summary>
    static int KeepDrawn(byte[] index, bool[] thin, int w, int h, int k, float[] edgeStrength, float keptEdge, bool findNecks, out bool[]? necks)
    {
        // Thin parts and the wider areas apart: what is on the other side shares one value that no colour has.
        var key = new byte[index.Length];
        Parallel.For(0, h, y =>
        {
            for (int i = y * w; i < (y + 1) * w; i++) key[i] = thin[i] ? index[i] : byte.MaxValue;
        });
        var parts = ComponentLabeler.Label(key, w, h, out int partCount);
        Parallel.For(0, h, y =>
        {
            for (int i = y * w; i < (y + 1) * w; i++) key[i] = thin[i] ? byte.MaxValue : index[i];
        });
        var areas = ComponentLabeler.Label(key, w, h, out _);
        var sum = new double[partCount];
        var size = new int[partCount];
        // The wider area a part hangs on; a second one makes it a neck, which is never kept: it would join two
        // zones by a thread.
        var hangsOn = new int[partCount];
        Array.Fill(hangsOn, -1);
        var neck = new bool[partCount];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (!thin[i]) continue;
                int p = parts[i];
                sum[p] += edgeStrength[i]; size[p]++;
                byte v = index[i];
                void Touch(int j)
                {
                    if (thin[j] || index[j] != v) return;
                    if (hangsOn[p] < 0) hangsOn[p] = areas[j];
                    else if (hangsOn[p] != areas[j]) neck[p] = true;
                }
                if (x > 0) Touch(i - 1);
                if (x + 1 < w) Touch(i + 1);
                if (y > 0) Touch(i - w);
                if (y + 1 < h) Touch(i + w);
            }
        int kept = 0;
        necks = null;
        for (int i = 0; i < parts.Length; i++)
        {
            int p = parts[i];
            if (!thin[i] || sum[p] < keptEdge * size[p]) continue;
            if (!neck[p]) { thin[i] = false; kept++; }
            else if (findNecks) (necks ??= new bool[parts.Length])[i] = true;
        }
        if (necks is not null) CutNecks(necks, index, thin, parts, areas, w, h, 2 * k);
        return kept;
    }

    /// <summary>Gives the pixels within <paramref name="rings"/> steps of the seeds the colour of the seed they are reached from.</summary>
    static void Widen(byte[] index, bool[] seeds, int w, int h, int rings)
    {
        var grown = (bool[])seeds.Clone();
        for (int ring = 0; ring < rings; ring++)
        {
            var from = (bool[])grown.Clone();
            var colours = (byte[])index.Clone();
            Parallel.For(0, h, y =>
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (from[i]) continue;
                    int j = x > 0 && from[i - 1] ? i - 1 : x + 1 < w && from[i + 1] ? i + 1
                        : y > 0 && from[i - w] ? i - w : y + 1 < h && from[i + w] ? i + w : -1;
                    if (j < 0) continue;
                    index[i] = colours[j];
                    grown[i] = true;
                }
            });
        }
    }

    /// <summary>
    /// Cuts every neck where the walks along it from the two areas it joins meet, <paramref name="reach"/> pixels
    /// to either side: those pixels are taken out of <paramref name="necks"/>.
    /// </summary>
    static void CutNecks(bool[] necks, byte[] index, bool[] thin, int[] parts, int[] areas, int w, int h, int reach)
    {
        var from = ArrayPool<int>.Shared.Rent(necks.Length);
        Array.Fill(from, -1, 0, necks.Length);
        var queue = new Queue<int>();
        int[] steps = [-1, 1, -w, w];
        bool Inside(int i, int step) => step switch { -1 => i % w > 0, 1 => i % w < w - 1, _ => i + step >= 0 && i + step < necks.Length };
        for (int i = 0; i < necks.Length; i++)
        {
            if (!necks[i]) continue;
            foreach (int step in steps)
            {
                int j = i + step;
                if (Inside(i, step) && !thin[j] && index[j] == index[i]) { from[i] = areas[j]; queue.Enqueue(i); break; }
            }
        }
        while (queue.TryDequeue(out int i))
            foreach (int step in steps)
            {
                int j = i + step;
                if (Inside(i, step) && necks[j] && from[j] < 0 && parts[j] == parts[i]) { from[j] = from[i]; queue.Enqueue(j); }
            }
        // Where two walks meet, and reach pixels along the neck from there.
        var distance = ArrayPool<int>.Shared.Rent(necks.Length);
        Array.Fill(distance, -1, 0, necks.Length);
        for (int i = 0; i < necks.Length; i++)
        {
            if (!necks[i] || from[i] < 0) continue;
            foreach (int step in steps)
            {
                int j = i + step;
                if (Inside(i, step) && necks[j] && parts[j] == parts[i] && from[j] >= 0 && from[j] != from[i]) { distance[i] = 0; queue.Enqueue(i); break; }
            }
        }
        while (queue.TryDequeue(out int i))
        {
            if (distance[i] == reach) continue;
            foreach (int step in steps)
            {
                int j = i + step;
                if (Inside(i, step) && necks[j] && parts[j] == parts[i] && distance[j] < 0) { distance[j] = distance[i] + 1; queue.Enqueue(j); }
            }
        }
        for (int i = 0; i < necks.Length; i++) if (distance[i] >= 0) necks[i] = false;
        ArrayPool<int>.Shared.Return(from);
        ArrayPool<int>.Shared.Return(distance);
    }
}
