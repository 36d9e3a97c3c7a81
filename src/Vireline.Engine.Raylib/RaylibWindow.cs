using Raylib_cs;
using Vireline.Engine;
using RL = Raylib_cs.Raylib;

namespace Vireline.Engine.Raylib;

/// <summary>
/// The native window: opens it, reports its size and state, and presents a frame's draw list.
/// Only one can exist per process (raylib keeps one global window).
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static bool open;
    private readonly RaylibDrawListRenderer renderer;
    private bool disposed;

    private RaylibWindow()
    {
        Device = new RaylibGraphicsDevice();
        renderer = new RaylibDrawListRenderer(Device);
    }

    /// <summary>The GPU graphics device of this window.</summary>
    public RaylibGraphicsDevice Device { get; }

    /// <summary>Opens the window. The caller must have checked that a display exists.</summary>
    public static RaylibWindow Open(RaylibWindowSettings settings, bool verboseLog = false)
    {
        if (open) throw new InvalidOperationException("the window is already open");
        RaylibLog.Install(verboseLog);
        var flags = ConfigFlags.Msaa4xHint;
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
        RL.SetTargetFPS(settings.targetFrameRate);
        var window = new RaylibWindow();
        Graphics.device = window.Device;
        return window;
    }

    /// <summary>True once the player asked the window to close.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Client size in screen points (what layout and the draw list use).</summary>
    public Vector2Int Size => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>Framebuffer pixels per screen point.</summary>
    public float DpiScale => RL.GetWindowScaleDPI().X is > 0 and var s ? s : 1f;

    /// <summary>True while the window is minimised (iconified).</summary>
    public bool IsMinimized => RL.IsWindowMinimized();

    /// <summary>Seconds since the window opened, from the native clock.</summary>
    public double Time => RL.GetTime();

    /// <summary>Clears to <paramref name="background"/>, draws <paramref name="list"/> and swaps buffers
    /// (which also polls window events and waits for the target frame rate).</summary>
    public void Present(DrawList list, Color32 background)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(background.r, background.g, background.b, background.a));
        renderer.Execute(list);
        RL.EndDrawing();
    }

    /// <summary>Draws <paramref name="list"/> (screen pixels, y down) into <paramref name="target"/> over
    /// <paramref name="background"/> instead of the window: off-screen frames, pictures of the UI.</summary>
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
        RL.CloseWindow();
    }
}
