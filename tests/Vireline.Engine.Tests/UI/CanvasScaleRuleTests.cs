/*
 * Checks the canvas scale for several window sizes against a 1080 by 1920 reference.
 */
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

public class CanvasScaleRuleTests
{
    /// <summary>
    /// Expected is (w / 1080)^(1 - match) × (h / 1920)^match; an arithmetic mean of 1 and 0.5 would
    /// give 0.75, not 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]      // wide window, match width
    [InlineData(1080, 960, 1f, 0.5f)]    // wide window, match height
    [InlineData(1080, 960, 0.5f, 0.70710677f)] // geometric mean of 1 and 0.5
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    public void Scale_interpolates_between_width_and_height_geometrically(int w, int h, float match, float expected)
        => Assert.Equal(expected, CanvasScaleRule.ScaleFactor(w, h, 1080, 1920, match), 4);

    /// <summary>
    /// Zero or negative sizes must give 1, not a scale of zero or NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, -1)]
    public void A_degenerate_window_gets_scale_one(int w, int h)
        => Assert.Equal(1f, CanvasScaleRule.ScaleFactor(w, h, 1080, 1920, 0.5f));
}
