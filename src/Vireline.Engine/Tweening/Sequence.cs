namespace Vireline.Engine.Tweening;

/// <summary>
/// Tweens and callbacks played on one timeline: appended ones run one after another, joined ones
/// with the last appended. A tween added to a sequence is driven only by it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float start, Tween tween)> items = new();
    private float lastStart;

    public Sequence() : base(0f) { }

    /// <summary>Plays <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        lastStart = duration;
        items.Add((lastStart, tween));
        duration = Math.Max(duration, lastStart + tween.FullDuration);
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> together with the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        items.Add((lastStart, tween));
        duration = Math.Max(duration, lastStart + tween.FullDuration);
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Adopt(tween);
        time = Math.Max(0f, time);
        items.Add((time, tween));
        duration = Math.Max(duration, time + tween.FullDuration);
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before what is appended next.</summary>
    public Sequence AppendInterval(float seconds)
    {
        duration += Math.Max(0f, seconds);
        lastStart = duration;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the timeline reaches the current end.</summary>
    public Sequence AppendCallback(Action action) => Append(new CallbackTween(action));

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.owner is not null) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (elapsed > 0f) throw new InvalidOperationException("a sequence cannot change once it has started");
        Tweens.Detach(tween);
        tween.owner = this;
    }

    protected override void Apply(float t)
    {
        float time = t * duration;
        foreach (var (start, tween) in items)
            if (tween.isActive && (t >= 1f || time >= start)) tween.Goto(t >= 1f ? tween.FullDuration : time - start);
    }

    /// <summary>True when this sequence or a tween inside it has <paramref name="idOrTarget"/> as id or target.</summary>
    internal bool Involves(object idOrTarget)
    {
        foreach (var (_, tween) in items)
        {
            if (Equals(tween.id, idOrTarget) || ReferenceEquals(tween.target, idOrTarget)) return true;
            if (tween is Sequence s && s.Involves(idOrTarget)) return true;
        }
        return false;
    }

    private protected override void Killed()
    {
        foreach (var (_, tween) in items) tween.Kill();
    }

    private sealed class CallbackTween(Action action) : Tween(0f)
    {
        protected override void Apply(float t) { }
        protected override void Start() => action();
    }
}
