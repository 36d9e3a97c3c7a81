namespace Vireline.Engine.Typography;

/// <summary>
/// One page of a glyph atlas: a texture of white pixels whose alpha is the glyph coverage, so a tint
/// colour multiplies straight through. Glyphs are written into the texture's CPU pixels and uploaded
/// as one region per flush.
/// </summary>
internal sealed class GlyphAtlasPage
{
    private int dirtyX0 = int.MaxValue, dirtyY0 = int.MaxValue, dirtyX1, dirtyY1;

    public GlyphAtlasPage(int width, int height, string name)
    {
        packer = new ShelfPacker(width, height);
        texture = new Texture2D(width, height)
        {
            name = name,
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        };
    }

    public ShelfPacker packer { get; }
    public int width => packer.width;
    public int height => packer.height;

    /// <summary>The texture quads of this page draw with.</summary>
    public Texture2D texture { get; }

    public bool IsDirty => dirtyX1 > dirtyX0;

    /// <summary>Writes a coverage bitmap (one byte per pixel, <paramref name="stride"/> bytes a row, top row
    /// first) with its top-left corner at (x, y) counted from the page's top row.</summary>
    public void Write(int x, int y, int w, int h, ReadOnlySpan<byte> coverage, int stride)
    {
        var pixels = texture.GetRawTextureDataSpan();
        for (int row = 0; row < h; row++)
        {
            var src = coverage.Slice(row * stride, w);
            // The texture keeps its rows bottom-up.
            int dst = ((height - 1 - (y + row)) * width + x) * 4;
            for (int col = 0; col < w; col++, dst += 4)
            {
                pixels[dst] = 255;
                pixels[dst + 1] = 255;
                pixels[dst + 2] = 255;
                pixels[dst + 3] = src[col];
            }
        }
        dirtyX0 = Math.Min(dirtyX0, x);
        dirtyY0 = Math.Min(dirtyY0, y);
        dirtyX1 = Math.Max(dirtyX1, x + w);
        dirtyY1 = Math.Max(dirtyY1, y + h);
    }

    /// <summary>The coverage (alpha) of pixel (x, y), y counted from the top row.</summary>
    public byte CoverageAt(int x, int y) => texture.GetPixel32(x, height - 1 - y).a;

    /// <summary>Uploads what changed since the last flush.</summary>
    public void Flush()
    {
        if (!IsDirty) return;
        texture.ApplyRect(dirtyX0, height - dirtyY1, dirtyX1 - dirtyX0, dirtyY1 - dirtyY0);
        dirtyX0 = dirtyY0 = int.MaxValue;
        dirtyX1 = dirtyY1 = 0;
    }
}
