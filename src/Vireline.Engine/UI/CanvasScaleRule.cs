using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// How a canvas turns its reference resolution into a scale for the actual window: geometric
/// interpolation between matching the width (0) and matching the height (1).
/// </summary>
public static class CanvasScaleRule
{
    /// <summary>The reference resolution the interface is designed at.</summary>
    public static Vector2 DefaultReferenceResolution => new(1080, 1920);

    /// <summary>Screen pixels per reference unit for a window of the given size.</summary>
    public static float ScaleFactor(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceWidth <= 0 || referenceHeight <= 0) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        float logW = MathF.Log2(screenWidth / referenceWidth);
        float logH = MathF.Log2(screenHeight / referenceHeight);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
