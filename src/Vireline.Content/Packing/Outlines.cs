using System.Buffers;

namespace Vireline.Content.Packing;

/// <summary>
/// The outlines of a labelled picture: an anti-aliased coverage per pixel along every border between regions,
/// and the core pixels cut out of the zones: those next to a border and those the drawn line mostly covers. A core pixel is cut only when its zone stays 4-connected without it,
/// so a fill started anywhere in a zone still reaches all of it.
/// </summary>
public sealed class Outlines
{
    /// <summary>Line coverage per pixel, 0..255.</summary>
    public required byte[] alpha;
    /// <summary>Pixels that belong to no zone (drawn pure black in the zone map).</summary>
    public required bool[] carved;

    static readonly bool[] Simple = BuildSimpleTable();

    /// <summary>Line coverage from which a pixel counts as under the line and belongs to no zone.</summary>
    public const byte CoveredAlpha = 192;

    /// <summary>The least line coverage of a pixel that belongs to no zone (the coloured picture shows beneath it).</summary>
    const byte CarvedAlpha = 224;

    /// <summary>
    /// Draws the outlines of <paramref name="labels"/> with the given width and core radius; with
    /// <paramref name="followLine"/> the pixels that the drawn line mostly covers are cut out too.
    /// </summary>
    public static Outlines Build(int[] labels, int w, int h, double lineWidth, double coreRadius, bool followLine = true)
    {
        var border = new bool[labels.Length];
        Parallel.For(0, h, y =>
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                int i = row + x, l = labels[i];
                border[i] = (x > 0 && labels[i - 1] != l) || (x + 1 < w && labels[i + 1] != l)
                    || (y > 0 && labels[i - w] != l) || (y + 1 < h && labels[i + w] != l);
            }
        });
        var d2 = DistanceTransform.SquaredRented(w, h, border);
        var alpha = OutlineTracer.Render(OutlineTracer.Curves(labels, w, h), w, h, lineWidth);

        var carved = new bool[labels.Length];
        var kept = new List<int>();
        int core2 = (int)Math.Floor(coreRadius * coreRadius + 1e-9);
        // The pixels to cut are found side by side, then cut in raster order (whether one may go depends on those
        // before it).
        var rows = new List<int>?[h];
        Parallel.For(0, h, y =>
        {
            int row = y * w;
            List<int>? found = null;
            for (int i = row; i < row + w; i++)
                // The core of the drawn line is cut out too: where the line mostly covers a pixel, no click fills it.
                if (d2[i] <= core2 || (followLine && alpha[i] >= CoveredAlpha)) (found ??= []).Add(i);
            rows[y] = found;
        });
        ArrayPool<int>.Shared.Return(d2);
        foreach (var found in rows)
        {
            if (found is null) continue;
            foreach (int i in found)
            {
                if (IsSimple(labels, carved, w, h, i % w, i / w)) carved[i] = true;
                else if (followLine) kept.Add(i);
            }
        }
        // A pixel kept only because a neighbour hung on it may be free once that neighbour is cut too.
        CutInRounds(kept, labels, carved, w, h, 4, _ => true);
        // Pixels that belong to no zone show the coloured picture under the line; keep the line nearly opaque there.
        for (int i = 0; i < carved.Length; i++) if (carved[i] && alpha[i] < CarvedAlpha) alpha[i] = CarvedAlpha;
        return new Outlines { alpha = alpha, carved = carved };
    }

    /// <summary>
    /// Cuts the marked pixels out of their zones as well, from the outside in, as far as each zone stays
    /// 4-connected and keeps <paramref name="spare"/> (per label: how many pixels it may lose); they are drawn as
    /// line. Returns the pixels cut with their line coverage before, for <see cref="Restore"/>.
    /// </summary>
    public List<(int at, byte alpha)> CutOut(int[] labels, bool[] marked, int w, int h, int[] spare)
    {
        var left = new List<int>();
        for (int i = 0; i < marked.Length; i++) if (marked[i] && !carved[i]) left.Add(i);
        var cut = new List<(int at, byte alpha)>();
        CutInRounds(left, labels, carved, w, h, 64, i =>
        {
            if (spare[labels[i]] <= 0) return false;
            cut.Add((i, alpha[i]));
            if (alpha[i] < CarvedAlpha) alpha[i] = CarvedAlpha;
            spare[labels[i]]--;
            return true;
        });
        return cut;
    }

    /// <summary>
    /// Cuts the pixels of <paramref name="left"/> out of their zones in list order, round after round (at most
    /// <paramref name="rounds"/>, until a round cuts none), each when its zone stays 4-connected without it and
    /// <paramref name="take"/> (called just before the cut) agrees; what is cut leaves the list.
    /// </summary>
    static void CutInRounds(List<int> left, int[] labels, bool[] carved, int w, int h, int rounds, Func<int, bool> take)
    {
        for (int round = 0; round < rounds && left.Count > 0; round++)
        {
            int before = left.Count;
            left.RemoveAll(i =>
            {
                if (!IsSimple(labels, carved, w, h, i % w, i / w) || !take(i)) return false;
                carved[i] = true;
                return true;
            });
            if (left.Count == before) break;
        }
    }

    /// <summary>Gives the pixels that <see cref="CutOut"/> took back to their zones.</summary>
    public void Restore(List<(int at, byte alpha)> cut)
    {
        foreach (var (i, a) in cut) { carved[i] = false; alpha[i] = a; }
    }

    /// <summary>
    /// True when giving (x, y) to another region keeps its own region's 4-neighbours connected through its 8-ring
    /// (so the region stays in one piece).
    /// </summary>
    internal static bool IsSimple(int[] labels, int w, int h, int x, int y) => IsSimple(labels, null, w, h, x, y);

    /// <summary>True when removing (x, y) from its zone keeps the zone's 4-neighbours connected through its 8-ring.</summary>
    static bool IsSimple(int[] labels, bool[]? carved, int w, int h, int x, int y)
    {
        int l = labels[y * w + x];
        int mask = 0;
        // Ring order: N, NE, E, SE, S, SW, W, NW.
        ReadOnlySpan<int> dx = [0, 1, 1, 1, 0, -1, -1, -1];
        ReadOnlySpan<int> dy = [-1, -1, 0, 1, 1, 1, 0, -1];
        for (int k = 0; k < 8; k++)
        {
            int xx = x + dx[k], yy = y + dy[k];
            if (xx < 0 || yy < 0 || xx >= w || yy >= h) continue;
            int j = yy * w + xx;
            if (labels[j] == l && (carved is null || !carved[j])) mask |= 1 << k;
        }
        return Simple[mask];
    }

    static bool[] BuildSimpleTable()
    {
        var table = new bool[256];
        for (int mask = 0; mask < 256; mask++)
        {
            if (mask == 255) continue;
            // Count runs of set ring positions (cyclic) that include an edge neighbour (even position).
            int runs = 0;
            for (int k = 0; k < 8; k++)
            {
                bool on = (mask >> k & 1) != 0, prevOn = (mask >> ((k + 7) & 7) & 1) != 0;
                if (!on || prevOn) continue;
                bool hasEdge = false;
                for (int j = k; (mask >> (j & 7) & 1) != 0 && j < k + 8; j++) if ((j & 1) == 0) hasEdge = true;
                if (hasEdge) runs++;
            }
            table[mask] = runs == 1;
        }
        return table;
    }
}
