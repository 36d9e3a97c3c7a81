namespace Vireline.Engine.Tweening;

/// <summary>Drives <see cref="Tweens.Update"/> once per frame from the frame loop, after LateUpdate and before drawing.</summary>
internal static class TweenClock
{
    private static readonly Action tick = static () => Tweens.Update(Time.deltaTime, Time.unscaledDeltaTime);

    // The frame loop drops its subscribers when it starts afresh, so subscribe again each time a
    // tween starts (removing first keeps it to one subscription).
    internal static void Ensure()
    {
        FrameLoop.beforeDraw -= tick;
        FrameLoop.beforeDraw += tick;
    }
}
