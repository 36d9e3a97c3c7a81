using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// The motion of a scroll view's content, free of any screen object: drags, inertia with
/// deceleration, elastic edges and clamping, and the normalised position. Positions are the content's
/// offset in the view's local space (y up); <see cref="velocity"/> is in the same units per second.
/// The owner feeds it the geometry (<see cref="SetGeometry"/>) and steps it once per frame.
/// </summary>
[Serializable]
public sealed class ScrollModel
{
    /// <summary>Whether the content moves along x.</summary>
    public bool horizontal = true;
    /// <summary>Whether the content moves along y.</summary>
    public bool vertical = true;
    /// <summary>What happens past the edges.</summary>
    public ScrollMovementType movementType = ScrollMovementType.Elastic;
    /// <summary>Time in seconds the content takes to spring back from past an edge.</summary>
    public float elasticity = 0.1f;
    /// <summary>Whether the content keeps moving after a drag ends.</summary>
    public bool inertia = true;
    /// <summary>Share of the velocity kept after one second of free motion.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>The content's offset (its anchored position).</summary>
    public Vector2 position;
    /// <summary>The content's velocity; code may set it to start a fling.</summary>
    public Vector2 velocity;

    /// <summary>True between <see cref="BeginDrag"/> and <see cref="EndDrag"/>.</summary>
    public bool dragging { get; private set; }

    private Vector2 viewMin, viewSize, contentMinAtZero, contentSize;
    private Vector2 pointerStart, contentStart, prevPosition;
    private Vector2 pendingWheel;

    /// <summary>Seconds over which a wheel step glides (time constant of the easing).</summary>
    public float wheelSmoothing = 0.05f;
    private bool hasPrev;

    /// <summary>
    /// Geometry in the view's local space: the view rectangle, and the content rectangle as it is when
    /// <see cref="position"/> is zero.
    /// </summary>
    public void SetGeometry(Rect view, Rect contentAtZero)
    {
        viewMin = view.min; viewSize = view.size;
        contentMinAtZero = contentAtZero.min; contentSize = contentAtZero.size;
    }

    /// <summary>The view's size.</summary>
    public Vector2 ViewSize => viewSize;

    /// <summary>The content's size.</summary>
    public Vector2 ContentSize => contentSize;

    /// <summary>The content's rectangle at the current position.</summary>
    public Rect ContentRect => new(contentMinAtZero.X + position.X, contentMinAtZero.Y + position.Y, contentSize.X, contentSize.Y);

    /// <summary>Starts a drag at a pointer position in the view's local space.</summary>
    public void BeginDrag(Vector2 pointer)
    {
        dragging = true;
        pendingWheel = Vector2.Zero;
        velocity = Vector2.Zero;
        pointerStart = pointer;
        contentStart = position;
    }

