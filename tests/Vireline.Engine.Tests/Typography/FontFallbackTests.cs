/*
 * Checks which font face the engine picks for a character, depending on its script, the style's
 * language and the bold flag, and how language tags are normalised. The layout tests run a short
 * string through the shared engine in TextFixture and read the face, glyph id and cluster of the
 * resulting glyphs. Tests that name a CJK face call RequireCjk first, so a missing font fails with
 * an install hint instead of a puzzling mismatch. The tag test calls TextLanguage.Normalize
 * directly and needs no font.
 */
using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

[Collection("Text")]
public class FontFallbackTests
{
    private readonly TextFixture fx;

    public FontFallbackTests(TextFixture fx) => this.fx = fx;

    [Theory]
    [InlineData("ja", "Noto Sans CJK JP")]
    [InlineData("ja-JP", "Noto Sans CJK JP")]
    [InlineData("zh-Hant", "Noto Sans CJK TC")]
    [InlineData("zh-TW", "Noto Sans CJK TC")]
    [InlineData("zh-Hans", "Noto Sans CJK SC")]
    [InlineData("zh-CN", "Noto Sans CJK SC")]
    [InlineData("zh", "Noto Sans CJK SC")]
    public void HanCharactersGetTheCjkFaceOfTheLanguage(string language, string family)
    {
        fx.RequireCjk();
        var layout = fx.engine.Layout("画骨", new TextStyle(32, language));
        Assert.All(layout.glyphs.ToArray(), g => Assert.Equal(family, g.face.familyName));
    }

    [Fact]
    public void JapaneseAndChineseDrawTheSameCharacterWithTheirOwnGlyphs()
    {
        // U+9AA8 has a different shape in Japanese, simplified and traditional Chinese.
        fx.RequireCjk();
        // The string and size stay fixed and only the language changes, so a different glyph id
        // can only come from the language choice.
        uint Glyph(string lang) => fx.engine.Layout("骨", new TextStyle(32, lang)).glyphs[0].glyphId;
        Assert.NotEqual(Glyph("ja"), Glyph("zh-Hans"));
        Assert.NotEqual(Glyph("zh-Hans"), Glyph("zh-Hant"));
    }

    [Fact]
    public void LatinUsesTheUiFaceAndKanaInEnglishTextStillFindsACjkFace()
    {
        fx.RequireCjk();
        var layout = fx.engine.Layout("Tap かな", new TextStyle(32, "en"));
        var glyphs = layout.glyphs.ToArray();
        Assert.Equal(fx.engine.Fonts.Primary(false)!.familyName, glyphs[0].face.familyName);
        // The text runs left to right, so the last glyph belongs to the final kana.
        Assert.StartsWith("Noto Sans CJK", glyphs[^1].face.familyName);
        // Glyph id 0 is a font's missing-glyph box, so this proves each character was really found
        // in the face chosen for it.
        Assert.All(glyphs, g => Assert.NotEqual(0u, g.glyphId));
    }

    [Theory]
    [InlineData(0x2603)] // snowman: in DejaVu Sans, not in Noto Sans
    [InlineData(0x0E01)] // Thai letter: a script none of the UI faces has
    public void ACharacterTheUiFaceLacksFallsBackToAnotherFont(int codepoint)
    {
        var primary = fx.engine.Fonts.Primary(false)!;
        if (primary.Covers(codepoint)) return; // nothing to fall back from on this system
        string text = "a" + char.ConvertFromUtf32(codepoint);
        var glyphs = fx.engine.Layout(text, new TextStyle(32, "en")).glyphs.ToArray();
        // A cluster is the index of the source character in the string: "a" is 0 and the tested
        // character is 1. Single also fails if either one yields no glyph or several.
        var fallback = glyphs.Single(g => g.cluster == 1);
        Assert.NotSame(primary, fallback.face);
        Assert.True(fallback.face.Covers(codepoint));
        Assert.NotEqual(0u, fallback.glyphId);
        Assert.Same(primary, glyphs.Single(g => g.cluster == 0).face);
    }

    [Fact]
    public void ACharacterNoFontHasDrawsTheMissingGlyphBoxWithoutFailing()
    {
        // A private-use codepoint no installed font maps.
        var layout = fx.engine.Layout("a\uE7C7b", new TextStyle(32));
        // The unmapped character keeps its own place between "a" and "b", so it is glyph 1 of 3.
        Assert.Equal(3, layout.glyphCount);
        Assert.Equal(0u, layout.glyphs[1].glyphId);
    }

    [Fact]
    public void BoldUsesABoldFace()
    {
        var regular = fx.engine.Layout("Bold", new TextStyle(32));
        var bold = fx.engine.Layout("Bold", new TextStyle(32) { bold = true });
        Assert.True(bold.glyphs[0].face.typeface.FontWeight > regular.glyphs[0].face.typeface.FontWeight);
        // A wider result shows that the bold face's own advances were used for measuring too.
        Assert.True(bold.size.X > regular.size.X);
    }

    [Theory]
    [InlineData("ja", "ja")]
    [InlineData("jp", "ja")]
    [InlineData("zh-Hant-HK", "zh-HK")]
    [InlineData("zh_TW", "zh-TW")]
    [InlineData("zh-Hans-CN", "zh-CN")]
    [InlineData("AR", "ar")]
    [InlineData("pt-BR", "pt")]
    [InlineData(null, "")]
    [InlineData("  ", "")]
    public void LanguageTagsAreNormalisedForFontconfig(string? tag, string expected)
    {
        // The cases fix these rules: a script subtag gives way to an explicit region (zh-Hant-HK
        // becomes zh-HK), underscores count as hyphens, case is folded, jp is read as ja, pt-BR
        // loses its region, and null or blank tags become the empty string.
        Assert.Equal(expected, TextLanguage.Normalize(tag));
    }
}
