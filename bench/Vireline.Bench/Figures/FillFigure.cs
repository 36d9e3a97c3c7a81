using System.Diagnostics;
using Vireline.Engine;

namespace Vireline.Bench.Figures;

/// <summary>
/// The click's fill (<c>PaintEngine.PaintZone</c>, what a click on a zone runs) from one pixel of a
/// zone map file, run repeatedly on a fresh mask, with the bytes it allocates and, in the same run,
/// the fill that returned a list of pixels (<c>PaintZoneFloodFill</c>):
/// <c>pixels=N median_s=S ns_per_px=P alloc_B=A points_s=S2</c>. With <c>--opencv SCRIPT</c> the
/// same map and seed are filled by OpenCV's floodFill (exact, 4-connected) in a python3 process that
/// times only the fill: <c>opencv_s=O ratio_to_opencv=S/O</c>, or <c>opencv=missing</c> with why
/// (the interpreter is $BENCH_PYTHON, else the system's /usr/bin/python3, else python3).
/// With <c>--bound</c> the line also gives the bytes the fill touches against a plain copy of the mask.
/// </summary>
public sealed class FillFigure : IBenchFigure
{
    /// <summary>Bytes the click's fill touches per pixel taken: zone word, mask word read and written.</summary>
    public const int BytesPerPixel = 12;

    public string Name => "fill";

    public string Usage => "ZONEMAP X Y [--opencv SCRIPT] [--bound]: the click's fill from pixel (X, Y), Y from the top";

    public int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: fill ZONEMAP X Y [--opencv SCRIPT] [--bound]");
            return 2;
        }
        if (!PaintBench.TryLoadEngine(args[0], out var engine)) return 1;
        if (!PaintBench.TryParseSeed(args, 1, engine, out int x, out int y)) return 2;

        var fresh = (byte[])engine.rawDrawBuffer!.Clone();
        void Reset() => fresh.AsSpan().CopyTo(engine.rawDrawBuffer);
        int pixels = 0;
        double s = PaintBench.MedianSeconds(Reset, () =>
        {
            var min = new Vector2Int(engine.width, engine.height);
            var max = new Vector2Int(0, 0);
            pixels = engine.PaintZone(x, y, ref min, ref max);
        });
        if (pixels == 0)
        {
            Console.Error.WriteLine("the pixel lies on no unpainted region (a black line?)");
            return 1;
        }
        Reset();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var lo = new Vector2Int(engine.width, engine.height);
        var hi = new Vector2Int(0, 0);
        engine.PaintZone(x, y, ref lo, ref hi);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double points = PaintBench.MedianSeconds(Reset, () =>
        {
            var min = new Vector2Int(engine.width, engine.height);
            var max = new Vector2Int(0, 0);
            engine.PaintZoneFloodFill(x, y, ref min, ref max);
        });

        var line = $"pixels={pixels} median_s={PaintBench.F(s)} ns_per_px={PaintBench.F(s * 1e9 / pixels)} alloc_B={allocated} points_s={PaintBench.F(points)}";
        int at = Array.IndexOf(args, "--opencv");
        if (at >= 0 && at + 1 < args.Length)
            line += " " + OpenCvTail(args[at + 1], args[0], args[1], args[2], pixels, s);
        if (args.Contains("--bound"))
            line += " " + PaintBench.BoundTail((long)BytesPerPixel * pixels, s, PaintBench.CopyBytesPerSecond(fresh.Length));
        Console.WriteLine(line);
        return 0;
    }

    /// <summary>Runs the OpenCV script on the same map and seed; its median against ours.</summary>
    private static string OpenCvTail(string script, string map, string x, string yFromTop, int pixels, double ours)
    {
        // Debian's python3-opencv belongs to the system's interpreter, which another python3 on PATH may hide.
        string python = Environment.GetEnvironmentVariable("BENCH_PYTHON") is { Length: > 0 } chosen ? chosen
            : File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        var psi = new ProcessStartInfo(python) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { script, map, x, yFromTop }) psi.ArgumentList.Add(a);
        string output, errors;
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                return "opencv=missing(timeout)";
            }
            errors = err.Result;
            if (p.ExitCode != 0)
                return "opencv=missing(" + (errors.Trim().Split('\n').LastOrDefault() ?? "failed").Replace(' ', '_') + ")";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "opencv=missing(no_python3)";
        }
        string? median = Field(output, "median_s"), theirPixels = Field(output, "pixels");
        if (median is null || !double.TryParse(median, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double cv) || cv <= 0)
            return "opencv=missing(unreadable)";
        var tail = $"opencv_s={PaintBench.F(cv)} ratio_to_opencv={PaintBench.F(ours / cv)} opencv_version={Field(output, "opencv")}";
        // A different pixel count means the two fills did not fill the same region: say so.
        if (theirPixels != pixels.ToString(System.Globalization.CultureInfo.InvariantCulture)) tail += $" opencv_pixels={theirPixels}";
        return tail;
    }

    private static string? Field(string text, string key)
    {
        foreach (var part in text.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
            if (part.StartsWith(key + "=", StringComparison.Ordinal)) return part[(key.Length + 1)..];
        return null;
    }
}
