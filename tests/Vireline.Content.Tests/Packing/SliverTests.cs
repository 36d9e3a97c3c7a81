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

    /// <summary>The least area a zone of these fixtures needs.</summary>
    const int MinArea = 100;

    [Theory]
    [InlineData("spur", false)]
    [InlineData("neck", true)]
    public void A_part_narrower_than_a_zone_may_be_goes_to_the_zone_across_the_line(string kind, bool neck)
    {
        var labels = SquareWithBar(neck);
        var before = (int[])labels.Clone();
        var separated = new List<(int label, int from)>();

        Assert.True(PicturePacker.HandOnSlivers(labels, new bool[W * H], W, H, 6, MinArea, null, separated) > 0, kind);
        // The bar is 2 px thick: narrower than 6 px, it goes to the field.
        Assert.True(labels[17 * W + 30] == 0, $"{kind}: the bar's middle is region {labels[17 * W + 30]}");
        // The square's body is untouched and the field gains nothing but the bar.
        for (int y = 10; y < 26; y++)
            for (int x = 4; x < 16; x++) Assert.Equal(1, labels[y * W + x]);
        for (int i = 0; i < labels.Length; i++)
            if (before[i] == 0) Assert.Equal(0, labels[i]);
        if (!neck) { Assert.Empty(separated); return; }
        // As a neck it held two squares together, each large enough for a zone and far apart: the second square
        // is a zone of its own now, under a new label that says where it came from.
        Assert.Equal([(2, 1)], separated);
        for (int y = 10; y < 26; y++)
            for (int x = 40; x < 52; x++) Assert.Equal(2, labels[y * W + x]);
        Assert.DoesNotContain(labels, l => l > 2);
    }

    /// <summary>
    /// A square (region 1) on a field (region 0) <paramref name="width"/> wide, with a bar running right from it to
    /// a second square of region 1 of side <paramref name="side"/>.
    /// </summary>
    static int[] Dumbbell(int width, int barLength, int barThickness, int side)
    {
        var labels = new int[width * H];
        for (int y = 10; y < 26; y++)
            for (int x = 4; x < 20; x++) labels[y * width + x] = 1;
        for (int y = 18 - barThickness / 2; y < 18 - barThickness / 2 + barThickness; y++)
            for (int x = 20; x < 20 + barLength; x++) labels[y * width + x] = 1;
        for (int y = 18 - side / 2; y < 18 - side / 2 + side; y++)
            for (int x = 20 + barLength; x < 20 + barLength + side; x++) labels[y * width + x] = 1;
        return labels;
    }

    public static TheoryData<string, int, int, int, int, int> WidenedNecks => new()
    {
        // What the neck holds on is no zone's worth (64 px).
        { "to a small piece", W, 16, 2, 8, int.MaxValue },
        // The picture has as many zones as it may have.
        { "no zone to spare", W, 16, 2, 16, 0 },
        // Both squares are zones' worth, but 10 px apart, which in a picture this wide is as close as a line: one
        // colour would face itself across it.
        { "short", 4096, 10, 3, 16, int.MaxValue },
    };

    /// <summary>
    /// A neck whose hand-on would leave a piece that cannot stand as a zone is widened instead, into the field on
    /// both sides, to the width a zone may have at its narrowest; the zone stays one piece.
    /// </summary>
    [Theory]
    [MemberData(nameof(WidenedNecks))]
    public void A_neck_that_cannot_be_handed_on_is_widened(string kind, int width, int barLength, int barThickness, int side, int newZones)
    {
        var labels = Dumbbell(width, barLength, barThickness, side);
        var separated = new List<(int label, int from)>();

        Assert.True(PicturePacker.HandOnSlivers(labels, new bool[width * H], width, H, 6, MinArea, null, separated, newZones) > 0, kind);
        Assert.Empty(separated);
        Assert.DoesNotContain(labels, l => l > 1);
        Assert.True(Pieces(labels, width, 1) == 1, $"{kind}: region 1 is in {Pieces(labels, width, 1)} pieces");
        int middle = 20 + barLength / 2, across = 0;
        for (int y = 0; y < H; y++) if (labels[y * width + middle] == 1) across++;
        Assert.True(across >= 6, $"{kind}: the neck is {across} px wide");
    }

    /// <summary>How many 4-connected pieces region <paramref name="region"/> is in.</summary>
    static int Pieces(int[] labels, int width, int region)
    {
        var seen = new bool[labels.Length];
        int pieces = 0;
        for (int i = 0; i < labels.Length; i++)
        {
            if (seen[i] || labels[i] != region) continue;
            pieces++;
            var stack = new Stack<int>([i]);
            seen[i] = true;
            while (stack.TryPop(out int j))
                foreach (int n in new[] { j % width > 0 ? j - 1 : -1, j % width < width - 1 ? j + 1 : -1, j - width, j + width })
                    if (n >= 0 && n < labels.Length && !seen[n] && labels[n] == region) { seen[n] = true; stack.Push(n); }
        }
        return pieces;
    }

    /// <summary>A crumb the hand-on of a neck would leave on its own, too small to count, goes with it.</summary>
    [Fact]
    public void A_crumb_a_neck_leaves_apart_goes_with_it()
    {
        var labels = SquareWithBar(neck: false);
        // A 3 × 3 knob at the bar's end: wider than the bar but no zone.
        for (int y = 16; y < 19; y++)
            for (int x = 44; x < 47; x++) labels[y * W + x] = 1;
        var separated = new List<(int label, int from)>();

        Assert.True(PicturePacker.HandOnSlivers(labels, new bool[W * H], W, H, 6, MinArea, null, separated) > 0);
        Assert.Empty(separated);
        Assert.Equal(0, labels[17 * W + 45]);
    }

    [Fact]
    public void A_part_as_wide_as_a_zone_may_be_stays()
    {
        var labels = SquareWithBar(neck: false);
        for (int y = 15; y < 21; y++)
            for (int x = 20; x < 44; x++) labels[y * W + x] = 1;
        var before = (int[])labels.Clone();

        Assert.Equal(0, PicturePacker.HandOnSlivers(labels, new bool[W * H], W, H, 6, MinArea, null, []));
        Assert.Equal(before, labels);
    }

    /// <summary>Outlines with nothing drawn yet, for the cut-out cases.</summary>
    static Outlines Blank(int width) => new() { alpha = new byte[width * H], carved = new bool[width * H] };

    public static TheoryData<string, bool, int, int> CutOuts => new()
    {
        // A spur goes under the line whole.
        { "spur", false, 1000, 0 },
        // A neck is cut from the outside in, but a thread stays so that the two squares remain one zone.
        { "neck", true, 1000, 1 },
        // A zone may lose no more than it can spare.
        { "spur, little to spare", false, 5, 2 },
    };

    /// <summary>What the last cut still leaves too narrow goes under the line, as far as its zone stays whole and large enough.</summary>
    [Theory]
    [MemberData(nameof(CutOuts))]
    public void What_stays_too_narrow_goes_under_the_line(string kind, bool neck, int spare, int rowsLeft)
    {
        var labels = SquareWithBar(neck);
        var outlines = Blank(W);
        var marked = new bool[W * H];
        for (int y = 17; y < 19; y++)
            for (int x = 20; x < (neck ? 36 : 44); x++) marked[y * W + x] = true;
        var spares = new int[3];
        spares[1] = spare;

        var cut = outlines.CutOut(labels, marked, W, H, spares);

        int left = 0;
        for (int y = 17; y < 19; y++) if (!outlines.carved[y * W + 28]) left++;
        Assert.True(rowsLeft == left, $"{kind}: {left} rows of the bar's middle left in the zone");
        Assert.True(cut.Count <= spare, $"{kind}: {cut.Count} cut");
        foreach (var (i, _) in cut) Assert.True(outlines.alpha[i] >= Outlines.CoveredAlpha, $"{kind}: a cut pixel is not drawn as line");
        // Nothing but marked pixels is cut, and the zone is one piece without what was cut.
        for (int i = 0; i < labels.Length; i++) Assert.True(marked[i] || !outlines.carved[i]);
        var rest = (int[])labels.Clone();
        for (int i = 0; i < rest.Length; i++) if (outlines.carved[i]) rest[i] = -1;
        Assert.Equal(1, Pieces(rest, W, 1));

        outlines.Restore(cut);
        Assert.DoesNotContain(outlines.carved, c => c);
        Assert.DoesNotContain(outlines.alpha, a => a != 0);
    }
}
