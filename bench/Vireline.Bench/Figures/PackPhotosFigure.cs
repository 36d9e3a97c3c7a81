using System.Diagnostics;
using SkiaSharp;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;

namespace Vireline.Bench.Figures;

/// <summary>
/// Packing real photos: per photo the median time and peak memory of a pack, the zones and colours it makes,
/// its smallest zone, its slivers (zone parts narrower than 6 px at 2048, scaled), how far the zone colours are
/// from the photo (CIELAB ΔE over zone pixels, mean and 95th percentile) and how much of the photo's drawing
/// the zone borders keep (edge recall: Canny edges of a lightly blurred grey copy that lie within 3 px of a
/// zone border). The photos come from a Debian wallpaper package fetched with apt-get download into a
/// temporary folder (see bench/README.md for their licence); each is cropped square about its centre.
/// </summary>
public sealed class PackPhotosFigure : IBenchFigure
{
    /// <summary>The Debian package the photos come from, and the photos used from it.</summary>
    public const string Package = "plasma-workspace-wallpapers";
    static readonly string[] DefaultPhotos = ["Autumn", "BytheWater", "ColorfulCups"];

    public string Name => "pack-photos";

    public string Usage => "[SIZE ...] [--colors N] [--runs N] [--photos DIR] [--only NAME,...] [--save DIR]: pack real photos (default 1024 2048, 16 colours, 3 runs)";

