namespace Vireline.Engine.Backend;

/// <summary>
/// A backend the frame loop can rest on while nothing moves: it sleeps until the window has events
/// (input, a clipboard request, the window uncovered), another thread calls <see cref="Wake"/>, or
/// the time is up. The loop then also holds the frame rate through it: it calls <see cref="WaitForEvents"/>
/// before every frame, and the <see cref="IWindowBackend.Present"/> that follows must not wait for the
/// next frame itself.
/// </summary>
public interface IRestingBackend
{
    /// <summary>
    /// Waits up to <paramref name="seconds"/> while reading the window's events. With
    /// <paramref name="returnOnEvent"/> it returns as soon as an event or a wake arrives; without, it
    /// waits the whole time (frame pacing) and keeps the events for the next frame. True when an
    /// event or a wake arrived.
    /// </summary>
    bool WaitForEvents(double seconds, bool returnOnEvent);

    /// <summary>Ends a wait early. Any thread may call it.</summary>
    void Wake();

    /// <summary>True, once, when the window lost what it showed (uncovered, restored) and the next frame must be presented.</summary>
    bool TakeContentLost();
}
