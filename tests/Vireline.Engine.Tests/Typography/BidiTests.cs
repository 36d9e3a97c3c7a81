/*
 * Tests the steps of Bidi one by one and as a whole, on plain strings without fonts or layout.
 * Visual chains them: classify each character, choose the paragraph level, resolve a level for
 * each character, then turn the levels into a drawing order. Even levels run left to right and odd
 * levels right to left.
 */
using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

public class BidiTests
{
    /// <summary>The characters of one line in the order they are drawn, left to right (Hebrew letters,
    /// which need no shaping, stand for right-to-left text).</summary>
    private static string Visual(string text, TextDirection direction = TextDirection.Auto)
    {
        int n = text.Length;
        var types = new BidiClass[n];
        var levels = new byte[n];
        // Classification goes by single UTF-16 units, so test strings must keep to characters that
        // fit in one char.
        for (int i = 0; i < n; i++) types[i] = Bidi.Classify(text[i]);
        byte paragraph = direction switch
        {
            TextDirection.LeftToRight => 0,
            TextDirection.RightToLeft => 1,
            _ => Bidi.ParagraphLevel(types, 0),
        };
        Bidi.ResolveLevels(types, paragraph, levels);
        var order = new int[n];
        // order[k] is the source index of the character drawn at place k. For "אבג abc!" the
        // levels are 1 for the Hebrew, the space and the mark, and 2 for the Latin, which gives 7,
        // 4, 5, 6, 3, 2, 1, 0.
        Bidi.VisualOrder(levels, order);
        return new string(order.Select(i => text[i]).ToArray());
    }

    /// <summary>
    /// In a right-to-left paragraph a number gets level 2: it is reversed once by itself and once
    /// with the line, so 123 still reads 123. A point between digits joins the number, as does a
    /// percent sign next to it.
    /// </summary>
    [Theory]
    [InlineData("abc def", "abc def")]
    [InlineData("אבג", "גבא")]
    [InlineData("abc אבג def", "abc גבא def")]
    [InlineData("אבג abc דהו", "והד abc גבא")]
    [InlineData("אבג 123 דהו", "והד 123 גבא")]
    [InlineData("אבג 1.5 ד", "ד 1.5 גבא")]
    // A minus sign is a separator, not part of the number: it stays on the Hebrew side.
    [InlineData("אבג -12% ד", "ד 12%- גבא")]
    [InlineData("abc 123 אבג", "abc 123 גבא")]
    [InlineData("אבג!", "!גבא")]
    [InlineData("abc!", "abc!")]
    [InlineData("אבג abc!", "!abc גבא")]
    [InlineData("123", "123")]
    public void ReordersLikeTheUnicodeAlgorithm(string logical, string visual)
    {
        Assert.Equal(visual, Visual(logical));
    }

    [Fact]
    public void ParagraphDirectionComesFromTheFirstStrongCharacter()
    {
        BidiClass[] Types(string s) => s.Select(c => Bidi.Classify(c)).ToArray();
        // The second argument is the level used when no strong character is found, as in the last
        // case. The other cases pass the opposite of the expected level, so the fallback cannot
        // make them pass.
        Assert.Equal(0, Bidi.ParagraphLevel(Types("123 abc אבג"), 1));
        Assert.Equal(1, Bidi.ParagraphLevel(Types("123 אבג abc"), 0));
        Assert.Equal(1, Bidi.ParagraphLevel(Types("(مرحبا)"), 0));
        Assert.Equal(1, Bidi.ParagraphLevel(Types("123 !"), 1));
    }

    [Fact]
    public void ForcedRightToLeftMovesTrailingNeutralsToTheLeft()
    {
        Assert.Equal("abc def", Visual("abc def", TextDirection.RightToLeft));
        // The letters have level 2 and keep their order, but the final mark takes the paragraph's
        // level 1 and is drawn at the left end.
        Assert.Equal("!abc def", Visual("abc def!", TextDirection.RightToLeft));
    }

    [Theory]
    [InlineData('a', "L")]
    [InlineData('日', "L")]
    [InlineData('م', "AL")]
    [InlineData('א', "R")]
    [InlineData('7', "EN")]
    [InlineData('\u0663', "AN")]
    [InlineData('\u06F3', "EN")]
    [InlineData('\u064E', "NSM")]
    [InlineData(' ', "WS")]
    [InlineData(',', "CS")]
    [InlineData('%', "ET")]
    [InlineData('€', "ET")]
    [InlineData('+', "ES")]
    [InlineData('!', "ON")]
    [InlineData('\u061F', "ON")]
    [InlineData('\u200D', "BN")]
    [InlineData('\u200F', "R")]
    public void ClassifiesCharacters(char c, string expected)
    {
        // Compares the names of the enum members, so renaming one breaks these cases.
        Assert.Equal(expected, Bidi.Classify(c).ToString());
    }

    /// <summary>
    /// These digits are class AN, not EN, but in a level 1 paragraph they too must resolve to level
    /// 2.
    /// </summary>
    [Fact]
    public void ArabicIndicDigitsStayLeftToRightInsideArabic()
    {
        // "رقم ١٢٣": the Arabic-Indic number keeps its digit order, the word comes first from the right.
        Assert.Equal("\u0661\u0662\u0663 مقر", Visual("رقم \u0661\u0662\u0663"));
    }
}
