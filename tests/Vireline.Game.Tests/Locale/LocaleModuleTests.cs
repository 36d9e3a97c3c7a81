/*
 * Checks how the game picks a language, loads its text tables and resolves keys, first with small
 * bundles written by the tests and then with the shipped one. Start writes a bundle, sets the
 * desktop language and calls Init on the shared LocaleModule; lookups then go through GetLocale or
 * the ToLocale extension. A log sink collects messages, because several load failures show up only
 * there and in placeholder texts. The language, the text default and the module are static state,
 * so the class runs in the static state collection and Dispose puts back what it changed.
 */
using System.Text.Json;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Modules;
using Vireline.Module;

namespace Vireline.Game.Tests.Locale;

[Collection(StaticStateCollection.Name)]
public sealed class LocaleModuleTests : IDisposable
{
    private readonly GameHarness game = new();
    private readonly List<(LogLevel level, string line)> log = new();
    /// <summary>
    /// Kept in a field so that Dispose can remove the very delegate the constructor added; a
    /// second, identical lambda would be a different object.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public LocaleModuleTests()
    {
        sink = (level, line) => log.Add((level, line));
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        // The sink goes first, so messages from the teardown below no longer reach this test's
        // list. The two nulls drop the forced desktop language and the text language that Init or
        // ChooseLocale set, which would otherwise carry over into later tests.
        Log.RemoveSink(sink);
        Application.UseSystemLanguage(null);
        Text.defaultLanguage = null;
        game.Dispose();
    }

    private string StreamingBundle => Path.Combine(Application.streamingAssetsPath, "locale.assetbundle");

    /// <summary>
    /// The bundle and the language must be in place before Init, which reads both; once the module
    /// is initialised, another Init changes neither the locale nor the tables.
    /// </summary>
    private LocaleModule Start(SystemLanguage language, Dictionary<string, string> tables)
    {
        TestBundle.Write(StreamingBundle, tables);
        Application.UseSystemLanguage(language);
        var module = LocaleModule.Instance!;
        module.Init();
        return module;
    }

    /// <summary>
    /// Chinese without a script variant shares the simplified table, while Traditional has its own.
    /// Korean and Unknown have no table and end at English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Arabic, "locale_ar")]
    [InlineData(SystemLanguage.Chinese, "locale_cn")]
    [InlineData(SystemLanguage.ChineseSimplified, "locale_cn")]
    [InlineData(SystemLanguage.ChineseTraditional, "locale_tw")]
    [InlineData(SystemLanguage.French, "locale_fr")]
    [InlineData(SystemLanguage.German, "locale_de")]
    [InlineData(SystemLanguage.Italian, "locale_it")]
    [InlineData(SystemLanguage.Japanese, "locale_jp")]
    [InlineData(SystemLanguage.Portuguese, "locale_pt")]
    [InlineData(SystemLanguage.Spanish, "locale_es")]
    [InlineData(SystemLanguage.English, "locale_en")]
    [InlineData(SystemLanguage.Korean, "locale_en")]
    [InlineData(SystemLanguage.Unknown, "locale_en")]
    public void The_desktop_language_picks_the_table(SystemLanguage language, string locale) =>
        Assert.Equal(locale, LocaleModule.LocaleOf(language));

    [Fact]
    public void A_key_falls_back_to_english_then_to_itself()
    {
        var module = Start(SystemLanguage.Portuguese, new()
        {
            ["locale/locale_en.json"] = """{"SAVE":"Save","ONLY_EN":"English only"}""",
            ["locale/locale_pt.json"] = """{"SAVE":"Salvar"}""",
        });
        Assert.Equal("locale_pt", module.curLocale);
        Assert.Equal("Salvar", module.GetLocale("SAVE"));
        // The Portuguese table exists but lacks this key, so the English text is used. A key in
        // neither table comes back unchanged, and neither step leaves a GetLocale message in the
        // log.
        Assert.Equal("English only", module.GetLocale("ONLY_EN"));
        Assert.Equal("NOWHERE", module.GetLocale("NOWHERE"));
        Assert.Equal("Salvar", "SAVE".ToLocale());
        Assert.DoesNotContain(log, l => l.line.Contains("GetLocale"));
    }

    [Fact]
    public void A_missing_current_table_is_logged_at_load_and_every_lookup_says_so()
    {
        var module = Start(SystemLanguage.Portuguese, new() { ["locale/locale_en.json"] = """{"SAVE":"Save"}""" });
        Assert.Contains((LogLevel.Error, "[LocaleModule] LoadAllString : load locale_pt failed!"), log);
        Assert.True(module.isInited);
        // A missing table is handled differently from a missing key: English does hold SAVE here,
        // yet the lookup returns a placeholder naming the absent table. Init still counts as done.
        Assert.Equal("locale_pt String Not Found - SAVE", module.GetLocale("SAVE"));
        Assert.Contains((LogLevel.Warning, "[LocaleModule] GetLocale : locale_pt Locale Not Found"), log);
        // Every language but the two named above is missing from this bundle; English still answers.
        Assert.Equal(new[] { "locale_en" }, module.localeDict.Keys);
    }

