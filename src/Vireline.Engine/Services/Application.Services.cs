namespace Vireline.Engine.Services;

public static partial class Application
{
    private static FileLog? fileLog;

    /// <summary>The file log of this run, or null when none was started.</summary>
    public static FileLog? log => fileLog;

    /// <summary>
    /// Prepares the services for a run: the data folder (<c>--data-dir</c>, or null for the XDG
    /// folders), the content origin that counts as reachable when it is on this machine, and the log
    /// file (<see cref="FileLog.DefaultFileName"/>) in the data folder. Call once at start-up, before the paths are used.
    /// </summary>
    public static void StartServices(string? dataDirectory, string? origin = null, bool writeLogFile = true)
    {
        UseDataDirectory(dataDirectory);
        contentOrigin = origin;
        fileLog?.Dispose();
        fileLog = writeLogFile ? FileLog.StartInDataFolder() : null;
        Log.Info($"[Application] {productName} {version}, data in '{persistentDataPath}'");
    }

    /// <summary>Ends the run's services: saves the preferences, frees pooled render targets, closes the log file.</summary>
    public static void StopServices()
    {
        Preferences.Save();
        RenderTexture.ClearTemporaryPool();
        fileLog?.Dispose();
        fileLog = null;
    }
}
