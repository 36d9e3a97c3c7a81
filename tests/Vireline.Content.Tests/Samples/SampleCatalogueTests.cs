/*
 * Checks the rules that the built-in sample catalogue has to satisfy before a site can be built
 * from it. Most tests read one description built in memory and compare its categories, daily feed
 * and notifications with fixed limits. The others go further along the path: one compares the
 * embedded default with that description through JSON, one inspects the drawings behind the
 * entries, and the last writes the site documents to a temporary folder and reads the daily one
 * back.
 */
using System.Globalization;
using Vireline.Content.Embedded;
using Vireline.Content.Samples;
using Vireline.Content.Site;
using Vireline.Utility;

namespace Vireline.Content.Tests.Samples;

/// <summary>The sample catalogue's shape: categories, daily feed, release days, badges, names and notifications.</summary>
public class SampleCatalogueTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own
    /// description. The 2048 has to equal the embedded default's pack size, or the JSON comparison
    /// below fails.
    /// </summary>
    readonly CatalogueDescription catalogue = SampleCatalogue.Create(2048);

    [Fact]
    public void Six_categories_of_at_least_eight_pictures_and_a_daily_feed_of_at_least_35()
    {
        Assert.Equal(["flower", "animal", "landscape", "mandala", "still_life", "pattern"], catalogue.categories.Select(c => c.name));
        Assert.All(catalogue.categories, c => Assert.True(c.pictures.Count >= 8, $"{c.name}: {c.pictures.Count} pictures"));
        Assert.True(catalogue.daily.pictures.Count >= 35);
        // The feed carries an offset and no fixed start, so its first day follows from the build
        // day passed to WriteDocuments.
        Assert.Equal(30, catalogue.daily.startDaysBeforeBuild);
        Assert.Null(catalogue.daily.start);
    }

    [Fact]
    public void Every_category_holds_pictures_released_from_the_start_and_some_a_few_days_later()
    {
        foreach (var c in catalogue.categories)
        {
            Assert.Contains(c.pictures, p => p.release == 0);
            Assert.Contains(c.pictures, p => p.release is >= 1 and <= 7);
            // Both ends are inclusive, so a release of 7 passes and 8 fails.
            Assert.All(c.pictures, p => Assert.InRange(p.release, 0, 7));
        }
        Assert.All(catalogue.daily.pictures, p => Assert.Equal(0, p.release));
    }

    [Fact]
    public void Every_badge_kind_is_used_and_no_other_value()
    {
        var badges = catalogue.categories.SelectMany(c => c.pictures).Concat(catalogue.daily.pictures).Select(p => p.badge).ToList();
        Assert.All(badges, b => Assert.InRange(b, 0, 3));
        foreach (int kind in new[] { 1, 2, 3 }) Assert.Contains(kind, badges);
        // Integer division still demands a strict majority: of 7 badges at least 4 must be 0, of 8
        // at least 5.
        Assert.True(badges.Count(b => b == 0) > badges.Count / 2, "most pictures carry no badge");
    }

    [Fact]
    public void Names_are_plain_and_unique_and_every_drawing_is_registered()
    {
        var all = catalogue.categories.SelectMany(c => c.pictures).Concat(catalogue.daily.pictures).ToList();
        Assert.All(all, p => Assert.True(ContentNames.IsSafe(p.name), p.name));
        Assert.Equal(all.Count, all.Select(p => p.name).Distinct().Count());
        Assert.Equal(all.Count, all.Select(p => p.art).Distinct().Count());
        // A picture refers to its drawing by id, so an id the registry cannot find would leave it
        // with nothing to draw, as image is null too.
        Assert.All(all, p => Assert.NotNull(CodeArtRegistry.Find(p.art!)));
        Assert.All(all, p => Assert.Null(p.image));
    }

    [Fact]
    public void The_embedded_default_is_the_sample_catalogue_at_full_size()
    {
        var chosen = EmbeddedSite.DefaultCatalogue();
        Assert.IsType<SampleCatalogue>(chosen);
        var described = chosen.Describe();
        Assert.Equal(2048, described.pack.size);
        // Comparing the JSON covers every serialized field at once, so a new one needs no
        // assertion here.
        Assert.Equal(catalogue.ToJson(), described.ToJson());
    }

    [Fact]
    public void Notifications_are_times_of_day_with_title_and_body_keys()
    {
        Assert.NotEmpty(catalogue.notifications);
        Assert.All(catalogue.notifications, n =>
        {
            Assert.InRange(n.hour, 0, 23);
            Assert.InRange(n.minute, 0, 59);
            Assert.Matches("^[A-Z_]+$", n.title);
            Assert.Matches("^[A-Z_]+$", n.body);
        });
    }

    [Fact]
    public void Every_design_draws_between_15_and_40_colours()
    {
        // The upper limit is read from PackColours, so changing that constant moves the limit but
        // not the 40 in the test's name.
        foreach (var e in SampleCatalogue.Entries)
            Assert.True(e.art.Colours().Count is >= 15 and <= SampleCatalogue.PackColours, $"{e.level}: {e.art.Colours().Count} colours");
    }

    [Fact]
    public void The_daily_documents_start_thirty_days_before_the_build_day()
    {
        using var folder = new Support.TempFolder();
        var today = new DateOnly(2026, 3, 15);
        SiteBuilder.WriteDocuments(folder.Path, catalogue, today, []);
        var daily = SiteDocuments.Read<DailyConfig>(folder.Path, SiteLayout.Daily);
        Assert.NotNull(daily);
        // For 15 March 2026 this gives 13/02/2026. The invariant culture matters because "/" in a
        // format stands for the culture's own date separator.
        Assert.Equal(today.AddDays(-30).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture), daily!.sd);
        // Sequences are compared in order, so the written days must follow the catalogue's picture
        // order.
        Assert.Equal(catalogue.daily.pictures.Select(p => p.name), daily.data.Select(d => d.n));
    }
}
