using Vireline.Engine;

namespace Vireline.Extras;

/// <summary>
/// Work run on a pool thread whose progress and result the screens read on the main thread: progress is
/// written from the worker, completion is posted to the main thread so <see cref="AsyncOperation.Completed"/>
/// handlers run there.
/// </summary>
public sealed class BackgroundJob<T> : AsyncOperation
{
    private volatile float reported;

    /// <summary>The work's result once <see cref="AsyncOperation.isDone"/>; default when it failed.</summary>
    public T? result { get; private set; }
    /// <summary>Why the work failed, or null.</summary>
    public string? error { get; private set; }
    /// <summary>The task behind the job (tests wait on it).</summary>
    public Task task { get; }

    /// <summary>Starts <paramref name="work"/> at once on a pool thread; it reports progress through the given callback.</summary>
    public BackgroundJob(Func<Action<float>, T> work)
    {
        task = Task.Run(() =>
        {
            T? value = default;
            string? failure = null;
            try { value = work(p => reported = Math.Clamp(p, 0f, 1f)); }
            catch (Exception e) { failure = e.Message; Log.Error("[BackgroundJob] " + e); }
            MainThread.Post(() =>
            {
                result = value;
                error = failure;
                Finish();
            });
        });
    }

    /// <summary>The latest progress reported by the worker, from 0 to 1 (1 once done).</summary>
    public float currentProgress => isDone ? 1f : reported;
}
