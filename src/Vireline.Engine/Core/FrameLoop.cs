namespace Vireline.Engine.Core;

/// <summary>
/// The frame loop. One frame: main-thread work queued by other threads; the backend's input; pause,
/// focus and quit notifications; pointer events; Start and Update; routines; LateUpdate; fixed-rate
/// steps; drawing (world under the cameras, then screen-space canvases) and presenting; routines
/// waiting for the end of the frame; deferred destroys (children first); a pending scene load.
/// </summary>
public static partial class FrameLoop
{
    private static IWindowBackend? backend;
    private static readonly DrawList drawList = new();
    private static readonly List<InputEvent> rawEvents = new();
    private static int targetFps = 60;
    private static bool quitRequested;
    private static bool wasMinimized;
    private static bool wasFocused = true;
    private static bool inFrame;

    /// <summary>The backend the loop runs on, or null before <see cref="Start"/>.</summary>
    public static IWindowBackend? currentBackend => backend;

    /// <summary>Frames per second the window holds (0 or less: unlimited).</summary>
    public static int targetFrameRate
    {
        get => targetFps;
        set
        {
            targetFps = value;
            backend?.SetTargetFrameRate(value);
        }
    }

    /// <summary>Colour the frame is cleared to before anything is drawn.</summary>
    public static Color32 clearColor { get; set; } = new(0, 0, 0, 255);

    /// <summary>True while the window is minimised (behaviours heard OnApplicationPause(true)).</summary>
    public static bool isPaused { get; private set; }

    /// <summary>True while the window has the focus.</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>True once quitting began; the loop ends after the current frame.</summary>
    public static bool isQuitting { get; private set; }

    /// <summary>True between <see cref="Start"/> and <see cref="Shutdown"/>.</summary>
    public static bool isRunning => backend is not null;

    /// <summary>What the last frame drew (valid until the next frame starts drawing).</summary>
    public static DrawList lastDrawList => drawList;

    /// <summary>Raised every frame after LateUpdate, before drawing (layout passes hook here).</summary>
    public static event Action? beforeDraw;

    /// <summary>Raised once when quitting, after every behaviour heard OnApplicationQuit.</summary>
    public static event Action? quitting;

    /// <summary>
    /// Starts the engine on <paramref name="windowBackend"/> from a clean state: no objects, no
    /// routines, fresh time and input. Scene builders stay registered.
    /// </summary>
    public static void Start(IWindowBackend windowBackend)
    {
        ArgumentNullException.ThrowIfNull(windowBackend);
        if (inFrame) throw new InvalidOperationException("the engine cannot be restarted from inside a frame");
        ResetState();
        backend = windowBackend;
        Screen.Attach(windowBackend);
        Time.Reset(() => windowBackend.Time);
        windowBackend.SetTargetFrameRate(targetFps);
    }

    /// <summary>Asks the loop to quit at the end of this frame.</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>Runs frames until the window is closed or <see cref="Quit"/> is called, then shuts down.</summary>
    public static void Run()
    {
        if (backend is null) throw new InvalidOperationException("FrameLoop.Start must be called first");
        while (!isQuitting) RunFrame();
        Shutdown();
    }

    /// <summary>Runs one frame.</summary>
    public static void RunFrame()
    {
        var b = backend ?? throw new InvalidOperationException("FrameLoop.Start must be called first");
        if (isQuitting) return;
        if (inFrame) throw new InvalidOperationException("RunFrame was called from inside a frame");
        inFrame = true;
        try { RunFrameBody(b); }
        finally { inFrame = false; }
    }

    private static void RunFrameBody(IWindowBackend b)
    {
        double rested = RestBeforeFrame(b);
        lastFrameStart = b.Time;
        presentWanted = redrawRequested || presentedFrames == 0;
        redrawRequested = false;
        Time.BeginFrame(rested);
        MainThread.Drain();

        rawEvents.Clear();
        try { b.PollEvents(rawEvents); }
        catch (Exception e) { Log.Error("[FrameLoop] input: " + e); }
        Screen.CheckSize();
        if (wasFocused && !b.IsFocused) Input.AppendReleases(rawEvents, Screen.height);
        Input.BeginFrame(rawEvents, Screen.height);
        NotifyWindowState(b);

        try { EventSystem.Process(); }
        catch (Exception e) { Log.Error("[FrameLoop] events: " + e); }

        World.RunStarts();
        var live = World.live;
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var beh = live[i];
            if (beh is null || !beh.isLive || !beh.callbacks.hasUpdate) continue;
            if (!beh.started) continue;
            beh.Invoke(Behaviour.Callback.Update);
        }

        RoutineScheduler.ResumeAll();

