using System.Numerics;
using System.Runtime.InteropServices;

namespace Vireline.Engine.PlayerInput;

/// <summary>
/// Input state of the current frame: mouse, keys, typed text and pointers (mouse buttons and
/// fingers). Positions are screen pixels with the origin at the bottom-left, y up. Presses and
/// releases are counted from the frame's ordered events, so a press and release inside one frame
/// report both <see cref="GetMouseButtonDown"/> and <see cref="GetMouseButtonUp"/>.
/// </summary>
public static class Input
{
    private static readonly List<InputEvent> events = new();
    private static readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    private static readonly int keyCount = Enum.GetValues<KeyCode>().Length + 1;
    private static readonly bool[] keyHeld = new bool[keyCount], keyDown = new bool[keyCount], keyUp = new bool[keyCount];
    private static readonly List<Touch> touches = new();
    private static readonly List<Touch> pointerList = new();
    private static readonly System.Text.StringBuilder typed = new();
    private static readonly List<string> dropped = new();
    private static readonly Dictionary<int, Touch> activeFingers = new();
    private static readonly List<int> endedFingers = new();
    private static readonly Dictionary<int, Vector2> prevFingers = new();
    private static readonly List<int> fingerIds = new();
    private static readonly Comparison<Touch> fingerOrder = static (a, b) => a.fingerId.CompareTo(b.fingerId);
    private static Vector2 lastMouse;
    private static int primaryFinger = int.MinValue;

    /// <summary>Mouse position in screen pixels (bottom-left origin).</summary>
    public static Vector2 mousePosition { get; private set; }

    /// <summary>Mouse movement since the previous frame.</summary>
    public static Vector2 mouseDelta { get; private set; }

    /// <summary>Wheel movement this frame in notches (y positive = away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>True while the mouse is inside the window.</summary>
    public static bool mousePresent { get; private set; }

    /// <summary>When false only the first finger is seen; later fingers are ignored until it lifts.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>Full paths of the files dropped onto the window this frame, in the order they came.</summary>
    public static IReadOnlyList<string> droppedFiles => dropped;

    /// <summary>Raised once a frame that had files dropped onto the window, with those files, after the
    /// frame's input is read and before any behaviour updates.</summary>
    public static event Action<IReadOnlyList<string>>? filesDropped;

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey { get; private set; }

    /// <summary>True when any key or mouse button went down this frame.</summary>
    public static bool anyKeyDown { get; private set; }

    /// <summary>This frame's events in order, positions converted to screen pixels (bottom-left origin).</summary>
    public static ReadOnlySpan<InputEvent> frameEvents => CollectionsMarshal.AsSpan(events);

    /// <summary>Number of fingers seen this frame (fingers that began and ended this frame included).</summary>
    public static int touchCount => touches.Count;

    /// <summary>A finger of this frame.</summary>
    public static Touch GetTouch(int index) => touches[index];

    /// <summary>Every pointer of this frame: fingers, then held (or just released) mouse buttons.</summary>
    public static IReadOnlyList<Touch> pointers => pointerList;

    /// <summary>True while mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && mouseHeld[button];
    /// <summary>True when the mouse button went down this frame (even if it also went up).</summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && mouseDown[button];
    /// <summary>True when the mouse button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && mouseUp[button];
    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => keyHeld[(int)key];
    /// <summary>True when the key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => keyDown[(int)key];
    /// <summary>True when the key went up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => keyUp[(int)key];

    /// <summary>The pointer id of a mouse button (−1 left, −2 right, −3 middle).</summary>
    public static int MousePointerId(MouseButton b) => -1 - (int)b;

    /// <summary>Forgets every held key and pointer (engine start, focus loss).</summary>
    internal static void Reset()
    {
        events.Clear();
        Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(keyHeld); Array.Clear(keyDown); Array.Clear(keyUp);
        touches.Clear();
        pointerList.Clear();
        activeFingers.Clear();
        endedFingers.Clear();
        typed.Clear();
        dropped.Clear();
        inputString = "";
        mousePosition = mouseDelta = mouseScrollDelta = lastMouse = Vector2.Zero;
        mousePresent = false;
        anyKey = anyKeyDown = false;
        primaryFinger = int.MinValue;
        multiTouchEnabled = true;
    }

