using Vireline.Engine;
using Vireline.Gallery;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.TestSupport;

/// <summary>
/// The game's static state that a harness changes: the frame loop, the module singletons, the data,
/// bundle and preference folders, the deployment settings and the game's services. A harness takes it
/// when it starts (<see cref="Save"/>) and puts it all back with one <see cref="Reset"/> when it ends,
/// so the next test starts from the defaults.
/// </summary>
public sealed class StaticState
{
    private StaticState() { }

    /// <summary>The state a harness puts back when it ends.</summary>
    public static StaticState Save() => new();

    /// <summary>Stops the frame loop, forgets the modules and puts every folder, setting and service back.</summary>
    public void Reset()
    {
        FrameLoop.Shutdown();
        // Work the test left posted runs now, while its folders and hooks are still in place: run after
        // them it wrote into the real data folder (a launch's analytics line, for one).
        MainThread.Drain();
        SingletonRegistry.ResetAll();
        Tweens.KillAll();
        Input.multiTouchEnabled = true;
        DesktopNotifications.Reset();
        Application.contentOrigin = null;
        Application.UseDataDirectory(null);
        Application.UseStreamingAssetsFolder(null);
        Preferences.UseStore(null);
        DeploymentSettings.Current = DeploymentSettings.Defaults();
        GameServices.Reset();
        Log.ConsoleEnabled = true;
    }
}
