using System.Numerics;

namespace Vireline.Engine;

/// <summary>One particle of a burst.</summary>
public struct Particle
{
    public Vector2 position, velocity;
    public float age, lifetime, size, rotation, spin;
    public Color color;

    /// <summary>Alive while younger than its lifetime.</summary>
    public readonly bool IsAlive => age < lifetime;
}
