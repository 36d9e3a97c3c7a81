using Vireline.GamePlay;

namespace Vireline.Bench.Figures;

/// <summary>
/// Setting the alpha of the whole 2048 × 2048 draw mask (every mask word read and written) against
/// the same bytes moved by a plain copy measured in the same run.
/// </summary>
public sealed class PaintDrawAllFigure : IBenchFigure
{
    public string Name => "paint-drawall";

    public string Usage => "[ZONEMAP]: DrawAllZoneList over the map's mask (default: the generated 2048x2048 map)";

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
        byte alpha = 0;
        double s = PaintBench.MedianSeconds(() => alpha ^= 255, () => engine.DrawAllZoneList(alpha));
        long pixels = engine.IndexLength;
        Console.WriteLine($"pixels={pixels} median_s={PaintBench.F(s)} ns_per_px={PaintBench.F(s * 1e9 / pixels)} " +
                          $"size={engine.width}x{engine.height} " +
                          PaintBench.BoundTail(8 * pixels, s, PaintBench.CopyBytesPerSecond(4 * pixels)));
        return 0;
    }
}
