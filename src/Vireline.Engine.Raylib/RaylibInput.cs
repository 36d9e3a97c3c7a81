using System.Numerics;
using Raylib_cs;
using Vireline.Engine;
using RL = Raylib_cs.Raylib;

namespace Vireline.Engine.Raylib;

/// <summary>
/// Turns raylib's input state into an ordered event queue. raylib keeps only "state now" and "state
/// at the previous poll", so a press and release between two polls would vanish; the backend
/// therefore polls several times per frame (while it waits for the next frame) and this class
/// records every change it sees after each poll. Main thread only.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (Raylib_cs.MouseButton raylib, Engine.MouseButton engine)[] buttons =
    {
        (Raylib_cs.MouseButton.Left, Engine.MouseButton.Left),
        (Raylib_cs.MouseButton.Right, Engine.MouseButton.Right),
        (Raylib_cs.MouseButton.Middle, Engine.MouseButton.Middle),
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

    /// <summary>Reads what the last raylib poll saw and queues it as events.</summary>
    public void Harvest(double time)
    {
        var position = RL.GetMousePosition();
        if (position != mouse)
        {
            if (!float.IsNaN(mouse.X)) Add(InputEvent.MouseMove(position), time);
            mouse = position;
        }

        for (int i = 0; i < buttons.Length; i++)
        {
            var (rb, eb) = buttons[i];
            bool down = RL.IsMouseButtonDown(rb);
            bool pressed = RL.IsMouseButtonPressed(rb);
            bool releasedNow = RL.IsMouseButtonReleased(rb);
            bool wasDown = buttonDown[i];
            // raylib's pressed/released flags tell of a change this class did not see as a state
            // change (a poll it missed): report the missing half too, so no click is swallowed.
            if (down && (!wasDown || pressed))
            {
                if (wasDown) Add(InputEvent.MouseUp(position, eb), time);
                Add(InputEvent.MouseDown(position, eb), time);
            }
            else if (!down && (wasDown || releasedNow))
            {
                if (!wasDown) Add(InputEvent.MouseDown(position, eb), time);
                Add(InputEvent.MouseUp(position, eb), time);
            }
            buttonDown[i] = down;
        }

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Add(InputEvent.Wheel(position, wheel), time);

        bool inside = RL.IsCursorOnScreen();
        if (cursorInside && !inside) Add(new InputEvent { kind = InputEventKind.MouseLeave, position = position }, time);
        cursorInside = inside;

        HarvestKeys(time);
        HarvestText(time);
        HarvestTouches(time);
    }

    private void HarvestKeys(double time)
    {
        // Every press is queued by raylib, even one released before this poll.
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            var code = RaylibKeys.ToEngine(key);
            if (code == KeyCode.None) continue;
            if (keysDown.Contains((KeyboardKey)key)) Add(InputEvent.KeyUp(code), time);
            Add(InputEvent.KeyDown(code), time);
            keysDown.Add((KeyboardKey)key);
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

    private void Add(InputEvent e, double time)
    {
        e.time = time;
        pending.Add(e);
    }

    /// <summary>Moves every queued event to <paramref name="events"/>, oldest first.</summary>
    public void DrainInto(List<InputEvent> events)
    {
        events.AddRange(pending);
        pending.Clear();
    }

    /// <summary>Forgets held buttons and keys (the window lost focus: their releases may never come).</summary>
    public void ReleaseAll(double time)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            if (!buttonDown[i]) continue;
            buttonDown[i] = false;
            Add(InputEvent.MouseUp(mouse, buttons[i].engine), time);
        }
        foreach (var key in keysDown) Add(InputEvent.KeyUp(RaylibKeys.ToEngine((int)key)), time);
        keysDown.Clear();
    }
}
