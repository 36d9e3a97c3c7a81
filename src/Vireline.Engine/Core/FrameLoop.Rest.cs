using System.Numerics;

namespace Vireline.Engine.Core;

/// <summary>
/// Drawing on demand. With <see cref="redrawOnDemand"/> on, a frame runs when something asks for it
/// (input, a tween, a routine that is not waiting on time, work posted from another thread, a texture
/// upload or material change that alters the picture, an explicit <see cref="RequestRedraw"/>) and is
/// presented only when what it would show differs from the last presented frame. Otherwise the loop
/// rests on the backend's events until the earliest time something is scheduled for (a routine waiting
/// on time, a delayed destroy) or a short heartbeat, which catches a behaviour that changes the picture
/// from its Update without asking; a frame that shows something new asks for the next one itself.
/// </summary>
public static partial class FrameLoop
{
    /// <summary>Longest rest between two frames while nothing is scheduled.</summary>
    public const double RestHeartbeat = 0.25;

    private static volatile bool redrawRequested;
    private static bool frameWanted = true;
    private static bool presentWanted = true;
    private static double wakeAt = double.PositiveInfinity;
    private static double lastFrameStart = double.NegativeInfinity;
    private static readonly PresentedFrame presented = new();

    /// <summary>
    /// When on, frames are drawn on demand and the loop sleeps on the window's events between them
    /// (needs a backend that can rest, see <see cref="IRestingBackend"/>). Off after <see cref="Start"/>:
    /// each <see cref="RunFrame"/> then runs and presents at once, as tests and benches step it.
    /// </summary>
    public static bool redrawOnDemand { get; set; }

    /// <summary>Frames presented to the window since <see cref="Start"/>.</summary>
    public static int presentedFrames { get; private set; }

    /// <summary>Frames that ran but showed nothing new, so were not presented.</summary>
    public static int skippedPresents { get; private set; }

    /// <summary>Seconds the loop has rested since <see cref="Start"/> (not counting frame pacing).</summary>
    public static double restedSeconds { get; private set; }

    /// <summary>
    /// Asks for a frame that is presented even if its draw list is unchanged (something drawn changed
    /// in a way the list cannot see). Any thread may call it; a resting loop wakes at once.
    /// </summary>
    public static void RequestRedraw()
    {
        redrawRequested = true;
        Wake();
    }

    private static readonly System.Collections.Concurrent.ConcurrentQueue<Action> restWork = new();

    /// <summary>Shortest rest that work waiting for a rest is started in.</summary>
    public const double RestWorkMinimum = 0.1;

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread as the loop next rests (nothing to draw, waiting on
    /// the window's events), so work that pauses every thread for a while, such as a full garbage
    /// collection, falls where no frame is due. Without drawing on demand the loop never rests, and the
    /// work starts at once. Any thread.
    /// </summary>
    public static void WhenResting(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!redrawOnDemand || backend is not IRestingBackend)
        {
            RunRestWork(work);
            return;
        }
        restWork.Enqueue(work);
    }

    // Hands the work waiting for a rest to worker threads; the loop is about to rest.
    private static void StartRestWork()
    {
        while (restWork.TryDequeue(out var work)) RunRestWork(work);
    }

    private static void RunRestWork(Action work) => Task.Run(() =>
    {
        try { work(); }
        catch (Exception e) { Log.Error("[FrameLoop] work run at rest: " + e); }
    });

    /// <summary>Ends a rest early so the next frame runs now (work arrived from another thread). Any thread.</summary>
    public static void Wake() => (backend as IRestingBackend)?.Wake();

    /// <summary>Waits before a frame: a rest while nothing needs one, then the frame rate's pacing.</summary>
    private static double RestBeforeFrame(IWindowBackend b)
    {
        if (!redrawOnDemand || b is not IRestingBackend resting) return 0;
        double rested = 0;
        double start = b.Time;
        if (!frameWanted && !redrawRequested && MainThread.Pending == 0)
        {
            double until = Math.Min(start + RestHeartbeat, wakeAt);
            if (until > start)
            {
                if (until - start >= RestWorkMinimum) StartRestWork();
                resting.WaitForEvents(until - start, returnOnEvent: true);
                rested = Math.Max(0, b.Time - start);
                restedSeconds += rested;
            }
        }
        double period = targetFps > 0 ? 1.0 / targetFps : 0;
        double due = lastFrameStart + period;
        // Called every frame, even with no time left: the backend then knows the loop paces it.
        resting.WaitForEvents(Math.Max(0, due - b.Time), returnOnEvent: false);
        return rested;
    }

