/*
 * Keeps two masks in step, one changed by PaintEngine and one by the simple ReferenceFill, and
 * compares them after each operation. A seeded generator makes the map, the starting alphas and
 * the list of fills, so a failing row of the table can be replayed exactly. A second test uses a
 * fixed comb-shaped zone that splits into a very large number of short runs.
 */
using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Game.Tests.Painting;

/// <summary>
/// The fast fills against the plain breadth-first fills on generated maps: after every operation of
/// a random sequence both masks must be byte-equal, fills must report the same box and paint fills
/// must return the same pixels.
/// </summary>
public class PaintEngineRandomFillTests
{
    /// <summary>
    /// The sizes include a single pixel, a single column and a single row, widths that are
    /// multiples of 8 and widths just past one, such as 257, so that runs end at different places
    /// within a vector.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, bool> Maps => new()
    {
        // seed, width, height, colours, vector path, zone map in the image loader's byte order
        { 1, 1, 1, 2, true, false },
        { 2, 1, 37, 2, true, false },
        { 3, 37, 1, 3, true, true },
        { 4, 7, 9, 2, true, false },
        { 5, 8, 8, 3, false, false },
        { 6, 23, 17, 2, true, true },
        { 7, 23, 17, 2, false, false },
        { 8, 64, 48, 4, true, false },
        { 9, 61, 45, 5, false, true },
        { 10, 130, 90, 2, true, false },
        { 11, 257, 129, 3, true, true },
        { 12, 300, 200, 2, false, false },
    };

