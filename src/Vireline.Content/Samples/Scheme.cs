using SkiaSharp;
using Vireline.Content.Packing;

namespace Vireline.Content.Samples;

/// <summary>How saturated and how light a scheme's tones are.</summary>
public enum SchemeMood
{
    /// <summary>Strong colours with deep shadows.</summary>
    Vivid,
    /// <summary>Soft, light colours.</summary>
    Pastel,
    /// <summary>Muted warm and natural colours.</summary>
    Earthy,
}

/// <summary>
/// A harmonious set of hues (analogous, complementary, triadic or split-complementary around a base hue) with
/// five tones per hue. Tones of one hue differ clearly in lightness, so drawings put neighbouring shapes on
/// different tones or hues.
/// </summary>
public sealed class Scheme
{
    static readonly float[][] Harmonies =
    [
        [0, 30, -30, 180],       // analogous with a complementary accent
        [0, 180, 30, 210],       // complementary pairs
        [0, 120, 240, 60],       // triadic
        [0, 150, 210, 30],       // split complementary
        [0, 40, 80, 200],        // warm run with a cool accent
    ];

    // Tone ladders as CIELAB lightness, so every step looks equally large whatever the hue (an HSL ladder
    // would crowd yellows and cyans together and spread blues apart).
    static readonly float[] PastelLight = [52, 62, 72, 81, 89];
    static readonly float[] VividLight = [30, 43, 56, 69, 82];
    static readonly float[] EarthyLight = [28, 40, 52, 64, 76];

    readonly float[] hues;
    readonly SchemeMood mood;

    Scheme(float[] hues, SchemeMood mood)
    {
        this.hues = hues;
        this.mood = mood;
    }

    /// <summary>A scheme around <paramref name="baseHue"/> (degrees) with one of the curated harmonies.</summary>
    public static Scheme Create(float baseHue, int harmony, SchemeMood mood)
    {
        var offsets = Harmonies[((harmony % Harmonies.Length) + Harmonies.Length) % Harmonies.Length];
        return new Scheme(offsets.Select(o => Wrap(baseHue + o)).ToArray(), mood);
    }

    /// <summary>A random curated scheme.</summary>
    public static Scheme Random(SampleRandom rng, SchemeMood? mood = null)
        => Create(rng.Range(0, 360), rng.Int(0, Harmonies.Length), mood ?? (SchemeMood)rng.Int(0, 3));

    /// <summary>Number of hues.</summary>
    public int HueCount => hues.Length;

    /// <summary>Hue <paramref name="index"/> in degrees.</summary>
    public float Hue(int index) => hues[((index % hues.Length) + hues.Length) % hues.Length];

    /// <summary>Tone <paramref name="level"/> (0 darkest … 4 lightest) of hue <paramref name="index"/>.</summary>
    public SKColor Tone(int index, int level)
    {
        level = Math.Clamp(level, 0, 4);
        var (saturation, light) = mood switch
        {
            SchemeMood.Pastel => (58f, PastelLight),
            SchemeMood.Earthy => (38f, EarthyLight),
            _ => (72f, VividLight),
        };
        // Dark tones carry a little more saturation so shadows do not look grey.
        float sat = Math.Min(95, saturation + (2 - level) * 6);
        return WithLabLightness(Hue(index), sat, light[level]);
    }

    /// <summary>The colour of a hue and saturation (percent) whose CIELAB lightness is <paramref name="targetL"/>.</summary>
    public static SKColor WithLabLightness(float hue, float saturation, float targetL)
    {
        float lo = 0, hi = 100;
        for (int i = 0; i < 18; i++)
        {
            float mid = (lo + hi) / 2;
            var c = Hsl(hue, saturation, mid);
            if (Lab.FromRgb(c.Red, c.Green, c.Blue).L < targetL) lo = mid; else hi = mid;
        }
        return Hsl(hue, saturation, (lo + hi) / 2);
    }

    /// <summary>A colour from hue (degrees), saturation and lightness (percent).</summary>
    public static SKColor Hsl(float hue, float saturation, float lightness) => SKColor.FromHsl(Wrap(hue), Math.Clamp(saturation, 0, 100), Math.Clamp(lightness, 0, 100));

    /// <summary>The CIELAB distance of two colours: about 2 is just noticeable, 10 and more is clearly different.</summary>
    public static float DeltaE(SKColor a, SKColor b) => Lab.FromRgb(a.Red, a.Green, a.Blue).Distance(Lab.FromRgb(b.Red, b.Green, b.Blue));

    /// <summary>
    /// The colours with any that come closer than <paramref name="minDeltaE"/> to an earlier one made darker until
    /// they stand apart, for sets whose members may all end up side by side.
    /// </summary>
    public static SKColor[] Separate(IReadOnlyList<SKColor> colours, float minDeltaE)
    {
        var kept = new List<SKColor>(colours.Count);
        foreach (var c in colours)
        {
            c.ToHsl(out float h, out float sat, out float l0);
            var candidate = c;
            // Try ever larger steps, darker first, then lighter, so a set of light tones keeps its airy look.
            for (int step = 1; step <= 12 && kept.Any(k => DeltaE(k, candidate) < minDeltaE); step++)
            {
                candidate = Hsl(h, sat, Math.Max(6, l0 - 6 * step));
                if (!kept.Any(k => DeltaE(k, candidate) < minDeltaE)) break;
                candidate = Hsl(h, sat, Math.Min(97, l0 + 6 * step));
            }
            kept.Add(candidate);
        }
        return kept.ToArray();
    }

    /// <summary><paramref name="colour"/>, made lighter or darker until it stands apart from every colour of <paramref name="others"/>.</summary>
    public static SKColor Apart(IReadOnlyList<SKColor> others, SKColor colour, float minDeltaE = 12)
        => Separate([.. others, colour], minDeltaE)[^1];

    static float Wrap(float h) => ((h % 360) + 360) % 360;
}
