using System.Runtime.InteropServices;
using SkiaSharp;

namespace Vireline.Bench.Figures;

/// <summary>
/// Writes the zone map the fill figures run on: by default a 2048 × 2048 PNG whose top-left quarter
/// is one zone of 1,048,576 pixels and whose other three quarters are 768 zones of 63 × 63 pixels,
/// each cell framed by one-pixel black lines. Every zone has its own colour code. A smaller side
/// keeps the cells, so a small zone can be timed in pictures of different sizes.
/// </summary>
public sealed class PaintMakeMapFigure : IBenchFigure
{
    /// <summary>Side of the default map.</summary>
    public const int Size = 2048;

    /// <summary>Side of a small cell, its black line included.</summary>
    public const int Cell = 64;

    public string Name => "paint-make-map";

    public string Usage => "PATH [SIDE]: write the test zone map (2048: one 1,048,576-px zone, 768 zones of 3,969 px)";

    public int Run(string[] args)
    {
        int side = Size;
        if (args.Length < 1 || (args.Length > 1 && (!int.TryParse(args[1], out side) || side < 2 * Cell || side % (2 * Cell) != 0)))
        {
            Console.Error.WriteLine($"usage: paint-make-map PATH [SIDE], SIDE a multiple of {2 * Cell}");
            return 2;
        }
        var pixels = Build(side);
        var info = new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var image = SKImage.FromPixels(info, handle.AddrOfPinnedObject(), 4 * side);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(args[0], data.ToArray());
        }
        finally
        {
            handle.Free();
        }
        Console.WriteLine($"map={args[0]} size={side}x{side} big_zone_px={side / 2 * (side / 2)} big_seed={side / 4},{side / 4} " +
                          $"small_zones={3 * (side / 2 / Cell) * (side / 2 / Cell)} small_zone_px={(Cell - 1) * (Cell - 1)} " +
                          $"small_seed={side / 2 + Cell + 12},{side / 2 + Cell + 12}");
        return 0;
    }

    /// <summary>RGBA bytes of the map, rows top-down as stored in the file.</summary>
    internal static byte[] Build(int side = Size)
    {
        var px = new byte[4 * side * side];
        int uid = 2;
        var cellUid = new Dictionary<(int, int), int>();
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                int v;
                if (x < side / 2 && y < side / 2)
                {
                    v = 3000;
                }
                else if (x % Cell == Cell - 1 || y % Cell == Cell - 1)
                {
                    v = 0;
                }
                else
                {
                    var key = (x / Cell, y / Cell);
                    if (!cellUid.TryGetValue(key, out int id)) cellUid[key] = id = uid++;
                    v = id * 3000 + id * 37 % 3000;
                }
                int i = 4 * (x + y * side);
                px[i] = (byte)v;
                px[i + 1] = (byte)(v >> 8);
                px[i + 2] = (byte)(v >> 16);
                px[i + 3] = 255;
            }
        }
        return px;
    }
}
