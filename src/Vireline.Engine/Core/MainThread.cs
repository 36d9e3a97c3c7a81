using System.Collections.Concurrent;

namespace Vireline.Engine.Core;

/// <summary>
/// Hands work from background threads to the main thread. The frame loop drains the queue once per
/// frame, before components update, so results of off-thread work arrive on the main thread.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame; a resting frame loop wakes for it.</summary>
    public static void Post(Action action)
    {
        queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));
        FrameLoop.Wake();
    }

    /// <summary>Runs everything queued so far. Called by the frame loop; exceptions are logged, not thrown.</summary>
    public static void Drain()
    {
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error("[MainThread] " + e); }
        }
    }

    /// <summary>Number of actions waiting.</summary>
    public static int Pending => queue.Count;
}
