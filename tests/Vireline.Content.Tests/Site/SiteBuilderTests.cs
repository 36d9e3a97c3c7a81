/*
 * Runs SiteBuilder.Build on catalogues in temporary folders and judges the result by the report,
 * the files written and SiteChecker. The rebuild tests call it twice on one folder, some changing
 * the catalogue object in between, and read the counts to see what the second run did. Other tests
 * hand it faulty catalogues or cancel it half-way, and check that the categories document is then
 * absent. Dates are repeatable because the build day is passed in as a fixed value.
 */
using System.Globalization;
using Vireline.Content.Checking;
using Vireline.Content.Demo;
using Vireline.Content.Site;
using Vireline.Content.Tests.Support;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Content.Tests.Site;

public class SiteBuilderTests
{
    /// <summary>
    /// The demo's daily start is worked out from the build day, so the expected 22/12/2026 below is
    /// the day before this date and must move with it.
    /// </summary>
    static readonly DateOnly Today = new(2026, 12, 23);

    /// <summary>
    /// Relative image paths in a catalogue are looked up from baseDir, which is why the tests pass
    /// the temporary folder here and a subfolder of it as the site.
    /// </summary>
    static BuildReport Build(CatalogueDescription catalogue, string baseDir, string site, bool force = false)
        => SiteBuilder.Build(catalogue, baseDir, site, new BuildOptions { today = Today, force = force });

    [Fact]
    public void Demo_catalogue_becomes_a_complete_site_at_the_fixed_paths()
    {
        using var temp = new TempFolder();
        var site = temp["site"];
        var report = Build(DemoCatalogue.Create(256), temp.Path, site);

        Assert.True(report.Ok, string.Join("\n", report.errors));
        Assert.Equal(4, report.packed);
        foreach (var path in new[] { "a/gc/gc.dat", "a/gc/gc.ck", "a/cc/cc.dat", "a/cc/cc.ck", "a/dc/dc.dat", "a/dc/dc.ck",
                     "a/lc/Shapes.dat", "a/lc/Shapes.ck", "a/lc/Photos.dat", "a/lc/Photos.ck",
                     "dat/demo-shapes/demo-shapes.dat", "dat/demo-shapes/demo-shapes.png", "dat/demo-photo/demo-photo.dat", "dat/demo-shapes-3/demo-shapes-3.png" })
            Assert.True(File.Exists(temp["site/" + path]), path);

        // Reading the file back through the game's own JSON mapping checks the field names as well
        // as the values.
        var categories = JsonMapping.FromJson<CategoryConfig>(File.ReadAllText(temp["site/a/cc/cc.dat"]))!;
        Assert.Equal(["Shapes", "Photos"], categories.data.Select(c => c.n));
        var shapes = JsonMapping.FromJson<LevelConfig>(File.ReadAllText(temp["site/a/lc/Shapes.dat"]))!;
        Assert.Equal("Shapes", shapes.cid);
        Assert.Equal([("demo-shapes", 1, 0), ("demo-shapes-2", 0, 0)], shapes.data.Select(l => (l.n, l.b, l.u)));
        var daily = JsonMapping.FromJson<DailyConfig>(File.ReadAllText(temp["site/a/dc/dc.dat"]))!;
        Assert.Equal("22/12/2026", daily.sd);
        var game = JsonMapping.FromJson<GameConfig>(File.ReadAllText(temp["site/a/gc/gc.dat"]))!;
        Assert.Equal((19, 30, "NOTIFY_TITLE", "NOTIFY_BODY"), (game.nc[0].h, game.nc[0].m, game.nc[0].t, game.nc[0].b));

        // The assertions above look at chosen fields; the checker then goes over the site as a
        // whole.
        var violations = SiteChecker.Check(site);
        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }

    [Fact]
    public void Check_files_hold_the_md5sum_of_the_json_text_and_nothing_else()
    {
        using var temp = new TempFolder();
        Assert.True(Build(DemoCatalogue.Create(192), temp.Path, temp["site"]).Ok);

        foreach (var doc in new[] { "a/gc/gc", "a/cc/cc", "a/dc/dc", "a/lc/Shapes", "a/lc/Photos" })
        {
            var ck = File.ReadAllText(temp[$"site/{doc}.ck"]);
            // The external md5sum tool gives a value independent of the project's own hashing. It
            // prints the hash, then spaces and the file name, so the first word is the hash.
            var (code, stdout, _) = Processes.Run("md5sum", temp[$"site/{doc}.dat"]);
            Assert.Equal(0, code);
            Assert.Equal(stdout.Split(' ')[0], ck);
            // Exactly 32 characters leaves no room for a line break or a file name after the hash.
            Assert.Equal(32, ck.Length);
            // md5sum reads raw bytes, while this call hashes the decoded text. ReadAllText drops a
            // byte-order mark, so a data file that began with one would make the two disagree.
            Assert.Equal(ArchiveUtility.MD5(File.ReadAllText(temp[$"site/{doc}.dat"])), ck);
        }
    }

