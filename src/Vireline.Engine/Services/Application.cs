using System.Reflection;

namespace Vireline.Engine.Services;

/// <summary>
/// Who the application is and where its files live. The application hands its identity at start-up
/// (<see cref="UseProduct"/>). Player data goes under the XDG data folder ("$XDG_DATA_HOME/NAME", by
/// default "~/.local/share/NAME", NAME the product's folder name), preferences under the XDG
/// configuration folder; <c>--data-dir DIR</c> (<see cref="UseDataDirectory"/>) puts all of them,
/// the log included, in DIR. Other parts of the engine add members to this class.
/// </summary>
public static partial class Application
{
    private static ProductIdentity? product;
    private static string? dataDirectory;
    private static string? streamingAssetsOverride;

    /// <summary>The running product's identity, as handed with <see cref="UseProduct"/>. The engine knows no
    /// product of its own: asking before one was handed is a fault of the host, and throws.</summary>
    public static ProductIdentity productIdentity => product ?? throw new InvalidOperationException(
        "No product identity: the host hands its own with Application.UseProduct before the engine's names and folders are used.");

    /// <summary>The product's name, shown to the player.</summary>
    public static string productName => productIdentity.name;

    /// <summary>The application's reverse-domain identifier.</summary>
    public static string identifier => productIdentity.identifier;

    /// <summary>Takes the application's identity. Every host calls it first at start-up, before the paths are
    /// used: the game, its content toolchain (which imports into the game's data folder) and the test runners.</summary>
    public static void UseProduct(ProductIdentity identity) => product = identity ?? throw new ArgumentNullException(nameof(identity));

    /// <summary>The version of the running build ("1.2.3").</summary>
    public static string version { get; } = ReadVersion();

    /// <summary>Folder of the player's data: archives, caches, the log. Created on first use.</summary>
    public static string persistentDataPath => Ensure(dataDirectory ?? XdgFolder("XDG_DATA_HOME", ".local", "share"));

    /// <summary>Folder of the preference store: the data folder when one was given, else the XDG configuration folder.</summary>
    public static string configPath => Ensure(dataDirectory ?? XdgFolder("XDG_CONFIG_HOME", ".config"));

    /// <summary>Folder for files that may vanish at any time (the XDG cache folder, or "tmp" in the data folder).</summary>
    public static string temporaryCachePath =>
        Ensure(dataDirectory is null ? XdgFolder("XDG_CACHE_HOME", ".cache") : Path.Combine(dataDirectory, "tmp"));

    /// <summary>The read-only folder "StreamingAssets" next to the executable (resource bundles, shipped pictures).</summary>
    public static string streamingAssetsPath =>
        streamingAssetsOverride ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>True when <c>--data-dir</c> chose the data folder.</summary>
    public static bool HasDataDirectoryOverride => dataDirectory is not null;

    /// <summary>Keeps all data, the preferences and the log in <paramref name="folder"/> (null: back to the
    /// XDG folders). Call before the first use of the paths.</summary>
    public static void UseDataDirectory(string? folder)
    {
        dataDirectory = string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);
        Preferences.UseStore(null);
    }

    /// <summary>Reads streaming assets from <paramref name="folder"/> instead (tests, development runs; null: default).</summary>
    public static void UseStreamingAssetsFolder(string? folder) =>
        streamingAssetsOverride = string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);

    /// <summary>Resolves "$VAR/NAME", or "~/fallback/NAME" when VAR is unset or relative (as XDG asks); NAME is the product's folder name.</summary>
    internal static string XdgFolder(string variable, params string[] fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return Path.Combine(value, productIdentity.folderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine([home, .. fallback, productIdentity.folderName]);
    }

    private static readonly HashSet<string> ensured = new(StringComparer.Ordinal);

    private static string Ensure(string folder)
    {
        lock (ensured)
        {
            // Checked once per folder and run; a folder removed later is made again by the next write.
            if (ensured.Contains(folder)) return folder;
            ensured.Add(folder);
        }
        try { CreatePrivate(folder, tightenExisting: dataDirectory is null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Application] cannot create '{folder}': {e.Message}");
        }
        return folder;
    }

    /// <summary>Owner-only: read, write and enter.</summary>
    internal const UnixFileMode PrivateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Creates <paramref name="folder"/> readable by its owner only (its parents as usual). With
    /// <paramref name="tightenExisting"/>, a folder of ours that is already there loses the group's and others'
    /// access too (data folders of earlier versions were made with the default mode); a folder the player
    /// chose with <c>--data-dir</c> keeps the mode it has.
    /// </summary>
    internal static void CreatePrivate(string folder, bool tightenExisting)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(folder); return; }
        if (!Directory.Exists(folder))
        {
            var parent = Path.GetDirectoryName(Path.GetFullPath(folder));
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            Directory.CreateDirectory(folder, PrivateMode);
            // The process's umask can only take bits away; set the mode once more so it is exactly owner-only.
            File.SetUnixFileMode(folder, PrivateMode);
            return;
        }
        if (!tightenExisting) return;
        try
        {
            var mode = File.GetUnixFileMode(folder);
            if ((mode & ~PrivateMode) == 0) return;
            File.SetUnixFileMode(folder, mode & PrivateMode);
            Log.Info($"[Application] '{folder}' is now readable by its owner only");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Application] '{folder}' stays readable by others: {e.Message}");
        }
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = asm.GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
}
