/*
 * Paints one to three roses over leaves and small flowers on a patterned ground. Paint first
 * settles the list of roses, then goes through it twice: once to put leaves under them and, after
 * the small flowers, once more to draw the blooms on top. Leaf and Rose do the drawing from a
 * position, a size and colours, and keep no state. Since shapes simply cover earlier ones, the two
 * passes cannot be merged without leaves landing on roses.
 */
using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>Roses seen from above: layered petals, each with a shaded rim, among split leaves, on a patterned ground.</summary>
public sealed class RoseArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var scheme = Scheme.Random(rng, SchemeMood.Pastel);
        float roseHue = rng.Pick(new[] { 350f, 0f, 10f, 330f, 40f, 300f });
        var leaves = Scheme.Create(rng.Range(95, 135), 0, SchemeMood.Earthy);
        // The returned value is kept because the small flowers' colours are later checked against
        // it.
        var ground = Backdrop.Draw(p, rng, rng.Pick(new[] { Backdrop.Style.Diamonds, Backdrop.Style.Cells, Backdrop.Style.Dots }),
            [scheme.Tone(1, 4), scheme.Tone(2, 3), scheme.Tone(3, 4), scheme.Tone(1, 3), scheme.Tone(2, 4)]);

        var roses = new List<(float x, float y, float r)>();
        int count = rng.Int(1, 4);
        // Positions and radii are fixed for each count. Neighbouring roses overlap slightly, so
        // list order is also stacking order: the later one lies on top.
        if (count == 1) roses.Add((1024, 1024, 560));
        else if (count == 2) { roses.Add((800, 860, 470)); roses.Add((1380, 1330, 380)); }
        else { roses.Add((1024, 820, 430)); roses.Add((560, 1400, 330)); roses.Add((1480, 1420, 350)); }

        // Leaves first, peeking out from under the roses.
        foreach (var (x, y, r) in roses)
        {
            int n = rng.Int(3, 6);
            float start = rng.Range(0, 360);
            for (int k = 0; k < n; k++)
            {
                float a = start + 360f * k / n + rng.Range(-15, 15);
                // Leaves start at 0.55 * r, hidden below the rose, and end between 1.45 and 1.65 *
                // r, well past the petals' reach of 0.98 * r.
                var basePt = Shapes.Polar(x, y, r * 0.55f, a);
                Leaf(p, basePt.X, basePt.Y, a, r * rng.Range(0.9f, 1.1f), r * 0.55f, leaves);
            }
        }
        // Sprigs of small filler flowers between the roses.
        var filler = Scheme.Create(scheme.Hue(2), 0, SchemeMood.Vivid);
        for (int k = 0; k < 18; k++)
        {
            // Places are not checked against the roses; flowers that land under one are covered
            // later. A flower reaches 57 from its centre, so the margin of 80 keeps it whole.
            float fx = rng.Range(80, 1970), fy = rng.Range(80, 1970);
            for (int q = 0; q < 5; q++)
            {
                var c = Shapes.Polar(fx, fy, 30, q * 72);
                p.Circle(c.X, c.Y, 27, Scheme.Apart(ground, filler.Tone(0, k % 2 == 0 ? 4 : 3)));
            }
            p.Circle(fx, fy, 17, Scheme.Apart(ground, filler.Tone(1, 1)));
        }
        // One shared hue with a small shift keeps the roses related. Together with the offsets in
        // Rose, Scheme.Hsl can get hues from -14 to 366.
        foreach (var (x, y, r) in roses) Rose(p, rng, x, y, r, roseHue + rng.Range(-8, 8));
    }

    static void Leaf(FlatPainter p, float x, float y, float degrees, float length, float width, Scheme greens)
    {
        using var left = Shapes.HalfPetal(x, y, degrees, length, width, true, 0.2f);
        using var right = Shapes.HalfPetal(x, y, degrees, length, width, false, 0.2f);
        p.Path(left, greens.Tone(0, 1));
        p.Path(right, greens.Tone(0, 3));
        // Despite its name, this piece starts at the leaf's foot and covers the first 45% of its
        // length, over the seam of both halves.
        using var tip = Shapes.Petal(x, y, degrees, length * 0.45f, width * 0.4f, 0.2f);
        p.Path(tip, greens.Tone(0, 2));
    }

    /// <summary>
    /// Builds the bloom from the outside in, each layer a smaller ring of overlapping circles on
    /// top of the last.
    /// </summary>
    static void Rose(FlatPainter p, SampleRandom rng, float cx, float cy, float r, float hue)
    {
        // Six petal colours in three pairs; consecutive layers take different pairs, petals alternate within a layer.
        SKColor[] tones =
        [
            Scheme.Hsl(hue, 70, 48), Scheme.Hsl(hue, 62, 62),
            Scheme.Hsl(hue + 8, 75, 56), Scheme.Hsl(hue + 8, 60, 72),
            Scheme.Hsl(hue - 6, 68, 40), Scheme.Hsl(hue - 6, 55, 80),
        ];
        var shadow = Scheme.Hsl(hue, 75, 28);
        int layers = 5;
        float twist = rng.Range(0, 60);
        for (int layer = 0; layer < layers; layer++)
        {
            // The factors are 1, 0.83, 0.66, 0.49 and 0.32; a seventh layer would make the radius
            // negative.
            float ring = r * (1 - layer * 0.17f);
            // Both counts are even, so the two alternating colours also differ where the circle of
            // petals closes.
            int n = layer < 2 ? 6 : 4;
            var a0 = tones[2 * (layer % 3)];
            var b0 = tones[2 * (layer % 3) + 1];
            // Petals reach 0.38 + 0.6 = 0.98 of the ring, the same as this disc, so the shadow
            // shows only in the notches between them. The outermost layer has none, and leaves
            // show through there.
            if (layer > 0) p.Circle(cx, cy, ring * 0.98f, shadow);
            for (int k = 0; k < n; k++)
            {
                float a = twist + layer * 37 + 360f * k / n;
                var c = Shapes.Polar(cx, cy, ring * 0.38f, a);
                p.Circle(c.X, c.Y, ring * 0.6f, k % 2 == 0 ? a0 : b0);
            }
        }
        // The bud in the middle: nested, shifted circles like a tight spiral.
        float br = r * 0.2f;
        // Each smaller circle is shifted up and right but stays inside the one before, so a dark
        // edge remains, thickest at the lower left.
        p.Circle(cx, cy, br, shadow);
        p.Circle(cx + br * 0.15f, cy - br * 0.1f, br * 0.75f, tones[3]);
        p.Circle(cx + br * 0.28f, cy - br * 0.18f, br * 0.45f, tones[4]);
    }
}
