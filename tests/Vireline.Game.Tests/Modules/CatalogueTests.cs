/*
 * Tests how PlayerModule turns configured picture lists into what the player sees: category lists
 * that grow by release day, and the daily feed. The constructor replaces both clocks with fields
 * and then loads the archive, so a test moves time by assigning utc or local. Category lists
 * follow the utc clock and change only when BuildUnlockLevels runs, while GetDailyLevelList
 * follows the local clock and rebuilds itself when the date has changed.
 */
using Vireline.Game.Tests.Data;
using Vireline.Module;

namespace Vireline.Game.Tests.Modules;

[Collection(StaticStateCollection.Name)]
public sealed class CatalogueTests : IDisposable
{
    private readonly GameHarness game = new();
    private DateTime utc = new(2026, 12, 1, 22, 0, 0, DateTimeKind.Utc);
    private DateTime local = new(2026, 12, 3, 10, 0, 0);
    private readonly PlayerModule player;

    public CatalogueTests()
    {
        player = PlayerModule.Instance!;
        // The lambdas read the fields at each call, so later assignments take effect without
        // setting the clocks again. They go in before LoadArchive, so that loading already sees
        // the test's time.
        player.utcNow = () => utc;
        player.localNow = () => local;
        player.LoadArchive();
    }

    public void Dispose() => game.Dispose();

    private static LevelConfig List(string cid, params (string n, int u)[] items) =>
        new() { cid = cid, data = items.Select(i => new LevelData { n = i.n, u = i.u }).ToList() };

    private string Names(string cate) => string.Join(" ", player.unlockLevelDict[cate].Select(d => d.n));

    [Fact]
    public void Release_days_turn_at_utc_midnight_after_the_first_launch()
    {
        var lc = List("animals", ("a", 0), ("b", 3), ("c", 1));
        player.BuildUnlockLevels(lc);
        Assert.Equal("a", Names("animals"));
        utc = new DateTime(2026, 12, 2, 0, 0, 0, DateTimeKind.Utc);    // two hours later: day 1
        player.BuildUnlockLevels(lc);
        Assert.Equal("a c", Names("animals"));
        // One second before midnight it is still day 2 after 1 December, so "b", listed with 3, is
        // held back. The next second makes it day 3, and "b" appears in its configured place
        // between "a" and "c".
        utc = new DateTime(2026, 12, 3, 23, 59, 59, DateTimeKind.Utc);
        player.BuildUnlockLevels(lc);
        Assert.Equal("a c", Names("animals"));
        utc = new DateTime(2026, 12, 4, 0, 0, 0, DateTimeKind.Utc);
        player.BuildUnlockLevels(lc);
        Assert.Equal("a b c", Names("animals"));
    }

    [Fact]
    public void Finished_pictures_move_behind_at_the_next_build_and_the_old_list_object_is_emptied()
    {
        var lc = List("animals", ("a", 0), ("b", 0), ("c", 0));
        player.BuildUnlockLevels(lc);
        var handedOut = player.unlockLevelDict["animals"];
        player.UpdateLevelProgress("a", 50);
        player.FinishLevel("a");
        // Finishing a picture leaves the current list alone; only the next build moves it to the
        // end. That build also empties the list object handed out earlier, so callers must fetch
        // the list again after a build.
        Assert.Equal("a b c", Names("animals"));
        player.BuildUnlockLevels(lc);
        Assert.Equal("b c a", Names("animals"));
        Assert.Empty(handedOut);
        Assert.Equal("b", player.GetLevelData("animals", 0)!.n);
        // An index past the end and an unknown category both give null, not an exception.
        Assert.Null(player.GetLevelData("animals", 3));
        Assert.Null(player.GetLevelData("nothing", 0));
    }

    [Fact]
    public void A_list_with_nothing_released_stays_empty()
    {
        // On day 0 an entry listed with 9 is not yet out, but the category still gets an empty
        // list that can be looked up. Null data ends the same way.
        player.BuildUnlockLevels(List("late", ("x", 9)));
        Assert.Empty(player.unlockLevelDict["late"]);
        player.BuildUnlockLevels(new LevelConfig { cid = "none", data = null! });
        Assert.Empty(player.unlockLevelDict["none"]);
    }

    [Fact]
    public void Daily_feed_is_built_from_the_configuration_and_rebuilt_after_local_midnight()
    {
        Assert.Empty(player.GetDailyLevelList());     // no configuration yet
        player.dailyConfig = new DailyConfig
        {
            sd = "28/11/2026",
            data = Enumerable.Range(0, 10).Select(i => new LevelData { n = "d" + i }).ToList(),
        };
        var rows = player.GetDailyLevelList();
        // From 28 November to 3 December is 5 days. The utc clock still stands at 1 December,
        // which would give 3, so the local date decides.
        Assert.Equal(5, rows[0].l);
        Assert.Same(rows, player.GetDailyLevelList());
        local = new DateTime(2026, 12, 4, 0, 0, 5);
        Assert.Equal(6, player.GetDailyLevelList()[0].l);
        Assert.Equal("d6", player.GetDailyLevel(6)!.n);
        Assert.Null(player.GetDailyLevel(10));
        Assert.Null(player.GetDailyLevel(-1));
    }

    [Fact]
    public void The_layout_of_the_game_module_shapes_the_feed()
    {
        // Set before the build, which reads the layout. Six pictures then make five rows, the last
        // holding 2, 1 and 0.
        GameModule.Instance!.isThree = true;
        player.dailyConfig = new DailyConfig { sd = "28/11/2026", data = Enumerable.Range(0, 6).Select(i => new LevelData { n = "d" + i }).ToList() };
        player.BuildDailyLevelList();
        Assert.Equal(5, player.dailyLevelList!.Count);
        Assert.Equal((2, 1, 0), (player.dailyLevelList[4].l, player.dailyLevelList[4].m, player.dailyLevelList[4].r));
    }

    /// <summary>
    /// The start date is read as day/month/year, so a year-first date and an empty text both fail
    /// to parse; the result is an empty feed and no exception.
    /// </summary>
    [Theory]
    [InlineData("2026/11/28")]
    [InlineData("")]
    public void An_unreadable_start_date_leaves_the_feed_empty_and_the_launch_goes_on(string sd)
    {
        player.dailyConfig = new DailyConfig { sd = sd, data = new() { new LevelData { n = "d0" } } };
        player.BuildDailyLevelList();
        Assert.Empty(player.GetDailyLevelList());
    }
}
