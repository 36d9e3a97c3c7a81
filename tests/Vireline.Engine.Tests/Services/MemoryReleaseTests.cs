using System.Runtime.CompilerServices;

namespace Vireline.Engine.Tests.Services;

/// <summary>
/// The release that runs while the game draws on: what only a finalizer frees (native memory behind a
/// managed wrapper) is freed by it, as by the blocking release, and two callers at once do the work once.
/// </summary>
public sealed class MemoryReleaseTests
{
    private sealed class Wrapper
    {
        private readonly ManualResetEventSlim finalized;
        public Wrapper(ManualResetEventSlim finalized) => this.finalized = finalized;
        ~Wrapper() => finalized.Set();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Abandon(ManualResetEventSlim finalized) => _ = new Wrapper(finalized);

    [Fact]
    public void Released_without_pause_an_abandoned_wrapper_is_finalized()
    {
        using var finalized = new ManualResetEventSlim();
        Abandon(finalized);
        bool ran = Task.Run(MemoryRelease.WithoutPause).Wait(TimeSpan.FromSeconds(30));
        Assert.True(ran, "the release ended");
        Assert.True(finalized.IsSet, "the wrapper's finalizer ran before the release ended");
    }

    [Fact]
    public void Releases_asked_for_at_once_do_the_work_once_at_a_time()
    {
        var results = new bool[8];
        using var go = new Barrier(results.Length);
        var workers = Enumerable.Range(0, results.Length).Select(i => Task.Run(() =>
        {
            go.SignalAndWait();
            results[i] = MemoryRelease.WithoutPause();
        })).ToArray();
        Assert.True(Task.WaitAll(workers, TimeSpan.FromSeconds(60)));
        Assert.Contains(true, results);
        // Once the others are done, a release runs again.
        Assert.True(MemoryRelease.WithoutPause());
    }
}
