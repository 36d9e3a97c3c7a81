/*
 * Lays pictures out in rows of pairs, painting on the left and line art on the right, and encodes
 * the sheet as a PNG. Render works out the grid and draws through the codec's canvas callback;
 * ToImage turns packed pixels into an image Skia can draw, which is disposed after each pair.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;

namespace Vireline.Content.Samples;

/// <summary>A proof sheet of packed pictures: each finished painting next to its line art, for looking them over.</summary>
public static class ContactSheet
{
    /// <summary>A PNG of the pictures in a grid, <paramref name="cell"/> pixels per image, <paramref name="columns"/> pairs per row.</summary>
    public static byte[] Render(IReadOnlyList<PackedPicture> pictures, int cell, int columns)
    {
        // Rounds up, so 7 pictures in 3 columns need 3 rows; columns must be above zero.
        int rows = (pictures.Count + columns - 1) / columns;
        const int gap = 8;
        // A pair takes gap, cell, gap, cell, gap. An empty list still gets one blank row, which
        // keeps the height above zero.
        int w = columns * (2 * cell + 3 * gap), h = Math.Max(1, rows) * (cell + 2 * gap);
        var sheet = ImageCodec.Render(w, h, canvas =>
        {
            canvas.Clear(new SKColor(200, 200, 206));
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            for (int i = 0; i < pictures.Count; i++)
            {
                float x = i % columns * (2 * cell + 3 * gap) + gap, y = i / columns * (cell + 2 * gap) + gap;
                using var finished = ToImage(pictures[i].colored);
                using var lines = ToImage(pictures[i].lineArt);
                canvas.DrawImage(finished, new SKRect(x, y, x + cell, y + cell), sampling);
                // White goes under the line art so that transparent pixels do not show the grey
                // sheet.
                using (var white = new SKPaint { Color = SKColors.White }) canvas.DrawRect(x + cell + gap, y, cell, cell, white);
                canvas.DrawImage(lines, new SKRect(x + cell + gap, y, x + 2 * cell + gap, y + cell), sampling);
            }
        });
        return ImageCodec.EncodePng(sheet, keepAlpha: false);
    }

    static SKImage ToImage(RgbaImage image)
    {
        var info = new SKImageInfo(image.width, image.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        MemoryMarshal.AsBytes(image.pixels.AsSpan()).CopyTo(bitmap.GetPixelSpan());
        // The bitmap is mutable, so FromBitmap copies its pixels and the image outlives the
        // bitmap's disposal.
        return SKImage.FromBitmap(bitmap);
    }
}
