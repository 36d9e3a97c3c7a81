/*
 * Tests how a picture's package is found, extracted and kept. LevelPackage.ObtainCoroutine looks
 * for a shipped zip, then for a cached one, and downloads from the site when neither gives all the
 * files. Package builds the zips, and Obtain runs the coroutine to its end and returns its result.
 * The tests then check the files on disk and the requests the site logged, where an empty log
 * proves that local data was used. The later tests cover full disks, harmful entries, the shared
 * coloured picture and cache clearing.
 */
using System.IO.Compression;
using System.Text;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Modules;

/// <summary>
/// The tests set static hooks and services, so they must not run in parallel with other tests of
/// this collection.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// The files a complete package holds for a level. Leaving one out makes the package
    /// incomplete.
    /// </summary>
    private static readonly string[] Suffixes = { "_line.png", "_color.jpg", "_zone.jpg", "_mark.json" };
    private readonly LoopbackSite site = new();
    private readonly GameHarness game;

    public PackageTests() => game = new GameHarness(site.Origin);

    public void Dispose()
    {
        game.Dispose();
        site.Dispose();
    }

    /// <summary>A package made with the zip tool whose files hold <paramref name="tag"/>.</summary>
    private byte[] Package(string level, string tag, params string[] suffixes)
    {
        // The random folder name keeps packages of the same level apart when one test builds
        // several, as with "good" and "old" for c12.
        var src = Path.Combine(game.temp.Path, "src-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(Path.Combine(src, level));
        // Without suffixes all four files are written. Each holds the tag and its suffix, such as
        // "shipped_mark.json", so a test can tell which package a file came from.
        foreach (var s in suffixes.Length > 0 ? suffixes : Suffixes)
            File.WriteAllText(Path.Combine(src, level, level + s), tag + s);
        var zip = Path.Combine(src, "p.zip");
        // Running in the source folder with a relative name gives entries such as "c7/c7_line.png"
        // instead of absolute paths.
        ExternalTool.RunOk("zip", new[] { "-q", "-r", zip, level }, workDir: src);
        return File.ReadAllBytes(zip);
    }

    private bool Obtain(string level)
    {
        // Nullable, so a routine that ends without reporting throws below instead of passing for a
        // false result.
        bool? ok = null;
        game.RunRoutine(LevelPackage.ObtainCoroutine(level, r => ok = r));
        return ok!.Value;
    }

    [Fact]
    public void The_shipped_package_wins_over_the_cached_one()
    {
        Directory.CreateDirectory(Path.Combine(game.temp.Path, "streaming", "Levels"));
        File.WriteAllBytes(LevelPackage.LocalZipFile("c7"), Package("c7", "shipped"));
        ArchiveUtility.SaveZip(Package("c7", "cached"), PlayerModule.CacheDir + "c7", "dat");
        Assert.True(Obtain("c7"));
        Assert.Equal("shipped_mark.json", File.ReadAllText(LevelPackage.MarkFile("c7")));
        Assert.Empty(site.Paths);
    }

    [Fact]
    public void First_visit_downloads_and_the_second_extracts_the_cached_package()
    {
        site.Put("/dat/c8/c8.dat", Package("c8", "server"));
        Assert.True(Obtain("c8"));
        Assert.Equal(new[] { "/dat/c8/c8.dat" }, site.Paths);
        Assert.True(LevelPackage.HasExtractedFiles("c8"));
        // Removes the extracted files but keeps the zip, so the second visit has to extract again
        // from the cache.
        LevelPackage.ClearExtracted("c8");
        Assert.False(File.Exists(LevelPackage.LineFile("c8")));
        Assert.True(File.Exists(LevelPackage.ZipFile("c8")));

        site.ClearLog();
        Assert.True(Obtain("c8"));
        Assert.Empty(site.Paths);
        Assert.Equal("server_color.jpg", File.ReadAllText(LevelPackage.ColorFile("c8")));
    }

    [Fact]
    public void A_cached_package_missing_a_file_is_downloaded_again_and_replaced()
    {
        // The cached package has no _mark.json. After the download the line file must read "new"
        // as well, which shows that the whole package was replaced and not just the missing file
        // added.
        ArchiveUtility.SaveZip(Package("c9", "old", "_line.png", "_color.jpg", "_zone.jpg"), PlayerModule.CacheDir + "c9", "dat");
        site.Put("/dat/c9/c9.dat", Package("c9", "new"));
        Assert.True(Obtain("c9"));
        Assert.Equal(new[] { "/dat/c9/c9.dat" }, site.Paths);
        Assert.Equal("new_mark.json", File.ReadAllText(LevelPackage.MarkFile("c9")));
        Assert.Equal("new_line.png", File.ReadAllText(LevelPackage.LineFile("c9")));
    }

    [Fact]
    public void No_package_and_no_server_fails()
    {
        // With the listener gone the download cannot connect. The test's own Dispose stops the
        // site a second time.
        site.Dispose();
        Assert.False(Obtain("c10"));
        Assert.False(File.Exists(LevelPackage.ZipFile("c10")));
    }

    [Fact]
    public void A_downloaded_package_with_an_escaping_entry_writes_nothing_outside_the_cache()
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var s in Suffixes)
                using (var e = zip.CreateEntry("c11/c11" + s).Open()) e.Write(Encoding.UTF8.GetBytes(s));
            // Next to four good files, this entry climbs out of the cache folder and aims at the
            // player's statistics archive. One such entry must make the whole package fail, so the
            // good files may not appear either.
            using (var e = zip.CreateEntry("../data/player/s_arc").Open()) e.Write(Encoding.UTF8.GetBytes("overwritten"));
        }
        site.Put("/dat/c11/c11.dat", ms.ToArray());
        var player = PlayerModule.Instance!;
        // Has to come before the read below, which needs the statistics file on disk.
        player.LoadArchive();
        var statBefore = File.ReadAllText(Path.Combine(game.Persistent, "data", "player", "s_arc"));
        Obtain("c11");
        Assert.Equal(statBefore, File.ReadAllText(Path.Combine(game.Persistent, "data", "player", "s_arc")));
        Assert.False(LevelPackage.HasExtractedFiles("c11"));
    }

    /// <summary>Where the disk fills up: the package read from the cache, or one just downloaded.</summary>
    [Theory]
    [InlineData("cached package")]
    [InlineData("downloaded package")]
    [InlineData("storing the download")]
    public void A_full_disk_keeps_the_good_cached_package_and_warns(string where)
    {
        var good = Package("c12", "good");
        int warned = 0;
        GameServices.Current.ReportDiskWarning = () => warned++;
        var old = Package("c12", "old", "_line.png");
        if (where == "cached package") ArchiveUtility.SaveZip(good, PlayerModule.CacheDir + "c12", "dat");
        else site.Put("/dat/c12/c12.dat", good);
        // A cached package that lacks a file sends the game to the site for a whole one.
        if (where == "storing the download") ArchiveUtility.SaveZip(old, PlayerModule.CacheDir + "c12", "dat");
        // The disk fills up under the extraction (or under the download being stored).
        AtomicFile.beforeRename = p =>
        {
            bool package = Path.GetFileName(p) == "dat";
            // Only the package itself is named "dat". When storing the download, writing that file
            // fails; in the other two cases it is let through and the first extracted file fails.
            if (package == (where == "storing the download")) throw new IOException("No space left on device", 28);
        };
        // A downloaded package is streamed into its file, not written through the atomic writer.
        Vireline.Engine.Net.WebRequest.beforeFileKept = AtomicFile.beforeRename;
        try
        {
            Assert.False(Obtain("c12"));
        }
        finally
        {
            // The hooks are static, so they are cleared even when the assertion fails, and the
            // reopening below needs working writes.
            AtomicFile.beforeRename = null;
            Vireline.Engine.Net.WebRequest.beforeFileKept = null;
        }
        Assert.Equal(1, warned);
        Assert.False(File.Exists(LevelPackage.LineFile("c12")));
        // A download that could not be stored must leave the old package untouched. In the other
        // cases the good package stays, although its extraction failed.
        Assert.Equal(where == "storing the download" ? old : good, File.ReadAllBytes(LevelPackage.ZipFile("c12")));
        Assert.Equal(where == "cached package" ? 0 : 1, site.Paths.Count);

        // Once there is room again the picture opens from what was kept.
        site.Dispose();
        // With the site stopped only the kept package can help. The old one holds just the line
        // file, so that case still fails.
        bool reopened = Obtain("c12");
        Assert.Equal(where != "storing the download", reopened);
        if (reopened) Assert.Equal("good_mark.json", File.ReadAllText(LevelPackage.MarkFile("c12")));
    }

    [Fact]
    public void A_package_that_plants_files_in_another_picture_folder_is_refused_whole()
    {
        // c14 has its own cached package but is not extracted. That lets the checks below catch
        // both an overwritten package and a planted mark file.
        ArchiveUtility.SaveZip(Package("c14", "other"), PlayerModule.CacheDir + "c14", "dat");
        var otherPackage = File.ReadAllBytes(LevelPackage.ZipFile("c14"));
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var s in Suffixes)
                using (var e = zip.CreateEntry("c13/c13" + s).Open()) e.Write(Encoding.UTF8.GetBytes(s));
            using (var e = zip.CreateEntry("c14/dat").Open()) e.Write(Encoding.UTF8.GetBytes("planted"));
            using (var e = zip.CreateEntry("c14/c14_mark.json").Open()) e.Write(Encoding.UTF8.GetBytes("planted"));
        }
        site.Put("/dat/c13/c13.dat", ms.ToArray());
        Assert.False(Obtain("c13"));
        Assert.False(LevelPackage.HasExtractedFiles("c13"));
        // The refused package is not kept either, so it cannot be extracted on a later visit.
        Assert.False(File.Exists(LevelPackage.ZipFile("c13")));
        Assert.Equal(otherPackage, File.ReadAllBytes(LevelPackage.ZipFile("c14")));
        Assert.False(File.Exists(LevelPackage.MarkFile("c14")));
        Assert.True(Obtain("c14"));
        Assert.Equal("other_mark.json", File.ReadAllText(LevelPackage.MarkFile("c14")));
    }

    [Fact]
    public void Coloured_picture_for_sharing_from_the_cache_or_the_server()
    {
        var player = PlayerModule.Instance!;
        site.Put("/dat/c12/c12.dat", Package("c12", "srv"));
        string? path = null;
        game.RunRoutine(player.LoadLogoPngAssetAsync("c12", p => path = p));
        Assert.Equal(Path.Join(PlayerModule.CacheDir + "c12", "c12_color.jpg"), path);
        Assert.Equal("srv_color.jpg", File.ReadAllText(path!));
        Assert.Single(site.Paths);

        site.ClearLog();
        // Cleared so that the result of the first call cannot pass for that of the second.
        path = null;
        game.RunRoutine(player.LoadLogoPngAssetAsync("c12", p => path = p));
        Assert.True(File.Exists(path));
        Assert.Empty(site.Paths);

        site.Put("/dat/c13/c13.dat", "gone", status: 404);
        game.RunRoutine(player.LoadLogoPngAssetAsync("c13", p => path = p));
        // A failed download reports an empty string. The variable still held the earlier path, so
        // this also shows that the callback ran.
        Assert.Equal("", path);
    }

    [Fact]
    public void Clearing_a_level_removes_only_the_transient_names_and_clearing_all_removes_the_cache()
    {
        var player = PlayerModule.Instance!;
        var folder = PlayerModule.CacheDir + "c14";
        Directory.CreateDirectory(folder);
        // The bare names and "ver" are the transient ones. The package "dat" and the prefixed
        // picture must survive clearing a single level.
        foreach (var f in new[] { "line.png", "color.jpg", "zone.jpg", "mark.json", "ver", "dat", "c14_color.jpg" })
            File.WriteAllText(Path.Combine(folder, f), f);
        player.ClearCache("c14");
        // Sorted because the order of GetFiles is not guaranteed.
        Assert.Equal(new[] { "c14_color.jpg", "dat" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        player.ClearCache();
        Assert.False(Directory.Exists(PlayerModule.CacheDir));
    }
}
