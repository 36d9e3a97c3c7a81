using Vireline.Engine;

namespace Vireline.App;

/// <summary>Remembers the window size between runs as two integer keys of the preference store.</summary>
public static class WindowSizeStore
{
    /// <summary>Preference keys of the remembered size, in screen points.</summary>
    public const string WidthKey = "windowWidth", HeightKey = "windowHeight";

    /// <summary>The size saved by an earlier run, or null when there is none or it is out of range.</summary>
    public static Vector2Int? Load()
    {
        if (!Preferences.HasKey(WidthKey) || !Preferences.HasKey(HeightKey)) return null;
        var size = new Vector2Int(Preferences.GetInt(WidthKey), Preferences.GetInt(HeightKey));
        return AppArguments.IsAcceptedSize(size) ? size : null;
    }

    /// <summary>Records <paramref name="size"/> (ignored when out of range) and writes the store.</summary>
    public static void Save(Vector2Int size)
    {
        if (!AppArguments.IsAcceptedSize(size)) return;
        if (Load() == size) return;
        Preferences.SetInt(WidthKey, size.x);
        Preferences.SetInt(HeightKey, size.y);
        Preferences.Save();
    }
}
