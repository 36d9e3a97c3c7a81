using System.Numerics;

namespace Vireline.Engine.Gestures;

/// <summary>
/// A discrete or continuous gesture with a state and a focus point (screen pixels, bottom-left
/// origin). <see cref="stateChanged"/> is raised on every change of <see cref="state"/>.
/// </summary>
public abstract class GestureRecognizer : PointerGesture
{
    private GestureState current = GestureState.Idle;

    /// <summary>The recogniser's stage.</summary>
    public GestureState state => current;

    /// <summary>Raised on every state change, with the recogniser.</summary>
    public event Action<GestureRecognizer>? stateChanged;

    /// <summary>Where the gesture happens, in screen pixels.</summary>
    public Vector2 focusPosition { get; protected set; }

    /// <summary>x of <see cref="focusPosition"/>.</summary>
    public float FocusX => focusPosition.X;

    /// <summary>y of <see cref="focusPosition"/>.</summary>
    public float FocusY => focusPosition.Y;

    /// <summary>The pointer that made the gesture (−1 left mouse, −2 right mouse, fingers from 0).</summary>
    public int pointerId { get; protected set; }

    /// <summary>Moves to <paramref name="next"/> and tells the listeners.</summary>
    protected void SetState(GestureState next)
    {
        if (current == next) return;
        current = next;
        var handlers = stateChanged;
        if (handlers is null) return;
        foreach (Action<GestureRecognizer> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Log.Error($"[{GetType().Name}] state handler: {e}"); }
        }
    }

    /// <summary>Takes the latest press as the gesture's pointer and focus, and makes the gesture possible.</summary>
    protected void BeginPress()
    {
        pointerId = pressId;
        focusPosition = pressPosition;
        SetState(GestureState.Possible);
    }

    /// <summary>Back to <see cref="GestureState.Idle"/> without telling anyone (after an end or failure).</summary>
    protected void Rest() => current = GestureState.Idle;

    protected override void OnReset()
    {
        if (current is GestureState.Began or GestureState.Changed) SetState(GestureState.Cancelled);
        Rest();
    }
}
