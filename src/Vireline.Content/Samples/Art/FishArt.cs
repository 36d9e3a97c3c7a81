/*
 * Paints an underwater scene from back to front: wavy water bands, weed, sand and pebbles, the
 * fish, and bubbles over them all. Paint calls Fish once for the large fish and again for each
 * small one, passing one shared colour scheme. The index passed along selects both the hues and
 * the swimming direction. Fish works in fractions of its length, so the same code draws either
 * size.
 */
using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>Scaled fish with striped fins among bubbles and swaying weed, over bands of water.</summary>
public sealed class FishArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var water = Scheme.Create(rng.Range(185, 215), 0, SchemeMood.Pastel);
        var bands = Scheme.Separate([water.Tone(0, 4), water.Tone(0, 3), water.Tone(1, 4), water.Tone(1, 3), water.Tone(0, 2)], 11);
        float wave = rng.Range(380, 520);
        for (int k = 0; k < 12; k++)
        {
            float y = -60 + k * 190;
            // The lower edge of a band takes the height and phase of the next one's upper edge, so
            // they meet without a gap: band 0 ends at 130 with phase 0.7, just where band 1
            // starts.
            using var band = Shapes.WaveBand(y, y + 190, 40, wave, k * 0.7f, (k + 1) * 0.7f);
            p.Path(band, bands[k % bands.Length]);
        }
        var weed = Scheme.Create(rng.Range(100, 150), 0, SchemeMood.Earthy);
        for (int k = 0; k < 9; k++)
        {
            float x = 80 + k * 235 + rng.Range(-60, 60), h = rng.Range(500, 900);
            for (int s = 0; s < 8; s++)
            {
                float y = 2048 - s * h / 8;
                float dx = 40 * MathF.Sin(s * 0.9f + k);
                // A leaf is h / 3.2 long but the next sits only h / 8 higher, so leaves overlap
                // into one stalk. Adding k to the sine shifts the sway from stalk to stalk.
                using var leaf = Shapes.Petal(x + dx, y, (s % 2 == 0 ? -35 : 35), h / 3.2f, 70, 0.3f);
                p.Path(leaf, weed.Tone(0, (s + k) % 2 == 0 ? 1 : 3));
            }
        }
        var sand = Scheme.Create(rng.Range(35, 45), 0, SchemeMood.Earthy);
        using (var ground = Shapes.Below(x => 1890 + 40 * MathF.Sin(x / 300))) p.Path(ground, sand.Tone(0, 3));
        for (int k = 0; k < 9; k++) p.Ellipse(rng.Range(60, 1990), rng.Range(1940, 2010), rng.Range(40, 80), rng.Range(22, 34), sand.Tone(0, k % 2 == 0 ? 1 : 4));

        var body = Scheme.Random(rng, SchemeMood.Vivid);
        Fish(p, rng, 1024, 980, 620, body, 0);
        int small = rng.Int(2, 4);
        for (int k = 0; k < small; k++)
            Fish(p, rng, k % 2 == 0 ? 420 : 1620, 330 + k * 470, 300, body, k + 1);
        // Bubbles float over every band and keep clear of them and of their white glint.
        var bubble = Scheme.Apart([.. bands, SKColors.White], Scheme.Hsl(water.Hue(0), 45, 90));
        for (int k = 0; k < 44; k++)
        {
            float x = rng.Range(120, 1900), y = rng.Range(100, 1700), r = rng.Range(26, 52);
            p.Circle(x, y, r, bubble);
            // The glint's centre lies about 0.42 r from the bubble's and its radius is 0.4 r, so
            // it reaches 0.82 r and stays inside.
            p.Circle(x - r * 0.3f, y - r * 0.3f, r * 0.4f, SKColors.White);
        }
    }

    static void Fish(FlatPainter p, SampleRandom rng, float cx, float cy, float len, Scheme s, int index)
    {
        int hue = index % 2 == 0 ? 0 : 1;
        float h = len * 0.58f;
        bool left = index % 2 == 1;
        float dir = left ? -1 : 1;
        // Tail: a fan of wedges in two tones.
        float tx = cx - dir * len * 0.5f;
        for (int k = 0; k < 5; k++)
        {
            // Five wedges of 0.22 h span 1.1 h, from -0.55 h to 0.55 h about the middle. They meet
            // at a point inside the body, which is painted later and hides it, as it does the fin
            // roots.
            float y0 = cy - h * 0.55f + k * h * 0.22f, y1 = y0 + h * 0.22f;
            SKPoint[] wedge = [new(tx + dir * len * 0.1f, cy), new(tx - dir * len * 0.4f, y0), new(tx - dir * len * 0.4f, y1)];
            p.Polygon(wedge, s.Tone(hue + 2, k % 2 == 0 ? 1 : 3));
        }
        // Fins above and below.
        SKPoint[] top = [new(cx - dir * len * 0.25f, cy - h * 0.35f), new(cx + dir * len * 0.05f, cy - h * 0.85f), new(cx + dir * len * 0.2f, cy - h * 0.4f)];
        p.Polygon(top, s.Tone(hue + 2, 2));
        SKPoint[] bottom = [new(cx - dir * len * 0.1f, cy + h * 0.35f), new(cx + dir * len * 0.02f, cy + h * 0.75f), new(cx + dir * len * 0.15f, cy + h * 0.38f)];
        p.Polygon(bottom, s.Tone(hue + 2, 1));
        using var shapeBuilder = new SKPathBuilder();
        shapeBuilder.AddOval(new SKRect(cx - len * 0.5f, cy - h / 2, cx + len * 0.5f, cy + h / 2));
        using var shape = shapeBuilder.Detach();
        p.Path(shape, s.Tone(hue, 2));
        // Scales: rows of overlapping circles clipped to the body, alternating tones by row.
        p.Clip(shape);
        // The floor of 60 keeps scales readable on small fish: length 620 gives about 81, but 300
        // would give 39 and is raised to 60.
        float step = Math.Max(60, len * 0.13f);
        int row = 0;
        // Columns run from the tail end towards the head, so the end test flips with the
        // direction; a left-facing fish counts x down and would not stop at the right-hand limit.
        // Odd rows shift half a step. At length 620 an even row starts 155 behind the middle, and
        // centres 186 or more away are skipped.
        for (float y = cy - h / 2 - step; y < cy + h / 2 + step; y += step * 0.8f, row++)
            for (float x = cx - len * 0.25f * dir - (row % 2) * step / 2 * dir; left ? x > cx - len * 0.6f : x < cx + len * 0.6f; x += dir * step)
                if (Math.Abs(x - cx) < len * 0.3f)
                    p.Circle(x, y, step * 0.62f, s.Tone(hue, (row % 3) + 2));
        p.Restore();
        // Head with gill arc, cut to the body's outline, and the eye.
        p.Clip(shape);
        // Both head circles are centred beyond the nose, so the clip is needed. The first reaches
        // back to 0.26 of the length from the middle, the second to 0.34, and the strip left
        // between them is the gill arc.
        p.Circle(cx + dir * len * 0.62f, cy, len * 0.36f, s.Tone(hue, 1));
        p.Circle(cx + dir * len * 0.68f, cy, len * 0.34f, s.Tone(hue, 4));
        p.Restore();
        float ex = cx + dir * len * 0.34f, ey = cy - h * 0.1f, er = len * 0.075f;
        p.Circle(ex, ey, er, SKColors.White);
        p.Circle(ex + dir * er * 0.2f, ey, er * 0.55f, new SKColor(40, 38, 52));
        p.Circle(ex + dir * er * 0.05f, ey - er * 0.2f, er * 0.2f, SKColors.White);
    }
}
