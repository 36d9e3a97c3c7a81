/*
 * Tests the save and share buttons of the notice for a finished picture. Open launches the
 * gallery, writes a small picture package into the player's cache, and pops the notice for it, so
 * the export can read the picture from disk. Saved works out the expected album file, and tests
 * step the game until it appears or a button comes back.
 */
using System.IO.Compression;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Gallery;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Game.Tests.Gallery;

/// <summary>Saving and sharing from a finished picture's notice, with the picture's package cached on disk.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LevelNoticeTests : IDisposable
{
    private readonly GalleryHarness g = new();
    private readonly List<string> tools = new();

    public LevelNoticeTests()
    {
        // Sends exported pictures to the test's temporary folder, and replaces desktop tools with
        // a callback that notes the tool's name and reports success.
        GameServices.Current.PicturesFolderOverride = g.game.temp["pictures"];
        GameServices.Current.RunTool = (tool, _, _) => { tools.Add(tool); return true; };
    }

    public void Dispose()
    {
        g.Dispose();
    }

    private UINotifyWithTexture Open(string level)
    {
        g.Launch();
        foreach (var n in GalleryHarness.Live<FirstLevelNotify>()) n.HideForce();
        var dir = Path.Join(PlayerModule.CacheDir + level);
        Directory.CreateDirectory(dir);
        // The block closes the archive before the notice opens; until then the zip is not complete
        // on disk. Its one entry is named after the level, so f1 holds f1/f1_color.jpg.
        using (var zip = ZipFile.Open(Path.Join(dir, "dat"), ZipArchiveMode.Create))
        {
            var rgba = new byte[16 * 16 * 4];
            Array.Fill(rgba, (byte)180);
            using var s = zip.CreateEntry(level + "/" + level + "_color.jpg").Open();
            s.Write(TextureCodec.EncodeJpeg(16, 16, rgba, 90));
        }
        var notice = GalleryPopups.PopNotifyWithTexture(GameModule.Instance!.uiCanvasTrans, level, NotifyType.Finish)!;
        g.Frames();
        return notice;
    }

    private string Saved(string level) => Path.Combine(PictureExport.AlbumFolder(), PictureExport.FileTitle(level) + ".jpg");

    [Fact]
    public void Saving_writes_the_picture_to_the_album_says_so_and_stays_disabled()
    {
        var notice = Open("f1");
        int floats = 0;
        MessageModule.Instance!.AddMessageHandler(MessageNames.FloatMessage, (_, _) => floats++);
        Assert.Equal("SAVE".ToLocale(), notice.saveText!.text);
        // The second click comes while the first save is under way or done, and must not cause a
        // second message: floats ends at 1.
        notice.OnSaveBtn();
        notice.OnSaveBtn();
        g.game.RunUntil(() => File.Exists(Saved("f1")));
        g.Frames();
        Assert.Equal(1, floats);
        Assert.Equal("SAVED".ToLocale(), notice.saveText.text);
        // The label is faded to 0.2 alpha along with the disabled button, compared to two
        // decimals.
        Assert.Equal(0.2f, notice.saveText.color.a, 2);
        Assert.False(notice.saveBtn!.interactable);
        Assert.False(PlayerModule.Instance!.triggerPause);
    }

    [Fact]
    public void Closing_the_notice_while_a_save_waits_saves_nothing()
    {
        var notice = Open("f2");
        notice.OnSaveBtn();
        // Hiding comes before a frame has passed, while the save is still waiting. The full second
        // stepped afterwards gives a save that was not dropped time to write its file.
        notice.Hide();
        g.game.app.StepSeconds(1f);
        Assert.False(File.Exists(Saved("f2")));
    }

    [Fact]
    public void Sharing_hands_the_picture_to_the_desktop_and_the_button_comes_back()
    {
        var notice = Open("f3");
        notice.OnShareBtn();
        // The button is off while sharing runs, so its return marks the end of the export. By then
        // a tool has been started and the file is in the album.
        Assert.False(notice.shareBtn!.interactable);
        g.game.RunUntil(() => notice.shareBtn.interactable);
        Assert.NotEmpty(tools);
        Assert.True(File.Exists(Saved("f3")));
    }

    [Fact]
    public void A_picture_whose_package_cannot_be_had_leaves_save_usable_and_shows_nothing()
    {
        g.Launch();
        // This level has no cached package and nothing published on the site, so the save cannot
        // get its picture. The button must become usable again and no message may appear.
        var notice = GalleryPopups.PopNotifyWithTexture(GameModule.Instance!.uiCanvasTrans, "nowhere", NotifyType.Finish)!;
        g.Frames();
        int floats = 0;
        MessageModule.Instance!.AddMessageHandler(MessageNames.FloatMessage, (_, _) => floats++);
        notice.OnSaveBtn();
        g.game.RunUntil(() => notice.saveBtn!.interactable);
        Assert.Equal(0, floats);
    }
}
