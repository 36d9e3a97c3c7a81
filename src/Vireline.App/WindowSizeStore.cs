using System.Globalization;
using Vireline.Engine;

namespace Vireline.App;

/// <summary>
/// Remembers the window size between runs in a one-line file ("540x960") in the data folder,
/// written to a temporary file and renamed over the old one so a crash never leaves half a file.
/// </summary>
public sealed class WindowSizeStore
{
    /// <summary>File name inside the data folder.</summary>
    public const string FileName = "window-size.txt";

    private readonly string? path;

    /// <param name="dataFolder">The player's data folder, or null when none could be made (nothing is remembered).</param>
    public WindowSizeStore(string? dataFolder)
    {
        path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
    }

    /// <summary>The size saved by the last run, or null when there is none or it cannot be read.</summary>
    public Vector2Int? Load()
    {
        if (path is null || !File.Exists(path)) return null;
        try
        {
            return AppArguments.TryParseSize(File.ReadAllText(path), out var size) ? size : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[WindowSizeStore] Load, e = " + e.Message);
            return null;
        }
    }

    /// <summary>Saves <paramref name="size"/>; failures are logged, never thrown.</summary>
    public void Save(Vector2Int size)
    {
        if (path is null) return;
        if (!AppArguments.TryParseSize($"{size.x}x{size.y}", out _)) return;
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, string.Create(CultureInfo.InvariantCulture, $"{size.x}x{size.y}\n"));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[WindowSizeStore] Save, e = " + e.Message);
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
        }
    }
}
