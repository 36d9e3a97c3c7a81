/*
 * Fills an area with one of six patterns. Draw first moves the tones apart, then clips to the
 * area, hands over to one pattern method and lifts the clip again. The pattern methods rely on
 * that clip, since they draw past the area to leave no bare border. They choose tones by index,
 * with wrapping or a fallback where the list may be too short. Callers should use the returned
 * tones, not the ones they passed in.
 */
using SkiaSharp;

namespace Vireline.Content.Samples;

/// <summary>Decorative backgrounds behind a subject: they give a picture its many small, calm zones.</summary>
public static class Backdrop
{
    /// <summary>The kinds of background.</summary>
    public enum Style { Sunburst, Cells, Dots, Diamonds, Waves, Rings }

    /// <summary>
    /// Draws a background of <paramref name="style"/> from the given tones (at least three); returns the tones as
    /// drawn, after any were moved apart, so shapes on top can keep clear of them.
    /// </summary>
    public static SKColor[] Draw(FlatPainter p, SampleRandom rng, Style style, IReadOnlyList<SKColor> tones, SKRect? area = null)
    {
        // Any two background tones may meet, so they must all stand clearly apart.
        tones = Scheme.Separate(tones, 12);
        var r = area ?? new SKRect(0, 0, FlatPainter.Side, FlatPainter.Side);
        // Clip also saves the canvas state, so the Restore after the switch is its partner and
        // must run once per call.
        using (var clipBuilder = new SKPathBuilder()) { clipBuilder.AddRect(r); using var clip = clipBuilder.Detach(); p.Clip(clip); }
        switch (style)
        {
            case Style.Sunburst: Sunburst(p, rng, tones, r); break;
            case Style.Cells: Cells(p, rng, tones, r); break;
            case Style.Dots: Dots(p, rng, tones, r); break;
            case Style.Diamonds: Diamonds(p, rng, tones, r); break;
            case Style.Waves: Waves(p, rng, tones, r); break;
            default: Rings(p, rng, tones, r); break;
        }
        p.Restore();
        return tones as SKColor[] ?? tones.ToArray();
    }

    static void Sunburst(FlatPainter p, SampleRandom rng, IReadOnlyList<SKColor> tones, SKRect r)
    {
        float cx = r.MidX, cy = r.MidY;
        int rays = rng.Pick(new[] { 20, 24, 28, 32 });
        // Largest first: the wedges all start at the centre, so each smaller ring covers the inner
        // part of the one before. In a full 2048 square the corners are about 1448 from the
        // centre, within the 2000.
        float[] radii = [2000, 1250, 850];
        float twist = rng.Range(0, 360f / rays);
        for (int ring = 0; ring < radii.Length; ring++)
            for (int k = 0; k < rays; k++)
            {
                // Each ring is turned by a further half ray, so 24 rays of 15 degrees shift by
                // 7.5.
                float a0 = twist + 360f * k / rays + ring * 180f / rays;
                using var wedge = Shapes.Sector(cx, cy, 0, radii[ring], a0, a0 + 360f / rays);
                // The middle ring prefers tones 2 and 3, the others use 0 and 1. With three tones,
                // index 3 does not exist and its odd rays fall back to tone 1.
                p.Path(wedge, tones[(k % 2) + 2 * (ring % 2) < tones.Count ? (k % 2) + 2 * (ring % 2) : k % 2]);
            }
    }

    static void Cells(FlatPainter p, SampleRandom rng, IReadOnlyList<SKColor> tones, SKRect r)
    {
        var sites = Voronoi.Scatter(r, rng.Range(170, 230), rng);
        // The bounds reach 4 units past the area, so the cells' outer borders fall outside the
        // clip.
        var v = Voronoi.Build(sites, new SKRect(r.Left - 4, r.Top - 4, r.Right + 4, r.Bottom + 4));
        var all = Enumerable.Range(0, tones.Count).ToArray();
        var colours = v.Colour(_ => all, rng);
        for (int i = 0; i < v.cells.Length; i++) p.Polygon(v.cells[i], tones[colours[i]]);
    }

