using System.Text.Json;
using Vireline.Engine;

namespace Vireline.Module;

/// <summary>
/// The localisation module: loads the string tables of every language once, picks the current language
/// from the desktop's, and answers lookups (current language, then English, then the key itself).
/// </summary>
public sealed class LocaleModule : Singleton<LocaleModule>
{
    /// <summary>The class name.</summary>
    public string identify = "LocaleModule";
    /// <summary>The bundle's file name, appended to the streaming-assets folder.</summary>
    public string LocaleBundlePath = "/locale.assetbundle";
    /// <summary>The bundle while the tables are being loaded.</summary>
    public ResourceBundle? localeBundle;
    /// <summary>Language identifier → its table (key → text).</summary>
    public readonly Dictionary<string, Dictionary<string, string>> localeDict = new(StringComparer.Ordinal);
    /// <summary>Identifier of the current language; null before <see cref="Init"/>.</summary>
    public string? curLocale;
    /// <summary>The languages in load order.</summary>
    public readonly List<string> localeList = new()
    {
        LocaleType.English, LocaleType.Japanese, LocaleType.SChinese, LocaleType.TChinese, LocaleType.Spainish,
        LocaleType.German, LocaleType.French, LocaleType.Italian, LocaleType.Arabic, LocaleType.Portuguese,
    };
    /// <summary>Set once the tables are loaded.</summary>
    public bool isInited;

    /// <summary>Whether the tables are loaded.</summary>
    public bool IsInited => isInited;

    /// <summary>Preference key of the language chosen inside the game (a table identifier); unset or empty follows the desktop.</summary>
    public const string PreferenceKey = "language";

    /// <summary>Picks the language (the player's choice, else the desktop's) and loads every table; a second call does nothing.</summary>
    public void Init()
    {
        if (isInited) return;
        LoadAllLocaleConfig();
        GameServices.Current.ResolveLocale = GetLocale;
        Apply(ChosenLocale ?? LocaleOf(Application.systemLanguages));
    }

    /// <summary>The language the player chose inside the game, or null to follow the desktop's.</summary>
    public string? ChosenLocale => Preferences.GetString(PreferenceKey, "") is { Length: > 0 } id && localeList.Contains(id) ? id : null;

    /// <summary>
    /// Switches to the table <paramref name="locale"/> and keeps the choice (null or empty: back to the
    /// desktop's language). Labels already on screen keep their text until they are built again.
    /// </summary>
    public void ChooseLocale(string? locale)
    {
        bool follow = string.IsNullOrEmpty(locale) || !localeList.Contains(locale);
        Preferences.SetString(PreferenceKey, follow ? "" : locale!);
        Preferences.Save();
        Apply(follow ? LocaleOf(Application.systemLanguages) : locale!);
    }

    private void Apply(string locale)
    {
        curLocale = locale;
        // Labels pick glyph forms and shaping from the language the player reads.
        Text.defaultLanguage = LocaleType.TextLanguageOf(curLocale);
    }

    /// <summary>
    /// The table for the first of the desktop's languages, in order, that has one (LANGUAGE="ko:de" reads
    /// German: there is no Korean table); English when none has.
    /// </summary>
    public static string LocaleOf(IEnumerable<SystemLanguage> languages)
    {
        foreach (var language in languages)
            if (language == SystemLanguage.English || LocaleOf(language) != LocaleType.English) return LocaleOf(language);
        return LocaleType.English;
    }

    /// <summary>The table identifier for a desktop language (English for any language without a table).</summary>
    public static string LocaleOf(SystemLanguage language) => language switch
    {
        SystemLanguage.Arabic => LocaleType.Arabic,
        SystemLanguage.Chinese => LocaleType.SChinese,
        SystemLanguage.ChineseSimplified => LocaleType.SChinese,
        SystemLanguage.ChineseTraditional => LocaleType.TChinese,
        SystemLanguage.French => LocaleType.French,
        SystemLanguage.German => LocaleType.German,
        SystemLanguage.Italian => LocaleType.Italian,
        SystemLanguage.Japanese => LocaleType.Japanese,
        SystemLanguage.Portuguese => LocaleType.Portuguese,
        SystemLanguage.Spanish => LocaleType.Spainish,
        _ => LocaleType.English,
    };

    /// <summary>Loads every table of <see cref="localeList"/> from the bundle; a missing or unreadable table is logged and skipped.</summary>
    public void LoadAllLocaleConfig()
    {
        localeDict.Clear();
        localeBundle = ResourceBundle.LoadFromFile(Application.streamingAssetsPath + LocaleBundlePath);
        foreach (var id in localeList)
        {
            var text = localeBundle is not null && localeBundle.Contains(id) ? localeBundle.LoadText(id) : null;
            if (text is null)
            {
                Log.Error("[LocaleModule] LoadAllString : load " + id + " failed!");
                continue;
            }
            var table = ParseTable(text, out var error);
            if (table is null)
            {
                Log.Error("[LocaleModule] LoadAllString : load " + id + " failed! " + error);
                continue;
            }
            localeDict[id] = table;
        }
        isInited = true;
        localeBundle?.Unload();
        localeBundle = null;
    }

    /// <summary>
    /// A table's text as key → text: one JSON object whose members are all strings. Null, with the
    /// reason, when the text is not such an object (a table that cannot be trusted is dropped whole).
    /// </summary>
    public static Dictionary<string, string>? ParseTable(string text, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the table is not a JSON object";
                return null;
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    error = $"'{member.Name}' is not a string";
                    return null;
                }
                table[member.Name] = member.Value.GetString()!;
            }
            return table;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The text of <paramref name="key"/> in the current language, else in English, else the key.</summary>
    public string GetLocale(string key)
    {
        if (curLocale is null || !localeDict.TryGetValue(curLocale, out var table))
        {
            Log.Warning("[LocaleModule] GetLocale : " + curLocale + " Locale Not Found");
            return curLocale + " String Not Found - " + key;
        }
        if (table.TryGetValue(key, out var text)) return text;
        if (localeDict.TryGetValue(LocaleType.English, out var english) && english.TryGetValue(key, out var fallback)) return fallback;
        return key;
    }
}
