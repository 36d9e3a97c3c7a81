using System.Globalization;
using Vireline.Engine;
using Vireline.Engine.Raylib;

namespace Vireline.Bench.Figures;

/// <summary>
/// Bytes allocated per frame while a recycling list of 200 cells (texture and two labels each)
/// scrolls in steady state, against an empty frame measured in the same run; headless or, with
/// --window, in the raylib window. The goal is none.
/// </summary>
public sealed class UiListAllocFigure : IBenchFigure
{
    public string Name => "ui-list-alloc";

    public string Usage => "[--window] [FRAMES] [STEP]: bytes allocated per frame while scrolling (default 1000 frames, 37 units a frame)";

    public int Run(string[] args)
    {
        bool window = args.Contains("--window");
        var rest = args.Where(a => a != "--window").ToArray();
        int frames = rest.Length > 0 && int.TryParse(rest[0], out var f) && f > 10 ? f : 1000;
        float step = rest.Length > 1 && float.TryParse(rest[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 37f;
        Log.ConsoleEnabled = false;

        if (!window) return Measure("headless", frames, step, () => HeadlessBackend.StartEngine(540, 960), b => ((HeadlessBackend)b).StepFrame());
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("ui-list-alloc --window needs a display (run it under xvfb-run)");
            return 1;
        }
        var raylib = RaylibWindow.Open(new RaylibWindowSettings { size = new Vector2Int(540, 960), targetFrameRate = 0, vsync = false, highDpi = false, title = "ui-list-alloc" });
        try
        {
            return Measure("window", frames, step, () => { FrameLoop.Start(raylib); FrameLoop.targetFrameRate = 0; return raylib; }, _ => FrameLoop.RunFrame());
        }
        finally
        {
            FrameLoop.Shutdown();
        }
    }

    private static int Measure(string where, int frames, float step, Func<IWindowBackend> start, Action<IWindowBackend> frame)
    {
        var backend = start();
        for (int i = 0; i < 60; i++) frame(backend);
        long e0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame(backend);
        double emptyPerFrame = (GC.GetAllocatedBytesForCurrentThread() - e0) / (double)frames;

        backend = start();
        var bench = new UiListBench();
        // Warm up over the whole list both ways, so that every layout is cached and the pool is full.
        for (int i = 0; i < 2 * (int)(bench.list.ScrollSize / step) + 10; i++) { bench.Scroll(step); frame(backend); }
        long l0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) { bench.Scroll(step); frame(backend); }
        double listPerFrame = (GC.GetAllocatedBytesForCurrentThread() - l0) / (double)frames;

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ui-list-alloc: {listPerFrame:0.0} bytes/frame while scrolling vs {emptyPerFrame:0.0} bytes/frame empty (goal 0; {frames} frames, {where})"));
        return 0;
    }
}
