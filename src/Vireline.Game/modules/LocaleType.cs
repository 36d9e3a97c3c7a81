namespace Vireline.Module;

/// <summary>The languages of the string tables; each value is both the table's asset name and the language's identifier.</summary>
public static class LocaleType
{
    public const string English = "locale_en";
    public const string Japanese = "locale_jp";
    public const string TChinese = "locale_tw";
    public const string SChinese = "locale_cn";
    public const string Spainish = "locale_es";
    public const string German = "locale_de";
    public const string French = "locale_fr";
    public const string Italian = "locale_it";
    public const string Arabic = "locale_ar";
    public const string Portuguese = "locale_pt";

    /// <summary>The language tag the text engine shapes and picks glyph forms by, for a language identifier.</summary>
    public static string TextLanguageOf(string? locale) => locale switch
    {
        Japanese => "ja",
        TChinese => "zh-Hant",
        SChinese => "zh-Hans",
        Spainish => "es",
        German => "de",
        French => "fr",
        Italian => "it",
        Arabic => "ar",
        Portuguese => "pt",
        _ => "en",
    };
}
