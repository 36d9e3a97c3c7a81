namespace Vireline.Utility;

/// <summary>
/// Synthesises the game's sound effects from code, so no recorded sound ships with the game:
/// "color_complete", a short bright two-note chime with a soft attack and decaying partials, and
/// "fireworks", a two-second burst of pops and crackles. Mono, 44.1 kHz, peak near −6 dBFS; the same
/// samples on every run (a fixed random seed).
/// </summary>
public static class SfxSynth
{
    /// <summary>Sample rate of every effect.</summary>
    public const int SampleRate = 44100;
    /// <summary>Peak level the effects are scaled to: −6 dBFS.</summary>
    public const float PeakLevel = 0.5012f;

    /// <summary>The effects by name.</summary>
    public static IReadOnlyList<(string name, Func<float[]> make)> All { get; } =
    [
        ("color_complete", ColorComplete),
        ("fireworks", Fireworks),
    ];

    /// <summary>The chime played when a colour is complete (about 0.4 s).</summary>
    public static float[] ColorComplete()
    {
        var s = new float[(int)(0.42f * SampleRate)];
        // Two notes a major third apart (E6 then G#6), the second a little later, like a small bell.
        AddBell(s, 0.000f, 1318.51f, 1.00f);
        AddBell(s, 0.075f, 1661.22f, 0.85f);
        FadeOut(s, 0.03f);
        Normalise(s, PeakLevel);
        return s;
    }

    /// <summary>The celebration played when the picture is complete (about 2 s).</summary>
    public static float[] Fireworks()
    {
        var s = new float[2 * SampleRate];
        var rng = new Rng(0x5EED_F12E);
        AddWhoosh(s, 0f, 0.28f, rng, 0.10f);
        // Bursts: a low pop, then a shower of crackles that thins out.
        float[] bursts = [0.24f, 0.52f, 0.71f, 1.02f, 1.30f];
        for (int i = 0; i < bursts.Length; i++)
        {
            float gain = 1f - 0.1f * i;
            AddPop(s, bursts[i], 0.9f * gain, rng);
            AddCrackles(s, bursts[i] + 0.03f, 0.55f + 0.1f * (i % 2), (int)(70 * gain), 0.38f * gain, rng);
        }
        FadeOut(s, 0.25f);
        Normalise(s, PeakLevel);
        return s;
    }

    /// <summary>A bell-like note: slightly inharmonic partials, each decaying faster the higher it is.</summary>
    private static void AddBell(float[] s, float start, float frequency, float gain)
    {
        (float ratio, float amp, float decay)[] partials =
        [
            (1.000f, 1.00f, 0.16f),
            (2.005f, 0.45f, 0.09f),
            (3.010f, 0.22f, 0.06f),
            (4.160f, 0.12f, 0.04f),
            (5.430f, 0.06f, 0.03f),
        ];
        int first = (int)(start * SampleRate);
        const float attack = 0.006f;
        for (int n = first; n < s.Length; n++)
        {
            float t = (n - first) / (float)SampleRate;
            // A raised-cosine attack keeps the chime soft instead of clicking in.
            float env = t < attack ? 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack) : 1f;
            float v = 0f;
            foreach (var (ratio, amp, decay) in partials)
                v += amp * MathF.Exp(-t / decay) * MathF.Sin(2f * MathF.PI * frequency * ratio * t);
            s[n] += gain * env * v;
        }
    }

    /// <summary>A soft rising hiss: the rocket going up.</summary>
    private static void AddWhoosh(float[] s, float start, float length, Rng rng, float gain)
    {
        int first = (int)(start * SampleRate), count = (int)(length * SampleRate);
        float low = 0f, band = 0f;
        for (int i = 0; i < count && first + i < s.Length; i++)
        {
            float p = i / (float)count;
            // A state-variable band-pass whose centre rises from 600 Hz to 3 kHz.
            float f = 2f * MathF.Sin(MathF.PI * (600f + 2400f * p) / SampleRate);
            float x = rng.NextSigned();
            low += f * band;
            float high = x - low - 0.7f * band;
            band += f * high;
            float env = MathF.Sin(MathF.PI * p); // swells and fades
            s[first + i] += gain * env * band;
        }
    }

    /// <summary>A muffled pop: a falling low thump with a burst of dark noise.</summary>
    private static void AddPop(float[] s, float start, float gain, Rng rng)
    {
        int first = (int)(start * SampleRate), count = (int)(0.18f * SampleRate);
        float phase = 0f, lp = 0f;
        for (int i = 0; i < count && first + i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = 60f + 110f * MathF.Exp(-t / 0.03f);
            phase += 2f * MathF.PI * freq / SampleRate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t / 0.05f);
            lp += 0.08f * (rng.NextSigned() - lp); // one-pole low-pass: a dull burst, not a hiss
            float noise = 3f * lp * MathF.Exp(-t / 0.025f);
            float attack = Math.Min(1f, t / 0.0015f);
            s[first + i] += gain * attack * (0.8f * thump + 0.6f * noise);
        }
    }

    /// <summary>Tiny bright clicks scattered after a burst, denser at first.</summary>
    private static void AddCrackles(float[] s, float start, float spread, int count, float gain, Rng rng)
    {
        for (int k = 0; k < count; k++)
        {
            // Squaring the uniform value crowds the clicks near the start of the shower.
            float u = rng.NextUnit();
            float at = start + spread * u * u;
            float amp = gain * (0.3f + 0.7f * rng.NextUnit()) * (1f - 0.6f * u);
            int first = (int)(at * SampleRate);
            int len = (int)((0.0015f + 0.004f * rng.NextUnit()) * SampleRate);
            // Each click gets its own tone, from crisp to a little duller, so the shower is not one hiss.
            float smooth = 0.35f + 0.5f * rng.NextUnit();
            float prev = 0f, lp = 0f;
            for (int i = 0; i < len && first + i < s.Length; i++)
            {
                float x = rng.NextSigned();
                float bright = x - 0.85f * prev; // a first difference: little low end
                prev = x;
                lp += smooth * (bright - lp); // one-pole low-pass takes the harsh top off
                float env = MathF.Exp(-i / (len * 0.3f));
                s[first + i] += amp * env * lp;
            }
        }
    }

    private static void FadeOut(float[] s, float seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
            s[s.Length - 1 - i] *= i / (float)n;
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>A small fixed-sequence generator (xorshift), so every build makes the same sounds.</summary>
    private sealed class Rng(uint seed)
    {
        private uint state = seed == 0 ? 1u : seed;

        private uint Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state;
        }

        public float NextUnit() => (Next() >> 8) / 16777216f;

        public float NextSigned() => 2f * NextUnit() - 1f;
    }
}
