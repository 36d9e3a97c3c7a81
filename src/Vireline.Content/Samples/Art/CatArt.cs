/*
 * Paints a seated cat from back to front in one method: wall, rug, tail, body, head, then collar
 * and bell. Nothing is erased, so the order of calls decides what hides what. Paired parts come
 * from loops over side, -1 and 1, which mirror offsets about cx. The fur parts share one scheme
 * and differ only in tone.
 */
using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>A tabby cat sitting on a rug by a patterned wall: striped body, curled tail, almond eyes, a collar bell.</summary>
public sealed class CatArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var wall = Scheme.Random(rng, SchemeMood.Pastel);
        // The wall stops at 1500, where the rug begins; the two heights have to move together or a
        // strip is left unpainted.
        Backdrop.Draw(p, rng, rng.Pick(new[] { Backdrop.Style.Diamonds, Backdrop.Style.Dots }),
            [wall.Tone(0, 4), wall.Tone(1, 3), wall.Tone(2, 4), wall.Tone(0, 3)], new SKRect(0, 0, 2048, 1500));
        var rug = Scheme.Random(rng, SchemeMood.Earthy);
        p.Rect(0, 1500, 2048, 560, rug.Tone(0, 2));
        // Ten stripes 220 apart start at -40, so the first is cut by the left edge and the last,
        // from 1940 to 2050, by the right.
        for (int k = 0; k < 10; k++) p.Rect(k * 220 - 40, 1560, 110, 440, rug.Tone(1, k % 2 == 0 ? 3 : 1));
        p.Rect(0, 1500, 2048, 60, rug.Tone(2, 1));

        float furHue = rng.Pick(new[] { 30f, 25f, 210f, 35f });
        var fur = Scheme.Create(furHue, 0, SchemeMood.Earthy);
        float cx = 1024;
        // Tail, body and stripes.
        using (var tailBuilder = new SKPathBuilder())
        {
            tailBuilder.MoveTo(cx + 300, 1700);
            tailBuilder.CubicTo(cx + 800, 1750, cx + 850, 1300, cx + 700, 1100);
            tailBuilder.CubicTo(cx + 760, 1350, cx + 700, 1640, cx + 280, 1820);
            tailBuilder.Close();
            using var tail = tailBuilder.Detach();
            p.Path(tail, fur.Tone(0, 1));
        }
        using var bodyBuilder = new SKPathBuilder();
        bodyBuilder.AddOval(new SKRect(cx - 420, 900, cx + 420, 1860));
        using var body = bodyBuilder.Detach();
        p.Path(body, fur.Tone(0, 2));
        // The flank stripes reach 580 from the middle while the body is only 420 wide there, so
        // the clip trims them to its outline. Restore must follow before the belly and head, or
        // they would be cut to the body too.
        p.Clip(body);
        for (int k = 0; k < 6; k++)
            for (int side = -1; side <= 1; side += 2)
                p.Ellipse(cx + side * 380, 1020 + k * 140, 200, 34, fur.Tone(0, 0), side * 12);
        p.Restore();
        p.Ellipse(cx, 1350, 220, 380, fur.Tone(0, 4));
        for (int side = -1; side <= 1; side += 2) p.Ellipse(cx + side * 150, 1810, 120, 70, fur.Tone(0, 3));
        // Head with ears, stripes and face.
        for (int side = -1; side <= 1; side += 2)
        {
            // Ears precede the head because their lower corners lie inside its ellipse, which then
            // hides the joins.
            p.Polygon([new(cx + side * 360, 620), new(cx + side * 380, 240), new(cx + side * 120, 460)], fur.Tone(0, 2));
            p.Polygon([new(cx + side * 320, 580), new(cx + side * 340, 330), new(cx + side * 180, 480)], Scheme.Hsl(350, 60, 78));
        }
        p.Ellipse(cx, 700, 420, 330, fur.Tone(0, 2));
        for (int k = 0; k < 3; k++) p.Ellipse(cx + (k - 1) * 90, 440, 26, 90, fur.Tone(0, 0));
        p.Ellipse(cx, 830, 220, 150, fur.Tone(0, 4));
        var eye = Scheme.Create(rng.Pick(new[] { 90f, 50f, 190f }), 0, SchemeMood.Vivid);
        for (int side = -1; side <= 1; side += 2)
        {
            p.Ellipse(cx + side * 170, 670, 100, 62, eye.Tone(0, 2));
            p.Ellipse(cx + side * 170, 670, 24, 44, new SKColor(30, 28, 36));
            p.Circle(cx + side * 155, 645, 16, SKColors.White);
            // The two whiskers fan out: the upper runs from 850 up to 820, the lower from 900 down
            // to 910.
            for (int w = 0; w < 2; w++) p.Line(cx + side * 230, 850 + w * 50, cx + side * 470, 820 + w * 90, 16, fur.Tone(0, 0));
        }
        p.Polygon([new(cx - 55, 780), new(cx + 55, 780), new(cx, 840)], Scheme.Hsl(350, 55, 62));
        // Collar and bell.
        var collar = Scheme.Random(rng, SchemeMood.Vivid);
        // The head ends at 1030 and the body starts at 900, so a collar from 945 to 1055, drawn
        // after both, covers the place where they meet.
        p.Ellipse(cx, 1000, 300, 55, collar.Tone(0, 2));
        p.Circle(cx, 1080, 70, collar.Tone(3, 3));
        p.Rect(cx - 70, 1080, 140, 20, collar.Tone(3, 1));
    }
}
