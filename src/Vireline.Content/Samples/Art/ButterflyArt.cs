/*
 * Paints a butterfly in layers, where a later shape covers an earlier one. Paint lays down the
 * backdrop and flowers, calls Wing for the upper and lower wing on each side, then puts body, head
 * and antennae over the wing roots. Wing fills the outline from WingPath at four sizes and adds
 * the spots. The side value, -1 or 1, multiplies horizontal offsets, so one set of numbers serves
 * both halves.
 */
using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>A butterfly with mirrored wings in bands and spots, over a field of small flowers.</summary>
public sealed class ButterflyArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var ground = Scheme.Random(rng, SchemeMood.Pastel);
        Backdrop.Draw(p, rng, rng.Pick(new[] { Backdrop.Style.Cells, Backdrop.Style.Rings, Backdrop.Style.Diamonds }),
            [ground.Tone(0, 4), ground.Tone(1, 4), ground.Tone(2, 3), ground.Tone(3, 4), ground.Tone(0, 3)]);
        var wing = Scheme.Random(rng, SchemeMood.Vivid);
        // Little flowers scattered round the edges.
        for (int k = 0; k < 36; k++)
        {
            float a = 360f * k / 36 + rng.Range(-4, 4), d = rng.Range(850, 1350);
            var c = Shapes.Polar(1024, 1024, d, a);
            // Both random draws come before this test, so a dropped flower uses up as many as a
            // kept one. Straight to the right, a distance above 966 passes 1990 and is dropped,
            // while a diagonal one at 1350 lands near 1979 and stays.
            if (c.X < 60 || c.Y < 60 || c.X > 1990 || c.Y > 1990) continue;
            for (int q = 0; q < 5; q++)
            {
                var pc = Shapes.Polar(c.X, c.Y, 34, q * 72 + a);
                p.Circle(pc.X, pc.Y, 30, ground.Tone(k % 2 == 0 ? 1 : 3, 2));
            }
            p.Circle(c.X, c.Y, 22, ground.Tone(2, 1));
        }
        float cx = 1024, cy = 1040;
        for (int side = -1; side <= 1; side += 2)
        {
            Wing(p, cx, cy, side, upper: true, wing);
            Wing(p, cx, cy, side, upper: false, wing);
        }
        var dark = Scheme.Hsl(wing.Hue(0), 30, 18);
        var bodyLight = Scheme.Hsl(wing.Hue(0), 25, 32);
        // Segments are 110 apart but reach 70 up and down, so neighbours overlap by 30 and leave
        // no gap. The half-width tapers from 46 to 31.
        for (int k = 0; k < 6; k++) p.Ellipse(cx, cy - 260 + k * 110, 46 - k * 3, 70, k % 2 == 0 ? dark : bodyLight);
        p.Circle(cx, cy - 330, 62, dark);
        using var antLBuilder = new SKPathBuilder(); antLBuilder.MoveTo(cx - 20, cy - 370); antLBuilder.QuadTo(cx - 90, cy - 560, cx - 220, cy - 640);
        using var antL = antLBuilder.Detach();
        using var antRBuilder = new SKPathBuilder(); antRBuilder.MoveTo(cx + 20, cy - 370); antRBuilder.QuadTo(cx + 90, cy - 560, cx + 220, cy - 640);
        using var antR = antRBuilder.Detach();
        p.Stroke(antL, 18, dark); p.Stroke(antR, 18, dark);
        p.Circle(cx - 225, cy - 645, 30, dark); p.Circle(cx + 225, cy - 645, 30, dark);
    }

    static void Wing(FlatPainter p, float cx, float cy, int side, bool upper, Scheme s)
    {
        // The wing outline as a blob anchored at the body, then scaled copies inward as colour bands.
        float[] scales = [1f, 0.82f, 0.62f, 0.4f];
        // Largest first: each band covers the middle of the one before, and in reverse only the
        // full-size shape would show.
        for (int band = 0; band < scales.Length; band++)
        {
            using var path = WingPath(cx, cy, side, upper, scales[band]);
            int hue = upper ? 0 : 2;
            var c = band switch
            {
                0 => s.Tone(hue + 1, 0),
                1 => s.Tone(hue, 2),
                2 => s.Tone(hue, 3),
                _ => s.Tone(hue + 1, 3),
            };
            p.Path(path, c);
        }
        // Spots along the outer band.
        int spots = upper ? 5 : 4;
        for (int k = 0; k < spots; k++)
        {
            float a = upper ? -70 + k * 14 : -150 + k * 16;
            float d = upper ? 700 : 500;
            // Spots and eye are measured from the body's axis, not from the root in WingPath, so
            // they do not follow a change to the wing outline.
            var pt = Shapes.Polar(cx, cy + (upper ? -60 : 80), d * 0.9f, side * -a);
            p.Circle(pt.X, pt.Y, upper ? 42 : 36, s.Tone(upper ? 3 : 1, 4));
        }
        // An eye spot in the middle band.
        var eye = Shapes.Polar(cx, cy + (upper ? -60 : 80), upper ? 400 : 300, side * (upper ? 60 : 125));
        p.Circle(eye.X, eye.Y, upper ? 110 : 80, s.Tone(1, 1));
        p.Circle(eye.X, eye.Y, upper ? 70 : 50, s.Tone(upper ? 3 : 0, 4));
        p.Circle(eye.X, eye.Y, upper ? 34 : 24, s.Tone(1, 0));
    }

    static SKPath WingPath(float cx, float cy, int side, bool upper, float scale)
    {
        using var path = new SKPathBuilder();
        float ax = cx + side * 30, ay = cy + (upper ? -60 : 60);
        // Scaling works from the root, so the bands share that point and spread apart towards the
        // tip. For the left upper wing at scale 0.4 the root is (994, 980) and P(900, -560) gives
        // (634, 756).
        SKPoint P(float x, float y) => new(ax + side * x * scale, ay + y * scale);
        path.MoveTo(P(0, 0));
        if (upper)
        {
            path.CubicTo(P(150, -600), P(700, -820), P(900, -560));
            path.CubicTo(P(1000, -380), P(760, -60), P(0, 0));
        }
        else
        {
            path.CubicTo(P(520, -40), P(820, 260), P(640, 600));
            path.CubicTo(P(460, 860), P(100, 640), P(0, 0));
        }
        path.Close();
        // The detached path outlives the builder disposed here. The caller owns it and has to
        // dispose it, as Wing does.
        return path.Detach();
    }
}
