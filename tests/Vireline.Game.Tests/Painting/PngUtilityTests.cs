/*
 * Checks the pixel helpers in PngUtility against slower or hand-worked results. Thumbnails are
 * composed from a picture, a mask and line art: where the mask has any alpha its colour replaces
 * the picture, and the lines are then blended on top. Effect masks are built from points relative
 * to a box, such as those a PaintEngine fill yields, and scaled copies are drawn through a render
 * target. Since that target is shared state, the class belongs to a collection that does not run
 * in parallel with others.
 */
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Utility;

namespace Vireline.Game.Tests.Painting;

/// <summary>Thumbnail composition, effect masks, scaled copies and colour conversions, pixel by pixel.</summary>
[Collection(GraphicsCollection.Name)]
public class PngUtilityTests
{
    /// <summary>
    /// Calls the pixel function row by row from y 0. Callers that draw from a Random depend on this
    /// order for repeatable pictures.
    /// </summary>
    private static Texture2D Texture(int w, int h, Func<int, int, Color32> pixel, TextureFormat format = TextureFormat.ARGB32)
    {
        var tex = new Texture2D(w, h, format, false);
        var colours = new Color32[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            colours[x + y * w] = pixel(x, y);
        tex.SetPixels32(colours);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Alphas 0 and 255 each come up at least a third of the time, so the edge cases of the blend
    /// appear even in small pictures.
    /// </summary>
    private static Color32 RandomColour(Random rng, bool anyAlpha = true) =>
        new((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256),
            anyAlpha ? (byte)(rng.Next(3) switch { 0 => 0, 1 => 255, _ => rng.Next(256) }) : (byte)255);

    /// <summary>The composition written over colour arrays, the way the thumbnail is defined.</summary>
    private static Color32[] ReferenceMerge(Texture2D colorTex, Texture2D drawTex, Texture2D lineTex, int width, int height)
    {
        var colors = colorTex.GetPixels();
        var draw = drawTex.GetPixels();
        var line = lineTex.GetPixels();
        for (int x = 0; x < width; x++)
        for (int y = 0; y < height; y++)
        {
            int i = x + y * width;
            // Any mask alpha above zero replaces the picture completely. An alpha of 100 therefore
            // gives full white and not a mix.
            if (draw[i].a > 0) colors[i] = draw[i];
        }
        for (int x = 0; x < width; x++)
        for (int y = 0; y < height; y++)
        {
            int i = x + y * width;
            // With line alpha a, the result is colour * (1 - a) + line * a. The alpha is then
            // forced to 1, because the picture's own alpha plays no part in the thumbnail.
            var c = colors[i] * (1 - line[i].a) + line[i] * line[i].a;
            c.a = 1;
            colors[i] = c;
        }
        // Passing the floats through a texture applies the library's own conversion to bytes, so
        // the expected rounding is not written out a second time here.
        var result = new Texture2D(width, height, TextureFormat.ARGB32, false);
        result.SetPixels(colors);
        return result.GetPixels32();
    }

    /// <summary>
    /// The three textures draw from one generator in turn, so the order in which they are created
    /// is part of each seeded case.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(7, 5, 2)]
    [InlineData(64, 33, 3)]
    public void MergePreview_matches_composing_the_colour_arrays(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var colour = Texture(w, h, (_, _) => RandomColour(rng));
        var draw = Texture(w, h, (_, _) => new Color32(255, 255, 255, (byte)(rng.Next(3) switch { 0 => 0, 1 => 100, _ => 255 })),
            TextureFormat.RGBA32);
        var line = Texture(w, h, (_, _) => RandomColour(rng));

        var merged = PngUtility.MergePreview(colour, draw, line, w, h);

        Assert.NotNull(merged);
        Assert.Equal((w, h, TextureFormat.ARGB32, FilterMode.Bilinear), (merged.width, merged.height, merged.format, merged.filterMode));
        Assert.Equal(ReferenceMerge(colour, draw, line, w, h), merged.GetPixels32());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Composition_equals_the_float_blend_for_every_byte_pair_at_edge_and_sampled_alphas(bool argb, bool vectors)
    {
        // Packs a colour as the uint that its four bytes form in little-endian memory: alpha is
        // the lowest byte in ARGB order, red is the lowest in RGBA order.
        static uint Word(Color32 c, bool argb) =>
            argb ? (uint)(c.a | c.r << 8 | c.g << 16 | c.b << 24) : (uint)(c.r | c.g << 8 | c.b << 16 | c.a << 24);
        // An all-zero mask has alpha 0 in each pixel, so the picture stays in place and the test
        // sees the line blend alone.
        var clearDraw = new uint[256];
        foreach (int la in new[] { 0, 1, 100, 128, 254, 255 })
        for (int c = 0; c < 256; c++)
        {
            var colour = new uint[256];
            var line = new uint[256];
            var want = new uint[256];
            for (int l = 0; l < 256; l++)
            {
                // Over both loops red meets all 65,536 pairs of picture and line bytes for each
                // alpha. The picture's alpha of 9 must leave no trace in the result.
                var cc = new Color32((byte)c, (byte)(255 - c), (byte)l, 9);
                var ll = new Color32((byte)l, (byte)c, 0, (byte)la);
                colour[l] = Word(cc, argb);
                line[l] = Word(ll, argb);
                Color fc = cc, fl = ll;
                var blended = fc * (1 - fl.a) + fl * fl.a;
                blended.a = 1;
                // The expected words are in ARGB order even when the inputs are RGBA, because
                // Compose writes its output in that order in either case.
                want[l] = Word(blended, true);
            }
            var got = new uint[256];
            PngUtility.Compose(colour, argb, clearDraw, argb, line, argb, got, vectors);
            Assert.Equal(want, got);
        }
    }

    /// <summary>
    /// One texture serves as both mask and line art. Its colour is not black, so it would show in
    /// the result if an alpha of 0 were not respected.
    /// </summary>
    [Fact]
    public void MergePreview_with_a_clear_mask_and_clear_lines_returns_the_picture_opaque()
    {
        var rng = new Random(5);
        var colour = Texture(9, 4, (_, _) => RandomColour(rng));
        var clear = Texture(9, 4, (_, _) => new Color32(200, 10, 30, 0));
        var merged = PngUtility.MergePreview(colour, clear, clear, 9, 4)!;
        var want = colour.GetPixels32().Select(c => new Color32(c.r, c.g, c.b, 255)).ToArray();
        Assert.Equal(want, merged.GetPixels32());
    }

    [Fact]
    public void Unpainted_zones_turn_white_and_a_half_transparent_line_gives_the_mean_with_white()
    {
        var colour = Texture(2, 1, (_, _) => new Color32(10, 200, 30, 255));
        var draw = Texture(2, 1, (x, _) => new Color32(255, 255, 255, (byte)(x == 0 ? 255 : 0)));
        var line = Texture(2, 1, (x, _) => x == 0 ? new Color32(0, 100, 200, 128) : new Color32(0, 0, 0, 0));
        var merged = PngUtility.MergePreview(colour, draw, line, 2, 1)!.GetPixels32();
        // At alpha 128 white contributes 255 * 127 / 255 = 127. The line adds nothing to red,
        // about 50.2 to green and about 100.4 to blue, giving 127, 177.2 and 227.4; the ranges
        // allow for either rounding.
        Assert.InRange(merged[0].r, 127, 128);
        Assert.InRange(merged[0].g, 177, 178);
        Assert.InRange(merged[0].b, 227, 228);
        Assert.Equal(new Color32(10, 200, 30, 255), merged[1]);
    }

    /// <summary>
    /// The rows vary one thing at a time: the line width, the picture width, the line height and
    /// finally a requested width of zero.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 4, 4, 3, 4)]
    [InlineData(4, 4, 3, 4, 4, 4)]
    [InlineData(4, 4, 4, 4, 4, 3)]
    [InlineData(0, 4, 4, 4, 4, 4)]
    public void MergePreview_refuses_inputs_of_another_size(int w, int h, int cw, int dw, int lw, int lh)
    {
        var colour = new Texture2D(cw, 4);
        var draw = new Texture2D(dw, 4);
        var line = new Texture2D(lw, lh);
        Assert.Null(PngUtility.MergePreview(colour, draw, line, w, h));
    }

    [Fact]
    public void MergePreview_refuses_an_unreadable_or_missing_input()
    {
        var ok = new Texture2D(2, 2);
        var gone = new Texture2D(2, 2);
        // The second argument gives up the readable pixel data, so the texture still exists but
        // cannot be composed from.
        gone.Apply(false, true);
        Assert.Null(PngUtility.MergePreview(ok, gone, ok, 2, 2));
        Assert.Null(PngUtility.MergePreview(ok, ok, null, 2, 2));
    }

    /// <summary>
    /// Points are relative to the box's minimum corner, so (0, 0) stands for picture pixel (5, 7).
    /// Both corners are inclusive, which makes equal corners a box of one pixel.
    /// </summary>
    [Fact]
    public void GenerateTexutreByPointArray_of_one_point_is_one_white_pixel()
    {
        var tex = PngUtility.GenerateTexutreByPointArray(new Vector2Int(5, 7), new Vector2Int(5, 7), [new Point(0, 0)]);
        Assert.Equal((1, 1), (tex.width, tex.height));
        Assert.Equal(new Color32(255, 255, 255, 255), tex.GetPixel32(0, 0));
        Assert.Equal((TextureFormat.RGBA32, FilterMode.Point, TextureWrapMode.Clamp, false),
            (tex.format, tex.filterMode, tex.wrapMode, tex.linear));
    }

    [Fact]
    public void GenerateTexutreByPointArray_marks_exactly_the_points_inside_the_box()
    {
        // The box is 13 - 10 + 1 = 4 wide and 3 high. Without a range check on x, point (4, 0)
        // would have index 4 and mark (0, 1), and (-1, 1) would have index 3 and mark (3, 0); (0,
        // 3) would fall past the end.
        var points = new[] { new Point(0, 0), new Point(2, 1), new Point(3, 2), new Point(4, 0), new Point(-1, 1), new Point(0, 3) };
        var tex = PngUtility.GenerateTexutreByPointArray(new Vector2Int(10, 20), new Vector2Int(13, 22), points);
        Assert.Equal((4, 3), (tex.width, tex.height));
        var white = new Color32(255, 255, 255, 255);
        var clear = new Color32(0, 0, 0, 0);
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 4; x++)
        {
            bool marked = (x, y) is (0, 0) or (2, 1) or (3, 2);
            Assert.Equal(marked ? white : clear, tex.GetPixel32(x, y));
        }
    }

    /// <summary>
    /// The first box is what an empty fill of an 8 x 8 picture leaves behind. The second has width
    /// 0, the third would need over four billion bytes, and in the fourth the width itself
    /// overflows an int.
    /// </summary>
    [Theory]
    [InlineData(8, 8, 0, 0)]
    [InlineData(0, 0, -1, 5)]
    [InlineData(0, 0, 32766, 32766)]
    [InlineData(int.MinValue, 0, int.MaxValue, 0)]
    public void GenerateTexutreByPointArray_of_an_empty_or_impossible_box_is_one_clear_pixel(int x0, int y0, int x1, int y1)
    {
        var tex = PngUtility.GenerateTexutreByPointArray(new Vector2Int(x0, y0), new Vector2Int(x1, y1), [new Point(0, 0)]);
        Assert.Equal((1, 1), (tex.width, tex.height));
        Assert.Equal(new Color32(0, 0, 0, 0), tex.GetPixel32(0, 0));
    }

    [Fact]
    public void The_mask_of_a_paint_fill_shows_the_zone()
    {
        var map = TestZoneMap.Parse("..aa", ".aa.", "....");
        var e = map.Engine();
        var min = new Vector2Int(e.width, e.height);
        var max = new Vector2Int(0, 0);
        var (sx, sy) = map.FromTop(2, 0);
        var pts = e.PaintZoneFloodFill(sx, sy, ref min, ref max);
        // The fill returns picture coordinates, so the minimum corner is subtracted before the
        // mask is built. Here the box runs from (1, 1) to (3, 2), and pixel (3, 2) becomes (2, 1).
        var rel = pts.Select(p => new Point(p.x - min.x, p.y - min.y)).ToArray();
        var tex = PngUtility.GenerateTexutreByPointArray(min, max, rel);
        Assert.Equal((3, 2), (tex.width, tex.height));
        string Row(int y) => new(Enumerable.Range(0, 3).Select(x => tex.GetPixel32(x, y).a == 255 ? '#' : '.').ToArray());
        Assert.Equal(".##", Row(1));
        Assert.Equal("##.", Row(0));
    }

    [Theory]
    [InlineData(FilterMode.Point)]
    [InlineData(FilterMode.Bilinear)]
    public void ResizeTexture_draws_the_source_into_a_readable_copy_of_the_new_size(FilterMode sourceFilter)
    {
        var src = Texture(2, 2, (x, y) => new Color32((byte)(x * 200), (byte)(y * 200), 50, 255), TextureFormat.RGBA32);
        src.filterMode = sourceFilter;
        src.Apply(false, true); // the source need not be readable
        // Drawing through a render target changes the active one, so the call has to restore
        // whatever was active before.
        var before = RenderTexture.active;

        var scaled = PngUtility.ResizeTexture(src, 4, 6);

        Assert.NotNull(scaled);
        Assert.Equal((4, 6, TextureFormat.RGBA32, FilterMode.Point, true),
            (scaled.width, scaled.height, scaled.format, scaled.filterMode, scaled.isReadable));
        Assert.Same(before, RenderTexture.active);
        // The centres of the corner pixels lie outside the outermost source pixel centres, so
        // bilinear filtering has nothing to mix in and both filters give exact source colours.
        Assert.Equal(new Color32(0, 0, 50, 255), scaled.GetPixel32(0, 0));
        Assert.Equal(new Color32(200, 200, 50, 255), scaled.GetPixel32(3, 5));
        // Near the middle just point sampling is exact: (2, 2) samples the source at (1.25, 0.83),
        // which is pixel (1, 0), while bilinear filtering would blend its neighbours.
        if (sourceFilter == FilterMode.Point)
        {
            Assert.Equal(new Color32(200, 0, 50, 255), scaled.GetPixel32(2, 2));
            Assert.Equal(new Color32(0, 200, 50, 255), scaled.GetPixel32(1, 3));
        }
    }

    [Fact]
    public void ResizeTexture_refuses_a_missing_source_or_an_empty_size()
    {
        Assert.Null(PngUtility.ResizeTexture(null, 4, 4));
        Assert.Null(PngUtility.ResizeTexture(new Texture2D(2, 2), 0, 4));
        Assert.Null(PngUtility.ResizeTexture(new Texture2D(2, 2), 20000, 20000));
        var gone = new Texture2D(2, 2);
        // A destroyed texture is still a non-null C# reference, yet it must be refused like a
        // missing one.
        gone.Destroy();
        Assert.Null(PngUtility.ResizeTexture(gone, 4, 4));
    }

    [Fact]
    public void RGB2Color_divides_each_component_by_255_and_is_opaque()
    {
        var c = PngUtility.RGB2Color(255, 128, 0);
        Assert.Equal(1f, c.r);
        // 128 / 255 is 0.50196 to five places, which is the precision compared here.
        Assert.Equal(0.50196f, c.g, 5);
        Assert.Equal((0f, 1f), (c.b, c.a));
    }

    /// <summary>
    /// Red is the lowest byte of the code: 184 + 11 * 256 = 3000 gives id 1, and 112 + 23 * 256 =
    /// 6000 gives id 2. PaintEngine.PointToZoneId uses the same division, so the two must agree.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(184, 11, 0, 1)]   // 3000
    [InlineData(183, 11, 0, 0)]   // 2999
    [InlineData(255, 255, 255, 5592)]
    [InlineData(112, 23, 0, 2)]   // 6000
    public void RGB2ZoneUid_divides_the_code_by_3000(int r, int g, int b, int id) =>
        Assert.Equal(id, PngUtility.RGB2ZoneUid(r, g, b));
}

/// <summary>Tests that use render targets (a shared pool and the active target) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GraphicsCollection
{
    /// <summary>
    /// The test class and the collection definition both use this constant, because the runner
    /// matches them by the text of the name.
    /// </summary>
    public const string Name = "Painting graphics";
}
