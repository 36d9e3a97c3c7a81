using SkiaSharp;

namespace Vireline.Content.Samples;

/// <summary>
/// Stained glass: Voronoi cells coloured by a large hidden motif (a sun, a flower or a heart-shaped leaf), so the
/// picture appears as the cells are painted; touching cells always differ.
/// </summary>
public sealed class StainedGlassArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var s = Scheme.Random(rng, SchemeMood.Vivid);
        var bounds = new SKRect(-4, -4, 2052, 2052);
        var sites = Voronoi.Scatter(new SKRect(0, 0, 2048, 2048), rng.Range(95, 120), rng, 0.85f);
        var v = Voronoi.Build(sites, bounds);
        int motif = rng.Int(0, 3);
        // Each cell's region of the motif gives it a hue; its tone is then chosen so neighbours differ.
        var colours = new List<SKColor>();
        var regionTones = new List<int[]>();
        for (int region = 0; region < 4; region++)
        {
            int[] indices = new int[4];
            int[] levels = region == 3 ? [3, 4, 2, 1] : [0, 1, 2, 3];
            for (int t = 0; t < 4; t++) { indices[t] = colours.Count; colours.Add(s.Tone(region, levels[t])); }
            regionTones.Add(indices);
        }
        int RegionOf(SKPoint c)
        {
            float dx = c.X - 1024, dy = c.Y - 1024, d = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx);
            return motif switch
            {
                0 => d < 300 ? 0 : d < 800 && MathF.Cos(12 * a) > 0.2f ? 1 : d < 900 ? 2 : 3,
                1 => d < 230 ? 0 : d < 300 + 420 * MathF.Abs(MathF.Cos(3 * a)) ? 1 : c.Y > 1500 && MathF.Abs(dx) < 90 ? 2 : 3,
                _ => d < 820 * (0.75f + 0.25f * MathF.Sin(a * 2)) && dy > -700 ? (MathF.Abs(dx) < 60 ? 0 : dx > 0 ? 1 : 2) : 3,
            };
        }
        var regions = Enumerable.Range(0, v.cells.Length).Select(i => RegionOf(v.Centre(i))).ToArray();
        var picks = v.Colour(i => regionTones[regions[i]], rng);
        for (int i = 0; i < v.cells.Length; i++) p.Polygon(v.cells[i], colours[picks[i]]);
    }
}
