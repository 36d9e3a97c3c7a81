namespace Vireline.Content.Packing;

/// <summary>
/// Keeps a photo's long narrow regions (the bands of a smooth gradient) as zones instead of merging them away
/// whole: a region too narrow for its number but wide enough along its length gets a disc, at its widest point,
/// that holds the number once the outline is cut. The disc takes a few pixels of the large regions beside it;
/// the region keeps its body, whose parts narrower than a zone may be are handed on by the thin-part filter of
/// the next pass, and the measure after the outlines are cut still decides.
/// </summary>
public static class RegionWidening
{
    /// <summary>A disc of one palette colour about a pixel: the pixels within √radius2 of it.</summary>
    public readonly record struct Disc(int centre, int radius2, byte colour);

    /// <summary>A region, the squared distance from its widest point to its border, and that point.</summary>
    public readonly record struct Narrow(int region, int d2, int ridge)
    {
        /// <summary>The region's largest inscribed circle.</summary>
        public double Diameter => 2 * Math.Sqrt(d2) + 1;
    }

    /// <summary>How much a disc may add to its region, as a share of the region's area.</summary>
    public const double MaxGrowth = 0.25;

    /// <summary>
    /// How many times the square of its inscribed circle's diameter a region's area must be to count as long (a
    /// band at least about twice as long as it is wide; a disc's is 0.79): a compact spot too narrow for its number
    /// is a detail of the photo that widening would blow up, and is merged as before.
    /// </summary>
    public const double MinElongation = 2;

    /// <summary>How many times the disc's own area a region must have to give pixels to a disc.</summary>
    public const int GiverFactor = 4;

    /// <summary>
    /// Of the <paramref name="narrow"/> regions at least <paramref name="floor"/> wide and long (see
    /// <see cref="MinElongation"/>), those whose disc of
    /// <paramref name="radius"/> about their widest point adds at most <see cref="MaxGrowth"/> of their area and
    /// covers only their own pixels and pixels of regions at least <see cref="GiverFactor"/> times the disc's area
    /// that are not widened themselves; discs never overlap. Widest regions first, then larger ones.
    /// </summary>
    public static List<Disc> Plan(int[] labels, int w, int h, RegionGraph graph, IEnumerable<Narrow> narrow, double floor, int radius)
    {
        var discs = new List<Disc>();
        var candidates = narrow.Where(n => n.Diameter >= floor && graph.IsRoot(n.region) && graph.area[n.region] >= MinElongation * n.Diameter * n.Diameter)
            .OrderByDescending(n => n.d2).ThenByDescending(n => graph.area[n.region]).ThenBy(n => n.region).ToList();
        if (candidates.Count == 0) return discs;
        var widened = new HashSet<int>(candidates.Select(n => n.region));
        int r2 = radius * radius;
        var taken = new HashSet<int>();
        var pixels = new List<int>();
        foreach (var n in candidates)
        {
            pixels.Clear();
            int cx = n.ridge % w, cy = n.ridge / w, added = 0;
            bool fits = true;
            for (int dy = -radius; dy <= radius && fits; dy++)
            {
                int y = cy + dy;
                if (y < 0 || y >= h) continue;
                for (int dx = -radius; dx <= radius; dx++)
                {
                    int x = cx + dx;
                    if (x < 0 || x >= w || dx * dx + dy * dy > r2) continue;
                    int i = y * w + x, l = labels[i];
                    pixels.Add(i);
                    if (taken.Contains(i)) { fits = false; break; }
                    if (l == n.region) continue;
                    added++;
                    if (widened.Contains(l) || graph.area[l] < GiverFactor * Math.PI * r2) { fits = false; break; }
                }
            }
            if (!fits || added > MaxGrowth * graph.area[n.region]) continue;
            foreach (int i in pixels) taken.Add(i);
            discs.Add(new Disc(n.ridge, r2, graph.color[n.region]));
        }
        return discs;
    }

    /// <summary>
    /// The smallest radius whose disc, painted on the pixel grid, has an inscribed circle of at least
    /// <paramref name="diameter"/> as regions are measured (twice the distance from the centre to the nearest pixel
    /// of the disc's rim, plus one). Half the diameter falls short: a disc of radius 6 measures 11.2, not 12.
    /// </summary>
    public static int RadiusFor(double diameter)
    {
        for (int r = 1; ; r++)
        {
            int r2 = r * r, nearest = int.MaxValue;
            for (int y = -r; y <= r; y++)
                for (int x = -r; x <= r; x++)
                {
                    int d2 = x * x + y * y;
                    bool rim = d2 <= r2 && ((x + 1) * (x + 1) + y * y > r2 || (x - 1) * (x - 1) + y * y > r2
                        || x * x + (y + 1) * (y + 1) > r2 || x * x + (y - 1) * (y - 1) > r2);
                    if (rim && d2 < nearest) nearest = d2;
                }
            if (2 * Math.Sqrt(nearest) + 1 >= diameter) return r;
        }
    }

    /// <summary>Paints every disc into the palette indices.</summary>
    public static void Paint(byte[] index, int w, int h, IEnumerable<Disc> discs)
    {
        foreach (var d in discs)
        {
            int cx = d.centre % w, cy = d.centre / w, radius = (int)Math.Sqrt(d.radius2);
            for (int y = Math.Max(0, cy - radius); y <= Math.Min(h - 1, cy + radius); y++)
                for (int x = Math.Max(0, cx - radius); x <= Math.Min(w - 1, cx + radius); x++)
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= d.radius2) index[y * w + x] = d.colour;
        }
    }
}
