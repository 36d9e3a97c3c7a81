namespace Vireline.Engine.Gestures;

/// <summary>Stages of a gesture recogniser.</summary>
public enum GestureState
{
    /// <summary>Nothing in progress.</summary>
    Idle,
    /// <summary>A pointer is down and the gesture may still be recognised.</summary>
    Possible,
    /// <summary>A continuous gesture started (a long press reached its duration).</summary>
    Began,
    /// <summary>A continuous gesture changed.</summary>
    Changed,
    /// <summary>The gesture completed: a recognised tap, or the release after a long press.</summary>
    Ended,
    /// <summary>A gesture that had begun was interrupted.</summary>
    Cancelled,
    /// <summary>The pointers did something else (moved too far, lifted too early or too late).</summary>
    Failed,
}
