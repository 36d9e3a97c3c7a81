/*
 * Pairs two ints as a value compared by both components, so it can serve as a dictionary key.
 */
namespace Vireline.Engine.Mathematics;

/// <summary>An integer 2-vector: pixel coordinates and sizes.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x, y;

    public Vector2Int(int x, int y)
    {
        this.x = x; this.y = y;
    }

    public static Vector2Int zero => new(0, 0);

    public bool Equals(Vector2Int o) => x == o.x && y == o.y;
    public override bool Equals(object? obj) => obj is Vector2Int o && Equals(o);
    /// <summary>
    /// HashCode.Combine is seeded per process, so the result must not be stored or compared between
    /// runs.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    public override string ToString() => $"({x}, {y})";
}
