using System.Numerics;

namespace Vireline.Engine.Textures;

/// <summary>
/// Halved copies of an RGBA image, each texel the average of the four beneath it (level 0 is the image
/// itself), and trilinear sampling across them: the way the GPU samples a mipmapped texture.
/// </summary>
public sealed class MipChain
{
    private readonly List<(int w, int h, float[] rgba)> levels = new();

    /// <summary>Builds the chain of <paramref name="rgba"/> (<paramref name="width"/> × <paramref name="height"/>, 4 bytes a pixel) down to one pixel.</summary>
    public MipChain(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var first = new float[width * height * 4];
        for (int i = 0; i < first.Length; i++) first[i] = rgba[i];
        levels.Add((width, height, first));
        while (width > 1 || height > 1)
        {
            int nw = Math.Max(1, width / 2), nh = Math.Max(1, height / 2);
            var prev = levels[^1].rgba;
            var next = new float[nw * nh * 4];
            // An odd edge folds its last texel into the last pair, so every source texel counts.
            for (int y = 0; y < nh; y++)
            {
                int ya = y * height / nh, yb = (y + 1) * height / nh;
                for (int x = 0; x < nw; x++)
                {
                    int xa = x * width / nw, xb = (x + 1) * width / nw;
                    for (int c = 0; c < 4; c++)
                    {
                        float sum = 0;
                        for (int sy = ya; sy < yb; sy++)
                            for (int sx = xa; sx < xb; sx++) sum += prev[(sx + sy * width) * 4 + c];
                        next[(x + y * nw) * 4 + c] = sum / ((xb - xa) * (yb - ya));
                    }
                }
            }
            levels.Add((nw, nh, next));
            width = nw;
            height = nh;
        }
    }

    /// <summary>Number of levels, the full-size image included.</summary>
    public int Count => levels.Count;

    /// <summary>
    /// The colour at (u, v) (0..1, v = 0 at the bottom row) for a screen pixel covering
    /// <paramref name="footprint"/> texels of level 0 along its longer side; components 0..255.
    /// </summary>
    public Vector4 Sample(float u, float v, float footprint, TextureWrapMode wrap)
    {
        float lod = footprint > 1 ? MathF.Log2(footprint) : 0;
        lod = Math.Clamp(lod, 0, levels.Count - 1);
        int l0 = (int)MathF.Floor(lod);
        int l1 = Math.Min(levels.Count - 1, l0 + 1);
        var a = Bilinear(levels[l0], u, v, wrap);
        if (l1 == l0) return a;
        return Vector4.Lerp(a, Bilinear(levels[l1], u, v, wrap), lod - l0);
    }

    private static Vector4 Bilinear((int w, int h, float[] rgba) level, float u, float v, TextureWrapMode wrap)
    {
        var (w, h, d) = level;
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int xa = Wrap(x0, w, wrap), xb = Wrap(x0 + 1, w, wrap), ya = Wrap(y0, h, wrap), yb = Wrap(y0 + 1, h, wrap);
        Vector4 At(int x, int y)
        {
            int o = (x + y * w) * 4;
            return new Vector4(d[o], d[o + 1], d[o + 2], d[o + 3]);
        }
        return Vector4.Lerp(Vector4.Lerp(At(xa, ya), At(xb, ya), tx), Vector4.Lerp(At(xa, yb), At(xb, yb), tx), ty);
    }

    private static int Wrap(int i, int n, TextureWrapMode wrap)
    {
        if (wrap == TextureWrapMode.Repeat)
        {
            i %= n;
            return i < 0 ? i + n : i;
        }
        return i < 0 ? 0 : i >= n ? n - 1 : i;
    }
}
