/*
 * Maps a tween's linear progress to eased progress: Tween.Eased passes its ease and t to one
 * stateless switch, whose curves run from 0 to 1, rounding aside.
 */
namespace Vireline.Engine.Tweening;

/// <summary>Shapes of a tween's progress over time.</summary>
public enum Ease
{
    /// <summary>The library's default: <see cref="OutQuad"/>.</summary>
    Default = 0,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    OutBack,
}

/// <summary>Evaluates eases.</summary>
public static class EaseFunctions
{
    /// <summary>The ease used for <see cref="Ease.Default"/>.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>The eased progress for linear progress <paramref name="t"/> in 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Outside 0..1 the curves turn back: unclamped, OutQuad at t = 2 would give 0.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            // Recurses once, so DefaultEase must never be Default itself.
            case Ease.Default: return Evaluate(DefaultEase, t);
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The halves mirror each other and meet at 0.5: t = 0.25 gives 0.125, t = 0.75 gives
            // 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                // Overshoots before settling, so callers must accept results above 1: t = 0.5
                // gives about 1.088.
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            default: return t;
        }
    }
}
