using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.Bench.Figures;

/// <summary>
/// Composing the 512 × 512 thumbnail (coloured picture, draw mask, line art) against the bytes the
/// composition must move (three inputs read, one output written, 4 bytes each per pixel) at the
/// speed of a plain copy of a 512 × 512 image measured in the same run. The line also gives the
/// composition pass alone (without creating and uploading the result texture).
/// </summary>
public sealed class PaintMergeFigure : IBenchFigure
{
    /// <summary>Side of the thumbnail the painting screen writes.</summary>
    public const int Side = 512;

    public string Name => "paint-merge";

    public string Usage => "MergePreview of three 512x512 textures (unpainted zones, soft line edges)";

    public int Run(string[] args)
    {
        var rng = new Random(7);
        var colour = Make(_ => new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255));
        var draw = Make(i => new Color32(255, 255, 255, (byte)((i / 37 % 3) == 0 ? 255 : 0)));
        var line = Make(i => new Color32(20, 20, 20, (byte)((i % 17) switch { 0 => 255, 1 or 2 => 128, _ => 0 })));

        Texture2D? last = null;
        double s = PaintBench.MedianSeconds(
            () => last?.Destroy(),
            () => last = PngUtility.MergePreview(colour, draw, line, Side, Side));
        if (last is null)
        {
            Console.Error.WriteLine("MergePreview refused its inputs");
            return 1;
        }
        long pixels = (long)Side * Side;
        var output = new uint[pixels];
        var cw = Words(colour);
        var dw = Words(draw);
        var lw = Words(line);
        double compose = PaintBench.MedianSeconds(() => { }, () => PngUtility.Compose(cw, true, dw, true, lw, true, output));
        double copy = PaintBench.CopyBytesPerSecond(4 * pixels);
        double bound = 16.0 * pixels / copy;
        Console.WriteLine($"pixels={pixels} median_s={PaintBench.F(s)} ns_per_px={PaintBench.F(s * 1e9 / pixels)} size={Side}x{Side} " +
                          PaintBench.BoundTail(16 * pixels, s, copy) +
                          $" compose_s={PaintBench.F(compose)} compose_ratio_to_bound={PaintBench.F(compose / bound)}");
        return 0;
    }

    private static uint[] Words(Texture2D tex) =>
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(tex.GetRawTextureDataSpan()).ToArray();

    private static Texture2D Make(Func<int, Color32> pixel)
    {
        var tex = new Texture2D(Side, Side, TextureFormat.ARGB32, false);
        var colours = new Color32[Side * Side];
        for (int i = 0; i < colours.Length; i++) colours[i] = pixel(i);
        tex.SetPixels32(colours);
        tex.Apply();
        return tex;
    }
}
