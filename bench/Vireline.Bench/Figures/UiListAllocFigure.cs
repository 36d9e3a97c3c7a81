using System.Globalization;
using Vireline.Engine;

namespace Vireline.Bench.Figures;

/// <summary>
/// Bytes allocated per frame while a recycling list of 200 cells (texture and two labels each)
/// scrolls in steady state, against an empty frame measured in the same run. The goal is none.
/// </summary>
public sealed class UiListAllocFigure : IBenchFigure
{
    public string Name => "ui-list-alloc";

    public string Usage => "[FRAMES] [STEP]: bytes allocated per frame while scrolling (default 1000 frames, 37 units a frame)";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 10 ? f : 1000;
        float step = args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 37f;
        Log.ConsoleEnabled = false;

        var app = HeadlessBackend.StartEngine(540, 960);
        for (int i = 0; i < 60; i++) app.StepFrame();
        long e0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) app.StepFrame();
        double emptyPerFrame = (GC.GetAllocatedBytesForCurrentThread() - e0) / (double)frames;

        app = HeadlessBackend.StartEngine(540, 960);
        var bench = new UiListBench();
        // Warm up over the whole list both ways, so that every layout is cached and the pool is full.
        for (int i = 0; i < 2 * (int)(bench.list.ScrollSize / step) + 10; i++) { bench.Scroll(step); app.StepFrame(); }
        long l0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) { bench.Scroll(step); app.StepFrame(); }
        double listPerFrame = (GC.GetAllocatedBytesForCurrentThread() - l0) / (double)frames;

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ui-list-alloc: {listPerFrame:0.0} bytes/frame while scrolling vs {emptyPerFrame:0.0} bytes/frame empty (goal 0; {frames} frames)"));
        return 0;
    }
}
