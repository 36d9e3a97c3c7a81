using System.Text;
using Vireline.Acceptance.Support;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;
using Xunit.Abstractions;

namespace Vireline.Acceptance.Faults;

/// <summary>
/// Hostile sites: a package made to cost the game its memory, to show labels no colour paints, or to
/// plant files in another picture's folder; and a disk that fills up under the extraction. Each row
/// asserts what the player meets (the gallery with the load failure, the disk warning), the memory
/// the attempt cost where that is the point, and that the saved progress is byte-identical afterwards.
/// </summary>
public sealed class HostilePackageTests(ITestOutputHelper output)
{
    private const string Picture = "c0005";
    private const string Other = "c0002";

    /// <summary>The corpus picture's mark record (16×16, zone 1 left of colour 1, zone 2 right of colour 2), edited by <paramref name="edit"/>.</summary>
    private static string Mark(Func<string, string>? edit = null) => (edit ?? (m => m))(Corpus.CorpusMaker.ValidMark);

    private static byte[] WithMark(string mark, params (string name, byte[] body)[] extra) =>
        GameRig.Package(Picture, n => !n.EndsWith("_mark.json", StringComparison.Ordinal),
            extra.Prepend(($"{Picture}/{Picture}_mark.json", Encoding.UTF8.GetBytes(mark))).ToArray());

    /// <summary>A record of <paramref name="zones"/> zones of one colour, written as briefly as JSON allows.</summary>
    private static string ManyZones(int zones)
    {
        var sb = new StringBuilder("{\"zones\":[");
        for (int i = 1; i <= zones; i++) sb.Append(i > 1 ? "," : "").Append("{\"uid\":").Append(i).Append(",\"sketchId\":1}");
        return sb.Append("],\"sketches\":[{\"id\":1,\"zones\":[]}]}").ToString();
    }

    /// <summary>The packages a hostile site serves for the picture.</summary>
    public static TheoryData<string> Packages() => new()
    {
        "200k zones", "a mark record past the size limit", "negative zone id", "duplicate zone ids", "colour -7",
        "colour 2147483647", "a zone no pixel carries", "cross-folder package",
    };

    private static byte[] Hostile(string row) => row switch
    {
        "200k zones" => WithMark(ManyZones(200_000)),
        "a mark record past the size limit" => WithMark(Mark(m => m + new string(' ', (int)PaintMarkDataLimit))),
        "negative zone id" => WithMark(Mark(m => m.Replace("\"uid\":2", "\"uid\":-2").Replace("\"zones\":[2]", "\"zones\":[-2]"))),
        "duplicate zone ids" => WithMark(Mark(m => m.Replace("\"uid\":2", "\"uid\":1").Replace("\"zones\":[2]", "\"zones\":[]"))),
        "colour -7" => WithMark(Mark(m => m.Replace("\"sketchId\":2", "\"sketchId\":-7").Replace("\"zones\":[2]", "\"zones\":[]"))),
        "colour 2147483647" => WithMark(Mark(m => m.Replace("\"sketchId\":2", "\"sketchId\":2147483647").Replace("\"zones\":[2]", "\"zones\":[]"))),
        "a zone no pixel carries" => WithMark(Mark(m => m.Replace("\"uid\":2", "\"uid\":99").Replace("\"zones\":[2]", "\"zones\":[99]"))),
        // The picture's package also carries another picture's package and mark record.
        "cross-folder package" => GameRig.Package(Picture, null,
            ($"{Other}/dat", Encoding.UTF8.GetBytes("planted")), ($"{Other}/{Other}_mark.json", Encoding.UTF8.GetBytes("{\"zones\":[]}"))),
        _ => throw new ArgumentException(row),
    };

    private const long PaintMarkDataLimit = PaintMarkData.MaxFileBytes;

