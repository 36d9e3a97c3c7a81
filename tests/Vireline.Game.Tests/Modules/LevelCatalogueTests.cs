/*
 * Checks the rules of the picture list on plain in-memory data, without an engine or a harness.
 * DaysSinceFirstLaunch gives the day number, and Unlocked uses it to hide unreleased pictures,
 * drops unsuitable names and puts finished pictures last.
 */
using Vireline.Module;

namespace Vireline.Game.Tests.Modules;

public class LevelCatalogueTests
{
    private static List<LevelData> List(params (string n, int u)[] items) => items.Select(i => new LevelData { n = i.n, u = i.u }).ToList();

    [Theory]
    // First launch 22:00 UTC; the day count turns at each UTC midnight, not 24 hours later.
    [InlineData("2026-12-01T22:00:00", "2026-12-01T23:59:59", 0)]
    [InlineData("2026-12-01T22:00:00", "2026-12-02T00:00:00", 1)]
    [InlineData("2026-12-01T22:00:00", "2026-12-03T23:59:59", 2)]
    [InlineData("2026-12-01T22:00:00", "2026-12-04T00:00:01", 3)]
    [InlineData("2026-12-31T23:59:59", "2027-01-01T00:00:00", 1)]
    public void Days_count_utc_midnights_since_the_first_launch(string first, string now, int days)
        => Assert.Equal(days, LevelCatalogue.DaysSinceFirstLaunch(DateTime.Parse(first), DateTime.Parse(now)));

    [Theory]
    [InlineData(0, "a b")]
    [InlineData(2, "a b")]
    [InlineData(3, "a b c")]
    [InlineData(40, "a b c")]
    public void Picture_is_listed_from_its_release_day_on(int days, string expected)
    {
        // A picture is listed when its u is at most the day count: "c" is absent on day 2 and
        // present on day 3, and a negative value is listed from the start.
        var data = List(("a", 0), ("b", -5), ("c", 3));
        Assert.Equal(expected, string.Join(" ", LevelCatalogue.Unlocked(data, days, _ => 0).Select(d => d.n)));
    }

    [Fact]
    public void Finished_pictures_move_behind_the_unfinished_ones_keeping_list_order()
    {
        var data = List(("a", 0), ("b", 0), ("c", 0), ("d", 0), ("e", 9));
        // Only 100 counts as finished, so "b" at 50 stays in front with "d", which has no entry
        // and reads as 0. "e" is not released yet.
        var progress = new Dictionary<string, int> { ["a"] = 100, ["b"] = 50, ["c"] = 100 };
        var listed = LevelCatalogue.Unlocked(data, 0, n => progress.GetValueOrDefault(n));
        Assert.Equal("b d a c", string.Join(" ", listed.Select(d => d.n)));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void Pictures_whose_names_could_leave_their_folder_are_not_listed(string name)
    {
        var data = List(("ok", 0), (name, 0));
        Assert.Equal(new[] { "ok" }, LevelCatalogue.Unlocked(data, 0, _ => 0).Select(d => d.n));
    }

    [Fact]
    public void Absent_list_gives_nothing() => Assert.Empty(LevelCatalogue.Unlocked(null, 5, _ => 0));
}
