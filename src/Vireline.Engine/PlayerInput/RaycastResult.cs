using System.Numerics;

namespace Vireline.Engine.PlayerInput;

/// <summary>One object hit by a raycaster at a screen point.</summary>
public struct RaycastResult
{
    /// <summary>The object hit, or null for "nothing".</summary>
    public ScreenObject? screenObject;
    /// <summary>The raycaster that found it.</summary>
    public IRaycaster? raycaster;
    /// <summary>The point tested, in screen pixels (bottom-left origin).</summary>
    public Vector2 screenPosition;
    /// <summary>Draw depth inside its raycaster (higher is in front), for information.</summary>
    public int depth;

    /// <summary>True when something was hit.</summary>
    public bool isValid => screenObject is not null;
}