    [Theory]
    [MemberData(nameof(Packages))]
    public void A_hostile_package_sends_the_player_back_to_the_gallery_with_the_load_failure_and_loses_nothing(string row)
    {
        using var site = FaultTableTests.Site();
        using var rig = new GameRig(site.Origin, timeoutSeconds: 5);
        FaultTableTests.SeedProgress();
        rig.Launch();
        Assert.Equal(1, SceneManager.activeSceneIndex);
        // Another picture the player opened before, cached for offline play.
        ArchiveUtility.SaveZip(GameRig.Package(Other), LevelPackage.Folder(Other), "dat");
        var otherPackage = File.ReadAllBytes(LevelPackage.ZipFile(Other));
        var before = FaultTableTests.Kept(rig);
        var package = Hostile(row);
        site.Put($"/dat/{Picture}/{Picture}.dat", package);

        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        bool opened = rig.Open(Picture, out _);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;

        output.WriteLine($"{row}: package {package.Length / 1024} KiB, opened {opened}, allocated {allocated / (1024 * 1024)} MiB; "
            + "log: " + string.Join(" | ", rig.warnings.TakeLast(2)));
        Assert.False(opened);
        Assert.Equal(-1, GameModule.Instance!.loadError);
        Assert.Equal("gallery", rig.scenes[^1]);
        FaultTableTests.AssertNothingLost(before, FaultTableTests.Kept(rig));
        Assert.DoesNotContain(Picture, PlayerModule.Instance!.progressDictArchive!.Keys);
        // Refused at the record: the game never built labels or a palette for it (a 200k-zone record once took 964 MB).
        Assert.True(allocated < 256L * 1024 * 1024, $"opening the refused package allocated {allocated / (1024 * 1024)} MiB");
        Assert.False(LevelPackage.HasExtractedFiles(Picture));
        // The other picture's folder is untouched, and it still opens with the site gone.
        Assert.Equal(otherPackage, File.ReadAllBytes(LevelPackage.ZipFile(Other)));
        Assert.False(File.Exists(LevelPackage.MarkFile(Other)));
        site.Down();
        Assert.True(rig.Open(Other, out var paint), "the other picture no longer opens");
        Assert.Equal(2, paint!.paintMarkData!.ZoneCount);
    }

    [MountingFact]
    public void Extraction_on_a_full_disk_keeps_the_cached_package_warns_and_opens_once_there_is_room()
    {
        using var site = FaultTableTests.Site();
        using var temp = new TempDir();
        var data = temp["data"];
        Directory.CreateDirectory(data);
        using var disk = Mounts.Tmpfs(data, "4m");
        using var rig = new GameRig(site.Origin, dataDir: data, timeoutSeconds: 2);
        FaultTableTests.SeedProgress();
        rig.Launch();
        Assert.Equal(1, SceneManager.activeSceneIndex);
        // The player opened the picture before: its package is cached (the site still has it).
        ArchiveUtility.SaveZip(GameRig.Package(Picture), LevelPackage.Folder(Picture), "dat");
        site.Put($"/dat/{Picture}/{Picture}.dat", GameRig.Package(Picture));
        var package = File.ReadAllBytes(LevelPackage.ZipFile(Picture));
        var before = FaultTableTests.Kept(rig);

        var filler = Path.Join(data, "filler");
        using (var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var block = new byte[64 * 1024];
            try { while (true) f.Write(block); }
            catch (IOException) { }
            try { while (true) f.Write(block, 0, 512); }
            catch (IOException) { }
        }
        rig.posted.Clear();
        bool opened = rig.Open(Picture, out _);
        output.WriteLine($"full disk: opened {opened}; posted {string.Join(",", rig.posted)}; log: {string.Join(" | ", rig.warnings.TakeLast(3))}");
        Assert.False(opened);
        Assert.Equal(-1, GameModule.Instance!.loadError);
        Assert.Equal("gallery", rig.scenes[^1]);
        Assert.Contains("DISK_WARNING", rig.posted);
        Assert.Equal(package, File.ReadAllBytes(LevelPackage.ZipFile(Picture)));
        Assert.False(LevelPackage.HasExtractedFiles(Picture));
        FaultTableTests.AssertNothingLost(before, FaultTableTests.Kept(rig));

        // Room again, and the player is offline now: the kept package opens the picture.
        site.Down();
        File.Delete(filler);
        Assert.True(rig.Open(Picture, out var paint), "the kept package did not open the picture");
        Assert.Equal(2, paint!.paintMarkData!.ZoneCount);
    }
}
