using SkiaSharp;

namespace Vireline.Content.Samples.Art;

/// <summary>
/// Landscapes: banded sky around a sun or moon, clouds, mountain ranges with snow and shadow sides, rolling
/// hills, pine and round trees, a lake with reflection bands, at day, sunset or night.
/// </summary>
public sealed class LandscapeArt(string id, int seed) : SampleArt(id, seed)
{
    /// <inheritdoc />
    protected override void Paint(FlatPainter p, SampleRandom rng)
    {
        int time = rng.Int(0, 3); // 0 day, 1 sunset, 2 night
        var sky = time switch
        {
            0 => Scheme.Create(rng.Range(195, 215), 0, SchemeMood.Pastel),
            1 => Scheme.Create(rng.Range(10, 30), 0, SchemeMood.Vivid),
            _ => Scheme.Create(rng.Range(225, 250), 0, SchemeMood.Earthy),
        };
        float sunX = rng.Range(500, 1550), sunY = rng.Range(380, 620);
        // Sky: rings round the sun, split into sectors so the bands read as rays.
        // Six sky tones that all stand apart; each ring alternates two of them and neighbouring rings use other pairs.
        var skyTones = Scheme.Separate(time == 2
            ? [sky.Tone(0, 0), sky.Tone(1, 0), sky.Tone(0, 1), sky.Tone(1, 1), sky.Tone(0, 2), sky.Tone(1, 2)]
            : [sky.Tone(0, 3), sky.Tone(1, 3), sky.Tone(0, 2), sky.Tone(1, 2), sky.Tone(0, 1), sky.Tone(1, 1)], 11);
        int bands = 7;
        for (int k = bands; k >= 1; k--)
        {
            float r = 220 + k * 240;
            int sectors = 12 + k * 3;
            int pair = (time == 2 ? bands - k : k - 1) % 3;
            for (int s = 0; s < sectors; s++)
            {
                using var wedge = Shapes.Sector(sunX, sunY, 0, r, 360f * s / sectors + k * 9, 360f * (s + 1) / sectors + k * 9);
                p.Path(wedge, skyTones[2 * pair + s % 2]);
            }
        }
        var sun = time == 2 ? Scheme.Create(55, 0, SchemeMood.Pastel) : Scheme.Create(time == 1 ? 54 : 48, 0, SchemeMood.Vivid);
        // Sun and clouds sit on the sky, so they are kept apart from every sky tone.
        var onSky = Scheme.Separate([.. skyTones, sun.Tone(0, 3), sun.Tone(0, 4), Scheme.Hsl(sky.Hue(0), 30, 97), Scheme.Hsl(sky.Hue(0), 30, 88)], 11)[6..];
        p.Circle(sunX, sunY, 200, onSky[0]);
        p.Circle(sunX, sunY, 150, onSky[1]);
        if (time == 2)
            for (int k = 0; k < 30; k++)
            {
                using var star = Shapes.Star(rng.Range(40, 2000), rng.Range(40, 900), rng.Range(26, 40), 12, 5, rng.Range(0, 72));
                p.Path(star, onSky[1]);
            }
        else
            for (int k = 0; k < 3; k++) Cloud(p, rng, rng.Range(200, 1850), rng.Range(200, 700), rng.Range(160, 260), onSky[2], onSky[3]);

        var rock = Scheme.Create(rng.Range(200, 260), 0, time == 2 ? SchemeMood.Earthy : SchemeMood.Pastel);
        float horizon = rng.Range(1150, 1300);
        Mountains(p, rng, horizon, rock, time, onSky, skyTones);

        var green = Scheme.Create(rng.Range(85, 130), 0, time == 2 ? SchemeMood.Earthy : SchemeMood.Vivid);
        bool lake = rng.Chance(0.6f);
        float lakeTop = horizon + 40;
        if (lake)
        {
            var water = Scheme.Create(rng.Range(190, 210), 0, time == 2 ? SchemeMood.Earthy : SchemeMood.Pastel);
            p.Rect(0, lakeTop, 2048, 500, water.Tone(0, 2));
            for (int k = 0; k < 9; k++)
            {
                float y = lakeTop + 30 + k * 50, w = rng.Range(200, 500);
                p.Ellipse(sunX + rng.Range(-300, 300), y, w, 14, water.Tone(0, k % 2 == 0 ? 3 : 4));
            }
        }
        int hills = lake ? 3 : 4;
        float start = lake ? lakeTop + 420 : horizon - 20;
        for (int k = 0; k < hills; k++)
        {
            float baseY = start + k * (lake ? 110 : 190), amp = rng.Range(40, 110), wl = rng.Range(250, 450), ph = rng.Range(0, 6);
            using var g = Shapes.Below(x => baseY + amp * MathF.Sin(x / wl + ph) + 30 * MathF.Sin(x / 97 + ph));
            var hillColour = green.Tone(k % 2 == 0 ? 0 : 1, 3 - k % 4);
            p.Path(g, hillColour);
            for (int f = 0; f < 6; f++) p.Ellipse(rng.Range(0, 2048), baseY + amp + rng.Range(30, 90), rng.Range(50, 90), 24, green.Tone(k % 2 == 0 ? 0 : 1, 4 - k % 4));
            int trees = rng.Int(5, 9);
            for (int t = 0; t < trees; t++)
            {
                float x = rng.Range(60, 1990), y = baseY + amp * MathF.Sin(x / wl + ph) + 30 * MathF.Sin(x / 97 + ph) + 40;
                if (rng.Chance(0.5f)) Pine(p, x, y, rng.Range(180, 300), green, hillColour);
                else Round(p, x, y, rng.Range(100, 150), green, hillColour);
            }
        }
        // Field rows in the foreground.
        float fy = 1880;
        using (var field = Shapes.Below(x => fy + 20 * MathF.Sin(x / 300))) p.Path(field, green.Tone(2, 2));
        for (int k = 0; k < 10; k++) p.Ellipse(k * 230 + 60, 1990, 90, 40, green.Tone(2, 4));
    }

