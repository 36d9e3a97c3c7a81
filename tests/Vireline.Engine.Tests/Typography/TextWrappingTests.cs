using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

[Collection("Text")]
public class TextWrappingTests
{
    private readonly TextFixture fx;

    public TextWrappingTests(TextFixture fx) => this.fx = fx;

    /// <summary>
    /// Each case wraps <c>text</c> in a box as wide as <c>fits</c> measured alone (plus half a pixel),
    /// and expects exactly <c>expected</c> lines ("|" separates them).
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // Latin: breaks after spaces, the spaces vanish at the break.
        { "en", "alpha beta beta alpha", "alpha beta", "alpha beta|beta alpha" },
        { "en", "alpha beta gamma delta", "alpha beta gamma", "alpha beta gamma|delta" },
        { "en", "alpha   beta", "alpha", "alpha|beta" },
        { "de", "Farbe wählen und malen", "Farbe wählen", "Farbe wählen|und malen" },
        { "en", "well-known colours", "well-known", "well-known|colours" },
        { "en", "well-known colours", "colours", "well-|known|colours" },
        // Closing punctuation after a space stays with the word before it.
        { "fr", "Prêt ? Allez !", "Prêt ? Allez", "Prêt ?|Allez !" },
        // CJK: any two ideographs or kana may be split.
        { "ja", "あいうえおかきく", "あいう", "あいう|えおか|きく" },
        { "zh-Hans", "我们一起画画吧", "我们一起", "我们一起|画画吧" },
        // Kinsoku: "。" never starts a line, so "う" goes down with it.
        { "ja", "あいう。えお", "あいう", "あい|う。え|お" },
        // "「" never ends a line.
        { "ja", "あい「うえ」お", "あい「", "あい|「う|え」お" },
        // Latin inside CJK breaks at the script change too.
        { "ja", "色をタップ", "色を", "色を|タッ|プ" },
        // Arabic: breaks at spaces like Latin.
        { "ar", "مرحبا بالعالم الجميل", "مرحبا بالعالم", "مرحبا بالعالم|الجميل" },
        { "ar", "اختر لونا ثم لون المنطقة", "اختر لونا", "اختر لونا|ثم لون|المنطقة" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WrapsAtTheBoxWidth(string language, string text, string fits, string expected)
    {
        if (language is "ja" or "zh-Hans") fx.RequireCjk();
        if (language is "ar") fx.RequireArabic();
        float width = fx.engine.Measure(fits, new TextStyle(30, language)).X + 0.5f;
        var layout = fx.engine.Layout(text, new TextStyle(30, language) { boxWidth = width, wrap = true });

        Assert.Equal(expected, string.Join("|", TextFixture.LineTexts(layout)));
        foreach (var line in layout.lines)
        {
            // Every line but one that holds a single unbreakable cluster fits the box.
            if (line.length > 1) Assert.True(line.width <= width + 0.05f, $"line {line.width} > box {width}");
        }
    }

    [Theory]
    [InlineData("one\ntwo", "one|two")]
    [InlineData("one\r\ntwo", "one|two")]
    [InlineData("one\rtwo", "one|two")]
    [InlineData("one\u2028two", "one|two")]
    [InlineData("one\n\ntwo", "one||two")]
    [InlineData("one\n", "one|")]
    [InlineData("\none", "|one")]
    public void ExplicitBreaksStartNewLines(string text, string expected)
    {
        var layout = fx.engine.Layout(text, new TextStyle(24));
        Assert.Equal(expected, string.Join("|", TextFixture.LineTexts(layout)));
        Assert.Equal(layout.lineCount * layout.lines[0].height, layout.size.Y, 3);
        for (int i = 1; i < layout.lineCount; i++)
            Assert.Equal(layout.lines[i - 1].y + layout.lines[i - 1].height, layout.lines[i].y, 3);
    }

    [Fact]
    public void ExplicitBreaksAndWrappingCombine()
    {
        float width = fx.engine.Measure("tap a zone", new TextStyle(24)).X + 0.5f;
        var layout = fx.engine.Layout("tap a zone to paint\ntap a zone", new TextStyle(24) { boxWidth = width, wrap = true });
        Assert.Equal("tap a zone|to paint|tap a zone", string.Join("|", TextFixture.LineTexts(layout)));
    }

    [Theory]
    [InlineData("Supercalifragilistic", 60f)]
    [InlineData("Farbauswahlwerkzeugkasten", 45f)]
    [InlineData("مرحبابالعالمالجميل", 40f)]
    public void AWordWiderThanTheBoxBreaksBetweenCharactersFillingEachLine(string word, float width)
    {
        if (word[0] > 0x600) fx.RequireArabic();
        var style = new TextStyle(30) { boxWidth = width, wrap = true };
        var layout = fx.engine.Layout(word, style);
        var lines = TextFixture.LineTexts(layout);
        Assert.True(lines.Length >= 3);
        Assert.Equal(word, string.Concat(lines));
        for (int i = 0; i < lines.Length; i++)
        {
            Assert.True(layout.lines[i].width <= width + 0.05f);
            // Greedy: one more character would not have fitted.
            if (i + 1 < lines.Length)
            {
                string longer = lines[i] + lines[i + 1][0];
                Assert.True(fx.engine.Measure(longer, new TextStyle(30)).X > width, $"\"{longer}\" would fit");
            }
        }
    }

    [Fact]
    public void WithoutWrapLinesMayBeWiderThanTheBox()
    {
        var layout = fx.engine.Layout("alpha beta gamma", new TextStyle(30) { boxWidth = 50 });
        Assert.Equal(1, layout.lineCount);
        Assert.True(layout.size.X > 50);
        Assert.Equal(50f, layout.boxSize.X);
    }

    [Fact]
    public void SurrogatePairsAreNeverSplit()
    {
        // U+20BB7 (an ideograph outside the basic plane) repeated: each line holds whole characters.
        fx.RequireCjk();
        string one = char.ConvertFromUtf32(0x20BB7);
        string text = one + one + one;
        float width = fx.engine.Measure(one, new TextStyle(30, "ja")).X + 0.5f;
        var layout = fx.engine.Layout(text, new TextStyle(30, "ja") { boxWidth = width, wrap = true });
        Assert.Equal(new[] { one, one, one }, TextFixture.LineTexts(layout));
    }
}
