namespace Vireline.Engine.Services;

/// <summary>The frame loop's switches, reachable where game code looks for them.</summary>
public static partial class Application
{
    /// <summary>Frames per second the window holds (0 or less: unlimited).</summary>
    public static int targetFrameRate
    {
        get => FrameLoop.targetFrameRate;
        set => FrameLoop.targetFrameRate = value;
    }

    /// <summary>Asks the application to quit at the end of the frame (behaviours hear OnApplicationQuit first).</summary>
    public static void Quit() => FrameLoop.Quit();

    /// <summary>True while the frame loop runs and is not quitting.</summary>
    public static bool isPlaying => FrameLoop.isRunning && !FrameLoop.isQuitting;

    /// <summary>True while the window has the focus.</summary>
    public static bool isFocused => FrameLoop.isFocused;

    /// <summary>True while the window is minimised.</summary>
    public static bool isPaused => FrameLoop.isPaused;

    /// <summary>Text on the system clipboard ("" when none or unavailable).</summary>
    public static string clipboardText
    {
        get => FrameLoop.currentBackend?.GetClipboardText() ?? "";
        set => FrameLoop.currentBackend?.SetClipboardText(value ?? "");
    }
}
