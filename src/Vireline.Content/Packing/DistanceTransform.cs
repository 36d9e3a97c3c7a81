using System.Buffers;

namespace Vireline.Content.Packing;

/// <summary>
/// Exact Euclidean distance transform (Meijster et al.): for every pixel the distance to the nearest seed pixel.
/// Column sweeps run row by row (cache friendly, parallel over column bands); the envelope pass runs per row.
/// </summary>
public static class DistanceTransform
{
    /// <summary>Squared distances to the nearest pixel for which <paramref name="isSeed"/> is true (int.MaxValue/2 if none).</summary>
    public static int[] Squared(int width, int height, Func<int, bool> isSeed) => Squared(width, height, BuildSeeds(width, height, isSeed));

    static bool[] BuildSeeds(int width, int height, Func<int, bool> isSeed)
    {
        var seeds = new bool[width * height];
        Parallel.For(0, height, y =>
        {
            int row = y * width;
            for (int x = 0; x < width; x++) seeds[row + x] = isSeed(row + x);
        });
        return seeds;
    }

    /// <summary>Squared distances to the nearest seed pixel.</summary>
    public static int[] Squared(int width, int height, bool[] seeds) => Squared(width, height, seeds, new int[width * height]);

    /// <summary>
    /// As <see cref="Squared(int, int, bool[])"/> into a buffer rented from the shared array pool (at least
    /// width × height long); the caller gives it back with <see cref="ArrayPool{T}.Return"/> when done.
    /// </summary>
    internal static int[] SquaredRented(int width, int height, bool[] seeds) => Squared(width, height, seeds, ArrayPool<int>.Shared.Rent(width * height));

    static int[] Squared(int width, int height, bool[] seeds, int[] result)
    {
        int inf = width + height;
        // The column pass's scratch is as large as the picture: rented, so that packing a large photo does not
        // leave one such array behind per transform.
        var g = ArrayPool<int>.Shared.Rent(width * height);
        int bands = Math.Max(1, Math.Min(Environment.ProcessorCount * 2, width / 32));
        Parallel.For(0, bands, band =>
        {
            int x0 = width * band / bands, x1 = width * (band + 1) / bands;
            for (int x = x0; x < x1; x++) g[x] = seeds[x] ? 0 : inf;
            for (int y = 1; y < height; y++)
            {
                int row = y * width, prev = row - width;
                for (int x = x0; x < x1; x++) g[row + x] = seeds[row + x] ? 0 : Math.Min(inf, g[prev + x] + 1);
            }
            for (int y = height - 2; y >= 0; y--)
            {
                int row = y * width, next = row + width;
                for (int x = x0; x < x1; x++)
                {
                    int below = g[next + x] + 1;
                    if (below < g[row + x]) g[row + x] = below;
                }
            }
        });
        Parallel.For(0, height, () => (new int[width], new int[width], new int[width]), (y, _, scratch) =>
        {
            var (s, t, f) = scratch;
            int row = y * width;
            for (int x = 0; x < width; x++) { int v = g[row + x]; f[x] = v >= inf ? int.MaxValue / 4 : v * v; }
            int q = 0;
            s[0] = 0; t[0] = 0;
            for (int u = 1; u < width; u++)
            {
                while (q >= 0 && Fn(t[q], s[q], f) > Fn(t[q], u, f)) q--;
                if (q < 0) { q = 0; s[0] = u; }
                else
                {
                    int w = 1 + Sep(s[q], u, f);
                    if (w < width) { q++; s[q] = u; t[q] = w; }
                }
            }
            for (int u = width - 1; u >= 0; u--)
            {
                long d = Fn(u, s[q], f);
                result[row + u] = d >= int.MaxValue / 2 ? int.MaxValue / 2 : (int)d;
                if (u == t[q]) q--;
            }
            return scratch;
        }, _ => { });
        ArrayPool<int>.Shared.Return(g);
        return result;
    }

    static long Fn(int x, int i, int[] f) => (long)(x - i) * (x - i) + f[i];

    static int Sep(int i, int u, int[] f)
    {
        long num = (long)u * u - (long)i * i + f[u] - f[i];
        long den = 2L * (u - i);
        return (int)Math.Floor(num / (double)den);
    }
}
