using System.Numerics;

namespace Vireline.Engine.Gestures;

/// <summary>
/// Recognises a long press: one pointer held for <see cref="minDuration"/> seconds without moving
/// more than <see cref="maxDistance"/> pixels reports <see cref="GestureState.Began"/>, and
/// <see cref="GestureState.Ended"/> at its release. A press of the right mouse button counts as a
/// long press at once.
/// </summary>
public sealed class LongPressRecognizer : GestureRecognizer
{
    private bool tracking;
    private bool rightHeld;

    /// <summary>How long in seconds the pointer must be held.</summary>
    public float minDuration { get; set; } = 0.5f;

    private float? maxDistanceSetting;

    /// <summary>How far in pixels the pointer may move while held. Unless set, 10 pixels at 96 dots per inch, scaled with the screen's density.</summary>
    public float maxDistance
    {
        get => maxDistanceSetting ?? DefaultSlop;
        set => maxDistanceSetting = value;
    }

    /// <summary>When true the right mouse button is a long press.</summary>
    public bool rightButtonIsLongPress { get; set; } = true;

    protected override void OnPointerDown(int id, Vector2 position)
    {
        if (rightHeld) return;
        if (pointerCount > 1)
        {
            Stop(cancelled: true);
            return;
        }
        tracking = true;
        BeginPress();
    }

    protected override void OnPointerMove(int id, Vector2 position)
    {
        if (!tracking || id != pointerId) return;
        if (state == GestureState.Possible && Vector2.Distance(position, pressPosition) > maxDistance) Stop(cancelled: false);
    }

    protected override void OnPointerUp(int id, Vector2 position, bool cancelled)
    {
        if (!tracking || id != pointerId) return;
        tracking = false;
        // Held long enough but released before the frame's check: still a long press.
        if (state == GestureState.Possible && !cancelled && heldFor >= minDuration)
            SetState(GestureState.Began);
        if (state is GestureState.Began or GestureState.Changed)
        {
            focusPosition = position;
            SetState(cancelled ? GestureState.Cancelled : GestureState.Ended);
        }
        else if (state == GestureState.Possible) SetState(GestureState.Failed);
        Rest();
    }

    protected override void OnRightButton(bool pressed, Vector2 position, bool cancelled)
    {
        if (!rightButtonIsLongPress) return;
        if (pressed)
        {
            if (tracking) Stop(cancelled: true);
            rightHeld = true;
            pointerId = -2;
            focusPosition = position;
            SetState(GestureState.Began);
        }
        else if (rightHeld)
        {
            rightHeld = false;
            focusPosition = position;
            SetState(cancelled ? GestureState.Cancelled : GestureState.Ended);
            Rest();
        }
    }

    protected override void OnFrame()
    {
        if (tracking && state == GestureState.Possible && heldFor >= minDuration)
        {
            if (trackedPointers.TryGetValue(pointerId, out var p)) focusPosition = p;
            SetState(GestureState.Began);
        }
    }

    protected override void OnReset()
    {
        tracking = false;
        rightHeld = false;
        base.OnReset();
    }

    private void Stop(bool cancelled)
    {
        if (!tracking) return;
        tracking = false;
        if (state is GestureState.Began or GestureState.Changed) SetState(cancelled ? GestureState.Cancelled : GestureState.Ended);
        else if (state == GestureState.Possible) SetState(GestureState.Failed);
        Rest();
    }
}
