using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>
/// The device services the painting screen calls (sound, vibration, analytics, the celebration effect,
/// float warnings, the thumbnail cache). Each is a replaceable hook so that the modules that own them
/// bind themselves when they start; until then the defaults log or do nothing.
/// </summary>
public static class PaintServices
{
    /// <summary>Plays a named sound effect (name, loop).</summary>
    public static Action<string, bool> PlaySfx { get; set; } = (_, _) => { };

    /// <summary>Vibrates for a number of milliseconds.</summary>
    public static Action<long> Vibrate { get; set; } = _ => { };

    /// <summary>Reports that a picture was opened (level, progress, used seconds, used hints).</summary>
    public static Action<string, int, int, int> ReportLevelStart { get; set; } = (_, _, _, _) => { };

    /// <summary>Reports the very first opening of a picture after installation.</summary>
    public static Action<string> ReportFirstLevelStart { get; set; } = _ => { };

    /// <summary>Reports that a picture was left (level, progress, used seconds, used hints; −1 when unknown).</summary>
    public static Action<string, int, int, int> ReportLevelQuit { get; set; } = (_, _, _, _) => { };

    /// <summary>Reports a finished picture (level, seconds, hints).</summary>
    public static Action<string, int, int> ReportLevelComplete { get; set; } = (_, _, _) => { };

    /// <summary>Shows the celebration effect under the given transform.</summary>
    public static Action<Transform> PopWinfx { get; set; } = WinEffect.Pop;

    /// <summary>Empties the gallery's thumbnail cache so rewritten thumbnails load afresh.</summary>
    public static Action ClearImageCache { get; set; } = () => { };

    /// <summary>Opens a floating warning (parent, seconds, text); null when the popup module has not bound it.</summary>
    public static Action<Transform?, float, string>? PopFloatWarning { get; set; }

    /// <summary>Reports an app activation to the social-network service, when there is one.</summary>
    public static Action ReportActivation { get; set; } = () => { };

    /// <summary>Puts every hook back to its default (tests).</summary>
    public static void Reset()
    {
        PlaySfx = (_, _) => { };
        Vibrate = _ => { };
        ReportLevelStart = (_, _, _, _) => { };
        ReportFirstLevelStart = _ => { };
        ReportLevelQuit = (_, _, _, _) => { };
        ReportLevelComplete = (_, _, _) => { };
        PopWinfx = WinEffect.Pop;
        ClearImageCache = () => { };
        PopFloatWarning = null;
        ReportActivation = () => { };
    }
}
