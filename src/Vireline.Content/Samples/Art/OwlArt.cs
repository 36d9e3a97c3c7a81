/*
 * Paints a night scene in layers from back to front: sky, moon, branch, leaves, then the owl from
 * tufts to feet. The owl is built around the vertical line cx, and loops over side = -1 and 1
 * mirror its wings, eyes and feet. Wings and belly are each filled, used as a clip for their
 * pattern, and released with Restore before the next part is drawn. Moving a step changes what
 * covers what.
 */
using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>An owl on a leafy branch: feathered belly, ringed eyes, ear tufts, striped wings, under a big moon.</summary>
public sealed class OwlArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var sky = Scheme.Create(rng.Range(220, 270), 0, SchemeMood.Vivid);
        Backdrop.Draw(p, rng, Backdrop.Style.Rings, [sky.Tone(0, 0), sky.Tone(0, 1), sky.Tone(1, 1), sky.Tone(1, 0)]);
        var moon = Scheme.Create(50, 0, SchemeMood.Pastel);
        p.Circle(1024, 900, 760, moon.Tone(0, 3));
        p.Circle(1024, 900, 640, moon.Tone(0, 4));
        // Spots stay on the moon: the furthest centre is about 636 away, and with a radius of 90
        // that makes 726, inside the outer 760.
        for (int k = 0; k < 6; k++) p.Circle(1024 + rng.Range(-450, 450), 900 + rng.Range(-450, 450), rng.Range(40, 90), moon.Tone(0, 2));

        var bark = Scheme.Create(28, 0, SchemeMood.Earthy);
        using (var branchBuilder = new SKPathBuilder())
        {
            // The ends lie beyond 0 and 2048 so that no cut edge shows.
            branchBuilder.MoveTo(-20, 1640); branchBuilder.LineTo(2068, 1560); branchBuilder.LineTo(2068, 1700); branchBuilder.LineTo(-20, 1770); branchBuilder.Close();
            using var branch = branchBuilder.Detach();
            p.Path(branch, bark.Tone(0, 1));
        }
        // Knots rise 10 for every 260 across, close to the slope of the branch, so they follow it.
        for (int k = 0; k < 8; k++) p.Ellipse(100 + k * 260, 1700 - k * 10, 70, 22, bark.Tone(0, 0));
        var leaf = Scheme.Create(rng.Range(95, 140), 0, SchemeMood.Vivid);
        for (int k = 0; k < 9; k++)
        {
            float x = 80 + k * 240, y = 1660 - k * 9;
            // Leaves out x = 800, 1040 and 1280, where the owl sits; six of the nine leaves
            // remain.
            if (x > 640 && x < 1400) continue;
            // Both halves take the same position, angle and size and differ only in the side flag,
            // so they join into one two-tone leaf.
            using var a = Shapes.HalfPetal(x, y, k % 2 == 0 ? -40 : 200, 260, 150, true, 0.2f);
            using var b = Shapes.HalfPetal(x, y, k % 2 == 0 ? -40 : 200, 260, 150, false, 0.2f);
            p.Path(a, leaf.Tone(0, 1)); p.Path(b, leaf.Tone(0, 3));
        }

        var owl = Scheme.Create(rng.Pick(new[] { 25f, 35f, 15f, 200f }), 0, SchemeMood.Earthy);
        float cx = 1024;
        // Ear tufts and body.
        p.Polygon([new(cx - 380, 560), new(cx - 430, 260), new(cx - 180, 470)], owl.Tone(0, 0));
        p.Polygon([new(cx + 380, 560), new(cx + 430, 260), new(cx + 180, 470)], owl.Tone(0, 0));
        p.Ellipse(cx, 1100, 470, 620, owl.Tone(0, 1));
        // Wings with stripes.
        for (int side = -1; side <= 1; side += 2)
        {
            using var wingBuilder = new SKPathBuilder();
            wingBuilder.AddOval(new SKRect(cx + side * 330 - 170, 880, cx + side * 330 + 170, 1560));
            using var wing = wingBuilder.Detach();
            p.Path(wing, owl.Tone(0, 0));
            // The stripes are 190 wide to each side but the wing only 170, so the clip trims them
            // to its outline. Without the matching Restore, later shapes would be cut to this wing
            // too.
            p.Clip(wing);
            for (int k = 0; k < 7; k++) p.Ellipse(cx + side * 330, 940 + k * 100, 190, 34, owl.Tone(1, 2));
            p.Restore();
        }
        // Belly feathers: rows of scallops.
        using (var bellyBuilder = new SKPathBuilder())
        {
            // Painted after the wings, the belly covers their inner edges: it reaches 300 from cx,
            // while the wings begin at 160.
            bellyBuilder.AddOval(new SKRect(cx - 300, 880, cx + 300, 1630));
            using var belly = bellyBuilder.Detach();
            p.Path(belly, owl.Tone(0, 4));
            p.Clip(belly);
            int row = 0;
            // Odd rows shift by 60, half the spacing of 120, so scallops sit between those above.
            // Rows run past the oval's bottom at 1630 and the clip cuts them off.
            for (float y = 930; y < 1700; y += 95, row++)
                for (float x = cx - 330 + (row % 2) * 60; x < cx + 340; x += 120)
                {
                    p.Circle(x, y, 56, owl.Tone(0, row % 2 == 0 ? 3 : 2));
                    // Raised by 18 and in the belly's own tone, this circle leaves a crescent that
                    // is 38 thick at the bottom and 2 at the top.
                    p.Circle(x, y - 18, 36, owl.Tone(0, 4));
                }
            p.Restore();
        }
        // Face disc, eyes and beak.
        p.Ellipse(cx, 700, 420, 300, owl.Tone(0, 2));
        var iris = Scheme.Create(rng.Pick(new[] { 45f, 30f, 90f }), 0, SchemeMood.Vivid);
        for (int side = -1; side <= 1; side += 2)
        {
            float ex = cx + side * 195;
            // A radius of 190 at an offset of 195 leaves a gap of 10 between the two eye rings.
            p.Circle(ex, 680, 190, owl.Tone(0, 4));
            p.Circle(ex, 680, 140, iris.Tone(0, 2));
            p.Circle(ex, 680, 92, iris.Tone(0, 3));
            p.Circle(ex, 690, 60, new SKColor(34, 30, 40));
            // The shift is to the left in both eyes, not mirrored, so the light seems to come from
            // one side.
            p.Circle(ex - 20, 665, 22, SKColors.White);
        }
        p.Polygon([new(cx - 60, 790), new(cx + 60, 790), new(cx, 930)], Scheme.Hsl(38, 85, 52));
        // Feet on the branch.
        for (int side = -1; side <= 1; side += 2)
            for (int t = -1; t <= 1; t++) p.Ellipse(cx + side * 150 + t * 48, 1645, 26, 50, Scheme.Hsl(38, 75, 62));
    }
}
