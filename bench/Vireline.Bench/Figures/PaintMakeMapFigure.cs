using System.Runtime.InteropServices;
using SkiaSharp;

namespace Vireline.Bench.Figures;

/// <summary>
/// Writes the zone map the fill figures run on: a 2048 × 2048 PNG whose top-left quarter is one
/// zone of 1,048,576 pixels and whose other three quarters are 768 zones of 63 × 63 pixels, each
/// cell framed by one-pixel black lines. Every zone has its own colour code.
/// </summary>
public sealed class PaintMakeMapFigure : IBenchFigure
{
    /// <summary>Side of the generated map.</summary>
    public const int Size = 2048;

    /// <summary>Side of a small cell, its black line included.</summary>
    public const int Cell = 64;

    public string Name => "paint-make-map";

    public string Usage => "PATH: write the 2048x2048 test zone map (one 1,048,576-px zone, 768 zones of 3,969 px)";

    public int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: paint-make-map PATH");
            return 2;
        }
        var pixels = Build();
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var image = SKImage.FromPixels(info, handle.AddrOfPinnedObject(), 4 * Size);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(args[0], data.ToArray());
        }
        finally
        {
            handle.Free();
        }
        Console.WriteLine($"map={args[0]} size={Size}x{Size} big_zone_px={Size / 2 * (Size / 2)} big_seed=512,512 " +
                          $"small_zones={3 * (Size / 2 / Cell) * (Size / 2 / Cell)} small_zone_px={(Cell - 1) * (Cell - 1)} small_seed=1100,1100");
        return 0;
    }

    /// <summary>RGBA bytes of the map, rows top-down as stored in the file.</summary>
    private static byte[] Build()
    {
        var px = new byte[4 * Size * Size];
        int uid = 2;
        var cellUid = new Dictionary<(int, int), int>();
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int v;
                if (x < Size / 2 && y < Size / 2)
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
                int i = 4 * (x + y * Size);
                px[i] = (byte)v;
                px[i + 1] = (byte)(v >> 8);
                px[i + 2] = (byte)(v >> 16);
                px[i + 3] = 255;
            }
        }
        return px;
    }
}
