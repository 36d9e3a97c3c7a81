using System.Numerics;

namespace Vireline.Engine.Tweening;

/// <summary>
/// The tween manager: keeps every running tween and advances them once per frame, each by the
/// scaled or the real frame time as it asks. Tweens are found for kills by their id or their target.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> active = new();

    /// <summary>Number of running tweens (sequences count once).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in active) if (t.isActive) n++;
            return n;
        }
    }

    /// <summary>Starts driving <paramref name="tween"/>; the helpers do this for the tweens they create.</summary>
    public static T Play<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.owner is not null) throw new InvalidOperationException("a tween inside a sequence is driven by the sequence");
        if (!active.Contains(tween)) active.Add(tween);
        TweenClock.Ensure();
        return tween;
    }

    internal static void Detach(Tween tween) => active.Remove(tween);

    /// <summary>A new sequence, already playing.</summary>
    public static Sequence Sequence() => Play(new Sequence());

    /// <summary>Advances every tween: scaled ones by <paramref name="deltaTime"/>, real-time ones by <paramref name="unscaledDeltaTime"/>.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        // Tweens started during this update begin with the next one.
        int count = active.Count;
        for (int i = 0; i < count && i < active.Count; i++)
        {
            var t = active[i];
            if (!t.isActive) continue;
            try
            {
                t.Advance(t.isUnscaled ? unscaledDeltaTime : deltaTime);
            }
            catch (TargetDestroyedException)
            {
                t.Kill();
            }
            catch (Exception e)
            {
                // A failing setter or callback (often a destroyed target) ends that tween only.
                Log.Error($"[Tweens] tween failed and was killed, e = {e}");
                t.Kill();
            }
        }
        active.RemoveAll(static t => !t.isActive);
    }

    /// <summary>
    /// Kills every tween whose id or target is <paramref name="idOrTarget"/>, and every sequence that
    /// holds such a tween (a sequence cannot go on without its parts); returns how many.
    /// </summary>
    public static int Kill(object idOrTarget, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.isActive) continue;
            if (!Matches(t, idOrTarget)) continue;
            n++;
            End(t, complete);
        }
        return n;
    }

    /// <summary>Kills every running tween; returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.isActive) continue;
            n++;
            End(t, complete);
        }
        if (!complete) active.Clear();
        return n;
    }

    /// <summary>True while a tween with this id or target runs.</summary>
    public static bool IsTweening(object idOrTarget)
    {
        foreach (var t in active)
            if (t.isActive && Matches(t, idOrTarget)) return true;
        return false;
    }

    private static bool Matches(Tween t, object idOrTarget)
        => Equals(t.id, idOrTarget) || ReferenceEquals(t.target, idOrTarget) || (t is Sequence s && s.Involves(idOrTarget));

    private static void End(Tween t, bool complete) => t.Kill(complete);

    /// <summary>Animates a float.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Play(new ValueTween<float>(getter, setter, endValue, duration, LerpFloat));

    /// <summary>Animates a 2-vector.</summary>
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Play(new ValueTween<Vector2>(getter, setter, endValue, duration, LerpVector2));

    /// <summary>Animates a 3-vector.</summary>
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Play(new ValueTween<Vector3>(getter, setter, endValue, duration, LerpVector3));

    /// <summary>Animates a colour.</summary>
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Play(new ValueTween<Color>(getter, setter, endValue, duration, LerpColor));

    internal static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Color, Color, float, Color> LerpColor =
        static (a, b, t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
