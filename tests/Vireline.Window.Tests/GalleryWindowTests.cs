/*
 * Drives the game's library, panels and popups inside the X window shared through GpuWindow, with
 * content published on a loopback site. Publish must come before the first scene loads, since the
 * catalogues and thumbnails are fetched from there. After that nothing advances unless the test
 * runs frames itself: RunUntil waits for a condition, RunFor lets real time pass for input and
 * animation, and RunFrames steps a fixed number. Input is sent by xdotool to the window, and
 * results are read from live components and from captured pixels. Static state is saved when the
 * test object is made and reset in Dispose.
 */
using System.Numerics;
using Vireline.Content.Samples;
using Vireline.Engine;
using Vireline.Gallery;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.UI;
using Vireline.Utility;

namespace Vireline.Window.Tests;

/// <summary>
/// The gallery in a real window against a loopback content site serving the sample pictures'
/// thumbnails: real wheel notches (xdotool) scroll the library, a real click on a tile opens its
/// picture. Also writes screenshots of each panel, a notice and the options window (copied to the
/// folder named by VIRELINE_SHOTS when set).
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class GalleryWindowTests : IDisposable
{
    private readonly GpuWindow gpu;
    /// <summary>
    /// Taken before the test body changes settings, services and scenes, so that Dispose can put
    /// the static state back.
    /// </summary>
    private readonly StaticState statics = StaticState.Save();
    private readonly LoopbackSite site = new();
    private readonly string temp = Path.Combine(Path.GetTempPath(), "vireline-gallerywin-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Levels that scene 2 was opened with, in order. The scene's builder adds to it, and the end
    /// of the test expects exactly one.
    /// </summary>
    private readonly List<string> painted = new();

    public GalleryWindowTests(GpuWindow gpu) => this.gpu = gpu;

    public void Dispose()
    {
        statics.Reset();
        if (gpu.Window is not null)
        {
            // The window outlives this test, so it is shrunk again and given five empty frames
            // before the next user gets it. Window is null-checked because Dispose runs even where
            // there is none.
            Raylib_cs.Raylib.SetWindowSize(320, 240);
            for (int i = 0; i < 5; i++) gpu.Window.Present(new DrawList(), new Color32(0, 0, 0, 255));
        }
        site.Dispose();
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void The_wheel_scrolls_the_library_and_a_click_on_a_tile_opens_its_picture()
    {
        var window = gpu.Window!;
        Publish();
        Directory.CreateDirectory(temp);
        // Data and preferences both go to the temporary folder, so the run starts with no saved
        // progress and leaves the user's own files alone. This has to precede the scenes, which
        // read them.
        Application.UseDataDirectory(Path.Combine(temp, "data"));
        Application.UseStreamingAssetsFolder(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        Preferences.UseStore(new PreferenceStore(Path.Combine(temp, "prefs", "preferences.json")));
        SingletonRegistry.ResetAll();
        var settings = DeploymentSettings.Defaults();
        Assert.True(settings.TrySetContentOrigin(site.Origin, out _));
        DeploymentSettings.Current = settings;
        GameServices.Current.DeliverNotification = (_, _) => true;
        Application.contentOrigin = site.Origin;
        Raylib_cs.Raylib.SetWindowSize(540, 960);
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        // Ten empty frames give the resize and the move time to take effect before the game lays
        // itself out at 540 × 960.
        for (int i = 0; i < 10; i++) window.Present(new DrawList(), new Color32(0, 0, 0, 255));

        FrameLoop.Start(window);
        SceneManager.RegisterScene(0, () => GameScenes.Build(GameScenes.Names[0]));
        SceneManager.RegisterScene(1, () => GameScenes.Build(GameScenes.Names[1]));
        // Scene 2 is what a tile opens. Here it only records the current level and adds an empty
        // object, so the test can check the choice without building the real scene.
        SceneManager.RegisterScene(2, () =>
        {
            painted.Add(GameModule.Instance!.curLevel);
            new ScreenObject("PaintStandIn");
        });
        SceneManager.LoadScene(0);
        var flow = RunUntil(() => Live<GalleryFlowCtrl>().FirstOrDefault(), 60);
        // Four tiles with loaded thumbnails mean that the catalogue and the first pictures have
        // arrived. Returning flow or null turns a plain condition into the form RunUntil expects.
        RunUntil(() => ShownTiles().Count >= 4 ? flow : null, 30);
        // Any first-level notice is closed, so that it neither covers the screenshot nor takes
        // later input.
        foreach (var n in Live<FirstLevelNotify>()) n.HideForce();
        RunFrames(20);
        var id = gpu.WindowId();
        Screenshot.Keep(gpu.Capture(id), "gallery-library");

        // The other panels, a notice and the options window, with a little of the player's own work.
        var player = PlayerModule.Instance!;
        // Indexes 0 to 3 are used below, so the flower category needs at least four entries.
        var levels = SampleCatalogue.Entries.Where(e => e.category == "flower").Select(e => e.level).ToArray();
        // Levels 1 and 2 are left unfinished at 45 and 80, level 3 is moved to 30 and then
        // finished, and level 0 is only a favourite. This gives the works panel something to show.
        player.UpdateLevelProgress(levels[1], 45);
        player.UpdateLevelProgress(levels[2], 80);
        player.UpdateLevelProgress(levels[3], 30);
        player.FinishLevel(levels[3]);
        player.AddOrRemoveFavList(levels[0]);
        flow.SwitchDailyPanel();
        // Waits for the preview texture as well as the active panel, because the picture arrives
        // later than the panel and the screenshot would miss it.
        RunUntil(() => Live<DailyLevelFirstView>().Any(v => v.screenObject.activeInHierarchy && v.previewImage!.texture is not null) ? flow : null, 30);
        RunFrames(30);
        Screenshot.Keep(gpu.Capture(id), "gallery-daily");
        flow.SwitchWorksPanel();
        RunUntil(() => Live<WorksLevelSingleCell>().Count(c => c.previewImage!.texture is not null) >= 2 ? flow : null, 30);
        RunFrames(30);
        Screenshot.Keep(gpu.Capture(id), "gallery-works");
        var notice = GalleryPopups.PopNotifyWithTexture(GameModule.Instance!.uiCanvasTrans, levels[3], NotifyType.Finish)!;
        RunUntil(() => notice.previewImage!.texture is not null ? notice : null, 20);
        RunFrames(30);
        Screenshot.Keep(gpu.Capture(id), "gallery-notice");
        // The notice is closed before the options window opens, and that one before the library
        // returns, so each capture shows a single popup and the wheel and clicks below reach the
        // list.
        notice.HideForce();
        var options = GalleryPopups.PopOptionWindow(GameModule.Instance.uiCanvasTrans)!;
        RunFrames(30);
        Screenshot.Keep(gpu.Capture(id), "gallery-options");
        options.HideForce();

        flow.SwitchLibraryPanel();
        RunUntil(() => ShownTiles().Count >= 4 ? flow : null, 30);
        RunFrames(10);
        var pages = Live<LevelListControl>().Single();
        var list = pages.CurChapterScroller()!;
        // Compared to one decimal place. The list must start at the top, or the distance checked
        // after the wheel would prove nothing.
        Assert.Equal(0, list.ScrollPosition, 1);
        var before = gpu.Capture(id);

        // Three notches of the real wheel over the list.
        Tool.XDoTool(gpu.DisplayName, "mousemove", "--window", id, "270", "600");
        RunFor(0.3);
        // X11 reports a wheel notch downwards as a click of button 5, so three clicks are three
        // notches.
        Tool.XDoTool(gpu.DisplayName, "click", "--repeat", "3", "--delay", "30", "5");
        RunFor(1.5);
        Assert.True(list.ScrollPosition > 100, $"the wheel did not scroll the library (position {list.ScrollPosition})");
        var after = gpu.Capture(id);
        // The region is 540 × 500, or 270,000 pixels, so over 5,000 changed ones is about 2
        // percent. This shows that the picture moved and not just the stored position.
        Assert.True(after.CountDifferent(before, new RectInt(0, 300, 540, 500), tolerance: 30) > 5000, "the library looks the same after the wheel");
        RunUntil(() => ShownTiles().Count >= 2 ? flow : null, 20);

        // A real sideways drag over the list turns to the next category; the arrow keys turn too.
        Tool.XDoTool(gpu.DisplayName, "mousemove", "--window", id, "420", "600", "mousedown", "1");
        RunFor(0.1);
        // Eight moves from x = 400 down to 120, with frames run between them, so the game sees a
        // gradual drag of 300 pixels to the left rather than one jump.
        for (int x = 400; x >= 120; x -= 40)
        {
            Tool.XDoTool(gpu.DisplayName, "mousemove", "--window", id, x.ToString(), "604");
            RunFor(0.03);
        }
        Tool.XDoTool(gpu.DisplayName, "mouseup", "1");
        RunFor(0.8);
        // Both the pager and the module's category must follow the drag from 0 to 1. The Right key
        // then leads to 2 and the Left key back to 1.
        Assert.Equal(1, pages.curIndex);
        Assert.Equal(1, GameModule.Instance.curCategoryIndex);
        Tool.XDoTool(gpu.DisplayName, "keydown", "Right", "sleep", "0.05", "keyup", "Right");
        RunFor(0.6);
        Assert.Equal(2, pages.curIndex);
        Tool.XDoTool(gpu.DisplayName, "keydown", "Left", "sleep", "0.05", "keyup", "Left");
        RunFor(0.6);
        Assert.Equal(1, pages.curIndex);
        RunUntil(() => ShownTiles().Count >= 2 ? flow : null, 20);
        Screenshot.Keep(gpu.Capture(id), "gallery-library-page2");

        // A real click in the middle of a tile that is fully in view.
        var tile = ShownTiles().First(c => ScreenCentre(c, window.Height) is { } p && p.Y > 320 && p.Y < 820);
        var centre = ScreenCentre(tile, window.Height)!.Value;
        // Read before the click, since the click leads to another scene and the tile may be gone
        // by then.
        var level = tile.levelData!.n;
        Tool.XDoTool(gpu.DisplayName, "mousemove", "--window", id, ((int)centre.X).ToString(), ((int)centre.Y).ToString());
        RunFor(0.3);
        Tool.XDoTool(gpu.DisplayName, "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        RunUntil(() => painted.Count > 0 ? painted : null, 10);
        // Exactly one entry, so opening the wrong level and opening it twice both fail.
        Assert.Equal(new[] { level }, painted);
    }

    /// <summary>
    /// Publishes the JSON catalogues and then the thumbnails. Every level named in a list is a
    /// sample entry, so the last loop supplies a picture for each.
    /// </summary>
    private void Publish()
    {
        site.Put("/a/gc/gc.dat", "{\"nc\":[{\"h\":19,\"m\":0,\"t\":\"NOTIFY_TITLE\",\"b\":\"NOTIFY_BODY\"}]}");
        site.Put("/a/cc/cc.dat", "{\"data\":[" + string.Join(",", SampleCatalogue.Categories.Select(c => $"{{\"n\":\"{c}\"}}")) + "]}");
        // The daily list starts 20 days ago. The invariant culture keeps the slashes, which "/" in
        // a format string would otherwise exchange for the local date separator.
        var start = DateTime.Now.Date.AddDays(-20).ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture);
        var daily = SampleCatalogue.Entries.Where(e => e.category == "daily").ToList();
        site.Put("/a/dc/dc.dat", "{\"sd\":\"" + start + "\",\"data\":[" + string.Join(",", daily.Select(e => $"{{\"n\":\"{e.level}\",\"b\":{e.badge},\"u\":0}}")) + "]}");
        foreach (var cate in SampleCatalogue.Categories)
        {
            // The first category also lists the daily designs, so that it is long enough to scroll.
            var items = SampleCatalogue.Entries.Where(e => e.category == cate || (cate == SampleCatalogue.Categories[0] && e.category == "daily")).ToList();
            site.Put($"/a/lc/{cate}.dat", "{\"cid\":\"" + cate + "\",\"data\":[" + string.Join(",", items.Select(e => $"{{\"n\":\"{e.level}\",\"b\":{e.badge},\"u\":0}}")) + "]}");
        }
        foreach (var e in SampleCatalogue.Entries)
        {
            // Each design is drawn at 256 × 256 and stored under its level name twice, as in
            // /dat/x/x.png for level x.
            var image = Vireline.Content.Imaging.ImageCodec.Render(256, 256, c => e.art.Draw(c, 256));
            site.Put($"/dat/{e.level}/{e.level}.png", Vireline.Content.Imaging.ImageCodec.EncodePng(image, false));
        }
    }

    /// <summary>
    /// Inactive objects are included, so callers that need visible ones test activeInHierarchy
    /// themselves. Objects already destroyed or waiting for it are left out.
    /// </summary>
    private static List<T> Live<T>() where T : Component =>
        EngineObject.FindObjectsOfType<T>(includeInactive: true).Where(c => !c.isDestroyed && !c.isDestroyPending).ToList();

    private static List<LevelSingleCell> ShownTiles() =>
        Live<LevelSingleCell>().Where(c => c.screenObject.activeInHierarchy && c.levelData is not null && c.previewImage!.texture is not null).ToList();

    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, so their mean is the centre. Screen points count y
    /// from the bottom and xdotool from the top, hence the flip: 700 in a window 960 high becomes
    /// 260. A cell without a RectTransform gives null.
    /// </summary>
    private static Vector2? ScreenCentre(LevelSingleCell cell, int windowHeight)
    {
        if (cell.transform is not RectTransform rt) return null;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var mid = (corners[0] + corners[2]) / 2;
        var p = RectTransformUtility.WorldToScreenPoint(rt, mid);
        return new Vector2(p.X, windowHeight - p.Y);
    }

    /// <summary>
    /// Runs a frame before each check and returns the first non-null result. Reaching the time
    /// limit throws, so callers never get null.
    /// </summary>
    private static T RunUntil<T>(Func<T?> done, double seconds) where T : class
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            FrameLoop.RunFrame();
            if (done() is { } r) return r;
        }
        throw new TimeoutException("the gallery did not get there in time");
    }

    /// <summary>
    /// Measures real time, not frames, for effects that depend on the clock. The short sleep keeps
    /// the loop from spinning.
    /// </summary>
    private static void RunFor(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            FrameLoop.RunFrame();
            Thread.Sleep(5);
        }
    }

    private static void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) FrameLoop.RunFrame();
    }
}
