/*
 * Paints a sitting fox in a meadow, from sky and hills forward to flowers in the grass. The fox is
 * assembled from overlapping ellipses and flat polygons in neighbouring fur tones, with tail
 * first, then body, legs, ears and face, since later shapes hide the joins of earlier ones. Fox
 * coordinates hang on cx, but heights are absolute, so it can be shifted sideways but not up or
 * down by one number.
 */
using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>A sitting fox built from facets: pointed ears, white cheeks and chest, a bushy tail, in a meadow at dusk.</summary>
public sealed class FoxArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var sky = Scheme.Random(rng, SchemeMood.Pastel);
        Backdrop.Draw(p, rng, Backdrop.Style.Cells, [sky.Tone(0, 4), sky.Tone(1, 4), sky.Tone(0, 3), sky.Tone(1, 3), sky.Tone(2, 4)], new SKRect(0, 0, 2048, 1400));
        var sun = Scheme.Create(45, 0, SchemeMood.Vivid);
        p.Circle(1640, 380, 230, sun.Tone(0, 3));
        p.Circle(1640, 380, 160, sun.Tone(0, 4));
        var hill = Scheme.Create(rng.Range(80, 130), 0, SchemeMood.Earthy);
        for (int k = 0; k < 3; k++)
        {
            // The first hill dips no lower than 1240 + 70 = 1310, which keeps the backdrop's lower
            // edge at 1400 covered. Later hills are flatter and take a lower tone.
            float baseY = 1240 + k * 230, amp = 70 - k * 15, ph = rng.Range(0, 6);
            using var g = Shapes.Below(x => baseY + amp * MathF.Sin(x / 420 + ph));
            p.Path(g, hill.Tone(0, 3 - k));
        }
        for (int k = 0; k < 22; k++)
        {
            float x = rng.Range(0, 2048), y = rng.Range(1420, 2000);
            p.Polygon([new(x - 40, y + 30), new(x - 10, y - 70), new(x + 5, y + 30)], hill.Tone(1, 1));
            p.Polygon([new(x, y + 30), new(x + 30, y - 90), new(x + 45, y + 30)], hill.Tone(1, 2));
        }
        var fur = Scheme.Create(rng.Range(18, 30), 0, SchemeMood.Vivid);
        var white = Scheme.Hsl(40, 40, 94);
        var dark = Scheme.Hsl(20, 30, 20);
        float cx = 960;
        // Tail curling round the front.
        using (var tailBuilder = new SKPathBuilder())
        {
            // Start and end of the tail lie inside the body ellipse, which is painted afterwards
            // and covers the open base.
            tailBuilder.MoveTo(cx + 250, 1650);
            tailBuilder.CubicTo(cx + 800, 1600, cx + 860, 1100, cx + 560, 900);
            tailBuilder.CubicTo(cx + 720, 1200, cx + 600, 1500, cx + 150, 1800);
            tailBuilder.Close();
            using var tail = tailBuilder.Detach();
            p.Path(tail, fur.Tone(0, 1));
        }
        // The first corner repeats the tail's tip at (cx + 560, 900); move both together.
        p.Polygon([new(cx + 560, 900), new(cx + 700, 1080), new(cx + 610, 1070)], white);
        // Body and chest.
        p.Ellipse(cx, 1420, 360, 430, fur.Tone(0, 2));
        p.Polygon([new(cx - 360, 1450), new(cx - 120, 1100), new(cx - 140, 1800)], fur.Tone(0, 1));
        p.Polygon([new(cx + 360, 1450), new(cx + 120, 1100), new(cx + 140, 1800)], fur.Tone(0, 3));
        p.Polygon([new(cx - 170, 1000), new(cx + 170, 1000), new(cx + 110, 1500), new(cx, 1620), new(cx - 110, 1500)], white);
        // Legs and paws.
        for (int side = -1; side <= 1; side += 2)
        {
            // Only the centre offset is mirrored. The -60 is half the leg's width, because Rect
            // takes the left edge, so the legs span cx - 190 to cx - 70 and cx + 70 to cx + 190.
            p.Rect(cx + side * 130 - 60, 1500, 120, 300, fur.Tone(0, 1));
            p.Ellipse(cx + side * 130, 1810, 90, 50, dark);
        }
        // Head: ears, face facets, cheeks, eyes, nose.
        for (int side = -1; side <= 1; side += 2)
        {
            p.Polygon([new(cx + side * 330, 640), new(cx + side * 360, 220), new(cx + side * 120, 470)], fur.Tone(0, 1));
            p.Polygon([new(cx + side * 300, 590), new(cx + side * 330, 330), new(cx + side * 170, 490)], dark);
        }
        p.Polygon([new(cx - 400, 640), new(cx, 420), new(cx + 400, 640), new(cx, 1060)], fur.Tone(0, 2));
        // The two upper facets meet on a ridge from 420 to 620 and leave the kite's middle tone
        // showing below. They and the cheeks reuse the kite's corners, so a change to one has to
        // be made in all.
        p.Polygon([new(cx - 400, 640), new(cx, 420), new(cx, 620)], fur.Tone(0, 3));
        p.Polygon([new(cx + 400, 640), new(cx, 420), new(cx, 620)], fur.Tone(0, 1));
        for (int side = -1; side <= 1; side += 2)
        {
            p.Polygon([new(cx + side * 400, 640), new(cx + side * 60, 820), new(cx, 1060)], white);
            p.Ellipse(cx + side * 150, 690, 60, 40, dark, side * 20);
            p.Circle(cx + side * 135, 680, 16, SKColors.White);
        }
        p.Polygon([new(cx - 60, 980), new(cx + 60, 980), new(cx, 1060)], dark);
        // Flowers in the grass.
        var petals = Scheme.Random(rng, SchemeMood.Vivid);
        for (int k = 0; k < 46; k++)
        {
            float x = rng.Range(60, 1990), y = rng.Range(1350, 1990);
            // Keeps flowers off the fox: the first test covers the body, 360 wide to each side,
            // the second the tail. The replacement ranges end at 520 and start at 1860, outside
            // the blocked span of 540 to 1840, so no second test is needed. A moved flower takes
            // extra random draws, which shifts the values of those after it.
            if (Math.Abs(x - cx) < 420 || (x > cx && x < cx + 880 && y < 1820)) { x = rng.Chance(0.5f) ? rng.Range(40, 520) : rng.Range(1860, 2010); }
            for (int q = 0; q < 5; q++)
            {
                var c = Shapes.Polar(x, y, 30, q * 72);
                p.Circle(c.X, c.Y, 26, petals.Tone(k % 3, 3));
            }
            p.Circle(x, y, 18, petals.Tone(3, 1));
        }
    }
}
