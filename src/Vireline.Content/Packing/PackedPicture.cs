using Vireline.Content.Imaging;

namespace Vireline.Content.Packing;

/// <summary>One zone of a packed picture: its id, colour, number anchor (y from the top) and measures.</summary>
public readonly record struct PackedZone(int uid, int sketchId, int centerX, int centerY, int diameter, int area, double inscribedDiameter);

/// <summary>One palette colour of a packed picture with its zones in hint order.</summary>
public sealed record PackedSketch(int id, byte r, byte g, byte b, int[] zones);

/// <summary>Everything a picture package holds, before it is written: the three images and the zones and colours.</summary>
public sealed class PackedPicture
{
    /// <summary>Outline layer: the line colour with anti-aliased alpha, transparent elsewhere.</summary>
    public required RgbaImage lineArt;
    /// <summary>The finished painting: every zone in its colour, outlines drawn over it.</summary>
    public required RgbaImage colored;
    /// <summary>Zone map: each zone in its exact code colour, outline pixels pure black.</summary>
    public required RgbaImage zoneMap;
    /// <summary>Zones in id order.</summary>
    public required PackedZone[] zones;
    /// <summary>Palette colours in id order.</summary>
    public required PackedSketch[] sketches;
    /// <summary>Time spent per stage, for reports and the bench.</summary>
    public Dictionary<string, double> timings = new();
}
