namespace Vireline.Content.Checking;

/// <summary>Quality limits that a check applies besides the hard rules; unset limits scale with the picture.</summary>
public sealed record CheckOptions
{
    /// <summary>Smallest zone area in pixels (default 150 at 2048 px, scaled by area).</summary>
    public int? minArea;
    /// <summary>Smallest largest-inscribed-circle diameter in pixels (default 10 at 2048 px).</summary>
    public double? minDiameter;
    /// <summary>Widest run of outline pixels across which two zones still count as touching (default 8 at 2048 px).</summary>
    public int? touchGap;

    /// <summary>Rows and columns two zones must face each other across to count as touching (default 3 at 2048 px).</summary>
    public int? minTouch;

    /// <summary>The touching length for a picture whose longer side is <paramref name="side"/>.</summary>
    public int MinTouchFor(int side) => minTouch ?? Math.Max(3, (int)Math.Ceiling(3.0 * side / 2048));

    /// <summary>The smallest zone area for a picture whose longer side is <paramref name="side"/>.</summary>
    public int MinAreaFor(int side) => minArea ?? Math.Max(1, (int)Math.Floor(150.0 * side / 2048 * side / 2048));
    /// <summary>The smallest inscribed diameter for a picture whose longer side is <paramref name="side"/>.</summary>
    public double MinDiameterFor(int side) => minDiameter ?? Math.Max(1.0, 10.0 * side / 2048);
    /// <summary>The touching gap for a picture whose longer side is <paramref name="side"/>.</summary>
    public int TouchGapFor(int side) => touchGap ?? Math.Max(3, (int)Math.Ceiling(8.0 * side / 2048));
}
