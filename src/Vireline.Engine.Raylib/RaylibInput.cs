using System.Numerics;
using Raylib_cs;
using Vireline.Engine;
using RL = Raylib_cs.Raylib;

namespace Vireline.Engine.Raylib;

/// <summary>
/// Turns raylib's input state into an ordered event queue. raylib keeps only "state now" and "state
/// at the previous poll", so a press and release read in one poll would vanish. Two things keep
/// them: the backend polls several times per frame (also while it waits for the next frame), and
/// the button events about to be read are looked at in the X11 queue first
/// (<see cref="X11ButtonPeek"/>) and reported one by one. raylib's state afterwards catches
/// anything that slipped in between. Main thread only.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (Raylib_cs.MouseButton raylib, Engine.Backend.MouseButton engine)[] buttons =
    {
        (Raylib_cs.MouseButton.Left, Engine.Backend.MouseButton.Left),
        (Raylib_cs.MouseButton.Right, Engine.Backend.MouseButton.Right),
        (Raylib_cs.MouseButton.Middle, Engine.Backend.MouseButton.Middle),
    };

    private const int MaxTouches = 10;

    private readonly List<InputEvent> pending = new(64);
    private readonly bool[] buttonDown = new bool[3];
    private readonly HashSet<KeyboardKey> keysDown = new();
    private readonly List<KeyboardKey> released = new();
    private readonly Dictionary<int, Vector2> touches = new();
    private readonly List<int> liftedTouches = new();
    private readonly int[] touchIds = new int[MaxTouches];
    private Vector2 mouse = new(float.NaN, float.NaN);
    private bool cursorInside = true;

    /// <summary>Reads what the last raylib poll saw and queues it as events; <paramref name="queued"/>
    /// holds the button events that poll read, as seen in the X11 queue just before it.</summary>
    public void Harvest(double time, ReadOnlySpan<X11ButtonPeek.ButtonEvent> queued)
    {
        var position = RL.GetMousePosition();
        float scale = RL.GetRenderWidth() > 0 ? (float)RL.GetScreenWidth() / RL.GetRenderWidth() : 1f;
        bool sawWheel = false;
        foreach (var q in queued)
        {
            var at = q.position * scale;
            if (q.motion)
            {
                MoveTo(at, time);
                continue;
            }
            int index = q.button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (index >= 0)
            {
                if (q.press == buttonDown[index]) continue;
                buttonDown[index] = q.press;
                var b = buttons[index].engine;
                Add(q.press ? InputEvent.MouseDown(at, b) : InputEvent.MouseUp(at, b), time);
                // The event says where the pointer was; only a later move needs reporting.
                if (!float.IsNaN(mouse.X)) mouse = at;
            }
            else if (q.press && q.button is >= 4 and <= 7)
            {
                sawWheel = true;
                var notch = q.button switch { 4 => new Vector2(0, 1), 5 => new Vector2(0, -1), 6 => new Vector2(1, 0), _ => new Vector2(-1, 0) };
                Add(InputEvent.Wheel(at, notch), time);
            }
        }
        // Where raylib's poll left the pointer, when the queue did not already say so.
        MoveTo(position, time);

        for (int i = 0; i < buttons.Length; i++)
        {
            var (rb, eb) = buttons[i];
            bool down = RL.IsMouseButtonDown(rb);
            bool pressed = RL.IsMouseButtonPressed(rb);
            bool releasedNow = RL.IsMouseButtonReleased(rb);
            bool wasDown = buttonDown[i];
            // Events that reached raylib without being seen in the queue: its state and its
            // pressed/released flags tell what changed.
            if (down && (!wasDown || (pressed && queued.IsEmpty)))
            {
                if (wasDown) Add(InputEvent.MouseUp(position, eb), time);
                Add(InputEvent.MouseDown(position, eb), time);
            }
            else if (!down && (wasDown || (releasedNow && queued.IsEmpty)))
            {
                if (!wasDown) Add(InputEvent.MouseDown(position, eb), time);
                Add(InputEvent.MouseUp(position, eb), time);
            }
            buttonDown[i] = down;
        }

        // raylib keeps only the last wheel event of a poll; the queue had each notch.
        var wheel = RL.GetMouseWheelMoveV();
        if (!sawWheel && wheel != Vector2.Zero) Add(InputEvent.Wheel(position, wheel), time);

        bool inside = RL.IsCursorOnScreen();
        if (cursorInside && !inside) Add(new InputEvent { kind = InputEventKind.MouseLeave, position = position }, time);
        cursorInside = inside;

        HarvestKeys(time);
        HarvestText(time);
        HarvestTouches(time);
        HarvestDrops(time);
    }

    private void MoveTo(Vector2 position, double time)
    {
        if (position == mouse) return;
        // The very first position is where the pointer starts, not a move.
        if (!float.IsNaN(mouse.X)) Add(InputEvent.MouseMove(position), time);
        mouse = position;
    }

    private void HarvestKeys(double time)
    {
        // Every press is queued by raylib, even one released before this poll; a key that is up
        // again already was released within the poll, right after its press.
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            var code = RaylibKeys.ToEngine(key);
            if (code == KeyCode.None) continue;
            var k = (KeyboardKey)key;
            if (keysDown.Contains(k)) Add(InputEvent.KeyUp(code), time);
            Add(InputEvent.KeyDown(code), time);
            if (RL.IsKeyDown(k)) keysDown.Add(k);
            else
            {
                keysDown.Remove(k);
                Add(InputEvent.KeyUp(code), time);
            }
        }
        released.Clear();
        foreach (var key in keysDown)
        {
            if (!RL.IsKeyDown(key)) released.Add(key);
            else if (RL.IsKeyPressedRepeat(key)) Add(InputEvent.KeyDown(RaylibKeys.ToEngine((int)key), repeat: true), time);
        }
        foreach (var key in released)
        {
            keysDown.Remove(key);
            Add(InputEvent.KeyUp(RaylibKeys.ToEngine((int)key)), time);
        }
    }

    private void HarvestText(double time)
    {
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            Add(InputEvent.Text(ch), time);
    }

    private void HarvestTouches(double time)
    {
        // On the desktop raylib mirrors the left mouse button as touch point 0; only real touch
        // screens report more than that, and the mouse events already cover the mirror.
        int count = Math.Min(RL.GetTouchPointCount(), MaxTouches);
        if (count <= 1 && touches.Count == 0) return;
        for (int i = 0; i < count; i++)
        {
            int id = RL.GetTouchPointId(i);
            touchIds[i] = id;
            var p = RL.GetTouchPosition(i);
            if (!touches.TryGetValue(id, out var old)) Add(InputEvent.TouchDown(id, p), time);
            else if (old != p) Add(InputEvent.TouchMove(id, p), time);
            touches[id] = p;
        }
        liftedTouches.Clear();
        foreach (var (id, _) in touches)
            if (Array.IndexOf(touchIds, id, 0, count) < 0) liftedTouches.Add(id);
        foreach (var id in liftedTouches)
        {
            Add(InputEvent.TouchUp(id, touches[id]), time);
            touches.Remove(id);
        }
    }

    /// <summary>Queues the files dropped onto the window since the last poll, one event each.</summary>
    private void HarvestDrops(double time)
    {
        if (!RL.IsFileDropped()) return;
        foreach (var path in RL.GetDroppedFiles()) Add(InputEvent.FileDrop(path), time);
    }

    private void Add(InputEvent e, double time)
    {
        e.time = time;
        pending.Add(e);
    }

    /// <summary>Number of events harvested and not yet drained.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Moves every queued event to <paramref name="events"/>, oldest first.</summary>
    public void DrainInto(List<InputEvent> events)
    {
        events.AddRange(pending);
        pending.Clear();
    }
}
