namespace Vireline.Engine.Services;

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
    public static SystemLanguage systemLanguage => systemLanguages.FirstOrDefault();

    /// <summary>
    /// The desktop's languages in the player's order of preference: each entry of the LANGUAGE list, then
    /// the locale's own language (one entry, the pretended one, while <see cref="UseSystemLanguage"/> holds).
    /// Entries of no known language are left out.
    /// </summary>
    public static IReadOnlyList<SystemLanguage> systemLanguages =>
        languageOverride is { } pretended ? [pretended] : LanguagesOfEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>Pretends the desktop speaks <paramref name="language"/> (tests, demos; null: back to the desktop's).</summary>
    public static void UseSystemLanguage(SystemLanguage? language) => languageOverride = language;

    /// <summary>Reads the locale variables in the order the C library uses for messages.</summary>
    internal static SystemLanguage LanguageOfEnvironment(Func<string, string?> env) => LanguagesOfEnvironment(env).FirstOrDefault();

    /// <summary>
    /// The languages the locale variables ask for, best first: the LANGUAGE list entry by entry (with or
    /// without LANG set), then the first set of LC_ALL, LC_MESSAGES and LANG. A locale set to C or POSIX asks for
    /// untranslated text, and then LANGUAGE is not read, as the C library does.
    /// </summary>
    internal static IReadOnlyList<SystemLanguage> LanguagesOfEnvironment(Func<string, string?> env)
    {
        static bool IsC(string v) => v is "C" or "POSIX" || v.StartsWith("C.", StringComparison.Ordinal);
        string? Clean(string name) => env(name) is { Length: > 0 } v && !IsC(v) ? v : null;
        var chosen = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(env).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        // The first of them that is set wins, as in the C library: LC_ALL=C means C whatever LANG says.
        var locale = chosen is not null && !IsC(chosen) ? chosen : null;
        var result = new List<SystemLanguage>();
        void Add(string? name)
        {
            var language = LanguageOfLocale(name);
            if (language != SystemLanguage.Unknown && !result.Contains(language)) result.Add(language);
        }
        if (chosen is null || !IsC(chosen))
            foreach (var entry in (Clean("LANGUAGE") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                Add(entry);
        Add(locale);
        return result;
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
