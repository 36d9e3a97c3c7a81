using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>A patchwork quilt: blocks of half-square triangles, pinwheels, stars and log cabins with sashing.</summary>
public sealed class QuiltArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var s = Scheme.Random(rng);
        int blocks = rng.Pick(new[] { 5, 6 });
        float sash = 44, size = (2048 - sash * (blocks + 1)) / blocks;
        p.Fill(s.Tone(0, 0));
        for (int by = 0; by < blocks; by++)
            for (int bx = 0; bx < blocks; bx++)
            {
                float x = sash + bx * (size + sash), y = sash + by * (size + sash);
                int kind = (bx + by * 2 + rng.Int(0, 2)) % 4;
                int hue = (bx + by) % s.HueCount;
                var light = s.Tone(hue, 4);
                var mid = s.Tone(hue + 1, 2);
                var dark = s.Tone(hue + 2, 1);
                switch (kind)
                {
                    case 0: Pinwheel(p, x, y, size, light, mid, dark, s.Tone(hue + 3, 1), s.Tone(hue + 3, 3)); break;
                    case 1: StarBlock(p, x, y, size, light, mid, dark, s.Tone(hue + 3, 2)); break;
                    case 2: LogCabin(p, x, y, size, s, hue); break;
                    default: HalfSquares(p, x, y, size, light, mid, dark, s.Tone(hue + 3, 1), rng); break;
                }
                // Cornerstones touch four blocks at their corners: a colour no block uses.
                p.Rect(x - sash, y - sash, sash, sash, Scheme.Hsl(s.Hue(0), 25, 91));
            }
    }

    static void Pinwheel(FlatPainter p, float x, float y, float size, SKColor light, SKColor mid, SKColor dark, SKColor extra, SKColor fourth)
    {
        float h = size / 2;
        p.Rect(x, y, size, size, light);
        for (int q = 0; q < 4; q++)
        {
            float qx = x + (q % 2) * h, qy = y + (q / 2) * h;
            SKPoint[] tri = q switch
            {
                0 => [new(qx, qy), new(qx + h, qy), new(qx + h, qy + h)],
                1 => [new(qx + h, qy), new(qx + h, qy + h), new(qx, qy + h)],
                2 => [new(qx, qy), new(qx + h, qy), new(qx, qy + h)],
                _ => [new(qx, qy), new(qx + h, qy + h), new(qx, qy + h)],
            };
            // All four blades meet in the middle, so each takes its own colour.
            p.Polygon(tri, q switch { 0 => mid, 1 => dark, 2 => extra, _ => fourth });
        }
        // A button over the middle, where all eight triangles would otherwise meet in one point.
        p.Circle(x + h, y + h, size * 0.09f, dark == mid ? light : Scheme.Hsl(0, 0, 97));
    }

    static void StarBlock(FlatPainter p, float x, float y, float size, SKColor light, SKColor mid, SKColor dark, SKColor extra)
    {
        float t = size / 3;
        p.Rect(x, y, size, size, light);
        p.Rect(x + t, y + t, t, t, dark);
        // Star points: triangles on each side of the centre square.
        p.Polygon([new(x + t, y + t), new(x + 1.5f * t, y), new(x + 2 * t, y + t)], mid);
        p.Polygon([new(x + t, y + 2 * t), new(x + 1.5f * t, y + size), new(x + 2 * t, y + 2 * t)], mid);
        // Side points touch the top and bottom ones at the centre square's corners: a second colour.
        p.Polygon([new(x + t, y + t), new(x, y + 1.5f * t), new(x + t, y + 2 * t)], extra);
        p.Polygon([new(x + 2 * t, y + t), new(x + size, y + 1.5f * t), new(x + 2 * t, y + 2 * t)], extra);
        p.Circle(x + 1.5f * t, y + 1.5f * t, t * 0.3f, light);
    }

    static void LogCabin(FlatPainter p, float x, float y, float size, Scheme s, int hue)
    {
        float step = size / 8;
        for (int k = 0; k < 4; k++)
        {
            float inset = k * step;
            p.Rect(x + inset, y + inset, size - 2 * inset, size - 2 * inset, s.Tone(hue + (k % 2), k % 2 == 0 ? 3 - k / 2 : 1 + k / 2));
            p.Rect(x + inset, y + inset, (size - 2 * inset) / 2, size - 2 * inset, s.Tone(hue + 2, 4 - k));
        }
    }

    static void HalfSquares(FlatPainter p, float x, float y, float size, SKColor light, SKColor mid, SKColor dark, SKColor extra, SampleRandom rng)
    {
        int n = 3;
        float c = size / n;
        // The triangles touch at their corners along the diagonals; the colouring keeps touching ones apart.
        var tiles = new TileColouring();
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float cx = x + i * c, cy = y + j * c;
                tiles.Add([new(cx, cy), new(cx + c, cy), new(cx, cy + c)], light, mid);
                tiles.Add([new(cx, cy + c), new(cx + c, cy), new(cx + c, cy + c)], dark, extra);
            }
        tiles.Draw(p, rng);
    }
}
