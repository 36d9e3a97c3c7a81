using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>Overlapping fan scales in rows, each with concentric arcs, the colours drifting through a scheme.</summary>
public sealed class ScalesArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var s = Scheme.Random(rng);
        float r = rng.Range(120, 150);
        int rings = 3;
        int row = 0;
        // Rows from the top down; each lower row overlaps the one above, like roof tiles.
        for (float y = -r * 0.5f; y < 2048 + r; y += r * 0.55f, row++)
        {
            int col = 0;
            for (float x = (row % 2) * r - r; x < 2048 + r; x += 2 * r, col++)
            {
                int hue = (row / 3 + col / 3) % s.HueCount;
                for (int k = 0; k < rings; k++)
                {
                    float rr = r * (1 - k * 0.28f);
                    // Outer, middle and inner ring keep to dark, middle and light tones, so touching rings never share a lightness.
                    p.Circle(x, y, rr, s.Tone(hue + k % 2, k == 0 ? row % 2 : k == 1 ? 2 + row / 2 % 2 : 4));
                }
            }
        }
    }
}
