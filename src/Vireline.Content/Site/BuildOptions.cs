namespace Vireline.Content.Site;

/// <summary>Settings of one build.</summary>
public sealed record BuildOptions
{
    /// <summary>The day of the build (decides a relative daily start date).</summary>
    public DateOnly today = DateOnly.FromDateTime(DateTime.Now);
    /// <summary>Pictures packed at the same time (each packing is itself parallel).</summary>
    public int parallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
    /// <summary>Pack every picture even when its package is current.</summary>
    public bool force;
}
