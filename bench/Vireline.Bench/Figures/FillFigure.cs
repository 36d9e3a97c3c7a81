using Vireline.Engine;

namespace Vireline.Bench.Figures;

/// <summary>
/// The paint fill from one pixel of a zone map file, run repeatedly on a fresh mask:
/// <c>pixels=N median_s=S ns_per_px=P</c>. With <c>--bound</c> the line also gives the bytes the
/// fill touches (zone read, mask read and write, result written) against a plain copy of the mask.
/// </summary>
public sealed class FillFigure : IBenchFigure
{
    /// <summary>Bytes a paint fill touches per pixel taken: zone word, mask word read and written, result point.</summary>
    public const int BytesPerPixel = 16;

    public string Name => "fill";

    public string Usage => "ZONEMAP X Y [--bound]: paint fill from pixel (X, Y), Y from the top";

    public int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: fill ZONEMAP X Y [--bound]");
            return 2;
        }
        if (!PaintBench.TryLoadEngine(args[0], out var engine)) return 1;
        if (!PaintBench.TryParseSeed(args, 1, engine, out int x, out int y)) return 2;

        var fresh = (byte[])engine.rawDrawBuffer!.Clone();
        int pixels = 0;
        double s = PaintBench.MedianSeconds(
            () => fresh.AsSpan().CopyTo(engine.rawDrawBuffer),
            () =>
            {
                var min = new Vector2Int(engine.width, engine.height);
                var max = new Vector2Int(0, 0);
                pixels = engine.PaintZoneFloodFill(x, y, ref min, ref max).Length;
            });
        if (pixels == 0)
        {
            Console.Error.WriteLine("the pixel lies on no unpainted region (a black line?)");
            return 1;
        }
        var line = $"pixels={pixels} median_s={PaintBench.F(s)} ns_per_px={PaintBench.F(s * 1e9 / pixels)}";
        if (args.Contains("--bound"))
            line += " " + PaintBench.BoundTail((long)BytesPerPixel * pixels, s, PaintBench.CopyBytesPerSecond(fresh.Length));
        Console.WriteLine(line);
        return 0;
    }
}
