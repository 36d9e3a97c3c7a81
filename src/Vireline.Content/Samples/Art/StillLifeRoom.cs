using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>The room every still life stands in: a patterned wall and a table with a checked cloth.</summary>
public static class StillLifeRoom
{
    /// <summary>Draws wall and table; returns the height of the table top.</summary>
    public static float Draw(FlatPainter p, SampleRandom rng, Scheme wall, Scheme cloth)
    {
        float table = rng.Range(1380, 1500);
        Backdrop.Draw(p, rng, rng.Pick(new[] { Backdrop.Style.Diamonds, Backdrop.Style.Dots, Backdrop.Style.Waves }),
            [wall.Tone(0, 4), wall.Tone(1, 4), wall.Tone(0, 3), wall.Tone(1, 3)], new SKRect(0, 0, 2048, table));
        // Bunting across the top of the wall: a sagging string with flags in turn.
        using (var lineBuilder = new SKPathBuilder())
        {
            lineBuilder.MoveTo(-20, 120);
            lineBuilder.QuadTo(1024, 420, 2068, 120);
            using var line = lineBuilder.Detach();
            p.Stroke(line, 14, wall.Tone(2, 0));
        }
        for (int k = 0; k < 13; k++)
        {
            float t = (k + 0.5f) / 13, x = -20 + 2088 * t, y = 120 + 2 * t * (1 - t) * 300;
            p.Polygon([new(x - 62, y + 4), new(x + 62, y + 4), new(x, y + 150)], (k % 3) switch { 0 => cloth.Tone(0, 2), 1 => cloth.Tone(1, 1), _ => cloth.Tone(0, 3) });
        }
        p.Rect(0, table, 2048, 2048 - table, cloth.Tone(0, 4));
        float step = 170;
        int row = 0;
        for (float y = table; y < 2048; y += step / 2, row++)
            for (float x = (row % 2) * step - step; x < 2048; x += 2 * step)
                p.Rect(x, y, step, step / 2, cloth.Tone(0, row % 2 == 0 ? 2 : 3));
        p.Rect(0, table - 20, 2048, 40, cloth.Tone(1, 1));
        return table;
    }
}
