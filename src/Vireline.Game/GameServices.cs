using Vireline.Engine;
using Vireline.Extras;
using Vireline.Gallery;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline;

/// <summary>
/// Everything the game does to the world outside itself, in one place: the clocks, sound and vibration,
/// analytics, dialogs and effects opened by the module layer, the image fetch, the file chooser and the
/// desktop portal, the picture packer, notifications, links, the network check and external tools.
/// Each is a replaceable property whose default does the real thing; the game reads them through
/// <see cref="Current"/>, tests replace what they watch and <see cref="Reset"/> puts every default back.
/// </summary>
public sealed class GameServices
{
    static GameServices() => ConnectStorage();

    /// <summary>The services the game uses now.</summary>
    public static GameServices Current { get; private set; } = new();

    /// <summary>Puts every service back to its default (tests and harnesses, when they end).</summary>
    public static void Reset()
    {
        Current = new GameServices();
        ConnectStorage();
    }

    // The storage layer reports a failed write through its own hook; it always goes to the current service.
    private static void ConnectStorage() => ArchiveUtility.ReportDiskWarning = static () => Current.ReportDiskWarning();

    // ---- clocks -----------------------------------------------------------------------------------
    /// <summary>The local clock: time spent painting, when reminders fall due.</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>The universal clock: how long the game was in the background.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    // ---- sound and vibration ----------------------------------------------------------------------
    /// <summary>Plays a named sound effect (name, loop) through the audio module once it exists.</summary>
    public Action<string, bool> PlaySfx { get; set; } = DefaultPlaySfx;

    /// <summary>Vibrates for a number of milliseconds.</summary>
    public Action<long> Vibrate { get; set; } = VibrationUtility.Vibrate;

    // ---- analytics --------------------------------------------------------------------------------
    /// <summary>Reports that a picture was opened (level, progress, used seconds, used hints).</summary>
    public Action<string, int, int, int> ReportLevelStart { get; set; } = AnalyticsUtility.ReportLevelStart;

    /// <summary>Reports the very first opening of a picture after installation.</summary>
    public Action<string> ReportFirstLevelStart { get; set; } = AnalyticsUtility.ReportFirstLevelStart;

    /// <summary>Reports that a picture was left (level, progress, used seconds, used hints; −1 when unknown).</summary>
    public Action<string, int, int, int> ReportLevelQuit { get; set; } = AnalyticsUtility.ReportLevelQuit;

    /// <summary>Reports a finished picture (level, seconds, hints).</summary>
    public Action<string, int, int> ReportLevelComplete { get; set; } = AnalyticsUtility.ReportLevelComplete;

    /// <summary>Reports an app activation to the social-network service, initialising it first when needed.</summary>
    public Action ReportActivation { get; set; } = DefaultActivation;

    // ---- dialogs, effects and text, bound by the module layer ---------------------------------------
    /// <summary>
    /// Opens the warning dialog (parent, localised text, relaunch on confirmation). Set by the popup
    /// module; while null the text is logged.
    /// </summary>
    public Action<Transform?, string, bool>? WarningDialogPresenter { get; set; }

    /// <summary>Opens a floating warning (parent, seconds, text); null while the popup module has not bound it.</summary>
    public Action<Transform?, float, string>? PopFloatWarning { get; set; }

    /// <summary>Shows the celebration effect under the given transform: the popup module's, else the built-in burst.</summary>
    public Action<Transform> PopWinfx { get; set; } = DefaultPopWinfx;

    /// <summary>Tells the player an archive could not be written; the message module posts the localised warning, the default logs.</summary>
    public Action ReportDiskWarning { get; set; } = static () => Log.Warning("[ArchiveUtility] an archive could not be written.");

    /// <summary>The lookup of the string tables; set by the localisation module, while null a key reads as itself.</summary>
    public Func<string, string>? ResolveLocale { get; set; }

    // ---- pictures and thumbnails --------------------------------------------------------------------
    /// <summary>Starts a fetch of a URL (http, https or file) for the thumbnail pool.</summary>
    public Func<string, IImageFetch> FetchImage { get; set; } = ImageLoadModule.FetchFromWeb;

    /// <summary>Empties the thumbnail pool so rewritten thumbnails load afresh.</summary>
    public Action ClearImageCache { get; set; } = DefaultClearImageCache;

    /// <summary>Removes a level's texture from the thumbnail pool; set by the image loader, nothing while null.</summary>
    public Action<string>? RemoveTexture { get; set; }

    /// <summary>The pictures of the game's own content still being prepared; null when every picture exists (or the content is remote).</summary>
    public IPicturePreparation? PicturePreparation { get; set; }

    // ---- files, the desktop chooser and the portal ----------------------------------------------------
    /// <summary>The full path of the chooser program (zenity or kdialog); null when the desktop has none.</summary>
    public Func<string?> LocateFileChooser { get; set; } = FileChooser.DefaultLocate;

    /// <summary>Whether the session has a desktop portal (looked up once).</summary>
    public Func<bool> PortalPresent { get; set; } = FileChooser.DefaultPortalPresent;

    /// <summary>Asks the portal for a file (null: cancelled; throws when the portal fails).</summary>
    public Func<string, Task<string?>> PortalOpen { get; set; } = static title => FileChooserPortal.OpenFileAsync(title);

    /// <summary>The session bus's address, or null without one.</summary>
    public Func<string?> SessionBusAddress { get; set; } = FileChooserPortal.SessionAddress;

    /// <summary>Packs the player's own pictures (the content toolchain's packer, set once at start-up); null: importing is unavailable.</summary>
    public IPictureImportPacker? PictureImportPacker { get; set; }

    /// <summary>Opens a picture just made from the player's own file for painting.</summary>
    public Action<string> OpenImportedLevel { get; set; } = ImportWindowCtrl.OpenForPainting;

    /// <summary>The folder saved pictures go to; null uses the desktop's pictures folder.</summary>
    public string? PicturesFolderOverride { get; set; }

    /// <summary>Runs an external program (xclip, xdg-open) with arguments and optional standard input; false when it cannot run.</summary>
    public Func<string, string[], byte[]?, bool> RunTool { get; set; } = PictureExport.DefaultRunTool;

    // ---- the desktop and the network -----------------------------------------------------------------
    /// <summary>Shows one notification (title, body); false when the desktop has no service.</summary>
    public Func<string, string, bool> DeliverNotification { get; set; } = DesktopNotifications.DeliverWithNotifySend;

    /// <summary>Opens an address with the desktop's URL opener; false when nothing opened it.</summary>
    public Func<string, bool> OpenUrl { get; set; } = Application.OpenURL;

    /// <summary>Whether a network is reachable, as the launch asks it.</summary>
    public Func<NetworkReachability> Reachability { get; set; } = static () => Application.internetReachability;

    private static void DefaultPlaySfx(string name, bool loop)
    {
        if (AudioModule.Exists) AudioModule.Instance?.PlaySfx(name, loop);
    }

    private static void DefaultActivation()
    {
        if (SocialService.IsInitialized) SocialService.ActivateApp();
        else SocialService.Init(SocialService.ActivateApp);
    }

    private static void DefaultPopWinfx(Transform parent)
    {
        // The popup module's effect when its template is loaded, else the built-in burst.
        if (PrefabModule.Exists && PrefabModule.Instance is { isInited: true } prefabs && prefabs.PopWinfx(parent) is not null) return;
        WinEffect.Pop(parent);
    }

    private static void DefaultClearImageCache() => ImageLoadModule.Instance?.ClearAll();
}