    static void Cloud(FlatPainter p, SampleRandom rng, float x, float y, float r, SKColor light, SKColor shade)
    {
        p.Ellipse(x, y + r * 0.25f, r * 1.6f, r * 0.45f, shade);
        for (int k = 0; k < 4; k++) p.Circle(x + (k - 1.5f) * r * 0.6f, y - (k % 2) * r * 0.3f, r * (0.45f + 0.1f * (k % 2)), light);
    }

    static void Mountains(FlatPainter p, SampleRandom rng, float horizon, Scheme rock, int time, SKColor[] onSky, SKColor[] skyTones)
    {
        int peaks = rng.Int(3, 6);
        for (int k = 0; k < peaks; k++)
        {
            float px = 2048f * (k + 0.5f) / peaks + rng.Range(-120, 120), top = horizon - rng.Range(450, 750);
            float half = rng.Range(380, 560);
            SKPoint peak = new(px, top), left = new(px - half, horizon + 60), right = new(px + half, horizon + 60);
            // Neighbouring peaks differ in hue and in lightness; each has a lit and a shadowed side.
            p.Polygon([peak, left, right], Scheme.Apart(skyTones, rock.Tone(k % 2, 2 + k % 2)));
            p.Polygon([peak, new(px + half * 0.15f, horizon + 60), right], Scheme.Apart(skyTones, rock.Tone(k % 2, k % 2)));
            // Snow cap: by day the same white as the clouds.
            float s = 0.3f;
            SKPoint sl = new(px - half * s, top + (horizon - top) * s), sr = new(px + half * s, top + (horizon - top) * s);
            p.Polygon([peak, sl, new(px - half * 0.12f, sl.Y + 50), new(px, sl.Y), new(px + half * 0.12f, sl.Y + 60), sr], time == 2 ? Scheme.Apart([.. skyTones, .. onSky], rock.Tone(1, 4)) : onSky[2]);
        }
    }

    static void Pine(FlatPainter p, float x, float y, float h, Scheme green, SKColor hill)
    {
        // Four needle tones (two per tier, alternating), all clear of the hill the tree stands on.
        var needles = Scheme.Separate([hill, Scheme.Hsl(green.Hue(0) + 25, 45, 20), Scheme.Hsl(green.Hue(0) + 25, 45, 34), Scheme.Hsl(green.Hue(0) + 25, 40, 46), Scheme.Hsl(green.Hue(0) + 25, 40, 58)], 11);
        p.Rect(x - 18, y - h * 0.2f, 36, h * 0.25f, Scheme.Hsl(25, 40, 30));
        for (int k = 0; k < 3; k++)
        {
            float top = y - h * (0.45f + 0.28f * k), w = h * (0.42f - 0.09f * k);
            p.Polygon([new(x, top - h * 0.3f), new(x - w, top + h * 0.12f), new(x + w, top + h * 0.12f)], k % 2 == 0 ? needles[1] : needles[2]);
            p.Polygon([new(x, top - h * 0.3f), new(x, top + h * 0.12f), new(x + w, top + h * 0.12f)], k % 2 == 0 ? needles[3] : needles[4]);
        }
    }

    static void Round(FlatPainter p, float x, float y, float r, Scheme green, SKColor hill)
    {
        p.Rect(x - 20, y - r * 0.6f, 40, r * 0.7f, Scheme.Hsl(28, 45, 35));
        // The crown stands on its hill, so it keeps clear of the hill's green.
        var crown = Scheme.Separate([hill, green.Tone(0, 1), green.Tone(0, 2)], 12);
        p.Circle(x, y - r * 1.25f, r, crown[1]);
        p.Circle(x + r * 0.25f, y - r * 1.4f, r * 0.6f, crown[2]);
    }
}
