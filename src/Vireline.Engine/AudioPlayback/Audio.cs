using System.Diagnostics;

namespace Vireline.Engine.AudioPlayback;

/// <summary>The audio device in use and the clock sounds are timed by.</summary>
public static class Audio
{
    private static IAudioDevice current = new NullAudioDevice();
    private static readonly Stopwatch realTime = Stopwatch.StartNew();

    /// <summary>The device every sound source plays on; the null device until the window backend sets its own.</summary>
    public static IAudioDevice device
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Seconds on the clock that times sounds without a device: the frame loop's clock while it
    /// runs (so headless tests see a sound end after its length in stepped frames), else real time.</summary>
    public static Func<double> clock { get; set; } = DefaultClock;

    /// <summary>Restores a fresh null device and the real-time clock (tests).</summary>
    public static void Reset()
    {
        current = new NullAudioDevice();
        clock = DefaultClock;
    }

    private static double DefaultClock() =>
        FrameLoop.isRunning ? Time.realtimeSinceStartupAsDouble : realTime.Elapsed.TotalSeconds;
}
