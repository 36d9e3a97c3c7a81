namespace Vireline.Module;

/// <summary>
/// One row of the daily feed: the first row holds today's picture index in <see cref="l"/>, a month header
/// holds 10000 + month in <see cref="l"/>, a picture row up to three picture indices with their days.
/// An index below 0 is an empty cell.
/// </summary>
public class DailyLevelData
{
    /// <summary>Left picture index, today's index (first row) or 10000 + month (header).</summary>
    public int l = -1;
    /// <summary>Day of the month of the left picture.</summary>
    public int ld = -1;
    /// <summary>Middle picture index (three-cell rows only).</summary>
    public int m = -1;
    /// <summary>Day of the month of the middle picture.</summary>
    public int md = -1;
    /// <summary>Right picture index.</summary>
    public int r = -1;
    /// <summary>Day of the month of the right picture.</summary>
    public int rd = -1;

    /// <summary>Base added to the month number in a header row.</summary>
    public const int MonthHeaderBase = 10000;
}
