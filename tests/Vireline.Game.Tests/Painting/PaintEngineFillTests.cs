/*
 * Runs PaintEngine on zone maps drawn as text and compares the alpha bytes of its mask with text
 * drawings. TestZoneMap parses the letters into pixels and, through Engine, hands back an engine
 * that is ready to fill. Two private helpers convert between drawings, whose first string is the
 * top row, and rawDrawBuffer, whose first row is the bottom one. One theory runs the table of fill
 * cases on the vector and the scalar path, while the remaining tests cover zone id decoding, byte
 * orders, the mark record and saved progress.
 */
using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Game.Tests.Painting;

/// <summary>The mask states, fills and zone lookups on small hand-drawn zone maps.</summary>
public class PaintEngineFillTests
{
    /// <summary>Alpha of every pixel as text from the top row: '#' 255, '_' 0, 'h' 100, '?' anything else.</summary>
    private static string[] AlphaRows(PaintEngine e)
    {
        var rows = new string[e.height];
        for (int top = 0; top < e.height; top++)
        {
            var chars = new char[e.width];
            // The drawing starts at the top but the buffer starts at the bottom, so in a three-row
            // picture text row 0 is read from buffer row 2.
            int y = e.height - 1 - top;
            // A pixel takes four bytes with its alpha last, hence the offset of 3 after the pixel
            // index is multiplied by 4.
            for (int x = 0; x < e.width; x++)
                chars[x] = e.rawDrawBuffer![4 * (x + y * e.width) + 3] switch { 255 => '#', 0 => '_', 100 => 'h', _ => '?' };
            rows[top] = new string(chars);
        }
        return rows;
    }

    /// <summary>
    /// Writes a drawing into the alpha bytes with the same row flip as AlphaRows. A character
    /// outside the three known ones becomes alpha 1, which AlphaRows shows as '?'. The rows must be
    /// at least as large as the picture, because a character is looked up for every pixel.
    /// </summary>
    private static void SetAlphaRows(PaintEngine e, string[] rows)
    {
        for (int top = 0; top < e.height; top++)
        {
            int y = e.height - 1 - top;
            for (int x = 0; x < e.width; x++)
                e.rawDrawBuffer![4 * (x + y * e.width) + 3] = rows[top][x] switch { '#' => 255, '_' => 0, 'h' => 100, _ => 1 };
        }
    }

