/*
 * Times the gallery's launch without a window or an outside network: the constructor points the
 * process-wide paths, preferences and content origin at a temporary folder and an in-process site,
 * starts the headless engine and publishes catalogue files and thumbnails. LaunchToFirstPage then
 * loads scene 0 and steps frames by hand until PageDrawn is true. Dispose puts the saved static
 * state back, so an instance must be disposed before another is started in the same process.
 */
using System.Diagnostics;
using Vireline.Content.Samples;
using Vireline.Engine;
using Vireline.Gallery;
using Vireline.Module;
using Vireline.TestSupport;
using Vireline.Utility;

namespace Vireline.Bench.Figures;

/// <summary>
/// The real gallery on the headless engine against a loopback content site: six categories of 60
/// pictures each with 256-pixel sample thumbnails. Shared by the gallery figures.
/// </summary>
internal sealed class GalleryBench : IDisposable
{
    public const int PerCategory = 60;
    /// <summary>
    /// The process id keeps bench processes apart; two instances within one process would share
    /// this folder.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "vireline-bench-gallery-" + Environment.ProcessId);
    private readonly LoopbackSite site = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the state is saved before the
    /// constructor changes any of it.
    /// </summary>
    private readonly StaticState statics = StaticState.Save();
    public readonly HeadlessBackend app;

    private GalleryBench()
    {
        Directory.CreateDirectory(temp);
        // Paths, preferences and origin are set before the engine starts, so the launch works on
        // the temporary folder and the loopback site.
        Application.UseDataDirectory(Path.Combine(temp, "data"));
        var bundles = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        Application.UseStreamingAssetsFolder(bundles);
        Preferences.UseStore(new PreferenceStore(Path.Combine(temp, "prefs.json")));
        Log.ConsoleEnabled = false;
        var origin = site.Origin;
        var settings = DeploymentSettings.Defaults();
        settings.TrySetContentOrigin(origin, out _);
        DeploymentSettings.Current = settings;
        Application.contentOrigin = origin;
        app = HeadlessBackend.StartEngine(1080, 1920, 320f);
        SingletonRegistry.ResetAll();
        GameServices.Current.DeliverNotification = (_, _) => true;
        SceneManager.RegisterScene(0, () => GameScenes.Build(GameScenes.Names[0]));
        SceneManager.RegisterScene(1, () => GameScenes.Build(GameScenes.Names[1]));
        // Scene 2 gets an empty builder, so loading it builds nothing.
        SceneManager.RegisterScene(2, () => { });
        Publish();
    }

    public static GalleryBench Start() => new();

    private void Publish()
    {
        var art = SampleCatalogue.Entries.ToList();
        var thumbs = art.Select(e => Vireline.Content.Imaging.ImageCodec.EncodePng(
            Vireline.Content.Imaging.ImageCodec.Render(256, 256, c => e.art.Draw(c, 256)), false)).ToArray();
        Put("/a/gc/gc.dat", "{\"nc\":[]}");
        Put("/a/cc/cc.dat", "{\"data\":[" + string.Join(",", SampleCatalogue.Categories.Select(c => $"{{\"n\":\"{c}\"}}")) + "]}");
        Put("/a/dc/dc.dat", "{\"sd\":\"01/01/2026\",\"data\":[{\"n\":\"b_daily\",\"b\":0,\"u\":0}]}");
        int k = 0;
        foreach (var cate in SampleCatalogue.Categories)
        {
            var names = Enumerable.Range(0, PerCategory).Select(i => $"b_{cate}_{i}").ToList();
            Put($"/a/lc/{cate}.dat", "{\"cid\":\"" + cate + "\",\"data\":[" + string.Join(",", names.Select(n => $"{{\"n\":\"{n}\",\"b\":{k % 4},\"u\":0}}")) + "]}");
            // The counter runs on across categories and wraps at the number of drawings: with 7
            // drawings, the second category would start at 60 % 7 = 4.
            foreach (var n in names) site.Put($"/dat/{n}/{n}.png", thumbs[k++ % thumbs.Length]);
        }
    }

    private void Put(string path, string text) => site.Put(path, text);

    /// <summary>Runs the launch scene until the library's first page shows all its visible thumbnails; returns the seconds it took.</summary>
    public double LaunchToFirstPage(double limitSeconds = 60)
    {
        // Started before the load, so the load counts in the result; both loops share this clock
        // and therefore one time limit.
        var clock = Stopwatch.StartNew();
        SceneManager.LoadScene(0);
        while (SceneManager.activeSceneIndex != 0) Step(clock, limitSeconds);
        while (!PageDrawn()) Step(clock, limitSeconds);
        return clock.Elapsed.TotalSeconds;
    }

    private void Step(Stopwatch clock, double limit)
    {
        // Checked before each frame, so the last frame may run past the limit before the exception
        // comes.
        if (clock.Elapsed.TotalSeconds > limit) throw new TimeoutException("the gallery did not open in time");
        app.StepFrame();
    }

    /// <summary>True when the current page's visible tiles all show their thumbnails.</summary>
    public static bool PageDrawn()
    {
        var view = Live<LevelListControl>().FirstOrDefault()?.CurLevelListView();
        if (view?.scroller is null || view.levelCount == 0) return false;
        var tiles = Live<LevelSingleCell>().Where(c => c.screenObject.activeInHierarchy && c.levelData is not null).ToList();
        // All is true for an empty list, so the count check keeps a page without tiles from
        // passing as drawn.
        return tiles.Count > 0 && tiles.All(c => c.previewImage!.texture is not null);
    }

    /// <summary>
    /// Inactive objects are included, while those destroyed or about to be are dropped, so a
    /// control on its way out is not taken for the current one.
    /// </summary>
    public static List<T> Live<T>() where T : Component =>
        EngineObject.FindObjectsOfType<T>(includeInactive: true).Where(c => !c.isDestroyed && !c.isDestroyPending).ToList();

    /// <summary>The current page's vertical list.</summary>
    public static RecyclingScroller CurrentList() => Live<LevelListControl>().Single().CurChapterScroller()!;

    /// <summary>The cached thumbnail files written so far.</summary>
    public string[] CachedThumbnails() =>
        Directory.Exists(ImageLoadModule.CachePath) ? Directory.GetFiles(ImageLoadModule.CachePath, "*.png", SearchOption.AllDirectories) : [];

    public void Dispose()
    {
        statics.Reset();
        Log.ConsoleEnabled = false; // the bench prints its figures only
        site.Dispose();
        // A folder that cannot be deleted is left behind rather than failing a finished
        // measurement.
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
