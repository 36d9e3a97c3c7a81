namespace Vireline.Engine.Services;

public static partial class Application
{
    /// <summary>
    /// The folder where the player keeps pictures (the desktop's photo gallery): the XDG pictures
    /// folder from "user-dirs.dirs", else "~/Pictures"; with <c>--data-dir</c>, "Pictures" inside it,
    /// so tests and demos never write into the player's own folder. Created on first use.
    /// </summary>
    public static string picturesPath =>
        Ensure(dataDirectory is not null ? Path.Combine(dataDirectory, "Pictures") : PicturesFolder(Environment.GetEnvironmentVariable));

    /// <summary>Finds the pictures folder from the environment and the user-dirs file.</summary>
    internal static string PicturesFolder(Func<string, string?> env)
    {
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var fromEnv = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(fromEnv) && Path.IsPathRooted(fromEnv)) return fromEnv;
        var configHome = env("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var userDirs = Path.Combine(configHome, "user-dirs.dirs");
        try
        {
            if (File.Exists(userDirs))
                foreach (var line in File.ReadLines(userDirs))
                    if (ParseUserDir(line, "XDG_PICTURES_DIR", home) is { } dir) return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Application] cannot read '{userDirs}': {e.Message}");
        }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The folder a "NAME=\"$HOME/...\"" line of user-dirs.dirs gives, or null.</summary>
    internal static string? ParseUserDir(string line, string name, string home)
    {
        line = line.Trim();
        if (!line.StartsWith(name + "=", StringComparison.Ordinal)) return null;
        var value = line[(name.Length + 1)..].Trim().Trim('"');
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
        // A value of "$HOME/" alone means the feature is off; fall back rather than litter the home folder.
        if (!Path.IsPathRooted(value) || Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home)) return null;
        return value;
    }
}
