/*
 * Plays one fault per row against a loopback site and compares a short phrase for what the player
 * met with the row's expected one. Play arranges the fault, drives the game through Launch or
 * Open, and builds the phrase from dialogs, scenes and loader state. Around it, the test samples
 * this process's memory, compares the saved progress with a snapshot taken before the launch, and
 * checks that a second site, the target of the redirects, was asked for nothing.
 */
using System.Diagnostics;
using System.Text;
using Vireline.Acceptance.Support;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;
using Xunit.Abstractions;

namespace Vireline.Acceptance.Faults;

/// <summary>
/// The hostile-site table: the game's own modules, headless, against a loopback content site made to hurt
/// (bodies without end, answers that are not 2xx, redirects to another port, silence). Each row names what
/// the player meets, and checks that the game's memory stayed bounded and the saved progress is byte for
/// byte what it was.
/// </summary>
public sealed class HostileSiteTests(ITestOutputHelper output)
{
    /// <summary>The game's resident memory may not pass this, whatever the site sends.</summary>
    private const long PeakResidentBytes = 700L << 20;
    private const string Picture = "c0005";
    private const string Category = "animals";

    /// <summary>Each row: what the site does, and what the player meets.</summary>
    public static TheoryData<string, string> Rows() => new()
    {
        { "endless check files", "gallery" },
        { "endless configuration", "LOAD_ERROR" },
        { "endless level list", "category without pictures" },
        { "endless thumbnails", "no thumbnails" },
        { "endless package", "load failure in the gallery" },
        { "configuration redirected to another port", "LOAD_ERROR" },
        { "package redirected to another port", "load failure in the gallery" },
        { "1xx and no answer", "LOAD_ERROR" },
        { "3xx carrying a document", "LOAD_ERROR" },
        { "empty 3xx check on a stale copy", "gallery with the fresh document" },
        { "dead server", "LOAD_ERROR" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_hostile_site_costs_the_player_no_memory_and_no_progress(string row, string expected)
    {
        using var site = FaultTableTests.Site();
        using var elsewhere = FaultTableTests.Site();
        bool dead = row == "dead server";
        // Long timeouts, so that the endless rows end at their body limits and the dead server at its stall timeout.
        using var rig = new GameRig(site.Origin, timeoutSeconds: 60);
        FaultTableTests.SeedProgress();
        var before = FaultTableTests.Kept(rig);
        using var peak = new PeakMemory();
        var clock = Stopwatch.StartNew();

        var seen = Play(row, site, elsewhere, rig);

        clock.Stop();
        output.WriteLine($"{row}: {seen} after {clock.Elapsed.TotalSeconds:0.0} s, peak resident {peak.Bytes >> 20} MiB; "
            + "log: " + string.Join(" | ", rig.warnings.TakeLast(3)));
        Assert.Equal(expected, seen);
        Assert.True(peak.Bytes < PeakResidentBytes, $"resident memory reached {peak.Bytes >> 20} MiB");
        Assert.Empty(elsewhere.Paths);
        FaultTableTests.AssertNothingLost(before, FaultTableTests.Kept(rig));
        Assert.DoesNotContain(Directory.EnumerateFiles(rig.DataDir, "*", SearchOption.AllDirectories),
            f => new FileInfo(f).Length > ContentRequest.DocumentBytes);
        // The site would stay silent for an hour and the launch may take up to 180 s. The 90 s
        // leave room for one 60 s timeout but not for two in a row, which would take 120 s.
        if (dead) Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), $"the load error took {clock.Elapsed.TotalSeconds:0} s");
        // The logged size message shows that the body limit ended the row and not the 60 s
        // timeout. Thumbnails are judged by what was delivered and cached instead.
        if (row.StartsWith("endless", StringComparison.Ordinal) && row != "endless thumbnails")
            Assert.Contains(rig.warnings, w => w.Contains("larger than", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows in the first switch break the launch itself and return from there. The rest fall
    /// through to a launch that must reach the gallery, then break something fetched later. An
    /// unexpected outcome comes back as a different phrase, which the failed comparison shows.
    /// </summary>
    private static string Play(string row, LoopbackSite site, LoopbackSite elsewhere, GameRig rig)
    {
        var package = $"/dat/{Picture}/{Picture}.dat";
        switch (row)
        {
            case "endless check files":
                foreach (var d in FaultTableTests.Documents) site.Break($"/a/{d}/{d}.ck", Fault.Endless);
                return Launch(rig);
            case "endless configuration":
                site.Break("/a/cc/cc.dat", Fault.Endless);
                return Launch(rig);
            case "configuration redirected to another port":
                site.Redirect("/a/gc/gc.dat", elsewhere.Origin + "/a/gc/gc.dat");
                return Launch(rig);
            case "1xx and no answer":
                // 103 is an informational status and no final answer in HTTP, so the launch must
                // not take its empty body for the document.
                site.Put("/a/dc/dc.dat", "", status: 103);
                return Launch(rig);
            case "3xx carrying a document":
                // The body is a valid document, so the status alone must make the game refuse it.
                site.Put("/a/cc/cc.dat", FaultTableTests.Gzip(Encoding.UTF8.GetBytes(FaultTableTests.Json["cc"])), status: 300);
                return Launch(rig);
            case "empty 3xx check on a stale copy":
            {
                // A copy whose check value was never written (a crash between the two writes), and a check that answers 304.
                ArchiveUtility.SaveJsonFile(new CategoryConfig { data = [new CategoryConfigEntity { n = "stale" }] }, PlayerModule.ConfigDir, PlayerModule.CategoryConfigFile);
                site.Put("/a/cc/cc.ck", "", status: 304);
                var result = Launch(rig);
                var names = PlayerModule.Instance!.categoryConfig?.data?.Select(c => c.n).ToList() ?? [];
                // Reaching the gallery is not enough: the list must hold animals from the site and
                // not the stale entry. Otherwise the names found are returned for the failure
                // message.
                return result == "gallery" && names.Contains(Category) && !names.Contains("stale") ? "gallery with the fresh document" : result + ": " + string.Join(",", names);
            }
            case "dead server":
                site.SlowSeconds = 3600;
                foreach (var d in FaultTableTests.Documents)
                {
                    site.Break($"/a/{d}/{d}.ck", Fault.Slow);
                    site.Break($"/a/{d}/{d}.dat", Fault.Slow);
                }
                return Launch(rig, seconds: 180);
        }

        Assert.Equal("gallery", Launch(rig));
        switch (row)
        {
            case "endless level list":
            {
                site.Break($"/a/lc/{Category}.dat", Fault.Endless);
                var routine = RoutineHost.Run(PlayerModule.Instance!.LevelRemoteLoad(Category));
                rig.RunUntil(() => routine.isDone, 60);
                bool listed = PlayerModule.Instance.unlockLevelDict.TryGetValue(Category, out var list) && list.Count > 0;
                // Two things must hold: no levels listed in memory, and no .dat of the cut-off
                // list in the config folder.
                return !listed && !File.Exists(Path.Join(PlayerModule.ConfigDir, Category + ".dat")) ? "category without pictures" : "category listed";
            }
            case "endless thumbnails":
            {
                var loader = ImageLoadModule.Instance!;
                loader.Init();
                int delivered = 0;
                // As many at once as the gallery asks for.
                var levels = Enumerable.Range(0, loader.maxLoadTask + 2).Select(i => $"c{100 + i:0000}").ToList();
                foreach (var level in levels)
                {
                    site.Put($"/dat/{level}/{level}.png", [], fault: Fault.Endless);
                    loader.LoadPreviewImage(new ImageLoadTask("cell-" + level, 1, _ => delivered++) { level = level });
                }
                // An empty running list would also be seen before the first download starts, so a
                // request for every level must have reached the site too.
                rig.RunUntil(() => levels.All(l => site.Paths.Contains($"/dat/{l}/{l}.png")) && loader.runningTaskList.Count == 0, 60);
                bool cached = levels.Any(l => File.Exists(Path.Join(ImageLoadModule.CachePath + l, l + ".png")));
                return delivered == 0 && !cached ? "no thumbnails" : $"{delivered} thumbnails, cached {cached}";
            }
            case "endless package":
                site.Put(package, [], fault: Fault.Endless);
                return Open(rig);
            case "package redirected to another port":
                // The other site has the real package, so following the redirect could open the
                // picture, and the row would then return painting.
                elsewhere.Put(package, GameRig.Package(Picture));
                site.Redirect(package, elsewhere.Origin + package, 307);
                return Open(rig);
        }
        throw new ArgumentException("no such row: " + row);
    }

    /// <summary>Launches and says where the player ends up: the gallery or the dialog shown.</summary>
    private static string Launch(GameRig rig, double seconds = 90)
    {
        rig.Launch(seconds);
        // A dialog outranks the scene: if any was shown, the text of the first is the answer, as
        // in the LOAD_ERROR rows. Without one, scene index 1 is the gallery.
        return rig.dialogs.Count > 0 ? rig.dialogs[0].text : SceneManager.activeSceneIndex == 1 ? "gallery" : "scene " + SceneManager.activeSceneIndex;
    }

    /// <summary>Opens the picture and says what the player meets.</summary>
    private static string Open(GameRig rig)
    {
        bool opened = rig.Open(Picture, out _, seconds: 90);
        if (opened) return "painting";
        // Both signs are needed, the error code -1 and the gallery as the last scene; one alone
        // gives a phrase that no row expects.
        return GameModule.Instance!.loadError == -1 && rig.scenes[^1] == "gallery" ? "load failure in the gallery" : "back without the load failure";
    }

    /// <summary>The highest resident memory of this process while it is alive, sampled every few milliseconds.</summary>
    private sealed class PeakMemory : IDisposable
    {
        private readonly CancellationTokenSource stop = new();
        private readonly Task sampler;
        /// <summary>
        /// Highest value so far, in bytes. The sampler writes it while the test thread reads it,
        /// hence Interlocked; after the constructor only the sampler writes, so its separate
        /// compare and exchange cannot overwrite a larger value.
        /// </summary>
        private long peak;

        public PeakMemory()
        {
            peak = Resident();
            sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    long now = Resident();
                    if (now > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, now);
                    // Cancelling cuts the pause short; the exception is swallowed so that the loop
                    // condition ends the task normally and Wait in Dispose does not throw.
                    try { await Task.Delay(5, stop.Token); }
                    catch (OperationCanceledException) { }
                }
            });
        }

        public long Bytes => Interlocked.Read(ref peak);

        /// <summary>
        /// Reads the VmRSS line, which Linux gives in kB: 204800 kB splits into label, number and
        /// unit, and the number times 1024 is 209715200 bytes, or 200 MiB.
        /// </summary>
        private static long Resident()
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            return 0;
        }

        public void Dispose()
        {
            // The sampler uses the token until it has ended, so the source is disposed only after
            // the wait.
            stop.Cancel();
            sampler.Wait();
            stop.Dispose();
        }
    }
}
