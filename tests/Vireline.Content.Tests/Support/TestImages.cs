using SkiaSharp;
using Vireline.Content.Demo;
using Vireline.Content.Imaging;

namespace Vireline.Content.Tests.Support;

/// <summary>Small generated inputs for the packer: flat shapes, photo-like noise, hand-made layouts.</summary>
public static class TestImages
{
    /// <summary>Flat shapes drawn anti-aliased.</summary>
    public static RgbaImage Shapes(int size, int seed = 1) => ImageCodec.Render(size, size, c => new DemoArt.Shapes("t", seed).Draw(c, size));

    /// <summary>Photo-like smooth noise.</summary>
    public static RgbaImage Photo(int size, int seed = 7) => DemoArt.PhotoLike.Generate(size, size, seed);

    /// <summary>Encodes an image as PNG or JPEG bytes.</summary>
    public static byte[] Encode(RgbaImage image, SKEncodedImageFormat format, int quality = 92)
    {
        if (format == SKEncodedImageFormat.Png) return ImageCodec.EncodePng(image, keepAlpha: false);
        var info = new SKImageInfo(image.width, image.height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(image.pixels.AsSpan()).CopyTo(bitmap.GetPixelSpan());
        using var data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    /// <summary>An SVG document with a few flat shapes.</summary>
    public const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="200" viewBox="0 0 200 200">
          <rect x="0" y="0" width="200" height="200" fill="#f4ecd8"/>
          <circle cx="70" cy="70" r="50" fill="#d9534f"/>
          <rect x="100" y="100" width="80" height="70" fill="#337ab7"/>
          <polygon points="20,190 60,120 100,190" fill="#5cb85c"/>
          <ellipse cx="150" cy="50" rx="35" ry="25" fill="#f0ad4e"/>
        </svg>
        """;

    /// <summary>An image filled by a function of the pixel (x, y) giving a packed colour.</summary>
    public static RgbaImage Paint(int width, int height, Func<int, int, uint> colour)
    {
        var image = new RgbaImage(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                image.pixels[x + y * width] = colour(x, y);
        return image;
    }

    /// <summary>Decodes a package entry of a picture folder exactly.</summary>
    public static RgbaImage DecodeEntry(byte[] zip, string entry)
    {
        using var archive = new System.IO.Compression.ZipArchive(new MemoryStream(zip));
        using var s = archive.GetEntry(entry)!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return ImageCodec.DecodeExact(m.ToArray())!;
    }

    /// <summary>Reads a package entry's bytes.</summary>
    public static byte[] ReadEntry(byte[] zip, string entry)
    {
        using var archive = new System.IO.Compression.ZipArchive(new MemoryStream(zip));
        using var s = archive.GetEntry(entry)!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
