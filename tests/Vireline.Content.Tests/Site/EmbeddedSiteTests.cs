/*
 * Exercises the site the game builds and serves for itself, from the first build through reuse and
 * partial rebuilds to pictures imported by the player. EmbeddedSite.EnsureAsync brings a temporary
 * folder up to date with a catalogue, and the counts in its report show how much work that took.
 * One test then serves the folder and walks it with GameFetch, while the import tests add a
 * picture to a built site and read the documents back.
 */
using Vireline.Content.Checking;
using Vireline.Content.Demo;
using Vireline.Content.Embedded;
using Vireline.Content.Packing;
using Vireline.Content.Site;
using Vireline.Content.Tests.Support;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Content.Tests.Site;

/// <summary>
/// GameFetch drains the static main-thread queue, so this class joins the collection that does not
/// run in parallel with others.
/// </summary>
[Collection(MainThreadCollection.Name)]
public class EmbeddedSiteTests
{
    [Fact]
    public async Task First_start_builds_with_progress_later_starts_reuse_and_the_game_fetches_everything()
    {
        using var temp = new TempFolder();
        var site = EmbeddedSite.SiteFolder(temp.Path);
        var catalogue = DemoCatalogue.Create(160);
        var reports = new List<BuildProgress>();
        // List is not thread-safe, and the lock allows progress to be reported from more than one
        // thread.
        var progress = new Vireline.Content.Cli.CallbackProgress(p => { lock (reports) reports.Add(p); });

        var first = await EmbeddedSite.EnsureAsync(site, catalogue, progress, CancellationToken.None);
        Assert.True(first.Ok, string.Join("\n", first.errors));
        Assert.Equal(4, first.packed);
        Assert.Contains(reports, r => r.done == 4 && r.total == 4);
        Assert.True(EmbeddedSite.IsCurrent(site, catalogue));

        var again = await EmbeddedSite.EnsureAsync(site, catalogue, null, CancellationToken.None);
        // The folder and catalogue are unchanged, so all four pictures are reused and none is
        // packed.
        Assert.Equal((0, 4), (again.packed, again.reused));

        await using var server = EmbeddedSite.Serve(site);
        Assert.StartsWith("http://127.0.0.1:", server.Origin);
        // The configuration base ends without a slash and the level base ends with one.
        // GameFetch.WalkSite joins its addresses in the same way.
        Assert.Equal(server.Origin + "/a", EmbeddedSite.ConfigBase(server.Origin));
        Assert.Equal(server.Origin + "/dat/", EmbeddedSite.LevelBase(server.Origin));
        // The walk starts from SiteUrl rather than Origin, because SiteUrl also holds the path
        // segment the server asks for. Each package and thumbnail is compared with the bytes on
        // disk, and differences are gathered so one run lists them all.
        var problems = GameFetch.WalkSite(server.SiteUrl, relative => File.ReadAllBytes(SiteLayout.Full(site, relative)));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public async Task A_changed_catalogue_rebuilds_only_what_changed()
    {
        using var temp = new TempFolder();
        var site = EmbeddedSite.SiteFolder(temp.Path);
        var catalogue = DemoCatalogue.Create(128);
        Assert.True((await EmbeddedSite.EnsureAsync(site, catalogue, null, CancellationToken.None)).Ok);

        // The same catalogue object is changed in place, so IsCurrent has to compare contents with
        // what was built and cannot go by the object.
        catalogue.notifications[0].minute = 45;
        Assert.False(EmbeddedSite.IsCurrent(site, catalogue));
        var report = await EmbeddedSite.EnsureAsync(site, catalogue, null, CancellationToken.None);

        // The notification time lives in the game configuration document alone, so one document is
        // rewritten and the four pictures are left as they are.
        Assert.Equal((0, 4, 1), (report.packed, report.reused, report.documentsWritten));
    }

    [Fact]
    public void The_default_catalogue_is_drawn_by_code_and_valid()
    {
        var catalogue = EmbeddedSite.DefaultCatalogue().Describe();
        Assert.NotEmpty(catalogue.categories);
        // The daily pictures are a separate list and are checked along with those of the
        // categories.
        Assert.All(catalogue.categories.SelectMany(c => c.pictures).Concat(catalogue.daily.pictures), p =>
        {
            // With no image path the default catalogue needs no picture files on disk; its art
            // name must then resolve in the registry.
            Assert.Null(p.image);
            Assert.NotNull(CodeArtRegistry.Find(p.art!));
        });
    }

    [Fact]
    public async Task Imported_pictures_join_my_pictures_first_and_survive_a_rebuild()
    {
        using var temp = new TempFolder();
        var site = EmbeddedSite.SiteFolder(temp.Path);
        var catalogue = DemoCatalogue.Create(128);
        Assert.True((await EmbeddedSite.EnsureAsync(site, catalogue, null, CancellationToken.None)).Ok);
        File.WriteAllBytes(temp["holiday photo.jpg"], TestImages.Encode(TestImages.Photo(300, seed: 9), SkiaSharp.SKEncodedImageFormat.Jpeg, 85));

        // With no name given, the importer derives one from the file name: the space in "holiday
        // photo" becomes a hyphen, and a prefix and suffix are added.
        var level = PictureImporter.Import(site, temp["holiday photo.jpg"], null, new PackOptions { size = 256, colors = 10 });

        Assert.StartsWith("my-holiday-photo-", level);
        Assert.True(ContentNames.IsSafe(level));
        var categories = SiteDocuments.Read<CategoryConfig>(site, SiteLayout.Categories)!;
        Assert.Equal(SiteLayout.MyPicturesCategory, categories.data[0].n);
        // The demo catalogue has two categories, and the player's own is the third, placed in
        // front of them.
        Assert.Equal(3, categories.data.Count);
        var mine = SiteDocuments.Read<LevelConfig>(site, SiteLayout.LevelList(SiteLayout.MyPicturesCategory))!;
        Assert.Equal([level], mine.data.Select(l => l.n));
        var violations = SiteChecker.Check(site);
        Assert.True(violations.Count == 0, string.Join("\n", violations));

        // Changing the default colour count gives the rebuild something to do. The imported
        // picture is not in the catalogue, and a rebuild must not remove it as it would a dropped
        // catalogue picture.
        catalogue.pack.colors = 6;
        var rebuilt = await EmbeddedSite.EnsureAsync(site, catalogue, null, CancellationToken.None);
        Assert.True(rebuilt.Ok);
        Assert.True(File.Exists(SiteLayout.Full(site, SiteLayout.Package(level))));
        Assert.Equal(SiteLayout.MyPicturesCategory, SiteDocuments.Read<CategoryConfig>(site, SiteLayout.Categories)!.data[0].n);
        Assert.Empty(SiteChecker.Check(site));
    }

    [Fact]
    public void An_import_cannot_take_a_catalogue_pictures_name()
    {
        using var temp = new TempFolder();
        var site = temp["site"];
        Assert.True(SiteBuilder.Build(DemoCatalogue.Create(128), temp.Path, site, new BuildOptions()).Ok);
        File.WriteAllText(temp["x.svg"], TestImages.Svg);
        // The name demo-photo already belongs to a catalogue picture of this site, so accepting it
        // would put two pictures at the same paths.
        Assert.Throws<ArgumentException>(() => PictureImporter.Import(site, temp["x.svg"], "demo-photo", new PackOptions { size = 128 }));
        // This name would lead out of the site folder. Assert.Throws wants exactly
        // ArgumentException, so a derived type would fail the test.
        Assert.Throws<ArgumentException>(() => PictureImporter.Import(site, temp["x.svg"], "../../x", new PackOptions { size = 128 }));
    }
}
