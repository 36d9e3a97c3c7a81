using Vireline.GamePlay;

namespace Vireline.Bench.Figures;

/// <summary>
/// What checking the mark record against the zone map adds to the decode: the generated 2048 × 2048
/// map decoded with a record of every zone it carries (each one looked for among the map's pixels)
/// against the same decode with an empty record, measured in the same run.
/// </summary>
public sealed class PaintDecodeMarkFigure : IBenchFigure
{
    public string Name => "paint-decode-mark";

    public string Usage => "decode of the generated map with its full mark record against an empty one (ratio)";

    public int Run(string[] args)
    {
        var engine = PaintBench.GeneratedEngine();
        var zone = engine.zoneRawData!;
        var format = engine.ZoneFormat;
        int w = engine.width, h = engine.height;

        // One zone per id the map carries, anchored on a pixel of it (rows from the top, as records count them).
        var full = new PaintMarkData();
        var seen = new HashSet<int>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int id = engine.PointToZoneId(x, y);
                if (id > 0 && seen.Add(id)) full.zones.Add(new PaintZone { uid = id, sketchId = 1, centerX = x, centerY = h - 1 - y });
            }
        var empty = new PaintMarkData();

        bool ok = true;
        engine.Init(empty, "generated", w, h);
        double baseline = PaintBench.MedianSeconds(() => { }, () => ok &= engine.DecodeZoneMap(zone, format, null));
        engine.Init(full, "generated", w, h);
        double checkedDecode = PaintBench.MedianSeconds(() => { }, () => ok &= engine.DecodeZoneMap(zone, format, null));
        if (!ok)
        {
            Console.Error.WriteLine($"decode failed: {engine.LastError}");
            return 1;
        }
        Console.WriteLine($"zones={full.ZoneCount} pixels={(long)w * h} empty_record_median_s={PaintBench.F(baseline)} " +
                          $"full_record_median_s={PaintBench.F(checkedDecode)} ratio={PaintBench.F(checkedDecode / baseline)}");
        return 0;
    }
}
