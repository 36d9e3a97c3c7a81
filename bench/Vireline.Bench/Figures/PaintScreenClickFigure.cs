using System.Diagnostics;
using System.Numerics;
using Vireline.GamePlay;

namespace Vireline.Bench.Figures;

/// <summary>
/// Time from a click to the presented frame that shows the painted zone, on a 2048 × 2048 picture, for
/// a 961-pixel zone and a 2-million-pixel zone; baselines measured in the same run: a frame with no
/// click, and the same click uploading the whole draw mask instead of the zone's block.
/// </summary>
public sealed class PaintScreenClickFigure : IBenchFigure
{
    public string Name => "paint-click";

    public string Usage => "click to painted frame on a 2048^2 picture, small and large zone [--window: through a raylib window]";

    public int Run(string[] args)
    {
        using var b = PaintScreenBench.Start(args.Contains("--window"));
        b.Enter();
        var p = b.paint!;
        int small = p.paintMarkData!.zones.First(z => z.uid != 1 && z.sketchId == 1).uid;
        const int large = 1;
        double frame = PaintBench.MedianSeconds(() => { }, b.Frame, minRuns: 40);
        double Click(int uid, bool whole)
        {
            var a = b.Anchor(uid);
            return PaintBench.MedianSeconds(() => b.Unpaint(uid), () =>
            {
                p.HandleColor(a.x, a.y, Vector3.Zero);
                if (whole) p.UploadDrawTexture();
                b.Frame();
            }, minRuns: 25, minTotalSeconds: 2.0);
        }
        double s = Click(small, false), l = Click(large, false), sw = Click(small, true), lw = Click(large, true);
        // Bytes one click on the large zone allocates beyond those of an empty frame.
        long Allocated(Action act)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            act();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long empty = Enumerable.Range(0, 5).Min(_ => Allocated(b.Frame));
        var anchor = b.Anchor(large);
        long clickAlloc = Enumerable.Range(0, 5).Min(_ =>
        {
            b.Unpaint(large);
            return Allocated(() => { p.HandleColor(anchor.x, anchor.y, Vector3.Zero); b.Frame(); });
        }) - empty;
        Vireline.Module.GameModule.Instance!.fillAnim = false;
        double ln = Click(large, false);
        Console.WriteLine($"backend={(b.OnGpu ? "raylib" : "headless")} small_zone_ms={Ms(s)} large_zone_ms={Ms(l)} frame_ms={Ms(frame)} " +
                          $"small_whole_upload_ms={Ms(sw)} large_whole_upload_ms={Ms(lw)} small_to_frame={PaintBench.F(s / frame)} " +
                          $"large_to_frame={PaintBench.F(l / frame)} small_block_vs_whole={PaintBench.F(s / sw)} large_without_effect_ms={Ms(ln)} " +
                          $"large_click_alloc_B={clickAlloc}");
        return 0;
    }

    private static string Ms(double seconds) => PaintBench.F(seconds * 1000);
}
