namespace Vireline.Engine.Tweening;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly T endValue;
    private T startValue = default!;
    private bool hasFrom;

    public ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        this.endValue = endValue;
    }

    /// <summary>The value the tween ends at.</summary>
    public T EndValue => endValue;

    /// <summary>Starts from <paramref name="value"/> instead of the value found when the tween starts.</summary>
    public ValueTween<T> From(T value)
    {
        startValue = value;
        hasFrom = true;
        return this;
    }

    protected override void Start()
    {
        if (!hasFrom) startValue = getter();
    }

    protected override void Apply(float t) => setter(lerp(startValue, endValue, Eased(t)));
}
