/*
 * Checks the glyph atlases behind the text engine: how pages are added, filled, uploaded and
 * dropped, and how the shelf packer places rectangles. Most tests create their own TextEngine
 * instead of using the shared one, so the page sizes are known and Atlases.Single() holds because
 * only one pixel size was laid out. They lay out text, then follow each glyph's texture and uv
 * back to the page and read its pixels. Uv coordinates count rows from the top, while GetPixel32
 * counts them from the bottom, so reads through it flip the row.
 */
using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

[Collection("Text")]
public class GlyphAtlasTests
{
    private readonly TextFixture fx;

    public GlyphAtlasTests(TextFixture fx) => this.fx = fx;

    [Fact]
    public void AFullPageOpensASecondPageAndGlyphsDrawFromBoth()
    {
        // The arguments are the first and the largest page size, as the widths checked below show:
        // page 0 is 64 wide and page 1 is 128. The 62 different characters at 48 pixels cannot
        // share one 64-pixel page.
        using var engine = new TextEngine(64, 128);
        const string text = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var layout = engine.Layout(text, new TextStyle(48));

        var atlas = engine.Atlases.Single();
        Assert.True(atlas.Pages.Count >= 2, $"{atlas.Pages.Count} pages");
        Assert.Equal(64, atlas.Pages[0].width);
        Assert.Equal(128, atlas.Pages[1].width);
        var textures = layout.glyphs.ToArray().Select(g => g.texture).Distinct().ToArray();
        Assert.True(textures.Length >= 2);

        // Every quad's atlas region holds that glyph's coverage, inside its page.
        foreach (var g in layout.glyphs)
        {
            // The page is found by texture identity; Single fails when a glyph points at a texture
            // that belongs to no page of this atlas.
            var page = atlas.Pages.Single(p => ReferenceEquals(p.texture, g.texture));
            Assert.InRange(g.uv.xMax, 0f, 1f);
            Assert.InRange(g.uv.yMax, 0f, 1f);
            // Uv is a fraction of the page, so multiplying by the page size gives pixels, and
            // rounding removes the float error. A uv.x of 0.25 on a 64-wide page is column 16.
            int x0 = (int)MathF.Round(g.uv.x * page.width), y0 = (int)MathF.Round(g.uv.y * page.height);
            // The quad is as wide as its region in pixels, so a glyph is drawn at one texel per
            // pixel without scaling.
            Assert.Equal(g.rect.width, MathF.Round(g.uv.width * page.width));
            int covered = 0;
            for (int y = y0; y < y0 + (int)g.rect.height; y++)
                for (int x = x0; x < x0 + (int)g.rect.width; x++)
                    if (page.CoverageAt(x, y) > 0) covered++;
            Assert.True(covered > 10, $"glyph at cluster {g.cluster} has {covered} covered pixels");
            // The padding ring stays empty so neighbours never bleed in.
            for (int x = x0; x < x0 + (int)g.rect.width; x++) Assert.Equal(0, page.CoverageAt(x, y0));
        }
    }

    [Fact]
    public void GlyphsAreRasterisedOncePerSizeAndPagesUploadOnlyWhenTheyChange()
    {
        using var engine = new TextEngine();
        engine.Layout("banana", new TextStyle(30));
        var atlas = engine.Atlases.Single();
        // "banana" has six letters but only three different ones: b, a and n.
        Assert.Equal(3, atlas.GlyphCount);
        var page = atlas.Pages.Single();
        int uploads = page.texture.UploadCount;
        Assert.True(uploads >= 1);

        engine.Layout("nab", new TextStyle(30));
        Assert.Equal(3, atlas.GlyphCount);
        // "nab" uses letters that are already in the page, so nothing changes and no upload may
        // happen.
        Assert.Equal(uploads, page.texture.UploadCount);

        engine.Layout("bandana", new TextStyle(30));
        Assert.Equal(4, atlas.GlyphCount);
        // "bandana" adds only d: one new glyph, and one more upload for the whole call.
        Assert.Equal(uploads + 1, page.texture.UploadCount);

        // Another pixel size is another atlas, so each size is rasterised at the size it is drawn.
        engine.Layout("banana", new TextStyle(60));
        Assert.Equal(2, engine.Atlases.Count);
        Assert.Equal(60, engine.Atlases[1].pixelSize);
    }

    [Fact]
    public void PagesAreWhiteWithCoverageInAlpha()
    {
        using var engine = new TextEngine();
        var layout = engine.Layout("I", new TextStyle(40));
        var g = layout.glyphs[0];
        var page = engine.Atlases.Single().Pages.Single();
        // The centre of "I" lies on its stem, where coverage is full, so the alpha read there must
        // be 255.
        int cx = (int)(g.uv.center.X * page.width), cy = (int)(g.uv.center.Y * page.height);
        var texel = page.texture.GetPixel32(cx, page.height - 1 - cy);
        Assert.Equal(new Color32(255, 255, 255, 255), texel);
    }

