namespace Vireline.Engine.Textures;

/// <summary>The CPU device's copy of a texture or render target: RGBA bytes, rows bottom-up.</summary>
public sealed class CpuSurface
{
    public CpuSurface(int width, int height)
    {
        this.width = width;
        this.height = height;
        rgba = new byte[width * height * 4];
    }

    public readonly int width, height;

    /// <summary>The pixels, 4 bytes each in the order red, green, blue, alpha.</summary>
    public readonly byte[] rgba;

    /// <summary>Halved copies for trilinear sampling, made when first needed; dropped whenever the pixels change.</summary>
    public MipChain? mips;

    /// <summary>The halved copies of the current pixels.</summary>
    public MipChain Mips() => mips ??= new MipChain(rgba, width, height);

    /// <summary>The pixel at (x, y).</summary>
    public Color32 GetPixel(int x, int y)
    {
        int o = (x + y * width) * 4;
        return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }
}
