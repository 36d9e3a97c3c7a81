using Vireline.App;
using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Window.Tests;

/// <summary>
/// The start-up screen that prepares the pictures speaks the player's language from the shipped
/// tables, and falls back to English when a table is missing or its text is broken. Shares the
/// collection of the tests that drive the game's singletons.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class PreparationTextTests : IDisposable
{
    private readonly string? language = Text.defaultLanguage;
    // The language tables read the player's language choice from the preferences: a folder of the test's own.
    private readonly string data = Directory.CreateTempSubdirectory("vireline-preparation-text-").FullName;

    public PreparationTextTests()
    {
        Application.UseDataDirectory(data);
        Application.UseStreamingAssetsFolder(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        SingletonRegistry.ResetAll();
        GameServices.Current.ResolveLocale = null;
    }

    public void Dispose()
    {
        SingletonRegistry.ResetAll();
        GameServices.Reset();
        Application.UseStreamingAssetsFolder(null);
        Application.UseDataDirectory(null);
        Text.defaultLanguage = language;
        Directory.Delete(data, recursive: true);
    }

    private static LocaleModule Tables(string locale)
    {
        var tables = LocaleModule.Instance!;
        tables.Init();
        // The module outlives a reset of the registry; the lookup is what a reset cleared.
        GameServices.Current.ResolveLocale = tables.GetLocale;
        tables.curLocale = locale;
        return tables;
    }

    [Theory]
    [InlineData(LocaleType.English, "Preparing pictures… 42%")]
    [InlineData(LocaleType.German, "Bilder werden vorbereitet… 42 %")]
    [InlineData(LocaleType.Japanese, "画像を準備しています… 42%")]
    [InlineData(LocaleType.TChinese, "正在準備圖片… 42%")]
    [InlineData(LocaleType.Arabic, "جارٍ تجهيز الصور… 42٪")]
    public void The_status_line_and_the_failure_come_in_the_players_language(string locale, string status)
    {
        var tables = Tables(locale);
        Assert.Equal(status, ContentPreparation.StatusText(0.429f));
        Assert.Equal(tables.localeDict[locale][ContentPreparation.FailedKey], ContentPreparation.FailedText);
        Assert.Contains("vireline.log", ContentPreparation.FailedText);
    }

    [Fact]
    public void Without_tables_or_with_a_broken_text_the_screen_speaks_English()
    {
        Assert.Equal("Preparing pictures… 100%", ContentPreparation.StatusText(1f));
        Assert.StartsWith("The pictures could not be prepared.", ContentPreparation.FailedText);

        var tables = Tables(LocaleType.French);
        tables.localeDict[LocaleType.French][ContentPreparation.StatusKey] = "Préparation {1 %";
        Assert.Equal("Preparing pictures… 7%", ContentPreparation.StatusText(0.07f));
    }
}
