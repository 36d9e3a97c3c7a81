using Vireline.Formats.Zones;

namespace Vireline.Formats.Marks;

/// <summary>The mark record of a picture: its zones and its palette colours.</summary>
public class PaintMarkData
{
    /// <summary>Every paintable zone, in file order.</summary>
    public List<PaintZone> zones = new();
    /// <summary>Every palette colour, in file order.</summary>
    public List<PaintSketch> sketches = new();

    /// <summary>Most zones a picture can have: the largest id the zone map's 24-bit colour code carries.</summary>
    public const int MaxZones = ZoneColorCode.MaxZoneId;

    /// <summary>
    /// Largest mark file read, in bytes. A record of <see cref="MaxZones"/> zones, written out at length,
    /// stays under a megabyte; a bigger file is not a picture's record.
    /// </summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>Number of zones of the picture; it is complete when that many have been filled.</summary>
    public int ZoneCount => zones?.Count ?? 0;

    /// <summary>The first zone with this id, or null.</summary>
    public PaintZone? GetZoneInfo(int uid)
    {
        if (zones == null) return null;
        foreach (var zone in zones)
            if (zone != null && zone.uid == uid) return zone;
        return null;
    }

    /// <summary>The first colour whose number is <paramref name="id"/> (a colour id, not a list index), or null.</summary>
    public PaintSketch? GetSketchOfIndex(int id)
    {
        if (sketches == null) return null;
        foreach (var sketch in sketches)
            if (sketch != null && sketch.id == id) return sketch;
        return null;
    }

    /// <summary>
    /// Drops null entries, then checks what painting the picture to its end relies on: at most
    /// <see cref="MaxZones"/> zones and colours, zone ids unique within 1..<see cref="MaxZones"/>, every
    /// zone's colour in the palette, and every colour's zone list naming only zones of that colour, each
    /// once. A record that fails could never be finished (a label no colour paints, a zone counted twice)
    /// or would cost the game far more than any picture needs; <paramref name="error"/> says why.
    /// </summary>
    public bool Validate(out string error)
    {
        zones ??= new();
        sketches ??= new();
        zones.RemoveAll(z => z is null);
        sketches.RemoveAll(s => s is null);
        foreach (var s in sketches) s.zones ??= new();

        error = "";
        if (zones.Count > MaxZones) return Refuse(out error, $"{zones.Count} zones, more than the {MaxZones} a zone map can encode");
        if (sketches.Count > MaxZones) return Refuse(out error, $"{sketches.Count} colours, more than the {MaxZones} zones a picture can have");

        var colourOf = new Dictionary<int, int>(zones.Count);
        foreach (var z in zones)
        {
            if (z.uid < 1 || z.uid > MaxZones) return Refuse(out error, $"zone id {z.uid} is outside 1..{MaxZones}");
            if (!colourOf.TryAdd(z.uid, z.sketchId)) return Refuse(out error, $"zone id {z.uid} is listed twice");
        }
        var palette = new HashSet<int>(sketches.Count);
        foreach (var s in sketches) palette.Add(s.id);
        foreach (var z in zones)
            if (!palette.Contains(z.sketchId)) return Refuse(out error, $"zone {z.uid} asks for colour {z.sketchId}, which the palette lacks");

        var listed = new HashSet<int>(zones.Count);
        foreach (var s in sketches)
            foreach (int uid in s.zones)
            {
                if (!colourOf.TryGetValue(uid, out int colour)) return Refuse(out error, $"colour {s.id} lists zone {uid}, which the record lacks");
                if (colour != s.id) return Refuse(out error, $"colour {s.id} lists zone {uid}, which is of colour {colour}");
                if (!listed.Add(uid)) return Refuse(out error, $"zone {uid} is listed twice among the colours' zones");
            }
        return true;
    }

    private static bool Refuse(out string error, string reason)
    {
        error = reason;
        return false;
    }

    /// <summary>Empties and drops both lists when the painting screen lets the picture go.</summary>
    public void Clear()
    {
        zones?.Clear();
        sketches?.Clear();
        zones = new();
        sketches = new();
    }
}
