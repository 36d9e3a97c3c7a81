using System.Runtime;
using System.Runtime.InteropServices;

namespace Vireline.Engine.Services;

/// <summary>
/// Hands memory that a finished piece of work no longer uses back to the system: the managed heap is
/// collected, compacted and decommitted, and the C library's allocator returns its free pages (the
/// graphics driver's textures of a software renderer live there). Meant for moments the player does not
/// see, such as a screen closing; it takes a few tens of milliseconds.
/// </summary>
public static partial class MemoryRelease
{
    /// <summary>Collects and compacts every generation, the large object heap included, then trims the native heap.</summary>
    public static void Now()
    {
        // Native memory that managed wrappers own (images of the drawing library, say) is freed by their
        // finalizers: run those, then collect what they let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNative();
    }

    private static int scheduled;

    /// <summary>
    /// Runs <see cref="Now"/> on a worker thread after <paramref name="delay"/>, once however often it is
    /// asked meanwhile: for a screen that closes, whose objects are only let go after the next one is built.
    /// </summary>
    public static void Soon(TimeSpan delay)
    {
        if (Interlocked.Exchange(ref scheduled, 1) == 1) return;
        _ = Task.Delay(delay).ContinueWith(_ =>
        {
            Volatile.Write(ref scheduled, 0);
            Now();
        }, TaskScheduler.Default);
    }

    private static int backgroundRunning;

    /// <summary>
    /// Hands memory back while the game goes on drawing, for moments a player may see (a picture just
    /// opened), on the calling thread (a worker): a background collection of the managed heap (the other
    /// threads run on while it marks and sweeps; only its short start and end pause them, never for a whole
    /// collection as <see cref="Now"/> does), the finalizers of what it found, a second background
    /// collection for what they let go, then the C allocator's free pages. Nothing is compacted. Once at a
    /// time: false, having done nothing, while another thread is at it.
    /// </summary>
    public static bool WithoutPause()
    {
        if (Interlocked.Exchange(ref backgroundRunning, 1) == 1) return false;
        try
        {
            CollectInBackground();
            GC.WaitForPendingFinalizers();
            CollectInBackground();
            TrimNative();
            return true;
        }
        finally
        {
            Volatile.Write(ref backgroundRunning, 0);
        }
    }

    /// <summary>Longest wait for a background collection to finish before the next step goes on anyway.</summary>
    private static readonly TimeSpan BackgroundCollectionWait = TimeSpan.FromSeconds(2);

    // Starts a background collection of every generation and waits (on this worker) until one has finished;
    // where the runtime collects without background collections, the call itself has collected.
    private static void CollectInBackground()
    {
        long before = GC.GetGCMemoryInfo(GCKind.Background).Index;
        long blockingBefore = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (GC.GetGCMemoryInfo(GCKind.Background).Index == before
               && GC.GetGCMemoryInfo(GCKind.FullBlocking).Index == blockingBefore
               && waited.Elapsed < BackgroundCollectionWait)
            Thread.Sleep(5);
    }

    /// <summary>Returns the C allocator's free pages to the system where the allocator can (glibc); false elsewhere.</summary>
    public static bool TrimNative()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return malloc_trim(0) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no malloc_trim; its allocator returns memory on its own.
            return false;
        }
    }

    /// <summary>The C allocator's pools for threads used by the game (see <see cref="LimitNativePools"/>).</summary>
    public const int NativePools = 2;

    /// <summary>
    /// Caps the C allocator's per-thread pools (glibc arenas) at <paramref name="pools"/>; call first thing
    /// at start-up. By default every thread that allocates natively (the picture packer's workers, the
    /// software renderer's) may get a pool of its own, each keeping a full picture's worth of memory
    /// resident for good; with a few shared pools that memory is reused and trimmed. False where the C
    /// library has no such setting.
    /// </summary>
    public static bool LimitNativePools(int pools = NativePools)
    {
        if (!OperatingSystem.IsLinux()) return false;
        const int M_ARENA_MAX = -8;
        try
        {
            return mallopt(M_ARENA_MAX, pools) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
