/*
 * Covers the square with one of two tilings, hexagons or triangles, on an even chance. Hexagons
 * paints tile by tile, while Triangles gathers its tiles first and paints them after its loops.
 * Both overrun the square so that its borders are covered. Scheme, tiling and sizes come from one
 * random stream, so adding or reordering a draw changes the picture a seed gives.
 */
using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>Tessellations: hexagons with inner stars, or triangles grouped into larger diamonds, coloured by region.</summary>
public sealed class TessellationArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        var s = Scheme.Random(rng);
        if (rng.Chance(0.5f)) Hexagons(p, rng, s); else Triangles(p, rng, s);
    }

    static void Hexagons(FlatPainter p, SampleRandom rng, Scheme s)
    {
        float r = rng.Range(125, 150);
        float w = MathF.Sqrt(3) * r, h = 1.5f * r;
        int row = 0;
        for (float y = -r; y < 2048 + r; y += h, row++)
        {
            int col = 0;
            for (float x = (row % 2) * w / 2 - w; x < 2048 + w; x += w, col++)
            {
                // Three-colour the grid (neighbours never match), shifting hue across the picture.
                int three = ((col - (row + 1) / 2 % 3 + 99) % 3 + (row % 2) * 0 + 3) % 3;
                // The casts cut towards zero, so tiles that start left of or above the square
                // share the first hue band. A tile at x = 1500, y = 1000 gets 2 + 1 = 3.
                int hue = (int)(x / 700) + (int)(y / 900);
                using var hex = Shapes.Star(x, y, r, null, 6, 0);
                p.Path(hex, s.Tone(hue, three + 1));
                using var star = Shapes.Star(x, y, r * 0.62f, r * 0.33f, 6, 30);
                p.Path(star, s.Tone(hue + 1, three == 1 ? 4 : 0 + three));
                p.Circle(x, y, r * 0.2f, s.Tone(hue + 2, 3 - three));
            }
        }
    }

    static void Triangles(FlatPainter p, SampleRandom rng, Scheme s)
    {
        float side = rng.Range(230, 280), h = side * MathF.Sqrt(3) / 2;
        int row = 0;
        var outer = new TileColouring();
        var inners = new List<(SKPoint[] tri, SKColor colour)>();
        for (float y = 0; y < 2048 + h; y += h, row++)
        {
            int k = 0;
            // Half-side steps let upright and inverted triangles interlock. Odd rows start half a
            // side later so that their corners meet those of the row above.
            for (float x = -side + (row % 2) * side / 2; x < 2048 + side; x += side / 2, k++)
            {
                bool up = k % 2 == 0;
                SKPoint[] tri = up
                    ? [new(x, y + h), new(x + side / 2, y), new(x + side, y + h)]
                    : [new(x, y), new(x + side, y), new(x + side / 2, y + h)];
                int hue = (int)((x + y) / 800);
                // Triangles meet six at a corner, so the tones are chosen by the colouring rather than by position.
                outer.Add(tri, s.Tone(hue, 1), s.Tone(hue, 2), s.Tone(hue, 3), s.Tone(hue, 4), s.Tone(hue + 1, 1), s.Tone(hue + 1, 3), s.Tone(hue + 2, 2), s.Tone(hue + 2, 4));
                // An inner triangle for a quilted look.
                var c = new SKPoint((tri[0].X + tri[1].X + tri[2].X) / 3, (tri[0].Y + tri[1].Y + tri[2].Y) / 3);
                // Going halfway from the centroid to each corner gives a half-size copy: a side of
                // 240 becomes 120.
                SKPoint[] inner = [Lerp(c, tri[0], 0.5f), Lerp(c, tri[1], 0.5f), Lerp(c, tri[2], 0.5f)];
                inners.Add((inner, s.Tone(hue + 3, up ? 4 : 0)));
            }
        }
        // The inner triangles have to wait for this call, or the outer tiles would cover them.
        outer.Draw(p, rng);
        foreach (var (tri, colour) in inners) p.Polygon(tri, colour);
    }

    static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
}
