using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Game.Tests.Painting;

/// <summary>
/// The pixels a click's fill effect covers. The effect used to show a mask built from the fill's
/// list of pixels; it now reads the draw mask over the zone's box and keeps the painted pixels that
/// carry the clicked zone's colour code (what fill_effect.frag tests). Both must cover exactly the
/// same pixels, click after click, whatever else lies in the box: zones painted earlier, zones of the
/// same id in another exact colour, highlighted zones, lines. (A code names one connected region, as
/// in every packed picture; the package check reports a zone that is split.)
/// </summary>
public class FillEffectCoverageTests
{
    /// <summary>The box pixels the shader keeps: alpha 0 and red, green, blue equal to the code.</summary>
    private static HashSet<(int, int)> ShaderCoverage(PaintEngine e, int code, Vector2Int min, Vector2Int max)
    {
        var set = new HashSet<(int, int)>();
        var m = e.rawDrawBuffer!;
        for (int y = min.y; y <= max.y; y++)
        for (int x = min.x; x <= max.x; x++)
        {
            int at = 4 * (x + y * e.width);
            if (m[at + 3] == 0 && (m[at] | m[at + 1] << 8 | m[at + 2] << 16) == code) set.Add((x, y));
        }
        return set;
    }

    /// <summary>Clicks the same seeds on two engines over one map: the old way (points) and the new one.</summary>
    private static void AssertSameCoverage(TestZoneMap map, IEnumerable<(int x, int y)> seeds, bool argb = false)
    {
        var withPoints = map.Engine();
        var byCode = new PaintEngine();
        Assert.True(byCode.Init(new PaintMarkData(), "t", map.width, map.height));
        Assert.True(argb
            ? byCode.DecodeZoneMap(map.ToArgb(), TextureFormat.ARGB32, null)
            : byCode.DecodeZoneMap((byte[])map.rgba.Clone(), TextureFormat.RGBA32, null));
        int clicks = 0;
        foreach (var (x, y) in seeds)
        {
            Vector2Int min0 = new(map.width, map.height), max0 = new(0, 0), min1 = min0, max1 = max0;
            var points = withPoints.PaintZoneFloodFill(x, y, ref min0, ref max0);
            int count = byCode.PaintZone(x, y, ref min1, ref max1);
            Assert.Equal(points.Length, count);
            if (count == 0) continue;
            clicks++;
            Assert.Equal((min0, max0), (min1, max1));
            var expected = points.Select(p => ((int)p.x, (int)p.y)).ToHashSet();
            Assert.Equal(expected, ShaderCoverage(byCode, byCode.ZoneCodeAt(x, y), min1, max1));
            // Painted is painted: the alpha both masks show is the same everywhere.
            for (int i = 3; i < withPoints.rawDrawBuffer!.Length; i += 4)
                Assert.Equal(withPoints.rawDrawBuffer[i], byCode.rawDrawBuffer![i]);
        }
        Assert.True(clicks > 0, "the fixture painted something");
    }

    [Fact]
    public void A_click_covers_its_zone_only_among_neighbours_painted_before_lines_and_a_same_id_colour()
    {
        // 'b' wraps around 'a' and 'A' (id 1 in another exact colour) so its box holds both, and lines.
        var map = TestZoneMap.Parse(
            "bbbbbbbbb",
            "b.......b",
            "b.aa.AA.b",
            "b.aa.AA.b",
            "b.......b",
            "bbbbbbbbb");
        AssertSameCoverage(map, new[] { map.FromTop(2, 2), map.FromTop(5, 2), map.FromTop(0, 0) });
    }

    [Fact]
    public void A_zone_unpainted_again_loses_its_mark_and_a_later_click_covers_it_once_more()
    {
        var map = TestZoneMap.Parse("aab", "aab", "ccb");
        var e = map.Engine();
        var (x, y) = map.FromTop(0, 0);
        Vector2Int min = new(3, 3), max = new(0, 0);
        Assert.Equal(4, e.PaintZone(x, y, ref min, ref max));
        int code = e.ZoneCodeAt(x, y);

        e.FloodFill(x, y, 255);
        Assert.Empty(ShaderCoverage(e, code, new Vector2Int(0, 0), new Vector2Int(2, 2)));
        for (int i = 0; i < e.rawDrawBuffer!.Length; i += 4)
            if (e.PointToZoneId(i / 4 % 3, i / 12) != 0)
                Assert.Equal(new byte[] { 255, 255, 255, 255 }, e.rawDrawBuffer[i..(i + 4)]);

        min = new(3, 3);
        max = new(0, 0);
        Assert.Equal(4, e.PaintZone(x, y, ref min, ref max));
        Assert.Equal(4, ShaderCoverage(e, code, min, max).Count);
    }

    public static TheoryData<int, int, int, int, bool> RandomMaps => new()
    {
        // seed, width, height, colours, zone map in the image loader's byte order
        { 21, 9, 7, 2, false },
        { 22, 40, 30, 3, true },
        { 23, 64, 64, 5, false },
        { 24, 131, 77, 4, true },
    };

    [Theory]
    [MemberData(nameof(RandomMaps))]
    public void Clicks_in_any_order_cover_what_the_list_of_pixels_covered(int seed, int w, int h, int colours, bool argb)
    {
        var rng = new Random(seed);
        var map = TestZoneMap.RandomZones(rng, w, h, colours);
        var seeds = Enumerable.Range(0, 60).Select(_ => (rng.Next(w), rng.Next(h))).ToList();
        AssertSameCoverage(map, seeds, argb);
    }
}
