using System.Numerics;

namespace Vireline.Engine.PlayerInput;

/// <summary>Stage of a pointer's contact.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One pointer as seen in the current frame: a finger, or the mouse (ids below 0: −1 left, −2 right,
/// −3 middle button). Positions are screen pixels with the origin at the bottom-left, y up.
/// </summary>
public struct Touch
{
    /// <summary>Finger id (0, 1, ...) or a mouse id (−1 left, −2 right, −3 middle).</summary>
    public int fingerId;
    /// <summary>Where the pointer is now.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition;
    /// <summary>Where the contact began.</summary>
    public Vector2 pressPosition;
    /// <summary>What the contact did this frame.</summary>
    public TouchPhase phase;
    /// <summary>Game time at which the contact began.</summary>
    public float pressTime;
    /// <summary>True when the pointer is the mouse.</summary>
    public bool isMouse => fingerId < 0;
}
