/*
 * Labels an index image by union-find in two passes. The first gives each pixel a provisional
 * label from its equal left and upper neighbours and records in a parent list which labels meet;
 * the second replaces them with consecutive component numbers.
 */
namespace Vireline.Content.Packing;

/// <summary>Splits an index image into 4-connected components of equal value.</summary>
public static class ComponentLabeler
{
    /// <summary>Labels every pixel with its component (0..count-1, numbered in raster order of first pixel).</summary>
    public static int[] Label(byte[] index, int width, int height, out int count)
    {
        var labels = new int[index.Length];
        var parent = new List<int>(1024);
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                int i = row + x;
                byte v = index[i];
                int left = x > 0 && index[i - 1] == v ? labels[i - 1] : -1;
                int up = y > 0 && index[i - width] == v ? labels[i - width] : -1;
                if (left < 0 && up < 0)
                {
                    labels[i] = parent.Count;
                    parent.Add(parent.Count);
                }
                else if (left >= 0 && up >= 0)
                {
                    int a = Find(parent, left), b = Find(parent, up);
                    // The smaller root wins, so a parent is never larger than its label. For rows
                    // 5 3 5 and 5 5 5, labels 0 and 2 meet at the last pixel and parent[2] becomes
                    // 0.
                    if (a != b) { if (a < b) parent[b] = a; else parent[a] = b; }
                    labels[i] = Math.Min(a, b);
                }
                else labels[i] = left >= 0 ? left : up;
            }
        }
        var compact = new int[parent.Count];
        count = 0;
        for (int i = 0; i < parent.Count; i++)
        {
            int r = Find(parent, i);
            // A root precedes its other labels, so compact[r] is already set; above, 0, 1, 2
            // become 0, 1, 0 and count is 2.
            compact[i] = r == i ? count++ : compact[r];
        }
        var c = compact;
        Parallel.For(0, height, y =>
        {
            int row = y * width;
            for (int x = 0; x < width; x++) labels[row + x] = c[labels[row + x]];
        });
        return labels;
    }

    static int Find(List<int> parent, int i)
    {
        while (parent[i] != i)
        {
            int p = parent[i];
            // Halves the path for later lookups without changing the root.
            parent[i] = parent[p];
            i = p;
        }
        return i;
    }
}
