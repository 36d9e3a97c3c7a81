using System.Numerics;

namespace Vireline.Engine.Backend;

/// <summary>Kinds of input events a backend reports.</summary>
public enum InputEventKind
{
    /// <summary>The mouse moved (no button change).</summary>
    MouseMove,
    /// <summary>A mouse button went down.</summary>
    MouseDown,
    /// <summary>A mouse button went up.</summary>
    MouseUp,
    /// <summary>The wheel turned: <see cref="InputEvent.delta"/> in notches (y positive = away from the user).</summary>
    Wheel,
    /// <summary>A finger touched.</summary>
    TouchDown,
    /// <summary>A finger moved.</summary>
    TouchMove,
    /// <summary>A finger lifted.</summary>
    TouchUp,
    /// <summary>The system cancelled a touch.</summary>
    TouchCancel,
    KeyDown,
    KeyUp,
    /// <summary>A character was typed (<see cref="InputEvent.character"/>), after keyboard layout and IME.</summary>
    Text,
    /// <summary>The pointer left the window.</summary>
    MouseLeave,
    /// <summary>A file was dropped onto the window (<see cref="InputEvent.path"/>).</summary>
    FileDrop,
}

/// <summary>One input event, in the order it happened. Positions are surface pixels from the top-left.</summary>
public struct InputEvent
{
    /// <summary>What happened.</summary>
    public InputEventKind kind;
    /// <summary>Pointer position (top-left origin, y down) for mouse and touch events.</summary>
    public Vector2 position;
    /// <summary>Wheel movement in notches (x horizontal, y vertical).</summary>
    public Vector2 delta;
    /// <summary>The mouse button for MouseDown/MouseUp.</summary>
    public MouseButton button;
    /// <summary>The finger id for touch events.</summary>
    public int touchId;
    /// <summary>The key for KeyDown/KeyUp.</summary>
    public KeyCode key;
    /// <summary>True for a key-repeat KeyDown.</summary>
    public bool repeat;
    /// <summary>The typed character (a Unicode scalar value) for Text.</summary>
    public int character;
    /// <summary>Backend clock at the event, seconds (0 when the backend does not know it).</summary>
    public double time;
    /// <summary>For MouseUp: the release was made up by the engine (the window lost the focus while
    /// the button was held), so it ends presses and drags but is never a click or a tap.</summary>
    public bool cancelled;
    /// <summary>The dropped file's full path for FileDrop.</summary>
    public string? path;

    /// <summary>A mouse movement to p.</summary>
    public static InputEvent MouseMove(Vector2 p) => new() { kind = InputEventKind.MouseMove, position = p };
    /// <summary>A mouse button press at p.</summary>
    public static InputEvent MouseDown(Vector2 p, MouseButton b) => new() { kind = InputEventKind.MouseDown, position = p, button = b };
    /// <summary>A mouse button release at p.</summary>
    public static InputEvent MouseUp(Vector2 p, MouseButton b) => new() { kind = InputEventKind.MouseUp, position = p, button = b };
    /// <summary>A wheel turn at p.</summary>
    public static InputEvent Wheel(Vector2 p, Vector2 notches) => new() { kind = InputEventKind.Wheel, position = p, delta = notches };
    /// <summary>A finger touching at p.</summary>
    public static InputEvent TouchDown(int id, Vector2 p) => new() { kind = InputEventKind.TouchDown, touchId = id, position = p };
    /// <summary>A finger moving to p.</summary>
    public static InputEvent TouchMove(int id, Vector2 p) => new() { kind = InputEventKind.TouchMove, touchId = id, position = p };
    /// <summary>A finger lifting at p.</summary>
    public static InputEvent TouchUp(int id, Vector2 p) => new() { kind = InputEventKind.TouchUp, touchId = id, position = p };
    /// <summary>A key press (or a repeat).</summary>
    public static InputEvent KeyDown(KeyCode k, bool repeat = false) => new() { kind = InputEventKind.KeyDown, key = k, repeat = repeat };
    /// <summary>A key release.</summary>
    public static InputEvent KeyUp(KeyCode k) => new() { kind = InputEventKind.KeyUp, key = k };
    /// <summary>A typed character.</summary>
    public static InputEvent Text(int character) => new() { kind = InputEventKind.Text, character = character };
    /// <summary>A file dropped onto the window.</summary>
    public static InputEvent FileDrop(string path) => new() { kind = InputEventKind.FileDrop, path = path };
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }
