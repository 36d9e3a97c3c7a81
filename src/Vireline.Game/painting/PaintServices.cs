using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.GamePlay;

/// <summary>
/// The device services the painting screen calls (sound, vibration, analytics, the celebration effect,
/// float warnings, the thumbnail cache), each a replaceable hook: by default they go to the audio
/// module, the vibration and analytics utilities and the popup module, and tests record them instead.
/// </summary>
public static class PaintServices
{
    /// <summary>Plays a named sound effect (name, loop).</summary>
    public static Action<string, bool> PlaySfx { get; set; } = DefaultPlaySfx;

    /// <summary>Vibrates for a number of milliseconds.</summary>
    public static Action<long> Vibrate { get; set; } = VibrationUtility.Vibrate;

    /// <summary>Reports that a picture was opened (level, progress, used seconds, used hints).</summary>
    public static Action<string, int, int, int> ReportLevelStart { get; set; } = AnalyticsUtility.ReportLevelStart;

    /// <summary>Reports the very first opening of a picture after installation.</summary>
    public static Action<string> ReportFirstLevelStart { get; set; } = AnalyticsUtility.ReportFirstLevelStart;

    /// <summary>Reports that a picture was left (level, progress, used seconds, used hints; −1 when unknown).</summary>
    public static Action<string, int, int, int> ReportLevelQuit { get; set; } = AnalyticsUtility.ReportLevelQuit;

    /// <summary>Reports a finished picture (level, seconds, hints).</summary>
    public static Action<string, int, int> ReportLevelComplete { get; set; } = AnalyticsUtility.ReportLevelComplete;

    /// <summary>Shows the celebration effect under the given transform.</summary>
    public static Action<Transform> PopWinfx { get; set; } = DefaultPopWinfx;

    /// <summary>Empties the gallery's thumbnail cache so rewritten thumbnails load afresh.</summary>
    public static Action ClearImageCache { get; set; } = DefaultClearImageCache;

    /// <summary>Opens a floating warning (parent, seconds, text); null when the popup module has not bound it.</summary>
    public static Action<Transform?, float, string>? PopFloatWarning { get; set; }

    /// <summary>Reports an app activation to the social-network service, when there is one.</summary>
    public static Action ReportActivation { get; set; } = DefaultActivation;

    /// <summary>Reports an app activation, initialising the social-network service first when needed.</summary>
    private static void DefaultActivation()
    {
        if (SocialService.IsInitialized) SocialService.ActivateApp();
        else SocialService.Init(SocialService.ActivateApp);
    }

    private static void DefaultClearImageCache() => ImageLoadModule.Instance?.ClearAll();

    private static void DefaultPlaySfx(string name, bool loop)
    {
        if (AudioModule.Exists) AudioModule.Instance?.PlaySfx(name, loop);
    }

    private static void DefaultPopWinfx(Transform parent)
    {
        // The popup module's effect when its template is loaded, else the built-in burst.
        if (PrefabModule.Exists && PrefabModule.Instance is { isInited: true } prefabs && prefabs.PopWinfx(parent) is not null) return;
        WinEffect.Pop(parent);
    }

    /// <summary>Puts every hook back to its default (tests).</summary>
    public static void Reset()
    {
        PlaySfx = DefaultPlaySfx;
        Vibrate = VibrationUtility.Vibrate;
        ReportLevelStart = AnalyticsUtility.ReportLevelStart;
        ReportFirstLevelStart = AnalyticsUtility.ReportFirstLevelStart;
        ReportLevelQuit = AnalyticsUtility.ReportLevelQuit;
        ReportLevelComplete = AnalyticsUtility.ReportLevelComplete;
        PopWinfx = DefaultPopWinfx;
        ClearImageCache = DefaultClearImageCache;
        PopFloatWarning = null;
        ReportActivation = DefaultActivation;
    }
}
