using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Bench.Figures;

/// <summary>
/// Decoding a zone map file as the painting screen does it: the image loader reads the PNG into a
/// texture, then the engine takes its pixels and builds the draw mask. The baseline, measured in the
/// same run, is the PNG decode alone by the same codec; the figure includes it, so the ratio is at
/// least 1 and its excess is what the loader's conversion and the mask build add.
/// </summary>
public sealed class PaintDecodeFigure : IBenchFigure
{
    public string Name => "paint-decode";

    public string Usage => "[ZONEMAP]: the zone map PNG decoded into the draw mask, against the PNG decode alone (default: the generated 2048x2048 map)";

    public int Run(string[] args)
    {
        byte[] png;
        if (args.Length > 0)
        {
            try { png = File.ReadAllBytes(args[0]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot read '{args[0]}': {e.Message}");
                return 1;
            }
        }
        else
        {
            png = TextureCodec.EncodePng(PaintMakeMapFigure.Size, PaintMakeMapFigure.Size, PaintMakeMapFigure.Build());
        }

        var engine = new PaintEngine();
        string error = "";
        int w = 0, h = 0;
        double s = PaintBench.MedianSeconds(() => { }, () =>
        {
            var tex = new Texture2D(1, 1);
            if (!tex.LoadImage(png)) { error = "the loader does not read the file"; return; }
            w = tex.width;
            h = tex.height;
            if (!engine.Init(new PaintMarkData(), "bench", tex.width, tex.height) || !engine.DecodeZoneMap(tex, null)) error = engine.LastError;
            tex.Destroy();
        }, minRuns: 9, minTotalSeconds: 1.0);
        if (error.Length > 0)
        {
            Console.Error.WriteLine($"decode failed: {error}");
            return 1;
        }
        double pngOnly = PaintBench.MedianSeconds(() => { }, () => TextureCodec.TryDecode(png, out _), minRuns: 9, minTotalSeconds: 1.0);
        long pixels = (long)w * h;
        Console.WriteLine($"pixels={pixels} median_s={PaintBench.F(s)} ns_per_px={PaintBench.F(s * 1e9 / pixels)} size={w}x{h} " +
                          $"png_decode_s={PaintBench.F(pngOnly)} ratio_to_png_decode={PaintBench.F(s / pngOnly)}");
        return 0;
    }
}
