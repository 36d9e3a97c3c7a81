/*
 * Starts a game against a local content site, swaps the outside services for callbacks that record
 * what they were given, and fixes the service clocks, so gallery tests can run repeatably. The
 * constructor publishes the content before any scene loads. A test then calls Launch, moves time
 * on through Frames or the game's RunUntil, and reads the result from the recording lists or from
 * Live. Much of the setup lives in static state such as Log, GameServices.Current and
 * SceneManager, so harnesses must not overlap and Dispose has to run after each test.
 */
using System.Text;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Locale;
using Vireline.Game.Tests.Modules;
using Vireline.Gallery;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Gallery;

/// <summary>
/// The real launch and gallery scenes from the game's bundles against a loopback content site with two
/// categories, a daily feed and thumbnails. The painting scene is a stand-in that records which picture it was given.
/// </summary>
internal sealed class GalleryHarness : IDisposable
{
    public readonly LoopbackSite site = new();
    public readonly GameHarness game;
    public readonly List<string> painted = new();
    public readonly List<(string title, string body)> delivered = new();
    public readonly List<string> opened = new();
    public readonly List<string> errors = new();
    private readonly Action<LogLevel, string> sink;
    /// <summary>
    /// The UTC clock callbacks read this field on each call, so a test that assigns it moves UTC
    /// time for the running game. The local clock is a separate constant and does not follow.
    /// </summary>
    public DateTime utc = new(2026, 3, 7, 9, 0, 0, DateTimeKind.Utc);

    public static readonly string[] Flowers = { "f1", "f2", "f3", "f4", "f5", "f6", "f7" };
    public static readonly string[] Animals = Enumerable.Range(1, 30).Select(i => "a" + i).ToArray();

    public GalleryHarness(int width = 1080, int height = 1920, float dpi = 320f)
    {
        game = new GameHarness(site.Origin, width, height, dpi);
        // Keeps the text of warnings and worse and drops Info lines. The lock keeps additions from
        // colliding if lines are logged from several threads.
        sink = (level, line) => { if (level != LogLevel.Info) lock (errors) errors.Add(line); };
        Log.AddSink(sink);
        Application.UseStreamingAssetsFolder(TestBundle.ShippedStreamingAssets);
        GameServices.Current.WarningDialogPresenter = null;
        AnalyticsService.Reset();
        SocialService.Reset();
        DesktopNotifications.Reset();
        GameServices.Current.DeliverNotification = (t, b) => { delivered.Add((t, b)); return true; };
        GameServices.Current.Now = () => new DateTime(2026, 3, 7, 10, 30, 0);
        GameServices.Current.UtcNow = () => utc;
        GameServices.Current.OpenUrl = url => { opened.Add(url); return true; };
        GameServices.Current.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        SceneManager.RegisterScene(0, () => GameScenes.Build(GameScenes.Names[0]));
        SceneManager.RegisterScene(1, () => GameScenes.Build(GameScenes.Names[1]));
        // Scene 2 records the module's current level when it is built, so painted gains one entry
        // per build.
        SceneManager.RegisterScene(2, () =>
        {
            painted.Add(GameModule.Instance!.curLevel);
            new ScreenObject("PaintStandIn");
        });
        Publish("gc", "gc", "{\"nc\":[{\"h\":20,\"m\":0,\"t\":\"NOTIFY_TITLE\",\"b\":\"NOTIFY_BODY\"},{\"h\":9,\"m\":15,\"t\":\"NOTIFY_DAILY_TITLE\",\"b\":\"NOTIFY_DAILY_BODY\"}]}");
        Publish("cc", "cc", "{\"data\":[{\"n\":\"flower\"},{\"n\":\"animal\"}]}");
        Publish("dc", "dc", "{\"sd\":\"01/03/2026\",\"data\":[" + string.Join(",", Enumerable.Range(0, 10).Select(i => $"{{\"n\":\"d{i}\",\"b\":0,\"u\":0}}")) + "]}");
        // The first flower, f1, gets b = 1 and the other six get 0; u is 0 throughout.
        PublishList("flower", Flowers.Select((n, i) => (n, i == 0 ? 1 : 0, 0)));
        PublishList("animal", Animals.Select(n => (n, 0, 0)));
        foreach (var n in Flowers.Concat(Animals).Concat(Enumerable.Range(0, 10).Select(i => "d" + i)).Append(ConfigUtility.FirstLevel))
            site.Put($"/dat/{n}/{n}.png", TestPng.Bytes(8, 8));
    }

    /// <summary>
    /// Stores the gzipped JSON as the .dat entry and the MD5 of the uncompressed text as the .ck
    /// entry. Both come from the same string, so publishing again under the same name keeps the
    /// pair in step.
    /// </summary>
    public void Publish(string folder, string name, string json)
    {
        site.Put($"/a/{folder}/{name}.dat", ExternalTool.RunOk("gzip", new[] { "-c" }, Encoding.UTF8.GetBytes(json)));
        site.Put($"/a/{folder}/{name}.ck", ArchiveUtility.MD5(json)!);
    }

    private void PublishList(string cate, IEnumerable<(string n, int b, int u)> items) =>
        Publish("lc", cate, "{\"cid\":\"" + cate + "\",\"data\":[" + string.Join(",", items.Select(i => $"{{\"n\":\"{i.n}\",\"b\":{i.b},\"u\":{i.u}}}")) + "]}");

    /// <summary>Runs the launch scene until the gallery is up and its first page shows thumbnails.</summary>
    public GalleryFlowCtrl Launch()
    {
        // Waiting for scene 0 first matters when a gallery is already up: without it the second
        // wait could be met by the old scene 1.
        SceneManager.LoadScene(0);
        game.RunUntil(() => SceneManager.activeSceneIndex == 0);
        game.RunUntil(() => SceneManager.activeSceneIndex == 1 && Flow() is not null);
        Frames();
        return Flow()!;
    }

    /// <summary>Sets the player module's clocks to the harness's day (10:30 local, 7 March 2026).</summary>
    public void UseHarnessClock()
    {
        // Needs a running PlayerModule, so call it after Launch. Clearing dailyLevelList drops a
        // list that was worked out under the previous clock.
        var p = PlayerModule.Instance!;
        p.localNow = () => new DateTime(2026, 3, 7, 10, 30, 0);
        p.utcNow = () => utc;
        p.dailyLevelList = null;
    }

    public GalleryFlowCtrl? Flow() => Live<GalleryFlowCtrl>().FirstOrDefault();

    /// <summary>Live components of a type, in creation order.</summary>
    public static List<T> Live<T>() where T : Component =>
        ScreenObject.FindObjectsOfType<T>(includeInactive: true).Where(c => !c.isDestroyed && !c.isDestroyPending && !c.screenObject.isDestroyPending).ToList();

    /// <summary>The tiles on screen showing a thumbnail, by level name.</summary>
    public static List<string> ShownLevels() =>
        Live<LevelSingleCell>().Where(c => c.screenObject.activeInHierarchy && c.levelData is not null && c.previewImage!.texture is not null)
            .Select(c => c.levelData!.n).ToList();

    public void Frames(int n = 3) => game.app.StepFrames(n);

    /// <summary>
    /// Puts back the static settings and disposes the game before the site, so the server outlives
    /// its client.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(sink);
        Application.UseSystemLanguage(null);
        Text.defaultLanguage = null;
        Tweens.KillAll();
        Input.multiTouchEnabled = true;
        game.Dispose();
        site.Dispose();
    }
}
