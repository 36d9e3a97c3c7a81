using System.Numerics;

namespace Vireline.Engine.PlayerInput;

/// <summary>
/// The state of one pointer as the event system delivers it to handlers. Positions are screen pixels
/// with the origin at the bottom-left, y up.
/// </summary>
public class PointerEventData
{
    /// <summary>Finger id (0, 1, ...) or a mouse id (−1 left, −2 right, −3 middle).</summary>
    public int pointerId;
    /// <summary>Where the pointer is.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous event delivered for this pointer.</summary>
    public Vector2 delta;
    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition;
    /// <summary>Wheel movement for scroll events, in notches (y positive = away from the user).</summary>
    public Vector2 scrollDelta;
    /// <summary>The mouse button of a mouse pointer (Left for fingers).</summary>
    public MouseButton button;
    /// <summary>Consecutive clicks (2 for a double click).</summary>
    public int clickCount;
    /// <summary>Real time of the last click.</summary>
    public float clickTime;
    /// <summary>Game time at which the press began.</summary>
    public float pressTime;
    /// <summary>True while a release here would count as a click.</summary>
    public bool eligibleForClick;
    /// <summary>True between begin-drag and end-drag.</summary>
    public bool dragging;
    /// <summary>When false a drag begins at the first movement, not after the threshold.</summary>
    public bool useDragThreshold = true;
    /// <summary>The object that received the press (or would receive the click).</summary>
    public ScreenObject? pointerPress;
    /// <summary>The object hit when the press began, whether or not it handles presses.</summary>
    public ScreenObject? rawPointerPress;
    /// <summary>The object that receives drag events.</summary>
    public ScreenObject? pointerDrag;
    /// <summary>The object under the pointer that received the enter event.</summary>
    public ScreenObject? pointerEnter;
    /// <summary>The topmost hit under the pointer now.</summary>
    public RaycastResult pointerCurrentRaycast;
    /// <summary>The topmost hit when the press began.</summary>
    public RaycastResult pointerPressRaycast;
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }

    /// <summary>True while a button or finger is down.</summary>
    public bool isPressed;

    /// <summary>Marks the event consumed.</summary>
    public void Use() => used = true;

    /// <summary>Clears the consumed mark before the next delivery.</summary>
    public void Reset() => used = false;

    /// <summary>True when the pointer moved since the last event.</summary>
    public bool IsPointerMoving() => delta.LengthSquared() > 0;

    /// <summary>The object under the pointer now (from the current raycast).</summary>
    public ScreenObject? hovered => pointerCurrentRaycast.screenObject;
}
