using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Vireline.Engine.Textures;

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
        switch (format)
        {
            case TextureFormat.RGBA32:
                src[..(count * 4)].CopyTo(rgba);
                return;
            case TextureFormat.ARGB32:
                RotateWords(src[..(count * 4)], rgba[..(count * 4)], towardRgba: true);
                return;
            case TextureFormat.BGRA32:
                src = src[..(count * 4)]; rgba = rgba[..(count * 4)];
                for (int o = 0; o < rgba.Length; o += 4)
                {
                    byte b = src[o];
                    rgba[o] = src[o + 2]; rgba[o + 1] = src[o + 1]; rgba[o + 2] = b; rgba[o + 3] = src[o + 3];
                }
                return;
            case TextureFormat.RGB24:
                for (int i = 0, o = 0, t = 0; i < count; i++, o += 3, t += 4)
                {
                    rgba[t] = src[o]; rgba[t + 1] = src[o + 1]; rgba[t + 2] = src[o + 2]; rgba[t + 3] = 255;
                }
                return;
            default:
                for (int i = 0, t = 0; i < count; i++, t += 4)
                {
                    rgba[t] = 255; rgba[t + 1] = 255; rgba[t + 2] = 255; rgba[t + 3] = src[i];
                }
                return;
        }
    }

    /// <summary>Converts <paramref name="count"/> RGBA pixels into raw data of <paramref name="format"/>.</summary>
    internal static void FromRgba(TextureFormat format, ReadOnlySpan<byte> rgba, Span<byte> dst, int count)
    {
        switch (format)
        {
            case TextureFormat.RGBA32:
                rgba[..(count * 4)].CopyTo(dst);
                return;
            case TextureFormat.ARGB32:
                RotateWords(rgba[..(count * 4)], dst[..(count * 4)], towardRgba: false);
                return;
            case TextureFormat.BGRA32:
                rgba = rgba[..(count * 4)]; dst = dst[..(count * 4)];
                for (int o = 0; o < dst.Length; o += 4)
                {
                    byte r = rgba[o];
                    dst[o] = rgba[o + 2]; dst[o + 1] = rgba[o + 1]; dst[o + 2] = r; dst[o + 3] = rgba[o + 3];
                }
                return;
            case TextureFormat.RGB24:
                for (int i = 0, o = 0, t = 0; i < count; i++, o += 3, t += 4)
                {
                    dst[o] = rgba[t]; dst[o + 1] = rgba[t + 1]; dst[o + 2] = rgba[t + 2];
                }
                return;
            default:
                for (int i = 0, t = 3; i < count; i++, t += 4) dst[i] = rgba[t];
                return;
        }
    }
    /// <summary>
    /// ARGB ↔ RGBA byte order for whole pixels: read as little-endian words, ARGB is the RGBA word
    /// rotated left by 8 bits. Vectorised; <paramref name="src"/> and <paramref name="dst"/> may be the
    /// same memory (the loader converts in place), but must not otherwise overlap.
    /// </summary>
    private static void RotateWords(ReadOnlySpan<byte> src, Span<byte> dst, bool towardRgba)
    {
        if (!BitConverter.IsLittleEndian)
        {
            for (int o = 0; o < src.Length; o += 4)
            {
                byte b0 = src[o], b1 = src[o + 1], b2 = src[o + 2], b3 = src[o + 3];
                if (towardRgba) { dst[o] = b1; dst[o + 1] = b2; dst[o + 2] = b3; dst[o + 3] = b0; }
                else { dst[o] = b3; dst[o + 1] = b0; dst[o + 2] = b1; dst[o + 3] = b2; }
            }
            return;
        }
        var from = MemoryMarshal.Cast<byte, uint>(src);
        var to = MemoryMarshal.Cast<byte, uint>(dst);
        // RGBA from ARGB: rotate right by 8; ARGB from RGBA: rotate left by 8.
        int right = towardRgba ? 8 : 24, left = 32 - right;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + 8 <= from.Length; i += 8)
            {
                var v = Vector256.Create(from.Slice(i, 8));
                (Vector256.ShiftRightLogical(v, right) | Vector256.ShiftLeft(v, left))
                    .CopyTo(to.Slice(i, 8));
            }
        }
        for (; i < from.Length; i++) to[i] = BitOperations.RotateRight(from[i], right);
    }
}
