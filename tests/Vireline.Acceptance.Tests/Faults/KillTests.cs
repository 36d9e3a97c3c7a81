/*
 * Starts a child process that saves progress in a loop, collects the lines it prints, kills it
 * after a random pause and then reads the same data folder in this process. The folder carries
 * over, so each child starts from what the killed one left. Two counts per level tie the rounds
 * together: lastSaved, the zones of the last save a child reported, and onDisk, the zones found
 * after the previous kill. Progress may run ahead of either but not fall behind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Vireline.Acceptance.Support;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;
using Xunit.Abstractions;

namespace Vireline.Acceptance.Faults;

/// <summary>
/// The game killed with SIGKILL at random moments while it paints and saves, 50 times in a row: after
/// every kill every archive reads back, and no picture's progress is behind the last save that completed.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    private static readonly int Kills = int.TryParse(Environment.GetEnvironmentVariable("VIRELINE_KILLS"), out var k) ? k : 50;

    /// <summary>
    /// Runs this test assembly through dotnet with the arguments save-loop and the data folder. The
    /// shell is bypassed because redirected output and a changed environment require it.
    /// </summary>
    private static Process StartHelper(string dir)
    {
        var dll = Path.Join(AppContext.BaseDirectory, "Vireline.Acceptance.Tests.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("save-loop");
        psi.ArgumentList.Add(dir);
        psi.Environment["DOTNET_TieredPGO"] = "0";
        return Process.Start(psi)!;
    }

    [Fact]
    public void Fifty_kills_while_saving_lose_no_completed_save_and_leave_every_archive_readable()
    {
        using var temp = new TempDir();
        var dir = temp["data"];
        // The fixed seed repeats the same pauses in each run, though where in a save the kill
        // lands still depends on timing.
        var random = new Random(20261223);
        var lastSaved = SaveLoop.Levels.ToDictionary(l => l, _ => 0);
        var onDisk = SaveLoop.Levels.ToDictionary(l => l, _ => 0);
        int totalSaves = 0;

        var clock = Stopwatch.StartNew();
        for (int kill = 0; kill < Kills; kill++)
        {
            var t0 = clock.Elapsed.TotalMilliseconds;
            using var helper = StartHelper(dir);
            // The error stream is redirected, so it has to be drained; a full pipe would block the
            // child.
            helper.ErrorDataReceived += (_, _) => { };
            helper.BeginErrorReadLine();
            var lines = new BlockingCollection<string>();
            var readerThread = new Thread(() =>
            {
                string? l;
                while ((l = helper.StandardOutput.ReadLine()) is not null) lines.Add(l);
                // Lets the wait for the first line fail at once if the child ends without
                // printing, not after 60 s.
                lines.CompleteAdding();
            }) { IsBackground = true };
            readerThread.Start();
            Assert.True(lines.TryTake(out var started, TimeSpan.FromSeconds(60)) && started.StartsWith("started", StringComparison.Ordinal),
                $"kill {kill}: the helper did not start ({started})");
            // What the start read back is never behind what the previous run had completed.
            foreach (var cell in started.Split(' ')[1..])
            {
                // A cell reads level=zones, so A=12 gives level A with 12 zones.
                var (level, zones) = (cell.Split('=')[0], int.Parse(cell.Split('=')[1]));
                Assert.True(zones >= lastSaved[level], $"kill {kill}: {level} restarted at {zones} zones, {lastSaved[level]} were saved");
            }

            // Let it save for a random while, then kill it mid-stride; the lines read are completed saves.
            Thread.Sleep(random.Next(10, 300));
            helper.Kill();
            Assert.True(helper.WaitForExit(20000), $"kill {kill}: the helper outlived SIGKILL");
            // Lines can still sit in the pipe after the child is dead; the join makes sure they
            // are all collected before they are read as saves.
            Assert.True(readerThread.Join(20000), $"kill {kill}: its output did not end");
            var saves = lines.ToList();
            totalSaves += saves.Count;
            output.WriteLine($"kill {kill}: {saves.Count} saves, {clock.Elapsed.TotalMilliseconds - t0:0} ms");
            foreach (var line in saves)
            {
                var parts = line.Split(' ');
                // The kill can cut the last line short. If "saved A 12" plus a fourth field breaks
                // off as "saved A 1", it has three parts and is skipped, so the cut number is not
                // taken.
                if (parts.Length == 4 && parts[0] == "saved") lastSaved[parts[1]] = int.Parse(parts[2]);
            }

            // The next start's reading, done here: every archive there is reads, nothing goes back.
            Application.UseDataDirectory(dir);
            try
            {
                foreach (var archive in new[] { PlayerModule.StatArchiveFile, PlayerModule.ProgressArchiveFile, PlayerModule.FavArchiveFile })
                {
                    var path = Path.Join(PlayerModule.PlayerArchiveDir, archive);
                    // A missing archive is allowed, since the kill may come before its first
                    // write; one that exists must read back.
                    if (File.Exists(path))
                        Assert.True(ArchiveUtility.LoadArchive<object>(path, true) is not null, $"kill {kill}: {archive} does not read back");
                }
                var percents = ArchiveUtility.LoadArchive<Dictionary<string, int>>(Path.Join(PlayerModule.PlayerArchiveDir, PlayerModule.ProgressArchiveFile), true);
                foreach (var level in SaveLoop.Levels)
                {
                    var file = SaveLoop.ProgressFile(level);
                    if (!File.Exists(file))
                    {
                        // No progress file is acceptable only while no save of this level has been
                        // reported.
                        Assert.Equal(0, lastSaved[level]);
                        continue;
                    }
                    var pp = ArchiveUtility.LoadArchive<PaintProgress>(file, true);
                    Assert.True(pp is not null, $"kill {kill}: the progress of {level} does not read back");
                    int zones = pp!.finishedZones.Count;
                    Assert.True(zones >= lastSaved[level], $"kill {kill}: {level} holds {zones} zones, {lastSaved[level]} were saved");
                    // A save can reach the disk without being reported. With 12 zones reported and
                    // 13 found, a later 12 would pass the check above but is caught here, because
                    // onDisk is 13.
                    Assert.True(zones >= onDisk[level], $"kill {kill}: {level} went back from {onDisk[level]} to {zones} zones");
                    onDisk[level] = zones;
                    // Before the first reported save the level may have no percentage yet, so the
                    // lookup waits for one.
                    if (lastSaved[level] > 0)
                        Assert.True(percents![level] >= SaveLoop.Percent(lastSaved[level]), $"kill {kill}: {level}'s percentage went back");
                    var thumb = SaveLoop.ThumbnailFile(level);
                    if (File.Exists(thumb))
                    {
                        var tex = new Texture2D(2, 2);
                        Assert.True(tex.LoadImage(File.ReadAllBytes(thumb)), $"kill {kill}: the thumbnail of {level} does not decode");
                        tex.Destroy();
                    }
                }
                // No temporary file of an interrupted write is taken for an archive.
                Assert.DoesNotContain(Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories),
                    f => Path.GetFileName(f) is "s_arc" or "p_arc" or "f_arc" or "pp.arc" && new FileInfo(f).Length == 0);
            }
            finally
            {
                // The data directory is set for the whole process, so it is reset even when a
                // check fails; the next tests would otherwise run on this folder.
                Application.UseDataDirectory(null);
            }
        }
        output.WriteLine($"{Kills} kills, {totalSaves} completed saves; final zones: " + string.Join(", ", onDisk.Select(kv => $"{kv.Key}={kv.Value}")));
        // With one save per kill or fewer on average, most kills would have had little to
        // interrupt and the checks above would prove little.
        Assert.True(totalSaves > Kills, "the helper hardly saved anything between kills");
    }
}