    static void Dots(FlatPainter p, SampleRandom rng, IReadOnlyList<SKColor> tones, SKRect r)
    {
        p.Rect(r.Left, r.Top, r.Width, r.Height, tones[0]);
        float step = rng.Range(150, 190);
        int row = 0;
        for (float y = r.Top; y < r.Bottom + step; y += step * 0.5f, row++)
            for (float x = r.Left + (row % 2) * step / 2; x < r.Right + step; x += step)
            {
                // Tone 0 is the ground, so dots start at 1 and change tone every two rows. The
                // nearest centres are about 0.71 step apart and two radii make 0.4, so dots never
                // touch.
                p.Circle(x, y, step * 0.2f, tones[1 + (row / 2 % 2) % (tones.Count - 1)]);
            }
    }

    static void Diamonds(FlatPainter p, SampleRandom rng, IReadOnlyList<SKColor> tones, SKRect r)
    {
        float step = rng.Range(190, 250);
        int row = 0;
        for (float y = r.Top - step; y < r.Bottom + step; y += step / 2, row++)
            for (float x = r.Left - step + (row % 2) * step / 2; x < r.Right + step; x += step)
            {
                SKPoint[] d = [new(x, y - step / 2), new(x + step / 2, y), new(x, y + step / 2), new(x - step / 2, y)];
                int column = (int)MathF.Floor((x - r.Left) / step);
                // Even rows pick 0 or 2 and odd rows 1 or 3, wrapped to the tone count. Row 3,
                // column 2 gives 1 + 2 * 1 = 3, which becomes 0 with three tones.
                p.Polygon(d, tones[Mod((row % 2) + 2 * Mod(column + row / 2, 2), tones.Count)]);
            }
    }

    /// <summary>
    /// The % operator keeps the sign of a, and columns start at -1, which would give a negative
    /// index. Mod(-1, 2) is 1; n must be positive.
    /// </summary>
    static int Mod(int a, int n) => ((a % n) + n) % n;

    static void Waves(FlatPainter p, SampleRandom rng, IReadOnlyList<SKColor> tones, SKRect r)
    {
        float band = rng.Range(110, 150), amp = rng.Range(25, 45), wave = rng.Range(300, 480);
        int k = 0;
        for (float y = r.Top - band; y < r.Bottom + band; y += band, k++)
        {
            // The lower edge has the phase that the next band uses for its upper edge, so
            // neighbouring bands meet without gaps.
            using var path = Shapes.WaveBand(y, y + band, amp, wave, k * 0.5f, (k + 1) * 0.5f);
            p.Path(path, tones[k % tones.Count]);
        }
    }

    static void Rings(FlatPainter p, SampleRandom rng, IReadOnlyList<SKColor> tones, SKRect r)
    {
        float cx = r.MidX, cy = r.MidY, step = rng.Range(95, 130);
        // The outermost radius is (rings + 1) * step, which always exceeds 1500: a step of 100
        // gives 15 and a radius of 1600.
        int rings = (int)(1500 / step);
        int sectors = rng.Pick(new[] { 12, 16, 18 });
        for (int k = rings; k >= 0; k--)
            for (int s = 0; s < sectors; s++)
            {
                float a0 = 360f * s / sectors + (k % 2) * 180f / sectors;
                using var wedge = Shapes.Sector(cx, cy, 0, (k + 1) * step, a0, a0 + 360f / sectors);
                // Every third ring alternates tones 0 and 1, the others 1 and 2; an index past the
                // list becomes 0. Ring 4, sector 1 gives 1 + 1 = 2.
                p.Path(wedge, tones[(k + s) % 2 + (k % 3 == 0 ? 0 : 1) >= tones.Count ? 0 : (k + s) % 2 + (k % 3 == 0 ? 0 : 1)]);
            }
    }
}
