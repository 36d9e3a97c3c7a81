/*
 * Drives the gallery from start to finish in one long scenario, where each step relies on the
 * state the previous one left: the same panel and page, and no popup open. StartGallery points the
 * process-wide services at a loopback site and a temporary folder, loads the first scene and
 * returns the flow controller. Game time passes only while RunFor or RunUntil call
 * FrameLoop.RunFrame, so input sent through xdotool has no effect until one of them runs. Live
 * finds the popups, and Dispose puts the shared state and window back.
 */
using Vireline.Content.Samples;
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Gallery;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.UI;
using Vireline.Utility;

namespace Vireline.Window.Tests;

/// <summary>
/// The keyboard over the gallery in a real window, with real key presses (xdotool): Escape closes each
/// popup in turn, topmost first, and never closes the game; the panel shortcuts (1–3, arrows) and typed
/// digits do nothing to the gallery while a popup is open. Screenshots are copied to the folder named
/// by VIRELINE_SHOTS when set.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class PopupKeysWindowTests : IDisposable
{
    private readonly GpuWindow gpu;
    /// <summary>
    /// Field initialisers run before the test body, so this captures the static state before
    /// StartGallery replaces it.
    /// </summary>
    private readonly StaticState statics = StaticState.Save();
    private readonly LoopbackSite site = new();
    /// <summary>
    /// Only the path is made here; StartGallery creates the folder. If the test ends before that,
    /// the delete in Dispose throws DirectoryNotFoundException, an IOException, which is swallowed
    /// there.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "vireline-keyswin-" + Guid.NewGuid().ToString("N")[..8]);

    public PopupKeysWindowTests(GpuWindow gpu) => this.gpu = gpu;

    public void Dispose()
    {
        statics.Reset();
        if (gpu.Window is not null)
        {
            // The window belongs to the collection and outlives this test, so it goes back to a
            // small size and blank frames replace the gallery's last picture.
            Raylib_cs.Raylib.SetWindowSize(320, 240);
            for (int i = 0; i < 5; i++) gpu.Window.Present(new DrawList(), new Color32(0, 0, 0, 255));
        }
        site.Dispose();
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void Escape_closes_each_popup_topmost_first_and_shortcuts_sleep_under_them()
    {
        var window = gpu.Window!;
        var flow = StartGallery(window);
        var id = gpu.WindowId();
        // A curIndex of zero or more shows that a page has been selected; the value is kept as the
        // one no key may change while a popup is open.
        var pages = RunUntil(() => Live<LevelListControl>().FirstOrDefault(p => p.curIndex >= 0), 30);
        int page = pages.curIndex;

        // The welcome of a first opening is up: panel shortcuts and arrows leave the gallery alone.
        var welcome = RunUntil(() => Live<FirstLevelNotify>().FirstOrDefault(), 10);
        RunFor(0.4);
        foreach (var key in new[] { "2", "3", "Right", "1", "Left" }) Press(key);
        Assert.Equal((GalleryType.Library, page), (flow.galleryType, pages.curIndex));
        Screenshot.Keep(gpu.Capture(id), "keys-welcome");
        Press("Escape");
        // RunUntil stops at the first non-null result, so the lambda hands back the popup itself
        // once it is destroyed. A popup that stays open fails the test with a TimeoutException
        // after 5 seconds.
        RunUntil(() => welcome.isDestroyed ? welcome : null, 5);

        // Options, with a confirmation over it: Escape closes the confirmation, then the options.
        var options = GalleryPopups.PopOptionWindow(GameModule.Instance!.uiCanvasTrans)!;
        RunFor(0.4);
        options.OnClearBtn();
        RunFor(0.4);
        // Single also fails the test if the button opened two confirmations.
        var confirm = Live<UIConfirmWarning>().Single();
        Screenshot.Keep(gpu.Capture(id), "keys-confirm-over-options");
        Press("Escape");
        RunUntil(() => confirm.isDestroyed ? confirm : null, 5);
        // One Escape may close only the top popup. The options still being open also makes the
        // next key press a test of shortcuts under a popup.
        Assert.False(options.isDestroyed);
        Press("3");
        Assert.Equal(GalleryType.Library, flow.galleryType);
        Press("Escape");
        RunUntil(() => options.isDestroyed ? options : null, 5);

        // The language arrow, clicked for real, shows the game in the next language at once; German, then
        // the desktop's again.
        var settings = GalleryPopups.PopOptionWindow(GameModule.Instance.uiCanvasTrans)!;
        RunFor(0.4);
        // The pointer is moved relative to the window, so the arrow's centre is needed in window
        // pixels measured from the top.
        var next = ScreenCentre((RectTransform)settings.languageNext!.transform, window.Height);
        Tool.XDoTool(gpu.DisplayName, "mousemove", "--window", id, ((int)next.X).ToString(), ((int)next.Y).ToString());
        RunFor(0.2);
        Tool.XDoTool(gpu.DisplayName, "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        RunFor(0.5);
        Assert.Equal(LocaleType.English, LocaleModule.Instance!.ChosenLocale);
        settings.ChooseLanguage(LocaleType.German);
        RunFor(0.4);
        Assert.Equal("Einstellungen", settings.card!.screenObject.Find("Title")!.GetComponent<Text>()!.text);
        Screenshot.Keep(gpu.Capture(id), "settings-de");
        settings.ChooseLanguage("");
        Press("Escape");
        RunUntil(() => settings.isDestroyed ? settings : null, 5);

        // The rate dialog and a picture's notice.
        var level = SampleCatalogue.Entries.First(e => e.category == SampleCatalogue.Categories[0]).level;
        // The popups are held as functions so that the second opens only after the first is
        // destroyed; otherwise both would be up for the same Escape.
        foreach (var open in new Func<Behaviour>[]
        {
            () => GalleryPopups.PopRateDialog(GameModule.Instance.uiCanvasTrans)!,
            () => GalleryPopups.PopNotifyWithTexture(GameModule.Instance.uiCanvasTrans, level, NotifyType.Progress)!,
        })
        {
            var popup = open();
            RunFor(0.4);
            Press("2");
            Press("Escape");
            RunUntil(() => popup.isDestroyed ? popup : null, 5);
            Assert.Equal(GalleryType.Library, flow.galleryType);
        }

        // The import window without a desktop chooser: "1024" goes into its path field, not to the panels.
        GameServices.Current.LocateFileChooser = () => null;
        var import = ImportWindowCtrl.Open(GameModule.Instance.uiCanvasTrans!.screenObject, "");
        RunFor(0.3);
        // The digits 1 and 2 are also panel shortcuts, so a key leaking past the path field could
        // move the gallery, which the check on panel and page would show.
        Tool.XDoTool(gpu.DisplayName, "type", "--delay", "60", "1024");
        RunFor(0.6);
        Assert.Equal("1024", import.typedPath);
        Assert.Equal((GalleryType.Library, page), (flow.galleryType, pages.curIndex));
        Screenshot.Keep(gpu.Capture(id), "keys-import-typed");
        Press("Escape");
        RunUntil(() => import.isDestroyed ? import : null, 5);

        // With nothing open, Escape does not close the game, and the shortcuts work again.
        Press("Escape");
        RunFor(0.3);
        Assert.False(Raylib_cs.Raylib.WindowShouldClose());
        Assert.False(flow.isDestroyed);
        // The same key that did nothing under the options now changes the panel, so the earlier
        // checks did not pass merely because key presses were lost.
        Press("3");
        Assert.Equal(GalleryType.Works, flow.galleryType);
    }

    private GalleryFlowCtrl StartGallery(Vireline.Engine.Raylib.RaylibWindow window)
    {
        // The site must hold its lists before the scene loads. Each category gets its own list,
        // shaped like {"cid":"x","data":[{"n":"y","b":0,"u":0}]}, with one item per sample level.
        site.Put("/a/gc/gc.dat", "{}");
        site.Put("/a/cc/cc.dat", "{\"data\":[" + string.Join(",", SampleCatalogue.Categories.Select(c => $"{{\"n\":\"{c}\"}}")) + "]}");
        site.Put("/a/dc/dc.dat", "{\"sd\":\"01/01/2026\",\"data\":[]}");
        foreach (var cate in SampleCatalogue.Categories)
        {
            var items = SampleCatalogue.Entries.Where(e => e.category == cate).ToList();
            site.Put($"/a/lc/{cate}.dat", "{\"cid\":\"" + cate + "\",\"data\":[" + string.Join(",", items.Select(e => $"{{\"n\":\"{e.level}\",\"b\":0,\"u\":0}}")) + "]}");
        }
        Directory.CreateDirectory(temp);
        // The folders and preference store are set before the registry is reset, so singletons
        // created afterwards find the test's own data and not the player's.
        Application.UseDataDirectory(Path.Combine(temp, "data"));
        Application.UseStreamingAssetsFolder(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        Preferences.UseStore(new PreferenceStore(Path.Combine(temp, "prefs", "preferences.json")));
        SingletonRegistry.ResetAll();
        var settings = DeploymentSettings.Defaults();
        Assert.True(settings.TrySetContentOrigin(site.Origin, out _));
        DeploymentSettings.Current = settings;
        // Reports every notification as delivered without passing it to the desktop.
        GameServices.Current.DeliverNotification = (_, _) => true;
        Application.contentOrigin = site.Origin;
        Raylib_cs.Raylib.SetWindowSize(540, 960);
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        for (int i = 0; i < 10; i++) window.Present(new DrawList(), new Color32(0, 0, 0, 255));
        FrameLoop.Start(window);
        SceneManager.RegisterScene(0, () => GameScenes.Build(GameScenes.Names[0]));
        SceneManager.RegisterScene(1, () => GameScenes.Build(GameScenes.Names[1]));
        // Scene 2 is a bare object, so loading it builds nothing from GameScenes.
        SceneManager.RegisterScene(2, () => new ScreenObject("PaintStandIn"));
        SceneManager.LoadScene(0);
        return RunUntil(() => Live<GalleryFlowCtrl>().FirstOrDefault(), 60);
    }

    private static System.Numerics.Vector2 ScreenCentre(RectTransform rt, int windowHeight)
    {
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre. Screen points
        // count y from the bottom and the pointer from the top, hence the flip: in a window 960
        // high, y 900 becomes 60.
        var corners = new System.Numerics.Vector3[4];
        rt.GetWorldCorners(corners);
        var p = RectTransformUtility.WorldToScreenPoint(rt, (corners[0] + corners[2]) / 2);
        return new System.Numerics.Vector2(p.X, windowHeight - p.Y);
    }

    // A real key press: down, held a little, up; then frames enough for the game to act on it.
    private void Press(string keysym)
    {
        Tool.XDoTool(gpu.DisplayName, "keydown", keysym, "sleep", "0.05", "keyup", keysym);
        RunFor(0.5);
    }

    /// <summary>
    /// Objects already marked for destruction are left out, so a popup on its way out is not
    /// mistaken for an open one.
    /// </summary>
    private static List<T> Live<T>() where T : Component =>
        EngineObject.FindObjectsOfType<T>(includeInactive: true).Where(c => !c.isDestroyed && !c.isDestroyPending).ToList();

    /// <summary>
    /// Runs a frame before each check, so the condition sees the state that frame produced. The
    /// limit is wall-clock time, not a number of frames.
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
    /// The pause keeps the loop from spinning and caps the frames: 0.4 seconds gives at most about
    /// 80.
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
}
