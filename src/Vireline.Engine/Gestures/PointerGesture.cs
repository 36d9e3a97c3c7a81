using System.Numerics;

namespace Vireline.Engine.Gestures;

/// <summary>
/// Base of the world gestures: turns the frame's ordered input events into pointer downs, moves and
/// ups for the left mouse button and fingers, skipping pointers whose press began on the UI. Events
/// are handled in the order they happened, so a press and release inside one frame are both seen.
/// </summary>
public abstract class PointerGesture : Behaviour
{
    private readonly HashSet<int> ignored = new();
    private readonly Dictionary<int, Vector2> down = new();

    /// <summary>When true, pointers pressed on a UI element (and the wheel over one) are left to the UI.</summary>
    public bool ignoreUI { get; set; } = true;

    /// <summary>Number of pointers this gesture is tracking.</summary>
    protected int pointerCount => down.Count;

    /// <summary>The tracked pointers and their latest positions.</summary>
    protected IReadOnlyDictionary<int, Vector2> trackedPointers => down;

    /// <summary>The pointer of the latest press made while no other pointer was down.</summary>
    protected int pressId { get; private set; }

    /// <summary>Where that press went down, in screen pixels.</summary>
    protected Vector2 pressPosition { get; private set; }

    /// <summary>When that press went down (<see cref="Time.unscaledTime"/>).</summary>
    protected float pressTime { get; private set; }

    /// <summary>Seconds since the latest press went down.</summary>
    protected float heldFor => Time.unscaledTime - pressTime;

    /// <summary>How far a pointer may move and still count as held still, unless a gesture is told
    /// otherwise: 10 pixels at 96 dots per inch, scaled with the screen's density.</summary>
    protected static float DefaultSlop => 10f * Screen.dpi / Screen.FallbackDpi;

    protected override void Update()
    {
        foreach (var e in Input.frameEvents)
        {
            switch (e.kind)
            {
                case InputEventKind.MouseDown:
                    if (e.button == MouseButton.Left) Down(-1, e.position);
                    else if (e.button == MouseButton.Right) RightButton(true, e.position, false);
                    break;
                case InputEventKind.MouseUp:
                    if (e.button == MouseButton.Left) Up(-1, e.position, e.cancelled);
                    else if (e.button == MouseButton.Right) RightButton(false, e.position, e.cancelled);
                    break;
                case InputEventKind.MouseMove:
                    if (down.ContainsKey(-1)) Move(-1, e.position);
                    break;
                case InputEventKind.TouchDown: Down(e.touchId, e.position); break;
                case InputEventKind.TouchMove: Move(e.touchId, e.position); break;
                case InputEventKind.TouchUp: Up(e.touchId, e.position, false); break;
                case InputEventKind.TouchCancel: Up(e.touchId, e.position, true); break;
                case InputEventKind.Wheel:
                    if (e.delta.Y != 0 && !(ignoreUI && EventSystem.IsPointerOverUI(-1))) OnWheel(e.position, e.delta.Y);
                    break;
            }
        }
        OnFrame();
    }

    protected override void OnDisable()
    {
        down.Clear();
        ignored.Clear();
        OnReset();
    }

    private void Down(int id, Vector2 p)
    {
        if (ignoreUI && EventSystem.IsPointerOverUI(id))
        {
            ignored.Add(id);
            return;
        }
        ignored.Remove(id);
        down[id] = p;
        if (down.Count == 1)
        {
            pressId = id;
            pressPosition = p;
            pressTime = Time.unscaledTime;
        }
        OnPointerDown(id, p);
    }

    private void Move(int id, Vector2 p)
    {
        if (!down.ContainsKey(id)) return;
        down[id] = p;
        OnPointerMove(id, p);
    }

    private void Up(int id, Vector2 p, bool cancelled)
    {
        if (ignored.Remove(id)) return;
        if (!down.Remove(id)) return;
        OnPointerUp(id, p, cancelled);
    }

    private void RightButton(bool pressed, Vector2 p, bool cancelled)
    {
        if (pressed)
        {
            if (ignoreUI && EventSystem.IsPointerOverUI(-2)) { ignored.Add(-2); return; }
            ignored.Remove(-2);
            OnRightButton(true, p, false);
        }
        else if (!ignored.Remove(-2)) OnRightButton(false, p, cancelled);
    }

    /// <summary>A tracked pointer went down (mouse left is id −1).</summary>
    protected virtual void OnPointerDown(int id, Vector2 position) { }

    /// <summary>A tracked pointer moved.</summary>
    protected virtual void OnPointerMove(int id, Vector2 position) { }

    /// <summary>A tracked pointer went up (or was cancelled by the system).</summary>
    protected virtual void OnPointerUp(int id, Vector2 position, bool cancelled) { }

    /// <summary>The right mouse button went down or up (<paramref name="cancelled"/>: released by the
    /// engine because the window lost the focus).</summary>
    protected virtual void OnRightButton(bool pressed, Vector2 position, bool cancelled) { }

    /// <summary>The wheel turned by <paramref name="notches"/> at <paramref name="position"/>.</summary>
    protected virtual void OnWheel(Vector2 position, float notches) { }

    /// <summary>Called once a frame after the frame's events.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Called when the gesture is disabled: forget any gesture in progress.</summary>
    protected virtual void OnReset() { }
}
