namespace Vireline.Bench.Figures;

/// <summary>
/// The alpha fill (a whole zone to alpha 0, as painting from the mark record does) from one pixel of
/// a zone map file, run repeatedly on a fresh mask, against the bytes it touches (zone read, mask
/// read and written) at the speed of a plain copy of the mask measured in the same run.
/// </summary>
public sealed class FillAlphaFigure : IBenchFigure
{
    /// <summary>Bytes an alpha fill touches per pixel: zone word, mask word read and written.</summary>
    public const int BytesPerPixel = 12;

    public string Name => "fill-alpha";

    public string Usage => "ZONEMAP X Y: alpha fill to 0 from pixel (X, Y), Y from the top";

    public int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: fill-alpha ZONEMAP X Y");
            return 2;
        }
        if (!PaintBench.TryLoadEngine(args[0], out var engine)) return 1;
        if (!PaintBench.TryParseSeed(args, 1, engine, out int x, out int y)) return 2;

        var fresh = (byte[])engine.rawDrawBuffer!.Clone();
        double s = PaintBench.MedianSeconds(
            () => fresh.AsSpan().CopyTo(engine.rawDrawBuffer),
            () => engine.FloodFill(x, y, 0));
        int pixels = 0;
        for (int i = 3; i < fresh.Length; i += 4)
            if (fresh[i] != engine.rawDrawBuffer![i]) pixels++;
        if (pixels == 0)
        {
            Console.Error.WriteLine("the fill changed nothing (the region was already at alpha 0)");
            return 1;
        }
        Console.WriteLine($"pixels={pixels} median_s={PaintBench.F(s)} ns_per_px={PaintBench.F(s * 1e9 / pixels)} " +
                          PaintBench.BoundTail((long)BytesPerPixel * pixels, s, PaintBench.CopyBytesPerSecond(fresh.Length)));
        return 0;
    }
}
