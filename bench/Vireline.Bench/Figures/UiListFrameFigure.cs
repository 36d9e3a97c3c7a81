using System.Globalization;
using Vireline.Engine;

namespace Vireline.Bench.Figures;

/// <summary>
/// Building a frame of a scrolling recycling list (200 cells, each a texture and two labels) against
/// building an empty frame, both through the headless backend in the same run (the draw list is built
/// in full; nothing is rasterised).
/// </summary>
public sealed class UiListFrameFigure : IBenchFigure
{
    public string Name => "ui-list-frame";

    public string Usage => "[FRAMES] [STEP]: median frame of a recycling list scrolled STEP units a frame (default 600 frames, 37 units) vs an empty frame";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 10 ? f : 600;
        float step = args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 37f;
        Log.ConsoleEnabled = false;

        var app = HeadlessBackend.StartEngine(540, 960);
        for (int i = 0; i < 60; i++) app.StepFrame();
        double empty = UiListBench.MedianSeconds(frames, () => app.StepFrame());

        app = HeadlessBackend.StartEngine(540, 960);
        var bench = new UiListBench();
        for (int i = 0; i < 400; i++) { bench.Scroll(step); app.StepFrame(); } // every label laid out once
        double list = UiListBench.MedianSeconds(frames, () => { bench.Scroll(step); app.StepFrame(); });
        int quads = app.LastDrawList?.Count ?? 0;

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ui-list-frame: median {list * 1e3:0.000} ms vs empty frame {empty * 1e3:0.000} ms, ratio {list / empty:0.0} " +
            $"({bench.list.ActiveCellViews.Count} live cells, {quads} draw commands, headless)"));
        return 0;
    }
}
