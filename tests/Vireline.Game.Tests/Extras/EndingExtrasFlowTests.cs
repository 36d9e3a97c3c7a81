/*
 * Drives the paint screen to its ending panel and checks the two files that panel can export, an
 * animated GIF and a PDF sheet. Both tests call Finish first, then press a button on
 * EndingExtrasCtrl and run the game until the export stops and lastWritten names a file. The files
 * are then read back with identify and pdfinfo, so those tools must be installed.
 */
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.PaintScreen;
using Vireline.GamePlay;
using Vireline.Module;

namespace Vireline.Game.Tests.Extras;

[Collection(StaticStateCollection.Name)]
public sealed class EndingExtrasFlowTests : IDisposable
{
    private readonly PaintHarness h = new();

    public void Dispose() => h.Dispose();

    private TestPicture Finish()
    {
        // Colours go by column: columns 0 and 2 take colour 1, column 1 takes colour 2.
        var pic = new TestPicture(3, 2, 16, (c, r) => 1 + c % 2);
        h.Serve("end", pic);
        Assert.True(h.Open("end"));
        h.ZoomTo(30);
        h.PaintAll(pic);
        Assert.True(h.paint!.IsFinished);
        h.app.StepSeconds(1.5f);
        Assert.True(h.paint.paintUICtrl!.endingPanel!.activeSelf);
        return pic;
    }

    [Fact]
    public void The_ending_panel_saves_the_time_lapse_beside_the_saved_picture()
    {
        var pic = Finish();
        var extras = h.paint!.GetComponent<EndingExtrasCtrl>()!;
        Assert.True(extras.timeLapseBtn!.screenObject.activeInHierarchy);
        extras.timeLapseBtn.Press();
        // lastWritten is awaited as well, because running is null too when no export has started.
        h.game.RunUntil(() => extras.running is null && extras.lastWritten is not null, 60);

        var path = extras.lastWritten!;
        Assert.Equal(Path.Combine(PictureExport.AlbumFolder(), "End timelapse.gif"), path);
        // identify prints one line per GIF frame, so the line count is the frame count.
        var frames = ExtrasFixture.Run("identify", "-format", "%w %h\n", path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Blank, one frame per painted zone, the held finished picture.
        Assert.Equal(1 + pic.ZoneCount + 1, frames.Length);
        // The height follows the picture's proportions at a width of 720: a 3:2 picture gives "720
        // 480".
        Assert.Equal($"720 {(int)Math.Round(720.0 * pic.height / pic.width)}", frames[0]);
        Assert.True(extras.timeLapseBtn.interactable);
    }

    [Fact]
    public void The_ending_panel_prints_a_sheet_with_the_coloured_page()
    {
        Finish();
        var extras = h.paint!.GetComponent<EndingExtrasCtrl>()!;
        extras.printBtn!.Press();
        h.game.RunUntil(() => extras.running is null && extras.lastWritten is not null, 60);

        var path = extras.lastWritten!;
        Assert.Equal(Path.Combine(PictureExport.AlbumFolder(), "End colored sheet.pdf"), path);
        Assert.Matches(@"Pages:\s+2\b", ExtrasFixture.Run("pdfinfo", path));
    }
}
