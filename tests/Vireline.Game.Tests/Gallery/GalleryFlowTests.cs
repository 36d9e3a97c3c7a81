/*
 * Plays the gallery scene as a player would: logging in, switching panels, opening pictures,
 * returning from them, and using notices and settings. A test launches the flow through the
 * harness, calls the handlers that buttons would call, steps the game and then checks live views,
 * player records, preferences and sent messages. Entering a picture is observed through the
 * harness's painted list, and a return is imitated by setting the current scene index and loading
 * scene 1. Modules, preferences and the scene manager are reached statically, so the tests share
 * one collection, which keeps xUnit from running them side by side. Views found before a scene
 * load or a resize must be looked up again afterwards.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Gallery;
using Vireline.Module;
using Vireline.UI;
using Vireline.Utility;

namespace Vireline.Game.Tests.Gallery;

/// <summary>The gallery scene end to end: greetings, panels, entering and coming back, notices and settings.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class GalleryFlowTests : IDisposable
{
    private readonly GalleryHarness g = new();

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Runs the game until at least this many levels count as shown. Tests that need loaded tiles
    /// or downloaded files call it first, because launching alone does not guarantee either.
    /// </summary>
    private void WaitForThumbnails(int atLeast = 2) =>
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Count >= atLeast);

    [Fact]
    public void A_first_login_greets_with_the_first_visit_notice_shows_the_library_and_counts_the_opening()
    {
        var flow = g.Launch();
        Assert.Empty(g.errors);
        Assert.Single(GalleryHarness.Live<FirstLevelNotify>());
        Assert.Empty(GalleryHarness.Live<UIRateDialog>());
        // The count is 2 after a single launch and 4 after three, so it starts from 1 and each
        // login adds one.
        Assert.Equal(2, PlayerModule.Instance!.OpenCount);
        Assert.Single(GalleryHarness.Live<LibraryPanelCtrl>());
        Assert.Equal(GalleryType.Library, GameModule.Instance!.curGalleryType);
        Assert.False(Input.multiTouchEnabled);
        // Notices are parented to this transform, the one other tests here pass to GalleryPopups.
        Assert.Same(flow.popCanvas!.transform, GameModule.Instance.uiCanvasTrans);

        g.game.RunUntil(() => GalleryHarness.ShownLevels().Contains("f1"));
        // Two reminders were scheduled from the configuration, in its order.
        Assert.Equal(new[] { "NOTIFY_TITLE".ToLocale(), "NOTIFY_DAILY_TITLE".ToLocale() }, DesktopNotifications.Scheduled.Select(s => s.title));
        // The harness's day is 7 March 2026: the first reminder falls on that evening, the second
        // on the next morning.
        Assert.Equal(new DateTime(2026, 3, 7, 20, 0, 0), DesktopNotifications.Scheduled[0].firstDelivery);
        Assert.Equal(new DateTime(2026, 3, 8, 9, 15, 0), DesktopNotifications.Scheduled[1].firstDelivery);
    }

    [Fact]
    public void The_second_login_asks_for_a_rating_once_and_the_third_does_not()
    {
        g.Launch();
        Assert.Empty(GalleryHarness.Live<UIRateDialog>());
        // Launching again on the same harness keeps the player and the preferences, so it counts
        // as the next login and not as a new player.
        g.Launch();
        var dialogs = GalleryHarness.Live<UIRateDialog>();
        Assert.Single(dialogs);
        Assert.Empty(GalleryHarness.Live<FirstLevelNotify>());
        // The key already holds 0 while the dialog is open and unanswered; the -1 default would
        // show if nothing had been written. Submit stays disabled until a star is chosen.
        Assert.Equal(0, Preferences.GetInt(RuntimeDef.RateKey, -1));
        Assert.False(dialogs[0].submitBtn!.interactable);
        g.Launch();
        Assert.Empty(GalleryHarness.Live<UIRateDialog>());
        Assert.Equal(4, PlayerModule.Instance!.OpenCount);
    }

    [Fact]
    public void Clicking_a_tile_enters_painting_and_coming_back_reopens_the_same_category_and_position()
    {
        g.Launch();
        // The first login leaves a welcome notice open; it is closed so that the test goes on with
        // the bare library.
        foreach (var n in GalleryHarness.Live<FirstLevelNotify>()) n.HideForce();
        var tabs = GalleryHarness.Live<NavCellControl>().Single();
        tabs.OnClickNavCellBtnDelegate(1);
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Any(n => n.StartsWith('a')));
        var pages = GalleryHarness.Live<LevelListControl>().Single();
        Assert.Equal(1, pages.curIndex);
        Assert.Equal(1, GameModule.Instance!.curCategoryIndex);
        var list = pages.CurChapterScroller()!;
        list.ScrollPosition = list.ScrollSize / 2;
        g.Frames();
        // The position is kept per category as a fraction of the scroll size, not in units: half
        // of ScrollSize is stored as 0.5 under index 1. That fraction is what the returning
        // gallery has to restore.
        Assert.Equal(0.5f, GameModule.Instance.curCategoryOffsetY[1], 2);

        var cell = GalleryHarness.Live<LevelSingleCell>().First(c => c.screenObject.activeInHierarchy && c.levelData?.n.StartsWith('a') == true);
        var level = cell.levelData!.n;
        cell.OnLevelCellBtn();
        g.game.RunUntil(() => g.painted.Count == 1);
        Assert.Equal(level, g.painted[0]);

        // The painting scene is not run here. Its index is set by hand before scene 1 loads, so
        // that the gallery starts as it does on a return; setting it after the load would be too
        // late.
        GameModule.Instance.curSceneIndex = 2;
        SceneManager.LoadScene(1);
        // The list may not exist yet in the first frames after the load, so SingleOrDefault with
        // the null check lets the wait go on instead of throwing.
        g.game.RunUntil(() => g.Flow() is not null && GalleryHarness.Live<LevelListControl>().SingleOrDefault()?.curIndex == 1);
        g.Frames();
        var back = GalleryHarness.Live<LevelListControl>().Single();
        var backList = back.CurChapterScroller()!;
        Assert.Equal(0.5f, backList.ScrollPosition / backList.ScrollSize, 2);
        Assert.True(GalleryHarness.Live<NavCellControl>().Single().data[1].isSelected);
        // The return from a picture counts as one quit. The failed-load test below expects 0 for
        // the same route.
        Assert.Equal(1, PlayerModule.Instance!.quitLevelCount);
    }

    [Fact]
    public void Each_tab_opens_its_panel_alone_and_pressing_the_open_tab_again_scrolls_back_instead()
    {
        var flow = g.Launch();
        Assert.True(flow.redDot!.activeSelf);
        // Set before the daily panel opens, so that its first view shows the harness's day, 7
        // March.
        g.UseHarnessClock();
        flow.SwitchDailyPanel();
        g.Frames();
        Assert.Single(GalleryHarness.Live<DailyPanelCtrl>());
        Assert.Empty(GalleryHarness.Live<LibraryPanelCtrl>());
        // Opening the daily panel both hides the red dot and makes CheckDaily return false.
        Assert.False(flow.redDot.activeSelf);
        Assert.False(PlayerModule.Instance!.CheckDaily());
        var first = GalleryHarness.Live<DailyLevelFirstView>().Single(v => v.screenObject.activeInHierarchy);
        Assert.Equal("March\n7", first.dateText!.text);

        flow.SwitchWorksPanel();
        g.Frames();
        Assert.Single(GalleryHarness.Live<WorksPanelCtrl>());
        Assert.Empty(GalleryHarness.Live<DailyPanelCtrl>());
        int resets = 0;
        // The handler is added after the works panel has opened, so just the second press is
        // counted. That press must send one ResetScroll and leave the single panel in place.
        MessageModule.Instance!.AddMessageHandler(MessageNames.ResetScroll, (_, _) => resets++);
        flow.SwitchWorksPanel();
        g.Frames();
        Assert.Equal(1, resets);
        Assert.Single(GalleryHarness.Live<WorksPanelCtrl>());
    }

    [Fact]
    public void A_favourite_shows_in_the_collection_and_removing_it_there_empties_the_tab_with_a_message()
    {
        var flow = g.Launch();
        WaitForThumbnails();
        var cell = GalleryHarness.Live<LevelSingleCell>().First(c => c.levelData?.n == "f2");
        cell.OnFavBtn();
        Assert.Equal("heart_fill", cell.favImage!.texture!.name);
        flow.SwitchWorksPanel();
        g.Frames();
        var works = GalleryHarness.Live<WorksPanelCtrl>().Single();
        // The favourite does not appear on the tab that opens first, which lists works by
        // progress; nothing has been started, so its empty message shows.
        Assert.True(works.noDataObj!.activeSelf);
        Assert.Equal("WORKS_EMPTY".ToLocale(), works.noDataText!.text);
        works.SwitchCollection();
        g.game.RunUntil(() => GalleryHarness.Live<WorksLevelSingleCell>().Any(c => c.level == "f2" && c.previewImage!.texture is not null));
        Assert.False(works.noDataObj.activeSelf);
        Assert.Equal(WorksType.Collection, GameModule.Instance!.curWorkType);

        var fav = GalleryHarness.Live<WorksLevelSingleCell>().First(c => c.level == "f2");
        // Removing the favourite from its own tab takes away the last entry, so the empty text
        // must return with the wording of the collection tab.
        fav.OnFavBtn();
        g.Frames();
        Assert.True(works.noDataObj.activeSelf);
        Assert.Equal("FAVORITES_EMPTY".ToLocale(), works.noDataText.text);
        // The predicate accepts any warning: the check is that one is up, whatever its text.
        Assert.Contains(GalleryHarness.Live<UIFloatWarning>(), w => true);
    }

    [Fact]
    public void Repaint_from_a_notice_removes_the_record_and_opens_the_picture_while_delete_only_removes()
    {
        g.Launch();
        var player = PlayerModule.Instance!;
        player.UpdateLevelProgress("f3", 40);
        player.UpdateLevelProgress("f4", 50);
        player.FinishLevel("f4");
        var notice = GalleryPopups.PopNotifyWithTexture(GameModule.Instance!.uiCanvasTrans, "f4", NotifyType.Finish)!;
        g.Frames();
        Assert.True(notice.finishNotifyPanel!.activeSelf);
        Assert.False(notice.inProcessNotifyPanel!.activeSelf);
        // Counts RemoveRecord messages from here on; the finished and in-progress records are set
        // up before it.
        int removed = 0;
        MessageModule.Instance!.AddMessageHandler(MessageNames.RemoveRecord, (_, _) => removed++);
        notice.OnDeleteBtn();
        g.Frames();
        var confirm = GalleryHarness.Live<UIConfirmWarning>().Single();
        // The confirmation hangs under the notice in the hierarchy, so it belongs to the notice
        // that asked for it.
        Assert.True(confirm.screenObject.IsChildOf(notice.screenObject));
        // Calls the confirmed action directly instead of pressing the dialog's button. It must
        // destroy the notice, send one message and return f4 to Normal without opening it.
        notice.DoDelete();
        g.Frames();
        Assert.True(notice.isDestroyed);
        Assert.Equal(1, removed);
        Assert.Equal(LevelState.Normal, player.GetLevelState("f4"));
        Assert.Empty(g.painted);

        var again = GalleryPopups.PopNotifyWithTexture(GameModule.Instance.uiCanvasTrans, "f3", NotifyType.Progress)!;
        g.Frames();
        // Repainting clears the record as well, so f3 drops from 40 percent to Normal, but it also
        // enters the picture.
        again.DoRepaint();
        g.game.RunUntil(() => g.painted.Count == 1);
        Assert.Equal("f3", g.painted[0]);
        Assert.Equal(LevelState.Normal, player.GetLevelState("f3"));
    }

    [Fact]
    public void The_options_window_writes_every_setting_to_the_preference_store()
    {
        g.Launch();
        var window = GalleryPopups.PopOptionWindow(GameModule.Instance!.uiCanvasTrans)!;
        g.Frames();
        Assert.Equal(2, window.highlightSelector!.curIndex);
        Assert.True(window.fillOn!.activeSelf);
        Assert.True(window.soundOn!.activeSelf);
        Assert.StartsWith("v", window.verText!.text);

        // In the checks below GetInt gets a default that differs from the expected value, for
        // example 1 where 0 is expected. A key that was never written therefore fails instead of
        // passing by luck.
        window.OnSoundBtn();
        Assert.Equal(0, Preferences.GetInt(RuntimeDef.SoundKey, 1));
        Assert.True(window.soundOff!.activeSelf);
        window.OnSoundBtn();
        Assert.Equal(1, Preferences.GetInt(RuntimeDef.SoundKey, 0));
        window.OnVibrationBtn();
        Assert.Equal(0, Preferences.GetInt(RuntimeDef.VibrateKey, 1));
        Assert.False(GameModule.Instance.enbaleVibrate);

        // Starts as null because 0 is a valid theme: a message carrying 0 can then be told from no
        // message at all.
        int? theme = null;
        MessageModule.Instance!.AddMessageHandler(MessageNames.HighlightTheme, (_, e) => theme = (int)((OneEventArgs)e!).arg!);
        window.highlightSelector.ProcessSelector(0);
        Assert.Equal(0, Preferences.GetInt(RuntimeDef.HighlightKey, 2));
        Assert.Equal(0, theme);
        Assert.True(window.highlightSelector.childs[0].checkMark!.activeSelf);
        Assert.False(window.highlightSelector.childs[2].checkMark!.activeSelf);
        window.OnFillBtn();
        Assert.False(GameModule.Instance.fillAnim);
        Assert.Equal(0, Preferences.GetInt(RuntimeDef.FillKey, 1));
        window.OnFillBtn();
        Assert.True(GameModule.Instance.fillAnim);
        Assert.Equal(1, Preferences.GetInt(RuntimeDef.FillKey, 0));

        // Without a store page in the settings the store button is not shown and opens nothing.
        Assert.False(window.rateBtn!.screenObject.activeSelf);
        int opened = g.opened.Count;
        window.OnRateBtn();
        Assert.Equal(opened, g.opened.Count);
    }

    [Fact]
    public void Clearing_the_cache_waits_behind_the_mask_then_empties_the_downloads()
    {
        g.Launch();
        WaitForThumbnails();
        var cacheDir = ImageLoadModule.CachePath;
        // Guards the test against passing on a cache that was empty from the start; the thumbnails
        // awaited above fill it.
        Assert.NotEmpty(Directory.EnumerateFileSystemEntries(cacheDir));
        var window = GalleryPopups.PopOptionWindow(GameModule.Instance!.uiCanvasTrans)!;
        g.Frames();
        window.DoClear();
        Assert.True(window.progressMask!.activeSelf);
        // After 0.2 seconds the folder must still be there, and after 0.7 in total the work must
        // be done and the mask gone. The delay of the clearing has to lie between these two.
        g.game.app.StepSeconds(0.2f);
        Assert.True(Directory.Exists(cacheDir));
        g.game.app.StepSeconds(0.5f);
        Assert.False(window.progressMask.activeSelf);
        // Either a missing folder or an empty one is accepted. The existence test comes first
        // because enumerating a missing folder would throw.
        Assert.False(Directory.Exists(cacheDir) && Directory.EnumerateFileSystemEntries(cacheDir).Any());
    }

    [Fact]
    public void Four_hours_away_relaunch_while_excursions_and_permission_prompts_do_not()
    {
        var flow = g.Launch();
        var player = PlayerModule.Instance!;
        int launches = 0;
        // Scene 0 is replaced by a counter, so a relaunch is recorded instead of carried out.
        SceneManager.RegisterScene(0, () => launches++);

        // A share: the game clears the flag before leaving; the resume that ends it only sets it back.
        player.triggerPause = false;
        flow.NotifyPause(true);
        // Five hours would be long enough to relaunch, so it is the cleared flag alone that
        // prevents it here.
        g.utc = g.utc.AddHours(5);
        flow.NotifyPause(false);
        g.Frames();
        Assert.True(player.triggerPause);
        Assert.Equal(0, launches);

        // A permission prompt: two resumes are ignored.
        player.triggerCount = 2;
        // Each ignored resume uses up one of the two, bringing the count to 0. No pause comes
        // before them.
        flow.NotifyPause(false);
        flow.NotifyPause(false);
        g.Frames();
        Assert.Equal(0, player.triggerCount);
        Assert.Equal(0, launches);

        // An ordinary absence of three hours is not enough.
        flow.NotifyPause(true);
        g.utc = g.utc.AddHours(3);
        flow.NotifyPause(false);
        g.Frames();
        Assert.Equal(0, launches);

        flow.NotifyPause(true);
        // One second over the limit, so the result does not hang on whether exactly four hours
        // would count.
        g.utc = g.utc.AddHours(4).AddSeconds(1);
        flow.NotifyPause(false);
        g.Frames();
        Assert.Equal(1, launches);
    }

    [Fact]
    public void Returning_from_a_picture_that_failed_to_load_reports_it_and_counts_no_quit()
    {
        g.Launch();
        // Must be set before the scene loads, since the gallery reads it on the way in. Reporting
        // the failure resets it to 0, so the next return does not report it again.
        GameModule.Instance!.loadError = -1;
        GameModule.Instance.curSceneIndex = 2;
        SceneManager.LoadScene(1);
        g.game.RunUntil(() => g.Flow() is not null);
        g.Frames();
        Assert.Contains(GalleryHarness.Live<UIFloatWarning>(), w => true);
        Assert.Equal(0, GameModule.Instance.loadError);
        Assert.Equal(0, PlayerModule.Instance!.quitLevelCount);
    }

    [Fact]
    public void Resizing_the_window_lays_the_open_panel_out_again_on_the_same_category()
    {
        var flow = g.Launch();
        foreach (var n in GalleryHarness.Live<FirstLevelNotify>()) n.HideForce();
        GalleryHarness.Live<NavCellControl>().Single().OnClickNavCellBtnDelegate(1);
        g.Frames();
        var before = GalleryHarness.Live<LibraryPanelCtrl>().Single();
        g.game.app.Resize(1600, 1000);
        g.Frames(4);
        var after = GalleryHarness.Live<LibraryPanelCtrl>().Single();
        // The resize builds a new panel instead of adjusting the old one, so references taken
        // before it are stale. The selected category survives, and the flow object found at launch
        // is still in use.
        Assert.NotSame(before, after);
        Assert.Equal(1, GalleryHarness.Live<LevelListControl>().Single().curIndex);
        Assert.NotNull(flow.redDot);
    }

    [Fact]
    public void The_welcome_notice_starts_the_first_picture()
    {
        g.Launch();
        var welcome = GalleryHarness.Live<FirstLevelNotify>().Single();
        welcome.OnStartBtn();
        g.game.RunUntil(() => g.painted.Count == 1);
        Assert.Equal(ConfigUtility.FirstLevel, g.painted[0]);
    }

    [Fact]
    public void A_daily_picture_opens_for_painting_and_coming_back_reopens_the_daily_panel_where_it_was()
    {
        // Two months of daily pictures: more than the window holds, three to a row.
        g.Publish("dc", "dc", "{\"sd\":\"01/01/2026\",\"data\":[" + string.Join(",", Enumerable.Range(0, 66).Select(i => $"{{\"n\":\"d{i}\",\"b\":0,\"u\":0}}")) + "]}");
        // Range takes a start and a count, so 10 and 56 cover d10 to d65, the last of the 66
        // published entries. The images are in place before the launch that may ask for them.
        foreach (var i in Enumerable.Range(10, 56)) g.site.Put($"/dat/d{i}/d{i}.png", TestPng.Bytes(8, 8));
        var flow = g.Launch();
        foreach (var n in GalleryHarness.Live<FirstLevelNotify>()) n.HideForce();
        g.UseHarnessClock();
        flow.SwitchDailyPanel();
        g.game.RunUntil(() => GalleryHarness.Live<DailyLevelSingleCell>().Any(c => c.levelData is not null && c.screenObject.activeInHierarchy));
        var control = GalleryHarness.Live<DailyLevelCellControl>().Single();
        // Scrolling to the very end stores an offset of 1, a fraction as in the library. A feed
        // that fitted the window could not show this, hence the long list.
        control.vScroller!.ScrollPosition = control.vScroller.ScrollSize;
        g.Frames();
        Assert.Equal(1f, GameModule.Instance!.curDailyOffset, 2);
        var cell = GalleryHarness.Live<DailyLevelSingleCell>().First(c => c.levelData is not null && c.screenObject.activeInHierarchy);
        var level = cell.levelData!.n;
        cell.OnLevelCellBtn();
        g.game.RunUntil(() => g.painted.Count == 1);
        Assert.Equal(level, g.painted[0]);

        GameModule.Instance.curSceneIndex = 2;
        SceneManager.LoadScene(1);
        // Waits for the daily panel itself, because the flow can be there before its panel is.
        g.game.RunUntil(() => g.Flow() is not null && GalleryHarness.Live<DailyPanelCtrl>().Count == 1);
        g.Frames();
        Assert.Equal(GalleryType.Daily, g.Flow()!.galleryType);
        var back = GalleryHarness.Live<DailyLevelCellControl>().Single().vScroller!;
        Assert.Equal(1f, back.ScrollPosition / back.ScrollSize, 2);
        Assert.Empty(GalleryHarness.Live<LibraryPanelCtrl>());
    }
}
