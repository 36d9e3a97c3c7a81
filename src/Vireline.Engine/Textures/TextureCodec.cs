using System.Runtime.InteropServices;
using SkiaSharp;

namespace Vireline.Engine.Textures;

/// <summary>
/// PNG and JPEG decoding and encoding of the game's own pictures, to and from the bottom-up RGBA rows
/// that textures hold (the content toolchain reads its source pictures with its own reader). Decoding
/// keeps the stored colour values as they are (no colour-space conversion, alpha unpremultiplied), so a
/// lossless image round-trips byte for byte.
/// Thread-safe: the background decoder calls it off the main thread.
/// </summary>
public static class TextureCodec
{
    /// <summary>Decodes PNG or JPEG bytes; false when they are not an image the codec reads.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out DecodedImage image)
    {
        image = null!;
        if (bytes.Length < 8) return false;
        try
        {
            using var skData = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(skData);
            if (codec is null) return false;
            var format = codec.EncodedFormat;
            if (format != SKEncodedImageFormat.Png && format != SKEncodedImageFormat.Jpeg) return false;
            int w = codec.Info.Width, h = codec.Info.Height;
            if (w <= 0 || h <= 0 || (long)w * h > 16384L * 16384L) return false;
            // No colour space on the destination: Skia then copies the stored values untransformed.
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul, null);
            var topDown = new byte[w * h * 4];
            var handle = GCHandle.Alloc(topDown, GCHandleType.Pinned);
            SKCodecResult result;
            try { result = codec.GetPixels(info, handle.AddrOfPinnedObject()); }
            finally { handle.Free(); }
            // A truncated file is refused rather than half-filled: a zone map with missing rows would
            // hand out wrong zones, while a refused one is fetched again.
            if (result != SKCodecResult.Success) return false;
            FlipRowsInPlace(topDown, w * 4, h);
            image = new DecodedImage(w, h, topDown);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("[TextureCodec] decode failed, e = " + e.Message);
            return false;
        }
    }

    /// <summary>Encodes RGBA bytes (rows bottom-up) as PNG.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgbaBottomUp) =>
        Encode(width, height, rgbaBottomUp, SKEncodedImageFormat.Png, 100);

    /// <summary>Encodes RGBA bytes (rows bottom-up) as JPEG of the given quality (1..100); alpha is dropped.</summary>
    public static byte[] EncodeJpeg(int width, int height, byte[] rgbaBottomUp, int quality) =>
        Encode(width, height, rgbaBottomUp, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    private static byte[] Encode(int width, int height, byte[] rgbaBottomUp, SKEncodedImageFormat format, int quality)
    {
        if (rgbaBottomUp.Length < width * height * 4)
            throw new ArgumentException($"{rgbaBottomUp.Length} bytes do not hold a {width}x{height} RGBA image");
        var topDown = FlipRows(rgbaBottomUp, width * 4, height);
        var alpha = format == SKEncodedImageFormat.Jpeg ? SKAlphaType.Opaque : SKAlphaType.Unpremul;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha, null);
        var handle = GCHandle.Alloc(topDown, GCHandleType.Pinned);
        try
        {
            using var pm = new SKPixmap(info, handle.AddrOfPinnedObject(), width * 4);
            using var encoded = pm.Encode(format, quality)
                ?? throw new InvalidOperationException($"could not encode a {width}x{height} image as {format}");
            return encoded.ToArray();
        }
        finally { handle.Free(); }
    }

    /// <summary>Reverses the row order (top-down ↔ bottom-up) of <paramref name="rows"/> rows of
    /// <paramref name="stride"/> bytes, in place: a decode then needs no second full-size buffer.</summary>
    internal static void FlipRowsInPlace(byte[] pixels, int stride, int rows)
    {
        var row = new byte[stride];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * stride, stride);
            var b = pixels.AsSpan(bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }

    /// <summary>Returns a copy with the row order reversed (top-down ↔ bottom-up).</summary>
    internal static byte[] FlipRows(byte[] src, int stride, int rows)
    {
        var dst = new byte[src.Length];
        for (int y = 0; y < rows; y++)
            Buffer.BlockCopy(src, y * stride, dst, (rows - 1 - y) * stride, stride);
        return dst;
    }
}