    public int Run(string[] args)
    {
        if (args.Length == 4 && args[0] == PackOnce) return PackOnceHere(args[1], int.Parse(args[2]), int.Parse(args[3]));
        var sizes = new List<int>();
        int colors = 16, runs = 3;
        string? dir = null, save = null;
        var names = DefaultPhotos.ToList();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--colors" && i + 1 < args.Length && int.TryParse(args[++i], out var c)) colors = c;
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out var r)) runs = Math.Max(1, r);
            else if (args[i] == "--photos" && i + 1 < args.Length) dir = args[++i];
            else if (args[i] == "--save" && i + 1 < args.Length) save = args[++i];
            else if (args[i] == "--only" && i + 1 < args.Length) names = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
            else if (int.TryParse(args[i], out var s) && s is >= 128 and <= 4096) sizes.Add(s);
            else { Console.Error.WriteLine("usage: pack-photos " + Usage); return 2; }
        }
        if (sizes.Count == 0) sizes.AddRange([1024, 2048]);

        string? temp = null;
        try
        {
            if (dir is null)
            {
                temp = Directory.CreateTempSubdirectory("vireline-photos-").FullName;
                var error = Fetch(temp);
                if (error is not null) { Console.Error.WriteLine("pack-photos: " + error); return 1; }
                dir = Path.Combine(temp, "x");
            }
            var files = new List<(string name, string path)>();
            foreach (var name in names)
            {
                var path = FindPhoto(dir, name);
                if (path is null) { Console.Error.WriteLine($"pack-photos: no photo '{name}' under {dir}"); return 1; }
                files.Add((name, path));
            }
            Console.WriteLine($"pack-photos: {files.Count} photos from {Package}, {colors} colours, {runs} runs, cores={Environment.ProcessorCount}, packer {PicturePacker.Version}");
            foreach (var size in sizes)
                foreach (var (name, path) in files)
                {
                    var image = LoadSquare(File.ReadAllBytes(path), size);
                    if (image is null) { Console.Error.WriteLine($"pack-photos: {path} does not decode"); return 1; }
                    Console.WriteLine(Measure(name, image, new PackOptions { size = size, colors = colors }, runs, save));
                }
            return 0;
        }
        finally
        {
            if (temp is not null) try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    /// <summary>The hidden argument under which the figure runs in a child process to measure one pack alone.</summary>
    const string PackOnce = "--pack-once";

    /// <summary>
    /// In a process of its own: decodes the photo, packs it once and prints the working set's peak during the pack
    /// above its level before it (the packer's own memory, the photo's pixels excluded) and the process's peak.
    /// </summary>
    static int PackOnceHere(string png, int size, int colors)
    {
        // As the content tool starts (src/Vireline.Content/Program.cs), unless told otherwise.
        if (Environment.GetEnvironmentVariable("VIRELINE_BENCH_NATIVE_POOLS") != "any") MemoryRelease.LimitNativePools();
        var image = ImageCodec.Load(File.ReadAllBytes(png), size, out _);
        if (image is null) return 1;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        double peak;
        using (var sampler = new PackFigure.PeakSampler())
        {
            var picture = PicturePacker.Pack(image, new PackOptions { size = size, colors = colors });
            GC.KeepAlive(PackageWriter.Package("bench", picture));
            peak = sampler.PeakMegabytes();
        }
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"{peak:0} {self.PeakWorkingSet64 / 1048576.0:0}");
        return 0;
    }

    /// <summary>System.GC.ConserveMemory as src/Vireline.Content/Vireline.Content.csproj sets it for the content tool.</summary>
    const string ContentToolConserveMemory = "7";

    /// <summary>
    /// The packer's peak memory on <paramref name="image"/> measured in a child process (see <see cref="PackOnceHere"/>):
    /// the pack's own peak and the child's whole peak in MB, or nulls when the child fails.
    /// </summary>
    static (string packer, string child) PackerPeak(RgbaImage image, PackOptions options)
    {
        string png = Path.Combine(Path.GetTempPath(), $"vireline-pack-once-{Environment.ProcessId}.png");
        try
        {
            File.WriteAllBytes(png, ImageCodec.EncodePng(image, false));
            var host = Environment.ProcessPath!;
            var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Run by `dotnet Vireline.Bench.dll` the host is dotnet, which needs the assembly first.
            if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(typeof(PackPhotosFigure).Assembly.Location);
            // The child runs with the GC setting the content tool runs with (its csproj), unless one is given.
            if (Environment.GetEnvironmentVariable("DOTNET_GCConserveMemory") is null) info.Environment["DOTNET_GCConserveMemory"] = ContentToolConserveMemory;
            foreach (var a in new[] { "pack-photos", PackOnce, png, options.size.ToString(), options.colors.ToString() }) info.ArgumentList.Add(a);
            using var child = Process.Start(info)!;
            var err = child.StandardError.ReadToEndAsync();
            var text = child.StandardOutput.ReadToEnd().Trim().Split(' ');
            child.WaitForExit();
            if (child.ExitCode != 0 || text.Length != 2) { Console.Error.WriteLine("pack-photos: the child pack failed: " + err.Result.Trim()); return ("?", "?"); }
            return (text[0], text[1]);
        }
        finally { File.Delete(png); }
    }

    /// <summary>Downloads the package into <paramref name="folder"/> and unpacks it below folder/x; an error text or null.</summary>
    static string? Fetch(string folder)
    {
        var (code, output) = RunTool("apt-get", folder, "download", Package);
        if (code != 0) return $"apt-get download {Package} failed ({code}): {output.Trim()}";
        var deb = Directory.GetFiles(folder, "*.deb").FirstOrDefault();
        if (deb is null) return "apt-get download left no .deb";
        (code, output) = RunTool("dpkg-deb", folder, "-x", deb, Path.Combine(folder, "x"));
        return code == 0 ? null : $"dpkg-deb -x failed ({code}): {output.Trim()}";
    }

    static (int code, string output) RunTool(string tool, string folder, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            var err = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(600_000)) { p.Kill(true); return (-1, "timed out"); }
            return (p.ExitCode, text + err.Result);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    /// <summary>The largest JPEG or PNG of a wallpaper folder.</summary>
    static string? FindPhoto(string root, string name)
    {
        var folder = Path.Combine(root, "usr", "share", "wallpapers", name, "contents", "images");
        if (!Directory.Exists(folder)) folder = Path.Combine(root, name);
        if (!Directory.Exists(folder)) return File.Exists(Path.Combine(root, name)) ? Path.Combine(root, name) : null;
        return Directory.GetFiles(folder).Where(f => f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Select(f => new FileInfo(f)).Where(f => f.Length > 0).OrderByDescending(f => f.Length).FirstOrDefault()?.FullName;
    }

    /// <summary>The photo scaled so that its shorter side is <paramref name="size"/>, cropped square about its centre.</summary>
    static RgbaImage? LoadSquare(byte[] bytes, int size)
    {
        int w, h;
        using (var codec = SKCodec.Create(new MemoryStream(bytes)))
        {
            if (codec is null) return null;
            (w, h) = (codec.Info.Width, codec.Info.Height);
        }
        int longer = (int)Math.Ceiling((double)size * Math.Max(w, h) / Math.Min(w, h));
        var scaled = ImageCodec.Load(bytes, longer, out _);
        if (scaled is null) return null;
        var square = new RgbaImage(size, size);
        int x0 = (scaled.width - size) / 2, y0 = (scaled.height - size) / 2;
        for (int y = 0; y < size; y++)
            Array.Copy(scaled.pixels, (y + y0) * scaled.width + x0, square.pixels, y * size, size);
        return square;
    }

    static string Measure(string name, RgbaImage image, PackOptions options, int runs, string? save)
    {
        _ = PackageWriter.Package("bench", PicturePacker.Pack(image, options));
        var times = new List<double>();
        double peak = 0;
        PackedPicture picture = null!;
        for (int run = 0; run < runs; run++)
        {
            picture = null!;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            using var sampler = new PackFigure.PeakSampler();
            var clock = Stopwatch.StartNew();
            picture = PicturePacker.Pack(image, options);
            var bytes = PackageWriter.Package("bench", picture);
            clock.Stop();
            times.Add(clock.Elapsed.TotalSeconds);
            peak = Math.Max(peak, sampler.PeakMegabytes());
            GC.KeepAlive(bytes);
        }
        times.Sort();
        var q = PhotoQuality.Of(image, picture, out var edgeMap);
        var violations = new Vireline.Content.Checking.ViolationList();
        Vireline.Content.Checking.PackageChecker.Check(PackageWriter.Package("bench", picture), "bench", name, new Vireline.Content.Checking.CheckOptions(), violations);
        foreach (var v in violations.Sorted().Take(3)) Console.Error.WriteLine("  " + v);
        if (save is not null)
        {
            // The photo, the coloured picture and the line art, to look at side by side.
            Directory.CreateDirectory(save);
            string stem = Path.Combine(save, $"{name}-{options.size}");
            File.WriteAllBytes(stem + "-photo.png", ImageCodec.EncodePng(image, false));
            File.WriteAllBytes(stem + "-colored.png", ImageCodec.EncodePng(picture.colored, false));
            File.WriteAllBytes(stem + "-zones.png", ImageCodec.EncodePng(picture.zoneMap, false));
            File.WriteAllBytes(stem + "-edges.png", ImageCodec.EncodePng(edgeMap, false));
        }
        long processPeak;
        using (var self = Process.GetCurrentProcess()) processPeak = self.PeakWorkingSet64;
        var (packerPeak, childPeak) = PackerPeak(image, options);
        return $"pack-photos photo={name} size={options.size} median_s={times[times.Count / 2]:0.000} peak_mb={peak:0} process_peak_mb={processPeak / 1048576.0:0} packer_mb={packerPeak} child_peak_mb={childPeak} zones={picture.zones.Length} colours={picture.sketches.Length} " +
               $"smallest_zone_px={picture.zones.Min(z => z.area)} narrowest_px={picture.zones.Min(z => z.inscribedDiameter):0.0} slivers={q.slivers} " +
               $"de_mean={q.meanDeltaE:0.00} de_p95={q.p95DeltaE:0.00} edge_recall={q.edgeRecall * 100:0.0}% under_line={q.underLine * 100:0.000}% violations={violations.Count} " +
               $"stages_ms={string.Join(',', picture.timings.Select(t => $"{t.Key}:{t.Value:0}"))}";
    }
}

