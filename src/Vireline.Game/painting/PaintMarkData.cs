using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>The mark record of a picture: its zones and its palette colours.</summary>
public class PaintMarkData
{
    /// <summary>Every paintable zone, in file order.</summary>
    public List<PaintZone> zones = new();
    /// <summary>Every palette colour, in file order.</summary>
    public List<PaintSketch> sketches = new();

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
    /// The anchor of the zone with this id in the bottom-up pixel frame of a texture
    /// <paramref name="texHeight"/> rows high, or (-1, -1) when no zone has the id.
    /// </summary>
    public Vector2Int GetZoneCenterPoint(int uid, int texHeight)
    {
        var zone = GetZoneInfo(uid);
        if (zone == null) return new Vector2Int(-1, -1);
        return new Vector2Int(zone.centerX, texHeight - 1 - zone.centerY);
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
