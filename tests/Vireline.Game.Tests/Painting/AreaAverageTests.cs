using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.Game.Tests.Painting;

/// <summary>
/// The thumbnail-size copies of a picture's layers, scaled on a worker from the decoded pixels: each new
/// pixel the alpha-weighted mean of the source area it covers, so line art keeps continuous lines.
/// </summary>
[Collection(GraphicsCollection.Name)]
public class AreaAverageTests
{
    private static byte[] RandomImage(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var rgba = new byte[4 * w * h];
        rng.NextBytes(rgba);
        // Many wholly transparent and wholly opaque pixels, as line art has.
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = (rng.Next(3)) switch { 0 => 0, 1 => 255, _ => rgba[i] };
        return rgba;
    }

    // Each new pixel from the source area it covers, fractional edges weighted, in double precision.
    private static double[] Reference(byte[] rgba, int w, int h, int nw, int nh)
    {
        var result = new double[4 * nw * nh];
        double sx = (double)w / nw, sy = (double)h / nh;
        for (int ny = 0; ny < nh; ny++)
        for (int nx = 0; nx < nw; nx++)
        {
            double x0 = nx * sx, x1 = (nx + 1) * sx, y0 = ny * sy, y1 = (ny + 1) * sy;
            double r = 0, g = 0, b = 0, a = 0, area = 0;
            for (int y = (int)y0; y < Math.Min(h, Math.Ceiling(y1)); y++)
            for (int x = (int)x0; x < Math.Min(w, Math.Ceiling(x1)); x++)
            {
                double share = (Math.Min(y1, y + 1) - Math.Max(y0, y)) * (Math.Min(x1, x + 1) - Math.Max(x0, x));
                int o = 4 * (x + y * w);
                double wa = share * rgba[o + 3];
                r += wa * rgba[o];
                g += wa * rgba[o + 1];
                b += wa * rgba[o + 2];
                a += wa;
                area += share;
            }
            int p = 4 * (nx + ny * nw);
            if (a > 0) (result[p], result[p + 1], result[p + 2]) = (r / a, g / a, b / a);
            result[p + 3] = a / area;
        }
        return result;
    }

    [Theory]
    [InlineData(64, 64, 16, 16)]   // whole blocks of 4 x 4, as a 2048 picture becomes its 512 thumbnail
    [InlineData(50, 30, 16, 16)]   // fractional on both axes, not square
    [InlineData(7, 5, 7, 5)]       // same size: a copy
    [InlineData(3, 4, 8, 9)]       // larger: each source pixel spread
    [InlineData(300, 1, 7, 1)]     // one row
    public void Each_new_pixel_is_the_alpha_weighted_mean_of_the_area_it_covers(int w, int h, int nw, int nh)
    {
        var source = RandomImage(w, h, w * 31 + nh);
        var scaled = PngUtility.AreaAverage(source, w, h, nw, nh);
        Assert.NotNull(scaled);
        Assert.Equal(4 * nw * nh, scaled.Length);
        var expected = Reference(source, w, h, nw, nh);
        for (int i = 0; i < scaled.Length; i++)
        {
            // A colour under a tiny alpha sum is ill-conditioned in float; only visible colours are compared.
            bool colour = i % 4 != 3;
            if (colour && expected[i - i % 4 + 3] < 1) continue;
            Assert.True(Math.Abs(scaled[i] - expected[i]) <= 1, $"byte {i}: {scaled[i]} vs {expected[i]:F2} ({w}x{h} to {nw}x{nh})");
        }
        if (w == nw && h == nh)
            for (int i = 0; i < source.Length; i += 4)
                if (source[i + 3] > 0) Assert.Equal(source.AsSpan(i, 4).ToArray(), scaled.AsSpan(i, 4).ToArray());
    }

    [Fact]
    public void Transparent_paper_does_not_lighten_a_dark_line()
    {
        // One opaque dark column beside three transparent white ones: the line's colour, a quarter of its alpha.
        var rgba = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
        {
            int o = 4 * (x + y * 4);
            (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = x == 0 ? ((byte)20, (byte)30, (byte)40, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)0);
        }
        Assert.Equal(new byte[] { 20, 30, 40, 64 }, PngUtility.AreaAverage(rgba, 4, 4, 1, 1));
        // Nothing visible at all stays transparent black.
        Assert.Equal(new byte[4], PngUtility.AreaAverage(new byte[4 * 4 * 4], 4, 4, 1, 1));
    }

    // Line art: one-pixel lines on transparent paper, every 8th column and row.
    private static byte[] ThinLines(int side)
    {
        var rgba = new byte[4 * side * side];
        for (int y = 0; y < side; y++)
        for (int x = 0; x < side; x++)
            if (x % 8 == 0 || y % 8 == 0) rgba[4 * (x + y * side) + 3] = 255;
        return rgba;
    }

    // The faintest pixel along the middle of each new column's crossing with the lines: a broken line gives 0.
    private static int FaintestCrossing(Func<int, int, int> alpha, int newSide)
    {
        int faintest = 255;
        for (int line = 0; line < newSide; line += 2)
        for (int x = 0; x < newSide; x++) faintest = Math.Min(faintest, alpha(x, line));
        return faintest;
    }

    [Fact]
    public void Thin_lines_stay_continuous_where_a_plain_blit_breaks_them()
    {
        const int side = 64, newSide = 16;
        var art = ThinLines(side);
        var scaled = PngUtility.AreaAverage(art, side, side, newSide, newSide)!;
        // Each line falls wholly within one new row: a quarter of that row's area, at every column.
        Assert.InRange(FaintestCrossing((x, y) => scaled[4 * (x + y * newSide) + 3], newSide), 60, 255);

        // The fixture shows the fault of sampling: the old GPU copy misses lines lying between its samples.
        var tex = new Texture2D(side, side, TextureFormat.RGBA32, false);
        tex.LoadRawTextureData(art);
        tex.Apply();
        tex.filterMode = FilterMode.Bilinear;
        var blit = PngUtility.ResizeTexture(tex, newSide, newSide)!;
        Assert.Equal(0, FaintestCrossing((x, y) => blit.GetPixel32(x, y).a, newSide));
        blit.Destroy();
        tex.Destroy();
    }

    [Theory]
    [InlineData(0, 4, 2, 2, 64)]
    [InlineData(4, 4, 0, 2, 64)]
    [InlineData(4, 4, 2, -1, 64)]
    [InlineData(4, 4, 2, 2, 63)]   // a byte short of the image
    [InlineData(4, 4, 20000, 20000, 64)]
    public void A_scaling_that_is_not_of_an_image_gives_nothing(int w, int h, int nw, int nh, int bytes)
    {
        Assert.Null(PngUtility.AreaAverage(new byte[bytes], w, h, nw, nh));
    }
}
