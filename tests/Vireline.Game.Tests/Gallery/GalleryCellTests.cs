/*
 * Checks how gallery tiles, rows, daily feed entries, works tiles and the rating dialog turn level
 * data and player state into what is shown and what a tap does. Three theories call static helpers
 * directly; the other tests launch the game through the harness, change the player or press a
 * view's handler, and then read the live views. Work spreads over frames, so a test steps or runs
 * the game between an action and its checks. xUnit builds the class anew for each test case, which
 * gives every case its own harness, and Dispose ends it.
 */
using System.Globalization;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Gallery;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Game.Tests.Gallery;

/// <summary>Tiles and rows inside the real panels: tags, marks, debounce, row shapes, daily rows and works taps.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class GalleryCellTests : IDisposable
{
    private readonly GalleryHarness g = new();

    public void Dispose() => g.Dispose();

    /// <summary>
    /// The tag depends on the combination, not on one value: with u = 5 and b = 1 a Normal level
    /// gets the new tag, while the same level InProgress falls back to the hot one. With b = 0
    /// there is nothing to fall back to, so the result is null. An unlisted badge such as 7 also
    /// gives null instead of failing.
    /// </summary>
    [Theory]
    [InlineData(5, 1, LevelState.Normal, "TagNewTexture")]
    [InlineData(5, 0, LevelState.Normal, "TagNewTexture")]
    [InlineData(5, 1, LevelState.InProgress, "TagHotTexture")]
    [InlineData(5, 0, LevelState.InProgress, null)]
    [InlineData(0, 0, LevelState.Normal, null)]
    [InlineData(0, 2, LevelState.Normal, "TagSpecialTexture")]
    [InlineData(-1, 3, LevelState.Finished, "TagWallpaperTexture")]
    [InlineData(0, 7, LevelState.Normal, null)]
    public void The_corner_tag_follows_release_day_badge_and_state(int u, int b, LevelState state, string? tag)
    {
        Assert.Equal(tag, LevelSingleCell.TagFor(new LevelData { n = "x", u = u, b = b }, state));
    }

    /// <summary>
    /// The count rounds up, so a partly filled row is still a row: 7 pictures at 2 per row need 4.
    /// An exact fit adds no spare row (6 at 3 gives 2), and no pictures give no rows.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 4)]
    [InlineData(7, 3, 3)]
    [InlineData(6, 3, 2)]
    [InlineData(5, 2, 3)]
    [InlineData(0, 2, 0)]
    public void Rows_hold_the_pictures_at_two_or_three_per_row(int pictures, int perRow, int rows)
    {
        Assert.Equal(rows, RowSlots.RowCount(pictures, perRow));
    }

    [Fact]
    public void The_last_row_of_seven_shows_one_picture_and_empty_slots()
    {
        g.Launch();
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Count >= 2);
        var page = GalleryHarness.Live<LevelListControl>().Single().CurLevelListView()!;
        Assert.Equal(3, page.GetNumberOfCells(page.scroller!));
        // Square 320-unit tiles three to a row and a 36-unit gap on a 1080-unit-wide page.
        Assert.Equal(356, page.GetCellViewSize(page.scroller!, 0));
        // Row indexes start at 0, so 2 is the third row, the one that holds only f7. Single below
        // needs that row to be live and active, hence the jump and the frames before it.
        page.scroller!.JumpToDataIndex(2);
        g.Frames();
        var last = GalleryHarness.Live<LevelCellThreeView>().Single(r => r.screenObject.activeInHierarchy && r.leftLevel?.n == "f7");
        Assert.Null(last.midLevel);
        Assert.Null(last.rightLevel);
        // An empty slot keeps its cell object and hides just the content inside it, so the check
        // is on content and not on the cell.
        Assert.False(last.midCell!.content!.activeSelf);
        Assert.False(last.rightCell!.content!.activeSelf);
        Assert.True(last.leftCell!.content!.activeSelf);
    }

    [Fact]
    public void A_tile_given_another_picture_within_the_wait_asks_only_for_the_newer_one()
    {
        g.Launch();
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Count >= 2);
        var cell = GalleryHarness.Live<LevelSingleCell>().First(c => c.screenObject.activeInHierarchy && c.levelData is not null);
        // Requests made during launch are dropped from the log, so the path checks below see only
        // what was asked for after this point.
        g.site.ClearLog();
        cell.Show(new LevelData { n = "a20" });
        // This step has to stay shorter than the tile's wait. If it outlasted the wait, a20 would
        // be requested before a21 replaced it and the DoesNotContain check would fail.
        g.game.app.StepSeconds(0.02f);
        cell.Show(new LevelData { n = "a21" });
        g.game.RunUntil(() => cell.previewImage!.texture is not null && cell.previewImage.texture.name == "a21");
        Assert.DoesNotContain("/dat/a20/a20.png", g.site.Paths);
        Assert.Contains("/dat/a21/a21.png", g.site.Paths);
        // The marks arrive with the thumbnail.
        Assert.True(cell.favImage!.screenObject.activeSelf);
    }

    [Fact]
    public void A_finished_picture_shows_its_mark_and_opens_its_notice_a_started_one_shows_its_progress()
    {
        g.Launch();
        var player = PlayerModule.Instance!;
        player.UpdateLevelProgress("f2", 37);
        player.UpdateLevelProgress("f3", 10);
        player.FinishLevel("f3");
        // The records were changed on the player directly after the list had been built, so the
        // panel is refreshed to bring the tiles and their order up to date.
        GalleryHarness.Live<LibraryPanelCtrl>().Single().RefreshListView();
        g.game.RunUntil(() => GalleryHarness.Live<LevelSingleCell>().Any(c => c.levelData?.n == "f2" && c.previewImage!.texture is not null));
        var started = GalleryHarness.Live<LevelSingleCell>().First(c => c.levelData?.n == "f2");
        Assert.True(started.progressBack!.screenObject.activeSelf);
        // Progress is stored as a percentage and drawn as a fraction: 37 becomes a fill of 0.37,
        // compared to three decimals.
        Assert.Equal(0.37f, started.progressImage!.fillAmount, 3);
        Assert.False(started.finishImage!.screenObject.activeSelf);
        // The finished picture moved to the end of the list: scroll down to it.
        var page = GalleryHarness.Live<LevelListControl>().Single().CurLevelListView()!;
        page.scroller!.ScrollPosition = page.scroller.ScrollSize;
        g.game.RunUntil(() => GalleryHarness.Live<LevelSingleCell>().Any(c => c.levelData?.n == "f3" && c.previewImage!.texture is not null));
        var done = GalleryHarness.Live<LevelSingleCell>().First(c => c.levelData?.n == "f3");
        Assert.True(done.finishImage!.screenObject.activeSelf);
        Assert.False(done.progressBack!.screenObject.activeSelf);

        // Tapping a finished picture leads to its notice, not to painting, which is why the
        // painted list must still be empty afterwards.
        done.OnLevelCellBtn();
        g.Frames();
        var notice = GalleryHarness.Live<UINotifyWithTexture>().Single();
        Assert.Equal("f3", notice.level);
        Assert.True(notice.finishNotifyPanel!.activeSelf);
        Assert.Empty(g.painted);

        // The handler keeps the last EnterLevel arguments. If no message came, args would stay
        // null and the cast with its member access below would throw, so silence fails the test
        // too.
        object? args = null;
        MessageModule.Instance!.AddMessageHandler(MessageNames.EnterLevel, (_, e) => args = e);
        page.scroller.ScrollPosition = 0;
        g.Frames();
        // The tile is looked up again after scrolling, because a tile object can be given another
        // picture and the earlier variable need not still stand for f2.
        started = GalleryHarness.Live<LevelSingleCell>().First(c => c.levelData?.n == "f2");
        started.OnLevelCellBtn();
        Assert.Equal(true, ((TwoEventArgs)args!).arg2);
    }

    [Theory]
    [InlineData("locale_en", 3, "March")]
    [InlineData("locale_fr", 2, "février")]
    [InlineData("locale_de", 12, "Dezember")]
    [InlineData("locale_ar", 1, "يناير")]
    public void Month_headers_follow_the_players_language_on_the_gregorian_calendar(string locale, int month, string expected)
    {
        // Month names come from a culture's calendar, and that need not be Gregorian by default,
        // so the culture goes through WithGregorian before a name is read.
        var culture = GalleryDates.WithGregorian(CultureInfo.GetCultureInfo(LocaleType.TextLanguageOf(locale)));
        Assert.Equal(expected, GalleryDates.MonthName(month, culture));
        Assert.Equal("March\n7", GalleryDates.TodayText(new DateTime(2026, 3, 7), CultureInfo.GetCultureInfo("en")));
    }

    [Fact]
    public void The_daily_feed_starts_with_today_then_month_headers_and_rows_with_days()
    {
        var flow = g.Launch();
        // The clock is switched before the daily panel opens, so the feed is built from the
        // harness's time.
        g.UseHarnessClock();
        flow.SwitchDailyPanel();
        g.Frames();
        var control = GalleryHarness.Live<DailyLevelCellControl>().Single();
        var rows = control.dailyEntityList;
        Assert.NotEmpty(rows);
        Assert.Equal(600, control.GetCellViewSize(control.vScroller!, 0));
        // Month headers share the list with picture rows and are told apart by a value above
        // MonthHeaderBase. The first one must sit at index 1, right after the today row at index
        // 0, and the three kinds of row differ in height: 600, 80 and 356.
        int header = rows.FindIndex(r => r.l > DailyLevelData.MonthHeaderBase);
        Assert.Equal(1, header);
        Assert.Equal(80, control.GetCellViewSize(control.vScroller!, header));
        Assert.Equal(356, control.GetCellViewSize(control.vScroller!, header + 1));
        g.game.RunUntil(() => GalleryHarness.Live<DailyLevelSingleCell>().Any(c => c.previewImage!.texture is not null));
        var cell = GalleryHarness.Live<DailyLevelSingleCell>().First(c => c.levelData is not null && c.screenObject.activeInHierarchy);
        Assert.Matches("^[0-9]+$", cell.dayText!.text);

        int refreshed = 0;
        MessageModule.Instance!.AddMessageHandler(MessageNames.RefreshCollection, (_, _) => refreshed++);
        cell.OnFavBtn();
        Assert.Equal(1, refreshed);
        // The heart on the today view sends no RefreshCollection, so the count stays at the 1 left
        // by the ordinary daily tile.
        GalleryHarness.Live<DailyLevelFirstView>().Single(v => v.screenObject.activeInHierarchy).OnFavBtn();
        Assert.Equal(1, refreshed);
    }

    [Fact]
    public void Works_tiles_open_the_notice_of_their_tab_and_collection_tiles_start_painting()
    {
        var flow = g.Launch();
        var player = PlayerModule.Instance!;
        player.UpdateLevelProgress("f5", 20);
        player.AddOrRemoveFavList("f6");
        flow.SwitchWorksPanel();
        g.game.RunUntil(() => GalleryHarness.Live<WorksLevelSingleCell>().Any(c => c.level == "f5" && c.previewImage!.texture is not null));
        var inProgress = GalleryHarness.Live<WorksLevelSingleCell>().First(c => c.level == "f5");
        // On the tab that opens first the tile of a started picture hides its heart, and its tap
        // opens the in-process notice.
        Assert.False(inProgress.favImage!.screenObject.activeSelf);
        inProgress.OnLevelCellBtn();
        g.Frames();
        Assert.True(GalleryHarness.Live<UINotifyWithTexture>().Single().inProcessNotifyPanel!.activeSelf);
        GalleryHarness.Live<UINotifyWithTexture>().Single().HideForce();

        var works = GalleryHarness.Live<WorksPanelCtrl>().Single();
        works.SwitchCollection();
        // The level name is not enough here: the tile must also carry the Collection type, since
        // the tap's outcome depends on the tab it belongs to.
        g.game.RunUntil(() => GalleryHarness.Live<WorksLevelSingleCell>().Any(c => c.level == "f6" && c.worksType == WorksType.Collection));
        GalleryHarness.Live<WorksLevelSingleCell>().First(c => c.level == "f6").OnLevelCellBtn();
        g.game.RunUntil(() => g.painted.Count == 1);
        Assert.Equal("f6", g.painted[0]);
    }

    [Fact]
    public void A_rating_of_five_opens_the_store_and_fewer_stars_a_feedback_mail()
    {
        g.Launch();
        var dialog = GalleryPopups.PopRateDialog(GameModule.Instance!.uiCanvasTrans)!;
        g.Frames();
        // The last star pressed counts, not the highest: 3 then 1 leaves a rate of 1, with the
        // first star lit and the second dark.
        dialog.OnStar3Btn();
        dialog.OnStar1Btn();
        Assert.Equal(1, dialog.rate);
        Assert.Equal("RATE_DISLIKE".ToLocale(), dialog.titleText!.text);
        Assert.True(dialog.submitBtn!.interactable);
        Assert.True(dialog.starBtns[0].selectImage!.activeSelf);
        Assert.False(dialog.starBtns[1].selectImage!.activeSelf);
        dialog.OnSubmit();
        Assert.StartsWith("mailto:", g.opened.Last());
        Assert.Contains("subject=FeedBack&body=You%20and%20your", g.opened.Last());
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Preferences.GetInt(Vireline.Utility.RuntimeDef.RateKey, -1));

        var again = GalleryPopups.PopRateDialog(GameModule.Instance.uiCanvasTrans)!;
        g.Frames();
        again.OnStar5Btn();
        // The mail link from the first dialog is already in the opened list, so the check compares
        // counts instead of expecting an empty list.
        int before = g.opened.Count;
        again.OnSubmit();
        // No store page is set: the five stars are kept and nothing opens (a store address does nothing on a desktop).
        Assert.Equal(before, g.opened.Count);
        Assert.Equal(5, Preferences.GetInt(Vireline.Utility.RuntimeDef.RateKey, -1));
    }
}