    /// <summary>
    /// One generator feeds the map, the scattered alphas and the fills in turn. Adding or removing
    /// a draw anywhere shifts all later values, so each seed would then stand for a different test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Fast_fills_match_the_breadth_first_reference(int seed, int w, int h, int colours, bool vectors, bool argb)
    {
        var rng = new Random(seed);
        var map = TestZoneMap.Random(rng, w, h, colours);
        var engine = new PaintEngine(vectors);
        Assert.True(engine.Init(new PaintMarkData(), "random", w, h));
        // The RGBA engine gets its own copy of the bytes, so the reference fills keep reading an
        // array that the engine does not hold.
        Assert.True(argb
            ? engine.DecodeZoneMap(map.ToArgb(), TextureFormat.ARGB32, null)
            : engine.DecodeZoneMap((byte[])map.rgba.Clone(), TextureFormat.RGBA32, null));
        var reference = ReferenceMask(map);
        Assert.Equal(reference, engine.rawDrawBuffer);

        // Scatter some alphas first, so fills meet pixels already at their target.
        for (int i = 0; i < w * h / 5; i++)
        {
            // The same pixel may be drawn more than once; the last value wins in both masks
            // because they are written together.
            int p = rng.Next(w * h);
            byte a = (byte)(rng.Next(4) switch { 0 => 0, 1 => 100, 2 => 255, _ => rng.Next(256) });
            engine.rawDrawBuffer![4 * p + 3] = a;
            reference[4 * p + 3] = a;
        }

        for (int step = 0; step < 40; step++)
        {
            int x = rng.Next(w), y = rng.Next(h);
            if (rng.Next(2) == 0)
            {
                var min = new Vector2Int(w, h);
                var max = new Vector2Int(0, 0);
                var refMin = (x: w, y: h);
                var refMax = (x: 0, y: 0);
                var got = engine.PaintZoneFloodFill(x, y, ref min, ref max);
                var want = ReferenceFill.Paint(map.rgba, reference, w, h, x, y, ref refMin, ref refMax);
                Assert.Equal(want.Count, got.Length);
                // The two fills visit pixels in different orders, and the order is not part of the
                // contract, so both lists are sorted before they are compared.
                Assert.Equal(want.OrderBy(p => p).ToArray(),
                    got.Select(p => ((int)p.x, (int)p.y)).OrderBy(p => p).ToArray());
                Assert.Equal(new Vector2Int(refMin.x, refMin.y), min);
                Assert.Equal(new Vector2Int(refMax.x, refMax.y), max);
                // A paint fill that takes no pixel must also leave no last box, while one that
                // takes any must report the same corners as its ref arguments.
                Assert.Equal(got.Length > 0, engine.LastFillBox(out var lastMin, out var lastMax));
                if (got.Length > 0) Assert.Equal((min, max), (lastMin, lastMax));
            }
            else
            {
                byte alpha = (byte)(rng.Next(3) switch { 0 => 0, 1 => 100, _ => 255 });
                engine.FloodFill(x, y, alpha);
                var set = ReferenceFill.Alpha(map.rgba, reference, w, h, x, y, alpha);
                // Unlike a paint fill, an alpha fill has a box even when nothing changes, since
                // the seed belongs to the filled set although it may already be at the target.
                Assert.True(engine.LastFillBox(out var min, out var max));
                Assert.Equal(new Vector2Int(set.Min(p => p.x), set.Min(p => p.y)), min);
                Assert.Equal(new Vector2Int(set.Max(p => p.x), set.Max(p => p.y)), max);
            }
            // Comparing after each step, colour bytes included, stops at the first wrong fill
            // instead of at a later one that started from a damaged mask.
            Assert.Equal(reference, engine.rawDrawBuffer);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_comb_of_tens_of_thousands_of_spans_is_filled_like_the_reference(bool vectors)
    {
        // Teeth on every other column, joined along the bottom row: one span per tooth and row.
        const int w = 65, h = 1500;
        // The joining row is the last text row and therefore buffer row 0.
        var rows = Enumerable.Range(0, h)
            .Select(top => top == h - 1 ? new string('a', w) : new string(Enumerable.Range(0, w).Select(x => x % 2 == 0 ? 'a' : 'b').ToArray()))
            .ToArray();
        var map = TestZoneMap.Parse(rows);
        var engine = map.Engine(vectors: vectors);
        var reference = ReferenceMask(map);
        var min = new Vector2Int(w, h);
        var max = new Vector2Int(0, 0);
        var refMin = (x: w, y: h);
        var refMax = (x: 0, y: 0);
        // The seed is the top of the last tooth, so the fill has to run down 1,499 rows, cross the
        // joining row and climb the other 32 teeth.
        var got = engine.PaintZoneFloodFill(w - 1, h - 1, ref min, ref max);
        var want = ReferenceFill.Paint(map.rgba, reference, w, h, w - 1, h - 1, ref refMin, ref refMax);
        // Columns 0, 2 up to 64 make 33 teeth of 1,499 pixels, and the joining row adds 65: 49,467
        // + 65 = 49,532 pixels.
        Assert.Equal(33 * (h - 1) + w, got.Length);
        Assert.Equal(want.OrderBy(p => p).ToArray(), got.Select(p => ((int)p.x, (int)p.y)).OrderBy(p => p).ToArray());
        Assert.Equal((new Vector2Int(0, 0), new Vector2Int(w - 1, h - 1)), (min, max));
        Assert.Equal(reference, engine.rawDrawBuffer);
    }

    /// <summary>The initial mask computed pixel by pixel from the colour codes.</summary>
    private static byte[] ReferenceMask(TestZoneMap map)
    {
        var mask = new byte[map.rgba.Length];
        for (int j = 0; j < map.width * map.height; j++)
        {
            // Any non-zero colour byte counts, even when the code is below 3000 and so gives zone
            // id 0.
            bool zone = map.rgba[4 * j] != 0 || map.rgba[4 * j + 1] != 0 || map.rgba[4 * j + 2] != 0;
            // Red is 255 on line pixels as well; the other three bytes tell lines and zones apart.
            mask[4 * j] = 255;
            mask[4 * j + 1] = mask[4 * j + 2] = mask[4 * j + 3] = zone ? (byte)255 : (byte)0;
        }
        return mask;
    }
}
