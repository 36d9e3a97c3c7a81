namespace Vireline.Game.Tests.Painting;

/// <summary>
/// The plain breadth-first fills, written the straightforward way (two coordinate queues, the
/// neighbour order below, up, right, left, above), that the fast fills must agree with.
/// The zone map is RGBA bytes (red, green, blue at 0..2), the mask RGBA bytes.
/// </summary>
internal static class ReferenceFill
{
    private static bool SameColour(byte[] zone, int i, byte r, byte g, byte b) =>
        zone[4 * i] == r && zone[4 * i + 1] == g && zone[4 * i + 2] == b;

    /// <summary>The alpha fill: the seed is traversed whatever its alpha. Returns the pixels set, seed first.</summary>
    public static List<(int x, int y)> Alpha(byte[] zone, byte[] mask, int w, int h, int x, int y, byte alpha)
    {
        var set = new List<(int, int)> { (x, y) };
        int s = x + y * w;
        byte r = zone[4 * s], g = zone[4 * s + 1], b = zone[4 * s + 2];
        mask[4 * s + 3] = alpha;
        var qx = new Queue<int>();
        var qy = new Queue<int>();
        qx.Enqueue(x);
        qy.Enqueue(y);
        while (qx.Count > 0)
        {
            int cx = qx.Dequeue(), cy = qy.Dequeue();
            foreach (var (nx, ny) in Neighbours(cx, cy))
            {
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                int n = nx + ny * w;
                if (!SameColour(zone, n, r, g, b) || mask[4 * n + 3] == alpha) continue;
                mask[4 * n + 3] = alpha;
                set.Add((nx, ny));
                qx.Enqueue(nx);
                qy.Enqueue(ny);
            }
        }
        return set;
    }

    /// <summary>The paint fill: takes pixels whose alpha is not zero; returns them and widens the box.</summary>
    public static List<(int x, int y)> Paint(byte[] zone, byte[] mask, int w, int h, int x, int y,
        ref (int x, int y) min, ref (int x, int y) max)
    {
        var taken = new List<(int, int)>();
        int s = x + y * w;
        if (mask[4 * s + 3] == 0) return taken;
        byte r = zone[4 * s], g = zone[4 * s + 1], b = zone[4 * s + 2];
        var qx = new Queue<int>();
        var qy = new Queue<int>();

        void Take(int px, int py, ref (int x, int y) lo, ref (int x, int y) hi)
        {
            mask[4 * (px + py * w) + 3] = 0;
            taken.Add((px, py));
            lo = (Math.Min(lo.x, px), Math.Min(lo.y, py));
            hi = (Math.Max(hi.x, px), Math.Max(hi.y, py));
            qx.Enqueue(px);
            qy.Enqueue(py);
        }

        Take(x, y, ref min, ref max);
        while (qx.Count > 0)
        {
            int cx = qx.Dequeue(), cy = qy.Dequeue();
            foreach (var (nx, ny) in Neighbours(cx, cy))
            {
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                int n = nx + ny * w;
                if (!SameColour(zone, n, r, g, b) || mask[4 * n + 3] == 0) continue;
                Take(nx, ny, ref min, ref max);
            }
        }
        return taken;
    }

    private static (int, int)[] Neighbours(int x, int y) => [(x, y - 1), (x + 1, y), (x - 1, y), (x, y + 1)];
}
