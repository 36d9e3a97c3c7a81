using SkiaSharp;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;

namespace Vireline.Content.Tests.Packing;

/// <summary>How a photo's small details and curved borders come through packing.</summary>
public class PhotoDetailTests
{
    static readonly (int r, int g, int b) Field = (228, 222, 205);

    /// <summary>A light field with shapes on it, all with a little grain so that the picture counts as a photo.</summary>
    static RgbaImage GrainyPhoto(int size, Func<int, int, (int r, int g, int b)?> shape)
    {
        var random = new Random(5);
        var image = new RgbaImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = shape(x, y) ?? Field;
                int n() => random.Next(-2, 3);
                image.pixels[y * size + x] = RgbaImage.Pack(Math.Clamp(c.r + n(), 0, 255), Math.Clamp(c.g + n(), 0, 255), Math.Clamp(c.b + n(), 0, 255));
            }
        return image;
    }

    static RgbaImage SpotPhoto(int size, int spot, (int r, int g, int b) colour)
    {
        int x0 = size / 2 - spot / 2;
        return GrainyPhoto(size, (x, y) => x >= x0 && x < x0 + spot && y >= x0 && y < x0 + spot ? colour : null);
    }

    public static TheoryData<string, int, int, int, int, bool> Spots => new()
    {
        // A 16-pixel spot keeps 14 × 14 = 196 px inside its outline: above the 150 px and 10 px minimums.
        { "dark spot just above the minimums", 16, 40, 42, 62, true },
        { "low-contrast spot of the same area", 16, 214, 208, 192, false },
        { "dark spot below the minimums", 12, 40, 42, 62, false },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_small_spot_is_kept_when_it_stands_out_and_is_big_enough(string kind, int spot, int r, int g, int b, bool kept)
    {
        var options = new PackOptions { size = 192, colors = 4, minArea = 150, minDiameter = 10 };
        var picture = PicturePacker.Pack(SpotPhoto(192, spot, (r, g, b)), options);

        Assert.True((kept ? 2 : 1) == picture.zones.Length, $"{kind}: {picture.zones.Length} zones");
        Assert.All(picture.zones, z => Assert.True(z.area >= 150 && z.inscribedDiameter >= 10, $"{kind}: {z}"));
        if (kept)
        {
            var spotZone = picture.zones.MinBy(z => z.area);
            Assert.InRange(spotZone.centerX, 96 - spot / 2, 96 + spot / 2);
            Assert.InRange(spotZone.centerY, 96 - spot / 2, 96 + spot / 2);
        }
    }

    [Theory]
    [InlineData(11.0, false)]
    [InlineData(12.5, false)]
    [InlineData(14.0, true)]
    [InlineData(18.0, true)]
    public void A_dark_disc_stays_a_zone_only_when_its_width_inside_the_line_meets_the_minimum(double diameter, bool kept)
    {
        // A disc that keeps a 10 px circle inside its line stays, one that cannot is merged whatever the room
        // allowed before the line is cut; every zone that comes out meets the minimums.
        var options = new PackOptions { size = 192, colors = 4, minArea = 60, minDiameter = 10 };
        double r = diameter / 2;
        var image = GrainyPhoto(192, (x, y) => (x + 0.5 - 96) * (x + 0.5 - 96) + (y + 0.5 - 96) * (y + 0.5 - 96) <= r * r ? (40, 42, 62) : null);
        var picture = PicturePacker.Pack(image, options);

        Assert.True((kept ? 2 : 1) == picture.zones.Length, $"disc {diameter} px: {picture.zones.Length} zones");
        Assert.All(picture.zones, z => Assert.True(z.area >= 60 && z.inscribedDiameter >= 10, $"disc {diameter} px: {z}"));
    }

    [Fact]
    public void A_neck_narrower_than_a_zone_may_be_is_given_to_the_field()
    {
        // At 1024 px no part of a zone may be narrower than 3 px: two dark squares joined by a bar 3 px wide
        // would make one zone with a neck of a pixel once the outline is cut out of it.
        var dark = (40, 42, 62);
        var image = GrainyPhoto(1024, (x, y) =>
            (y is >= 400 and < 480 && (x is >= 300 and < 380 || x is >= 440 and < 520)) || (y is >= 439 and < 442 && x is >= 380 and < 440) ? dark : null);
        var picture = PicturePacker.Pack(image, new PackOptions { size = 1024, colors = 3 });

        uint Code(int x, int y) => picture.zoneMap[x, y] & 0xFFFFFF;
        Assert.NotEqual(Code(340, 440), Code(480, 440));
        Assert.Equal(Code(410, 430), Code(410, 440));
        Assert.Equal(3, picture.zones.Length);
    }

    /// <summary>A 10 × 10 square with a bar 3 px wide running right from it, into a second square when a neck.</summary>
    static byte[] SquareWithBar(int w, int h, bool neck)
    {
        var index = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if ((y is >= 5 and < 15 && (x is >= 5 and < 15 || (neck && x is >= 37 and < 47))) || (y is >= 9 and < 12 && x is >= 15 and < 37))
                    index[y * w + x] = 1;
        return index;
    }

    public static TheoryData<string, float, bool> Spurs => new()
    {
        { "spur along a strong edge", 150, true },
        { "spur along a faint edge", 20, false },
    };

    [Theory]
    [MemberData(nameof(Spurs))]
    public void A_thin_spur_stays_where_the_photo_draws_it(string kind, float edge, bool kept)
    {
        const int w = 52, h = 20;
        var edges = new float[w * h];
        Array.Fill(edges, edge);
        // Parts narrower than 5 px are thin.
        var result = ThinPartFilter.Apply(SquareWithBar(w, h, neck: false), w, h, 2, edges, PicturePacker.DrawnEdge);

        Assert.True(kept == (result[10 * w + 25] == 1), kind);
        Assert.Equal(1, result[10 * w + 10]);
    }

    [Fact]
    public void A_thin_neck_the_photo_draws_is_widened_and_cut_in_two()
    {
        // Kept as it is, the bar would join the squares into one zone by a thread; handed to the field, the
        // photo's drawing of it would be lost.
        const int w = 52, h = 20;
        var edges = new float[w * h];
        Array.Fill(edges, 150);
        var result = ThinPartFilter.Apply(SquareWithBar(w, h, neck: true), w, h, 2, edges, PicturePacker.DrawnEdge);

        var labels = ComponentLabeler.Label(result, w, h, out _);
        Assert.NotEqual(labels[10 * w + 10], labels[10 * w + 40]);
        Assert.Equal(0, result[10 * w + 26]);
        foreach (int x in new[] { 18, 33 })
            for (int y = 8; y <= 12; y++)
                Assert.True(result[y * w + x] == 1, $"({x}, {y}) is not part of the widened bar");
    }

    [Fact]
    public void Merging_goes_across_the_weakest_edge_of_the_photo()
    {
        // A region between a neighbour across a faint change and a slightly closer colour across a clear edge of
        // the photo: by colour alone it joins the closer colour, with the photo's edges it goes where no edge is.
        var labels = new[] { 0, 0, 1, 2, 2 };
        var index = new byte[] { 0, 0, 1, 2, 2 };
        var lab = new[] { new Lab(50, 0, 0), new Lab(60, 0, 0), new Lab(65, 0, 0) };
        var edges = new float[] { 0, 0, 20, 300, 300 };
        var graph = new RegionGraph(labels, index, 5, 1, 3, lab, edges);
        Assert.Equal(0, graph.BestNeighbour(1));

        var plain = new RegionGraph(labels, index, 5, 1, 3, lab);
        Assert.Equal(2, plain.BestNeighbour(1));
    }

    [Theory]
    [InlineData(3, true, true)]
    [InlineData(4, true, false)]
    [InlineData(3, false, false)]
    public void Zones_of_one_colour_facing_each_other_across_a_line_are_found(int lineColumns, bool sameColour, bool found)
    {
        // Two regions with a third between them that the line has eaten whole (at this size a line up to 3 px
        // across still counts as touching); the smaller of the two is the one to merge away.
        int w = 40, h = 20, left = 15;
        var labels = new int[w * h];
        var carved = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                labels[i] = x < left ? 0 : x < left + lineColumns ? 2 : 1;
                carved[i] = labels[i] == 2;
            }
        var index = labels.Select(l => (byte)(l == 2 ? 1 : l == 1 && !sameColour ? 2 : 0)).ToArray();
        var graph = new RegionGraph(labels, index, w, h, 3, [new Lab(30, 0, 0), new Lab(70, 0, 0), new Lab(50, 40, 0)]);

        var smaller = PicturePacker.SameColourAcrossLine(labels, carved, w, h, graph);

        Assert.Equal(found ? [0] : Array.Empty<int>(), smaller);
    }

    public static TheoryData<int> Sizes => new() { 96, 200, 512 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_curved_border_traces_to_a_smooth_path_whose_inside_is_the_zone(int size)
    {
        // A disc off the pixel grid's symmetry, so its border is a staircase of many step lengths.
        double cx = size * 0.47, cy = size * 0.53, radius = size * 0.31;
        var labels = new int[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                labels[y * size + x] = (x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy) < radius * radius ? 1 : 0;
        double lineWidth = Math.Max(1.5, 3.0 * size / 2048);
        var outlines = Outlines.Build(labels, size, size, lineWidth, Math.Max(0, (lineWidth - 2) / 2));

        var loop = Assert.Single(OutlineTracer.Curves(labels, size, size));
        Assert.Equal(loop[0], loop[^1]);
        // Smooth: no stair step survives, the direction turns gently all the way round.
        for (int i = 1; i < loop.Length - 1; i++)
        {
            var a = loop[i] - loop[i - 1];
            var b = loop[i + 1] - loop[i];
            double turn = Math.Abs(Math.Atan2(a.X * b.Y - a.Y * b.X, a.X * b.X + a.Y * b.Y)) * 180 / Math.PI;
            Assert.True(turn < 30, $"turn of {turn:0}° at {loop[i]}");
        }
        // Where a player can click, the path's inside is exactly the disc's zone and its outside the field's.
        using var path = new SKPath();
        path.AddPoly(loop, close: true);
        int wrong = 0, clickable = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                if (outlines.carved[i]) continue;
                clickable++;
                if (path.Contains(x + 0.5f, y + 0.5f) != (labels[i] == 1)) wrong++;
                // A pixel that the drawn line mostly covers is not one to click.
                if (outlines.alpha[i] >= Outlines.CoveredAlpha) wrong++;
            }
        Assert.Equal(0, wrong);
        Assert.True(clickable > size * size * 0.9);
        // No gap: wherever the two zones would touch, the line lies over it.
        for (int y = 0; y < size; y++)
            for (int x = 0; x + 1 < size; x++)
            {
                int i = y * size + x;
                if (labels[i] != labels[i + 1]) Assert.True(outlines.carved[i] || outlines.carved[i + 1], $"zones touch at ({x}, {y})");
            }
    }

    [Theory]
    [InlineData(3.0)]
    [InlineData(1.5)]
    public void No_pixel_that_the_line_mostly_covers_stays_clickable(double lineWidth)
    {
        // Wavy bands, one region each: borders at every angle, with stair steps that hang on one another.
        int w = 300, h = 300;
        var labels = new int[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                labels[y * w + x] = Math.Clamp((int)((y + 12 * Math.Sin(x / 23.0) + 5 * Math.Sin(x / 7.0 + y / 11.0) + 20) / 17), 2, 16);

        var outlines = Outlines.Build(labels, w, h, lineWidth, Math.Max(0, (lineWidth - 2) / 2));

        var covered = Enumerable.Range(0, w * h).Where(i => !outlines.carved[i] && outlines.alpha[i] >= Outlines.CoveredAlpha).ToList();
        Assert.True(covered.Count == 0, $"{covered.Count} clickable pixels under the line, first at ({covered.FirstOrDefault() % w}, {covered.FirstOrDefault() / w})");
    }
}
