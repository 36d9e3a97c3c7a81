using Vireline.Content.Imaging;
using Vireline.Content.Packing;

namespace Vireline.Content.Tests.Packing;

/// <summary>How a photo's palette serves its worst-served colours: the swaps after k-means and the refit once the zones are settled.</summary>
public class PhotoPaletteTests
{
    /// <summary>Points spread about three lightnesses with the given weights (a little chroma noise each).</summary>
    static (Lab[] points, float[] weights) Clusters(params (float l, float weight)[] clusters)
    {
        var random = new Random(11);
        var points = new List<Lab>();
        var weights = new List<float>();
        foreach (var (l, weight) in clusters)
            for (int i = 0; i < 40; i++)
            {
                points.Add(new Lab(l + (float)(random.NextDouble() * 4 - 2), (float)(random.NextDouble() * 4 - 2), (float)(random.NextDouble() * 4 - 2)));
                weights.Add(weight);
            }
        return (points.ToArray(), weights.ToArray());
    }

    static float Worst(Lab[] points, Lab[] centres) => points.Max(p => centres.Min(c => p.Distance(c)));

    [Fact]
    public void A_colour_the_palette_misses_gets_the_centre_it_can_spare_most()
    {
        // Two centres share the dark cluster and none serves the light one (a tenth of the photo).
        var (points, weights) = Clusters((20, 10), (50, 8), (85, 2));
        var centres = new[] { new Lab(20, 0, 0), new Lab(21, 0, 0), new Lab(50, 0, 0) };

        var served = PaletteQuantizer.ServeTail(points, weights, centres, 4);

        Assert.Equal(3, served.Length);
        Assert.Contains(served, c => Math.Abs(c.L - 85) < 3);
        Assert.Contains(served, c => Math.Abs(c.L - 20) < 3);
        Assert.Contains(served, c => Math.Abs(c.L - 50) < 3);
        Assert.True(Worst(points, served) < 6, $"worst-served point {Worst(points, served):0.0} ΔE away");
    }

    [Fact]
    public void A_palette_that_serves_every_colour_is_left_as_it_is()
    {
        var (points, weights) = Clusters((20, 10), (50, 8), (85, 2));
        var centres = PaletteQuantizer.KMeans(points, weights, 3, 7);

        var served = PaletteQuantizer.ServeTail(points, weights, centres, 4);

        Assert.Equal(centres, served);
    }

    static uint Rgb(Lab lab) { var (r, g, b) = lab.ToRgb(); return RgbaImage.Pack(r, g, b); }

