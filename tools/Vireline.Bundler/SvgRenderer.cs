/*
 * Loads a drawing, checks its size, paints it on a transparent bitmap and encodes that as PNG.
 * Each failure adds one message to the caller's list and returns null, so the caller can go on to
 * the next drawing.
 */
using SkiaSharp;
using Svg.Skia;

namespace Vireline.Bundler;

/// <summary>Renders an SVG drawing to PNG bytes at the size its width and height declare.</summary>
public static class SvgRenderer
{
    /// <summary>The PNG, or null (with an error) when the drawing cannot be read.</summary>
    public static byte[]? RenderPng(string file, List<string> errors)
    {
        try
        {
            using var svg = new SKSvg();
            var picture = svg.Load(file);
            if (picture is null)
            {
                errors.Add($"{file}: not a readable SVG drawing");
                return null;
            }
            var bounds = picture.CullRect;
            // Rounding up keeps a partly covered last row or column: a width of 99.2 gives 100
            // pixels. Sides from 1 to 4096 are accepted.
            int w = (int)MathF.Ceiling(bounds.Width), h = (int)MathF.Ceiling(bounds.Height);
            if (w <= 0 || h <= 0 || w > 4096 || h > 4096)
            {
                errors.Add($"{file}: size {w}x{h} is out of range");
                return null;
            }
            using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.DrawPicture(picture);
            }
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Parser and drawing exceptions become build errors naming the file; only running out
            // of memory ends the run.
            errors.Add($"{file}: {e.Message}");
            return null;
        }
    }
}
