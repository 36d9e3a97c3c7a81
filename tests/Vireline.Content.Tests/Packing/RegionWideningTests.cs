using Vireline.Content.Imaging;
using Vireline.Content.Packing;

namespace Vireline.Content.Tests.Packing;

/// <summary>How a photo's long narrow regions (the bands of a gradient) are widened to hold their number rather than merged away.</summary>
public class RegionWideningTests
{
    const int W = 120, H = 60, Floor = 4, Radius = 6;

    /// <summary>
    /// A field above (region 0) and below (region 2) a horizontal band (region 1) of <paramref name="width"/> rows
    /// from row 25, over columns <paramref name="x0"/>..<paramref name="x1"/> (the field above fills the rest of
    /// those rows); a small square (region 3) just above the band's middle when <paramref name="speck"/>.
    /// </summary>
    static (int[] labels, RegionGraph graph, RegionWidening.Narrow band) Band(int width, int x0, int x1, bool speck)
    {
        var labels = new int[W * H];
        var index = new byte[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int l = y < 25 ? 0 : y < 25 + width ? (x >= x0 && x < x1 ? 1 : 0) : 2;
                if (speck && x is >= 56 and < 64 && y is >= 17 and < 25) l = 3;
                labels[y * W + x] = l;
                index[y * W + x] = (byte)l;
            }
        var lab = new[] { new Lab(80, 0, 0), new Lab(30, 10, -20), new Lab(55, 0, 30), new Lab(20, 0, 0) };
        var graph = new RegionGraph(labels, index, W, H, 4, lab);
        int half = (width - 1) / 2, middle = (x0 + x1) / 2;
        return (labels, graph, new RegionWidening.Narrow(1, half * half, (25 + half) * W + middle));
    }

    public static TheoryData<string, int, int, int, bool, bool> Bands => new()
    {
        { "long band between two large fields", 7, 0, W, false, true },
        { "band narrower than a zone's part may be", 3, 0, W, false, false },
        { "short band that the disc would grow by more than a quarter", 7, 54, 66, false, false },
        { "band whose disc would eat a small neighbour", 7, 0, W, true, false },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void A_narrow_band_gets_a_disc_at_its_widest_point_only_when_it_fits(string kind, int width, int x0, int x1, bool speck, bool widened)
    {
        var (labels, graph, band) = Band(width, x0, x1, speck);

        var discs = RegionWidening.Plan(labels, W, H, graph, [band], Floor, Radius);

        if (!widened) { Assert.True(discs.Count == 0, kind); return; }
        var disc = Assert.Single(discs);
        Assert.Equal(band.ridge, disc.centre);
        Assert.Equal(Radius * Radius, disc.radius2);
        Assert.Equal(graph.color[1], disc.colour);
    }

    [Fact]
    public void A_compact_spot_too_narrow_for_its_number_is_not_widened()
    {
        // A round spot 11 px across in a field: its disc would add less than a quarter of its area, but it is a
        // detail of the photo, not a band, and blowing it up would misdraw it.
        var labels = new int[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                labels[y * W + x] = (x - 60) * (x - 60) + (y - 30) * (y - 30) <= 30 ? 1 : 0;
        var graph = new RegionGraph(labels, labels.Select(l => (byte)l).ToArray(), W, H, 2, [new Lab(80, 0, 0), new Lab(30, 10, -20)]);

        var discs = RegionWidening.Plan(labels, W, H, graph, [new RegionWidening.Narrow(1, 25, 30 * W + 60)], Floor, Radius);

        Assert.Empty(discs);
        Assert.True(Math.PI * Radius * Radius - graph.area[1] <= RegionWidening.MaxGrowth * graph.area[1], "the spot is too small for the fixture");
    }

    [Fact]
    public void A_disc_is_painted_in_its_colour_and_clipped_at_the_picture_edge()
    {
        var index = new byte[W * H];
        RegionWidening.Paint(index, W, H, [new RegionWidening.Disc(28 * W + 60, 36, 5), new RegionWidening.Disc(2 * W + 1, 9, 7)]);

        // Every pixel within 6 px of the first centre (113 of them) and the part of the second inside the picture.
        Assert.Equal(113, index.Count(c => c == 5));
        Assert.Equal(Enumerable.Range(0, W * H).Count(i => (i % W - 1) * (i % W - 1) + (i / W - 2) * (i / W - 2) <= 9), index.Count(c => c == 7));
        Assert.Equal(5, index[22 * W + 60]);
        Assert.Equal(0, index[21 * W + 60]);
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(3, false)]
    public void A_long_dark_band_of_a_photo_stays_a_zone_when_wide_enough_for_a_part_of_one(int width, bool kept)
    {
        // 7 px is narrower than the 11 px a region is asked for before its outline is cut (10 px inscribed circle
        // plus half the line's allowance), so the band used to be merged away whole; widened where it is widest
        // it holds its number. 3 px is narrower than any part of a zone may be.
        const int size = 256;
        var random = new Random(3);
        var image = new RgbaImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool dark = y >= 120 && y < 120 + width && x >= 28 && x < 228;
                int n() => random.Next(-2, 3);
                image.pixels[y * size + x] = dark ? RgbaImage.Pack(40 + n(), 42 + n(), 62 + n()) : RgbaImage.Pack(228 + n(), 222 + n(), 205 + n());
            }
        var options = new PackOptions { size = size, colors = 2, minArea = 150, minDiameter = 10 };

        var picture = PicturePacker.Pack(image, options);

        Assert.True((kept ? 2 : 1) == picture.zones.Length, $"{width} px band: {picture.zones.Length} zones: {string.Join("; ", picture.zones)}");
        Assert.All(picture.zones, z => Assert.True(z.area >= 150 && z.inscribedDiameter >= 10, $"{width} px band: {z}"));
        if (kept)
        {
            var band = picture.zones.MinBy(z => z.area);
            Assert.InRange(band.centerY, 112, 120 + width + 8);
            Assert.InRange(band.centerX, 28, 228);
            Assert.True(band.area > 200 * (width - 2) * 0.8, $"the band keeps its body: {band}");
        }
    }
}
