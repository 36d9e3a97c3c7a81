namespace Vireline.Engine;

/// <summary>
/// One page of a glyph atlas: white pixels whose alpha is the glyph coverage, so a tint colour
/// multiplies straight through. Rasterised glyphs are written into the CPU pixels and uploaded in one
/// region per flush.
/// </summary>
internal sealed class GlyphAtlasPage
{
    private int dirtyX0 = int.MaxValue, dirtyY0 = int.MaxValue, dirtyX1, dirtyY1;

    public GlyphAtlasPage(int width, int height, string name)
    {
        packer = new ShelfPacker(width, height);
        pixels = new byte[width * height * 4];
        texture = new GlyphAtlasTexture(width, height) { name = name };
    }

    public ShelfPacker packer { get; }
    public int width => packer.width;
    public int height => packer.height;

    /// <summary>RGBA pixels, rows top-down.</summary>
    public byte[] pixels { get; }

    /// <summary>The texture quads of this page draw with.</summary>
    public Texture texture { get; }

    public bool IsDirty => dirtyX1 > dirtyX0;

    /// <summary>Writes a coverage bitmap (one byte per pixel, <paramref name="stride"/> bytes a row) at (x, y).</summary>
    public void Write(int x, int y, int w, int h, ReadOnlySpan<byte> coverage, int stride)
    {
        for (int row = 0; row < h; row++)
        {
            var src = coverage.Slice(row * stride, w);
            int dst = ((y + row) * width + x) * 4;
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

    /// <summary>Uploads what changed since the last flush.</summary>
    public void Flush()
    {
        if (!IsDirty) return;
        ((GlyphAtlasTexture)texture).Upload(pixels, dirtyX0, dirtyY0, dirtyX1 - dirtyX0, dirtyY1 - dirtyY0);
        dirtyX0 = dirtyY0 = int.MaxValue;
        dirtyX1 = dirtyY1 = 0;
    }
}
