/*
 * Checks where lines land inside the box: horizontally by alignment and direction, vertically by
 * the block's position, and without a box at all. Each test lays out text with the shared engine
 * and compares line positions with the free space multiplied by a factor, 0 for one edge, 0.5 for
 * the middle and 1 for the other. Offsets are rounded to whole pixels, so the expected values are
 * rounded in the same way.
 */
using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

[Collection("Text")]
public class TextAlignmentTests
{
    private const float Box = 400, BoxHeight = 300;
    private readonly TextFixture fx;

    public TextAlignmentTests(TextFixture fx) => this.fx = fx;

    [Theory]
    // Left-to-right: left is the left edge.
    [InlineData("Start", TextAlignment.Left, 0f)]
    [InlineData("Start", TextAlignment.Center, 0.5f)]
    [InlineData("Start", TextAlignment.Right, 1f)]
    // Right-to-left: "left" means the start of the line, which is the right edge.
    [InlineData("ابدأ الآن", TextAlignment.Left, 1f)]
    [InlineData("ابدأ الآن", TextAlignment.Center, 0.5f)]
    [InlineData("ابدأ الآن", TextAlignment.Right, 0f)]
    public void LinesAreOffsetWithinTheBox(string text, TextAlignment alignment, float factor)
    {
        // Only the Arabic cases need the Arabic font; their first letter lies above U+0600, while
        // "S" is far below it.
        if (text[0] > 0x600) fx.RequireArabic();
        var layout = fx.engine.Layout(text, new TextStyle(32) { boxWidth = Box, alignment = alignment });
        var line = layout.lines[0];
        Assert.Equal(MathF.Round((Box - line.width) * factor), line.x);
        // The glyphs move with the line.
        Assert.InRange(layout.inkBounds.xMin, line.x - 4, line.x + 6);
        // Ink does not end exactly where the line's advance width does, so a few pixels are
        // allowed on both sides.
        Assert.InRange(layout.inkBounds.xMax, line.x + line.width - 6, line.x + line.width + 4);
    }

    [Theory]
    [InlineData(TextVerticalAlignment.Top, 0f)]
    [InlineData(TextVerticalAlignment.Middle, 0.5f)]
    [InlineData(TextVerticalAlignment.Bottom, 1f)]
    public void TheBlockOfLinesIsPlacedVertically(TextVerticalAlignment vertical, float factor)
    {
        var style = new TextStyle(32) { boxWidth = Box, boxHeight = BoxHeight, verticalAlignment = vertical };
        var layout = fx.engine.Layout("one\ntwo", style);
        // The free height is measured from the whole block of two lines, not from a single line.
        float expectedTop = MathF.Round((BoxHeight - layout.size.Y) * factor);
        Assert.Equal(expectedTop, layout.lines[0].y);
        Assert.Equal(expectedTop + layout.lines[0].height, layout.lines[1].y, 3);
        Assert.InRange(layout.inkBounds.yMin, expectedTop, expectedTop + layout.lines[0].height);
        Assert.InRange(layout.inkBounds.yMax, expectedTop + layout.lines[0].height, expectedTop + layout.size.Y + 2);
    }

    [Fact]
    public void EachLineOfAWrappedParagraphIsAlignedOnItsOwn()
    {
        // Half a pixel more than the first phrase needs, so that phrase fits on line one and
        // "short" has to wrap.
        float width = fx.engine.Measure("a longer first line", new TextStyle(30)).X + 0.5f;
        var layout = fx.engine.Layout("a longer first line short", new TextStyle(30)
        {
            boxWidth = width, wrap = true, alignment = TextAlignment.Center,
        });
        Assert.Equal(2, layout.lineCount);
        foreach (var l in layout.lines) Assert.Equal(MathF.Round((width - l.width) / 2), l.x);
        // The short second line has more free space and so starts farther right; equal offsets
        // would mean the paragraph was centred as one block.
        Assert.True(layout.lines[1].x > layout.lines[0].x + 20);
    }

    [Fact]
    public void WithoutABoxLinesAlignInTheWidestLine()
    {
        var layout = fx.engine.Layout("wide wide wide\nnarrow", new TextStyle(30) { alignment = TextAlignment.Right });
        // With no boxWidth set, the box takes the width of the widest line, so that line sits at 0
        // and only the narrow one moves.
        Assert.Equal(layout.size.X, layout.boxSize.X);
        Assert.Equal(0f, layout.lines[0].x);
        Assert.Equal(MathF.Round(layout.size.X - layout.lines[1].width), layout.lines[1].x);
    }

    [Fact]
    public void ForcedDirectionOverridesTheFirstStrongCharacter()
    {
        var auto = fx.engine.Layout("OK", new TextStyle(30) { boxWidth = Box });
        // "OK" is Latin and resolves to left-to-right by itself. Forcing the direction moves the
        // line to the right edge although the alignment is unchanged.
        var rtl = fx.engine.Layout("OK", new TextStyle(30) { boxWidth = Box, direction = TextDirection.RightToLeft });
        Assert.False(auto.isRightToLeft);
        Assert.True(rtl.isRightToLeft);
        Assert.Equal(0f, auto.lines[0].x);
        Assert.Equal(MathF.Round(Box - rtl.lines[0].width), rtl.lines[0].x);
    }
}