    /// <summary>
    /// The rows are an array, a nested object, a number in place of a text, and JSON cut off after
    /// a good pair. In the last, "Salvar" could have been read, but no part of a broken table is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("""["SAVE"]""")]
    [InlineData("""{"SAVE":{"nested":"x"}}""")]
    [InlineData("""{"SAVE":3}""")]
    [InlineData("""{"SAVE":"Salvar",""")]
    public void A_table_that_is_not_an_object_of_texts_is_dropped_whole(string badTable)
    {
        var module = Start(SystemLanguage.Portuguese, new()
        {
            ["locale/locale_en.json"] = """{"SAVE":"Save"}""",
            ["locale/locale_pt.json"] = badTable,
        });
        Assert.False(module.localeDict.ContainsKey("locale_pt"));
        Assert.Contains(log, l => l.level == LogLevel.Error && l.line.StartsWith("[LocaleModule] LoadAllString : load locale_pt failed!"));
        Assert.Equal("locale_pt String Not Found - SAVE", module.GetLocale("SAVE"));
    }

    [Fact]
    public void Without_a_bundle_every_table_is_missing_and_nothing_throws()
    {
        Application.UseSystemLanguage(SystemLanguage.English);
        var module = LocaleModule.Instance!;
        module.Init();
        // One failure is logged for each of the ten languages, English included, so the lookup
        // below ends in the placeholder and not in the key itself.
        Assert.Equal(10, log.Count(l => l.line.StartsWith("[LocaleModule] LoadAllString : load ")));
        Assert.Equal("locale_en String Not Found - OK", module.GetLocale("OK"));
    }

    [Fact]
    public void A_second_init_keeps_the_first_choice_and_tables()
    {
        var module = Start(SystemLanguage.German, new() { ["locale/locale_en.json"] = """{"OK":"OK"}""", ["locale/locale_de.json"] = """{"OK":"Gut"}""" });
        // With the bundle gone and the desktop switched to Japanese, a second load would lose the
        // tables and a second choice would give locale_jp. Keeping "Gut" and locale_de shows that
        // neither happened.
        File.Delete(StreamingBundle);
        Application.UseSystemLanguage(SystemLanguage.Japanese);
        module.Init();
        Assert.Equal(("locale_de", "Gut"), (module.curLocale, module.GetLocale("OK")));
        Assert.Equal("de", Text.defaultLanguage);
    }

    /// <summary>
    /// Languages without a table are skipped, so Korean, German, French gives German. English
    /// counts as a match in its own place: in the second row it wins over the French after it. A
    /// list with no match, or an empty one, gives English.
    /// </summary>
    [Theory]
    [InlineData(new[] { SystemLanguage.Korean, SystemLanguage.German, SystemLanguage.French }, "locale_de")]
    [InlineData(new[] { SystemLanguage.Unknown, SystemLanguage.English, SystemLanguage.French }, "locale_en")]
    [InlineData(new[] { SystemLanguage.Korean, SystemLanguage.Russian }, "locale_en")]
    [InlineData(new SystemLanguage[0], "locale_en")]
    public void The_first_desktop_language_with_a_table_is_read(SystemLanguage[] languages, string locale) =>
        Assert.Equal(locale, LocaleModule.LocaleOf(languages));

    [Fact]
    public void The_language_chosen_in_the_game_overrides_the_desktops_and_persists()
    {
        var tables = new Dictionary<string, string>
        {
            ["locale/locale_en.json"] = """{"OK":"OK"}""", ["locale/locale_de.json"] = """{"OK":"Gut"}""", ["locale/locale_jp.json"] = """{"OK":"了解"}""",
        };
        var module = Start(SystemLanguage.German, tables);
        module.ChooseLocale("locale_jp");
        // The table's identifier and the text language differ here: locale_jp sets "ja".
        Assert.Equal(("locale_jp", "了解", "ja"), (module.curLocale, "OK".ToLocale(), Text.defaultLanguage));

        // The next start reads the choice before the desktop's language.
        module.isInited = false;
        // Clearing the flag and the locale stands for a restart, since Init would otherwise keep
        // its first choice. The desktop is German again, so locale_jp can only come from the
        // stored preference.
        module.curLocale = null;
        var again = Start(SystemLanguage.German, tables);
        Assert.Equal("locale_jp", again.curLocale);

        // Back to the desktop's; an unknown identifier in the store is not a choice.
        again.ChooseLocale(null);
        // Choosing null empties the stored preference and switches back to the desktop's German at
        // once, without another Init.
        Assert.Equal(("locale_de", ""), (again.curLocale, Preferences.GetString(LocaleModule.PreferenceKey, "")));
        Preferences.SetString(LocaleModule.PreferenceKey, "locale_xx");
        Assert.Null(again.ChosenLocale);
    }