    /// <summary>Decides, after a frame's drawing, whether it is presented.</summary>
    private static bool ShouldPresent(IWindowBackend b, Color32 background, out bool changed)
    {
        changed = true;
        if (!redrawOnDemand) return true;
        bool lost = b is IRestingBackend r && r.TakeContentLost();
        changed = !presented.Matches(drawList, background, b.Width, b.Height);
        return presentWanted || lost || changed;
    }

    /// <summary>After a frame: what the next one needs, and until when the loop may rest.</summary>
    private static void PlanNextFrame(IWindowBackend b, bool didPresent, bool listChanged)
    {
        if (didPresent) presentedFrames++;
        else skippedPresents++;
        if (!redrawOnDemand) return;
        double now = b.Time;
        bool wanted = listChanged
            || rawEvents.Count > 0
            || Input.anyKey || Input.touchCount > 0
            || Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2)
            || Tweens.ActiveCount > 0
            || MainThread.Pending > 0
            || SceneManager.isLoadPending
            || World.pendingStart.Count > 0;
        double routineRest = wanted ? 0 : RoutineScheduler.RestSeconds();
        frameWanted = wanted || routineRest <= 0;
        double soonest = double.PositiveInfinity;
        if (!frameWanted)
        {
            if (!double.IsPositiveInfinity(routineRest)) soonest = now + routineRest;
            double destroy = World.NextDelayedDestroy();
            if (!double.IsPositiveInfinity(destroy))
                soonest = Math.Min(soonest, now + GameSecondsToReal(destroy - Time.timeAsDouble));
        }
        wakeAt = soonest;
    }

    /// <summary>Real seconds until game time has advanced by <paramref name="gameSeconds"/>.</summary>
    internal static double GameSecondsToReal(double gameSeconds)
    {
        if (gameSeconds <= 0) return 0;
        return Time.timeScale > 0 ? gameSeconds / Time.timeScale : double.PositiveInfinity;
    }

    private static void ResetRest()
    {
        redrawOnDemand = false;
        redrawRequested = false;
        frameWanted = presentWanted = true;
        wakeAt = double.PositiveInfinity;
        lastFrameStart = double.NegativeInfinity;
        presentedFrames = skippedPresents = 0;
        restedSeconds = 0;
        restWork.Clear();
        presented.Forget();
    }

    /// <summary>What the last presented frame showed: its commands and the versions of their textures and materials.</summary>
    private sealed class PresentedFrame
    {
        private DrawCommand[] commands = Array.Empty<DrawCommand>();
        private long[] versions = Array.Empty<long>();
        private int count = -1;
        private Color32 clear;
        private int width, height;

        public void Forget() => count = -1;

        public bool Matches(DrawList list, Color32 background, int w, int h)
        {
            var now = list.Commands;
            if (count != now.Length || w != width || h != height || !clear.Equals(background)) return false;
            for (int i = 0; i < now.Length; i++)
            {
                if (!Same(in commands[i], in now[i]) || versions[i] != VersionOf(in now[i].quad)) return false;
            }
            return true;
        }

        public void Take(DrawList list, Color32 background, int w, int h)
        {
            var now = list.Commands;
            if (commands.Length < now.Length)
            {
                commands = new DrawCommand[Math.Max(now.Length, commands.Length * 2)];
                versions = new long[commands.Length];
            }
            now.CopyTo(commands);
            for (int i = 0; i < now.Length; i++) versions[i] = VersionOf(in now[i].quad);
            count = now.Length;
            clear = background;
            width = w;
            height = h;
        }

        private static long VersionOf(in DrawQuad q)
        {
            long t = q.texture is Texture2D t2 ? t2.UploadCount : 0;
            long m = q.material?.Version ?? 0;
            return t << 32 ^ m;
        }

        private static bool Same(in DrawCommand a, in DrawCommand b)
        {
            if (a.kind != b.kind) return false;
            if (a.kind != DrawCommandKind.Quad) return a.clip.Equals(b.clip);
            ref readonly var p = ref a.quad;
            ref readonly var q = ref b.quad;
            return ReferenceEquals(p.texture, q.texture) && ReferenceEquals(p.material, q.material)
                && p.color.Equals(q.color)
                && Eq(p.p0, q.p0) && Eq(p.p1, q.p1) && Eq(p.p2, q.p2) && Eq(p.p3, q.p3)
                && Eq(p.uv0, q.uv0) && Eq(p.uv1, q.uv1) && Eq(p.uv2, q.uv2) && Eq(p.uv3, q.uv3);
        }

        private static bool Eq(Vector2 a, Vector2 b) => a.X == b.X && a.Y == b.Y;
    }
}
