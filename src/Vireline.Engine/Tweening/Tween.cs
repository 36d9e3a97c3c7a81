namespace Vireline.Engine.Tweening;

/// <summary>
/// A running animation of some value over time. Created by the tween helpers (for example
/// <c>transform.TweenScale(...)</c>) or <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/>;
/// configured fluently; advanced by <see cref="Tweens.Update"/> each frame; removed when it completes
/// or is killed.
/// </summary>
public abstract class Tween
{
    private Action? onComplete, onUpdate, onKill;
    private bool started;

    /// <summary>A tag that <see cref="Tweens.Kill(object, bool)"/> can find the tween by.</summary>
    public object? id { get; private set; }

    /// <summary>The object animated (a transform, an image, a camera), for kills by target.</summary>
    public object? target { get; internal set; }

    /// <summary>Length in seconds, delay excluded.</summary>
    public float duration { get; protected set; }

    /// <summary>Seconds waited before the animation starts.</summary>
    public float delay { get; private set; }

    /// <summary>The shape of the progress over time.</summary>
    public Ease ease { get; private set; } = Ease.Default;

    /// <summary>True when driven by real time, unaffected by the time scale.</summary>
    public bool isUnscaled { get; private set; }

    /// <summary>Seconds elapsed since the tween was created, delay included.</summary>
    public float elapsed { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool isActive { get; private set; } = true;

    /// <summary>True once it reached its end.</summary>
    public bool isComplete { get; private set; }

    /// <summary>The sequence that owns this tween, if any.</summary>
    internal Sequence? owner;

    protected Tween(float duration)
    {
        this.duration = Math.Max(0f, float.IsFinite(duration) ? duration : 0f);
    }

    /// <summary>Tags the tween for kills by id.</summary>
    public Tween SetId(object? value) { id = value; return this; }
    /// <summary>Sets the ease.</summary>
    public Tween SetEase(Ease value) { ease = value; return this; }
    /// <summary>Waits before starting; the start value is read when the wait ends.</summary>
    public Tween SetDelay(float seconds) { delay = Math.Max(0f, seconds); return this; }
    /// <summary>Drive by real time (true) or by the scaled game time (false, the default).</summary>
    public Tween SetUpdate(bool unscaledTime) { isUnscaled = unscaledTime; return this; }
    /// <summary>Names the object animated, for kills by target.</summary>
    public Tween SetTarget(object? value) { target = value; return this; }
    /// <summary>Runs when the tween reaches its end (also when killed with completion).</summary>
    public Tween OnComplete(Action? action) { onComplete += action; return this; }
    /// <summary>Runs after each step that changed the value.</summary>
    public Tween OnUpdate(Action? action) { onUpdate += action; return this; }
    /// <summary>Runs when the tween ends, completed or killed.</summary>
    public Tween OnKill(Action? action) { onKill += action; return this; }

    /// <summary>Total length, delay included.</summary>
    public float FullDuration => delay + duration;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete && !isComplete)
        {
            Goto(FullDuration);
            if (!isActive) return; // the completion itself killed the tween
        }
        isActive = false;
        Killed();
        onKill?.Invoke();
    }

    /// <summary>Runs once when the tween stops, before the kill callback.</summary>
    private protected virtual void Killed() { }

    /// <summary>Jumps to the end and runs the completion, as a kill with completion does.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once it is over.</summary>
    internal bool Advance(float dt)
    {
        if (!isActive) return false;
        Goto(elapsed + dt);
        if (isComplete && isActive)
        {
            isActive = false;
            Killed();
            onKill?.Invoke();
        }
        return isActive;
    }

    /// <summary>Sets the tween to time <paramref name="time"/> (delay included), completing it at the end.</summary>
    internal void Goto(float time)
    {
        if (isComplete) return;
        elapsed = Math.Max(0f, time);
        if (elapsed < delay) return;
        if (!started)
        {
            started = true;
            Start();
        }
        bool atEnd = elapsed >= delay + duration;
        float t = atEnd || duration <= 0f ? 1f : Math.Min(1f, (elapsed - delay) / duration);
        Apply(t);
        onUpdate?.Invoke();
        if (atEnd)
        {
            isComplete = true;
            onComplete?.Invoke();
        }
    }

    /// <summary>Captures start values; runs when the delay has passed.</summary>
    protected virtual void Start() { }

    /// <summary>Shows the value at linear progress <paramref name="t"/> (0..1, ease not applied).</summary>
    protected abstract void Apply(float t);

    /// <summary>Eased progress for linear progress <paramref name="t"/>.</summary>
    protected float Eased(float t) => EaseFunctions.Evaluate(ease, t);
}