    [Fact]
    public void Before_init_a_key_reads_as_itself()
    {
        // ToLocale works through this resolver; with none set, it returns the key and does not
        // throw.
        GameServices.Current.ResolveLocale = null;
        Assert.Equal("NETWORK_WARNING", "NETWORK_WARNING".ToLocale());
    }

    public static readonly TheoryData<string> ShippedLocales = new()
    {
        "locale_en", "locale_jp", "locale_cn", "locale_tw", "locale_es", "locale_de", "locale_fr", "locale_it", "locale_ar", "locale_pt",
    };

    [Fact]
    public void The_shipped_bundle_holds_all_ten_languages_with_the_same_keys()
    {
        Application.UseStreamingAssetsFolder(TestBundle.ShippedStreamingAssets);
        Application.UseSystemLanguage(SystemLanguage.Japanese);
        var module = LocaleModule.Instance!;
        module.Init();
        // Both sides are sorted because only the set of names matters, not the order of loading.
        // Equal key sets mean that no shipped language has to borrow a text from English.
        Assert.Equal(module.localeList.OrderBy(s => s), module.localeDict.Keys.OrderBy(s => s));
        var english = module.localeDict["locale_en"];
        foreach (var (id, table) in module.localeDict)
            Assert.Equal(english.Keys.OrderBy(k => k), table.Keys.OrderBy(k => k));
        Assert.DoesNotContain(log, l => l.level == LogLevel.Error);
    }

    /// <summary>Every key the code or the sample catalogue looks up, with a real text in every language.</summary>
    public static readonly string[] RequiredKeys =
    {
        "NETWORK_WARNING", "LOAD_ERROR", "DISK_WARNING", "POPUP_LOAD_FAILED", "WORKS_EMPTY", "FAVORITES_EMPTY",
        "FAVORITES_REMOVE", "SAVE", "SAVED", "SAVED_DESC", "NO_PERMISSION_ALBUM", "REPAINT", "DELETE", "DELETE_WARNING",
        "CLEAR_CACHE", "CACHE_WARNING", "RATE_TITLE", "RATE_DISLIKE", "RATE_BAD", "RATE_OK", "RATE_LIKE", "RATE_LOVE",
        "RATE_DISLIKE_DESC", "RATE_LOVE_DESC",
        "flower", "animal", "landscape", "mandala", "still_life", "pattern", "Shapes", "Photos",
        "NOTIFY_TITLE", "NOTIFY_BODY", "NOTIFY_DAILY_TITLE", "NOTIFY_DAILY_BODY", "NOTIFY_EVENING_TITLE", "NOTIFY_EVENING_BODY",
    };

    /// <summary>
    /// Reads the tables straight from the bundle, because GetLocale would hide a gap by answering
    /// in English. In the condition below, the "or" parts form one pattern, so the English table is
    /// exempt from the comparison for all four keys.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedLocales))]
    public void Every_required_key_is_translated(string locale)
    {
        using var bundle = new ShippedTables();
        var table = bundle.tables[locale];
        var english = bundle.tables["locale_en"];
        foreach (var key in RequiredKeys)
        {
            Assert.True(table.TryGetValue(key, out var text) && !string.IsNullOrWhiteSpace(text), $"{locale} has no text for {key}");
            // Texts equal to the English one are fine only where the word is the same (OK, Mandalas...).
            if (locale != "locale_en" && key is "NETWORK_WARNING" or "LOAD_ERROR" or "DELETE_WARNING" or "RATE_TITLE")
                Assert.NotEqual(english[key], text);
        }
    }

    private sealed class ShippedTables : IDisposable
    {
        public readonly Dictionary<string, Dictionary<string, string>> tables = new();

        /// <summary>
        /// Tables are keyed by asset name without folder or extension, such as locale_en. A value
        /// that is an object or a number makes the deserializer throw, which fails the test before
        /// any key is checked.
        /// </summary>
        public ShippedTables()
        {
            var bundle = ResourceBundle.LoadFromFile(Path.Combine(TestBundle.ShippedStreamingAssets, "locale.assetbundle"))!;
            foreach (var (name, text) in bundle.LoadAllTexts())
                tables[name] = JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
        }

        public void Dispose() { }
    }
}
