using Vireline.Content.Checking;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;

namespace Vireline.Content.Samples;

/// <summary>
/// How clearly neighbouring zones of a packed picture differ in colour: the CIELAB distance of the two colours of
/// every pair of zones that face each other across an outline.
/// </summary>
public static class NeighbourContrast
{
    /// <summary>One pair of neighbouring zones (ids) and the distance of their colours.</summary>
    public readonly record struct Pair(int a, int b, float deltaE);

    /// <summary>
    /// Every pair of zones facing each other across at most <paramref name="gap"/> outline pixels in at least
    /// <paramref name="minCrossings"/> rows or columns, with its colour distance.
    /// </summary>
    public static List<Pair> Pairs(PackedPicture picture, int gap, int minCrossings = 3)
    {
        var map = picture.zoneMap;
        int w = map.width, h = map.height;
        var ids = new int[w * h];
        for (int i = 0; i < ids.Length; i++)
        {
            uint p = map.pixels[i];
            ids[i] = ZoneColorCode.Decode(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p));
        }
        var lab = picture.sketches.ToDictionary(s => s.id, s => Lab.FromRgb(s.r, s.g, s.b));
        var colourOf = picture.zones.ToDictionary(z => z.uid, z => z.sketchId);
        var result = new List<Pair>();
        foreach (var (a, b) in TouchingZones.Pairs(ids, w, h, gap, minCrossings))
        {
            if (!colourOf.TryGetValue(a, out int ca) || !colourOf.TryGetValue(b, out int cb)) continue;
            result.Add(new Pair(a, b, lab[ca].Distance(lab[cb])));
        }
        return result;
    }
}
