using System.Diagnostics;
using Vireline.Engine;

namespace Vireline.Bench.Figures;

/// <summary>
/// Time from entering the painting scene to touch being enabled, for a cached 2048 × 2048 package,
/// against the time to decode its three images alone (measured in the same run).
/// </summary>
public sealed class PaintScreenEnterFigure : IBenchFigure
{
    public string Name => "paint-enter";

    public string Usage => "scene entry to touch enabled for a cached 2048^2 package, against decoding its three images [--window]";

    public int Run(string[] args)
    {
        using var b = PaintScreenBench.Start(args.Contains("--window"));
        var enters = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            enters.Add(b.Enter());
            b.Leave();
        }
        enters.Sort();
        double decode = PaintBench.MedianSeconds(() => { }, () =>
        {
            TextureCodec.TryDecode(b.line, out _);
            TextureCodec.TryDecode(b.color, out _);
            TextureCodec.TryDecode(b.zone, out _);
        }, minRuns: 7, minTotalSeconds: 0.5);
        double enter = enters[enters.Count / 2];
        Console.WriteLine($"backend={(b.OnGpu ? "raylib" : "headless")} enter_ms={PaintBench.F(enter * 1000)} decode3_ms={PaintBench.F(decode * 1000)} " +
                          $"enter_to_decode={PaintBench.F(enter / decode)}");
        return 0;
    }
}
