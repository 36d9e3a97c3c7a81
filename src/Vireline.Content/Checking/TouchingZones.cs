namespace Vireline.Content.Checking;

/// <summary>Which zones of a zone map touch: the one scan the package check and the sample measures share.</summary>
public static class TouchingZones
{
    /// <summary>
    /// Pairs (smaller id first) of different zones that face each other directly or across at most
    /// <paramref name="gap"/> outline pixels along a border: at least <paramref name="minCrossings"/> rows or
    /// columns cross from one to the other. Zones that only meet at a corner (where four outlines join) cross
    /// in a row or two and do not count. <paramref name="ids"/> holds a zone id per pixel, rows top-down,
    /// 0 for outline.
    /// </summary>
    public static HashSet<(int a, int b)> Pairs(int[] ids, int w, int h, int gap, int minCrossings)
    {
        var crossings = new Dictionary<(int, int), int>();
        void Scan(int start, int step, int count)
        {
            int last = 0, run = 0;
            for (int k = 0; k < count; k++)
            {
                int id = ids[start + k * step];
                if (id == 0) { run++; continue; }
                if (last != 0 && id != last && run <= gap)
                {
                    var key = last < id ? (last, id) : (id, last);
                    crossings[key] = crossings.GetValueOrDefault(key) + 1;
                }
                last = id; run = 0;
            }
        }
        for (int y = 0; y < h; y++) Scan(y * w, 1, w);
        for (int x = 0; x < w; x++) Scan(x, w, h);
        return crossings.Where(kv => kv.Value >= minCrossings).Select(kv => kv.Key).ToHashSet();
    }
}
