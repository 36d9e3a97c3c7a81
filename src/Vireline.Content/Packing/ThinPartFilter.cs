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
    /// As <see cref="Apply(byte[], int, int, int)"/>, but a thin part that is no neck (it hangs on at most one wider
    /// area of its colour) and that the photo draws (the mean of <paramref name="edgeStrength"/> over its pixels at least
    /// <paramref name="keptEdge"/>) stays: a twig or a pole keeps its borders where the photo has them; as a zone it
    /// must still meet the minimums.
    /// </summary>
    public static byte[] Apply(byte[] index, int w, int h, int k, float[]? edgeStrength, float keptEdge)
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
        var d2 = DistanceTransform.Squared(w, h, border);
        int k2 = k * k;
        var core = new bool[index.Length];
        Parallel.For(0, h, y =>
        {
            int row = y * w;
            for (int x = 0; x < w; x++) core[row + x] = d2[row + x] >= k2;
        });
        var c2 = DistanceTransform.Squared(w, h, core);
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
        if (edgeStrength is not null && count > 0) count -= KeepDrawn(index, thin, w, h, edgeStrength, keptEdge);
        if (count == 0) return result;

        // Hand thin pixels to the most frequent neighbouring colour that is kept, from the outside in.
        var next = (bool[])thin.Clone();
        for (int round = 0; round < 2 * k + 4 && count > 0; round++)
        {
            var src = (byte[])result.Clone();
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
    /// Unmarks the thin parts (4-connected pieces of one colour) along which the photo's edges are strong and
    /// that hang on at most one wider area of their colour (a twig, a spur, a tip); how many pixels.
    /// </summary>
    static int KeepDrawn(byte[] index, bool[] thin, int w, int h, float[] edgeStrength, float keptEdge)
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
        for (int i = 0; i < parts.Length; i++)
            if (thin[i] && !neck[parts[i]] && sum[parts[i]] >= keptEdge * size[parts[i]]) { thin[i] = false; kept++; }
        return kept;
    }
}
