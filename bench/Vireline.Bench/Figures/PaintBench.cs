using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Vireline.Bench.Figures;

/// <summary>Shared pieces of the paint figures: zone map loading, timing, the plain-copy bandwidth.</summary>
internal static class PaintBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Decodes an image file to RGBA bytes, rows bottom-up (the engine's frame).</summary>
    public static bool TryLoadRgbaBottomUp(string path, out byte[] rgba, out int width, out int height)
    {
        rgba = [];
        width = height = 0;
        using var codec = SKCodec.Create(path);
        if (codec is null)
        {
            Console.Error.WriteLine($"cannot decode '{path}'");
            return false;
        }
        width = codec.Info.Width;
        height = codec.Info.Height;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var topDown = new byte[4L * width * height];
        var handle = GCHandle.Alloc(topDown, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput)
            {
                Console.Error.WriteLine($"cannot decode '{path}': {result}");
                return false;
            }
        }
        finally
        {
            handle.Free();
        }
        rgba = new byte[topDown.Length];
        int stride = 4 * width;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(topDown, (height - 1 - y) * stride, rgba, y * stride, stride);
        return true;
    }

    /// <summary>Runs <paramref name="prepare"/> untimed and <paramref name="body"/> timed; returns the median seconds.</summary>
    public static double MedianSeconds(Action prepare, Action body, int minRuns = 15, double minTotalSeconds = 1.0)
    {
        prepare();
        body(); // warm-up: JIT and first touch
        var times = new List<double>();
        var total = Stopwatch.StartNew();
        while (times.Count < minRuns || (total.Elapsed.TotalSeconds < minTotalSeconds && times.Count < 2000))
        {
            prepare();
            long t0 = Stopwatch.GetTimestamp();
            body();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalSeconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>
    /// Bytes per second of a plain array copy of <paramref name="bytes"/> (read plus write counted),
    /// the bandwidth bound the full-picture figures are held against.
    /// </summary>
    public static double CopyBytesPerSecond(long bytes)
    {
        var src = new byte[bytes];
        var dst = new byte[bytes];
        new Random(1).NextBytes(src);
        double s = MedianSeconds(() => { }, () => src.AsSpan().CopyTo(dst));
        return 2.0 * bytes / s;
    }

    public static string F(double v) => v.ToString("G4", Inv);

    /// <summary>The tail shared by the figures held against the copy bound.</summary>
    public static string BoundTail(long bytesTouched, double seconds, double copyBytesPerSecond)
    {
        double bound = bytesTouched / copyBytesPerSecond;
        return $"bytes={bytesTouched} bound_s={F(bound)} copy_GBps={F(copyBytesPerSecond / 1e9)} " +
               $"ratio_to_bound={F(seconds / bound)}";
    }

    public static bool TryParseSeed(string[] args, int at, out int x, out int y)
    {
        x = y = 0;
        return args.Length > at + 1
               && int.TryParse(args[at], NumberStyles.Integer, Inv, out x)
               && int.TryParse(args[at + 1], NumberStyles.Integer, Inv, out y);
    }
}
