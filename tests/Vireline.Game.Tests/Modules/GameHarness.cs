using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Modules;

/// <summary>
/// A fresh headless engine with its own data folder, preference store and deployment settings, and the
/// modules forgotten; everything is put back when the test ends.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    public readonly TempDir temp = new();
    public readonly HeadlessBackend app;
    public readonly List<string> launches = new();
    public readonly List<(string text, bool relaunch)> dialogs = new();
    private readonly StaticState statics = StaticState.Save();

    public GameHarness(string? origin = null, int width = 1080, int height = 1920, float dpi = 320f)
    {
        Log.ConsoleEnabled = false;
        app = HeadlessBackend.StartEngine(width, height, dpi);
        SingletonRegistry.ResetAll();
        Application.UseDataDirectory(temp["data"]);
        Application.UseStreamingAssetsFolder(temp["streaming"]);
        Preferences.UseStore(new PreferenceStore(temp["prefs/preferences.json"]));
        var settings = DeploymentSettings.Defaults();
        settings.TrySetContentOrigin(origin ?? "http://127.0.0.1:9", out _);
        DeploymentSettings.Current = settings;
        GameServices.Current.WarningDialogPresenter = (_, text, relaunch) => dialogs.Add((text, relaunch));
        SceneManager.RegisterScene(0, () => launches.Add("launch"));
        SceneManager.RegisterScene(1, () => launches.Add("gallery"));
        SceneManager.RegisterScene(2, () => launches.Add("painting"));
    }

    public string Persistent => Application.persistentDataPath;

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving web requests real time to finish.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not become true in time");
            app.StepFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a routine on a fresh screen object to its end.</summary>
    public void RunRoutine(System.Collections.IEnumerator routine, double seconds = 20)
    {
        var host = new ScreenObject("routine host").AddComponent<RoutineHost>();
        var r = host.StartRoutine(routine);
        RunUntil(() => r.isDone, seconds);
    }

    public void Dispose()
    {
        statics.Reset();
        temp.Dispose();
    }
}

/// <summary>A component that only runs routines for tests.</summary>
public sealed class RoutineHost : Behaviour { }