    /// <summary>One fill case: a map, an optional starting alpha, an operation from a pixel (x, row from top).</summary>
    public sealed record FillCase(string Name, string[] Map, string[]? StartAlpha, string Op, int X, int Top,
        string[] ExpectedAlpha, int ExpectedCount = -1)
    {
        /// <summary>
        /// Returning the name lets the test runner label a case by what it checks instead of by its
        /// arrays.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A letter in lower and upper case has the same zone id but a different exact colour, and '.'
    /// is a line pixel whose alpha starts at 0, so it reads '_' just like a painted pixel. "paint"
    /// calls PaintZoneFloodFill and checks the count; "alphaN" calls FloodFill with N and leaves
    /// the count at -1. Counts are the pixels newly cleared: the U-shape has 2 + 2 + 3 = 7, the
    /// spiral 7 + 1 + 6 + 3 + 5 + 2 + 7 = 31.
    /// </summary>
    public static TheoryData<FillCase> Cases => new()
    {
        new("single-pixel zone is painted", ["...", ".a.", "..."], null, "paint", 1, 1,
            ["___", "___", "___"], 1),
        new("single-pixel zone is unpainted by the alpha fill", ["...", ".a.", "..."], ["___", "___", "___"], "alpha255", 1, 1,
            ["___", "_#_", "___"]),
        new("same id with another exact colour is not entered", ["aaAA", "aaAA"], null, "paint", 0, 0,
            ["__##", "__##"], 4),
        new("painted zone: the paint fill takes nothing", ["aa.", "aa."], ["___", "___"], "paint", 0, 0,
            ["___", "___"], 0),
        new("alpha fill to the alpha the zone has changes nothing", ["aab", "aab"], null, "alpha255", 0, 0,
            ["###", "###"]),
        new("alpha fill spreads from a seed already at the target", ["aaa"], ["_##"], "alpha0", 0, 0,
            ["___"]),
        new("paint fill does not start from a painted seed", ["aaa"], ["_##"], "paint", 0, 0,
            ["_##"], 0),
        new("pixels at the target stop the alpha fill", ["aaaaa"], ["##_##"], "alpha0", 0, 0,
            ["___##"]),
        new("painted pixels stop the paint fill", ["aaaaa"], ["##_##"], "paint", 4, 0,
            ["##___"], 2),
        new("highlight covers the whole zone only", ["aab", "abb"], null, "alpha100", 0, 0,
            ["hh#", "h##"]),
        new("fills reach edges and corners", ["aa", "aa"], null, "paint", 1, 1,
            ["__", "__"], 4),
        new("diagonal neighbours are not connected", ["a.", ".a"], null, "paint", 0, 0,
            ["__", "_#"], 1),
        new("a U-shape is filled from one arm", ["a.a", "a.a", "aaa"], null, "paint", 0, 0,
            ["___", "___", "___"], 7),
        new("a spiral is filled end to end",
            ["aaaaaaa", "......a", "aaaaa.a", "a...a.a", "a.aaa.a", "a.....a", "aaaaaaa"], null, "paint", 2, 4,
            ["_______", "_______", "_______", "_______", "_______", "_______", "_______"], 31),
        new("the alpha fill from a line pixel stays on the line", [".a.", "...", ".b."], null, "alpha100", 0, 1,
            ["h#h", "hhh", "h#h"]),
    };

    /// <summary>
    /// Both code paths must give the same drawing, so each case runs twice. The map and engine are
    /// rebuilt in each pass; a mask left over from the first pass would make the second fill start
    /// from painted pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Fill_from_a_pixel_sets_exactly_the_expected_alphas(FillCase c)
    {
        foreach (bool vectors in new[] { true, false })
        {
            var map = TestZoneMap.Parse(c.Map);
            var e = map.Engine(vectors: vectors);
            if (c.StartAlpha is not null) SetAlphaRows(e, c.StartAlpha);
            var (x, y) = map.FromTop(c.X, c.Top);
            // The copy is taken after the starting alphas are set, so it shows exactly what the
            // fill found.
            var before = (byte[])e.rawDrawBuffer!.Clone();
            switch (c.Op)
            {
                case "paint":
                    // The box starts inverted, with the minimum past the last pixel and the
                    // maximum at the origin, so that any filled pixel pulls both corners onto
                    // itself.
                    var min = new Vector2Int(e.width, e.height);
                    var max = new Vector2Int(0, 0);
                    var points = e.PaintZoneFloodFill(x, y, ref min, ref max);
                    Assert.Equal(c.ExpectedCount, points.Length);
                    // A fill that takes nothing must hand the inverted start values back
                    // untouched; a caller can then tell an empty box from a box of one pixel.
                    if (points.Length == 0)
                    {
                        Assert.Equal(new Vector2Int(e.width, e.height), min);
                        Assert.Equal(new Vector2Int(0, 0), max);
                    }
                    else
                    {
                        Assert.Equal(new Vector2Int(points.Min(p => p.x), points.Min(p => p.y)), min);
                        Assert.Equal(new Vector2Int(points.Max(p => p.x), points.Max(p => p.y)), max);
                        // A pixel reached from two neighbours may be reported once only, and a
                        // pixel that was already clear before the fill may not be reported at all.
                        Assert.Equal(points.Length, points.Distinct().Count());
                        Assert.All(points, p => Assert.NotEqual(0, before[4 * (p.x + p.y * e.width) + 3]));
                    }
                    break;
                default:
                    // The target alpha is the text after "alpha", so "alpha100" parses to 100.
                    e.FloodFill(x, y, byte.Parse(c.Op["alpha".Length..]));
                    break;
            }
            Assert.Equal(c.ExpectedAlpha, AlphaRows(e));
            for (int i = 0; i < before.Length; i++)
                if (i % 4 != 3) Assert.Equal(before[i], e.rawDrawBuffer[i]); // only alpha ever changes
        }
    }

    /// <summary>
    /// The white mask depends on the colour being non-zero, not on the zone id: 'n' is too dark to
    /// belong to a zone and still starts white. A line pixel keeps red at 255 while green, blue and
    /// alpha are 0.
    /// </summary>
    [Theory]
    [InlineData('.', 255, 0, 0, 0)]
    [InlineData('n', 255, 255, 255, 255)]
    [InlineData('a', 255, 255, 255, 255)]
    [InlineData('H', 255, 255, 255, 255)]
    public void Initial_mask_is_white_over_every_non_zero_code(char code, int r, int g, int b, int a)
    {
        var e = TestZoneMap.Parse(code.ToString()).Engine();
        Assert.Equal(new byte[] { (byte)r, (byte)g, (byte)b, (byte)a }, e.rawDrawBuffer);
    }

    /// <summary>
    /// The id is the 24-bit colour code divided by 3000 with the remainder dropped: 2999 gives 0,
    /// 3000 gives 1, and the largest code, 16,777,215, gives 5592. Codes on both sides of a
    /// multiple catch rounding in place of truncation.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 0)]
    [InlineData(2999, 0)]
    [InlineData(3000, 1)]
    [InlineData(5999, 1)]
    [InlineData(6000, 2)]
    [InlineData(16_776_000, 5592)]
    [InlineData(16_777_215, 5592)]
    public void PointToZoneId_decodes_the_colour_code(int code, int id)
    {
        var map = TestZoneMap.Single(code);
        Assert.Equal(id, map.Engine().PointToZoneId(0, 0));

        // A second engine reads the same colour from bytes in ARGB order, so a swapped channel
        // would show up as another id.
        var argb = new PaintEngine();
        Assert.True(argb.Init(new PaintMarkData(), "t", 1, 1));
        Assert.True(argb.DecodeZoneMap(map.ToArgb(), TextureFormat.ARGB32, null));
        Assert.Equal(id, argb.PointToZoneId(0, 0));
    }

    /// <summary>
    /// Zone id 0 has no entry in the mark record, so drawing it does nothing, and drawing zone 1
    /// clears the two 'a' pixels alone. The three 'n' pixels therefore stay opaque, while '.' was
    /// clear from the start.
    /// </summary>
    [Fact]
    public void Near_black_pixels_are_white_but_never_painted_by_a_zone()
    {
        var map = TestZoneMap.Parse("nna", "n.a");
        var e = map.Engine(TestZoneMap.Mark((1, 2, 0)));
        Assert.Equal(0, e.PointToZoneId(0, 1));
        e.DrawZone(0, 0);
        e.DrawZone(1, 0);
        Assert.Equal(["##_", "#__"], AlphaRows(e));
    }

    /// <summary>
    /// Two coordinate systems meet here: an anchor's y counts down from the top row, while the
    /// buffer and PointToZoneId count up from the bottom. The anchor (1, 0) of zone 1 therefore
    /// lands on buffer row 2 of 3.
    /// </summary>
    [Fact]
    public void Mark_anchors_count_rows_from_the_top_and_the_mask_rows_run_bottom_up()
    {
        var map = TestZoneMap.Parse("aaa", "bbb", "bcc");
        var e = map.Engine(TestZoneMap.Mark((1, 1, 0), (2, 0, 2), (3, 2, 2)));
        e.DrawZone(1, 0);
        Assert.Equal(["___", "###", "###"], AlphaRows(e));
        Assert.Equal(0, e.rawDrawBuffer![4 * (0 + 2 * 3) + 3]); // the top row is the last in memory
        // Row 0 is the bottom drawing row "bcc", so x 0 gives zone 2 and x 2 gives zone 3; row 2
        // is the top row "aaa".
        Assert.Equal(2, e.PointToZoneId(0, 0));
        Assert.Equal(3, e.PointToZoneId(2, 0));
        Assert.Equal(1, e.PointToZoneId(2, 2));
    }

    /// <summary>
    /// The flip is height - 1 - y, so y 0 becomes 800 - 1 - 0 = 799. Being off by one would either
    /// leave the buffer or start the fill in zone 2 one row below.
    /// </summary>
    [Fact]
    public void An_anchor_on_the_top_row_of_an_800_row_picture_fills_engine_row_799()
    {
        var rows = Enumerable.Range(0, 800).Select(top => top == 0 ? "aab" : "bbb").ToArray();
        var e = TestZoneMap.Parse(rows).Engine(TestZoneMap.Mark((1, 1, 0)));
        e.DrawZone(1, 0);
        Assert.Equal([0, 0, 255], Enumerable.Range(0, 3).Select(x => (int)e.rawDrawBuffer![4 * (x + 799 * 3) + 3]));
        // Counting clear pixels in the whole buffer shows that just the two 'a' pixels were filled
        // and nothing leaked into zone 2.
        Assert.Equal(2 * 1, Enumerable.Range(0, 3 * 800).Count(i => e.rawDrawBuffer![4 * i + 3] == 0));
    }

    /// <summary>
    /// The map is one zone of 203 x 151 = 30,653 pixels seeded in its middle, so the fill has to
    /// grow in every direction and its list of results has to hold far more points than the small
    /// drawings need.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_zone_of_tens_of_thousands_of_pixels_returns_every_pixel_once(bool vectors)
    {
        const int w = 203, h = 151;
        var rows = Enumerable.Range(0, h).Select(top => new string('c', w)).ToArray();
        var map = TestZoneMap.Parse(rows);
        var e = map.Engine(vectors: vectors);
        var min = new Vector2Int(w, h);
        var max = new Vector2Int(0, 0);
        var points = e.PaintZoneFloodFill(101, 75, ref min, ref max);
        Assert.Equal(w * h, points.Length);
        // x + y * w is unique for each pixel, so as many distinct values as pixels means none is
        // missing and none is repeated.
        Assert.Equal(w * h, points.Select(p => p.x + p.y * w).Distinct().Count());
        Assert.Equal((new Vector2Int(0, 0), new Vector2Int(w - 1, h - 1)), (min, max));
        Assert.All(Enumerable.Range(0, w * h), i => Assert.Equal(0, e.rawDrawBuffer![4 * i + 3]));
    }

    /// <summary>
    /// Zone 2 is present in the map but has no anchor in the record, and without an anchor there is
    /// no seed to fill from. A negative id has to be ignored in the same way.
    /// </summary>
    [Fact]
    public void DrawZone_with_an_id_the_mark_record_lacks_changes_nothing()
    {
        var e = TestZoneMap.Parse("ab").Engine(TestZoneMap.Mark((1, 0, 0)));
        e.DrawZone(2, 0);
        e.DrawZone(-1, 0);
        Assert.Equal(["##"], AlphaRows(e));
    }

    [Fact]
    public void DrawZone_follows_the_mark_record_when_its_zones_change_after_a_draw()
    {
        // The engine looks zones up through an index; a record changed since must still be read as it is now.
        var mark = TestZoneMap.Mark((1, 0, 0), (2, 1, 0));
        var e = TestZoneMap.Parse("abc").Engine(mark);
        e.DrawZone(1, 0);
        Assert.Equal(["_##"], AlphaRows(e));

        // The record is changed in place after the first draw, so an index built at load time
        // knows nothing of zone 3.
        mark.zones.Add(new PaintZone { uid = 3, centerX = 2, centerY = 0, sketchId = 1, diameter = 100 });
        e.DrawZone(3, 0);
        Assert.Equal(["_#_"], AlphaRows(e));

        mark.zones.RemoveAt(0); // zone 2 moves to the front, zone 1 is gone
        // Zone 1 is already clear, so drawing it with 100 instead of 0 makes a stale lookup
        // visible: the first pixel would turn into 'h'.
        e.DrawZone(1, 100);
        e.DrawZone(2, 0);
        Assert.Equal(["___"], AlphaRows(e));

        // Now the record object itself is replaced. Its zone 1 is anchored on the 'c' pixel, and
        // that pixel is the one that changes, because the fill starts at the anchor and follows
        // the colour found there.
        e.paintMarkData = TestZoneMap.Mark((1, 2, 0));
        e.DrawZone(1, 100);
        Assert.Equal(["__h"], AlphaRows(e));
    }

    /// <summary>
    /// Saved progress is applied during the load, so no DrawZone call is needed to clear columns
    /// 'b' and 'c'. Id 99 has no anchor and must not keep the later id 3 from being painted.
    /// </summary>
    [Fact]
    public void DecodeZoneMap_paints_the_finished_zones_and_skips_unknown_ids()
    {
        var progress = new PaintProgress { finishedZones = [2, 99, 3] };
        var e = TestZoneMap.Parse("abc", "abc").Engine(TestZoneMap.Mark((1, 0, 0), (2, 1, 0), (3, 2, 1)), progress);
        Assert.Equal(["#__", "#__"], AlphaRows(e));
    }

    [Fact]
    public void DrawZoneList_skips_zones_already_painted_and_keeps_list_order()
    {
        var progress = new PaintProgress();
        progress.AddFilled(1);
        var e = TestZoneMap.Parse("abc").Engine(TestZoneMap.Mark((1, 0, 0), (2, 1, 0), (3, 2, 0)));
        e.DrawZoneList([1, 2], 100, progress);
        Assert.Equal(["#h#"], AlphaRows(e));
        // Without a progress record no id is filtered out, and repeating id 3 is harmless because
        // its second fill finds the zone already at the target.
        e.DrawZoneList([3, 3], 0, null);
        Assert.Equal(["#h_"], AlphaRows(e));
    }

    /// <summary>
    /// DrawAllZoneList writes the alpha of line pixels too, unlike a zone fill. The later fills
    /// clear the zones again but leave the lines opaque, which is why the top row ends as "#_#".
    /// </summary>
    [Fact]
    public void After_DrawAllZoneList_255_every_pixel_is_opaque_and_painting_clears_only_zone_pixels()
    {
        var map = TestZoneMap.Parse(".a.", "aab");
        var e = map.Engine(TestZoneMap.Mark((1, 1, 0), (2, 2, 1)));
        e.DrawZone(1, 0);
        e.DrawAllZoneList(255);
        Assert.Equal(["###", "###"], AlphaRows(e));
        var (lx, ly) = map.FromTop(0, 0);
        // A line pixel keeps its red colour from the initial mask; just its alpha has gone from 0
        // to 255.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, e.rawDrawBuffer![(4 * (lx + ly * 3))..(4 * (lx + ly * 3) + 4)]);
        e.DrawZone(1, 0);
        e.DrawZone(2, 0);
        Assert.Equal(["#_#", "___"], AlphaRows(e));
    }

    /// <summary>
    /// 13 x 7 is 91 pixels, an odd number, so whole vectors cannot cover the buffer and the last
    /// pixels need separate handling. The value 37 is neither 0 nor 255, so a pixel that was missed
    /// stands out.
    /// </summary>
    [Fact]
    public void DrawAllZoneList_covers_sizes_that_are_not_a_multiple_of_the_vector_width()
    {
        var map = TestZoneMap.Random(new Random(3), 13, 7, 3);
        foreach (bool vectors in new[] { true, false })
        {
            var e = map.Engine(vectors: vectors);
            var before = (byte[])e.rawDrawBuffer!.Clone();
            e.DrawAllZoneList(37);
            for (int i = 0; i < before.Length; i++) Assert.Equal(i % 4 == 3 ? 37 : before[i], e.rawDrawBuffer[i]);
        }
    }

    /// <summary>
    /// After decoding, the byte order of the source must make no difference to the mask, the fills
    /// or the anchors, so both engines go through the same steps.
    /// </summary>
    [Fact]
    public void Zone_maps_in_the_image_loaders_byte_order_fill_like_rgba_ones()
    {
        var map = TestZoneMap.Parse("aaAb", "a.Ab", "aaab");
        var mark = TestZoneMap.Mark((1, 0, 0), (2, 3, 0));
        var rgba = map.Engine(mark);
        var argb = new PaintEngine();
        Assert.True(argb.Init(mark, "t", map.width, map.height));
        Assert.True(argb.DecodeZoneMap(map.ToArgb(), TextureFormat.ARGB32, null));
        Assert.Equal(rgba.rawDrawBuffer, argb.rawDrawBuffer);
        foreach (var e in new[] { rgba, argb })
        {
            var min = new Vector2Int(9, 9);
            var max = new Vector2Int(0, 0);
            // The seed is the bottom left pixel. Its zone has 3 + 1 + 2 = 6 pixels from bottom to
            // top, because the two 'A' pixels have another exact colour and are not entered.
            Assert.Equal(6, e.PaintZoneFloodFill(0, 0, ref min, ref max).Length);
            e.DrawZone(2, 100);
        }
        Assert.Equal(rgba.rawDrawBuffer, argb.rawDrawBuffer);
    }

    /// <summary>
    /// The texture overload accepts BGRA32, which the raw byte overload refuses. The 'B' pixel
    /// checks that the exact colour survives the conversion: it shares id 2 with the finished 'b'
    /// zone but must stay opaque.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.ARGB32)]
    [InlineData(TextureFormat.BGRA32)]
    public void DecodeZoneMap_reads_a_texture_in_any_four_byte_format(TextureFormat format)
    {
        var map = TestZoneMap.Parse("ab.", "aBb");
        var tex = new Texture2D(map.width, map.height, format, false);
        var colours = new Color32[map.width * map.height];
        // The colours are copied index by index, so the texture keeps the row order of the map.
        for (int i = 0; i < colours.Length; i++)
            colours[i] = new Color32(map.rgba[4 * i], map.rgba[4 * i + 1], map.rgba[4 * i + 2], 255);
        tex.SetPixels32(colours);
        var e = new PaintEngine();
        Assert.True(e.Init(TestZoneMap.Mark((2, 1, 0)), "t", map.width, map.height));
        Assert.True(e.DecodeZoneMap(tex, new PaintProgress { finishedZones = [2] }), e.LastError);
        Assert.Equal(["#__", "###"], AlphaRows(e));
        Assert.Equal(2, e.PointToZoneId(2, 0));
    }

    /// <summary>
    /// Zone ids depend on exact colours, so the test sends the map through a PNG file image and
    /// back. The engine takes its size from the loaded texture, which was created as 1 x 1 and has
    /// the picture's size after LoadImage.
    /// </summary>
    [Fact]
    public void DecodeZoneMap_reads_a_zone_map_decoded_from_a_png()
    {
        var map = TestZoneMap.Parse("aab", "acb");
        var src = new Texture2D(map.width, map.height);
        src.LoadRawTextureData(map.rgba);
        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(src.EncodeToPNG()));
        var e = new PaintEngine();
        Assert.True(e.Init(TestZoneMap.Mark((1, 0, 0), (3, 1, 1)), "t", loaded.width, loaded.height));
        Assert.True(e.DecodeZoneMap(loaded, null), e.LastError);
        e.DrawZone(1, 0);
        e.DrawZone(3, 100);
        Assert.Equal(["__#", "_h#"], AlphaRows(e));
        Assert.Equal(3, e.PointToZoneId(1, 0));
    }
}
