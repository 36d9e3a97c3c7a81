namespace Vireline.Engine.Core;

/// <summary>Frame timing: game time (scaled), real time, frame counts and the fixed step.</summary>
public static class Time
{
    /// <summary>Seconds the last frame took, scaled by <see cref="timeScale"/> and capped by <see cref="maximumDeltaTime"/>.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Like <see cref="deltaTime"/> without the time scale.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>A smoothed <see cref="deltaTime"/>, steadier for animations that must not jitter.</summary>
    public static float smoothDeltaTime { get; private set; }

    /// <summary>Game time in seconds since start: the sum of <see cref="deltaTime"/> and of the rests the frame loop took while nothing moved.</summary>
    public static float time => (float)timeAsDouble;

    /// <summary>Game time in seconds, double precision.</summary>
    public static double timeAsDouble { get; private set; }

    /// <summary>Unscaled game time in seconds since start.</summary>
    public static float unscaledTime { get; private set; }

    /// <summary>Real seconds since the engine started, read from the backend's clock (advances within a frame too).</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    /// <summary>Real seconds since start, double precision.</summary>
    public static double realtimeSinceStartupAsDouble => clock is null ? 0 : clock() - startClock;

    /// <summary>Number of frames begun since start (1 during the first frame).</summary>
    public static int frameCount { get; private set; }

    /// <summary>Seconds between fixed-rate steps (FixedUpdate).</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time at the current fixed step.</summary>
    public static float fixedTime { get; private set; }

    /// <summary>Scale of game time against real time (0 freezes game time).</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Upper bound of one frame's delta, so a stall (a minimised window) does not make a huge jump.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Weight of the newest frame in <see cref="smoothDeltaTime"/>.</summary>
    public static float smoothingFactor { get; set; } = 0.2f;

    private static float scale = 1f;
    private static Func<double>? clock;
    private static double startClock;
    private static double lastFrameClock;

    internal static void Reset(Func<double> source)
    {
        clock = source;
        startClock = lastFrameClock = source();
        deltaTime = unscaledDeltaTime = smoothDeltaTime = 0;
        timeAsDouble = 0;
        unscaledTime = 0;
        frameCount = 0;
        fixedTime = 0;
        scale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
    }

    /// <summary>
    /// Starts a frame. <paramref name="restedSeconds"/> of the time since the last frame were a rest
    /// of the frame loop while nothing moved: they advance the clocks (a routine waiting two seconds
    /// still waits two seconds) but are not part of this frame's delta, so whatever starts moving
    /// now does not jump ahead by the rest, and no fixed steps are made up for it.
    /// </summary>
    internal static void BeginFrame(double restedSeconds = 0)
    {
        double now = clock?.Invoke() ?? 0;
        double raw = Math.Max(0, now - lastFrameClock);
        lastFrameClock = now;
        frameCount++;
        double rest = Math.Clamp(restedSeconds, 0, raw);
        float dt = (float)Math.Min(raw - rest, maximumDeltaTime);
        unscaledDeltaTime = dt;
        deltaTime = dt * scale;
        smoothDeltaTime = frameCount <= 2 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * smoothingFactor;
        timeAsDouble += rest * scale;
        unscaledTime += (float)rest;
        // The rest is skipped by the fixed steps, as a pause is.
        if (rest > 0 && fixedDeltaTime > 0 && fixedTime < timeAsDouble) fixedTime = (float)timeAsDouble;
        timeAsDouble += deltaTime;
        unscaledTime += dt;
    }

    /// <summary>True when another fixed step is due; advances <see cref="fixedTime"/>.</summary>
    internal static bool NextFixedStep()
    {
        if (fixedDeltaTime <= 0) return false;
        if (fixedTime + fixedDeltaTime > timeAsDouble + 1e-6) return false;
        fixedTime += fixedDeltaTime;
        return true;
    }
}
