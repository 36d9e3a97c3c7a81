namespace Vireline.GamePlay;

/// <summary>
/// One part of the painting screen's work (loading, painting, hints, completion, saving, view, keys):
/// it reads and changes the visit's <see cref="PaintSession"/> and reaches the scene, the routines and
/// the other parts through the screen that owns it.
/// </summary>
public abstract class PaintComponent
{
    /// <summary>The screen that owns this part.</summary>
    protected readonly PaintCtrl screen;
    /// <summary>The visit's state, shared with the other parts.</summary>
    protected readonly PaintSession s;

    protected PaintComponent(PaintCtrl screen, PaintSession session)
    {
        this.screen = screen;
        s = session;
    }
}
