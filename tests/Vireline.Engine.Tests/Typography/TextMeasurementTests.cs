/*
 * Compares what a text layout reports (size, line count, line boxes, ink rectangle) with what it
 * emits for drawing. Each test lays a string out through the fixture's engine with a TextStyle,
 * then checks the result mostly against its own fields or a second layout, so few font-dependent
 * numbers are written down. xUnit builds a new instance of the class for each test but passes in
 * the same collection fixture, and tests within the "Text" collection do not run in parallel with
 * each other.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

[Collection("Text")]
public class TextMeasurementTests
{
    private readonly TextFixture fx;

    public TextMeasurementTests(TextFixture fx) => this.fx = fx;

    /// <summary>
    /// Text, language tag, and a flag that makes the test call both RequireCjk and RequireArabic,
    /// whichever script the row uses. The last row mixes Arabic letters with digits, so one line
    /// holds runs of both directions.
    /// </summary>
    public static TheoryData<string, string, bool> Samples => new()
    {
        { "Paint by numbers", "en", false },
        { "Guardar y continuar", "es", false },
        { "Einstellungen löschen", "de", false },
        { "Été à la plage", "fr", false },
        { "Perché non più", "it", false },
        { "Atenção à pintura", "pt", false },
        { "保存しました", "ja", true },
        { "儲存完成", "zh-Hant", true },
        { "保存完成", "zh-Hans", true },
        { "مرحبا بالعالم", "ar", true },
        { "عدد 123 صور", "ar", true },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void EmittedQuadsCoverExactlyTheMeasuredInk(string text, string language, bool needsNoto)
    {
        if (needsNoto) { fx.RequireCjk(); fx.RequireArabic(); }
        var layout = fx.engine.Layout(text, new TextStyle(32, language));

        // A non-zero origin with unequal parts makes a dropped or swapped offset show up in the
        // emitted bounds.
        var origin = new Vector2(100, 50);
        var emitted = TextFixture.EmittedBounds(layout, origin);
        var ink = layout.inkBounds;
        Assert.Equal(new Rect(ink.x + origin.X, ink.y + origin.Y, ink.width, ink.height), emitted);

        // The drawn glyphs sit on the measured advance box: no more than a glyph's side bearing outside it.
        var line = layout.lines[0];
        Assert.InRange(ink.xMin, line.x - 4, line.x + 6);
        Assert.InRange(ink.xMax, line.x + line.width - 6, line.x + line.width + 4);
        // A loose sanity band of 0.3 to 1.1 times the pixel size per UTF-16 unit: the 16
        // characters of "Paint by numbers" must measure between 153.6 and 563.2 pixels.
        Assert.InRange(layout.size.X, 32 * 0.3f * text.Length, 32f * 1.1f * text.Length);
        Assert.Equal(line.height, layout.size.Y);
    }

    [Theory]
    [InlineData("Paint every zone to finish the picture", "en")]
    [InlineData("Peignez chaque zone pour finir l'image", "fr")]
    [InlineData("كل منطقة تلون تقربك من النهاية", "ar")]
    [InlineData("すべてのエリアを塗って絵を完成させよう", "ja")]
    public void BoxAsWideAsThePreferredWidthDoesNotWrapAndOnePixelLessDoes(string text, string language)
    {
        if (language is "ar") fx.RequireArabic();
        if (language is "ja") fx.RequireCjk();
        var free = fx.engine.Layout(text, new TextStyle(28, language));
        Assert.Equal(1, free.lineCount);

        // The fit test must include equality: a line exactly as wide as the box stays whole, so a
        // label sized from its own measurement does not wrap.
        var exact = fx.engine.Layout(text, new TextStyle(28, language) { boxWidth = free.size.X, wrap = true });
        Assert.Equal(1, exact.lineCount);
        Assert.Equal(free.size, exact.size);

        var narrower = fx.engine.Layout(text, new TextStyle(28, language) { boxWidth = free.size.X - 1, wrap = true });
        Assert.True(narrower.lineCount >= 2, $"{narrower.lineCount} lines");
        // The 0.05 allows for rounding in summed advances.
        foreach (var l in narrower.lines) Assert.True(l.width <= free.size.X - 1 + 0.05f);
    }

    [Fact]
    public void HeightIsLinesTimesLineHeightAndScalesWithSpacing()
    {
        var one = fx.engine.Layout("A", new TextStyle(40));
        var three = fx.engine.Layout("A\nB\nC", new TextStyle(40));
        var spaced = fx.engine.Layout("A\nB\nC", new TextStyle(40) { lineSpacing = 1.5f });
        Assert.Equal(one.size.Y * 3, three.size.Y, 3);
        // Spacing multiplies each line, not just the gaps: three lines at 1.5 give 4.5 line
        // heights, where gaps alone would give 4.
        Assert.Equal(three.size.Y * 1.5f, spaced.size.Y, 3);
        // Line height of a sans face is a little above the pixel size.
        Assert.InRange(one.size.Y, 40f, 40f * 1.6f);
        // Baselines grow with the line index, so layout y runs downwards.
        Assert.True(three.lines[1].baseline > three.lines[0].baseline);
    }

    [Fact]
    public void LayoutAtTwiceThePixelSizeIsTwiceAsLargeAndStaysOnWholePixels()
    {
        var small = fx.engine.Layout("Gallery 2024", new TextStyle(20));
        var large = fx.engine.Layout("Gallery 2024", new TextStyle(40));
        // The ratio has a 2.5 percent tolerance either way because glyph metrics need not scale
        // exactly between two pixel sizes.
        Assert.InRange(large.size.X / small.size.X, 1.95f, 2.05f);
        Assert.InRange(large.size.Y / small.size.Y, 1.95f, 2.05f);
        foreach (var g in large.glyphs)
        {
            Assert.Equal(MathF.Round(g.rect.x), g.rect.x);
            Assert.Equal(MathF.Round(g.rect.y), g.rect.y);
        }
        // Fractional pixel sizes are rounded to whole pixels rather than making an atlas per fraction.
        Assert.Equal(large.size, fx.engine.Layout("Gallery 2024", new TextStyle(40.3f)).size);
    }

    [Fact]
    public void EmptyTextIsOneEmptyLineWithNothingToDraw()
    {
        var layout = fx.engine.Layout("", new TextStyle(30));
        Assert.Equal(0, layout.glyphCount);
        Assert.Equal(0f, layout.size.X);
        // One line tall, so a label keeps its height while its text is empty.
        Assert.Equal(1, layout.lineCount);
        Assert.Equal(fx.engine.Layout("x", new TextStyle(30)).size.Y, layout.size.Y);
        Assert.Equal(default, layout.inkBounds);
        // Emitting must add no command at all, not even a quad of zero size.
        var list = new DrawList();
        layout.Emit(list, Vector2.Zero, new Color32(0, 0, 0, 255));
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void TabsAdvanceLikeFourSpacesAndControlCharactersDrawNothing()
    {
        // The width of one space is found by subtraction, "a b" minus "ab", so the tab check below
        // holds for whatever font is loaded.
        var space = fx.engine.Measure("a b", new TextStyle(30)).X - fx.engine.Measure("ab", new TextStyle(30)).X;
        var tab = fx.engine.Layout("a\tb", new TextStyle(30));
        Assert.Equal(2, tab.glyphCount);
        Assert.Equal(fx.engine.Measure("ab", new TextStyle(30)).X + 4 * space, tab.size.X, 2);
        // U+0007 has neither glyph nor advance: the result is as wide as "ab", unlike the tab,
        // which has no glyph but does move the pen.
        var bell = fx.engine.Layout("a\u0007b", new TextStyle(30));
        Assert.Equal(2, bell.glyphCount);
        Assert.Equal(fx.engine.Measure("ab", new TextStyle(30)).X, bell.size.X, 2);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    public void ABoxOfNoUsableSizeActsAsNoBox(float size)
    {
        // Centre and bottom alignment are set on purpose: if the bad size entered the alignment
        // sums, the first line would move away from (0, 0) or become NaN.
        var style = new TextStyle(30) { boxWidth = size, boxHeight = size, wrap = true, alignment = TextAlignment.Center,
            verticalAlignment = TextVerticalAlignment.Bottom };
        var layout = fx.engine.Layout("two words", style);
        Assert.Equal(1, layout.lineCount);
        Assert.Equal(layout.size, layout.boxSize);
        Assert.Equal(0f, layout.lines[0].x);
        Assert.Equal(0f, layout.lines[0].y);
    }

    [Fact]
    public void SpacesAdvanceWithoutDrawing()
    {
        var word = fx.engine.Layout("ab", new TextStyle(30));
        var spaced = fx.engine.Layout("a b", new TextStyle(30));
        Assert.Equal(word.glyphCount, spaced.glyphCount);
        // The margin of 5 pixels at size 30 demands a real space advance rather than a rounding
        // difference.
        Assert.True(spaced.size.X > word.size.X + 5);
    }
}
