namespace Vireline.Engine.Routines;

/// <summary>Something a routine can yield to wait on; it resumes on the first frame where
/// <see cref="keepWaiting"/> is false.</summary>
public abstract class RoutineWait
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool keepWaiting { get; }

    /// <summary>Called when a routine yields this wait (a reused wait restarts its clock here).</summary>
    protected internal virtual void Begin() { }

    /// <summary>
    /// Real seconds the frame loop may rest before this wait must be looked at again: 0 (the default)
    /// looks every frame, as a condition that may change any time needs.
    /// </summary>
    protected internal virtual double restSeconds => 0;
}

/// <summary>Resumes the routine on the next frame (the same as yielding null).</summary>
public sealed class WaitForNextFrame
{
    /// <summary>A shared instance; yielding it allocates nothing.</summary>
    public static readonly WaitForNextFrame instance = new();
}

/// <summary>Resumes the routine at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance; yielding it allocates nothing.</summary>
    public static readonly WaitForEndOfFrame instance = new();
}

/// <summary>Waits a number of seconds of game time (scaled by <see cref="Time.timeScale"/>).</summary>
public sealed class WaitForSeconds : RoutineWait
{
    private readonly float seconds;
    private float until;

    /// <summary>Waits seconds of game time from the moment it is yielded.</summary>
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    protected internal override void Begin() => until = Time.time + seconds;

    /// <inheritdoc/>
    public override bool keepWaiting => Time.time < until;

    protected internal override double restSeconds => FrameLoop.GameSecondsToReal(until - Time.timeAsDouble);
}

/// <summary>Waits a number of seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime : RoutineWait
{
    private readonly float seconds;
    private double until;

    /// <summary>Waits seconds of real time from the moment it is yielded.</summary>
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;

    protected internal override void Begin() => until = Time.realtimeSinceStartupAsDouble + seconds;

    /// <inheritdoc/>
    public override bool keepWaiting => Time.realtimeSinceStartupAsDouble < until;

    protected internal override double restSeconds => Math.Max(0, until - Time.realtimeSinceStartupAsDouble);
}

/// <summary>Waits until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> condition;

    /// <summary>Waits until condition returns true.</summary>
    public WaitUntil(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc/>
    public override bool keepWaiting => !condition();
}

/// <summary>Waits while a condition holds (checked once a frame).</summary>
public sealed class WaitWhile : RoutineWait
{
    private readonly Func<bool> condition;

    /// <summary>Waits while condition returns true.</summary>
    public WaitWhile(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc/>
    public override bool keepWaiting => condition();
}
