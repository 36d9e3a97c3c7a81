/*
 * Checks how the system language is worked out from locale names and from the environment
 * variables LC_ALL, LC_MESSAGES, LANG and LANGUAGE. The tests go from one locale name, to the
 * single language chosen from the variables, to the ordered list of preferred languages. Variables
 * come from a dictionary through a lookup function, so the machine's own locale has no effect.
 */
namespace Vireline.Engine.Tests.Services;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// Encoding and modifier suffixes are ignored. Chinese is split by region or script: TW, HK and
    /// Hant give Traditional, CN and SG give Simplified, and a bare zh stays Chinese.
    /// </summary>
    [Theory]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN.GB2312", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("ar_EG.UTF-8", SystemLanguage.Arabic)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("ja", SystemLanguage.Japanese)]
    [InlineData("tlh", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void LocaleNamesMapToLanguages(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageOfLocale(locale));

    /// <summary>
    /// LC_ALL beats LC_MESSAGES, which beats LANG. LANGUAGE overrides the language these give, as
    /// in fr_FR with ja:en giving Japanese, unless the locale is C.
    /// </summary>
    [Theory]
    [InlineData(null, null, "fr_FR.UTF-8", null, SystemLanguage.French)]
    [InlineData("it_IT.UTF-8", null, "fr_FR.UTF-8", null, SystemLanguage.Italian)]
    [InlineData(null, "es_ES", "fr_FR", null, SystemLanguage.Spanish)]
    [InlineData(null, null, "fr_FR", "ja:en", SystemLanguage.Japanese)]
    [InlineData("C", null, null, "ja:en", SystemLanguage.Unknown)]
    [InlineData("C.UTF-8", null, null, null, SystemLanguage.Unknown)]
    public void EnvironmentVariablesTakeTheCLibrarysOrder(string? lcAll, string? lcMessages, string? lang, string? language, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang, ["LANGUAGE"] = language };
        Assert.Equal(expected, Application.LanguageOfEnvironment(n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// LANGUAGE entries come first and the locale's own language is added last unless already
    /// listed: de:fr with de_DE gives German, French. Unknown and empty entries are skipped, so
    /// tlh:pt_BR: leaves Portuguese. A C or POSIX locale empties the list whatever LANGUAGE says.
    /// </summary>
    [Theory]
    [InlineData(null, "fr_FR.UTF-8", "ko:de:en", new[] { SystemLanguage.Korean, SystemLanguage.German, SystemLanguage.English, SystemLanguage.French })]
    [InlineData(null, null, "tlh:pt_BR:", new[] { SystemLanguage.Portuguese })]
    [InlineData(null, null, "it", new[] { SystemLanguage.Italian })]
    [InlineData(null, "de_DE", "de:fr", new[] { SystemLanguage.German, SystemLanguage.French })]
    [InlineData(null, "C.UTF-8", "ja:en", new SystemLanguage[0])]
    [InlineData("POSIX", "fr_FR", "ja", new SystemLanguage[0])]
    [InlineData(null, "es_ES", null, new[] { SystemLanguage.Spanish })]
    public void TheLanguageListIsReadEntryByEntryWithOrWithoutLang(string? lcAll, string? lang, string? language, SystemLanguage[] expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LANG"] = lang, ["LANGUAGE"] = language };
        Assert.Equal(expected, Application.LanguagesOfEnvironment(n => env.GetValueOrDefault(n)));
    }
}
