/*
 * Paints a still life from back to front, because later shapes cover earlier ones: the room, stems
 * and leaves, flower heads, then the vase. The table height returned by the room fixes the neck,
 * and stems, body and pattern are all placed from there. The random draws share one stream, so
 * their order is part of what a seed gives.
 */
using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>A decorated vase of flowers and leaves on a table.</summary>
public sealed class VaseArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        float table = StillLifeRoom.Draw(p, rng, Scheme.Random(rng, SchemeMood.Pastel), Scheme.Random(rng, SchemeMood.Earthy));
        float cx = 1024;
        var leaf = Scheme.Create(rng.Range(95, 135), 0, SchemeMood.Vivid);
        var flowers = Scheme.Random(rng, SchemeMood.Vivid);
        float neck = table - 720;
        // Stems and leaves fanning out of the neck.
        int count = rng.Int(5, 8);
        var heads = new List<(float x, float y, float r)>();
        for (int k = 0; k < count; k++)
        {
            // Int leaves out its upper bound, so count is 5 to 7 and the divisor is at least 4.
            // Five stems aim at -60, -30, 0, 30 and 60 degrees before the jitter.
            float a = -60 + 120f * k / (count - 1) + rng.Range(-6, 6);
            var tip = Shapes.Polar(cx, neck, rng.Range(520, 720), a);
            p.Line(cx, neck + 60, tip.X, tip.Y, 26, leaf.Tone(0, 1));
            var mid = Shapes.Polar(cx, neck, 280, a);
            using var l1 = Shapes.HalfPetal(mid.X, mid.Y, a + 50, 240, 130, true, 0.2f);
            using var l2 = Shapes.HalfPetal(mid.X, mid.Y, a + 50, 240, 130, false, 0.2f);
            p.Path(l1, leaf.Tone(0, 2)); p.Path(l2, leaf.Tone(0, 3));
            // Heads are kept for a second loop so that no later stem or leaf crosses a flower.
            heads.Add((tip.X, tip.Y, rng.Range(150, 210)));
        }
        for (int k = 0; k < heads.Count; k++)
        {
            var (x, y, r) = heads[k];
            int hue = k % 3;
            int n = rng.Int(6, 10);
            for (int q = 0; q < n; q++)
            {
                float a = 360f * q / n;
                // The width is 95% of one petal's share of the circumference at r: for r = 180 and
                // n = 8, about 134 units.
                using var petal = Shapes.Petal(x, y, a, r, 2 * MathF.PI * r / n * 0.95f, 0.9f);
                p.Path(petal, flowers.Tone(hue, q % 2 == 0 ? 2 : 3));
            }
            p.Circle(x, y, r * 0.3f, flowers.Tone(3, 1));
            p.Circle(x - r * 0.08f, y - r * 0.08f, r * 0.12f, flowers.Tone(3, 4));
        }
        // The vase: a lathe profile with bands of pattern.
        var vase = Scheme.Random(rng, SchemeMood.Earthy);
        float[] profile = [110, 95, 90, 130, 220, 300, 330, 320, 280, 220, 180];
        using var body = Shapes.Lathe(cx, neck, table - neck + 40, profile);
        p.Path(body, vase.Tone(0, 2));
        // The bands run past the body on both sides and the clip trims them. It must be restored
        // before the mouth is drawn, whose upper half lies above the neck line.
        p.Clip(body);
        float top = neck + 220;
        p.Rect(cx - 400, top, 800, 60, vase.Tone(1, 4));
        for (int k = 0; k < 9; k++)
        {
            float x = cx - 400 + k * 100;
            p.Polygon([new(x, top + 60), new(x + 100, top + 60), new(x + 50, top + 170)], vase.Tone(2, 3));
        }
        p.Rect(cx - 400, top + 260, 800, 130, vase.Tone(0, 3));
        for (int k = 0; k < 8; k++) p.Circle(cx - 350 + k * 100, top + 325, 36, vase.Tone(3, 4));
        p.Rect(cx - 400, top + 470, 800, 50, vase.Tone(1, 1));
        p.Restore();
        p.Ellipse(cx, neck, 110, 28, vase.Tone(0, 0));
    }
}
