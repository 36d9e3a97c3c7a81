using System.Diagnostics;
using Vireline.Content.Demo;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;

namespace Vireline.Bench.Figures;

/// <summary>
/// Packing a photo-like generated picture (palette, regions, merging, outlines, anchors and the three encoded
/// images of the package): median time and peak memory per size, each against the smallest size measured
/// in the same run, so the growth with size shows. Set DOTNET_PROCESSOR_COUNT to fix the core count.
/// </summary>
public sealed class PackFigure : IBenchFigure
{
    public string Name => "pack";

    public string Usage => "[SIZE ...] [--colors N] [--runs N]: pack photo-like SIZE² pictures (default 1024 2048, 24 colours, 5 runs)";

    public int Run(string[] args)
    {
        var sizes = new List<int>();
        int colors = 24, runs = 5;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--colors" && i + 1 < args.Length && int.TryParse(args[++i], out var c)) colors = c;
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out var r)) runs = Math.Max(1, r);
            else if (int.TryParse(args[i], out var s) && s is >= 64 and <= 8192) sizes.Add(s);
            else { Console.Error.WriteLine("usage: pack " + Usage); return 2; }
        }
        if (sizes.Count == 0) sizes.AddRange([1024, 2048]);
        sizes.Sort();

        (double seconds, double peakMb, int zones)? baseline = null;
        foreach (var size in sizes)
        {
            var image = DemoArt.PhotoLike.Generate(size, size, 7);
            var options = new PackOptions { size = size, colors = colors };
            // One warm-up run, so that the first measured run does not pay for compilation.
            _ = PackageWriter.Package("bench", PicturePacker.Pack(image, options));
            var times = new List<double>();
            double peak = 0;
            int zones = 0;
            for (int run = 0; run < runs; run++)
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                using var sampler = new PeakSampler();
                var clock = Stopwatch.StartNew();
                var picture = PicturePacker.Pack(image, options);
                var bytes = PackageWriter.Package("bench", picture);
                clock.Stop();
                times.Add(clock.Elapsed.TotalSeconds);
                peak = Math.Max(peak, sampler.PeakMegabytes());
                zones = picture.zones.Length;
                GC.KeepAlive(bytes);
            }
            times.Sort();
            double median = times[times.Count / 2];
            baseline ??= (median, peak, zones);
            Console.WriteLine($"pack size={size} colors={colors} cores={Environment.ProcessorCount} zones={zones} median_s={median:0.000} peak_mb={peak:0} " +
                              $"vs_{sizes[0]}: time_x={median / baseline.Value.seconds:0.00} mem_x={peak / Math.Max(1, baseline.Value.peakMb):0.00} pixels_x={(double)size * size / ((double)sizes[0] * sizes[0]):0.00}");
        }
        return 0;
    }

    /// <summary>Samples the process's working set while a run goes on; reports the peak above the level at start.</summary>
    internal sealed class PeakSampler : IDisposable
    {
        readonly long start;
        long peak;
        volatile bool running = true;
        readonly Thread thread;

        public PeakSampler()
        {
            start = Current();
            peak = start;
            thread = new Thread(() =>
            {
                while (running)
                {
                    long now = Current();
                    if (now > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, now);
                    Thread.Sleep(2);
                }
            }) { IsBackground = true };
            thread.Start();
        }

        static long Current()
        {
            using var p = Process.GetCurrentProcess();
            return p.WorkingSet64;
        }

        public double PeakMegabytes()
        {
            long now = Current();
            if (now > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, now);
            return (Interlocked.Read(ref peak) - start) / 1048576.0;
        }

        public void Dispose()
        {
            running = false;
            thread.Join();
        }
    }
}
