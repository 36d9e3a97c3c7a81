namespace Vireline.App;

/// <summary>Where the player's data lives: <c>--data-dir</c>, else the XDG data folder's "vireline".</summary>
public static class DataFolder
{
    /// <summary>The folder for this run, created if missing; null (with a warning) when it cannot be made.</summary>
    public static string? Resolve(string? overridePath)
    {
        var folder = overridePath ?? DefaultFolder();
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Engine.Log.Warning($"[DataFolder] cannot use '{folder}': {e.Message}");
            return null;
        }
    }

    private static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG asks to ignore relative values.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "vireline");
    }
}
