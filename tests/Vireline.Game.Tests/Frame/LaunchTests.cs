/*
 * Runs the launch scene against a loopback web site and follows it to one of its ends: the
 * gallery, the no-network warning, or the load error after repeated failures. The constructor sets
 * up a healthy default, with a reachable network and three published documents, and a test then
 * breaks one condition before it loads scene 0. Nothing moves by itself: frames advance only when
 * the test steps the app or runs it until a condition holds. Launches are counted in the scene's
 * build callback, which makes silent relaunches visible.
 */
using System.Text;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Locale;
using Vireline.Game.Tests.Modules;
using Vireline.Module;
using Vireline.UI;
using Vireline.Utility;

namespace Vireline.Game.Tests.Frame;

/// <summary>The real launch scene from the game's bundles, against a local content site, frame by frame.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LaunchTests : IDisposable
{
    private readonly LoopbackSite site = new();
    private readonly GameHarness game;
    private readonly List<(LogLevel level, string line)> log = new();
    /// <summary>
    /// Kept in a field so that Dispose can remove the very delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> sink;
    private int launchStarts;

    public LaunchTests()
    {
        game = new GameHarness(site.Origin);
        sink = (level, line) => log.Add((level, line));
        Log.AddSink(sink);
        Application.UseStreamingAssetsFolder(TestBundle.ShippedStreamingAssets);
        GameServices.Current.WarningDialogPresenter = null;
        AnalyticsService.Reset();
        SocialService.Reset();
        GameServices.Current.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        // Scene 0 records each build before creating the scene, so a relaunch shows up in both the
        // list and the counter.
        SceneManager.RegisterScene(0, () =>
        {
            game.launches.Add("launch");
            launchStarts++;
            GameScenes.Build(GameScenes.Names[0]);
        });
        // Minimal documents that let a launch succeed. A test that wants a failure replaces one of
        // them before loading the scene.
        Publish("gc", "gc", "{\"nc\":[]}");
        Publish("cc", "cc", "{\"data\":[{\"n\":\"flower\"}]}");
        Publish("dc", "dc", "{\"sd\":\"01/01/2026\",\"data\":[{\"n\":\"d0\",\"b\":0,\"u\":0}]}");
    }

    public void Dispose()
    {
        // Static state outlives the test, so sink, languages and tweens are cleared before the
        // harness and the site go away.
        Log.RemoveSink(sink);
        Application.UseSystemLanguage(null);
        Text.defaultLanguage = null;
        Tweens.KillAll();
        game.Dispose();
        site.Dispose();
    }

    private void Publish(string folder, string name, string json)
    {
        site.Put($"/a/{folder}/{name}.dat", ExternalTool.RunOk("gzip", new[] { "-c" }, Encoding.UTF8.GetBytes(json)));
        // The checksum is taken from the plain JSON, not from the gzipped bytes served beside it.
        site.Put($"/a/{folder}/{name}.ck", ArchiveUtility.MD5(json)!);
    }

    private UIDialogWarningCtrl? Dialog() =>
        ScreenObject.FindObjectsOfType<UIDialogWarningCtrl>(includeInactive: true).FirstOrDefault(d => !d.isDestroyed);

    [Fact]
    public void Without_a_network_the_launch_shows_the_localised_warning_and_goes_no_further()
    {
        // Has to come before the scene is loaded, because it replaces the reachable default from
        // the constructor.
        GameServices.Current.Reachability = () => NetworkReachability.NotReachable;
        Application.UseSystemLanguage(SystemLanguage.Japanese);
        SceneManager.LoadScene(0);
        game.app.StepSeconds(1f);

        var dialog = Dialog();
        Assert.NotNull(dialog);
        Assert.Equal("インターネットに接続されていないようです。接続を確認してから、Vireline をもう一度起動してください。", dialog!.descText!.text);
        Assert.False(dialog.reopen);
        var launch = ScreenObject.FindObjectOfType<LaunchCtrl>()!;
        // The dialog must hang under the launch scene's own canvas, which is also the one
        // registered as the game's UI canvas.
        Assert.True(dialog.screenObject.IsChildOf(launch.canvasTrans!.screenObject));
        Assert.Same(launch.canvasTrans, GameModule.Instance!.uiCanvasTrans);
        Assert.False(PlayerModule.Exists);
        Assert.False(launch.spinner!.screenObject.activeSelf);   // nothing is loading

        // With reopen false, confirming only closes the dialog: the launch list still has one
        // entry two seconds later and the site has seen no request.
        dialog.OnOkBtn();
        game.app.StepSeconds(2f);
        Assert.True(dialog.isDestroyed);
        Assert.Equal(new[] { "launch" }, game.launches);
        Assert.False(PlayerModule.Exists);
        Assert.Empty(site.Paths);
        Assert.DoesNotContain(log, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_launch_that_loads_hands_over_to_the_gallery_and_tells_the_services()
    {
        SceneManager.LoadScene(0);
        game.RunUntil(() => SceneManager.activeSceneIndex == 1);
        Assert.Equal(new[] { "launch", "gallery" }, game.launches);
        Assert.Null(Dialog());
        Assert.True(AnalyticsService.hasDefaultApp);
        Assert.Equal(1, SocialService.activations);
        Assert.True(SocialService.IsInitialized);
        Assert.Contains(log, l => l.line == "[Social] would send: app activated");
        // The modules the launch touched survive the scene change.
        Assert.True(LocaleModule.Instance!.isInited && PrefabModule.Instance!.isInited);
    }

    [Fact]
    public void Five_failures_relaunch_silently_the_sixth_shows_the_load_error_and_confirming_starts_over()
    {
        // Replaces the good document from the constructor, so each launch now fails at this file.
        site.Put("/a/cc/cc.dat", "down for maintenance", status: 503);
        Application.UseSystemLanguage(SystemLanguage.Arabic);
        SceneManager.LoadScene(0);
        game.RunUntil(() => Dialog() is not null);
        // The first launch plus five silent relaunches. It is the failure of the sixth that opens
        // the dialog.
        Assert.Equal(6, launchStarts);
        Assert.Equal(0, SceneManager.activeSceneIndex);
        var dialog = Dialog()!;
        Assert.Equal("LOAD_ERROR".ToLocale(), dialog.descText!.text);
        Assert.StartsWith("تعذّر", dialog.descText.text);
        Assert.True(dialog.reopen);
        // The count is back at zero once the dialog shows, so confirming gives a full new round of
        // silent retries.
        Assert.Equal(0, GameModule.Instance!.failCount);

        // The second launch reused the running social service.
        Assert.Equal(6, SocialService.activations);

        dialog.OnOkBtn();
        // Confirming starts launch 7. It fails too and relaunches silently as launch 8, hence one
        // counted failure and no dialog.
        game.RunUntil(() => launchStarts == 8);
        Assert.Null(Dialog());
        Assert.Equal(1, GameModule.Instance!.failCount);
    }

    [Fact]
    public void Every_launch_starts_the_bus_afresh()
    {
        // A failing document forces the second launch that this test needs.
        site.Put("/a/gc/gc.dat", "x", status: 500);
        SceneManager.LoadScene(0);
        game.app.StepFrames(2);
        // Registered during the first launch. If the bus were carried over, this handler would
        // still be counted after the relaunch.
        MessageModule.Instance!.AddMessageHandler(MessageNames.ResetScroll, (_, _) => { });
        Assert.Equal(1, MessageModule.Instance.HandlerCount(MessageNames.ResetScroll));
        game.RunUntil(() => launchStarts == 2);
        // Gives the new launch some frames to run before the handlers are counted.
        game.app.StepFrames(2);
        Assert.Equal(0, MessageModule.Instance.HandlerCount(MessageNames.ResetScroll));
    }

    /// <summary>
    /// The same screen counts as large at 300 dpi and as small at 320. A dpi of 0 is treated as
    /// large.
    /// </summary>
    [Theory]
    [InlineData(320f, 0f)]
    [InlineData(300f, 1f)]
    [InlineData(0f, 1f)]
    public void Large_screens_fit_the_launch_canvas_to_the_reference_height(float dpi, float match)
    {
        // Without a network the launch stops at the warning, so its canvas stays in place to be
        // inspected.
        GameServices.Current.Reachability = () => NetworkReachability.NotReachable;
        game.app.Dpi = dpi;
        SceneManager.LoadScene(0);
        game.app.StepFrames(2);
        var launch = ScreenObject.FindObjectOfType<LaunchCtrl>()!;
        Assert.Equal(match, launch.canvasTrans!.GetComponent<Canvas>()!.matchWidthOrHeight);
        // The shared flag must agree with the canvas: set when the match is 1, clear when it is 0.
        Assert.Equal(match == 1f, GameModule.Instance!.isThree);
    }
}
