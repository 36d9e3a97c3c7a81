namespace Vireline.Content.Packing;

/// <summary>A 3 × 3 majority filter over palette indices: removes speckle and one-pixel slivers before regions are formed.</summary>
public static class ModeFilter
{
    /// <summary>Runs <paramref name="passes"/> passes and returns the filtered indices (the input is left unchanged).</summary>
    public static byte[] Apply(byte[] index, int width, int height, int passes)
    {
        var src = (byte[])index.Clone();
        if (passes <= 0) return src;
        var dst = new byte[src.Length];
        for (int pass = 0; pass < passes; pass++)
        {
            var s = src; var d = dst;
            Parallel.For(0, height, y => FilterRow(s, d, width, height, y));
            (src, dst) = (dst, src);
        }
        return src;
    }

    static void FilterRow(byte[] s, byte[] d, int w, int h, int y)
    {
        Span<byte> vals = stackalloc byte[9];
        int y0 = Math.Max(0, y - 1), y1 = Math.Min(h - 1, y + 1);
        for (int x = 0; x < w; x++)
        {
            int x0 = Math.Max(0, x - 1), x1 = Math.Min(w - 1, x + 1);
            int n = 0;
            for (int yy = y0; yy <= y1; yy++)
            {
                int row = yy * w;
                for (int xx = x0; xx <= x1; xx++) vals[n++] = s[row + xx];
            }
            byte centre = s[y * w + x];
            byte bestVal = centre;
            int bestCount = 0;
            for (int i = 0; i < n; i++)
            {
                if (centre == vals[i]) bestCount++;
            }
            for (int i = 0; i < n; i++)
            {
                byte v = vals[i];
                if (v == centre || v == bestVal) continue;
                int c = 0;
                for (int j = i; j < n; j++) if (vals[j] == v) c++;
                // Only a strict majority over the centre's own count replaces it, so edges stay put.
                if (c > bestCount) { bestCount = c; bestVal = v; }
            }
            d[y * w + x] = bestVal;
        }
    }
}
