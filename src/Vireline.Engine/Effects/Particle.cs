using System.Numerics;

namespace Vireline.Engine.Effects;

/// <summary>One particle of a burst.</summary>
public struct Particle
{
    /// <summary>Place and speed in the burst's units.</summary>
    public Vector2 position, velocity;
    /// <summary>Seconds lived and to live, edge length, angle and turn rate in degrees.</summary>
    public float age, lifetime, size, rotation, spin;
    /// <summary>Tint; its alpha fades with age.</summary>
    public Color color;

    /// <summary>Alive while younger than its lifetime.</summary>
    public readonly bool IsAlive => age < lifetime;
}
