/*
 * Paints a round mandala in the middle of a 2048-unit square, over a pale pattern and four corner
 * fans. Paint works from back to front, so later shapes hide parts of earlier ones and the order
 * of the calls shapes the picture. One loop lays the rings inward: the radius r and the counter
 * ring carry over from turn to turn and settle each ring's size, colours and rotation. What is
 * left of r then sizes the centre.
 */
using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>Mandalas: rings of petals, scallops, dots, stars and leaves with 8- to 16-fold symmetry.</summary>
public sealed class MandalaArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var s = Scheme.Random(rng);
        var ground = Scheme.Create(s.Hue(0), 0, SchemeMood.Pastel);
        Backdrop.Draw(p, rng, rng.Pick(new[] { Backdrop.Style.Diamonds, Backdrop.Style.Dots, Backdrop.Style.Cells }),
            [ground.Tone(0, 4), ground.Tone(1, 4), ground.Tone(2, 4), ground.Tone(3, 4), ground.Tone(0, 3)]);
        // Corner ornaments: quarter fans in the corners.
        foreach (var (x, y) in new[] { (0f, 0f), (2048f, 0f), (0f, 2048f), (2048f, 2048f) })
        {
            // Full discs sit on the corners, so only a quarter of each falls inside the picture.
            // They reach 300 inward while the mandala's centre is about 1448 away and its radius
            // 900, so the two do not meet.
            p.Circle(x, y, 300, s.Tone(3, 2));
            for (int k = 0; k < 12; k++)
            {
                using var petal = Shapes.Petal(x, y, k * 30, 260, 90, 0.6f);
                p.Path(petal, s.Tone(3, k % 2 == 0 ? 3 : 4));
            }
            p.Circle(x, y, 110, s.Tone(2, 0));
        }
        int n = rng.Pick(new[] { 8, 10, 12, 14, 16 });
        float cx = 1024, cy = 1024;
        float r = 900;
        int ring = 0;
        // Outer rings first; each inner ring covers the middle of the one before.
        while (r > 120)
        {
            int kind = ring == 0 ? 0 : rng.Int(0, 5);
            // Capping the width at r - 90 keeps a radius of at least 90 for the centre: at r = 130
            // the width is at most 40. The loop therefore ends with r between 90 and 120.
            float width = Math.Min(r - 90, rng.Range(130, 200));
            // Rings walk through hues and tones so that few colours repeat and each ring stands out from its neighbours.
            var baseColour = s.Tone(ring % s.HueCount, ring % 2 == 0 ? 4 : 1);
            // Integer division changes the tone only further in: the motif has tone 2 on rings 0
            // and 2, and tone 1 on ring 4.
            var motif = s.Tone((ring + 1) % s.HueCount, ring % 2 == 0 ? 2 - ring / 4 % 2 : 3);
            var accent = s.Tone((ring + 2) % s.HueCount, ring % 2 == 0 ? 0 + ring / 3 % 2 : 4 - ring / 4 % 2);
            int fold = kind == 2 ? n * 2 : n;
            // Odd rings turn by half a step; with fold 8 the step is 45 degrees and the turn 22.5.
            float twist = ring % 2 == 0 ? 0 : 180f / fold;
            switch (kind)
            {
                case 0: // petals, split in two tones
                    // The base disc ends about halfway across the band. Petals start at r - 1.1 *
                    // width and are 1.1 * width long, so the tips end at r and the feet run under
                    // the next ring.
                    p.Circle(cx, cy, r - width * 0.55f, baseColour);
                    for (int k = 0; k < fold; k++)
                    {
                        float a = twist + 360f * k / fold;
                        var b = Shapes.Polar(cx, cy, r - width * 1.1f, a);
                        using var left = Shapes.HalfPetal(b.X, b.Y, a, width * 1.1f, 2 * MathF.PI * r / fold * 0.9f, true, 0.7f);
                        using var right = Shapes.HalfPetal(b.X, b.Y, a, width * 1.1f, 2 * MathF.PI * r / fold * 0.9f, false, 0.7f);
                        p.Path(left, motif);
                        p.Path(right, accent);
                    }
                    break;
                case 1: // scallops with a dot
                    for (int k = 0; k < fold; k++)
                    {
                        var c = Shapes.Polar(cx, cy, r - width * 0.5f, twist + 360f * k / fold);
                        float sr = Math.Min(width * 0.55f, MathF.PI * r / fold);
                        p.Circle(c.X, c.Y, sr, motif);
                    }
                    // Drawn after the scallops to hide their inner halves, leaving only the
                    // outward bumps; the dots must follow because they straddle this disc's edge.
                    p.Circle(cx, cy, r - width * 0.5f, baseColour);
                    for (int k = 0; k < fold; k++)
                    {
                        var c = Shapes.Polar(cx, cy, r - width * 0.5f - 10, twist + 360f * k / fold);
                        p.Circle(c.X, c.Y, Math.Min(width * 0.22f, MathF.PI * r / fold * 0.4f), accent);
                    }
                    break;
                case 2: // a ring of dots
                    // Dots reach at most 0.18 * width from r, so they stay within this disc, which
                    // ends at 0.15 * width.
                    p.Circle(cx, cy, r - width * 0.15f, baseColour);
                    for (int k = 0; k < fold; k++)
                    {
                        var c = Shapes.Polar(cx, cy, r - width * 0.5f, twist + 360f * k / fold);
                        p.Circle(c.X, c.Y, Math.Min(width * 0.32f, MathF.PI * r / fold * 0.7f), motif);
                    }
                    break;
                case 3: // a star band
                    using (var star = Shapes.Star(cx, cy, r, r - width, fold, twist)) p.Path(star, motif);
                    // Same valleys but shorter points, so the first star shows as a border around
                    // this one.
                    using (var star2 = Shapes.Star(cx, cy, r - width * 0.35f, r - width, fold, twist)) p.Path(star2, accent);
                    break;
                default: // wedges alternating, like a pinwheel
                    for (int k = 0; k < fold; k++)
                    {
                        float a = twist + 360f * k / fold;
                        // Two wedges share one fold step: with fold 8 each spans 22.5 degrees.
                        using var w1 = Shapes.Sector(cx, cy, r - width, r - width * 0.1f, a, a + 180f / fold);
                        using var w2 = Shapes.Sector(cx, cy, r - width, r - width * 0.1f, a + 180f / fold, a + 360f / fold);
                        p.Path(w1, motif);
                        p.Path(w2, accent);
                    }
                    break;
            }
            r -= width;
            ring++;
        }
        p.Circle(cx, cy, r, s.Tone(0, 2));
        // The choices for n are even, so halving is exact: 14-fold rings get a 7-pointed core.
        using var core = Shapes.Star(cx, cy, r * 0.8f, r * 0.45f, n / 2, 0);
        p.Path(core, s.Tone(1, 4));
        p.Circle(cx, cy, r * 0.3f, s.Tone(2, 1));
    }
}
