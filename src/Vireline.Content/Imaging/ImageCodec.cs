using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Vireline.Content.Imaging;

/// <summary>Reads PNG, JPEG, WebP and SVG pictures into <see cref="RgbaImage"/> and writes PNG and JPEG.</summary>
public static class ImageCodec
{
    /// <summary>Largest input accepted (a 16384 × 16384 picture), so a hostile file cannot exhaust memory.</summary>
    public const long MaxInputPixels = 16384L * 16384;

    /// <summary>True when the bytes look like SVG text rather than a raster image.</summary>
    public static bool LooksLikeSvg(ReadOnlySpan<byte> bytes)
    {
        var head = System.Text.Encoding.UTF8.GetString(bytes[..Math.Min(bytes.Length, 1024)]).TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        return head.StartsWith("<?xml", StringComparison.Ordinal) || head.StartsWith("<svg", StringComparison.Ordinal)
            || head.StartsWith("<!--", StringComparison.Ordinal) || head.StartsWith("<!DOCTYPE svg", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Decodes an image file's bytes and scales it so that its longer side is <paramref name="size"/> pixels
    /// (keeping the aspect ratio), flattened onto white. Returns null with an error text when the bytes are no picture.
    /// </summary>
    public static RgbaImage? Load(byte[] bytes, int size, out string error)
    {
        error = "";
        if (size < 8 || size > 16384) { error = $"size {size} is outside 8..16384"; return null; }
        try
        {
            if (LooksLikeSvg(bytes)) return RenderSvg(bytes, size, out error);
            SKEncodedOrigin origin;
            using (var codec = SKCodec.Create(new MemoryStream(bytes)))
            {
                if (codec is null) { error = "not a PNG, JPEG, WebP or SVG picture"; return null; }
                if ((long)codec.Info.Width * codec.Info.Height > MaxInputPixels)
                {
                    error = $"the picture is {codec.Info.Width}×{codec.Info.Height}, more than {MaxInputPixels / 1_000_000} million pixels";
                    return null;
                }
                origin = codec.EncodedOrigin;
            }
            using var decoded = SKBitmap.Decode(bytes);
            if (decoded is null) { error = "not a PNG, JPEG, WebP or SVG picture"; return null; }
            using var image = SKImage.FromBitmap(decoded);
            // Phone photos are often stored sideways with an orientation tag; show them the way they were taken.
            bool swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
            int ow = swap ? decoded.Height : decoded.Width, oh = swap ? decoded.Width : decoded.Height;
            var (w, h) = Fit(ow, oh, size);
            return Render(w, h, canvas =>
            {
                using var paint = new SKPaint { IsAntialias = true };
                var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
                canvas.Scale(w / (float)ow, h / (float)oh);
                canvas.Concat(OrientationMatrix(origin, decoded.Width, decoded.Height));
                canvas.DrawImage(image, new SKRect(0, 0, decoded.Width, decoded.Height), sampling, paint);
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "cannot decode the picture: " + e.Message;
            return null;
        }
    }

    /// <summary>The transform that draws a picture of w × h stored with <paramref name="origin"/> upright.</summary>
    public static SKMatrix OrientationMatrix(SKEncodedOrigin origin, int w, int h) => origin switch
    {
        SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
        SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
        SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
        _ => SKMatrix.Identity,
    };

    /// <summary>
    /// How SVG documents are read: self-contained only. No image, element, style sheet or XML entity
    /// outside the document is fetched or opened, whatever its address (http, file or a relative path);
    /// images given inline as data: addresses are drawn. A picture file must never make the game or
    /// the toolchain reach the network or read the player's other files.
    /// </summary>
    static readonly Svg.Model.SvgParameters SelfContained = new(null, null, null,
        new Svg.SvgDocumentLoadOptions { ProcessingMode = Svg.SvgProcessingMode.SecureStatic, ExternalResources = Svg.SvgExternalResourcePolicy.SameDocumentAndDataOnly });

    static ImageCodec()
    {
        // The library's process-wide switches, for the readers that do not consult the load options.
        Svg.SvgDocument.ResolveExternalImages = Svg.ExternalType.None;
        Svg.SvgDocument.ResolveExternalElements = Svg.ExternalType.None;
        Svg.SvgDocument.ResolveExternalXmlEntites = Svg.ExternalType.None;
    }

    /// <summary>Renders SVG text at a longer side of <paramref name="size"/> pixels onto white.</summary>
    static RgbaImage? RenderSvg(byte[] bytes, int size, out string error)
    {
        error = "";
        using var svg = new SKSvg();
        // An image left out is left out: no grey placeholder drawn into the player's picture.
        svg.Settings.EnableBrokenImagePlaceholders = false;
        using var stream = new MemoryStream(bytes);
        var picture = svg.Load(stream, SelfContained);
        if (picture is null) { error = "the SVG document draws nothing"; return null; }
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) { error = "the SVG document has no size"; return null; }
        var (w, h) = Fit(bounds.Width, bounds.Height, size);
        return Render(w, h, canvas =>
        {
            canvas.Scale(w / bounds.Width, h / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        });
    }

    /// <summary>The size of a picture scaled so that its longer side is <paramref name="size"/>.</summary>
    public static (int w, int h) Fit(float width, float height, int size)
    {
        if (width >= height) return (size, Math.Max(1, (int)MathF.Round(size * height / width)));
        return (Math.Max(1, (int)MathF.Round(size * width / height)), size);
    }

    /// <summary>Runs a drawing on a white canvas of w × h and returns the opaque pixels.</summary>
    public static RgbaImage Render(int w, int h, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            draw(canvas);
            canvas.Flush();
        }
        var result = new RgbaImage(w, h);
        var src = MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan());
        src.CopyTo(result.pixels);
        // A drawing may leave translucent pixels only where it drew translucently over nothing; force opacity.
        var px = result.pixels;
        for (int i = 0; i < px.Length; i++) px[i] |= 0xFF000000u;
        return result;
    }

    /// <summary>Encodes an image as PNG (alpha kept, unpremultiplied).</summary>
    public static byte[] EncodePng(RgbaImage image, bool keepAlpha)
    {
        var info = new SKImageInfo(image.width, image.height, SKColorType.Rgba8888, keepAlpha ? SKAlphaType.Unpremul : SKAlphaType.Opaque);
        using var bitmap = new SKBitmap(info);
        MemoryMarshal.AsBytes(image.pixels.AsSpan()).CopyTo(bitmap.GetPixelSpan());
        using var pixmap = bitmap.PeekPixels();
        var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6);
        using var data = pixmap.Encode(options);
        return data.ToArray();
    }

    /// <summary>Decodes PNG or JPEG bytes exactly (no colour management, no scaling); null when undecodable.</summary>
    public static RgbaImage? DecodeExact(byte[] bytes)
    {
        try
        {
            using var codec = SKCodec.Create(new MemoryStream(bytes));
            if (codec is null || (long)codec.Info.Width * codec.Info.Height > MaxInputPixels) return null;
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            var result = codec.GetPixels(info, bitmap.GetPixels());
            // A truncated file is a broken file, even where the decoder could show part of it.
            if (result != SKCodecResult.Success) return null;
            var image = new RgbaImage(info.Width, info.Height);
            MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan()).CopyTo(image.pixels);
            return image;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>The format name of encoded image bytes ("png", "jpeg", ...) or "" when unknown.</summary>
    public static string FormatOf(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G') return "png";
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return "jpeg";
        return "";
    }
}
