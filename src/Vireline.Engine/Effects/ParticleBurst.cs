using System.Numerics;

namespace Vireline.Engine.Effects;

/// <summary>
/// A celebration burst: throws out coloured particles that fall with gravity, spin and fade. Inside a
/// canvas it is drawn with the interface (units: reference units); elsewhere it is drawn in the world
/// under the camera (units: world units scaled by the object's transform). Plays on enable when
/// <see cref="playOnEnable"/> is set.
/// </summary>
public sealed class ParticleBurst : Graphic, IWorldDrawable
{
    private readonly ParticleBurstSimulation simulation = new();
    [NonSerialized] private Random random = new();
    [NonSerialized] private bool registeredWorld;

    /// <summary>Particles per burst.</summary>
    public int burstCount = 80;

    /// <summary>Start a burst when enabled.</summary>
    public bool playOnEnable = true;

    /// <summary>The texture of each particle (a soft dot or a confetti piece); null draws squares.</summary>
    public Texture? particleTexture;

    /// <summary>Sorting among world drawables when drawn in the world.</summary>
    public int sortingOrder { get; set; } = 100;

    /// <summary>The motion settings: gravity, drag, speeds, lifetimes, sizes, spread, colours, fade.</summary>
    public ParticleBurstSimulation settings => simulation;

    /// <summary>True while particles live.</summary>
    public bool isPlaying => simulation.IsPlaying;

    bool IWorldDrawable.isVisible => isActiveAndEnabled && simulation.IsPlaying;

    public ParticleBurst() { raycastTarget = false; }

    /// <summary>Uses a fixed random seed (repeatable bursts in tests and screenshots).</summary>
    public void SetSeed(int seed) => random = new Random(seed);

    /// <summary>Throws out a burst (adding to any particles still flying).</summary>
    public void Play() => simulation.Burst(burstCount, Vector2.Zero, random);

    /// <summary>Removes every particle.</summary>
    public void Stop() => simulation.Clear();

    protected override void OnEnable()
    {
        if (GetComponentInParent<Canvas>() is null)
        {
            RenderRegistry.Register(this);
            registeredWorld = true;
        }
        if (playOnEnable) Play();
    }

    protected override void OnDisable()
    {
        if (registeredWorld) RenderRegistry.Unregister(this);
        registeredWorld = false;
    }

    protected override void Update() => simulation.Step(Time.deltaTime);

    protected internal override void Draw(in UiDrawContext context)
    {
        Span<UiQuad> q = stackalloc UiQuad[1];
        foreach (ref readonly var p in simulation.Particles)
        {
            Quad(p, ref q[0]);
            var c = p.color * DrawColor;
            c.a *= simulation.Alpha(p);
            context.AddQuads(q, particleTexture, c, material);
        }
    }

    void IWorldDrawable.DrawWorld(Camera camera, DrawList list)
    {
        var m = transform.localToWorldMatrix;
        Span<UiQuad> q = stackalloc UiQuad[1];
        foreach (ref readonly var p in simulation.Particles)
        {
            Quad(p, ref q[0]);
            var c = p.color * DrawColor;
            c.a *= simulation.Alpha(p);
            Color32 c32 = c;
            if (c32.a == 0) continue;
            var d = new DrawQuad
            {
                texture = particleTexture, material = material, color = c32,
                p0 = camera.WorldToDrawPoint(Vector3.Transform(new Vector3(q[0].p0, 0), m)),
                p1 = camera.WorldToDrawPoint(Vector3.Transform(new Vector3(q[0].p1, 0), m)),
                p2 = camera.WorldToDrawPoint(Vector3.Transform(new Vector3(q[0].p2, 0), m)),
                p3 = camera.WorldToDrawPoint(Vector3.Transform(new Vector3(q[0].p3, 0), m)),
                uv0 = new Vector2(0, 0), uv1 = new Vector2(1, 0), uv2 = new Vector2(1, 1), uv3 = new Vector2(0, 1),
            };
            list.AddQuad(in d);
        }
    }

    // A square of the particle's size turned by its rotation, wound like the rect quads.
    private static void Quad(in Particle p, ref UiQuad q)
    {
        float h = p.size * 0.5f;
        float r = p.rotation * (MathF.PI / 180f);
        var ax = new Vector2(MathF.Cos(r), MathF.Sin(r)) * h;
        var ay = new Vector2(-ax.Y, ax.X);
        q.p0 = p.position - ax + ay; q.p1 = p.position + ax + ay;
        q.p2 = p.position + ax - ay; q.p3 = p.position - ax - ay;
        q.uv0 = new Vector2(0, 1); q.uv1 = new Vector2(1, 1); q.uv2 = new Vector2(1, 0); q.uv3 = new Vector2(0, 0);
    }
}
