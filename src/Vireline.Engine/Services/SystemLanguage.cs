namespace Vireline.Engine;

/// <summary>The language the player's desktop is set to.</summary>
public enum SystemLanguage
{
    Unknown,
    Arabic,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Czech,
    Danish,
    Dutch,
    English,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hungarian,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
}

public static partial class Application
{
    private static SystemLanguage? languageOverride;

    /// <summary>The desktop's language, from the POSIX locale variables (LANGUAGE, LC_ALL, LC_MESSAGES, LANG).</summary>
    public static SystemLanguage systemLanguage => languageOverride ?? LanguageOfEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>Pretends the desktop speaks <paramref name="language"/> (tests, demos; null: back to the desktop's).</summary>
    public static void UseSystemLanguage(SystemLanguage? language) => languageOverride = language;

    /// <summary>Reads the locale variables in the order the C library uses for messages.</summary>
    internal static SystemLanguage LanguageOfEnvironment(Func<string, string?> env)
    {
        string? Clean(string name) => env(name) is { Length: > 0 } v && v is not ("C" or "POSIX") && !v.StartsWith("C.") ? v : null;
        var locale = Clean("LC_ALL") ?? Clean("LC_MESSAGES") ?? Clean("LANG");
        // LANGUAGE is a priority list that counts only when a real locale is set.
        if (locale is not null && Clean("LANGUAGE") is { } list) locale = list.Split(':', StringSplitOptions.RemoveEmptyEntries)[0];
        return LanguageOfLocale(locale);
    }

    /// <summary>The language of a locale name such as "pt_BR.UTF-8", "zh_TW", "zh-Hant" or "de".</summary>
    internal static SystemLanguage LanguageOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        var name = locale.Split('.', '@')[0].Replace('-', '_');
        var parts = name.Split('_', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return SystemLanguage.Unknown;
        var lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToArray();
            if (rest.Contains("HANT") || rest.Contains("TW") || rest.Contains("HK") || rest.Contains("MO")) return SystemLanguage.ChineseTraditional;
            if (rest.Contains("HANS") || rest.Contains("CN") || rest.Contains("SG")) return SystemLanguage.ChineseSimplified;
            return SystemLanguage.Chinese;
        }
        return lang switch
        {
            "ar" => SystemLanguage.Arabic,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
