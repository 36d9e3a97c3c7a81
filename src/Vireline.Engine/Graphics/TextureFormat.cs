namespace Vireline.Engine;

/// <summary>
/// Pixel layouts a <see cref="Texture2D"/> can hold. The name gives the byte order of one pixel in
/// the raw data (<see cref="Texture2D.GetRawTextureData()"/>), 8 bits per channel.
/// </summary>
public enum TextureFormat
{
    /// <summary>One byte per pixel: alpha only (reads as white with that alpha).</summary>
    Alpha8,
    /// <summary>Three bytes per pixel: red, green, blue (alpha reads as opaque).</summary>
    RGB24,
    /// <summary>Four bytes per pixel: red, green, blue, alpha.</summary>
    RGBA32,
    /// <summary>Four bytes per pixel: alpha, red, green, blue. What the image loader produces.</summary>
    ARGB32,
    /// <summary>Four bytes per pixel: blue, green, red, alpha.</summary>
    BGRA32,
}

/// <summary>Facts about each <see cref="TextureFormat"/>.</summary>
public static class TextureFormatInfo
{
    /// <summary>Bytes one pixel takes in the raw data of <paramref name="format"/>.</summary>
    public static int BytesPerPixel(this TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format"),
    };

    /// <summary>Reads the pixel at byte offset <paramref name="o"/> of raw data in <paramref name="format"/>.</summary>
    internal static Color32 Read(TextureFormat format, ReadOnlySpan<byte> d, int o) => format switch
    {
        TextureFormat.RGBA32 => new Color32(d[o], d[o + 1], d[o + 2], d[o + 3]),
        TextureFormat.ARGB32 => new Color32(d[o + 1], d[o + 2], d[o + 3], d[o]),
        TextureFormat.BGRA32 => new Color32(d[o + 2], d[o + 1], d[o], d[o + 3]),
        TextureFormat.RGB24 => new Color32(d[o], d[o + 1], d[o + 2], 255),
        TextureFormat.Alpha8 => new Color32(255, 255, 255, d[o]),
        _ => default,
    };

    /// <summary>Writes <paramref name="c"/> at byte offset <paramref name="o"/> of raw data in <paramref name="format"/>.</summary>
    internal static void Write(TextureFormat format, Span<byte> d, int o, Color32 c)
    {
        switch (format)
        {
            case TextureFormat.RGBA32: d[o] = c.r; d[o + 1] = c.g; d[o + 2] = c.b; d[o + 3] = c.a; break;
            case TextureFormat.ARGB32: d[o] = c.a; d[o + 1] = c.r; d[o + 2] = c.g; d[o + 3] = c.b; break;
            case TextureFormat.BGRA32: d[o] = c.b; d[o + 1] = c.g; d[o + 2] = c.r; d[o + 3] = c.a; break;
            case TextureFormat.RGB24: d[o] = c.r; d[o + 1] = c.g; d[o + 2] = c.b; break;
            case TextureFormat.Alpha8: d[o] = c.a; break;
        }
    }

    /// <summary>Converts <paramref name="count"/> pixels of raw data to RGBA byte order.</summary>
    internal static void ToRgba(TextureFormat format, ReadOnlySpan<byte> src, Span<byte> rgba, int count)
    {
        if (format == TextureFormat.RGBA32)
        {
            src[..(count * 4)].CopyTo(rgba);
            return;
        }
        int bpp = format.BytesPerPixel();
        for (int i = 0, o = 0, t = 0; i < count; i++, o += bpp, t += 4)
        {
            var c = Read(format, src, o);
            rgba[t] = c.r; rgba[t + 1] = c.g; rgba[t + 2] = c.b; rgba[t + 3] = c.a;
        }
    }

    /// <summary>Converts <paramref name="count"/> RGBA pixels into raw data of <paramref name="format"/>.</summary>
    internal static void FromRgba(TextureFormat format, ReadOnlySpan<byte> rgba, Span<byte> dst, int count)
    {
        if (format == TextureFormat.RGBA32)
        {
            rgba[..(count * 4)].CopyTo(dst);
            return;
        }
        int bpp = format.BytesPerPixel();
        for (int i = 0, o = 0, t = 0; i < count; i++, o += bpp, t += 4)
            Write(format, dst, o, new Color32(rgba[t], rgba[t + 1], rgba[t + 2], rgba[t + 3]));
    }
}
