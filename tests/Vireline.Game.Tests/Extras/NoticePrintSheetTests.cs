/*
 * Checks that pressing the print button on a picture's notice writes a one-page PDF without colour
 * to the album folder. The harness redirects the pictures folder into its own temporary one,
 * launches the game, and the test stores a package in the cache before it pops the notice for the
 * same level. The button starts work that ends some frames later, so the test runs the game until
 * the control reports a path. Page counts come from the external pdfinfo tool.
 */
using System.IO.Compression;
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Gallery;
using Vireline.Gallery;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.UI;
using Vireline.Utility;

namespace Vireline.Game.Tests.Extras;

[Collection(StaticStateCollection.Name)]
public sealed class NoticePrintSheetTests : IDisposable
{
    private readonly GalleryHarness g = new();

    public NoticePrintSheetTests() => GameServices.Current.PicturesFolderOverride = g.game.temp["pictures"];

    public void Dispose() => g.Dispose();

    // The picture's package in the cache, as a download leaves it.
    private static void CachePackage(string level, PictureLayers layers)
    {
        var dir = Path.Join(PlayerModule.CacheDir + level);
        Directory.CreateDirectory(dir);
        using var zip = ZipFile.Open(Path.Join(dir, "dat"), ZipArchiveMode.Create);
        void Put(string name, byte[] bytes)
        {
            // Entries are named like sheet_01/sheet_01_line.png. The stream closes on return,
            // which matters because an archive in Create mode allows just one open entry at a
            // time.
            using var s = zip.CreateEntry(level + "/" + level + name).Open();
            s.Write(bytes);
        }
        Put("_line.png", TextureCodec.EncodePng(layers.lineArt.width, layers.lineArt.height, layers.lineArt.rgba));
        Put("_color.jpg", TextureCodec.EncodeJpeg(layers.colored.width, layers.colored.height, layers.colored.rgba, 95));
        Put("_zone.jpg", TextureCodec.EncodeJpeg(layers.zoneMap.width, layers.zoneMap.height, layers.zoneMap.rgba, 95));
        Put("_mark.json", System.Text.Encoding.UTF8.GetBytes(JsonMapping.ToJson(layers.mark)));
    }

    [Fact]
    public void The_notice_of_a_picture_prints_its_sheet()
    {
        g.Launch();
        // Hides any first-level notices the launch brought up before the test pops its own.
        foreach (var n in GalleryHarness.Live<FirstLevelNotify>()) n.HideForce();
        CachePackage("sheet_01", ExtrasFixture.Grid(4, 3, 60, 6));
        var notice = GalleryPopups.PopNotifyWithTexture(GameModule.Instance!.uiCanvasTrans, "sheet_01", NotifyType.Progress)!;
        g.Frames();
        var print = notice.GetComponent<NoticePrintSheetCtrl>()!;
        Assert.True(print.printBtn!.screenObject.activeInHierarchy);

        print.printBtn.Press();
        g.game.RunUntil(() => print.lastWritten is not null, 60);

        Assert.Equal(Path.Combine(PictureExport.AlbumFolder(), "Sheet 1 sheet.pdf"), print.lastWritten);
        Assert.False(print.lastColored);
        Assert.Matches(@"Pages:\s+1\b", ExtrasFixture.Run("pdfinfo", print.lastWritten!));
        // The button must be usable again once the sheet is written.
        Assert.True(print.printBtn.interactable);
    }
}
