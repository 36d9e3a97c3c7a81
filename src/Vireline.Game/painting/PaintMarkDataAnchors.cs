using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>Where the painting screen finds a zone of the mark record: its anchor in the texture's pixel frame.</summary>
public static class PaintMarkDataAnchors
{
    /// <summary>
    /// The anchor of the zone with this id in the bottom-up pixel frame of a texture
    /// <paramref name="texHeight"/> rows high, or (-1, -1) when no zone has the id.
    /// </summary>
    public static Vector2Int GetZoneCenterPoint(this PaintMarkData mark, int uid, int texHeight)
    {
        var zone = mark.GetZoneInfo(uid);
        if (zone == null) return new Vector2Int(-1, -1);
        return new Vector2Int(zone.centerX, texHeight - 1 - zone.centerY);
    }
}
