using System.Globalization;
using Vireline.Engine;
using Vireline.Engine.Raylib;

namespace Vireline.Bench.Figures;

/// <summary>
/// A frame of a scrolling recycling list (200 cells, each a texture and two labels) against an empty
/// frame, both measured in the same run: headless (the draw list is built in full, nothing is
/// rasterised) or, with --window, in the raylib window (drawn and presented; needs a display).
/// </summary>
public sealed class UiListFrameFigure : IBenchFigure
{
    public string Name => "ui-list-frame";

    public string Usage => "[--window] [FRAMES] [STEP]: median frame of a recycling list scrolled STEP units a frame (default 600 frames, 37 units) vs an empty frame";

    public int Run(string[] args)
    {
        bool window = args.Contains("--window");
        var rest = args.Where(a => a != "--window").ToArray();
        int frames = rest.Length > 0 && int.TryParse(rest[0], out var f) && f > 10 ? f : 600;
        float step = rest.Length > 1 && float.TryParse(rest[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 37f;
        Log.ConsoleEnabled = false;

        if (!window) return Measure("headless", frames, step, () => HeadlessBackend.StartEngine(540, 960), b => ((HeadlessBackend)b).StepFrame());

        // Opening a window without a display crashes inside the native library; refuse first.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("ui-list-frame --window needs a display (run it under xvfb-run)");
            return 1;
        }
        var raylib = RaylibWindow.Open(new RaylibWindowSettings { size = new Vector2Int(540, 960), targetFrameRate = 0, vsync = false, highDpi = false, title = "ui-list-frame" });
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
        double empty = UiListBench.MedianSeconds(frames, () => frame(backend));

        backend = start();
        var bench = new UiListBench();
        for (int i = 0; i < 400; i++) { bench.Scroll(step); frame(backend); } // every label laid out once
        double list = UiListBench.MedianSeconds(frames, () => { bench.Scroll(step); frame(backend); });
        int commands = FrameLoop.lastDrawList.Count;

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ui-list-frame: median {list * 1e3:0.000} ms vs empty frame {empty * 1e3:0.000} ms, ratio {list / empty:0.00} " +
            $"({bench.list.ActiveCellViews.Count} live cells, {commands} draw commands, {where})"));
        return 0;
    }
}
