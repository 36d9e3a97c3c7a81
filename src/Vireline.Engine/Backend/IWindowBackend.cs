namespace Vireline.Engine.Backend;

/// <summary>
/// What the frame loop needs from a window: its size and state, a clock, the input of each frame as
/// an ordered queue of events, and presenting a frame's <see cref="DrawList"/>. The native window and
/// the headless backend implement it. Every member is called on the main thread.
/// </summary>
public interface IWindowBackend
{
    /// <summary>Width of the drawing surface in the same pixels as the DrawList and input positions.</summary>
    int Width { get; }

    /// <summary>Height of the drawing surface in pixels.</summary>
    int Height { get; }

    /// <summary>Dots per inch of the monitor, or 0 when unknown.</summary>
    float Dpi { get; }

    /// <summary>True while the window is minimised (the game is paused).</summary>
    bool IsMinimized { get; }

    /// <summary>True while the window has the keyboard focus.</summary>
    bool IsFocused { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>A monotonic clock in seconds.</summary>
    double Time { get; }

    /// <summary>
    /// Appends everything that happened since the last call to <paramref name="events"/>, in the
    /// order it happened. A press and release between two frames are two events, never lost.
    /// Positions are surface pixels with the origin at the top-left corner.
    /// </summary>
    void PollEvents(List<InputEvent> events);

    /// <summary>Draws <paramref name="frame"/> over <paramref name="clearColor"/> and shows it; waits as
    /// needed to hold the target frame rate.</summary>
    void Present(DrawList frame, Color32 clearColor);

    /// <summary>Frames per second to hold; 0 or less means as fast as possible.</summary>
    void SetTargetFrameRate(int fps);

    /// <summary>The mouse cursor's shape.</summary>
    CursorShape Cursor { get; set; }

    /// <summary>Text on the system clipboard ("" when none or unavailable).</summary>
    string GetClipboardText();

    /// <summary>Puts <paramref name="text"/> on the system clipboard.</summary>
    void SetClipboardText(string text);
}
