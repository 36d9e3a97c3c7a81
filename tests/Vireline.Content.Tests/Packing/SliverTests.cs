using Vireline.Content.Packing;

namespace Vireline.Content.Tests.Packing;

/// <summary>What happens to the parts of a photo's zones that the cut of the outlines leaves too narrow.</summary>
public class SliverTests
{
    const int W = 56, H = 36;

    /// <summary>
    /// A field (region 0) with a 16 × 16 square (region 1) and a bar 2 px thick running right from it; with
    /// <paramref name="neck"/> the bar ends in a second square of region 1, holding the two together.
    /// </summary>
    static int[] SquareWithBar(bool neck)
    {
        var labels = new int[W * H];
        for (int y = 10; y < 26; y++)
            for (int x = 4; x < 20; x++) labels[y * W + x] = 1;
        for (int y = 17; y < 19; y++)
            for (int x = 20; x < (neck ? 36 : 44); x++) labels[y * W + x] = 1;
        if (neck)
            for (int y = 10; y < 26; y++)
                for (int x = 36; x < 52; x++) labels[y * W + x] = 1;
        return labels;
    }

    public static TheoryData<string, bool, int, int> Bars => new()
    {
        // The bar is 2 px thick: narrower than 6 px, it goes to the field, the square stays.
        { "spur", false, 1, 0 },
        // As a neck it holds the two squares together: handing it on would split the zone, so it stays.
        { "neck", true, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void A_part_narrower_than_a_zone_may_be_goes_to_the_zone_across_the_line_unless_it_holds_its_zone_together(
        string kind, bool neck, int handedOn, int barAfter)
    {
        var labels = SquareWithBar(neck);
        var before = (int[])labels.Clone();
        int parts = PicturePacker.HandOnSlivers(labels, new bool[W * H], W, H, 6);

        Assert.True(handedOn == parts, $"{kind}: {parts} parts handed on");
        Assert.True(barAfter == labels[17 * W + 30], $"{kind}: the bar's middle is region {labels[17 * W + 30]}");
        // The square's body is untouched and the field gains nothing but the bar.
        for (int y = 10; y < 26; y++)
            for (int x = 4; x < 16; x++) Assert.Equal(1, labels[y * W + x]);
        for (int i = 0; i < labels.Length; i++)
            if (before[i] == 0) Assert.Equal(0, labels[i]);
    }

    [Fact]
    public void A_part_as_wide_as_a_zone_may_be_stays()
    {
        var labels = SquareWithBar(neck: false);
        for (int y = 15; y < 21; y++)
            for (int x = 20; x < 44; x++) labels[y * W + x] = 1;
        var before = (int[])labels.Clone();

        Assert.Equal(0, PicturePacker.HandOnSlivers(labels, new bool[W * H], W, H, 6));
        Assert.Equal(before, labels);
    }
}
