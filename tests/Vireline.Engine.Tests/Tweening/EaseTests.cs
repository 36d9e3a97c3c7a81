/*
 * Pins EaseFunctions.Evaluate by sample points inside the curves and by its results at and beyond
 * both ends, compared to five decimals because the curves are computed in floating point.
 */
using Vireline.Engine;

namespace Vireline.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// InOutCubic is 4t³ in its first half and the mirror of that in its second: 4 × 0.25³ = 0.0625
    /// at 0.25, and 1 − 0.0625 = 0.9375 at 0.75. Default must give the same 0.75 at 0.5 as OutQuad.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void Eases_have_their_shape(Ease ease, float t, float expected)
        => Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 5);

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.OutBack)]
    public void Every_ease_starts_at_0_ends_at_1_and_clamps_its_input(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 7f), 5);
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -1f), 5);
    }
}
