/*
 * Imports a photo straight into an embedded site, moves it out with OwnPictureFolder, and then
 * looks for it in three places: the site's files, the player's own folder and a running server.
 * The order matters: the package is read before the move so that its bytes can be compared
 * afterwards, and the server starts once the move is done.
 */
using Vireline.App.Content;
using System.Net;
using Vireline.Content.Demo;
using Vireline.App;
using Vireline.Content.Embedded;
using Vireline.Content.Packing;
using Vireline.Content.Serving;
using Vireline.Content.Site;
using Vireline.Content.Tests.Support;
using Vireline.Module;

namespace Vireline.Content.Tests.Serving;

/// <summary>The player's own pictures never sit in the site the game serves, even those an earlier version put there.</summary>
[Collection(MainThreadCollection.Name)]
public class OwnPicturesTests
{
    [Fact]
    public async Task Pictures_imported_into_the_served_site_move_out_and_the_server_no_longer_has_them()
    {
        using var temp = new TempFolder();
        var site = EmbeddedSite.SiteFolder(temp.Path);
        var own = OwnPictureFolder.Of(temp.Path);
        Assert.True((await EmbeddedSite.EnsureAsync(site, DemoCatalogue.Create(128), null, CancellationToken.None)).Ok);
        File.WriteAllBytes(temp["holiday photo.jpg"], TestImages.Encode(TestImages.Photo(200, seed: 3), SkiaSharp.SKEncodedImageFormat.Jpeg, 85));
        // Where earlier versions packed the player's pictures: into the served site.
        var level = PictureImporter.Import(site, temp["holiday photo.jpg"], null, new PackOptions { size = 128, colors = 8 });
        var package = File.ReadAllBytes(SiteLayout.Full(site, SiteLayout.Package(level)));

        // The result is the number of pictures moved. The second call returns 0, which shows that
        // repeating the move finds nothing left to do.
        Assert.Equal(1, OwnPictureFolder.MoveOutOfSite(site, own));
        Assert.Equal(0, OwnPictureFolder.MoveOutOfSite(site, own));

        Assert.False(Directory.Exists(SiteLayout.Full(site, SiteLayout.LevelFolder + "/" + level)));
        // The category held just this picture, so its level list goes too and Read gives null.
        Assert.Null(SiteDocuments.Read<LevelConfig>(site, SiteLayout.LevelList(SiteLayout.MyPicturesCategory)));
        Assert.DoesNotContain(SiteDocuments.Read<CategoryConfig>(site, SiteLayout.Categories)!.data, c => c.n == SiteLayout.MyPicturesCategory);
        // Each file is read as text, binary ones included, to catch the level's name left in any
        // document. This searches contents, not file names.
        Assert.DoesNotContain(level, string.Join("\n", Directory.EnumerateFiles(site, "*", SearchOption.AllDirectories).Select(File.ReadAllText)));

        // The game finds the picture in its own folder, bytes unchanged.
        var packer = new PictureImportPacker(own);
        Assert.Equal([level], packer.OwnPictures()!.data.Select(d => d.n));
        Assert.Equal(package, File.ReadAllBytes(packer.OwnPictureFile(level, thumbnail: false)!));

        await using var server = EmbeddedSite.Serve(site);
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        using var response = await client.GetAsync(server.SiteUrl + "/" + SiteLayout.Package(level));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        using var listed = await client.GetAsync(server.SiteUrl + "/" + SiteLayout.Categories + ".dat");
        // The category list is served from the same base address, so the 404 above means that the
        // package is gone and not that the address was wrong.
        Assert.Equal(HttpStatusCode.OK, listed.StatusCode);
        Assert.DoesNotContain(SiteLayout.MyPicturesCategory, await listed.Content.ReadAsStringAsync());
    }
}
