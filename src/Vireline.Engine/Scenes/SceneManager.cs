namespace Vireline.Engine.Scenes;

/// <summary>
/// Scenes by index (0 launch, 1 gallery, 2 painting). A scene is built by the builder registered for
/// its index. Loading happens at the end of the frame: every object not marked to survive is
/// destroyed, then the new scene is built.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<int, Action> builders = new();
    private static int pendingIndex = -1;

    /// <summary>Index of the scene built last, or −1 before the first load.</summary>
    public static int activeSceneIndex { get; private set; } = -1;

    /// <summary>Raised after a scene was built, with its index.</summary>
    public static event Action<int>? sceneLoaded;

    /// <summary>Registers the code that builds scene <paramref name="index"/> (replacing any earlier one).</summary>
    public static void RegisterScene(int index, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        builders[index] = build;
    }

    /// <summary>True when a builder is registered for <paramref name="index"/>.</summary>
    public static bool HasScene(int index) => builders.ContainsKey(index);

    /// <summary>Asks for scene <paramref name="index"/> at the end of this frame; the last request of a frame wins.</summary>
    public static void LoadScene(int index)
    {
        if (!builders.ContainsKey(index))
        {
            Log.Error($"[SceneManager] LoadScene: no scene with index {index}");
            return;
        }
        pendingIndex = index;
    }

    /// <summary>True while a load is waiting for the end of the frame.</summary>
    public static bool isLoadPending => pendingIndex >= 0;

    /// <summary>Runs a pending load: destroys everything that does not survive, builds the scene.</summary>
    internal static void ProcessPendingLoad()
    {
        if (pendingIndex < 0) return;
        int index = pendingIndex;
        pendingIndex = -1;
        foreach (var root in World.roots.ToArray())
        {
            if (root.isDestroyed || root.survivesSceneLoad) continue;
            try
            {
                RescueSurvivors(root);
                root.DestroyNow();
            }
            catch (Exception e)
            {
                Log.Error($"[SceneManager] unloading '{root.name}' failed: {e}");
            }
        }
        World.FlushDestroys();
        activeSceneIndex = index;
        try
        {
            builders[index]();
        }
        catch (Exception e)
        {
            Log.Error($"[SceneManager] building scene {index} failed: {e}");
        }
        try { sceneLoaded?.Invoke(index); }
        catch (Exception e) { Log.Error($"[SceneManager] sceneLoaded handler: {e}"); }
    }

    /// <summary>Moves marked descendants of a doomed root to the roots so they outlive it.</summary>
    private static void RescueSurvivors(ScreenObject obj)
    {
        for (int i = obj.childCount - 1; i >= 0; i--)
        {
            var c = obj.GetChild(i);
            if (c.survivesSceneLoad) c.SetParent(null, true);
            else RescueSurvivors(c);
        }
    }

    /// <summary>Forgets every registered builder (tests that register their own scenes).</summary>
    public static void ClearScenes() => builders.Clear();

    internal static void Reset(bool keepBuilders)
    {
        if (!keepBuilders) builders.Clear();
        pendingIndex = -1;
        activeSceneIndex = -1;
        sceneLoaded = null;
    }
}
