/*
 * Stores a colour in four bytes and widens it implicitly to the float Color; converting that back
 * yields the same bytes, since rounding absorbs the error of the division.
 */
using System.Runtime.InteropServices;

namespace Vireline.Engine.Mathematics;

/// <summary>An 8-bit-per-channel RGBA colour, laid out in memory as red, green, blue, alpha.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override bool Equals(object? obj) => obj is Color32 other && Equals(other);
    /// <summary>
    /// Gives each channel its own eight bits, so different colours get different hashes: (1, 2, 0,
    /// 0) becomes 1 + 512 = 513.
    /// </summary>
    public override int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
