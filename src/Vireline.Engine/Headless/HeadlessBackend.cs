using System.Numerics;

namespace Vireline.Engine.Headless;

/// <summary>
/// A window backend without a window, for tests and tools. Time advances only when a frame is
/// stepped; input is injected; the last frame's draw list is kept for inspection. Injected positions
/// are screen pixels with the origin at the bottom-left, y up (what <see cref="Input"/> reports), or
/// reference-canvas units of a 1080 × 1920 design (the *Ref methods, see <see cref="ReferenceToScreen"/>).
/// </summary>
public sealed class HeadlessBackend : IWindowBackend, IRestingBackend
{
    /// <summary>Width of the reference canvas the UI is designed for.</summary>
    public const float ReferenceWidth = 1080f;

    /// <summary>Height of the reference canvas the UI is designed for.</summary>
    public const float ReferenceHeight = 1920f;

    private readonly List<InputEvent> queue = new();
    private double clock;
    private int width, height;
    private string clipboard = "";
    private Vector2 mouse;

    /// <summary>Creates a backend with a surface of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public HeadlessBackend(int width = 540, int height = 960, float dpi = 96f)
    {
        Resize(width, height);
        Dpi = dpi;
    }

    /// <summary>
    /// Resets the engine and starts it on a new headless backend; returns the backend to step frames on.
    /// </summary>
    public static HeadlessBackend StartEngine(int width = 540, int height = 960, float dpi = 96f)
    {
        var b = new HeadlessBackend(width, height, dpi);
        FrameLoop.Start(b);
        return b;
    }

    /// <inheritdoc/>
    public int Width => width;
    /// <inheritdoc/>
    public int Height => height;
    /// <summary>Dots per inch reported to the engine (0: unknown).</summary>
    public float Dpi { get; set; }
    /// <summary>Set to simulate minimising the window.</summary>
    public bool IsMinimized { get; set; }
    /// <summary>Set to simulate the window losing or gaining the focus.</summary>
    public bool IsFocused { get; set; } = true;
    /// <summary>Set to simulate the user closing the window.</summary>
    public bool CloseRequested { get; set; }
    /// <summary>The simulated clock; advances only when a frame is stepped.</summary>
    public double Time => clock;
    /// <inheritdoc/>
    public CursorShape Cursor { get; set; }

    /// <summary>The frame rate the loop asked for (not enforced headless).</summary>
    public int TargetFrameRate { get; private set; }

    /// <summary>Number of frames presented.</summary>
    public int PresentedFrames { get; private set; }

    /// <summary>The draw list of the last presented frame (the loop's own list, refilled every frame).</summary>
    public DrawList? LastDrawList { get; private set; }

    /// <summary>The clear colour of the last presented frame.</summary>
    public Color32 LastClearColor { get; private set; }

    /// <summary>Match value of the reference-canvas conversion: 0 matches the width, 1 the height.</summary>
    public float ReferenceMatch { get; set; }

