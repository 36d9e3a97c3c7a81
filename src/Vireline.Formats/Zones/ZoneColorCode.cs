namespace Vireline.Formats.Zones;

/// <summary>
/// The zone map's colour code: a pixel (R, G, B) carries zone id (R + 256·G + 65536·B) div 3000, and pure black
/// carries none. Each zone is written with one exact colour in the middle of its id's band.
/// </summary>
public static class ZoneColorCode
{
    /// <summary>Width of the band of colour values that decode to one id.</summary>
    public const int Band = 3000;
    /// <summary>The largest id that the 24-bit code can carry.</summary>
    public const int MaxZoneId = 0xFFFFFF / Band;

    /// <summary>The zone id a colour decodes to (0: no zone).</summary>
    public static int Decode(int r, int g, int b) => (r + 256 * g + 65536 * b) / Band;

    /// <summary>The exact colour written for zone <paramref name="id"/> (1..5592).</summary>
    public static (byte r, byte g, byte b) Encode(int id)
    {
        if (id < 1 || id > MaxZoneId) throw new ArgumentOutOfRangeException(nameof(id), id, $"zone ids run from 1 to {MaxZoneId}");
        int v = Band * id + Math.Min(Band / 2, 0xFFFFFF - Band * id);
        return ((byte)(v & 0xFF), (byte)(v >> 8 & 0xFF), (byte)(v >> 16));
    }
}
