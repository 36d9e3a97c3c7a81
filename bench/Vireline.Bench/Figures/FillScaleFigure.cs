using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Bench.Figures;

/// <summary>
/// The paint fill of one 63 × 63 zone in generated pictures of growing size: the time must follow the
/// zone, not the picture. Between runs the zone is restored by an alpha fill back to 255 (which
/// gives back exactly the fresh mask, checked at the end), so the figure does not measure its own
/// whole-mask copies.
/// </summary>
public sealed class FillScaleFigure : IBenchFigure
{
    private static readonly int[] Sides = [512, 1024, 2048, 4096];

    public string Name => "fill-scale";

    public string Usage => "paint fill of a 3,969-px zone in 512..4096-px pictures; time must not grow with the picture";

    public int Run(string[] args)
    {
        var seconds = new double[Sides.Length];
        int pixels = 0;
        for (int k = 0; k < Sides.Length; k++)
        {
            int side = Sides[k];
            var engine = new PaintEngine();
            engine.Init(new PaintMarkData(), "generated", side, side);
            engine.DecodeZoneMap(PaintMakeMapFigure.Build(side), TextureFormat.RGBA32, null);
            var fresh = (byte[])engine.rawDrawBuffer!.Clone();
            // The first small cell right of the big zone, counted from the top as in the file.
            int x = side / 2 + PaintMakeMapFigure.Cell + 12;
            int y = side - 1 - (side / 2 + PaintMakeMapFigure.Cell + 12);
            seconds[k] = PaintBench.MedianSeconds(
                () => engine.FloodFill(x, y, 255),
                () =>
                {
                    var min = new Vector2Int(side, side);
                    var max = new Vector2Int(0, 0);
                    pixels = engine.PaintZoneFloodFill(x, y, ref min, ref max).Length;
                });
            engine.FloodFill(x, y, 255);
            if (!fresh.AsSpan().SequenceEqual(engine.rawDrawBuffer))
            {
                Console.Error.WriteLine("restoring the zone did not give back the fresh mask");
                return 1;
            }
        }
        var parts = Sides.Select((s, k) => $"s{s}={PaintBench.F(seconds[k])}");
        Console.WriteLine($"pixels={pixels} median_s={PaintBench.F(seconds[^1])} ns_per_px={PaintBench.F(seconds[^1] * 1e9 / pixels)} " +
                          string.Join(' ', parts) + $" ratio_4096_to_512={PaintBench.F(seconds[^1] / seconds[0])} picture_ratio=64");
        return 0;
    }
}