    /// <summary>Takes the backend's events of this frame (top-left origin) and rebuilds the state.</summary>
    internal static void BeginFrame(List<InputEvent> raw, int screenHeight)
    {
        events.Clear();
        Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(keyDown); Array.Clear(keyUp);
        typed.Clear();
        dropped.Clear();
        Vector2 scroll = Vector2.Zero;
        foreach (var id in endedFingers) activeFingers.Remove(id);
        endedFingers.Clear();
        touches.Clear();
        anyKeyDown = false;
        prevFingers.Clear();
        foreach (var kv in activeFingers) prevFingers[kv.Key] = kv.Value.position;

        foreach (var src in raw)
        {
            var e = src;
            e.position = new Vector2(src.position.X, screenHeight - src.position.Y);
            switch (e.kind)
            {
                case InputEventKind.MouseMove:
                    mousePosition = e.position; mousePresent = true;
                    break;
                case InputEventKind.MouseLeave:
                    mousePresent = false;
                    break;
                case InputEventKind.MouseDown:
                    mousePosition = e.position; mousePresent = true;
                    if ((uint)e.button < 3) { mouseHeld[(int)e.button] = true; mouseDown[(int)e.button] = true; anyKeyDown = true; }
                    break;
                case InputEventKind.MouseUp:
                    mousePosition = e.position;
                    if ((uint)e.button < 3) { mouseHeld[(int)e.button] = false; mouseUp[(int)e.button] = true; }
                    break;
                case InputEventKind.Wheel:
                    scroll += e.delta;
                    break;
                case InputEventKind.KeyDown:
                    if (!e.repeat) { keyHeld[(int)e.key] = true; keyDown[(int)e.key] = true; anyKeyDown = true; }
                    break;
                case InputEventKind.KeyUp:
                    keyHeld[(int)e.key] = false; keyUp[(int)e.key] = true;
                    break;
                case InputEventKind.Text:
                    if (e.character > 0 && e.character <= 0x10FFFF && (e.character < 0xD800 || e.character > 0xDFFF))
                        typed.Append(char.ConvertFromUtf32(e.character));
                    break;
                case InputEventKind.FileDrop:
                    if (!string.IsNullOrEmpty(e.path)) dropped.Add(e.path);
                    break;
                case InputEventKind.TouchDown:
                    if (!multiTouchEnabled)
                    {
                        if (primaryFinger != int.MinValue && activeFingers.ContainsKey(primaryFinger) && !endedFingers.Contains(primaryFinger)) continue;
                        primaryFinger = e.touchId;
                    }
                    activeFingers[e.touchId] = new Touch
                    {
                        fingerId = e.touchId, position = e.position, pressPosition = e.position,
                        phase = TouchPhase.Began, pressTime = Time.time,
                    };
                    endedFingers.Remove(e.touchId);
                    anyKeyDown = true;
                    break;
                case InputEventKind.TouchMove:
                    if (!activeFingers.TryGetValue(e.touchId, out var tm) || endedFingers.Contains(e.touchId)) continue;
                    tm.position = e.position;
                    if (tm.phase != TouchPhase.Began) tm.phase = TouchPhase.Moved;
                    activeFingers[e.touchId] = tm;
                    break;
                case InputEventKind.TouchUp:
                case InputEventKind.TouchCancel:
                    if (!activeFingers.TryGetValue(e.touchId, out var tu) || endedFingers.Contains(e.touchId)) continue;
                    tu.position = e.position;
                    tu.phase = e.kind == InputEventKind.TouchUp ? TouchPhase.Ended : TouchPhase.Canceled;
                    activeFingers[e.touchId] = tu;
                    endedFingers.Add(e.touchId);
                    break;
            }
            events.Add(e);
        }

        fingerIds.Clear();
        foreach (var id in activeFingers.Keys) fingerIds.Add(id);
        foreach (var id in fingerIds)
        {
            var t = activeFingers[id];
            bool seenBefore = prevFingers.TryGetValue(id, out var before);
            t.deltaPosition = t.position - (seenBefore ? before : t.pressPosition);
            if (t.phase == TouchPhase.Moved && t.deltaPosition == Vector2.Zero) t.phase = TouchPhase.Stationary;
            activeFingers[id] = t;
            touches.Add(t);
            // Stationary fingers report Stationary on the next frame unless they move again.
            if (t.phase is TouchPhase.Began or TouchPhase.Moved)
            {
                var rest = t;
                rest.phase = TouchPhase.Stationary;
                activeFingers[id] = rest;
            }
        }
        touches.Sort(fingerOrder);

        mouseDelta = mousePosition - lastMouse;
        lastMouse = mousePosition;
        mouseScrollDelta = scroll;
        inputString = typed.Length == 0 ? "" : typed.ToString();
        anyKey = mouseHeld[0] || mouseHeld[1] || mouseHeld[2] || activeFingers.Count > endedFingers.Count || Array.IndexOf(keyHeld, true) >= 0;

        pointerList.Clear();
        pointerList.AddRange(touches);
        for (int b = 0; b < 3; b++)
        {
            if (!mouseHeld[b] && !mouseUp[b] && !mouseDown[b]) continue;
            pointerList.Add(new Touch
            {
                fingerId = -1 - b,
                position = mousePosition,
                deltaPosition = mouseDelta,
                phase = mouseDown[b] ? TouchPhase.Began : mouseUp[b] ? TouchPhase.Ended : mouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            });
        }

        if (dropped.Count > 0 && filesDropped is { } listeners)
        {
            var files = dropped.ToArray();
            try { listeners(files); }
            catch (Exception e) { Log.Error("[Input] dropped files: " + e); }
        }
    }

    /// <summary>
    /// Appends cancelling releases of everything held (top-left origin): the window lost the focus,
    /// so the real releases will never arrive and presses and drags must not stay open.
    /// </summary>
    internal static void AppendReleases(List<InputEvent> raw, int screenHeight)
    {
        var p = new Vector2(mousePosition.X, screenHeight - mousePosition.Y);
        for (int b = 0; b < 3; b++)
            if (mouseHeld[b]) raw.Add(new InputEvent { kind = InputEventKind.MouseUp, position = p, button = (MouseButton)b, cancelled = true });
        foreach (var kv in activeFingers)
        {
            if (endedFingers.Contains(kv.Key)) continue;
            var tp = new Vector2(kv.Value.position.X, screenHeight - kv.Value.position.Y);
            raw.Add(new InputEvent { kind = InputEventKind.TouchCancel, touchId = kv.Key, position = tp });
        }
        for (int k = 1; k < keyHeld.Length; k++)
            if (keyHeld[k]) raw.Add(InputEvent.KeyUp((KeyCode)k));
    }
}
