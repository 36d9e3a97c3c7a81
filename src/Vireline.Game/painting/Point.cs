namespace Vireline.GamePlay;

/// <summary>A pixel position in a fill's pixel list; 16 bits per axis keeps large fills compact.</summary>
public struct Point : IEquatable<Point>
{
    /// <summary>Column from the left.</summary>
    public short x;
    /// <summary>Row (bottom-up in the picture pixel frame).</summary>
    public short y;

    /// <summary>A point from two 16-bit coordinates.</summary>
    public Point(short x, short y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>A point from two 32-bit coordinates; only the low 16 bits of each are kept.</summary>
    public Point(int x, int y)
    {
        this.x = unchecked((short)x);
        this.y = unchecked((short)y);
    }

    public readonly bool Equals(Point other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Point p && Equals(p);
    public override readonly int GetHashCode() => (x << 16) ^ (ushort)y;
    public static bool operator ==(Point a, Point b) => a.Equals(b);
    public static bool operator !=(Point a, Point b) => !a.Equals(b);
    public override readonly string ToString() => $"({x}, {y})";
}
