using System.Numerics;

namespace Vireline.Engine.Gestures;

/// <summary>
/// Recognises a tap: one pointer (a finger or the left mouse button) pressed and released within
/// <see cref="maxDuration"/> seconds without moving more than <see cref="maxDistance"/> pixels, and
/// no second pointer meanwhile. Reports <see cref="GestureState.Ended"/> at the release.
/// </summary>
public sealed class TapRecognizer : GestureRecognizer
{
    private bool failed;

    private float? maxDistanceSetting;

    /// <summary>How far in pixels the pointer may move and still tap. Unless set, 10 pixels at 96 dots per inch, scaled with the screen's density.</summary>
    public float maxDistance
    {
        get => maxDistanceSetting ?? DefaultSlop;
        set => maxDistanceSetting = value;
    }

    /// <summary>A tap must be released before it was held this long, in seconds (so a press long enough
    /// to be a long press with the same duration is never also a tap).</summary>
    public float maxDuration { get; set; } = 0.5f;

    protected override void OnPointerDown(int id, Vector2 position)
    {
        if (pointerCount > 1)
        {
            Fail();
            return;
        }
        failed = false;
        BeginPress();
    }

    protected override void OnPointerMove(int id, Vector2 position)
    {
        if (failed || id != pointerId || state != GestureState.Possible) return;
        if (Vector2.Distance(position, pressPosition) > maxDistance) Fail();
    }

    protected override void OnPointerUp(int id, Vector2 position, bool cancelled)
    {
        if (id != pointerId || state != GestureState.Possible || failed)
        {
            if (pointerCount == 0) { failed = false; Rest(); }
            return;
        }
        if (cancelled || Vector2.Distance(position, pressPosition) > maxDistance || heldFor >= maxDuration)
        {
            Fail();
            if (pointerCount == 0) { failed = false; Rest(); }
            return;
        }
        focusPosition = position;
        SetState(GestureState.Ended);
        Rest();
    }

    protected override void OnFrame()
    {
        if (state == GestureState.Possible && !failed && heldFor >= maxDuration) Fail();
    }

    private void Fail()
    {
        if (failed) return;
        failed = true;
        if (state == GestureState.Possible) SetState(GestureState.Failed);
    }
}
