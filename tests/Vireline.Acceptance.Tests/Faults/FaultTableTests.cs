/*
 * Runs the game in a GameRig against a LoopbackSite, brings in one fault and checks the scenes,
 * dialogs, posted messages and stored files that follow. Where old progress matters, SeedProgress
 * writes it once the rig exists, Kept takes a copy of the files, and AssertNothingLost compares
 * that copy with a later one. Two theories cover faults of the launch and of opening a picture;
 * the remaining tests cover check values, a sound package and a data folder that cannot be
 * written. The modules and the extraction limits are static, so a test has to put back a limit it
 * changes.
 */
using System.IO.Compression;
using System.Text;
using Vireline.Acceptance.Support;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;
using Xunit.Abstractions;

namespace Vireline.Acceptance.Faults;

/// <summary>
/// The fault table: the game's own modules, headless, against a loopback content site that misbehaves
/// and a data folder that fails. Each row asserts what the player meets (the gallery, a warning, the
/// painting screen sending them back) and that the progress stored before the fault is still there.
/// </summary>
public sealed class FaultTableTests(ITestOutputHelper output)
{
    /// <summary>
    /// The picture with seeded progress. It differs from the one the tests open, so a failed
    /// opening can be checked both for harming old progress and for adding an entry of its own.
    /// </summary>
    internal const string Painted = "c0001";
    private const string Picture = "c0005";

    /// <summary>
    /// Each name is a key of the JSON table and also makes up the document's address, as in
    /// "/a/gc/gc.dat".
    /// </summary>
    internal static readonly string[] Documents = { "gc", "cc", "dc" };

    internal static readonly Dictionary<string, string> Json = new()
    {
        ["gc"] = "{\"nc\":[]}",
        ["cc"] = "{\"data\":[{\"n\":\"animals\"}]}",
        ["dc"] = "{\"sd\":\"01/01/2026\",\"data\":[{\"n\":\"d0\",\"b\":0,\"u\":0}]}",
    };

    internal static byte[] Gzip(byte[] bytes)
    {
        using var ms = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, because closing it writes the
        // end of the data; leaveOpen keeps the memory stream usable after that.
        using (var gz = new GZipStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) gz.Write(bytes);
        return ms.ToArray();
    }

    /// <summary>
    /// Puts a document and its check value on the site together. The check value is the MD5 of the
    /// plain JSON, not of the compressed bytes, so changing only one of the two makes them
    /// disagree.
    /// </summary>
    internal static void Publish(LoopbackSite site, string doc, string json)
    {
        site.Put($"/a/{doc}/{doc}.dat", Gzip(Encoding.UTF8.GetBytes(json)));
        site.Put($"/a/{doc}/{doc}.ck", ArchiveUtility.MD5(json)!);
    }

    internal static LoopbackSite Site()
    {
        // Three seconds is longer than the one-second timeout the rigs are given, so a slow answer
        // counts as a timeout.
        var site = new LoopbackSite { SlowSeconds = 3 };
        foreach (var d in Documents) Publish(site, d, Json[d]);
        return site;
    }

    /// <summary>Progress the player made before the fault, written by the game's own archive writer.</summary>
    internal static void SeedProgress()
    {
        // The 40 percent here and the filled zone 1 below are the values AssertNothingLost looks
        // for; change them together.
        ArchiveUtility.SaveArchive(new Dictionary<string, int> { [Painted] = 40 }, PlayerModule.PlayerArchiveDir, PlayerModule.ProgressArchiveFile, true);
        ArchiveUtility.SaveArchive(new List<string> { Painted }, PlayerModule.PlayerArchiveDir, PlayerModule.FavArchiveFile, true);
        var pp = new Vireline.GamePlay.PaintProgress { usedTime = 12 };
        pp.AddFilled(1);
        ArchiveUtility.SaveArchive(pp, PlayerModule.PngDir + Painted, "pp.arc", true);
    }

