using System.Diagnostics;
using Vireline.Module;

namespace Vireline.Bench.Figures;

/// <summary>
/// Frame time while the library is flung through a 60-picture category whose thumbnails are not yet
/// loaded (each passing tile queues a load from the loopback server), against an idle gallery frame.
/// </summary>
public sealed class GalleryFlingFigure : IBenchFigure
{
    public string Name => "gallery-fling";

    public string Usage => "median frame time flinging the library with 60 thumbnails loading, against an idle gallery frame";

    public int Run(string[] args)
    {
        using var b = GalleryBench.Start();
        b.LaunchToFirstPage();
        var app = b.app;
        for (int i = 0; i < 30; i++) app.StepFrame();

        var idle = Frames(app, 240, null);

        // Forget every thumbnail, then fling down and back while they load.
        ImageLoadModule.Instance!.ClearAll();
        foreach (var f in b.CachedThumbnails()) File.Delete(f);
        var list = GalleryBench.CurrentList();
        list.ReloadData(0);
        int frame = 0;
        var fling = Frames(app, 240, () =>
        {
            if (frame++ % 40 == 0) list.scrollRect.velocity = new System.Numerics.Vector2(0, frame / 40 % 2 == 0 ? 9000 : -9000);
        });
        Console.WriteLine($"idle_frame_ms={PaintBench.F(idle * 1000)} fling_frame_ms={PaintBench.F(fling * 1000)} " +
                          $"fling_to_idle={PaintBench.F(fling / idle)} thumbnails_cached={b.CachedThumbnails().Length}");
        return 0;
    }

    private static double Frames(Vireline.Engine.Headless.HeadlessBackend app, int count, Action? before)
    {
        var times = new List<double>(count);
        for (int i = 0; i < count; i++)
        {
            before?.Invoke();
            var t = Stopwatch.GetTimestamp();
            app.StepFrame();
            times.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
