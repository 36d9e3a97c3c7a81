using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Extras;

/// <summary>
/// The layers of one picture as the exports read them: the finished picture, the line art (line colour
/// with alpha), the zone map (zone colour code, outlines black), all with rows bottom-up, and the mark record.
/// </summary>
public sealed record PictureLayers(DecodedImage colored, DecodedImage lineArt, DecodedImage zoneMap, PaintMarkData mark)
{
    /// <summary>Width of a zone colour code band: a pixel carries zone id (R + 256·G + 65536·B) div this.</summary>
    public const int ZoneBand = ZoneColorCode.Band;

    /// <summary>The zone id under the top-down pixel (x, y) of the zone map, 0 for outlines and outside.</summary>
    public int ZoneAt(int x, int y)
    {
        if ((uint)x >= (uint)zoneMap.width || (uint)y >= (uint)zoneMap.height) return 0;
        int i = ((zoneMap.height - 1 - y) * zoneMap.width + x) * 4;
        var p = zoneMap.rgba;
        return ZoneColorCode.Decode(p[i], p[i + 1], p[i + 2]);
    }
}
