/*
 * Loads the game's first scene with the shipped streaming assets and checks what the launch leaves
 * behind: an initialised AudioModule holding both effects, and a single activation line in the
 * analytics file. The constructor clears the static services and registers the scene; the test
 * loads it, steps the app for half a second and reads the results.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Modules;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Services;

/// <summary>The real launch scene starts the sound module and records the app's activation.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LaunchServicesTests : IDisposable
{
    private readonly GameHarness game = new();

    public LaunchServicesTests()
    {
        Application.UseStreamingAssetsFolder(null);
        AnalyticsUtility.Reset();
        AnalyticsService.Reset();
        SocialService.Reset();
        GameServices.Current.WarningDialogPresenter = null;
        // Reports no network, so the launch has to pass offline.
        GameServices.Current.Reachability = () => NetworkReachability.NotReachable;
        SceneManager.RegisterScene(0, () => GameScenes.Build(GameScenes.Names[0]));
    }

    public void Dispose()
    {
        AnalyticsUtility.Reset();
        SocialService.Reset();
        AnalyticsService.Reset();
        // Kills tweens that the half second of launch may have left running, before the harness
        // goes.
        Tweens.KillAll();
        game.Dispose();
    }

    [Fact]
    public void The_launch_loads_the_effects_and_records_one_activation()
    {
        SceneManager.LoadScene(0);
        game.app.StepSeconds(0.5f);

        var audio = AudioModule.Instance!;
        Assert.True(audio.isInited);
        Assert.True(audio.sfxDict.ContainsKey(AudioModule.ColorCompleteSfx) && audio.sfxDict.ContainsKey(AudioModule.FireworksSfx));
        Assert.True(AnalyticsService.hasDefaultApp);
        var record = Path.Combine(Application.persistentDataPath, AnalyticsSink.FileName);
        // Single is the check for "once": a second activation would add a line and fail here.
        var line = Assert.Single(File.ReadAllLines(record));
        // Only the start is compared, since the time that follows differs from run to run.
        Assert.StartsWith("""{"event":"app_activation","params":{"service":"social"},"time":""", line);
    }
}