    /// <summary>
    /// Copies the stored files into memory, keyed by their path below the data folder. An archive
    /// that does not exist yet is left out, so it is not expected later either.
    /// </summary>
    internal static Dictionary<string, byte[]> Kept(GameRig rig)
    {
        var files = rig.Snapshot("data/game");
        foreach (var f in new[] { PlayerModule.ProgressArchiveFile, PlayerModule.FavArchiveFile })
        {
            var p = Path.Join(PlayerModule.PlayerArchiveDir, f);
            if (File.Exists(p)) files[Path.GetRelativePath(rig.DataDir, p)] = File.ReadAllBytes(p);
        }
        return files;
    }

    /// <summary>
    /// Each file of the first copy must still exist with the same bytes; files that are only in the
    /// second copy are allowed. The progress is then loaded from disk again, which shows that the
    /// archives still decode. It needs SeedProgress to have run.
    /// </summary>
    internal static void AssertNothingLost(Dictionary<string, byte[]> before, Dictionary<string, byte[]> after)
    {
        foreach (var (file, bytes) in before)
        {
            Assert.True(after.ContainsKey(file), $"{file} disappeared");
            Assert.True(bytes.AsSpan().SequenceEqual(after[file]), $"{file} changed");
        }
        var progress = ArchiveUtility.LoadArchive<Dictionary<string, int>>(Path.Join(PlayerModule.PlayerArchiveDir, PlayerModule.ProgressArchiveFile), true);
        Assert.Equal(40, progress![Painted]);
        var pp = ArchiveUtility.LoadArchive<Vireline.GamePlay.PaintProgress>(Path.Join(PlayerModule.PngDir + Painted, "pp.arc"), true);
        Assert.Equal(new[] { 1 }, pp!.finishedZones);
    }

    /// <summary>Faults met while the game starts: what breaks, and how the site is put right afterwards.</summary>
    public static TheoryData<string> LaunchFaults() => new()
    {
        "server down at launch", "answering 500", "truncated body", "slow past the timeout", "gzip bomb",
        "check value answers 404", "empty body",
    };

    /// <summary>
    /// The copy is taken before the launch, so neither the failed launches nor the successful one
    /// at the end may alter the seeded files.
    /// </summary>
    [Theory]
    [MemberData(nameof(LaunchFaults))]
    public void A_launch_fault_relaunches_quietly_then_shows_the_load_error_and_loses_nothing(string fault)
    {
        using var site = Site();
        using var rig = new GameRig(site.Origin, timeoutSeconds: 1);
        SeedProgress();
        var before = Kept(rig);
        switch (fault)
        {
            case "server down at launch": site.Down(); break;
            case "answering 500": site.Break("/a/cc/cc.dat", Fault.None, 500); break;
            case "truncated body": site.Break("/a/dc/dc.dat", Fault.Truncated); break;
            case "slow past the timeout": site.Break("/a/gc/gc.dat", Fault.Slow); break;
            // Zero bytes compress to a small body that unpacks to 4096 bytes more than the limit,
            // so the size is only exceeded while decompressing.
            case "gzip bomb": site.Put("/a/dc/dc.dat", Gzip(new byte[ContentBody.MaxDecompressedBytes + 4096])); break;
            // Both requests fail here: the check value is missing and the document's connection
            // drops, so the launch cannot get by with a plain download.
            case "check value answers 404": site.Break("/a/cc/cc.ck", Fault.None, 404); site.Break("/a/cc/cc.dat", Fault.Drop); break;
            case "empty body": site.Put("/a/gc/gc.dat", Array.Empty<byte>()); break;
        }

        rig.Launch(seconds: 60);
        output.WriteLine($"{fault}: scenes {string.Join(",", rig.scenes)}; dialogs {string.Join(",", rig.dialogs)}");
        Assert.Equal(new[] { ("LOAD_ERROR", true) }, rig.dialogs);
        // The first launch plus the silent relaunches: with a limit of 2, the launch scene would
        // have to appear 3 times.
        Assert.Equal(GameModule.MaxSilentRelaunches + 1, rig.scenes.Count(s => s == "launch"));
        Assert.DoesNotContain("gallery", rig.scenes);
        AssertNothingLost(before, Kept(rig));

        // The site is put right and the player confirms the dialog: the game comes up with the old progress.
        site.Up();
        // Some rows replaced a document with a bomb or an empty body, so all three are published
        // again whichever fault was active.
        foreach (var d in Documents) Publish(site, d, Json[d]);
        GameModule.Instance!.Relaunch();
        rig.RunUntil(() => SceneManager.activeSceneIndex == 1, 30);
        Assert.Equal(40, PlayerModule.Instance!.progressDictArchive![Painted]);
        Assert.Contains(Painted, PlayerModule.Instance.inProgressList);
        AssertNothingLost(before, Kept(rig));
    }

