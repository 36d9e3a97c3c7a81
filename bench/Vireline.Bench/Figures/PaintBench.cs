using System.Diagnostics;
using System.Globalization;
using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Bench.Figures;

/// <summary>Shared pieces of the paint figures: zone map loading, timing, the plain-copy bandwidth.</summary>
internal static class PaintBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Loads a zone map the way the painting screen does (image loader, then the engine's decode) into
    /// a ready engine; false with a message on stderr when the file or the map is unusable.
    /// </summary>
    public static bool TryLoadEngine(string path, out PaintEngine engine)
    {
        engine = new PaintEngine();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read '{path}': {e.Message}");
            return false;
        }
        var tex = new Texture2D(1, 1);
        if (!tex.LoadImage(bytes))
        {
            Console.Error.WriteLine($"'{path}' is not an image the loader reads");
            return false;
        }
        bool ok = engine.Init(new PaintMarkData(), Path.GetFileNameWithoutExtension(path), tex.width, tex.height)
                  && engine.DecodeZoneMap(tex, null);
        tex.Destroy();
        if (!ok) Console.Error.WriteLine($"zone map refused: {engine.LastError}");
        return ok;
    }

    /// <summary>An engine over the generated test map (no file needed).</summary>
    public static PaintEngine GeneratedEngine()
    {
        var rgba = PaintMakeMapFigure.Build();
        var engine = new PaintEngine();
        engine.Init(new PaintMarkData(), "generated", PaintMakeMapFigure.Size, PaintMakeMapFigure.Size);
        engine.DecodeZoneMap(rgba, TextureFormat.RGBA32, null);
        return engine;
    }

    /// <summary>Parses "X Y" counted from the top-left (as in an image viewer) into the engine's bottom-up frame.</summary>
    public static bool TryParseSeed(string[] args, int at, PaintEngine engine, out int x, out int y)
    {
        x = y = 0;
        if (args.Length <= at + 1
            || !int.TryParse(args[at], NumberStyles.Integer, Inv, out x)
            || !int.TryParse(args[at + 1], NumberStyles.Integer, Inv, out int fromTop))
            return false;
        y = engine.height - 1 - fromTop;
        if ((uint)x < (uint)engine.width && (uint)y < (uint)engine.height) return true;
        Console.Error.WriteLine($"pixel ({x}, {fromTop}) lies outside the {engine.width} x {engine.height} map");
        return false;
    }

    /// <summary>Runs <paramref name="prepare"/> untimed and <paramref name="body"/> timed; returns the median seconds.</summary>
    public static double MedianSeconds(Action prepare, Action body, int minRuns = 15, double minTotalSeconds = 1.0)
    {
        // Warm-up long enough for tiered compilation to replace the first code with optimised code.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 60 || warm.Elapsed.TotalSeconds < 0.4; i++)
        {
            prepare();
            body();
        }
        var times = new List<double>();
        var total = Stopwatch.StartNew();
        while (times.Count < minRuns || (total.Elapsed.TotalSeconds < minTotalSeconds && times.Count < 20000))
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

    /// <summary>A number in a short invariant form.</summary>
    public static string F(double v) => v.ToString("G4", Inv);

    /// <summary>The tail shared by the figures held against the copy bound.</summary>
    public static string BoundTail(long bytesTouched, double seconds, double copyBytesPerSecond)
    {
        double bound = bytesTouched / copyBytesPerSecond;
        return $"bytes={bytesTouched} bound_s={F(bound)} copy_GBps={F(copyBytesPerSecond / 1e9)} " +
               $"ratio_to_bound={F(seconds / bound)}";
    }
}
