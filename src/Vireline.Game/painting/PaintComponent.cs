namespace Vireline.GamePlay;

/// <summary>
/// One component of the painting screen (loading, painting, hints, completion, saving, view, keys):
/// it reads and changes the visit's <see cref="PaintSession"/> and reaches the scene, the routines and
/// the other components through the screen that owns it.
/// </summary>
public abstract class PaintComponent
{
    /// <summary>The screen that owns this component.</summary>
    protected readonly PaintCtrl screen;
    /// <summary>The visit's state, shared with the other components.</summary>
    protected readonly PaintSession s;

    protected PaintComponent(PaintCtrl screen, PaintSession session)
    {
        this.screen = screen;
        s = session;
    }
}