/// <summary>How close a packed picture stays to the photo it was made from.</summary>
public readonly record struct PhotoQuality(double meanDeltaE, double p95DeltaE, double edgeRecall, int slivers, double underLine)
{
    /// <summary>Within this many pixels of a zone border an edge of the photo counts as kept.</summary>
    public const double EdgeReach = 3;

    /// <summary>
    /// Measures <paramref name="picture"/> against the <paramref name="photo"/> it was packed from (same size);
    /// <paramref name="edgeMap"/> shows the zone borders in grey, the photo's edges they keep in green and those
    /// they miss in red, and clickable pixels under the line in blue.
    /// </summary>
    public static PhotoQuality Of(RgbaImage photo, PackedPicture picture, out RgbaImage edgeMap)
    {
        int w = photo.width, h = photo.height;
        var map = picture.zoneMap.pixels;
        var sketchOf = new Dictionary<int, Lab>();
        var colourOf = picture.sketches.ToDictionary(s => s.id, s => Lab.FromRgb(s.r, s.g, s.b));
        foreach (var z in picture.zones) sketchOf[z.uid] = colourOf[z.sketchId];
        var zone = new int[w * h];
        for (int i = 0; i < map.Length; i++)
        {
            uint p = map[i];
            zone[i] = (p & 0xFFFFFF) == 0 ? 0 : ZoneColorCode.Decode(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p));
        }

        // Colour error over the pixels that belong to a zone, in whole-ΔE steps of 0.1 for the percentile.
        var histogram = new long[2000];
        double sum = 0;
        long count = 0;
        for (int i = 0; i < zone.Length; i++)
        {
            if (zone[i] == 0) continue;
            uint p = photo.pixels[i];
            float de = Lab.FromRgb(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p)).Distance(sketchOf[zone[i]]);
            sum += de; count++;
            histogram[Math.Min(histogram.Length - 1, (int)(de * 10))]++;
        }
        double p95 = 0;
        long seen = 0;
        for (int b = 0; b < histogram.Length; b++)
        {
            seen += histogram[b];
            if (seen >= 0.95 * count) { p95 = (b + 0.5) / 10; break; }
        }

        // Zone borders: outline pixels and pixels next to another zone.
        bool Border(int i)
        {
            if (zone[i] == 0) return true;
            int x = i % w, y = i / w, l = zone[i];
            return (x > 0 && zone[i - 1] != l) || (x + 1 < w && zone[i + 1] != l) || (y > 0 && zone[i - w] != l) || (y + 1 < h && zone[i + w] != l);
        }
        var toBorder = DistanceTransform.Squared(w, h, Border);
        var edges = EdgeDetector.Canny(photo);
        long edgeCount = 0, kept = 0;
        edgeMap = new RgbaImage(w, h);
        for (int i = 0; i < edges.Length; i++)
        {
            edgeMap.pixels[i] = toBorder[i] == 0 ? RgbaImage.Pack(150, 150, 150) : RgbaImage.Pack(255, 255, 255);
            if (!edges[i]) continue;
            edgeCount++;
            bool near = toBorder[i] <= EdgeReach * EdgeReach;
            if (near) kept++;
            edgeMap.pixels[i] = near ? RgbaImage.Pack(0, 170, 0) : RgbaImage.Pack(230, 0, 0);
        }
        // Clickable pixels that the drawn line covers for the most part: where a line runs across a zone.
        long under = 0;
        for (int i = 0; i < zone.Length; i++)
            if (zone[i] != 0 && RgbaImage.A(picture.lineArt.pixels[i]) >= 192) { under++; edgeMap.pixels[i] = RgbaImage.Pack(0, 0, 230); }
        return new PhotoQuality(count == 0 ? 0 : sum / count, p95, edgeCount == 0 ? 1 : (double)kept / edgeCount, Slivers(zone, w, h, picture.zoneMap.width),
            count == 0 ? 0 : (double)under / count);
    }

    /// <summary>
    /// Zone parts narrower than 6 px at 2048 (scaled): connected pieces of zone pixels that no disc of that
    /// width inside the zone covers, larger than the bit such a disc always misses in a right-angled corner, as
    /// the packer finds them (outline pixels, id 0, belong to no zone).
    /// </summary>
    static int Slivers(int[] zone, int w, int h, int size)
    {
        PicturePacker.Slivers(zone, Array.ConvertAll(zone, id => id == 0), w, h, 6.0 * size / 2048, out int slivers, out _);
        return slivers;
    }
}
