/*
 * Checks how the text engine shapes and places Arabic, alone and mixed with Latin text, digits and
 * brackets. Each test first calls RequireArabic on the shared fixture, lays out a string, and then
 * inspects the glyphs. A glyph's cluster is the index of its character in the source string and
 * rect.x is its drawn place, so comparing the two shows how reading order maps to visual order.
 * Glyph ids are compared with the font's character map to tell which letter form or bracket was
 * chosen.
 */
using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

[Collection("Text")]
public class ArabicShapingTests
{
    private const string Marhaba = "مرحبا";
    private readonly TextFixture fx;

    public ArabicShapingTests(TextFixture fx) => this.fx = fx;

    [Fact]
    public void LettersAreJoinedContextualFormsNotTheIsolatedOnes()
    {
        fx.RequireArabic();
        var layout = fx.engine.Layout(Marhaba, new TextStyle(40, "ar"));
        Assert.Equal(5, layout.glyphCount);
        var face = layout.glyphs[0].face;
        Assert.Equal("Noto Sans Arabic", face.familyName);
        // No letter of this word stands alone: the second does not join to the third, but it joins
        // to the first, and the third joins to the fourth. So each glyph must differ from its
        // isolated form.
        foreach (var g in layout.glyphs)
        {
            // The nominal (isolated) glyph of the same letter, straight from the font's character map.
            Assert.True(face.hbFont.TryGetNominalGlyph(Marhaba[g.cluster], out uint isolated));
            Assert.NotEqual(isolated, g.glyphId);
        }
    }

    [Fact]
    public void VisualOrderRunsRightToLeftWithTheFirstLetterRightmost()
    {
        fx.RequireArabic();
        var layout = fx.engine.Layout(Marhaba, new TextStyle(40, "ar"));
        Assert.True(layout.isRightToLeft);
        // Sorting by x gives the clusters from left to right; a descending list means that the
        // first letter is rightmost.
        var byX = layout.glyphs.ToArray().OrderBy(g => g.rect.x).Select(g => g.cluster).ToArray();
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, byX);
    }

    [Fact]
    public void NumbersAndLatinInsideArabicRunLeftToRight()
    {
        fx.RequireArabic();
        const string text = "لديك 125 صورة في Vireline";
        var layout = fx.engine.Layout(text, new TextStyle(32, "ar"));
        var glyphs = layout.glyphs.ToArray();
        // Single throws unless exactly one glyph carries the index, so this serves the digits and
        // Latin letters. Arabic words are looked up as ranges of clusters instead.
        float X(int index) => glyphs.Single(g => g.cluster == index).rect.x;

        // The digits are at indexes 5 to 7 and the Latin word at 17 to 24. LastIndexOf is needed
        // because that word contains an earlier 'e'.
        int one = text.IndexOf('1'), five = text.IndexOf('5'), v = text.IndexOf('V'), e = text.LastIndexOf('e');
        Assert.True(X(one) < X(one + 1) && X(one + 1) < X(five), "digits read left to right");
        Assert.True(X(v) < X(e), "the Latin word reads left to right");
        // The first Arabic word is rightmost, the Latin word (last in reading order) leftmost.
        Assert.True(glyphs.Where(g => g.cluster < 4).Min(g => g.rect.x) > X(five));
        // Even the leftmost glyph of this two-letter word, clusters 14 and 15, must lie to the
        // right of the last Latin letter.
        int fi = text.IndexOf("في");
        Assert.True(X(e) < glyphs.Where(g => g.cluster >= fi && g.cluster < fi + 2).Min(g => g.rect.x));
    }

    [Fact]
    public void ArabicInsideAnEnglishSentenceStaysInPlaceAndJoins()
    {
        fx.RequireArabic();
        const string text = "Say مرحبا now";
        var layout = fx.engine.Layout(text, new TextStyle(32, "en"));
        Assert.False(layout.isRightToLeft);
        var glyphs = layout.glyphs.ToArray();
        // Indexes 4 to 8 are the Arabic word. Sorted by x, arabic[0] is its last letter and
        // arabic[^1] its first, and the English words must lie outside these two.
        var arabic = glyphs.Where(g => g.cluster >= 4 && g.cluster < 9).OrderBy(g => g.rect.x).ToArray();
        Assert.Equal(new[] { 8, 7, 6, 5, 4 }, arabic.Select(g => g.cluster));
        Assert.True(glyphs.Single(g => g.cluster == 0).rect.x < arabic[0].rect.x);
        Assert.True(glyphs.Single(g => g.cluster == 10).rect.x > arabic[^1].rect.x);
        // The style asks for "en", so the Arabic face must be picked from the characters
        // themselves.
        Assert.Equal("Noto Sans Arabic", arabic[0].face.familyName);
    }

    [Fact]
    public void WrappedArabicKeepsEachLineRightAligned()
    {
        fx.RequireArabic();
        const string text = "اختر لونا ثم المس المنطقة";
        // The box is sized from the measured first two words plus 100, so the wrap does not rest
        // on fixed font widths.
        float width = fx.engine.Measure("اختر لونا", new TextStyle(30, "ar")).X + 0.5f;
        var layout = fx.engine.Layout(text, new TextStyle(30, "ar") { boxWidth = width + 100, wrap = true });
        Assert.True(layout.lineCount >= 2);
        foreach (var line in layout.lines)
        {
            Assert.True(line.rightToLeft);
            // A right-to-left line starts at the space left over in the box, rounded to a whole
            // number: a line of 220.4 in a box of 300 would have x = 80.
            Assert.Equal(MathF.Round(width + 100 - line.width), line.x);
        }
        // Reading order continues on the next line: the first line holds the start of the string.
        Assert.Equal(0, layout.lines[0].start);
    }

    [Fact]
    public void BracketsInRightToLeftTextAreMirroredSoTheyStillEnclose()
    {
        fx.RequireArabic();
        const string text = "كل (عدد) صورة";
        var layout = fx.engine.Layout(text, new TextStyle(32, "ar"));
        var glyphs = layout.glyphs.ToArray();
        var open = glyphs.Single(g => g.cluster == text.IndexOf('('));
        var close = glyphs.Single(g => g.cluster == text.IndexOf(')'));
        // Both bracket shapes are looked up in the face that drew the opening bracket, since glyph
        // ids have meaning only within one font.
        Assert.True(face(open).hbFont.TryGetNominalGlyph(')', out uint closeShape));
        Assert.True(face(open).hbFont.TryGetNominalGlyph('(', out uint openShape));
        // The opening bracket comes first in reading order, so it sits on the right, drawn as ")"...
        Assert.True(open.rect.x > close.rect.x);
        // The cluster still names the source character while the glyph is the opposite bracket:
        // mirroring changes the shape drawn, not the text index.
        Assert.Equal(closeShape, open.glyphId);
        Assert.Equal(openShape, close.glyphId);
        // ...and the bracketed word sits between them.
        var word = glyphs.Where(g => g.cluster > text.IndexOf('(') && g.cluster < text.IndexOf(')')).ToArray();
        Assert.All(word, g => Assert.InRange(g.rect.x, close.rect.x, open.rect.x));

        static FontFace face(TextGlyph g) => g.face;
    }
}
