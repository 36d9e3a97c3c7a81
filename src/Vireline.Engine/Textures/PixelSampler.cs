/*
 * Decodes one texel, or blends four, straight from a byte buffer in whatever format the caller
 * names. Sample turns (u, v) into texel indices, and Wrap brings each index inside the image
 * before its byte offset is computed.
 */
using System.Numerics;

namespace Vireline.Engine.Textures;

/// <summary>Point and bilinear sampling of raw pixel data (rows bottom-up), as the GPU samples.</summary>
internal static class PixelSampler
{
    /// <summary>The colour at (u, v) in 0..1 (v = 0 at the bottom row), components 0..255.</summary>
    public static Vector4 Sample(ReadOnlySpan<byte> data, TextureFormat format, int w, int h, float u, float v,
        FilterMode filter, TextureWrapMode wrap)
    {
        int bpp = format.BytesPerPixel();
        if (filter == FilterMode.Point)
        {
            // Floor, unlike a bare cast, sends negatives downward: u = -0.1 with w = 4 gives -1,
            // which Repeat turns into 3.
            int ix = Wrap((int)MathF.Floor(u * w), w, wrap);
            int iy = Wrap((int)MathF.Floor(v * h), h, wrap);
            return ToVector(TextureFormatInfo.Read(format, data, (ix + iy * w) * bpp));
        }
        // Texel centres sit at half positions, so u = 0.5 with w = 4 gives 1.5, an equal mix of
        // texels 1 and 2.
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int xa = Wrap(x0, w, wrap), xb = Wrap(x0 + 1, w, wrap);
        int ya = Wrap(y0, h, wrap), yb = Wrap(y0 + 1, h, wrap);
        var c00 = ToVector(TextureFormatInfo.Read(format, data, (xa + ya * w) * bpp));
        var c10 = ToVector(TextureFormatInfo.Read(format, data, (xb + ya * w) * bpp));
        var c01 = ToVector(TextureFormatInfo.Read(format, data, (xa + yb * w) * bpp));
        var c11 = ToVector(TextureFormatInfo.Read(format, data, (xb + yb * w) * bpp));
        return Vector4.Lerp(Vector4.Lerp(c00, c10, tx), Vector4.Lerp(c01, c11, tx), ty);
    }

    private static int Wrap(int i, int n, TextureWrapMode wrap)
    {
        if (wrap == TextureWrapMode.Repeat)
        {
            // The remainder keeps the dividend's sign: -1 % 4 is -1, hence the added n.
            i %= n;
            return i < 0 ? i + n : i;
        }
        return i < 0 ? 0 : i >= n ? n - 1 : i;
    }

    private static Vector4 ToVector(Color32 c) => new(c.r, c.g, c.b, c.a);
}
