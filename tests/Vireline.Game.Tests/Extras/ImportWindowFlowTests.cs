/*
 * Follows a picture through the import window, from a drop or a given path to preview, packing and
 * opening as a level. The constructor points the packer at a temporary folder and replaces
 * OpenImportedLevel with a recorder, so a test reads the outcome from the opened list. Loading and
 * packing advance as frames run, so the tests step the app, or run the game until a condition
 * holds, before they assert.
 */
using Vireline.App.Content;
using System.Text;
using Vireline.App;
using Vireline.Content.Embedded;
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Popups;
using Vireline.Module;

namespace Vireline.Game.Tests.Extras;

[Collection(StaticStateCollection.Name)]
public sealed class ImportWindowFlowTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly ExtrasFixture.TempFolder tmp = ExtrasFixture.Temp();
    /// <summary>
    /// Receives the id of each level the window asks to open; an empty list means nothing was
    /// opened.
    /// </summary>
    private readonly List<string> opened = new();

    public ImportWindowFlowTests()
    {
        GameServices.Current.PictureImportPacker = new PictureImportPacker(tmp.File("site"), size: 160);
        GameServices.Current.OpenImportedLevel = opened.Add;
        MessageModule.Instance!.Init();
        GameModule.Instance!.uiCanvasTrans = ui.canvasTrans;
    }

    public void Dispose()
    {
        // The shared module outlives this test, so its reference to the canvas is cleared before
        // the canvas is disposed.
        if (GameModule.Exists) GameModule.Instance!.uiCanvasTrans = null;
        ui.Dispose();
        tmp.Dispose();
    }

    private string Png(string name)
    {
        var rgba = new byte[80 * 60 * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // The column of the pixel: at i = 160 it is 40, the first of the right, blue half. Two
            // flat halves give the packer distinct areas to find.
            int x = i / 4 % 80;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = x < 40 ? ((byte)220, (byte)90, (byte)60, (byte)255) : ((byte)60, (byte)120, (byte)220, (byte)255);
        }
        var path = tmp.File(name);
        File.WriteAllBytes(path, TextureCodec.EncodePng(80, 60, rgba));
        return path;
    }

    [Fact]
    public void A_dropped_picture_is_previewed_packed_with_the_chosen_detail_and_opened()
    {
        ImportWindowCtrl.OnFilesDropped([Png("drop.png")]);
        var window = ImportWindowCtrl.Current;
        Assert.NotNull(window);
        // The preview is loaded on a frame after the window opens, not by the drop itself.
        ui.app.StepFrame();
        Assert.NotNull(window!.preview!.texture);
        Assert.Equal("", window.messageText!.text);
        Assert.Equal(PictureImport.DefaultColors, window.colors);

        // The first detail button selects 12 colours, replacing the default checked above.
        window.detailButtons[0].Press();
        Assert.Equal(12, window.colors);
        window.createBtn!.Press();
        Assert.False(window.createBtn.interactable);
        Assert.True(window.progressTrack!.activeSelf);
        ui.app.StepFrames(3);
        // Progress has begun but stays short of full while the job is still running.
        Assert.InRange(window.progressFill!.fillAmount, 0.001f, 0.95f);

        // Stops on success or on failure, when the job is gone and the button is enabled again, so
        // a failed import ends the wait early and the next assertion shows the window's message.
        ui.game.RunUntil(() => opened.Count > 0 || (window.job is null && window.createBtn.interactable), 60);
        Assert.True(opened.Count > 0, window.messageText.text);
        Assert.StartsWith("my-drop-", opened[0]);
        Assert.Null(ImportWindowCtrl.Current);
    }

    [Fact]
    public void A_file_dropped_on_the_window_backend_opens_the_import_window_on_the_first_file()
    {
        // The game window listens to drops the same way.
        Input.filesDropped += ImportWindowCtrl.OnFilesDropped;
        // The handler sits on a static event, so it is removed in the finally block even when an
        // assertion fails; otherwise drops in later tests would open windows too.
        try
        {
            var first = Png("desk.png");
            // Two files are dropped, but only the first is taken. The drop is held until the next
            // frame, hence no window yet.
            ui.app.DropFiles(first, Png("other.png"));
            Assert.Null(ImportWindowCtrl.Current);
            ui.app.StepFrame();
            var window = ImportWindowCtrl.Current;
            Assert.NotNull(window);
            Assert.Equal(first, window!.path);
            ui.app.StepFrame();
            Assert.NotNull(window.preview!.texture);
            Assert.Equal("", window.messageText!.text);
            Assert.True(window.createBtn!.interactable);

            // A second drop onto the open window shows that picture instead.
            var next = Png("next.png");
            ui.app.DropFiles(next);
            // One frame delivers the drop and a further one lets the open window load it.
            ui.app.StepFrames(2);
            Assert.Same(window, ImportWindowCtrl.Current);
            Assert.Equal(next, window.path);
        }
        finally { Input.filesDropped -= ImportWindowCtrl.OnFilesDropped; }
    }

    [Theory]
    [InlineData("notes.txt", PictureImport.NotAnImageMessage)]
    [InlineData("missing.png", PictureImport.MissingMessage)]
    public void A_file_that_cannot_be_imported_shows_why_and_offers_no_create(string name, string message)
    {
        var path = tmp.File(name);
        // missing.png is deliberately not written, so its path leads nowhere; the other file
        // exists but holds plain text.
        if (name != "missing.png") File.WriteAllText(path, "not a picture at all", Encoding.UTF8);
        var window = ImportWindowCtrl.Open(ui.canvas.screenObject, path);
        ui.app.StepFrame();
        Assert.Equal(message, window.messageText!.text);
        Assert.False(window.createBtn!.interactable);
        window.closeBtn!.Press();
        ui.app.StepFrame();
        Assert.Null(ImportWindowCtrl.Current);
        Assert.Empty(opened);
    }

    [Fact]
    public void Closing_while_packing_keeps_the_picture_and_opens_nothing()
    {
        var window = ImportWindowCtrl.Open(ui.canvas.screenObject, Png("close.png"));
        window.Create();
        // The job is kept in a local because the window is closed before it ends.
        var job = window.job!;
        window.Close();
        ui.game.RunUntil(() => job.isDone, 60);
        // One more frame gives a late completion the chance to open the level, which must not
        // happen once the window is closed.
        ui.app.StepFrame();
        // Packing carries on after the close and succeeds, so closing abandons the opening and not
        // the picture.
        Assert.True(job.result!.ok);
        Assert.Empty(opened);
    }
}