    static Lab LabOf(uint p) => Lab.FromRgb(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p));

    /// <summary>
    /// Two zones (labels 0 and 1, colours 0 and 1) of 4,000 pixels each. Zone 0 is mostly a mid blue with 300 pixels
    /// of a darker rim that merging handed to it; zone 1 is a flat red. Palette colour 0 is where k-means left it,
    /// between the two blues; the last 400 pixels are outline core, to be skipped, and far from every colour.
    /// </summary>
    static (uint[] px, int[] labels, bool[] skip) Zones()
    {
        var random = new Random(2);
        int n = 8400;
        var px = new uint[n];
        var labels = new int[n];
        var skip = new bool[n];
        for (int i = 0; i < n; i++)
        {
            float j() => (float)(random.NextDouble() * 3 - 1.5);
            Lab lab = i < 3700 ? new Lab(55 + j(), -5 + j(), -30 + j())
                : i < 4000 ? new Lab(30 + j(), 5 + j(), -40 + j())
                : i < 8000 ? new Lab(50 + j(), 60 + j(), 40 + j())
                : new Lab(95, 0, 0);
            px[i] = Rgb(lab);
            labels[i] = i < 4000 ? 0 : i < 8000 ? 1 : i % 2;
            skip[i] = i >= 8000;
        }
        return (px, labels, skip);
    }

    static (int beyond, double sum) Error(uint[] px, int[] labels, bool[] skip, uint[] palette, byte[] colourOf, int colour, double threshold)
    {
        int beyond = 0; double sum = 0;
        for (int i = 0; i < px.Length; i++)
        {
            if (skip[i] || colourOf[labels[i]] != colour) continue;
            double d = LabOf(px[i]).Distance(LabOf(palette[colourOf[labels[i]]]));
            if (d > threshold) beyond++;
            sum += d;
        }
        return (beyond, sum);
    }

    [Fact]
    public void Refitting_lowers_the_tail_of_the_colour_error_without_raising_its_sum()
    {
        var (px, labels, skip) = Zones();
        byte[] colourOf = [0, 1];
        var palette = new[] { Rgb(new Lab(47, -2, -33)), Rgb(new Lab(50, 60, 40)), Rgb(new Lab(90, -40, 60)) };

        var refit = PaletteQuantizer.Refit(px, palette, labels, colourOf, skip);

        // The blue moves to the bulk of its zone (the rim, under a twentieth of the pixels, is the tail either
        // way); the red, already right, and the third colour, which covers nothing, stay.
        Assert.True(LabOf(refit[0]).Distance(new Lab(55, -5, -30)) < 3, $"refitted blue {LabOf(refit[0])}");
        Assert.True(Math.Abs(RgbaImage.R(refit[1]) - RgbaImage.R(palette[1])) <= 1 && Math.Abs(RgbaImage.G(refit[1]) - RgbaImage.G(palette[1])) <= 1, "the red moved");
        Assert.Equal(palette[2], refit[2]);
        var before = Error(px, labels, skip, palette, colourOf, 0, 8);
        var after = Error(px, labels, skip, refit, colourOf, 0, 8);
        Assert.True(after.sum < before.sum, $"summed ΔE {before.sum:0} → {after.sum:0}");
        Assert.True(after.beyond < before.beyond, $"beyond 8 ΔE: {before.beyond} → {after.beyond}");
    }

    [Fact]
    public void Refitting_keeps_a_colour_when_serving_its_bulk_would_push_more_pixels_into_the_tail()
    {
        // With a rim of 800 pixels (a tenth of all) the tail is the rim: moving the blue to its bulk would put
        // the whole rim beyond the 95th percentile, so the colour stays near where it serves both.
        var (px, labels, skip) = Zones();
        for (int i = 3200; i < 3700; i++) px[i] = px[3700];
        byte[] colourOf = [0, 1];
        var palette = new[] { Rgb(new Lab(47, -2, -33)), Rgb(new Lab(50, 60, 40)) };

        var refit = PaletteQuantizer.Refit(px, palette, labels, colourOf, skip);

        var errors = Enumerable.Range(0, 8000).Select(i => LabOf(px[i]).Distance(LabOf(palette[labels[i]]))).Order().ToArray();
        double threshold = errors[(int)(0.95 * errors.Length)];
        var before = Error(px, labels, skip, palette, colourOf, 0, threshold);
        var after = Error(px, labels, skip, refit, colourOf, 0, threshold);
        Assert.True(after.beyond <= before.beyond && after.sum <= before.sum, $"beyond {threshold:0.0}: {before.beyond} → {after.beyond}, sum {before.sum:0} → {after.sum:0}");
        Assert.True(LabOf(refit[0]).Distance(new Lab(55, -5, -30)) > 5, $"refitted blue {LabOf(refit[0])}");
    }

    [Fact]
    public void Refitting_leaves_the_outline_core_out()
    {
        var (px, labels, skip) = Zones();
        byte[] colourOf = [0, 1];
        var palette = new[] { Rgb(new Lab(47, -2, -33)), Rgb(new Lab(50, 60, 40)) };

        var refit = PaletteQuantizer.Refit(px, palette, labels, colourOf, skip);
        // The core's pixels are white: counted, they would pull both colours towards it.
        for (int i = 8000; i < px.Length; i++) px[i] = Rgb(new Lab(50, 60, 40));
        Assert.Equal(refit, PaletteQuantizer.Refit(px, palette, labels, colourOf, skip));
    }

    [Fact]
    public void Refitting_never_makes_two_colours_alike()
    {
        // Both zones are the same blue: refitted, both colours would land on it, so both keep their old values.
        var (px, labels, skip) = Zones();
        for (int i = 4000; i < 8000; i++) px[i] = px[i - 4000];
        byte[] colourOf = [0, 1];
        var palette = new[] { Rgb(new Lab(47, -2, -33)), Rgb(new Lab(60, -8, -26)) };

        var refit = PaletteQuantizer.Refit(px, palette, labels, colourOf, skip);

        Assert.NotEqual(refit[0], refit[1]);
    }
}
