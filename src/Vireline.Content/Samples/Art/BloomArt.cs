using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>
/// Radial flowers (daisies, sunflowers, pointed lotus-like blooms) with two-toned petals and seeded centres,
/// alone or in a group with leaves.
/// </summary>
public sealed class BloomArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var scheme = Scheme.Random(rng, SchemeMood.Pastel);
        Backdrop.Draw(p, rng, rng.Pick(new[] { Backdrop.Style.Sunburst, Backdrop.Style.Waves, Backdrop.Style.Cells, Backdrop.Style.Rings }),
            [scheme.Tone(0, 4), scheme.Tone(1, 3), scheme.Tone(2, 4), scheme.Tone(3, 3), scheme.Tone(1, 4)]);
        var greens = Scheme.Create(rng.Range(90, 140), 0, SchemeMood.Earthy);

        var blooms = new List<(float x, float y, float r)>();
        switch (rng.Int(0, 3))
        {
            case 0: blooms.Add((1024, 1024, 720)); break;
            case 1: blooms.Add((760, 760, 480)); blooms.Add((1400, 1040, 380)); blooms.Add((820, 1500, 340)); break;
            default: blooms.Add((1024, 700, 420)); blooms.Add((560, 1250, 360)); blooms.Add((1490, 1300, 360)); blooms.Add((1024, 1650, 300)); break;
        }
        foreach (var (x, y, r) in blooms)
        {
            int n = rng.Int(2, 4);
            float start = rng.Range(0, 360);
            for (int k = 0; k < n; k++)
            {
                float a = start + 360f * k / n + rng.Range(-20, 20);
                using var left = Shapes.HalfPetal(x, y, a, r * 1.35f, r * 0.6f, true, 0.35f);
                using var right = Shapes.HalfPetal(x, y, a, r * 1.35f, r * 0.6f, false, 0.35f);
                p.Path(left, greens.Tone(0, 1));
                p.Path(right, greens.Tone(0, 3));
                using var tip = Shapes.Petal(x, y, a, r * 0.7f, r * 0.25f, 0.1f);
                p.Path(tip, greens.Tone(0, 2));
            }
        }
        int kind = rng.Int(0, 3);
        for (int i = 0; i < blooms.Count; i++)
        {
            var (x, y, r) = blooms[i];
            float hue = FlowerHue(scheme.Hue(i % 2 == 0 ? 0 : 2) + rng.Range(-10, 10));
            Bloom(p, rng, x, y, r, kind, Scheme.Create(hue, 1, SchemeMood.Vivid));
        }
    }

    // Greens and cyans make poor petals against leaves; move them to the nearest warm or violet hue.
    static float FlowerHue(float h)
    {
        h = ((h % 360) + 360) % 360;
        if (h is > 70 and < 130) return h < 100 ? 50 : 200;
        if (h is >= 130 and < 190) return h < 160 ? 200 : 215;
        return h;
    }

    static void Bloom(FlatPainter p, SampleRandom rng, float cx, float cy, float r, int kind, Scheme petals)
    {
        int n = kind == 1 ? rng.Int(16, 22) : kind == 0 ? rng.Int(12, 17) : rng.Int(8, 11);
        float roundness = kind == 2 ? 0.0f : 0.8f;
        float width = kind == 2 ? r * 0.62f : 2 * MathF.PI * r * 0.55f / n;
        float twist = rng.Range(0, 360);
        // Back row of petals between the front ones, one tone darker.
        for (int k = 0; k < n; k++)
        {
            float a = twist + 360f * (k + 0.5f) / n;
            using var petal = Shapes.Petal(cx, cy, a, r, width * 1.05f, roundness);
            p.Path(petal, petals.Tone(0, 1));
        }
        for (int k = 0; k < n; k++)
        {
            float a = twist + 360f * k / n;
            using var left = Shapes.HalfPetal(cx, cy, a, r * 0.9f, width, true, roundness);
            using var right = Shapes.HalfPetal(cx, cy, a, r * 0.9f, width, false, roundness);
            p.Path(left, petals.Tone(0, 3));
            p.Path(right, petals.Tone(0, 4));
        }
        float disc = r * (kind == 1 ? 0.42f : 0.3f);
        // A short inner row of petals in a neighbouring hue frames the centre.
        for (int k = 0; k < n; k++)
        {
            float a = twist + 360f * (k + 0.5f) / n;
            using var petal = Shapes.Petal(cx, cy, a, disc * 1.6f, width * 0.7f, roundness);
            p.Path(petal, petals.Tone(2, k % 2 == 0 ? 1 : 2));
        }
        var centre = Scheme.Create(kind == 1 ? 30 : 45, 0, SchemeMood.Vivid);
        p.Circle(cx, cy, disc, centre.Tone(0, kind == 1 ? 0 : 2));
        // Seeds on a sunflower spiral: each in one of two tones.
        int seeds = (int)(disc * disc / 900);
        float golden = 137.508f;
        // Seeds sit about 53 units apart on the spiral; a radius of a third of that keeps them from running together.
        float seedRadius = 18;
        for (int s = seeds - 1; s >= 3; s--)
        {
            float rr = disc * 0.92f * MathF.Sqrt(s / (float)seeds);
            var pt = Shapes.Polar(cx, cy, rr, s * golden);
            p.Circle(pt.X, pt.Y, seedRadius, kind == 1 ? centre.Tone(1, s % 2 == 0 ? 1 : 3) : centre.Tone(0, s % 2 == 0 ? 0 : 4));
        }
    }
}
