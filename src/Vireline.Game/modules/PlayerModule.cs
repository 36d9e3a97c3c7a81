using Vireline.Engine;

namespace Vireline.Module;

/// <summary>
/// The player data module: the remote configurations and level lists, the player's archives, the
/// level catalogue with its release-day rule, the daily feed and the content cache.
/// </summary>
public sealed partial class PlayerModule : Singleton<PlayerModule>
{
    /// <summary>The class name.</summary>
    public string identify = "PlayerModule";
    /// <summary>The launch's loading is complete.</summary>
    public bool isInited;

    // Clocks and dice are fields so the date rules can be exercised at any moment of any day.
    internal Func<DateTime> utcNow = () => DateTime.UtcNow;
    internal Func<DateTime> localNow = () => DateTime.Now;
    internal Random random = Random.Shared;

    /// <summary>The persistent data folder every path below is built on.</summary>
    public static string PersistentPath => Application.persistentDataPath;

    /// <summary>Whether the launch's loading is complete.</summary>
    public bool IsInited => isInited;

    /// <summary>
    /// Starts the launch's loading: the player's archives at once, then the three configurations one
    /// after another; a relaunch abandons the loads of the previous launch.
    /// </summary>
    public void Init()
    {
        isInited = false;
        inProgressList.Clear();
        finishedList.Clear();
        triggerPause = true;
        LoadArchive();
        StopAllRoutines();
        StartRoutine(LoadAssetCoroutine());
    }
}