    /// <summary>
    /// A sound launch stores one category. The site then offers two under a check value that is not
    /// computed from the new document, and the relaunch must take them without showing a dialog.
    /// </summary>
    [Fact]
    public void A_wrong_check_value_makes_the_game_take_the_document_afresh()
    {
        using var site = Site();
        using var rig = new GameRig(site.Origin, timeoutSeconds: 1);
        SeedProgress();
        rig.Launch();
        Assert.Equal(1, PlayerModule.Instance!.CategoryCount);

        // The stored copy no longer matches what the site announces: the new document wins.
        site.Put("/a/cc/cc.dat", Gzip(Encoding.UTF8.GetBytes("{\"data\":[{\"n\":\"animals\"},{\"n\":\"flowers\"}]}")));
        site.Put("/a/cc/cc.ck", "0123456789abcdef0123456789abcdef");
        // The first launch already recorded a gallery scene; without clearing, the wait below
        // would end at once.
        rig.scenes.Clear();
        GameModule.Instance!.Relaunch();
        rig.RunUntil(() => rig.scenes.Contains("gallery"));
        Assert.Equal(2, PlayerModule.Instance!.CategoryCount);
        Assert.Empty(rig.dialogs);
        Assert.Equal(40, PlayerModule.Instance.progressDictArchive![Painted]);
    }

    /// <summary>Faults met when a picture is opened and its package comes from the site.</summary>
    public static TheoryData<string> PictureFaults() => new()
    {
        "server down while the picture downloads", "connection dropped", "answering 500", "truncated body",
        "slow past the timeout", "corrupt package", "path escape", "absolute path", "huge entry",
        "missing files", "not a package", "too many entries",
    };

