using Vireline.GamePlay;

namespace Vireline.Bench.Figures;

/// <summary>
/// Decoding a 2048 × 2048 zone map into the draw mask (every zone word read, every mask word
/// written) against the same bytes moved by a plain copy measured in the same run.
/// </summary>
public sealed class PaintDecodeFigure : IBenchFigure
{
    public string Name => "paint-decode";

    public string Usage => "[ZONEMAP]: DecodeZoneMap of the map (default: the generated 2048x2048 map)";

    public int Run(string[] args)
    {
        PaintEngine engine;
        if (args.Length > 0)
        {
            if (!PaintBench.TryLoadEngine(args[0], out engine)) return 1;
        }
        else
        {
            engine = PaintBench.GeneratedEngine();
        }
        var zone = engine.zoneRawData!;
        var format = engine.ZoneFormat;
        bool ok = true;
        double s = PaintBench.MedianSeconds(() => { }, () => ok &= engine.DecodeZoneMap(zone, format, null));
        if (!ok)
        {
            Console.Error.WriteLine($"decode failed: {engine.LastError}");
            return 1;
        }
        long pixels = engine.IndexLength;
        Console.WriteLine($"pixels={pixels} median_s={PaintBench.F(s)} ns_per_px={PaintBench.F(s * 1e9 / pixels)} " +
                          $"size={engine.width}x{engine.height} " +
                          PaintBench.BoundTail(8 * pixels, s, PaintBench.CopyBytesPerSecond(4 * pixels)));
        return 0;
    }
}