    [Fact]
    public void Rebuilding_an_unchanged_catalogue_packs_nothing_and_touches_no_file()
    {
        using var temp = new TempFolder();
        var catalogue = DemoCatalogue.Create(192);
        Assert.True(Build(catalogue, temp.Path, temp["site"]).Ok);
        // The .build folder is left out because it holds the builder's own state, which may be
        // written again without the site having changed.
        var before = Directory.GetFiles(temp["site"], "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(".build")).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        var again = Build(catalogue, temp.Path, temp["site"]);

        Assert.True(again.Ok);
        Assert.Equal((0, 4, 0), (again.packed, again.reused, again.documentsWritten));
        // Rewriting a file with identical content would still move its write time, so this catches
        // needless writes that a comparison of contents would miss.
        foreach (var (file, time) in before) Assert.Equal(time, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void A_changed_picture_is_the_only_one_packed_again_and_a_dropped_one_is_removed()
    {
        using var temp = new TempFolder();
        var catalogue = DemoCatalogue.Create(192);
        Assert.True(Build(catalogue, temp.Path, temp["site"]).Ok);

        // This picture gets its own colour count, which changes what its package is made from
        // while its name stays the same.
        catalogue.categories[1].pictures[0].colors = 6;
        catalogue.categories[0].pictures.RemoveAt(1);
        // The dropped picture is also listed in the daily pictures. Left there, it would still be
        // needed and its folder would have to stay.
        catalogue.daily.pictures.RemoveAt(1);
        var report = Build(catalogue, temp.Path, temp["site"]);

        Assert.True(report.Ok);
        // Of the four pictures one is packed again and one removed, which leaves two reused.
        Assert.Equal((1, 2, 1), (report.packed, report.reused, report.removed));
        Assert.False(Directory.Exists(temp["site/dat/demo-shapes-2"]));
        Assert.Empty(SiteChecker.Check(temp["site"]));
    }

    [Fact]
    public void Pictures_from_files_are_found_next_to_the_catalogue()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["art"]);
        File.WriteAllText(temp["art/scene.svg"], TestImages.Svg);
        File.WriteAllBytes(temp["art/photo.jpg"], TestImages.Encode(TestImages.Photo(200), SkiaSharp.SKEncodedImageFormat.Jpeg, 85));
        // The text deliberately holds a comment and a trailing comma, which strict JSON forbids
        // and the catalogue parser must accept.
        var json = """
            {
              // a hand-written catalogue
              "categories": [ { "name": "Mine", "pictures": [
                  { "name": "scene", "image": "art/scene.svg", "badge": 2 },
                  { "name": "photo", "image": "art/photo.jpg", "release": 3, "colors": 10 },
              ] } ],
              "daily": { "start": "2026-12-01", "pictures": [ { "name": "scene", "image": "art/scene.svg", "badge": 2 } ] },
              "notifications": [],
              "pack": { "size": 256, "colors": 12 }
            }
            """;
        File.WriteAllText(temp["catalogue.json"], json);
        var catalogue = CatalogueDescription.Parse(File.ReadAllText(temp["catalogue.json"]), out var error);
        // Parse signals a failure by returning null and filling in the error, which becomes the
        // message here.
        Assert.True(catalogue is not null, error);

        var report = Build(catalogue, temp.Path, temp["site"]);

        Assert.True(report.Ok, string.Join("\n", report.errors));
        // scene is listed in a category and again in the daily pictures with the same source, so
        // it is packed once, and with photo that makes two.
        Assert.Equal(2, report.packed);
        var daily = JsonMapping.FromJson<DailyConfig>(File.ReadAllText(temp["site/a/dc/dc.dat"]))!;
        // The catalogue gives the start as year-month-day, and the site document holds it as
        // day/month/year.
        Assert.Equal("01/12/2026", daily.sd);
        Assert.Empty(SiteChecker.Check(temp["site"]));
    }

    /// <summary>
    /// Each row breaks a sound demo catalogue in one way and gives part of the error expected. The
    /// missing-file row clears art before setting image, because with both set the picture would
    /// break the exactly-one-source rule instead.
    /// </summary>
    public static TheoryData<string, Action<CatalogueDescription>, string> BadCatalogues => new()
    {
        { "unsafe picture name", c => c.categories[0].pictures[0].name = "../up", "not a plain name" },
        { "unsafe category name", c => c.categories[0].name = "a/b", "not a plain name" },
        { "unknown drawing", c => c.categories[0].pictures[0].art = "no-such-art", "no drawing called" },
        { "missing image file", c => { c.categories[0].pictures[0].art = null; c.categories[0].pictures[0].image = "missing.png"; }, "no file missing.png" },
        { "both sources", c => c.categories[0].pictures[0].image = "x.png", "exactly one of" },
        { "same name, two sources", c => c.categories[1].pictures[0].name = "demo-shapes", "defined twice" },
        { "bad notification time", c => c.notifications[0].hour = 24, "not a time of day" },
        { "bad daily start", c => c.daily.start = "31/02/2026", "not a date" },
        { "reserved category", c => c.categories[0].name = SiteLayout.MyPicturesCategory, "kept for the player's own pictures" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void A_faulty_catalogue_is_refused_before_anything_is_written(string fault, Action<CatalogueDescription> breakIt, string message)
    {
        using var temp = new TempFolder();
        var catalogue = DemoCatalogue.Create(128);
        breakIt(catalogue);

        var report = Build(catalogue, temp.Path, temp["site"]);

        // The row's label is used as the failure message, so the output names the fault that was
        // let through.
        Assert.False(report.Ok, fault);
        Assert.Contains(report.errors, e => e.Contains(message));
        Assert.False(File.Exists(temp["site/a/cc/cc.dat"]));
    }

    /// <summary>
    /// An unknown key is refused and named in the error. An array at the top level and a number
    /// where a name belongs are refused as well.
    /// </summary>
    [Theory]
    [InlineData("{ \"categories\": [], \"colours\": 3 }", "colours")]
    [InlineData("[1, 2]", "")]
    [InlineData("{ \"categories\": [ { \"name\": 5 } ] }", "")]
    public void A_catalogue_file_that_is_not_a_description_is_refused(string json, string mentions)
    {
        Assert.Null(CatalogueDescription.Parse(json, out var error));
        Assert.Contains(mentions, error);
    }

    [Fact]
    public void A_stopped_build_writes_no_documents_and_the_next_one_keeps_what_was_packed()
    {
        using var temp = new TempFolder();
        var catalogue = DemoCatalogue.Create(160);
        using var cancel = new CancellationTokenSource();
        // The token is cancelled once two pictures are reported done, so the build stops with some
        // of the four packed.
        var progress = new Vireline.Content.Cli.CallbackProgress(p => { if (p.stage == "done" && p.done >= 2) cancel.Cancel(); });

        // SiteBuilder is called directly because the Build helper passes on neither a progress
        // callback nor a token. One picture at a time keeps the build from finishing all four
        // before the cancellation takes hold.
        var stopped = SiteBuilder.Build(catalogue, temp.Path, temp["site"], new BuildOptions { today = Today, parallelism = 1 }, progress, cancel.Token);

        Assert.False(stopped.Ok);
        Assert.Contains(stopped.errors, e => e.Contains("cancelled"));
        Assert.False(File.Exists(temp["site/a/cc/cc.dat"]));
        var resumed = Build(catalogue, temp.Path, temp["site"]);
        Assert.True(resumed.Ok);
        // The test takes the number packed from the stopped run instead of assuming two, since
        // another picture may finish before the build notices the cancellation. Whatever was
        // packed must be reused, and both counts together make four.
        Assert.Equal(stopped.packed, resumed.reused);
        Assert.Equal(4, resumed.packed + resumed.reused);
        Assert.True(stopped.packed >= 2);
    }

    [Fact]
    public void Relative_daily_start_follows_the_build_day()
    {
        using var temp = new TempFolder();
        var catalogue = DemoCatalogue.Create(128);
        catalogue.daily.startDaysBeforeBuild = 30;
        Assert.True(Build(catalogue, temp.Path, temp["site"]).Ok);
        var daily = JsonMapping.FromJson<DailyConfig>(File.ReadAllText(temp["site/a/dc/dc.dat"]))!;
        // Thirty days before 23 December 2026 is 23 November, so 23/11/2026 is expected. The
        // invariant culture matters because a slash in a date format stands for the culture's own
        // separator.
        Assert.Equal(Today.AddDays(-30).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture), daily.sd);
    }
}
