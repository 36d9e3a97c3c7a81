/*
 * Covers the ways a level can fail to open: damaged packages, missing downloads, mismatched images
 * and odd progress records. Most tests put a package on the harness's site, open the level and
 * look at the load error, the gallery loads and the files on disk. A failed load returns to the
 * gallery with loadError at -1, whereas leaving by Escape keeps it at 0. An unreadable progress
 * record is no failure and merely starts the picture over.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.PaintScreen;

[Collection(StaticStateCollection.Name)]
public sealed class LoadFailureTests : IDisposable
{
    private readonly PaintHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Plain text that is neither a decodable image nor valid JSON, so one array serves for every
    /// replaced file.
    /// </summary>
    private static readonly byte[] Garbage = System.Text.Encoding.ASCII.GetBytes("this is not an image");

    /// <summary>
    /// Each case either omits a file or replaces one, never both. The last value is true where the
    /// extracted files must be gone afterwards, which is checked only for those cases.
    /// </summary>
    public static TheoryData<string, string?, string?, bool> Cases => new()
    {
        // case name, omitted file, replaced file (with garbage), extracted files deleted afterwards
        { "no line art", "_line.png", null, false },
        { "no coloured picture", "_color.jpg", null, false },
        { "no zone map", "_zone.jpg", null, false },
        { "no mark record", "_mark.json", null, false },
        { "undecodable line art", null, "_line.png", true },
        { "undecodable coloured picture", null, "_color.jpg", true },
        { "undecodable zone map", null, "_zone.jpg", true },
        { "mark record that is not JSON", null, "_mark.json", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_package_returns_to_the_gallery_with_the_load_failure_flag(string name, string? omit, string? replace, bool cleared)
    {
        var pic = new TestPicture(2, 2, 10, (c, r) => 1 + c);
        var bytes = pic.Package("b1", omit is null ? null : new[] { omit },
            replace is null ? null : new Dictionary<string, byte[]> { [replace] = Garbage });
        h.site.Put("/dat/b1/b1.dat", bytes);
        Assert.False(h.Open("b1"), name);
        Assert.Equal(-1, GameModule.Instance!.loadError);
        Assert.Equal(1, h.galleryLoads);
        // Fails if either file is left; the mark record and the line art stand for the extracted
        // set.
        if (cleared) Assert.False(File.Exists(LevelPackage.MarkFile("b1")) || File.Exists(LevelPackage.LineFile("b1")), name);
        Assert.True(File.Exists(LevelPackage.ZipFile("b1")), "the downloaded package stays");
        Assert.False(File.Exists(h.ArchivePath("b1")), "nothing is saved");
        // The quit report carries the record's counters once the records were read, −1 before.
        bool recordsRead = name.Contains("zone map");
        // Both zone map cases fail after the records were read, so their counters are 0; the other
        // cases stop earlier and report -1.
        Assert.Contains(recordsRead ? "quit b1 0 0 0" : "quit b1 0 -1 -1", h.events);
    }

    [Fact]
    public void Escape_leaves_a_picture_whose_download_hangs()
    {
        h.site.Hang("/dat/slow/slow.dat");
        var gm = GameModule.Instance!;
        gm.curLevel = "slow";
        // Cleared beforehand, so the 0 at the end shows that leaving was not counted as a load
        // failure.
        gm.loadError = 0;
        SceneManager.LoadScene(2);
        // Escape is pressed only once the request is out, which makes this a test of leaving
        // during the download.
        h.game.RunUntil(() => h.site.Paths.Contains("/dat/slow/slow.dat"));
        h.app.KeyDown(KeyCode.Escape);
        h.app.StepFrame();
        h.app.KeyUp(KeyCode.Escape);
        h.app.StepFrame();
        Assert.Equal(1, h.galleryLoads);
        Assert.Equal(0, gm.loadError);
    }

    [Fact]
    public void No_package_and_no_server_answer_is_a_load_failure()
    {
        Assert.False(h.Open("nothing"));
        Assert.Equal(-1, GameModule.Instance!.loadError);
        Assert.Equal(1, h.galleryLoads);
    }

    [Fact]
    public void A_zone_map_of_another_size_than_the_line_art_is_a_load_failure()
    {
        var pic = new TestPicture(2, 2, 10, (c, r) => 1 + c);
        var small = new TestPicture(2, 2, 8, (c, r) => 1 + c);
        // The smaller map is an intact image of the same 2 by 2 layout, with zones of 8 pixels
        // instead of 10, so size is the only thing wrong with it.
        h.site.Put("/dat/b2/b2.dat", pic.Package("b2", replace: new Dictionary<string, byte[]> { ["_zone.jpg"] = small.ZonePng() }));
        Assert.False(h.Open("b2"));
        Assert.Equal(-1, GameModule.Instance!.loadError);
    }

    [Fact]
    public void A_record_that_already_covers_every_zone_marks_the_picture_finished_and_returns()
    {
        var pic = new TestPicture(2, 1, 10, (c, r) => 1 + c);
        h.Serve("b3", pic);
        var done = new PaintProgress();
        done.AddFilled(pic.Uid(0, 0));
        done.AddFilled(pic.Uid(1, 0));
        ArchiveUtility.SaveArchive(done, PlayerModule.PersistentPath + "/data/game/b3", "pp.arc", true);
        Assert.False(h.Open("b3"));
        // The level does not open and carries the failure flag, yet it is still recorded as
        // finished with progress 100.
        Assert.Equal(-1, GameModule.Instance!.loadError);
        Assert.Equal(100, PlayerModule.Instance!.GetLevelProgress("b3"));
        Assert.Contains("b3", PlayerModule.Instance.GetFinishedList());
    }

    [Fact]
    public void An_undecryptable_progress_record_starts_the_picture_afresh()
    {
        var pic = new TestPicture(2, 1, 10, (c, r) => 1 + c);
        h.Serve("b4", pic);
        Directory.CreateDirectory(PlayerModule.PersistentPath + "/data/game/b4");
        File.WriteAllText(PlayerModule.PersistentPath + "/data/game/b4/pp.arc", "garbage");
        Assert.True(h.Open("b4"));
        Assert.Empty(h.paint!.paintProgress!.finishedZones);
        // Both zones have their number labels again, which fits the empty list of finished zones.
        Assert.Equal(2, h.paint.numLabelDict.Count);
    }
}