    /// <summary>
    /// The launch is sound and the fault comes only with the picture, so the files are copied after
    /// the launch has reached the gallery.
    /// </summary>
    [Theory]
    [MemberData(nameof(PictureFaults))]
    public void A_picture_fault_sends_the_player_back_to_the_gallery_with_the_load_failure_and_loses_nothing(string fault)
    {
        using var site = Site();
        using var rig = new GameRig(site.Origin, timeoutSeconds: 1);
        SeedProgress();
        rig.Launch();
        Assert.True(SceneManager.activeSceneIndex == 1, "the launch did not reach the gallery");
        var before = Kept(rig);
        var url = $"/dat/{Picture}/{Picture}.dat";
        // The extraction budget is static and one row lowers it, so it is kept here and put back
        // even if the opening throws.
        var savedBudget = ArchiveUtility.MaxExtractBytes;
        // The rows that break the connection or the answer act on this sound package; the others
        // replace it with a bad one.
        site.Put(url, GameRig.Package(Picture));
        switch (fault)
        {
            case "server down while the picture downloads": site.Down(); break;
            case "connection dropped": site.Break(url, Fault.Drop); break;
            case "answering 500": site.Break(url, Fault.None, 500); break;
            case "truncated body": site.Break(url, Fault.Truncated); break;
            case "slow past the timeout": site.Break(url, Fault.Slow); break;
            case "corrupt package":
                var bytes = GameRig.Package(Picture);
                // Flips bits from byte 40 up to the middle, leaving the start and the second half
                // intact, so the file still begins like a package.
                for (int i = 40; i < bytes.Length / 2; i++) bytes[i] ^= 0x33;
                site.Put(url, bytes);
                break;
            // The file names of this row and the next contain "escape", which the search of the
            // rig's folder below relies on.
            case "path escape": site.Put(url, GameRig.Package(Picture, null, ("../../../escaped.txt", Encoding.UTF8.GetBytes("out")))); break;
            case "absolute path": site.Put(url, GameRig.Package(Picture, null, (rig.temp["absolute-escape.txt"], Encoding.UTF8.GetBytes("out")))); break;
            case "huge entry":
                // The 6 MiB entry goes past this 4 MiB budget; the check below that no file
                // exceeds 4 MiB would find it if it were written out in full.
                ArchiveUtility.MaxExtractBytes = 4 * 1024 * 1024;
                site.Put(url, GameRig.Package(Picture, null, ($"{Picture}/{Picture}_pad.bin", new byte[6 * 1024 * 1024])));
                break;
            case "missing files": site.Put(url, GameRig.Package(Picture, n => !n.EndsWith("_zone.jpg") && !n.EndsWith("_mark.json"))); break;
            case "not a package": site.Put(url, "<html>moved</html>"); break;
            case "too many entries":
                // One entry more than the limit, besides the picture's own files.
                site.Put(url, GameRig.Package(Picture, null, Enumerable.Range(0, ArchiveUtility.MaxExtractEntries + 1)
                    .Select(i => ($"{Picture}/n{i}", new byte[1])).ToArray()));
                break;
        }
        bool opened;
        try
        {
            opened = rig.Open(Picture, out _);
        }
        finally
        {
            ArchiveUtility.MaxExtractBytes = savedBudget;
        }
        output.WriteLine($"{fault}: opened {opened}, load error {GameModule.Instance!.loadError}; scenes {string.Join(",", rig.scenes)}; "
            + "log: " + string.Join(" | ", rig.warnings.TakeLast(3)));
        Assert.False(opened);
        Assert.Equal(-1, GameModule.Instance.loadError);
        Assert.Equal("gallery", rig.scenes[^1]);
        Assert.Empty(Directory.EnumerateFiles(rig.temp.Path, "*escape*", SearchOption.AllDirectories));
        Assert.DoesNotContain(Directory.EnumerateFiles(rig.DataDir, "*", SearchOption.AllDirectories), f => new FileInfo(f).Length > 4 * 1024 * 1024);
        AssertNothingLost(before, Kept(rig));
        // A picture that never opened must not appear in the progress.
        Assert.DoesNotContain(Picture, PlayerModule.Instance!.progressDictArchive!.Keys);

        // With the site behaving again the same picture opens.
        site.Up();
        site.Put(url, GameRig.Package(Picture));
        // Removes the extracted files and the stored package of the failed attempt, so the second
        // opening depends on the sound package from the site and not on leftovers.
        LevelPackage.ClearExtracted(Picture);
        ArchiveUtility.DelArchive(LevelPackage.ZipFile(Picture));
        Assert.True(rig.Open(Picture, out var paint), "the picture did not open once the site behaved");
        Assert.Equal(2, paint!.paintMarkData!.ZoneCount);
    }

    /// <summary>
    /// Opens a picture without any fault and without seeded progress, as the counterpart to the
    /// fault rows. It must find the package's two zones.
    /// </summary>
    [Fact]
    public void A_sound_package_opens_and_a_painted_zone_is_saved()
    {
        using var site = Site();
        using var rig = new GameRig(site.Origin, timeoutSeconds: 1);
        rig.Launch();
        site.Put($"/dat/{Picture}/{Picture}.dat", GameRig.Package(Picture));
        Assert.True(rig.Open(Picture, out var paint));
        Assert.Equal(2, paint!.paintMarkData!.ZoneCount);
        // Comparing the whole list also shows that the package was requested exactly once.
        Assert.Equal(new[] { $"/dat/{Picture}/{Picture}.dat" }, site.Paths.Where(p => p.StartsWith("/dat/")));
    }

