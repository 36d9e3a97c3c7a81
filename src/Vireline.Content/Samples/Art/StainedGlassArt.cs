using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>
/// Stained glass: Voronoi cells coloured by a large hidden motif (a sun, a flower or a heart-shaped leaf), so the
/// picture appears as the cells are painted; touching cells always differ.
/// </summary>
public sealed class StainedGlassArt(string id, int seed) : SampleArt(id, seed)
{
    // A leaf tilted 30 degrees: two halves either side of its vein, ground outside.
    static int Leaf(float dx, float dy)
    {
        float u = dx * 0.866f + dy * 0.5f, w = -dx * 0.5f + dy * 0.866f;
        float along = w / 900f;
        if (along is < -1 or > 1) return 3;
        float half = 430 * (1 - along * along);
        if (MathF.Abs(u) > half) return 3;
        return MathF.Abs(u) < 55 ? 2 : u < 0 ? 0 : 1;
    }

    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var bounds = new SKRect(-4, -4, 2052, 2052);
        var sites = Voronoi.Scatter(new SKRect(0, 0, 2048, 2048), rng.Range(95, 120), rng, 0.85f);
        var v = Voronoi.Build(sites, bounds);
        int motif = rng.Int(0, 3);
        float shift = rng.Range(-12, 12);
        // Each motif names the hues of its parts; every part gets four glass tones of its hue.
        float[] hues = motif switch
        {
            0 => [50, 28, 8, 205],      // sun: core, rays, corona, sky
            1 => [48, 330, 115, 190],   // flower: heart, petals, stem, sky
            _ => [105, 130, 85, 35],    // leaf: left half, right half, vein, warm ground
        };
        var colours = new List<SKColor>();
        var regionTones = new List<int[]>();
        foreach (float hue in hues)
        {
            int[] indices = new int[4];
            float[] light = [42, 52, 62, 72];
            for (int t = 0; t < 4; t++) { indices[t] = colours.Count; colours.Add(Scheme.Hsl(hue + shift, 68, light[t])); }
            regionTones.Add(indices);
        }
        int RegionOf(SKPoint c)
        {
            float dx = c.X - 1024, dy = c.Y - 1024, d = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx);
            return motif switch
            {
                0 => d < 330 ? 0 : d < 430 ? 2 : d < 900 && MathF.Cos(8 * a) > 0f ? 1 : 3,
                1 => c.Y > 1150 && MathF.Abs(dx + 0.25f * (c.Y - 1150)) < 80 ? 2 : d < 200 ? 0 : d < 260 + 520 * MathF.Abs(MathF.Cos(3 * a)) && c.Y < 1500 ? 1 : 3,
                _ => Leaf(dx, dy),
            };
        }
        var regions = Enumerable.Range(0, v.cells.Length).Select(i => RegionOf(v.Centre(i))).ToArray();
        var picks = v.Colour(i => regionTones[regions[i]], rng);
        for (int i = 0; i < v.cells.Length; i++) p.Polygon(v.cells[i], colours[picks[i]]);
    }
}
