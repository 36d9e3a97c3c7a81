/*
 * Packs sample pictures into a temporary folder, then plays them through the real painting screen
 * by posting messages and calling its controller directly. Run owns the folder and RunIn does the
 * work, stepping the frame loop by hand through three small helpers: one times a frame, one runs a
 * fixed number, one waits for a condition. Each picture leaves one row of measurements, and the
 * summary and exit status come from those rows. Folders, preferences and the counting device are
 * set before the modules and scenes that use them start.
 */
using System.Diagnostics;
using System.Globalization;
using Vireline.Content.Packing;
using Vireline.Content.Samples;
using Vireline.Engine;
using Vireline.Engine.Raylib;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Acceptance.Soak;

/// <summary>
/// The soak: sample pictures packed and shipped, then painted to the end one after another in one
/// process in a real window (the painting screen, every zone filled as a click fills it, the ending,
/// back to the gallery). After each picture it samples resident memory, live textures and the median
/// frame time, and ends with the first and the last tenth side by side. Needs a display (xvfb-run).
/// </summary>
internal static class SoakRun
{
    public static int Run(int count, int size)
    {
        var temp = Path.Combine(Path.GetTempPath(), "vireline-soak-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            return RunIn(temp, count, size);
        }
        finally
        {
            // Also covers a run that stopped before creating the folder, since
            // DirectoryNotFoundException is an IOException. A failed clean-up therefore doesn't
            // replace the result or the exception of the run.
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    private static int RunIn(string temp, int count, int size)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("soak needs a display: run it under xvfb-run");
            return 1;
        }
        Log.ConsoleEnabled = false;
        Application.UseDataDirectory(Path.Combine(temp, "data"));
        Application.UseStreamingAssetsFolder(Path.Combine(temp, "streaming"));
        Preferences.UseStore(new PreferenceStore(Path.Combine(temp, "prefs", "preferences.json")));
        var levelsDir = Path.Combine(temp, "streaming", "Levels");
        Directory.CreateDirectory(levelsDir);
        // Take stops at the end of the catalogue, so a larger count plays just the entries there
        // are.
        var entries = SampleCatalogue.Entries.Take(count).ToList();
        var clock = Stopwatch.StartNew();
        // Half the processors, but at least one: a single core gives 1 / 2 = 0, which Max raises
        // to 1. Each worker writes a package named after its own level.
        Parallel.ForEach(entries, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, e =>
        {
            var image = Vireline.Content.Imaging.ImageCodec.Render(size, size, c => e.art.Draw(c, size));
            var packed = PicturePacker.Pack(image, new PackOptions { size = size, colors = SampleCatalogue.PackColours });
            File.WriteAllBytes(Path.Combine(levelsDir, e.level + ".zip"), PackageWriter.Package(e.level, packed));
        });
        Console.WriteLine($"packed {entries.Count} sample pictures at {size} px in {clock.Elapsed.TotalSeconds:0.0} s");

        var window = RaylibWindow.Open(new RaylibWindowSettings { title = "vireline-soak", size = new Vector2Int(540, 960), targetFrameRate = 0 });
        var device = new CountingDevice(window.Device);
        // Has to precede the frame loop and the scenes, because textures made on the window's
        // device before this are not counted.
        Graphics.device = device;
        var rows = new List<(string level, int zones, double rssMb, int textures, double frameMs, double seconds, bool finished)>();
        try
        {
            FrameLoop.Start(window);
            FrameLoop.targetFrameRate = 0;
            // An almost empty scene takes the gallery's place, so the figures sampled between
            // pictures hold no gallery content.
            SceneManager.RegisterScene(1, () => new ScreenObject("GalleryStandIn"));
            PaintScene.Register();
            MessageModule.Instance!.Init();
            var gm = GameModule.Instance!;
            gm.Init();
            gm.fillAnim = true;
            PlayerModule.Instance!.LoadArchive();
            SceneManager.LoadScene(1);
            RunFrames(3);
            var frames = new List<double>();
            foreach (var e in entries)
            {
                var started = clock.Elapsed.TotalSeconds;
                gm.curLevel = e.level;
                gm.loadError = 0;
                SceneManager.LoadScene(2);
                // Yields the controller only once it reports isInited; until then the pattern
                // gives null and frames keep running, for at most 60 seconds.
                var paint = RunUntil(() => EngineObject.FindObjectOfType<PaintCtrl>() is { isInited: true } p ? p : null, 60);
                frames.Clear();
                var mark = paint.paintMarkData!;
                int zoneCount = mark.ZoneCount;
                // Both loops walk copies, so a change to the lists while zones are being filled
                // can't break the enumeration.
                foreach (var s in mark.sketches.ToArray())
                {
                    // The sketch is selected before its zones are clicked.
                    MessageModule.Instance!.PostMessage(MessageNames.SketchSelect, null, new OneEventArgs(s.id));
                    foreach (int uid in s.zones.ToArray())
                    {
                        var a = mark.GetZoneCenterPoint(uid, paint.texHeight);
                        // Zones already filled are skipped; the others are filled through the
                        // controller at their centre point, without real mouse input.
                        if (!paint.paintProgress!.HasFilled(uid)) paint.CheckColor(a.x, a.y, default);
                    }
                    // Two frames are timed per sketch, not per zone. The fill calls above run
                    // outside the timer, so only what they leave for the frame loop is measured.
                    frames.Add(TimedFrame());
                    frames.Add(TimedFrame());
                }
                RunUntil(() => paint.paintUICtrl!.endingPanel!.activeSelf ? paint : null, 30);
                // Needs both the screen and the player's record to agree, and is read before the
                // back button leaves the screen.
                bool finished = paint.IsFinished && PlayerModule.Instance!.IsLevelFinished(e.level);
                for (int i = 0; i < 20; i++) frames.Add(TimedFrame());
                paint.paintUICtrl!.OnBackBtn();
                RunFrames(10);
                // Collecting after the screen has been left keeps most dead managed objects out of
                // the memory figure sampled below.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                RunFrames(2);
                var proc = Process.GetCurrentProcess();
                frames.Sort();
                // The list is sorted, so the middle index is the median, the upper one for an even
                // count: 10 sketches give 20 + 20 = 40 frames and index 20, the 21st smallest. The
                // 20 ending frames guarantee that it isn't empty.
                rows.Add((e.level, zoneCount, proc.WorkingSet64 / 1048576.0, device.Live, frames[frames.Count / 2], clock.Elapsed.TotalSeconds - started, finished));
                var r = rows[^1];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{rows.Count,3} {r.level,-14} {r.zones,5} zones  rss {r.rssMb,7:0.0} MB  textures {r.textures,4}  median frame {r.frameMs,6:0.00} ms  {r.seconds,5:0.0} s  finished {r.finished}"));
            }
            Console.WriteLine("live textures at the end:");
            foreach (var line in device.Describe().Take(12)) Console.WriteLine("  " + line);
            FrameLoop.Shutdown();
        }
        finally
        {
            window.Dispose();
        }

        // At least one row: 50 pictures compare 5 with 5, while 9 / 10 = 0 becomes 1. With a
        // single picture both columns show the same row.
        int tenth = Math.Max(1, rows.Count / 10);
        var first = rows.Take(tenth).ToList();
        var last = rows.Skip(rows.Count - tenth).ToList();
        Console.WriteLine();
        Console.WriteLine($"{"",-22} {"first tenth",12} {"last tenth",12}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"resident memory (MB)",-22} {first.Average(r => r.rssMb),12:0.0} {last.Average(r => r.rssMb),12:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"live textures",-22} {first.Average(r => r.textures),12:0.0} {last.Average(r => r.textures),12:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"median frame (ms)",-22} {first.Average(r => r.frameMs),12:0.00} {last.Average(r => r.frameMs),12:0.00}"));
        bool finishedAll = rows.All(r => r.finished);
        Console.WriteLine(finishedAll ? "every picture finished" : "NOT every picture finished");
        // Only unfinished pictures decide the status; memory, texture and frame figures are
        // printed for a reader to judge and never fail the run.
        return finishedAll ? 0 : 1;
    }

    private static double TimedFrame()
    {
        var t = Stopwatch.GetTimestamp();
        FrameLoop.RunFrame();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    private static void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) FrameLoop.RunFrame();
    }

    /// <summary>
    /// Runs a frame before each check, so even a condition that already holds costs one frame. The
    /// time limit is looked at between frames only, and running out throws, which ends the whole
    /// soak.
    /// </summary>
    private static T RunUntil<T>(Func<T?> done, double seconds) where T : class
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            FrameLoop.RunFrame();
            if (done() is { } r) return r;
        }
        throw new TimeoutException("the painting screen did not get there in time");
    }
}