        n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var beh = live[i];
            if (beh is null || !beh.isLive || !beh.started || !beh.callbacks.hasLateUpdate) continue;
            beh.Invoke(Behaviour.Callback.LateUpdate);
        }

        while (Time.NextFixedStep())
        {
            n = live.Count;
            for (int i = 0; i < n; i++)
            {
                var beh = live[i];
                if (beh is null || !beh.isLive || !beh.started || !beh.callbacks.hasFixedUpdate) continue;
                beh.Invoke(Behaviour.Callback.FixedUpdate);
            }
        }

        try { beforeDraw?.Invoke(); }
        catch (Exception e) { Log.Error("[FrameLoop] beforeDraw: " + e); }

        Draw();
        var background = Camera.main?.backgroundColor is { } bg ? (Color32)bg : clearColor;
        bool present = ShouldPresent(b, background, out bool changed);
        if (present)
        {
            try { b.Present(drawList, background); }
            catch (Exception e) { Log.Error("[FrameLoop] present: " + e); }
            if (redrawOnDemand) presented.Take(drawList, background, b.Width, b.Height);
        }

        RoutineScheduler.ResumeEndOfFrame();
        World.FlushDestroys();
        SceneManager.ProcessPendingLoad();
        PlanNextFrame(b, present, changed);

        if (b.CloseRequested || quitRequested) BeginQuit();
    }

    /// <summary>Fills the frame's draw list: world content under every camera, then screen drawables.</summary>
    private static void Draw()
    {
        drawList.Clear();
        Camera.RenderAll(drawList);
        foreach (var d in RenderRegistry.SortedScreen())
        {
            int depth = drawList.ClipDepth;
            try
            {
                if (d.isVisible) d.DrawScreen(drawList);
            }
            catch (Exception e)
            {
                Log.Error($"[FrameLoop] drawing {d.GetType().Name} failed: {e}");
            }
            // A drawable that failed half-way may leave clips open; they must not clip what follows.
            while (drawList.ClipDepth > depth) drawList.PopClip();
        }
    }

    private static void NotifyWindowState(IWindowBackend b)
    {
        bool focused = b.IsFocused;
        if (focused != wasFocused)
        {
            wasFocused = focused;
            isFocused = focused;
            Broadcast(static (beh, v) => beh.OnApplicationFocus(v), focused);
        }
        bool minimized = b.IsMinimized;
        if (minimized != wasMinimized)
        {
            wasMinimized = minimized;
            isPaused = minimized;
            Broadcast(static (beh, v) => beh.OnApplicationPause(v), minimized);
        }
    }

    private static void Broadcast(Action<Behaviour, bool> call, bool value)
    {
        var list = new List<Behaviour>();
        World.ForEachObject(o =>
        {
            if (!o.activeInHierarchy) return;
            foreach (var c in o.components)
                if (c is Behaviour beh && beh.isLive) list.Add(beh);
        });
        foreach (var beh in list)
        {
            if (!beh.isLive) continue;
            try { call(beh, value); }
            catch (Exception e) { Log.Error($"[{beh.GetType().Name}] window notification: {e}"); }
        }
    }

    private static void BeginQuit()
    {
        if (isQuitting) return;
        isQuitting = true;
        var list = new List<Behaviour>();
        World.ForEachObject(o =>
        {
            foreach (var c in o.components)
                if (c is Behaviour beh && beh.isLive) list.Add(beh);
        });
        foreach (var beh in list) beh.Invoke(Behaviour.Callback.Quit);
        try { quitting?.Invoke(); }
        catch (Exception e) { Log.Error("[FrameLoop] quitting handler: " + e); }
    }

    /// <summary>
    /// Ends the engine: quit notifications if not sent yet, then every object is destroyed (children
    /// first) and the backend detached.
    /// </summary>
    public static void Shutdown()
    {
        if (backend is null) return;
        BeginQuit();
        foreach (var root in World.roots.ToArray())
        {
            try { root.DestroyNow(); }
            catch (Exception e) { Log.Error($"[FrameLoop] destroying '{root.name}' at shutdown failed: {e}"); }
        }
        World.FlushDestroys();
        RoutineScheduler.Clear();
        backend = null;
        Screen.Attach(null);
    }

    private static void ResetState()
    {
        World.Clear();
        RoutineScheduler.Clear();
        RenderRegistry.Clear();
        EventSystem.Reset();
        Input.Reset();
        Camera.ResetAll();
        SceneManager.Reset(keepBuilders: true);
        drawList.Clear();
        rawEvents.Clear();
        quitRequested = false;
        isQuitting = false;
        isPaused = wasMinimized = false;
        isFocused = wasFocused = true;
        targetFps = 60;
        clearColor = new Color32(0, 0, 0, 255);
        beforeDraw = null;
        quitting = null;
        ResetRest();
    }
}
