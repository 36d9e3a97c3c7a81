using System.Diagnostics;
using Raylib_cs;
using Vireline.Engine;
using RL = Raylib_cs.Raylib;

namespace Vireline.Engine.Raylib;

/// <summary>
/// The native window as the engine's backend: opens it, reports its size and state, turns raylib's
/// input into the frame's event queue and presents each frame's draw list. It holds the frame rate
/// itself and keeps polling input while it waits, so a press released before the next frame is
/// still seen. Only one can exist per process (raylib keeps one global window). When the frame loop
/// draws on demand it rests here between frames, asleep on the window's X11 socket until an event, a
/// wake from another thread or its timeout; each wake-up reads the events (clipboard requests from
/// other programs are answered by that read, too).
/// </summary>
public sealed class RaylibWindow : IWindowBackend, IRestingBackend, IDisposable
{
    /// <summary>Seconds between input polls while waiting for the next frame.</summary>
    private const double PollInterval = 0.001;

    /// <summary>Seconds per frame while the window is minimised.</summary>
    private const double MinimizedFrameTime = 0.1;

    private static bool open;
    private readonly RaylibDrawListRenderer renderer;
    private readonly RaylibInput input = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double frameTime = 1.0 / 60;
    private double nextFrameAt;
    private CursorShape cursor = CursorShape.Default;
    private float dpi;
    private int dpiMonitor = -1;
    private bool disposed;
    private bool closeRequested;
    private bool pacedByLoop;
    private bool wasMinimized;

    /// <summary>Longest sleep while a looping sound plays: its stream is fed after each.</summary>
    private const double StreamFeedInterval = 0.02;

    private RaylibWindow()
    {
        Device = new RaylibGraphicsDevice();
        renderer = new RaylibDrawListRenderer(Device);
    }

    /// <summary>The GPU graphics device of this window (installed as <see cref="Graphics.device"/>).</summary>
    public RaylibGraphicsDevice Device { get; }

    /// <summary>The audio output whose streams are fed once per frame, or null.</summary>
    public RaylibAudioDevice? Audio { get; set; }

    /// <summary>Opens the window. The caller must have checked that a display exists.</summary>
    public static RaylibWindow Open(RaylibWindowSettings settings, bool verboseLog = false)
    {
        if (open) throw new InvalidOperationException("the window is already open");
        RaylibLog.Install(verboseLog);
        // No multisampling: flat 2D quads gain nothing from it and the software renderer pays 4x.
        var flags = (ConfigFlags)0;
        if (settings.resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.highDpi) flags |= ConfigFlags.HighDpiWindow;
        if (settings.vsync) flags |= ConfigFlags.VSyncHint;
        if (settings.hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(settings.size.x, settings.size.y, settings.title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be created (no OpenGL 3.3?)");
        open = true;
        RL.SetWindowMinSize(settings.minSize.x, settings.minSize.y);
        // Escape belongs to the game (back, close a popup), not to raylib's quit shortcut.
        RL.SetExitKey(KeyboardKey.Null);
        // raylib would wait inside EndDrawing without polling; the window paces frames itself.
        RL.SetTargetFPS(0);
        var window = new RaylibWindow();
        window.SetTargetFrameRate(settings.targetFrameRate);
        if (!X11ButtonPeek.Attach())
            Log.Info("[RaylibWindow] the X11 event queue is out of reach; presses shorter than a poll may be missed");
        EventWait.Open();
        Graphics.device = window.Device;
        return window;
    }

    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    /// <summary>Framebuffer pixels per screen point.</summary>
    public float DpiScale => RL.GetWindowScaleDPI().X is > 0 and var s ? s : 1f;

    public float Dpi
    {
        get
        {
            int monitor = RL.GetCurrentMonitor();
            if (monitor != dpiMonitor)
            {
                dpiMonitor = monitor;
                dpi = MonitorDpi(monitor);
            }
            return dpi;
        }
    }

    private float MonitorDpi(int monitor)
    {
        int pixels = RL.GetMonitorWidth(monitor), millimetres = RL.GetMonitorPhysicalWidth(monitor);
        // Virtual displays and some projectors report no physical size: assume the desktop's 96 per point.
        if (pixels <= 0 || millimetres <= 0) return 96f * DpiScale;
        return pixels / (millimetres / 25.4f);
    }

    public bool IsMinimized => RL.IsWindowMinimized();

    /// <summary>Sets the window's icon (task bar, window switcher) from PNG bytes, scaled to
    /// <paramref name="size"/> pixels square. False, with a warning, when the bytes are no image.</summary>
    public bool SetIcon(byte[] png, int size = 64)
    {
        var image = RL.LoadImageFromMemory(".png", png);
        if (!RL.IsImageValid(image))
        {
            Log.Warning("[RaylibWindow] the window icon is not a PNG image");
            return false;
        }
        try
        {
            // The window system takes 32-bit RGBA icons only.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Width != size || image.Height != size) RL.ImageResize(ref image, size, size);
            RL.SetWindowIcon(image);
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Shrinks the window to <paramref name="share"/> of its monitor, keeping its shape, when it does
    /// not fit on it (a size remembered from a bigger screen), and centres it. True when it changed.
    /// </summary>
    public bool FitToMonitor(float share = 0.92f)
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (Width <= mw && Height <= mh)) return false;
        float scale = MathF.Min(1f, MathF.Min(mw * share / Width, mh * share / Height));
        if (scale >= 1f) return false;
        int w = Math.Max(1, (int)(Width * scale)), h = Math.Max(1, (int)(Height * scale));
        RL.SetWindowSize(w, h);
        var origin = RL.GetMonitorPosition(monitor);
        RL.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        return true;
    }

    public bool IsFocused => RL.IsWindowFocused();

    // raylib's close flag lasts until its next poll, and this window polls many times a frame.
    public bool CloseRequested => closeRequested |= RL.WindowShouldClose();

    public double Time => clock.Elapsed.TotalSeconds;

    public void PollEvents(List<InputEvent> events)
    {
        Poll();
        input.DrainInto(events);
    }

    /// <summary>One raylib input poll, with the button events it reads looked at beforehand.</summary>
    private void Poll()
    {
        var queued = X11ButtonPeek.Peek();
        RL.PollInputEvents();
        closeRequested |= RL.WindowShouldClose();
        input.Harvest(Time, queued);
    }

    public void Present(DrawList frame, Color32 clearColor)
    {
        // Input that came while the frame was computed, before the swap blocks for a while.
        Poll();
        // A minimised window shows nothing; skipping the drawing saves the battery.
        if (!RL.IsWindowMinimized())
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(clearColor.r, clearColor.g, clearColor.b, clearColor.a));
            renderer.Execute(frame);
            // EndDrawing would poll input itself right after the swap, before the queue could be
            // looked at; this is its drawing half, with the poll done here.
            Rlgl.DrawRenderBatchActive();
            RL.SwapScreenBuffer();
            Poll();
        }
        else
        {
            Poll();
        }
        Audio?.Update();
        // A loop that rested on this window before the frame holds the frame rate itself.
        bool paced = pacedByLoop;
        pacedByLoop = false;
        if (!paced) WaitForNextFrame();
    }

