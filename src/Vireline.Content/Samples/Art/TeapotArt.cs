/*
 * Paints a tea table on top of the room drawn by StillLifeRoom: teapot, cups, sugar bowl, then
 * biscuits. The room returns the height of the table top, and the vertical positions here are
 * measured from it, so the whole setting moves with the table. Pot, cups and bowl share one
 * pattern: fill the outline, clip to it, draw the decoration, then Restore. Parts that stick out
 * of an outline are drawn outside that pair.
 */
using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>A teapot with patterned bands, two cups on saucers and a plate of biscuits.</summary>
public sealed class TeapotArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        // Both schemes are picked from rng before Draw runs, the wall's first, so swapping them
        // changes the picture.
        float table = StillLifeRoom.Draw(p, rng, Scheme.Random(rng, SchemeMood.Pastel), Scheme.Random(rng, SchemeMood.Earthy));
        var china = Scheme.Random(rng, SchemeMood.Vivid);
        float cx = 900, base0 = table + 120;
        // Handle and spout behind the body.
        using (var handle = Shapes.Ring(cx + 430, base0 - 420, 200, 120)) p.Path(handle, china.Tone(0, 1));
        // The two root corners lie inside the body's oval, which is painted next and hides the
        // joint.
        p.Polygon([new(cx - 360, base0 - 380), new(cx - 720, base0 - 660), new(cx - 660, base0 - 700), new(cx - 300, base0 - 230)], china.Tone(0, 1));
        using var bodyBuilder = new SKPathBuilder();
        bodyBuilder.AddOval(new SKRect(cx - 460, base0 - 760, cx + 460, base0));
        using var body = bodyBuilder.Detach();
        p.Path(body, china.Tone(0, 2));
        // Bands are 1000 wide and the body 920, so the clip gives them the pot's curved ends.
        p.Clip(body);
        p.Rect(cx - 500, base0 - 520, 1000, 80, china.Tone(1, 4));
        for (int k = 0; k < 11; k++)
        {
            var c = new SKPoint(cx - 450 + k * 90, base0 - 340);
            for (int q = 0; q < 4; q++)
            {
                // Petals sit on the diagonals, which keeps each flower about 88 wide, just under
                // the spacing of 90.
                var d = Shapes.Polar(c.X, c.Y, 28, q * 90 + 45);
                p.Circle(d.X, d.Y, 24, china.Tone(2, 3));
            }
            p.Circle(c.X, c.Y, 16, china.Tone(3, 1));
        }
        p.Rect(cx - 500, base0 - 240, 1000, 70, china.Tone(1, 4));
        p.Ellipse(cx - 220, base0 - 600, 70, 120, china.Tone(0, 4), 30);
        p.Restore();
        // Must follow Restore: the lid is centred on the body's top edge, and the clip would
        // remove its upper part.
        p.Ellipse(cx, base0 - 760, 300, 60, china.Tone(0, 1));
        p.Ellipse(cx, base0 - 800, 220, 90, china.Tone(0, 3));
        p.Circle(cx, base0 - 910, 60, china.Tone(1, 2));
        // Cups on saucers.
        foreach (var (x, y, s) in new[] { (1580f, table + 170f, 1f), (1500f, table + 500f, 0.9f) })
        {
            p.Ellipse(x, y + 40 * s, 260 * s, 60 * s, china.Tone(1, 3));
            p.Ellipse(x, y + 40 * s, 170 * s, 38 * s, china.Tone(1, 2));
            using (var h = Shapes.Ring(x + 180 * s, y - 110 * s, 80 * s, 45 * s)) p.Path(h, china.Tone(0, 1));
            using var cupBuilder = new SKPathBuilder();
            cupBuilder.MoveTo(x - 190 * s, y - 230 * s);
            // A cubic covers only three quarters of the way to its control points: at scale 1 the
            // cup bottoms out at y - 27.5, not y + 40.
            cupBuilder.CubicTo(x - 190 * s, y + 40 * s, x + 190 * s, y + 40 * s, x + 190 * s, y - 230 * s);
            cupBuilder.Close();
            using var cup = cupBuilder.Detach();
            p.Path(cup, china.Tone(0, 2));
            p.Clip(cup);
            p.Rect(x - 200 * s, y - 160 * s, 400 * s, 50 * s, china.Tone(1, 4));
            p.Restore();
            // Drawn after Restore because the upper half of this ellipse lies above the rim.
            p.Ellipse(x, y - 230 * s, 190 * s, 40 * s, Scheme.Hsl(25, 55, 35));
        }
        // A sugar bowl with cubes, behind the teapot's spout side.
        float sx = 260, sy = table - 10;
        // Cubes come before the bowl so that its front hides the lower part of the outer two.
        for (int k = 0; k < 3; k++) p.Rect(sx - 90 + k * 62, sy - 250 - (k % 2) * 30, 56, 56, Scheme.Hsl(40, 30, 96));
        using (var bowlBuilder = new SKPathBuilder())
        {
            bowlBuilder.MoveTo(sx - 170, sy - 220);
            bowlBuilder.CubicTo(sx - 170, sy + 20, sx + 170, sy + 20, sx + 170, sy - 220);
            bowlBuilder.Close();
            using var bowl = bowlBuilder.Detach();
            p.Path(bowl, china.Tone(2, 2));
            p.Clip(bowl);
            // The end dots sit on the bowl's outline and are cut by the clip, as if the row went
            // on around it.
            for (int k = 0; k < 6; k++) p.Circle(sx - 150 + k * 60, sy - 130, 22, china.Tone(1, 4));
            p.Restore();
        }
        // Biscuits on a plate.
        p.Ellipse(560, table + 470, 420, 100, china.Tone(2, 4));
        for (int k = 0; k < 6; k++)
        {
            // Centres are about 112 apart and the radius is 70, so each biscuit overlaps the one
            // to its left.
            float x = 300 + k * 105, y = table + 440 - (k % 2) * 40;
            p.Circle(x, y, 70, Scheme.Hsl(35, 60, 60));
            p.Circle(x, y, 40, Scheme.Hsl(10, 70, 45));
        }
    }
}