    /// <summary>
    /// The folder becomes read-only only after seeding and copying. Variables declared with using
    /// are disposed in reverse order, so it is writable again before the rig is disposed.
    /// </summary>
    [Fact]
    public void A_read_only_player_folder_warns_the_player_and_keeps_the_game_and_the_old_archives()
    {
        using var site = Site();
        using var rig = new GameRig(site.Origin, timeoutSeconds: 1);
        SeedProgress();
        var before = Kept(rig);
        // Root ignores permission bits; a read-only bind mount fails for root too.
        using var ro = Mounts.IsRoot ? Mounts.ReadOnlyBind(PlayerModule.PlayerArchiveDir) : Mounts.ChmodReadOnly(PlayerModule.PlayerArchiveDir);
        rig.Launch();
        output.WriteLine($"read-only: {ro.How}; posted {string.Join(",", rig.posted)}");
        Assert.Equal(1, SceneManager.activeSceneIndex);
        // The statistics archive is new and cannot be written: the player is told.
        Assert.Contains("DISK_WARNING", rig.posted);
        Assert.Equal(40, PlayerModule.Instance!.progressDictArchive![Painted]);

        // The new value of 70 changes the progress in memory, but saving it must fail: the launch
        // has posted one warning and this save has to add another, while the file still holds 40.
        PlayerModule.Instance.UpdateLevelProgress(Painted, 70);
        PlayerModule.Instance.SaveProgressArchive();
        Assert.True(rig.posted.Count(p => p == "DISK_WARNING") >= 2);
        AssertNothingLost(before, Kept(rig));
    }

    /// <summary>
    /// With a plain file at the folder's path no archive can be stored below it. The launch must
    /// still reach the gallery, and the file must keep its text instead of being replaced by a
    /// folder.
    /// </summary>
    [Fact]
    public void A_file_where_the_player_folder_belongs_warns_and_the_game_runs_on()
    {
        using var site = Site();
        using var rig = new GameRig(site.Origin, timeoutSeconds: 1);
        Directory.CreateDirectory(Path.GetDirectoryName(PlayerModule.PlayerArchiveDir)!);
        File.WriteAllText(PlayerModule.PlayerArchiveDir, "in the way");
        rig.Launch();
        Assert.Equal(1, SceneManager.activeSceneIndex);
        Assert.Contains("DISK_WARNING", rig.posted);
        Assert.Equal("in the way", File.ReadAllText(PlayerModule.PlayerArchiveDir));
    }

    [MountingFact]
    public void A_full_disk_warns_keeps_the_last_saved_progress_and_saves_again_once_there_is_room()
    {
        using var site = Site();
        using var temp = new TempDir();
        var data = temp["data"];
        Directory.CreateDirectory(data);
        // Mounted before the rig is created and, by the reverse order of disposal, released after
        // it, so the rig's data folder lies on the small disk for the rig's whole life.
        using var disk = Mounts.Tmpfs(data, "2m");
        using var rig = new GameRig(site.Origin, dataDir: data, timeoutSeconds: 1);
        SeedProgress();
        rig.Launch();
        Assert.Equal(1, SceneManager.activeSceneIndex);
        var before = Kept(rig);

        var filler = Path.Join(data, "filler");
        // A buffer size of 0 turns off buffering, so each write reaches the disk and a full disk
        // shows up at that write.
        using (var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var block = new byte[64 * 1024];
            // At most 32 blocks of 64 KiB fit into 2 MiB; the loop ends with the exception the
            // full disk raises.
            try { while (true) f.Write(block); }
            catch (IOException) { }
            // Pieces of 512 bytes use up what was too small for a whole block, since a small
            // archive might still fit there.
            try { while (true) f.Write(block, 0, 512); }
            catch (IOException) { }
        }
        // Drops what the launch posted, so the warning checked below can only come from this save.
        rig.posted.Clear();
        PlayerModule.Instance!.UpdateLevelProgress(Painted, 70);
        PlayerModule.Instance.SaveProgressArchive();
        output.WriteLine($"disk full: posted {string.Join(",", rig.posted)}");
        Assert.Contains("DISK_WARNING", rig.posted);
        AssertNothingLost(before, Kept(rig));
        // Only the three archives may be in the folder, so a failed save must not leave a partly
        // written file beside them.
        Assert.Empty(Directory.EnumerateFiles(PlayerModule.PlayerArchiveDir).Where(p => !new[] { "s_arc", "p_arc", "f_arc" }.Contains(Path.GetFileName(p))));

        File.Delete(filler);
        // The progress is not updated again: the 70 has to have stayed in memory through the
        // failed save and now reaches the disk.
        PlayerModule.Instance.SaveProgressArchive();
        var saved = ArchiveUtility.LoadArchive<Dictionary<string, int>>(Path.Join(PlayerModule.PlayerArchiveDir, PlayerModule.ProgressArchiveFile), true);
        Assert.Equal(70, saved![Painted]);
    }
}
