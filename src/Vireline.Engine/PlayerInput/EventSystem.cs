using System.Numerics;

namespace Vireline.Engine.PlayerInput;

/// <summary>
/// Delivers pointer events to screen objects. Each frame it walks the frame's input events in order,
/// asks the registered raycasters (front first) for the topmost object under the pointer, and sends
/// press, release, click, potential-drag, begin-drag, drag, end-drag, scroll, enter and exit to the
/// nearest object, from the hit one up through its ancestors, that has a live handler.
/// </summary>
public static class EventSystem
{
    private static readonly List<IRaycaster> raycasters = new();
    private static readonly List<IRaycaster> sortedRaycasters = new();
    private static readonly List<RaycastResult> hits = new();
    private static readonly Dictionary<int, PointerState> pointers = new();
    private static readonly List<ScreenObject> enterChain = new();

    private sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public bool pressStartedOverUI;
        public int releaseFrame = -1;
    }

    /// <summary>Movement in pixels before a press becomes a drag.</summary>
    public static float dragThreshold { get; set; } = 10f;

    /// <summary>Longest gap in seconds between clicks that counts as a double click.</summary>
    public static float multiClickTime { get; set; } = 0.3f;

    /// <summary>When false no pointer events are delivered.</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Adds a raycaster (a canvas) that finds objects under the pointer.</summary>
    public static void RegisterRaycaster(IRaycaster r) { if (!raycasters.Contains(r)) raycasters.Add(r); }
    /// <summary>Removes a raycaster.</summary>
    public static void UnregisterRaycaster(IRaycaster r) => raycasters.Remove(r);

    /// <summary>The registered raycasters.</summary>
    public static IReadOnlyList<IRaycaster> registeredRaycasters => raycasters;

    /// <summary>
    /// True when pointer <paramref name="pointerId"/> belongs to the UI: while pressed (or released this
    /// frame) whether its press began on a UI object, otherwise whether it hovers one. Mouse ids are
    /// −1 (left), −2 (right), −3 (middle).
    /// </summary>
    public static bool IsPointerOverUI(int pointerId)
    {
        if (!pointers.TryGetValue(pointerId, out var s))
            return pointerId < 0 && pointerId != -1 && pointers.TryGetValue(-1, out var m) && m.data.pointerCurrentRaycast.isValid;
        if (s.data.isPressed || s.releaseFrame == Time.frameCount) return s.pressStartedOverUI;
        if (pointerId < -1 && pointers.TryGetValue(-1, out var left)) return left.data.pointerCurrentRaycast.isValid;
        return s.data.pointerCurrentRaycast.isValid;
    }

    /// <summary>True when the mouse hovers a UI object or any finger is on one.</summary>
    public static bool IsPointerOverUI()
    {
        foreach (var kv in pointers)
            if (IsPointerOverUI(kv.Key)) return true;
        return false;
    }

    /// <summary>The topmost UI object at a screen point (bottom-left origin), or null.</summary>
    public static ScreenObject? RaycastTop(Vector2 screenPosition) => Raycast(screenPosition).screenObject;

    /// <summary>The topmost hit at a screen point.</summary>
    public static RaycastResult Raycast(Vector2 screenPosition)
    {
        sortedRaycasters.Clear();
        foreach (var r in raycasters) if (r.isActiveAndEnabled) sortedRaycasters.Add(r);
        for (int i = 1; i < sortedRaycasters.Count; i++)
        {
            var item = sortedRaycasters[i];
            int j = i - 1;
            while (j >= 0 && sortedRaycasters[j].sortOrder < item.sortOrder) { sortedRaycasters[j + 1] = sortedRaycasters[j]; j--; }
            sortedRaycasters[j + 1] = item;
        }
        foreach (var r in sortedRaycasters)
        {
            hits.Clear();
            try { r.Raycast(screenPosition, hits); }
            catch (Exception e) { Log.Error("[EventSystem] raycaster failed: " + e); continue; }
            foreach (var h in hits)
            {
                if (h.screenObject is null || h.screenObject.isDestroyed || !h.screenObject.activeInHierarchy) continue;
                var res = h;
                res.raycaster ??= r;
                res.screenPosition = screenPosition;
                return res;
            }
        }
        return new RaycastResult { screenPosition = screenPosition };
    }

    // ----- delivering to handlers -----

    /// <summary>Calls <paramref name="call"/> on every live <typeparamref name="T"/> of <paramref name="target"/>;
    /// true when there was one.</summary>
    public static bool Execute<T>(ScreenObject? target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        if (target is null || target.isDestroyed) return false;
        bool any = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !IsLive(comps[i])) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Error($"[EventSystem] {typeof(T).Name} of '{target.name}': {e}"); }
        }
        return any;
    }

    /// <summary>Delivers to the nearest of <paramref name="start"/> and its ancestors that handles
    /// <typeparamref name="T"/>; returns that object, or null.</summary>
    public static ScreenObject? ExecuteHierarchy<T>(ScreenObject? start, PointerEventData data, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is null) return null;
        Execute(target, data, call);
        return target;
    }

    /// <summary>The nearest of <paramref name="start"/> and its ancestors with a live <typeparamref name="T"/>.</summary>
    public static ScreenObject? GetEventHandler<T>(ScreenObject? start) where T : class, IEventSystemHandler
    {
        for (var o = start; o is not null; o = o.parent)
        {
            if (o.isDestroyed) return null;
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return o;
        }
        return null;
    }

    /// <summary>True when <paramref name="target"/> has a live <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(ScreenObject? target) where T : class, IEventSystemHandler
    {
        if (target is null) return false;
        foreach (var c in target.components)
            if (c is T && IsLive(c)) return true;
        return false;
    }

    private static bool IsLive(Component c) =>
        !c.isDestroyed && c.screenObject.activeInHierarchy && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Delivers a press; for use with Execute and ExecuteHierarchy (forwarding events).</summary>
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, d) => h.OnPointerDown(d);
    /// <summary>Delivers a release.</summary>
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, d) => h.OnPointerUp(d);
    /// <summary>Delivers a click.</summary>
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, d) => h.OnPointerClick(d);
    /// <summary>Delivers an enter.</summary>
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    /// <summary>Delivers an exit.</summary>
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, d) => h.OnPointerExit(d);
    /// <summary>Delivers the potential-drag notice.</summary>
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag(d);
    /// <summary>Delivers a drag start.</summary>
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, d) => h.OnBeginDrag(d);
    /// <summary>Delivers a drag movement.</summary>
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, d) => h.OnDrag(d);
    /// <summary>Delivers a drag end.</summary>
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, d) => h.OnEndDrag(d);
    /// <summary>Delivers wheel movement.</summary>
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = static (h, d) => h.OnScroll(d);

    // ----- the frame's processing -----

    internal static void Reset()
    {
        raycasters.Clear();
        pointers.Clear();
        dragThreshold = 10f;
        multiClickTime = 0.3f;
        enabled = true;
    }

    private static PointerState State(int id)
    {
        if (!pointers.TryGetValue(id, out var s))
        {
            s = new PointerState();
            s.data.pointerId = id;
            pointers[id] = s;
        }
        return s;
    }

    /// <summary>Walks this frame's input events in order and delivers them.</summary>
    internal static void Process()
    {
        if (!enabled) return;
        bool mouseSeen = false;
        foreach (var e in Input.frameEvents)
        {
            if (e.kind is InputEventKind.MouseMove or InputEventKind.MouseDown or InputEventKind.MouseUp or InputEventKind.Wheel)
                mouseSeen = true;
            switch (e.kind)
            {
                case InputEventKind.MouseMove:
                    MoveMouse(e.position);
                    break;
                case InputEventKind.MouseDown:
                {
                    MoveMouse(e.position);
                    var s = State(Input.MousePointerId(e.button));
                    s.data.button = e.button;
                    Press(s, e.position);
                    break;
                }
                case InputEventKind.MouseUp:
                {
                    MoveMouse(e.position);
                    var s = State(Input.MousePointerId(e.button));
                    if (e.cancelled) s.data.eligibleForClick = false;
                    if (s.data.isPressed) Release(s);
                    break;
                }
                case InputEventKind.MouseLeave:
                {
                    var s = State(-1);
                    s.data.pointerCurrentRaycast = default;
                    UpdateHover(s.data, null);
                    break;
                }
                case InputEventKind.Wheel:
                {
                    MoveMouse(e.position);
                    var s = State(-1);
                    s.data.scrollDelta = e.delta;
                    s.data.Reset();
                    ExecuteHierarchy(s.data.pointerCurrentRaycast.screenObject, s.data, scrollHandler);
                    s.data.scrollDelta = Vector2.Zero;
                    break;
                }
                case InputEventKind.TouchDown:
                {
                    var s = State(e.touchId);
                    s.data.button = MouseButton.Left;
                    Move(s, e.position);
                    UpdateHover(s.data, s.data.pointerCurrentRaycast.screenObject);
                    Press(s, e.position);
                    break;
                }
                case InputEventKind.TouchMove:
                {
                    if (!pointers.TryGetValue(e.touchId, out var s) || !s.data.isPressed) break;
                    Move(s, e.position);
                    Drag(s);
                    break;
                }
                case InputEventKind.TouchUp:
                case InputEventKind.TouchCancel:
                {
                    if (!pointers.TryGetValue(e.touchId, out var s) || !s.data.isPressed) break;
                    Move(s, e.position);
                    if (e.kind == InputEventKind.TouchCancel) s.data.eligibleForClick = false;
                    Release(s);
                    UpdateHover(s.data, null);
                    break;
                }
            }
        }
        // The UI may have moved under a resting mouse: look again so hovering stays true.
        if (!mouseSeen && Input.mousePresent) MoveMouse(Input.mousePosition);

        // Forget finished fingers (kept one frame so IsPointerOverUI answers for this frame).
        List<int>? gone = null;
        foreach (var kv in pointers)
            if (kv.Key >= 0 && !kv.Value.data.isPressed && kv.Value.releaseFrame != Time.frameCount)
                (gone ??= new List<int>()).Add(kv.Key);
        if (gone is not null) foreach (var id in gone) pointers.Remove(id);
    }

    private static void MoveMouse(Vector2 position)
    {
        var left = State(-1);
        bool first = true;
        for (int b = 0; b < 3; b++)
        {
            var s = State(-1 - b);
            if (first)
            {
                Move(s, position);
                first = false;
            }
            else
            {
                s.data.delta = position - s.data.position;
                s.data.position = position;
                s.data.pointerCurrentRaycast = left.data.pointerCurrentRaycast;
            }
        }
        UpdateHover(left.data, left.data.pointerCurrentRaycast.screenObject);
        for (int b = 0; b < 3; b++)
        {
            var s = State(-1 - b);
            if (s.data.isPressed) Drag(s);
        }
    }

    private static void Move(PointerState s, Vector2 position)
    {
        s.data.delta = position - s.data.position;
        s.data.position = position;
        s.data.pointerCurrentRaycast = Raycast(position);
    }

    private static void Press(PointerState s, Vector2 position)
    {
        var d = s.data;
        d.Reset();
        d.position = position;
        d.isPressed = true;
        d.eligibleForClick = true;
        d.delta = Vector2.Zero;
        d.dragging = false;
        d.useDragThreshold = true;
        d.pressPosition = position;
        d.pressTime = Time.time;
        d.pointerPressRaycast = d.pointerCurrentRaycast;
        s.pressStartedOverUI = d.pointerCurrentRaycast.isValid;
        var hit = d.pointerCurrentRaycast.screenObject;

        var pressed = ExecuteHierarchy(hit, d, pointerDownHandler) ?? GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, d.pointerPress ?? lastPressOf(s)) && now - d.clickTime < multiClickTime)
            d.clickCount++;
        else
            d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = pressed;
        d.rawPointerPress = hit;
        lastPress[s] = pressed;
        d.pointerDrag = GetEventHandler<IDragHandler>(hit);
        if (d.pointerDrag is not null) Execute(d.pointerDrag, d, initializePotentialDragHandler);
    }

    private static readonly Dictionary<PointerState, ScreenObject?> lastPress = new();
    private static ScreenObject? lastPressOf(PointerState s) => lastPress.TryGetValue(s, out var o) ? o : null;

    private static void Drag(PointerState s)
    {
        var d = s.data;
        if (d.pointerDrag is null || d.pointerDrag.isDestroyed) return;
        if (d.delta == Vector2.Zero) return;
        if (!d.dragging)
        {
            if (d.useDragThreshold && (d.position - d.pressPosition).Length() < dragThreshold) return;
            d.Reset();
            Execute(d.pointerDrag, d, beginDragHandler);
            d.dragging = true;
        }
        if (d.pointerPress is not null && !ReferenceEquals(d.pointerPress, d.pointerDrag))
        {
            Execute(d.pointerPress, d, pointerUpHandler);
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        d.eligibleForClick = false;
        if (d.pointerDrag is not null)
        {
            d.Reset();
            Execute(d.pointerDrag, d, dragHandler);
        }
    }

    private static void Release(PointerState s)
    {
        var d = s.data;
        d.Reset();
        Execute(d.pointerPress, d, pointerUpHandler);
        var upHandler = GetEventHandler<IPointerClickHandler>(d.pointerCurrentRaycast.screenObject);
        if (d.pointerPress is not null && ReferenceEquals(d.pointerPress, upHandler) && d.eligibleForClick)
        {
            d.Reset();
            Execute(d.pointerPress, d, pointerClickHandler);
        }
        if (d.pointerDrag is not null && d.dragging)
        {
            d.Reset();
            Execute(d.pointerDrag, d, endDragHandler);
        }
        d.isPressed = false;
        d.eligibleForClick = false;
        d.dragging = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        s.releaseFrame = Time.frameCount;
    }

    private static void UpdateHover(PointerEventData d, ScreenObject? now)
    {
        var old = d.pointerEnter;
        if (ReferenceEquals(old, now)) return;
        // Exit from the old object up to (not including) the first ancestor shared with the new one.
        ScreenObject? common = null;
        if (old is not null && now is not null)
            for (var o = now; o is not null && common is null; o = o.parent)
                if (old.IsChildOf(o)) common = o;
        for (var o = old; o is not null && !ReferenceEquals(o, common); o = o.parent)
            Execute(o, d, pointerExitHandler);
        d.pointerEnter = now;
        enterChain.Clear();
        for (var o = now; o is not null && !ReferenceEquals(o, common); o = o.parent) enterChain.Add(o);
        for (int i = enterChain.Count - 1; i >= 0; i--) Execute(enterChain[i], d, pointerEnterHandler);
    }
}
