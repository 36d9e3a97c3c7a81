namespace Vireline.Content.Packing;

/// <summary>A colour in CIELAB (D65), the perceptual space in which palettes are chosen and colours compared.</summary>
public readonly record struct Lab(float L, float A, float B)
{
    static readonly float[] Linear = BuildLinear();

    static float[] BuildLinear()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            t[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }
        return t;
    }

    /// <summary>Converts 8-bit sRGB to CIELAB.</summary>
    public static Lab FromRgb(int r, int g, int b) => FromLinear(Linear[r], Linear[g], Linear[b]);

    /// <summary>Converts sRGB given as floats in 0..255 to CIELAB.</summary>
    public static Lab FromRgb(float r, float g, float b) => FromLinear(ToLinear(r / 255f), ToLinear(g / 255f), ToLinear(b / 255f));

    static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    static Lab FromLinear(float r, float g, float b)
    {
        float x = (0.4124564f * r + 0.3575761f * g + 0.1804375f * b) / 0.95047f;
        float y = 0.2126729f * r + 0.7151522f * g + 0.0721750f * b;
        float z = (0.0193339f * r + 0.1191920f * g + 0.9503041f * b) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Lab(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    static float F(float t) => t > 0.008856452f ? MathF.Cbrt(t) : t / 0.12841855f + 0.13793103f;

    static float FInv(float t) => t > 0.20689656f ? t * t * t : 0.12841855f * (t - 0.13793103f);

    /// <summary>Converts back to 8-bit sRGB, clamping colours outside the gamut.</summary>
    public (byte r, byte g, byte b) ToRgb()
    {
        float fy = (L + 16f) / 116f, fx = fy + A / 500f, fz = fy - B / 200f;
        float x = FInv(fx) * 0.95047f, y = FInv(fy), z = FInv(fz) * 1.08883f;
        float r = 3.2404542f * x - 1.5371385f * y - 0.4985314f * z;
        float g = -0.9692660f * x + 1.8760108f * y + 0.0415560f * z;
        float b = 0.0556434f * x - 0.2040259f * y + 1.0572252f * z;
        return (Encode(r), Encode(g), Encode(b));
    }

    static byte Encode(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        float s = c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
        return (byte)Math.Clamp((int)MathF.Round(s * 255f), 0, 255);
    }

    /// <summary>Squared Euclidean distance (CIE76 ΔE²).</summary>
    public float DistanceSquared(in Lab o)
    {
        float dl = L - o.L, da = A - o.A, db = B - o.B;
        return dl * dl + da * da + db * db;
    }

    /// <summary>Euclidean distance (CIE76 ΔE).</summary>
    public float Distance(in Lab o) => MathF.Sqrt(DistanceSquared(o));

    /// <summary>Hue angle in degrees 0..360 (0 for neutral colours).</summary>
    public float Hue => MathF.Abs(A) + MathF.Abs(B) < 1e-4f ? 0f : (MathF.Atan2(B, A) * 180f / MathF.PI + 360f) % 360f;

    /// <summary>Chroma (distance from the grey axis).</summary>
    public float Chroma => MathF.Sqrt(A * A + B * B);
}
