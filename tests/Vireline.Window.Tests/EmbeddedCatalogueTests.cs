/*
 * Checks the two steps behind the game's built-in catalogue. WithWelcomePicture is tried on tiny
 * catalogues made by the helper below, to see which library picture takes the first level's name.
 * Catalogue is then called with different developer options, and its result must contain that name
 * whichever catalogue was picked.
 */
using Vireline.App;
using Vireline.Content.Site;
using Vireline.Utility;

namespace Vireline.Window.Tests;

/// <summary>Which catalogue the game prepares for itself, and that the first-start welcome always finds its picture.</summary>
public sealed class EmbeddedCatalogueTests
{
    /// <summary>
    /// One category holds the library and the daily feed holds a single picture, day-1, so a test
    /// can change either place on its own.
    /// </summary>
    private static CatalogueDescription Catalogue(params (string name, int release)[] library) => new()
    {
        categories =
        [
            new CategoryDescription { name = "A", pictures = library.Select(p => new PictureDescription { name = p.name, release = p.release }).ToList() },
        ],
        daily = new DailyDescription { pictures = [new PictureDescription { name = "day-1" }] },
    };

    private static List<string> Names(CatalogueDescription c) => c.categories.SelectMany(k => k.pictures).Select(p => p.name).ToList();

    [Theory]
    [InlineData(new[] { "one", "two" }, new[] { 0, 0 }, new[] { "c0130", "two" })]
    [InlineData(new[] { "later", "two" }, new[] { 3, 0 }, new[] { "later", "c0130" })]
    [InlineData(new[] { "one", "c0130" }, new[] { 0, 0 }, new[] { "one", "c0130" })]
    [InlineData(new[] { "later" }, new[] { 2 }, new[] { "later" })]
    public void The_welcome_picture_is_the_first_library_picture_out_from_the_first_day_unless_one_has_its_name(string[] names, int[] releases, string[] expected)
    {
        // With releases 3 and 0, "later" is passed over and "two" becomes c0130. With only a
        // release of 2 nothing is renamed, and a c0130 already present leaves "one" alone.
        var catalogue = Catalogue(names.Zip(releases).ToArray());
        Assert.Equal(expected, Names(EmbeddedContent.WithWelcomePicture(catalogue)));
        Assert.Equal("day-1", catalogue.daily.pictures[0].name);
    }

    [Fact]
    public void A_welcome_picture_in_the_daily_feed_counts()
    {
        var catalogue = Catalogue(("one", 0));
        // "one" has release 0 and would be renamed, but the name is now taken in the daily feed,
        // so it must stay.
        catalogue.daily.pictures[0].name = ConfigUtility.FirstLevel;
        Assert.Equal(new[] { "one" }, Names(EmbeddedContent.WithWelcomePicture(catalogue)));
    }

    [Theory]
    [InlineData("demo")]
    [InlineData(" DEMO ")]
    public void The_developer_option_picks_the_small_demo(string choice)
    {
        // The second case shows that surrounding spaces and letter case do not matter.
        var catalogue = EmbeddedContent.Catalogue(choice);
        Assert.Equal(new[] { "Shapes", "Photos" }, catalogue.categories.Select(c => c.name));
        Assert.Contains(ConfigUtility.FirstLevel, Names(catalogue));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("nonsense")]
    public void Otherwise_the_sample_catalogue_is_prepared(string? choice)
    {
        // An unset or unknown option must fall back to the sample catalogue instead of throwing.
        var catalogue = EmbeddedContent.Catalogue(choice);
        Assert.True(catalogue.categories.Count >= 6, "the sample catalogue has at least six categories");
        Assert.Contains(ConfigUtility.FirstLevel, Names(catalogue));
    }
}
