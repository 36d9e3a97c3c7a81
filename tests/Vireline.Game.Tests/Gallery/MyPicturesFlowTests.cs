/*
 * Drives the gallery through importing, listing and managing the player's own pictures, from the
 * "+" card to the finished package on disk. The constructor installs a real packer that writes
 * into the data folder, and each test then either imports through the window or calls the packer
 * directly before launch. Packing runs while the game keeps stepping, so tests wait with RunUntil
 * on a visible result before asserting. Services and the current import window are static state,
 * which is why the class joins the shared collection and closes the window on disposal.
 */
using Vireline.App.Content;
using Vireline.App;
using Vireline.Content.Embedded;
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Game.Tests.Data;
using Vireline.Gallery;
using Vireline.Module;
using Vireline.UI;
using Vireline.Utility;

namespace Vireline.Game.Tests.Gallery;

/// <summary>
/// The player's own pictures in the library while the catalogue comes from a remote origin: the "+" card,
/// the import window's path field, the tab moving first and refreshing, and the picture's files coming from
/// the data folder.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class MyPicturesFlowTests : IDisposable
{
    /// <summary>
    /// Built by the field initialiser, so it exists before the constructor body reads Application
    /// and replaces services.
    /// </summary>
    private readonly GalleryHarness g = new();
    /// <summary>
    /// Folder the packer writes to; the tests look here for dat/level/level.dat. It is not the same
    /// thing as g.site, the remote origin whose requests are recorded.
    /// </summary>
    private readonly string site;

    public MyPicturesFlowTests()
    {
        site = EmbeddedSite.SiteFolder(Application.persistentDataPath);
        // Installed before any test launches the gallery. Two tests cast this service back to
        // PictureImportPacker to pack a picture without the window.
        GameServices.Current.PictureImportPacker = new PictureImportPacker(site, size: 160);
        // Answering null leaves the import window without a file chooser, so paths in these tests
        // come from typing or dropping.
        GameServices.Current.LocateFileChooser = () => null;
    }

    public void Dispose()
    {
        // Closed while the harness still exists, because the window belongs to its scene. Nothing
        // happens when a test never opened one or has already closed it.
        ImportWindowCtrl.Current?.Close();
        g.Dispose();
    }

    /// <summary>
    /// Writes a real PNG that the importer can decode and returns its full path. The file name
    /// matters: the level name is derived from it, so "mine.png" gives a level starting with
    /// "my-mine-".
    /// </summary>
    private string Png(string name)
    {
        var rgba = new byte[80 * 60 * 4];
        // Steps one pixel at a time, four bytes each. Byte 324 is pixel 81, which is x 1, y 1 in a
        // picture 80 wide. The result has three flat areas: the left half, and the right half
        // split at row 30.
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int x = i / 4 % 80, y = i / 4 / 80;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = x < 40 ? ((byte)220, (byte)90, (byte)60, (byte)255)
                : y < 30 ? ((byte)60, (byte)120, (byte)220, (byte)255) : ((byte)250, (byte)230, (byte)90, (byte)255);
        }
        var path = Path.Join(g.game.Persistent, name);
        File.WriteAllBytes(path, TextureCodec.EncodePng(80, 60, rgba));
        return path;
    }

    /// <summary>
    /// Single makes a missing or duplicated tab strip fail here rather than further on.
    /// </summary>
    private static NavCellControl Nav() => GalleryHarness.Live<NavCellControl>().Single();

    /// <summary>
    /// Other categories have live list pages too, so the page is picked by being active and by its
    /// category.
    /// </summary>
    private static LevelListView MinePage() =>
        GalleryHarness.Live<LevelListView>().Single(v => v.screenObject.activeInHierarchy && v.data?.category == MyPicturesLibrary.Category);

    /// <summary>
    /// Switches to the player's tab as a click would and returns once the "+" card is on screen, so
    /// callers can take the card without waiting again.
    /// </summary>
    private void OpenMineTab()
    {
        var nav = Nav();
        // Looked up by name because the position changes: last while the player has no pictures,
        // first once there is one.
        int at = nav.data.FindIndex(d => d.n == MyPicturesLibrary.Category);
        nav.OnClickNavCellBtnDelegate(at);
        g.game.RunUntil(() => GalleryHarness.Live<LevelSingleCell>().Any(c => c.screenObject.activeInHierarchy && MyPicturesLibrary.IsAddCard(c.levelData)));
    }

    /// <summary>
    /// Walks the typed route in one go: a bad path, a good path, creation, painting. Each step
    /// relies on the window state left by the one before.
    /// </summary>
    [Fact]
    public void The_plus_card_imports_a_typed_path_and_the_picture_opens_from_the_data_folder()
    {
        g.Launch();
        // With none of the player's pictures the tab waits last, holding only the card.
        Assert.Equal(new[] { "flower", "animal", MyPicturesLibrary.Category }, Nav().data.Select(d => d.n));
        OpenMineTab();
        // The "+" card counts as a level here, so an empty category has a count of 1.
        Assert.Equal(1, MinePage().levelCount);
        var card = GalleryHarness.Live<LevelSingleCell>().First(c => c.screenObject.activeInHierarchy && MyPicturesLibrary.IsAddCard(c.levelData));
        Assert.Equal(AddPictureCard.DefaultHint, card.addCard!.hint!.text);

        card.OnLevelCellBtn();
        var window = ImportWindowCtrl.Current;
        Assert.NotNull(window);
        Assert.NotNull(window!.pathText);
        // Creation stays disabled until a path has loaded as a picture; the hint tells the player
        // what to do meanwhile.
        Assert.False(window.createBtn!.interactable);
        Assert.Equal(ImportWindowCtrl.ChooseHint, window.messageText!.text);

        // A path that leads nowhere must show a message and leave creation disabled, not close the
        // window.
        window.TypePath("/no/such/picture.png", backspace: false, paste: false, enter: true);
        Assert.Equal(PictureImport.MissingMessage, window.messageText.text);
        Assert.False(window.createBtn.interactable);

        var png = Png("mine.png");
        // Drops the rejected path so that the next text starts from nothing.
        window.typedPath = "";
        // The stray "x" and the backspace cancel out: "mine.pngx" becomes "mine.png" before enter
        // submits it. Had the backspace not been applied, the file would not be found.
        window.TypePath(png + "x", backspace: true, paste: false, enter: true);
        Assert.Equal("", window.messageText.text);
        Assert.NotNull(window.preview!.texture);
        Assert.True(window.createBtn.interactable);

        window.Create();
        // Packing finishes some frames later, and with the window still open the new level then
        // goes straight to painting. The 60 bounds the wait.
        g.game.RunUntil(() => g.painted.Count > 0, 60);
        var level = g.painted[0];
        Assert.StartsWith("my-mine-", level);
        Assert.True(File.Exists(Path.Join(site, "dat", level, level + ".dat")));
        // The painting screen obtains the package from the data folder: the origin never had it.
        bool? obtained = null;
        var obtain = LevelPackage.ObtainCoroutine(level, ok => obtained = ok);
        // Steps the coroutine by hand until it reports or runs out. If it ended without calling
        // back, obtained would still be null and the next assertion would fail.
        while (obtain.MoveNext() && obtained is null) { }
        Assert.True(obtained);
        Assert.True(LevelPackage.HasExtractedFiles(level));
        // The category stood last at the start of the test; its first picture moves it to index 0
        // in the stored configuration.
        Assert.Equal(MyPicturesLibrary.Category, PlayerModule.Instance!.categoryConfig!.data[0].n);
        Assert.Contains(PlayerModule.Instance.GetLevelList(MyPicturesLibrary.Category), d => d.n == level);
    }

    /// <summary>
    /// Closing the window does not cancel the job. The picture must still reach the library, but
    /// without pulling the player into painting.
    /// </summary>
    [Fact]
    public void An_import_finished_behind_a_closed_window_moves_the_tab_first_and_shows_the_picture_at_once()
    {
        g.Launch();
        OpenMineTab();
        // A dropped file opens the window with its path already accepted, so Create can follow at
        // once.
        ImportWindowCtrl.OnFilesDropped([Png("later.png")]);
        var window = ImportWindowCtrl.Current!;
        window.Create();
        // Taken before Close, since the wait below needs the job after the window has gone.
        var job = window.job!;
        window.Close();
        g.game.RunUntil(() => job.isDone, 60);
        var level = job.result!.level!;
        // Gives the gallery a few frames to react to the finished job; without them the check that
        // nothing was painted would prove little.
        g.Frames(5);

        Assert.Empty(g.painted);
        Assert.Equal(MyPicturesLibrary.Category, Nav().data[0].n);
        // The player was on this tab at index 2, behind flower and animal. When the tab moves to 0
        // the selection has to move with it, or another category would be showing.
        Assert.Equal(0, GameModule.Instance!.curCategoryIndex);
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Contains(level));
        var page = MinePage();
        // The "+" card plus the new picture, with the card kept in front.
        Assert.Equal(2, page.levelCount);
        Assert.True(MyPicturesLibrary.IsAddCard(page.data!.levelList[0]));
        Assert.Equal(level, page.data.levelList[1].n);
        Assert.DoesNotContain(g.errors, e => e.Contains(level, StringComparison.Ordinal));
    }

    /// <summary>
    /// Packing before launch leaves only files on disk, with no stored list naming the picture. The
    /// gallery therefore has to find it by looking through the data folder.
    /// </summary>
    [Fact]
    public void The_own_pictures_are_listed_again_from_the_data_folder_when_the_stored_list_and_cache_are_gone()
    {
        var packer = (PictureImportPacker)GameServices.Current.PictureImportPacker!;
        var level = packer.Pack(Png("kept.png"), 12, _ => { }, CancellationToken.None);
        g.Launch();
        Assert.Equal(MyPicturesLibrary.Category, Nav().data[0].n);
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Contains(level));
        Assert.True(File.Exists(LevelPackage.ZipFile(level)));
    }

    /// <summary>
    /// Takes one own picture through every place a catalogue picture can appear, in order: library
    /// tile, favourites, works in progress, collection, finished, and deletion from its notice.
    /// </summary>
    [Fact]
    public void An_own_picture_has_progress_works_entries_notices_and_deletion_like_any_other()
    {
        var packer = (PictureImportPacker)GameServices.Current.PictureImportPacker!;
        var level = packer.Pack(Png("like.png"), 12, _ => { }, CancellationToken.None);
        var flow = g.Launch();
        // Clears notices raised at launch, so the one opened further down is the one under test.
        foreach (var n in GalleryHarness.Live<FirstLevelNotify>()) n.HideForce();
        var player = PlayerModule.Instance!;
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Contains(level));

        player.UpdateLevelProgress(level, 40);
        // Changing the progress does not redraw the tile by itself here; the refresh makes the
        // list read it again.
        GalleryHarness.Live<LibraryPanelCtrl>().Single().RefreshListView();
        g.game.RunUntil(() => GalleryHarness.Live<LevelSingleCell>().Any(c => c.levelData?.n == level && c.progressBack!.screenObject.activeSelf));
        var tile = GalleryHarness.Live<LevelSingleCell>().First(c => c.levelData?.n == level && c.screenObject.activeInHierarchy);
        // Progress is kept in percent and the bar is filled by fraction: 40 gives 0.4.
        Assert.Equal(0.4f, tile.progressImage!.fillAmount, 3);
        tile.OnFavBtn();
        Assert.True(player.IsLevelFav(level));

        flow.SwitchWorksPanel();
        g.Frames();
        var works = GalleryHarness.Live<WorksPanelCtrl>().Single();
        works.SwitchInProgress();
        // Waits for the preview texture and not just the cell, because thumbnails load later than
        // the cell appears. A missing thumbnail ends as a failed wait.
        g.game.RunUntil(() => GalleryHarness.Live<WorksLevelSingleCell>().Any(c => c.level == level && c.previewImage!.texture is not null));
        works.SwitchCollection();
        // The picture is in the collection because of the favourite button pressed on its tile
        // above.
        g.game.RunUntil(() => GalleryHarness.Live<WorksLevelSingleCell>().Any(c => c.level == level && c.worksType == WorksType.Collection && c.previewImage!.texture is not null));

        // Must come before switching to the finished page, which lists completed levels.
        player.FinishLevel(level);
        works.SwitchFinished();
        g.game.RunUntil(() => GalleryHarness.Live<WorksLevelSingleCell>().Any(c => c.level == level && c.worksType == WorksType.Finished && c.previewImage!.texture is not null));

        var notice = GalleryPopups.PopNotifyWithTexture(GameModule.Instance!.uiCanvasTrans, level, NotifyType.Finish)!;
        g.Frames();
        Assert.True(notice.finishNotifyPanel!.activeSelf);
        // Deletion takes two steps: the button first, then DoDelete as the confirmation, with
        // frames between for the notice to respond.
        notice.OnDeleteBtn();
        g.Frames();
        notice.DoDelete();
        g.Frames();
        Assert.True(notice.isDestroyed);
        // Deleting the work resets its state, so the picture can be painted afresh.
        Assert.Equal(LevelState.Normal, player.GetLevelState(level));
        // Deleting the work keeps the picture: it stays the player's, listed in the category.
        Assert.Contains(player.GetLevelList(MyPicturesLibrary.Category), d => d.n == level);
        Assert.True(File.Exists(Path.Join(site, "dat", level, level + ".dat")));
        // No request to the remote origin may name the picture, since the origin does not have it.
        Assert.DoesNotContain(g.site.Paths, p => p.Contains(level, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives the card's hint, then the window's title, a detail line and the missing-file
    /// message in one language.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, "Eigenes Bild hinzufügen", "Dein eigenes Bild", "12 Farben", "Diese Datei kann nicht geöffnet werden.")]
    [InlineData(SystemLanguage.Japanese, "自分の画像を追加", "あなたの画像", "12 色", "このファイルを開けません。")]
    [InlineData(SystemLanguage.Arabic, "أضف صورتك الخاصة", "صورتك الخاصة", "12 لونًا", "لا يمكن فتح هذا الملف.")]
    public void The_card_and_the_import_window_speak_the_desktop_language(SystemLanguage language, string hint, string title, string detail, string missing)
    {
        // Set before launch so that texts are already built in this language when the gallery
        // appears.
        Application.UseSystemLanguage(language);
        g.Launch();
        OpenMineTab();
        var card = GalleryHarness.Live<LevelSingleCell>().First(c => c.screenObject.activeInHierarchy && MyPicturesLibrary.IsAddCard(c.levelData));
        Assert.Equal(hint, card.addCard!.hint!.text);
        card.OnLevelCellBtn();
        var window = ImportWindowCtrl.Current!;
        // Passing true includes inactive children, so texts not shown at this moment are checked
        // as well.
        var texts = window.screenObject.GetComponentsInChildren<Text>(true).Select(t => t.text).ToList();
        Assert.Contains(title, texts);
        Assert.Contains(detail, texts);
        // The untranslated hint must be absent; finding it would mean one text fell back to the
        // default language.
        Assert.DoesNotContain(ImportWindowCtrl.ChooseHint, texts);
        window.TypePath("/no/such/picture.png", backspace: false, paste: false, enter: true);
        Assert.Equal(missing, window.messageText!.text);
    }
}
