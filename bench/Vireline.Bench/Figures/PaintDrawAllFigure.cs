using Vireline.GamePlay;

namespace Vireline.Bench.Figures;

/// <summary>
/// Setting the alpha of the whole 2048 × 2048 draw mask (every mask word read and written) against,
/// in the same run, filling the same mask with one word (every word written, none read): a baseline
/// that does strictly less memory work, not a bound the figure could beat.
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
        uint word = 0;
        var mask = engine.rawDrawBuffer!;
        double fill = PaintBench.MedianSeconds(() => word ^= 0xFF00_0000u,
            () => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(mask.AsSpan()).Fill(word));
        Console.WriteLine($"pixels={pixels} median_s={PaintBench.F(s)} ns_per_px={PaintBench.F(s * 1e9 / pixels)} " +
                          $"size={engine.width}x{engine.height} fill_s={PaintBench.F(fill)} ratio_to_fill={PaintBench.F(s / fill)}");
        return 0;
    }
}
