/*
 * Checks how text that does not fit its box is cut and marked with an ellipsis, by width, by
 * height and in right-to-left text. The tests set ellipsis on the style, lay the text out with the
 * shared engine and read the truncated flag, the lines and the glyphs. The ellipsis stands for no
 * source character, so its glyph is recognised by cluster -1.
 */
using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

[Collection("Text")]
public class TextEllipsisTests
{
    private readonly TextFixture fx;

    public TextEllipsisTests(TextFixture fx) => this.fx = fx;

    [Fact]
    public void AnUnwrappedLineTooWideForTheBoxEndsWithAnEllipsis()
    {
        var style = new TextStyle(30) { boxWidth = 120, ellipsis = true };
        var layout = fx.engine.Layout("A very long category name", style);
        Assert.True(layout.truncated);
        // The small excess allows for float error in the summed advances.
        Assert.True(layout.size.X <= 120.05f);
        var last = layout.glyphs[layout.glyphCount - 1];
        Assert.Equal(-1, last.cluster);
        // A line's length counts source characters, so a low value shows that text was really
        // removed.
        Assert.True(layout.lines[0].length < 10);
        Assert.True(layout.inkBounds.xMax <= 124);
    }

    [Fact]
    public void WrappedTextKeepsTheLinesThatFitTheBoxHeight()
    {
        var probe = fx.engine.Layout("x", new TextStyle(30));
        float lineHeight = probe.size.Y;
        // Two lines and 3 pixels high, so a third line cannot fit; line height is taken from a
        // one-line layout because it depends on the font.
        var style = new TextStyle(30) { boxWidth = 160, boxHeight = lineHeight * 2 + 3, wrap = true, ellipsis = true };
        var layout = fx.engine.Layout("one two three four five six seven eight nine ten", style);
        Assert.Equal(2, layout.lineCount);
        Assert.True(layout.truncated);
        Assert.Equal(-1, layout.glyphs[layout.glyphCount - 1].cluster);
        Assert.True(layout.size.Y <= style.boxHeight);
    }

    [Fact]
    public void ExplicitLinesBelowTheBoxAreDroppedToo()
    {
        float lineHeight = fx.engine.Layout("x", new TextStyle(30)).size.Y;
        var style = new TextStyle(30) { boxWidth = 300, boxHeight = lineHeight * 2, ellipsis = true };
        var layout = fx.engine.Layout("one\ntwo\nthree", style);
        Assert.Equal(2, layout.lineCount);
        Assert.True(layout.truncated);
        // "two" would fit the width by itself, yet it carries the ellipsis because a line below it
        // was dropped. The line's length leaves the ellipsis out.
        Assert.Equal("two", layout.text.Substring(layout.lines[1].start, layout.lines[1].length));
        Assert.Equal(-1, layout.glyphs[layout.glyphCount - 1].cluster);
    }

    [Fact]
    public void TextThatFitsIsLeftAlone()
    {
        var style = new TextStyle(30) { boxWidth = 500, ellipsis = true };
        var layout = fx.engine.Layout("Short", style);
        Assert.False(layout.truncated);
        Assert.Equal(5, layout.glyphCount);
        // Measuring without the ellipsis option gives the same size, so no room is reserved for an
        // ellipsis that is not needed.
        Assert.Equal(fx.engine.Measure("Short", new TextStyle(30)), layout.size);
    }

    [Fact]
    public void RightToLeftTextPutsTheEllipsisOnTheLeft()
    {
        fx.RequireArabic();
        var style = new TextStyle(30, "ar") { boxWidth = 120, ellipsis = true };
        var layout = fx.engine.Layout("اختر لونا ثم المس المنطقة", style);
        Assert.True(layout.truncated);
        var glyphs = layout.glyphs.ToArray();
        // Found by cluster and not by index, so the check does not rest on the order in which
        // right-to-left glyphs are stored.
        var ellipsis = glyphs.Single(g => g.cluster == -1);
        Assert.Equal(glyphs.Min(g => g.rect.x), ellipsis.rect.x);
        // The start of the sentence (its first letter) is kept at the right.
        Assert.Equal(glyphs.Max(g => g.rect.x), glyphs.Single(g => g.cluster == 0).rect.x);
    }
}
