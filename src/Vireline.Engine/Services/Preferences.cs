namespace Vireline.Engine.Services;

/// <summary>
/// The game's preference store: small named integers (and floats and texts) that outlive the
/// process, in "preferences.json" under <see cref="Application.configPath"/>. A change is saved at the
/// start of the next frame, and at once by <see cref="Save"/>. Main thread only.
/// </summary>
public static class Preferences
{
    /// <summary>The file name of the store inside the configuration folder.</summary>
    public const string FileName = "preferences.json";

    private static PreferenceStore? store;
    private static bool savePosted;

    /// <summary>The store in use, opened on first use.</summary>
    public static PreferenceStore Store => store ??= new PreferenceStore(Path.Combine(Application.configPath, FileName));

    /// <summary>Uses <paramref name="replacement"/> from now on (null: reopen from the configuration folder on next use).</summary>
    public static void UseStore(PreferenceStore? replacement)
    {
        store = replacement;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) { Store.SetInt(key, value); SaveSoon(); }
    public static void SetFloat(string key, float value) { Store.SetFloat(key, value); SaveSoon(); }
    public static void SetString(string key, string value) { Store.SetString(key, value); SaveSoon(); }
    public static void DeleteKey(string key) { Store.DeleteKey(key); SaveSoon(); }
    public static void DeleteAll() { Store.DeleteAll(); SaveSoon(); }

    /// <summary>Writes pending changes now (the app also calls this when it quits).</summary>
    public static bool Save() => store is null || !store.IsDirty || store.Save();

    private static void SaveSoon()
    {
        if (savePosted || store is not { IsDirty: true }) return;
        savePosted = true;
        MainThread.Post(() =>
        {
            savePosted = false;
            Save();
        });
    }
}