    [Fact]
    public void TheAtlasRegionIsUprightSoTheQuadShowsTheGlyphTheRightWayUp()
    {
        // "L": its foot runs along the bottom; its right half is empty above the foot.
        using var engine = new TextEngine();
        var g = engine.Layout("L", new TextStyle(60)).glyphs[0];
        var page = engine.Atlases.Single().Pages.Single();
        int x0 = (int)MathF.Round(g.uv.x * page.width), y0 = (int)MathF.Round(g.uv.y * page.height);
        int w = (int)g.rect.width, h = (int)g.rect.height;
        // Sums the alpha in the right half of the glyph's region over the rows from fromRow up to
        // but not including toRow, with row 0 at the top of the glyph.
        int RightHalf(int fromRow, int toRow)
        {
            int sum = 0;
            for (int y = fromRow; y < toRow; y++)
                // Engine textures keep rows bottom-up while uv v = 0 is the top row.
                for (int x = w / 2; x < w; x++) sum += page.texture.GetPixel32(x0 + x, page.height - 1 - (y0 + y)).a;
            return sum;
        }
        // Compares the bottom quarter with the top quarter. The extra 100 makes the check fail
        // when both sums are 0, which a blank region would give.
        Assert.True(RightHalf(h * 3 / 4, h) > 4 * RightHalf(0, h / 4) + 100, "the foot of the L is not at the bottom");
    }

    [Fact]
    public void AGlyphLargerThanAPageGetsAPageOfItsOwn()
    {
        using var engine = new TextEngine(32, 32);
        var layout = engine.Layout("W", new TextStyle(200));
        // Single also shows that no 32 by 32 page is left beside the enlarged one.
        var page = engine.Atlases.Single().Pages.Single();
        Assert.True(page.width >= layout.glyphs[0].rect.width);
        Assert.True(page.height >= layout.glyphs[0].rect.height);
    }

    [Fact]
    public void AtlasesLeftBehindAreDroppedOnceTheBudgetIsExceededAndTextStillDraws()
    {
        // The budget equals four 256 by 256 pages at 4 bytes per pixel, which is 1,048,576 bytes.
        using var engine = new TextEngine(256, 256) { AtlasBudgetBytes = 4 * 256 * 256 * 4 };
        var style = new TextStyle(20);
        // A window resize sweeps the pixel size: every size is a new atlas.
        for (int size = 10; size < 60; size++)
        {
            for (int k = 0; k < 1100; k++) engine.Layout("keep", style);   // in use every "frame"
            engine.Layout("Resizing the window " + size, new TextStyle(size));
        }
        // Two pages of slack are allowed above the budget, 1,572,864 bytes in total, so the limit
        // need not hold to the byte at every moment. Without dropping, the sweep would leave 50
        // atlases.
        Assert.True(engine.AtlasBytes <= 4 * 256 * 256 * 4 + 2 * 256 * 256 * 4, $"{engine.AtlasBytes} bytes");
        Assert.True(engine.Atlases.Count < 20, $"{engine.Atlases.Count} atlases");

        // The label in use kept its atlas; whatever the cache returns draws from live pages.
        var keep = engine.Layout("keep", style);
        Assert.All(keep.glyphs.ToArray(), g => Assert.False(g.texture.IsDestroyed));
        Assert.Contains(engine.Atlases, a => a.pixelSize == 20);
        // Size 10 was the first of the sweep and is the likeliest to have lost its atlas. Asking
        // for it again must not return a cached layout whose textures were destroyed.
        var old = engine.Layout("Resizing the window 10", new TextStyle(10));
        Assert.All(old.glyphs.ToArray(), g => Assert.False(g.texture.IsDestroyed));
    }

    /// <summary>
    /// In the first case the four small squares can fill a row 100 wide and 30 high, and two 40s
    /// fit below it; a third 40 would reach 120 across or 110 down, so 6 of 7 fit. In the last case
    /// 65 is too big for the page, but the 1 after it is still placed.
    /// </summary>
    [Theory]
    [InlineData(100, 100, new[] { 30, 20, 30, 20, 40, 40, 40 }, 6)]
    [InlineData(64, 64, new[] { 64, 64 }, 1)]
    [InlineData(64, 64, new[] { 65, 1 }, 1)]
    public void ShelfPackerPlacesRectanglesWithoutOverlap(int width, int height, int[] sizes, int fitting)
    {
        var packer = new ShelfPacker(width, height);
        var placed = new List<Rect>();
        foreach (var s in sizes)
        {
            // A square that does not fit is skipped and the loop goes on, so a failed TryPack must
            // leave the packer usable for smaller ones.
            if (!packer.TryPack(s, s, out int x, out int y)) continue;
            var r = new Rect(x, y, s, s);
            Assert.True(r.xMax <= width && r.yMax <= height);
            Assert.DoesNotContain(placed, p => p.Overlaps(r));
            placed.Add(r);
        }
        Assert.Equal(fitting, placed.Count);
    }
}