    /// <summary>Moves the content after the pointer, resisting past the edges when elastic.</summary>
    public void Drag(Vector2 pointer)
    {
        if (!dragging) return;
        var target = contentStart + (pointer - pointerStart);
        var offset = Offset(target - position);
        target += offset;
        if (movementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0) target.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) target.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetPosition(target);
    }

    /// <summary>Ends the drag; inertia carries on from the velocity the drag had.</summary>
    public void EndDrag() => dragging = false;

    /// <summary>Stops any motion where the content is.</summary>
    public void StopMovement()
    {
        velocity = Vector2.Zero;
        pendingWheel = Vector2.Zero;
    }

    /// <summary>Queues a wheel movement; it glides in over the next frames (clamped at the ends).</summary>
    public void AddWheel(Vector2 delta)
    {
        velocity = Vector2.Zero;
        pendingWheel += delta;
    }

    /// <summary>True while a wheel movement is still gliding in.</summary>
    public bool isGliding => pendingWheel != Vector2.Zero;

    /// <summary>
    /// Advances free motion by <paramref name="dt"/> seconds: spring back past the edges, inertia
    /// otherwise, clamping for clamped views. While dragging, measures the drag velocity.
    /// </summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        if (pendingWheel != Vector2.Zero && !dragging)
        {
            var take = pendingWheel * (1f - MathF.Exp(-dt / Math.Max(1e-4f, wheelSmoothing)));
            if ((pendingWheel - take).LengthSquared() < 0.25f) take = pendingWheel;
            var before = position;
            ScrollBy(take);
            // What the edges swallowed is dropped, so the wheel never pushes against an end.
            pendingWheel = (take - (position - before)).LengthSquared() < 1e-4f ? pendingWheel - take : Vector2.Zero;
        }
        var offset = Offset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = position;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                ref float p = ref axis == 0 ? ref pos.X : ref pos.Y;
                ref float v = ref axis == 0 ? ref velocity.X : ref velocity.Y;
                if (!(axis == 0 ? horizontal : vertical)) { v = 0; continue; }
                if (movementType == ScrollMovementType.Elastic && o != 0)
                {
                    float speed = v;
                    float smooth = Math.Max(elasticity, 1e-4f);
                    p = SmoothDamp(p, p + o, ref speed, smooth, dt);
                    if (Math.Abs(speed) < 1) speed = 0;
                    v = speed;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (Math.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
            }
            if (movementType == ScrollMovementType.Clamped)
            {
                var delta = pos - position;
                pos += Offset(delta);
            }
            SetPosition(pos);
        }
        if (dragging && inertia)
        {
            var measured = hasPrev ? (position - prevPosition) / dt : Vector2.Zero;
            velocity = Vector2.Lerp(velocity, measured, Math.Min(1f, dt * 10f));
        }
        prevPosition = position;
        hasPrev = true;
    }

    /// <summary>Moves the content to a position directly (wheel, code), clamped to the edges.</summary>
    public void ScrollBy(Vector2 delta)
    {
        var target = position + delta;
        if (movementType != ScrollMovementType.Unrestricted) target += Offset(target - position);
        SetPosition(target);
        prevPosition = position;
    }

    /// <summary>
    /// What must be added to the content's position (after moving it by <paramref name="delta"/>) to
    /// bring it back inside the view. Content smaller than the view rests at the view's top-left.
    /// </summary>
    public Vector2 Offset(Vector2 delta)
    {
        if (movementType == ScrollMovementType.Unrestricted) return Vector2.Zero;
        var r = Vector2.Zero;
        if (horizontal)
        {
            float min = contentMinAtZero.X + position.X + delta.X;
            float max = min + Math.Max(contentSize.X, viewSize.X);
            if (min > viewMin.X) r.X = viewMin.X - min;
            else if (max < viewMin.X + viewSize.X) r.X = viewMin.X + viewSize.X - max;
        }
        if (vertical)
        {
            float max = contentMinAtZero.Y + contentSize.Y + position.Y + delta.Y;
            float min = max - Math.Max(contentSize.Y, viewSize.Y);
            if (max < viewMin.Y + viewSize.Y) r.Y = viewMin.Y + viewSize.Y - max;
            else if (min > viewMin.Y) r.Y = viewMin.Y - min;
        }
        return r;
    }

    /// <summary>How far along x the view has scrolled: 0 shows the left edge, 1 the right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            float range = contentSize.X - viewSize.X;
            if (range <= 0) return 0;
            return (viewMin.X - (contentMinAtZero.X + position.X)) / range;
        }
        set
        {
            float range = contentSize.X - viewSize.X;
            if (range <= 0) return;
            position.X = viewMin.X - contentMinAtZero.X - value * range;
        }
    }

    /// <summary>How far along y the view has scrolled: 1 shows the top edge, 0 the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            float range = contentSize.Y - viewSize.Y;
            if (range <= 0) return 1;
            return (viewMin.Y - (contentMinAtZero.Y + position.Y)) / range;
        }
        set
        {
            float range = contentSize.Y - viewSize.Y;
            if (range <= 0) return;
            position.Y = viewMin.Y - contentMinAtZero.Y - value * range;
        }
    }

    /// <summary>The distance an elastic edge lets the content go for a pull of <paramref name="overStretching"/>.</summary>
    public static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1f - 1f / (Math.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * Math.Sign(overStretching);
    }

    private void SetPosition(Vector2 p)
    {
        if (!horizontal) p.X = position.X;
        if (!vertical) p.Y = position.Y;
        position = p;
    }

    // A critically damped spring toward target (the usual game-maths smoothing).
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