    /// <summary>Changes the surface size (a window resize).</summary>
    public void Resize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "size must be positive");
        width = w;
        height = h;
    }

    /// <inheritdoc/>
    public void PollEvents(List<InputEvent> events)
    {
        events.AddRange(queue);
        queue.Clear();
    }

    /// <inheritdoc/>
    public void Present(DrawList frame, Color32 clearColor)
    {
        LastDrawList = frame;
        LastClearColor = clearColor;
        PresentedFrames++;
    }

    /// <inheritdoc/>
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
    /// <inheritdoc/>
    public string GetClipboardText() => clipboard;
    /// <inheritdoc/>
    public void SetClipboardText(string text) => clipboard = text ?? "";

    // ----- resting (FrameLoop.redrawOnDemand) -----

    private volatile bool woken;

    /// <summary>Rests the loop asked for that ran to their end: nothing arrived while it slept.</summary>
    public int FullRests { get; private set; }

    /// <summary>Seconds the last rest was allowed to take (0 before any).</summary>
    public double LastRestAsked { get; private set; }

    /// <summary>
    /// A rest on the simulated clock: returns at once when input is queued or a wake came (with
    /// <paramref name="returnOnEvent"/>), otherwise moves the clock on by <paramref name="seconds"/>.
    /// </summary>
    public bool WaitForEvents(double seconds, bool returnOnEvent)
    {
        if (returnOnEvent) LastRestAsked = seconds;
        bool arrived = queue.Count > 0 || woken;
        if (arrived && returnOnEvent)
        {
            woken = false;
            return true;
        }
        if (double.IsFinite(seconds) && seconds > 0) clock += seconds;
        if (returnOnEvent) FullRests++;
        return arrived;
    }

    public void Wake() => woken = true;

    /// <summary>Set to have the next frame presented as if the window had been uncovered.</summary>
    public bool ContentLost { get; set; }

    public bool TakeContentLost()
    {
        bool lost = ContentLost;
        ContentLost = false;
        return lost;
    }

    // ----- stepping -----

    /// <summary>Advances the clock by <paramref name="dt"/> seconds and runs one frame.</summary>
    public void StepFrame(float dt = 1f / 60f)
    {
        if (dt < 0 || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt));
        if (!ReferenceEquals(FrameLoop.currentBackend, this))
            throw new InvalidOperationException("this backend is not running: start it with HeadlessBackend.StartEngine or FrameLoop.Start");
        clock += dt;
        FrameLoop.RunFrame();
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="dt"/> seconds.</summary>
    public void StepFrames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) StepFrame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        StepFrames(Math.Max(n, 0), dt);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepFrame(dt);
        }
        return condition();
    }

    // ----- coordinates -----

    /// <summary>Screen pixels per reference-canvas unit, by the canvas scaling rule with <see cref="ReferenceMatch"/>.</summary>
    public float ReferenceScale => CanvasScaleRule.ScaleFactor(width, height, ReferenceWidth, ReferenceHeight, ReferenceMatch);

    /// <summary>
    /// Converts a point of the screen-filling canvas (reference units, origin at its bottom-left) to
    /// screen pixels (bottom-left origin). When the window's shape differs from 1080 × 1920 the canvas
    /// is longer or wider than that in reference units, as a canvas scaled by the same rule is.
    /// </summary>
    public Vector2 ReferenceToScreen(Vector2 reference) => reference * ReferenceScale;

    /// <summary>Converts screen pixels (bottom-left origin) to reference-canvas units.</summary>
    public Vector2 ScreenToReference(Vector2 screen) => screen / ReferenceScale;

    private Vector2 ToBackend(Vector2 screen) => new(screen.X, height - screen.Y);

    // ----- injecting input (screen pixels, bottom-left origin) -----

    /// <summary>Queues a mouse movement to a screen point.</summary>
    public void MouseMove(Vector2 screen)
    {
        mouse = screen;
        queue.Add(InputEvent.MouseMove(ToBackend(screen)));
    }

    /// <summary>Queues a mouse button press at a screen point.</summary>
    public void MouseDown(Vector2 screen, MouseButton button = MouseButton.Left)
    {
        mouse = screen;
        queue.Add(InputEvent.MouseDown(ToBackend(screen), button));
    }

    /// <summary>Queues a mouse button release at a screen point.</summary>
    public void MouseUp(Vector2 screen, MouseButton button = MouseButton.Left)
    {
        mouse = screen;
        queue.Add(InputEvent.MouseUp(ToBackend(screen), button));
    }

    /// <summary>A press and release at one point, queued into the same frame.</summary>
    public void Click(Vector2 screen, MouseButton button = MouseButton.Left)
    {
        MouseDown(screen, button);
        MouseUp(screen, button);
    }

    /// <summary>Turns the wheel by <paramref name="notches"/> (positive: away from the user) at the mouse position.</summary>
    public void Wheel(float notches, Vector2? screen = null)
    {
        if (screen is { } p) mouse = p;
        queue.Add(InputEvent.Wheel(ToBackend(mouse), new Vector2(0, notches)));
    }

    /// <summary>Queues finger id touching at a screen point.</summary>
    public void TouchDown(int id, Vector2 screen) => queue.Add(InputEvent.TouchDown(id, ToBackend(screen)));
    /// <summary>Queues finger id moving to a screen point.</summary>
    public void TouchMove(int id, Vector2 screen) => queue.Add(InputEvent.TouchMove(id, ToBackend(screen)));
    /// <summary>Queues finger id lifting at a screen point.</summary>
    public void TouchUp(int id, Vector2 screen) => queue.Add(InputEvent.TouchUp(id, ToBackend(screen)));

    /// <summary>Queues a key press.</summary>
    public void KeyDown(KeyCode key) => queue.Add(InputEvent.KeyDown(key));
    /// <summary>Queues a key release.</summary>
    public void KeyUp(KeyCode key) => queue.Add(InputEvent.KeyUp(key));

    /// <summary>Types <paramref name="text"/> as text-input events.</summary>
    public void Type(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            queue.Add(InputEvent.Text(cp));
        }
    }

    /// <summary>Queues files dropped onto the window, as the window backend reports a drop from the desktop.</summary>
    public void DropFiles(params string[] paths)
    {
        foreach (var path in paths) queue.Add(InputEvent.FileDrop(path));
    }

    /// <summary>Queues a raw backend event (top-left origin), exactly as a window would report it.</summary>
    public void Inject(InputEvent e) => queue.Add(e);

    // ----- injecting input (reference-canvas units) -----

    /// <summary>Queues a mouse movement to a reference-canvas point.</summary>
    public void MouseMoveRef(Vector2 reference) => MouseMove(ReferenceToScreen(reference));
    /// <summary>Queues a mouse press at a reference-canvas point.</summary>
    public void MouseDownRef(Vector2 reference, MouseButton button = MouseButton.Left) => MouseDown(ReferenceToScreen(reference), button);
    /// <summary>Queues a mouse release at a reference-canvas point.</summary>
    public void MouseUpRef(Vector2 reference, MouseButton button = MouseButton.Left) => MouseUp(ReferenceToScreen(reference), button);
    /// <summary>Queues a press and release at a reference-canvas point, in one frame.</summary>
    public void ClickRef(Vector2 reference, MouseButton button = MouseButton.Left) => Click(ReferenceToScreen(reference), button);
    /// <summary>Queues a finger touching at a reference-canvas point.</summary>
    public void TouchDownRef(int id, Vector2 reference) => TouchDown(id, ReferenceToScreen(reference));
    /// <summary>Queues a finger moving to a reference-canvas point.</summary>
    public void TouchMoveRef(int id, Vector2 reference) => TouchMove(id, ReferenceToScreen(reference));
    /// <summary>Queues a finger lifting at a reference-canvas point.</summary>
    public void TouchUpRef(int id, Vector2 reference) => TouchUp(id, ReferenceToScreen(reference));
    /// <summary>Queues a wheel turn at a reference-canvas point.</summary>
    public void WheelRef(float notches, Vector2 reference) => Wheel(notches, ReferenceToScreen(reference));

    /// <summary>
    /// Drags the mouse from <paramref name="from"/> to <paramref name="to"/> (screen pixels) over
    /// <paramref name="frames"/> frames and releases it, stepping frames of <paramref name="dt"/>.
    /// </summary>
    public void MouseDrag(Vector2 from, Vector2 to, int frames = 10, MouseButton button = MouseButton.Left, float dt = 1f / 60f)
    {
        MouseDown(from, button);
        StepFrame(dt);
        for (int i = 1; i <= frames; i++)
        {
            MouseMove(Vector2.Lerp(from, to, (float)i / frames));
            StepFrame(dt);
        }
        MouseUp(to, button);
        StepFrame(dt);
    }
}