    public bool WaitForEvents(double seconds, bool returnOnEvent)
    {
        pacedByLoop = true;
        double until = Time + Math.Max(0, seconds);
        bool arrived = false;
        while (true)
        {
            int before = input.PendingCount;
            bool closing = closeRequested;
            Poll();
            Audio?.Update();
            if (EventWait.TakeWake() || input.PendingCount > before || closeRequested != closing) arrived = true;
            if (arrived && returnOnEvent) return true;
            double remaining = until - Time;
            if (remaining <= 0) return arrived;
            if (X11ButtonPeek.HasQueuedEvents) continue;
            if (Audio?.HasStreams == true) remaining = Math.Min(remaining, StreamFeedInterval);
            EventWait.Sleep(remaining, X11ButtonPeek.ConnectionFd);
        }
    }

    public void Wake() => EventWait.Wake();

    public bool TakeContentLost()
    {
        bool minimized = RL.IsWindowMinimized();
        bool restored = wasMinimized && !minimized;
        wasMinimized = minimized;
        return X11ButtonPeek.TakeExposed() | restored;
    }

    /// <summary>Sleeps until the next frame is due, polling input about every millisecond meanwhile.</summary>
    private void WaitForNextFrame()
    {
        double now = Time;
        // Nobody sees a minimised window: ten frames a second keep the game alive for little power.
        double step = RL.IsWindowMinimized() ? Math.Max(frameTime, MinimizedFrameTime) : frameTime;
        if (step <= 0)
        {
            nextFrameAt = now;
            return;
        }
        nextFrameAt += step;
        // After a long frame start afresh instead of rushing to catch up.
        if (nextFrameAt < now - step) nextFrameAt = now;
        while (now < nextFrameAt)
        {
            double remaining = nextFrameAt - now;
            if (remaining > 0.0015) Thread.Sleep(1);
            else if (remaining > PollInterval / 4) Thread.SpinWait(200);
            Poll();
            now = Time;
        }
    }

    public void SetTargetFrameRate(int fps)
    {
        pacedByLoop = false;
        frameTime = fps > 0 ? 1.0 / fps : 0;
        nextFrameAt = Time;
    }

    public CursorShape Cursor
    {
        get => cursor;
        set
        {
            if (value == cursor) return;
            if (cursor == CursorShape.Hidden) RL.ShowCursor();
            cursor = value;
            if (value == CursorShape.Hidden)
            {
                RL.HideCursor();
                return;
            }
            RL.SetMouseCursor(value switch
            {
                CursorShape.Arrow => MouseCursor.Arrow,
                CursorShape.IBeam => MouseCursor.IBeam,
                CursorShape.Crosshair => MouseCursor.Crosshair,
                CursorShape.PointingHand => MouseCursor.PointingHand,
                CursorShape.ResizeHorizontal => MouseCursor.ResizeEw,
                CursorShape.ResizeVertical => MouseCursor.ResizeNs,
                CursorShape.ResizeAll => MouseCursor.ResizeAll,
                CursorShape.NotAllowed => MouseCursor.NotAllowed,
                _ => MouseCursor.Default,
            });
        }
    }

    public string GetClipboardText() => RL.GetClipboardText_() ?? "";

    public void SetClipboardText(string text) => RL.SetClipboardText(text ?? "");

    /// <summary>Clears to <paramref name="background"/> and draws <paramref name="list"/> into
    /// <paramref name="target"/> instead of the window: off-screen frames, pictures of the UI.</summary>
    public void RenderToTarget(DrawList list, RenderTexture target, Color32 background)
    {
        if (!target.Create() || target.BackendHandle is not GpuRenderTarget rt) return;
        RL.BeginTextureMode(rt.target);
        RL.ClearBackground(new Raylib_cs.Color(background.r, background.g, background.b, background.a));
        renderer.Execute(list);
        RL.EndTextureMode();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        open = false;
        RenderTexture.ClearTemporaryPool();
        if (ReferenceEquals(Graphics.device, Device)) Graphics.ResetToCpuDevice();
        X11ButtonPeek.Detach();
        RL.CloseWindow();
    }
}
