using System.Numerics;

namespace Vireline.Engine.Effects;

/// <summary>
/// The motion of a celebration burst, free of any screen object: particles thrown out from a point
/// in random directions, pulled by gravity, slowed by drag and faded out over their lifetime.
/// Units are the owner's (reference units, y up). The particle buffer is reused between bursts.
/// </summary>
[Serializable]
public sealed class ParticleBurstSimulation
{
    private Particle[] particles = new Particle[64];

    /// <summary>Acceleration applied to every particle, units per second squared.</summary>
    public Vector2 gravity = new(0, -1800f);
    /// <summary>Share of velocity lost per second.</summary>
    public float drag = 0.6f;
    /// <summary>Launch speed range.</summary>
    public float minSpeed = 600f, maxSpeed = 1500f;
    /// <summary>Lifetime range in seconds.</summary>
    public float minLifetime = 1.2f, maxLifetime = 2.2f;
    /// <summary>Size range.</summary>
    public float minSize = 14f, maxSize = 30f;
    /// <summary>Launch direction in degrees (90 = up) and the spread around it (360 = all around).</summary>
    public float direction = 90f, spread = 360f;
    /// <summary>Colours picked at random for each particle.</summary>
    public Color[] colors = { new(0.98f, 0.36f, 0.36f), new(1f, 0.78f, 0.2f), new(0.3f, 0.8f, 0.45f), new(0.3f, 0.6f, 1f), new(0.75f, 0.45f, 0.95f) };
    /// <summary>Fraction of the lifetime after which the particle starts to fade.</summary>
    public float fadeStart = 0.5f;

    /// <summary>Number of live particles (the first <see cref="Count"/> of <see cref="Particles"/>).</summary>
    public int Count { get; private set; }

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, Count);

    /// <summary>True while any particle lives.</summary>
    public bool IsPlaying => Count > 0;

    /// <summary>Throws out <paramref name="count"/> particles from <paramref name="origin"/>.</summary>
    public void Burst(int count, Vector2 origin, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (count <= 0) return;
        if (Count + count > particles.Length) Array.Resize(ref particles, Math.Max(Count + count, particles.Length * 2));
        for (int i = 0; i < count; i++)
        {
            float angle = (direction + (float)(random.NextDouble() - 0.5) * spread) * (MathF.PI / 180f);
            float speed = Lerp(minSpeed, maxSpeed, (float)random.NextDouble());
            ref var p = ref particles[Count++];
            p.position = origin;
            p.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            p.age = 0;
            p.lifetime = Math.Max(0.01f, Lerp(minLifetime, maxLifetime, (float)random.NextDouble()));
            p.size = Lerp(minSize, maxSize, (float)random.NextDouble());
            p.rotation = (float)random.NextDouble() * 360f;
            p.spin = Lerp(-360f, 360f, (float)random.NextDouble());
            p.color = colors.Length > 0 ? colors[random.Next(colors.Length)] : Color.white;
        }
    }

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and drops the dead ones.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        float keep = MathF.Max(0f, 1f - drag * dt);
        int live = 0;
        for (int i = 0; i < Count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (!p.IsAlive) continue;
            p.velocity = p.velocity * keep + gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            particles[live++] = p;
        }
        Count = live;
    }

    /// <summary>Opacity of a particle: full until <see cref="fadeStart"/> of its life, then down to 0.</summary>
    public float Alpha(in Particle p)
    {
        float life = p.age / p.lifetime;
        if (life <= fadeStart) return 1f;
        return Math.Clamp(1f - (life - fadeStart) / Math.Max(1e-4f, 1f - fadeStart), 0f, 1f);
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => Count = 0;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
