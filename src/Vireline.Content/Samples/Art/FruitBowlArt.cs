/*
 * Paints a still life whose heights all derive from the table level that StillLifeRoom.Draw
 * returns. Paint places fruit first and the bowl over it, so the bowl hides what hangs below the
 * rim, then sets cherries, an orange and an apple on the table in front. The fruit methods each
 * draw one piece around a given point; apple, orange and pear scale with a radius, while grapes
 * and banana have a fixed size. Schemes are passed in, so that pieces can share colours.
 */
using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>A bowl of fruit: apples, oranges, pears, a bunch of grapes and a banana in a banded bowl.</summary>
public sealed class FruitBowlArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        // The room has to be drawn first, both as the background and because rim and the table
        // fruit need its result.
        float table = StillLifeRoom.Draw(p, rng, Scheme.Random(rng, SchemeMood.Pastel), Scheme.Random(rng, SchemeMood.Earthy));
        float cx = 1024, rim = table - 80;
        var bowl = Scheme.Random(rng, SchemeMood.Vivid);
        var leaf = Scheme.Create(110, 0, SchemeMood.Vivid);
        // One scheme per kind of fruit keeps the palette within the packer's limit.
        var apple = Scheme.Create(rng.Pick(new[] { 0f, 355f, 80f }), 0, SchemeMood.Vivid);
        var orange = Scheme.Create(32, 0, SchemeMood.Vivid);
        // Fruit behind the rim, back to front.
        Grapes(p, cx - 360, rim - 380, Scheme.Create(rng.Pick(new[] { 280f, 100f }), 0, SchemeMood.Vivid));
        Banana(p, cx + 40, rim - 330);
        Apple(p, cx + 360, rim - 230, 210, apple, leaf);
        Orange(p, cx - 70, rim - 200, 220, orange);
        Pear(p, cx - 440, rim - 150, 160, Scheme.Create(65, 0, SchemeMood.Vivid));
        // This apple is red whatever hue was picked above. It reaches about 63 below the rim, and
        // the bowl cuts it off there.
        Apple(p, cx + 130, rim - 90, 180, Scheme.Create(350, 0, SchemeMood.Vivid), leaf);
        // Bowl with bands.
        using var bodyBuilder = new SKPathBuilder();
        bodyBuilder.MoveTo(cx - 720, rim);
        // With both control points 420 down, the curve sinks to three quarters of that, 315 below
        // the rim. The foot at rim + 330 therefore overlaps the bowl's underside, and has to be
        // drawn after Restore to show below it.
        bodyBuilder.CubicTo(cx - 680, rim + 420, cx + 680, rim + 420, cx + 720, rim);
        bodyBuilder.Close();
        using var body = bodyBuilder.Detach();
        p.Path(body, bowl.Tone(0, 2));
        p.Clip(body);
        // Bands and dots run past the bowl's half-width of 720 on purpose; the clip shapes their
        // ends to its sides.
        p.Rect(cx - 800, rim, 1600, 70, bowl.Tone(1, 4));
        for (int k = 0; k < 16; k++) p.Circle(cx - 750 + k * 100, rim + 150, 32, bowl.Tone(2, 4));
        p.Rect(cx - 800, rim + 220, 1600, 60, bowl.Tone(1, 1));
        p.Restore();
        p.Ellipse(cx, rim + 330, 210, 40, bowl.Tone(0, 0));
        // Cherries and a fallen apple and orange on the table.
        for (int k = 0; k < 4; k++)
        {
            float x = cx - 150 + k * 110, y = table + 420 + (k % 2) * 40;
            // The stem goes first so that the cherry covers its lower end.
            p.Line(x, y, x + 40, y - 150, 16, Scheme.Hsl(100, 40, 32));
            p.Circle(x, y, 50, Scheme.Hsl(350, 80, 38));
            p.Circle(x - 15, y - 18, 16, Scheme.Hsl(350, 70, 70));
        }
        // A fallen apple and an orange on the table.
        Orange(p, cx + 700, table + 300, 170, orange);
        Apple(p, cx - 720, table + 330, 170, apple, leaf);
    }

    static void Apple(FlatPainter p, float x, float y, float r, Scheme s, Scheme leaf)
    {
        // Two offset circles make the apple 2.4 r wide with a notch where they cross, about 0.77 r
        // above the centre. The stem starts at 0.7 r, just inside it. The second circle covers the
        // overlap, leaving the first as a shaded side.
        p.Circle(x - r * 0.35f, y, r * 0.85f, s.Tone(0, 1));
        p.Circle(x + r * 0.35f, y, r * 0.85f, s.Tone(0, 2));
        p.Ellipse(x - r * 0.35f, y - r * 0.35f, r * 0.22f, r * 0.32f, s.Tone(0, 4), -20);
        p.Line(x, y - r * 0.7f, x + r * 0.1f, y - r * 1.05f, 22, Scheme.Hsl(25, 50, 28));
        using var l = Shapes.Petal(x + r * 0.08f, y - r * 0.92f, 60, r * 0.55f, r * 0.3f, 0.2f);
        p.Path(l, leaf.Tone(0, 2));
    }

    static void Orange(FlatPainter p, float x, float y, float r, Scheme s)
    {
        p.Circle(x, y, r, s.Tone(0, 2));
        // The lighter disc is shifted down and right but reaches only about 0.98 r, so a darker
        // crescent remains at the upper left.
        p.Circle(x + r * 0.12f, y + r * 0.1f, r * 0.82f, s.Tone(0, 3));
        p.Ellipse(x - r * 0.4f, y - r * 0.4f, r * 0.2f, r * 0.14f, s.Tone(0, 4), -35);
        p.Circle(x + r * 0.05f, y - r * 0.92f, r * 0.1f, Scheme.Hsl(100, 40, 35));
    }

    static void Pear(FlatPainter p, float x, float y, float r, Scheme s)
    {
        p.Circle(x, y, r, s.Tone(0, 2));
        // The neck circle tops out at 1.52 r above the centre, so the stem, starting at 1.4 r, is
        // rooted in it.
        p.Circle(x + r * 0.1f, y - r * 0.9f, r * 0.62f, s.Tone(0, 2));
        p.Ellipse(x + r * 0.35f, y - r * 0.1f, r * 0.45f, r * 0.7f, s.Tone(0, 1), 15);
        p.Line(x + r * 0.1f, y - r * 1.4f, x + r * 0.25f, y - r * 1.8f, 22, Scheme.Hsl(25, 50, 28));
    }

    static void Grapes(FlatPainter p, float x, float y, Scheme s)
    {
        float r = 62;
        int[] counts = [6, 5, 5, 4, 4, 3, 2];
        for (int row = 0; row < counts.Length; row++)
            for (int k = 0; k < counts[row]; k++)
            {
                // Centres each row on x. The 2f matters: six grapes need an offset of 2.5, which
                // integer division would cut to 2. With r at 62 the grapes sit about 105 apart and
                // rows 90 apart, less than the diameter of 124, so they overlap.
                float gx = x + (k - (counts[row] - 1) / 2f) * r * 1.7f, gy = y + row * r * 1.45f;
                p.Circle(gx, gy, r, s.Tone(0, (row + k) % 2 == 0 ? 1 : 2));
                p.Circle(gx - r * 0.35f, gy - r * 0.35f, r * 0.28f, s.Tone(0, 4));
            }
        p.Line(x, y - r, x + 20, y - r * 2.4f, 24, Scheme.Hsl(25, 50, 28));
    }

    static void Banana(FlatPainter p, float x, float y)
    {
        using var bBuilder = new SKPathBuilder();
        bBuilder.MoveTo(x - 300, y - 120);
        bBuilder.CubicTo(x - 150, y + 150, x + 200, y + 170, x + 330, y - 60);
        bBuilder.CubicTo(x + 180, y + 70, x - 100, y + 40, x - 300, y - 120);
        bBuilder.Close();
        using var b = bBuilder.Detach();
        p.Path(b, Scheme.Hsl(50, 90, 58));
        using var shadeBuilder = new SKPathBuilder();
        shadeBuilder.MoveTo(x - 280, y - 90);
        // The shade's upper edge bends lower than the banana's own, with control points at y + 110
        // and y + 100 against y + 70 and y + 40, which leaves a light strip along the top.
        shadeBuilder.CubicTo(x - 130, y + 150, x + 200, y + 160, x + 320, y - 40);
        shadeBuilder.CubicTo(x + 170, y + 110, x - 120, y + 100, x - 280, y - 90);
        shadeBuilder.Close();
        using var shade = shadeBuilder.Detach();
        p.Path(shade, Scheme.Hsl(44, 85, 48));
        p.Circle(x - 300, y - 120, 22, Scheme.Hsl(30, 50, 28));
    }
}
