/*
 * Checks the punctuation of translated texts against the shipped locale tables. Each test points
 * the engine at the shipped folder and sets the language before Init, since Init loads the tables
 * and picks the locale from them. The titles then go through ToLocale and AsQuestion, as a
 * confirmation window's title would. Dispose undoes the static language settings.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Modules;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Game.Tests.Locale;

/// <summary>Confirmation titles end in the question mark of the player's language, from the shipped tables.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class QuestionMarkTests : IDisposable
{
    private readonly GameHarness game = new();

    public void Dispose()
    {
        Application.UseSystemLanguage(null);
        Text.defaultLanguage = null;
        game.Dispose();
    }

    /// <summary>
    /// The mark is more than an added "?": Spanish also opens with one, French puts a no-break
    /// space before it, and Arabic, Japanese and Chinese use their own characters.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Delete?")]
    [InlineData(SystemLanguage.German, "Löschen?")]
    [InlineData(SystemLanguage.French, "Supprimer\u00a0?")]
    [InlineData(SystemLanguage.Spanish, "¿Eliminar?")]
    [InlineData(SystemLanguage.Arabic, "حذف؟")]
    [InlineData(SystemLanguage.Japanese, "削除？")]
    [InlineData(SystemLanguage.ChineseSimplified, "删除？")]
    [InlineData(SystemLanguage.ChineseTraditional, "刪除？")]
    public void A_confirmation_title_asks_in_the_players_language(SystemLanguage language, string expected)
    {
        Application.UseStreamingAssetsFolder(TestBundle.ShippedStreamingAssets);
        Application.UseSystemLanguage(language);
        LocaleModule.Instance!.Init();
        Assert.Equal(expected, UIConfirmWarning.AsQuestion("DELETE".ToLocale()));
    }

    [Fact]
    public void French_texts_keep_their_question_and_exclamation_marks_on_the_line_of_the_word_before()
    {
        Application.UseStreamingAssetsFolder(TestBundle.ShippedStreamingAssets);
        Application.UseSystemLanguage(SystemLanguage.French);
        var module = LocaleModule.Instance!;
        module.Init();
        foreach (var text in module.localeDict["locale_fr"].Values)
            Assert.DoesNotMatch(" [?!:;]", text);
    }
}
