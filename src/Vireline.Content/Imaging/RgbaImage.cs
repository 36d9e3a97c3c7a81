namespace Vireline.Content.Imaging;

/// <summary>An opaque or translucent picture held as packed RGBA pixels, rows top-down.</summary>
/// <remarks>Each pixel is one uint laid out in memory as red, green, blue, alpha (little-endian 0xAABBGGRR).</remarks>
public sealed class RgbaImage
{
    /// <summary>Width in pixels.</summary>
    public readonly int width;
    /// <summary>Height in pixels.</summary>
    public readonly int height;
    /// <summary>Pixels, index x + y · width with y from the top row.</summary>
    public readonly uint[] pixels;

    public RgbaImage(int width, int height)
        : this(width, height, new uint[checked(width * height)])
    {
    }

    public RgbaImage(int width, int height, uint[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        this.width = width;
        this.height = height;
        this.pixels = pixels;
    }

    /// <summary>Packs four channels into one pixel value.</summary>
    public static uint Pack(int r, int g, int b, int a = 255) => (uint)(r | g << 8 | b << 16 | a << 24);

    /// <summary>Red channel of a packed pixel.</summary>
    public static int R(uint p) => (int)(p & 0xFF);
    /// <summary>Green channel of a packed pixel.</summary>
    public static int G(uint p) => (int)(p >> 8 & 0xFF);
    /// <summary>Blue channel of a packed pixel.</summary>
    public static int B(uint p) => (int)(p >> 16 & 0xFF);
    /// <summary>Alpha channel of a packed pixel.</summary>
    public static int A(uint p) => (int)(p >> 24);

    /// <summary>The pixel at (x, y), y from the top.</summary>
    public uint this[int x, int y]
    {
        get => pixels[x + y * width];
        set => pixels[x + y * width] = value;
    }
}
