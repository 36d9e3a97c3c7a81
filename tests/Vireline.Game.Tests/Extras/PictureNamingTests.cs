/*
 * Pins down how exported files are named and where they go: a level name becomes a title, a title
 * becomes a file name, and the folder comes from an override or the data directory. The expected
 * strings are the contract, so a change in wording or cleaning shows up here. Titles depend on the
 * current language and folders on static settings, which the tests set up and put back.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Popups;
using Vireline.GamePlay;

namespace Vireline.Game.Tests.Extras;

/// <summary>Saved pictures, time-lapses and print sheets are named after the picture, safely, in the right folder.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PictureNamingTests
{
    /// <summary>
    /// Leading zeros go, so flower_07 gives 7. For imported names the ending a1b2c3, all hex
    /// digits, is dropped, while zzzzzz is not hex and stays. With nothing readable left, as in
    /// "--", the title is Picture.
    /// </summary>
    [Theory]
    [InlineData("flower_07", SystemLanguage.English, "Flowers 7")]
    [InlineData("flower_07", SystemLanguage.German, "Blumen 7")]
    [InlineData("animal_010", SystemLanguage.English, "Animals 10")]
    [InlineData("my-sunset-beach-a1b2c3", SystemLanguage.English, "Sunset beach")]
    [InlineData("my-x-zzzzzz", SystemLanguage.English, "My x zzzzzz")]
    [InlineData("c0130", SystemLanguage.English, "C0130")]
    [InlineData("end", SystemLanguage.English, "End")]
    [InlineData("--", SystemLanguage.English, "Picture")]
    public void A_picture_is_titled_from_its_name_in_the_players_language(string level, SystemLanguage language, string title)
    {
        using var ui = new UiFixture(language);
        Assert.Equal(title, PictureExport.TitleOf(level));
    }

    /// <summary>
    /// Runs of separators, control characters and reserved signs collapse into one space, and dots
    /// and spaces at the ends go, so "../../etc/passwd" gives "etc passwd". Letters outside ASCII
    /// are kept.
    /// </summary>
    [Theory]
    [InlineData("a/b\\c:d", "a b c d")]
    [InlineData("../../etc/passwd", "etc passwd")]
    [InlineData("  ..hidden.. ", "hidden")]
    [InlineData("tab\tand\nnewline", "tab and newline")]
    [InlineData("What? <Really> \"yes\" | *", "What Really yes")]
    [InlineData("", "Picture")]
    [InlineData("...", "Picture")]
    [InlineData("花 1", "花 1")]
    public void A_title_is_made_safe_as_a_file_name(string title, string name) =>
        Assert.Equal(name, PictureExport.SafeFileName(title));

    [Fact]
    public void A_long_title_is_cut_without_splitting_a_character()
    {
        // The emoji takes two UTF-16 units, so the length limit falls between its halves. The
        // whole character must go, leaving a name one unit shorter than the limit.
        var title = new string('a', PictureExport.MaxTitleLength - 1) + "😀tail";
        var name = PictureExport.SafeFileName(title);
        Assert.True(name.Length <= PictureExport.MaxTitleLength);
        Assert.False(char.IsHighSurrogate(name[^1]));
        Assert.Equal(new string('a', PictureExport.MaxTitleLength - 1), name);
    }

    [Fact]
    public void With_a_data_folder_the_pictures_go_under_it_and_never_into_the_home()
    {
        using var temp = new TempDir();
        var saved = GameServices.Current.PicturesFolderOverride;
        // The override has to be cleared, or the data directory would have no say in the result.
        GameServices.Current.PicturesFolderOverride = null;
        try
        {
            Application.UseDataDirectory(temp["data"]);
            Assert.Equal(Path.Combine(Path.GetFullPath(temp["data"]), "Pictures"), PictureExport.PicturesFolder());
            Assert.StartsWith(Path.GetFullPath(temp["data"]), PictureExport.AlbumFolder());
        }
        finally
        {
            // Runs before the temporary folder is deleted, since the using declaration disposes it
            // at the end of the method.
            Application.UseDataDirectory(null);
            GameServices.Current.PicturesFolderOverride = saved;
        }
    }

    [Fact]
    public void The_saved_message_names_the_file_and_shows_the_home_as_a_tilde()
    {
        using var ui = new UiFixture();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal("Saved F2.jpg in ~/Pictures/Vireline", PictureExport.SavedMessage(Path.Combine(home, "Pictures", "Vireline", "F2.jpg")));
        // A folder outside the home is shown in full.
        Assert.Equal("Saved F2.jpg in /srv/pics", PictureExport.SavedMessage("/srv/pics/F2.jpg"));
    }
}
