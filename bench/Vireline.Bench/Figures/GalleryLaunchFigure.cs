using System.Diagnostics;
using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Bench.Figures;

/// <summary>
/// Time from loading the launch scene to the first fully drawn library page with everything cached
/// on disk (configuration, lists, thumbnails), against decoding that page's cached thumbnails alone.
/// </summary>
public sealed class GalleryLaunchFigure : IBenchFigure
{
    public string Name => "gallery-launch";

    public string Usage => "launch scene to the first fully drawn library page with a warm cache, against decoding the page's cached thumbnails";

    public int Run(string[] args)
    {
        using var b = GalleryBench.Start();
        b.LaunchToFirstPage();
        var launches = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            // A warm start: files on disk, nothing in the texture pool.
            ImageLoadModule.Instance!.ClearAll();
            launches.Add(b.LaunchToFirstPage());
        }
        launches.Sort();
        var files = GalleryBench.Live<Vireline.Gallery.LevelSingleCell>()
            .Where(c => c.screenObject.activeInHierarchy && c.levelData is not null)
            .Select(c => Path.Join(ImageLoadModule.CachePath + c.levelData!.n, c.levelData.n + ".png"))
            .Where(File.Exists).Select(File.ReadAllBytes).ToList();
        double decode = PaintBench.MedianSeconds(() => { }, () =>
        {
            foreach (var bytes in files) TextureCodec.TryDecode(bytes, out _);
        }, minRuns: 7, minTotalSeconds: 0.3);
        double launch = launches[launches.Count / 2];
        Console.WriteLine($"launch_to_page_ms={PaintBench.F(launch * 1000)} decode_page_ms={PaintBench.F(decode * 1000)} tiles={files.Count} " +
                          $"launch_to_decode={PaintBench.F(launch / decode)}");
        return 0;
    }
}
