using SkiaSharp;

namespace Vireline.Engine.Typography;

/// <summary>Where one rasterised glyph sits in its atlas and how it hangs off the pen position.</summary>
internal struct AtlasGlyph
{
    /// <summary>Page index, or -1 for a glyph with no pixels (a space).</summary>
    public int page;
    public int x, y, width, height;
    /// <summary>Offset of the bitmap's top-left corner from the pen position on the baseline.</summary>
    public int left, top;
}

/// <summary>
/// The glyphs of one face at one pixel size, rasterised on demand with Skia (anti-aliased greyscale)
/// and packed into pages; a new page opens when the current ones are full. Pages start small and
/// grow up to <see cref="maxPageSize"/>, so a size used for one short label costs little memory.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>Transparent border around every glyph so bilinear sampling never bleeds between glyphs.</summary>
    public const int Padding = 1;

    private readonly Dictionary<uint, AtlasGlyph> glyphs = new();
    private readonly List<GlyphAtlasPage> pages = new();
    private readonly SKFont font;
    private readonly SKPaint paint;
    private readonly ushort[] oneGlyph = new ushort[1];
    private readonly float[] oneWidth = new float[1];
    private readonly SKRect[] oneBounds = new SKRect[1];
    private SKBitmap? scratch;

    public GlyphAtlas(FontFace face, int pixelSize, int initialPageSize, int maxPageSize)
    {
        this.face = face;
        this.pixelSize = pixelSize;
        this.initialPageSize = initialPageSize;
        this.maxPageSize = Math.Max(initialPageSize, maxPageSize);
        font = new SKFont(face.typeface, pixelSize)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Slight,
            Subpixel = false,
            LinearMetrics = true,
        };
        paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
    }

    public FontFace face { get; }
    public int pixelSize { get; }
    public int initialPageSize { get; }
    public int maxPageSize { get; }

    public IReadOnlyList<GlyphAtlasPage> Pages => pages;

    public int GlyphCount => glyphs.Count;

    /// <summary>Bytes of texture memory the pages hold.</summary>
    public long Bytes
    {
        get
        {
            long sum = 0;
            foreach (var p in pages) sum += (long)p.width * p.height * 4;
            return sum;
        }
    }

    /// <summary>The engine's use clock when a layout last drew from this atlas.</summary>
    public long lastUse;

    /// <summary>The atlas entry of <paramref name="glyphId"/>, rasterising it on first use.</summary>
    public AtlasGlyph Get(uint glyphId)
    {
        if (glyphs.TryGetValue(glyphId, out var g)) return g;
        g = Rasterise(glyphId);
        glyphs[glyphId] = g;
        return g;
    }

    /// <summary>Uploads the glyphs added since the last flush.</summary>
    public void Flush()
    {
        foreach (var p in pages) p.Flush();
    }

    private AtlasGlyph Rasterise(uint glyphId)
    {
        var empty = new AtlasGlyph { page = -1 };
        if (glyphId > ushort.MaxValue) return empty;
        oneGlyph[0] = (ushort)glyphId;
        font.GetGlyphWidths(oneGlyph, oneWidth, oneBounds, null);
        var b = oneBounds[0];
        if (b.Width <= 0 || b.Height <= 0) return empty;

        int left = (int)MathF.Floor(b.Left) - Padding;
        int top = (int)MathF.Floor(b.Top) - Padding;
        int w = (int)MathF.Ceiling(b.Right) + Padding - left;
        int h = (int)MathF.Ceiling(b.Bottom) + Padding - top;

        var coverage = Draw(oneGlyph[0], -left, -top, w, h);
        var (pageIndex, x, y) = Place(w, h);
        pages[pageIndex].Write(x, y, w, h, coverage, scratch!.RowBytes);
        return new AtlasGlyph { page = pageIndex, x = x, y = y, width = w, height = h, left = left, top = top };
    }

    private ReadOnlySpan<byte> Draw(ushort glyph, int penX, int penY, int w, int h)
    {
        if (scratch is null || scratch.Width < w || scratch.Height < h)
        {
            int sw = Math.Max(w, scratch?.Width ?? 0), sh = Math.Max(h, scratch?.Height ?? 0);
            scratch?.Dispose();
            scratch = new SKBitmap(new SKImageInfo(sw, sh, SKColorType.Alpha8, SKAlphaType.Premul));
        }
        using (var canvas = new SKCanvas(scratch))
        {
            canvas.Clear(SKColors.Transparent);
            using var builder = new SKTextBlobBuilder();
            builder.AddRun(oneGlyph, font, new SKPoint(penX, penY));
            using var blob = builder.Build();
            if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
        }
        return scratch.GetPixelSpan();
    }

    private (int page, int x, int y) Place(int w, int h)
    {
        int cell = w, cellH = h;
        if (pages.Count > 0 && pages[^1].packer.TryPack(cell, cellH, out int x, out int y))
            return (pages.Count - 1, x, y);

        int size = pages.Count == 0 ? initialPageSize : Math.Min(maxPageSize, pages[^1].width * 2);
        // A glyph bigger than a whole page gets a page of its own size.
        while (size < cell || size < cellH) size *= 2;
        var page = new GlyphAtlasPage(size, size, $"glyphs {face.familyName} {pixelSize}px #{pages.Count}");
        pages.Add(page);
        page.packer.TryPack(cell, cellH, out x, out y);
        return (pages.Count - 1, x, y);
    }

    public void Dispose()
    {
        foreach (var p in pages) p.texture.Destroy();
        pages.Clear();
        glyphs.Clear();
        scratch?.Dispose();
        paint.Dispose();
        font.Dispose();
    }
}
