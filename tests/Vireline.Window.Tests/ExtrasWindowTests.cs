/*
 * Runs the game's frame loop in a real window up to the painting screen, then judges two features
 * by counting coloured pixels in captures. ShipSamplePicture comes first: it moves the game's
 * folders under a temporary one and packs a sample level there. The test then starts the loop,
 * sets up the modules, loads the level and steps frames by hand. The window is handed in from
 * outside, so Dispose puts back its size as well as the static state.
 */
using Vireline.App;
using Vireline.Content.Embedded;
using Vireline.Content.Packing;
using Vireline.Content.Samples;
using Vireline.Engine;
using Vireline.Extras;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Window.Tests;

/// <summary>
/// The last-zones rings and the import window in a real window: the rings show on screen around the
/// last zones of a colour, and the import window shows its preview and Create button. Screenshots are
/// copied to the folder named by VIRELINE_SHOTS when set.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class ExtrasWindowTests : IDisposable
{
    private const string Level = "flower_01";
    private readonly GpuWindow gpu;
    private readonly StaticState statics = StaticState.Save();
    private readonly string temp = Path.Combine(Path.GetTempPath(), "vireline-extraswin-" + Guid.NewGuid().ToString("N")[..8]);

    public ExtrasWindowTests(GpuWindow gpu) => this.gpu = gpu;

    public void Dispose()
    {
        // This goes before the folder is deleted, because Reset runs work still posted, and that
        // work may write to the temporary folders.
        statics.Reset();
        if (gpu.Window is not null)
        {
            Raylib_cs.Raylib.SetWindowSize(320, 240);
            for (int i = 0; i < 5; i++) gpu.Window.Present(new DrawList(), new Color32(0, 0, 0, 255));
        }
        // A folder that was never created also lands here, since DirectoryNotFoundException is an
        // IOException, so cleanup does not hide an earlier failure.
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void Rings_mark_the_last_zones_and_the_import_window_shows_its_preview()
    {
        var window = gpu.Window!;
        // This must precede the module setup below, since it resets the singletons and services
        // and switches the folders they use.
        var art = ShipSamplePicture(1024);
        Raylib_cs.Raylib.SetWindowSize(540, 960);
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        for (int i = 0; i < 10; i++) window.Present(new DrawList(), new Color32(0, 0, 0, 255));

        FrameLoop.Start(window);
        SceneManager.RegisterScene(1, () => { });
        PaintScene.Register();
        MessageModule.Instance!.Init();
        var gm = GameModule.Instance!;
        gm.Init();
        gm.highlight = 0;
        gm.fillAnim = false;
        PlayerModule.Instance!.LoadArchive();
        gm.curLevel = Level;
        gm.loadError = 0;
        SceneManager.LoadScene(2);
        // The pattern yields null while no PaintCtrl exists or it is not yet initialised, which
        // keeps the frames running for up to 60 seconds.
        var paint = RunUntil(() => EngineObject.FindObjectOfType<PaintCtrl>() is { isInited: true } p ? p : null, 60);

        // Paint the selected colour down to three zones left.
        var sketch = paint.paintMarkData!.GetSketchOfIndex(paint.SelectedSketchId)!;
        // The first three zones are left unpainted: with ten zones, the last seven are painted.
        // The copy keeps the loop independent of changes that painting makes to the list.
        foreach (int uid in sketch.zones.Skip(3).ToArray())
        {
            var p = paint.paintMarkData.GetZoneCenterPoint(uid, paint.texHeight);
            paint.CheckColor(p.x, p.y, default);
        }
        paint.FitCamera();
        RunFrames(40);
        var rings = paint.GetComponent<LastZonesCtrl>()!;
        // Fading rings and rings of other colours are left out, so the count is exactly the three
        // zones skipped above.
        Assert.Equal(3, rings.Rings.Count(r => !r.fading && sketch.zones.Contains(r.zone.uid)));
        var id = gpu.WindowId();
        var shot = gpu.Capture(id);
        Screenshot.Keep(shot, "last-zones");
        // This range is orange: strong red, middling green, little blue. A minimum count is used
        // because the exact number depends on how the rings are drawn and scaled.
        int ringPixels = shot.Count(new RectInt(0, 0, shot.Width, shot.Height), c => c.r > 220 && c.g is > 80 and < 170 && c.b < 90);
        Assert.True(ringPixels > 60, $"only {ringPixels} ring-coloured pixels on screen");

        // The import window over the painting screen.
        GameServices.Current.PictureImportPacker = new PictureImportPacker(Path.Combine(temp, "site"), 512);
        var png = Path.Combine(temp, "my-photo.png");
        File.WriteAllBytes(png, art);
        var import = ImportWindowCtrl.Open(gm.uiCanvasTrans!.screenObject, png);
        RunFrames(20);
        Assert.NotNull(import.preview!.texture);
        var importShot = gpu.Capture(id);
        Screenshot.Keep(importShot, "import-window");
        // Only the bottom quarter is searched, where the button is expected; in a capture 960
        // pixels high that starts at row 720.
        int accent = importShot.Count(new RectInt(0, importShot.Height * 3 / 4, importShot.Width, importShot.Height / 4), c => c.r > 230 && c.g is > 90 and < 150 && c.b < 80);
        Assert.True(accent > 200, $"the Create button is not on screen ({accent} accent pixels)");
        import.Close();
    }

    // Packs the sample into the shipped levels; returns the sample's art as PNG bytes for the import.
    private byte[] ShipSamplePicture(int size)
    {
        Directory.CreateDirectory(temp);
        Application.UseDataDirectory(Path.Combine(temp, "data"));
        Application.UseStreamingAssetsFolder(Path.Combine(temp, "streaming"));
        Preferences.UseStore(new PreferenceStore(Path.Combine(temp, "prefs", "preferences.json")));
        // The singletons are dropped after the folders change, so modules created from here on
        // start with the temporary ones.
        SingletonRegistry.ResetAll();
        GameServices.Reset();
        var entry = SampleCatalogue.Entries.First(e => e.level == Level);
        var image = Vireline.Content.Imaging.ImageCodec.Render(size, size, c => entry.art.Draw(c, size));
        var packed = PicturePacker.Pack(image, new PackOptions { size = size, colors = SampleCatalogue.PackColours });
        var levels = Path.Combine(temp, "streaming", "Levels");
        Directory.CreateDirectory(levels);
        // The file is named after the level, giving Levels/flower_01.zip under the streaming
        // folder, and it must exist before the scene loads.
        File.WriteAllBytes(Path.Combine(levels, Level + ".zip"), PackageWriter.Package(Level, packed));
        return Vireline.Content.Imaging.ImageCodec.EncodePng(packed.colored, keepAlpha: false);
    }

    private static T RunUntil<T>(Func<T?> done, double seconds) where T : class
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // A frame runs before each check, so the condition is tested at least once after new
            // work. The time limit is looked at only between frames and cannot interrupt a frame
            // that hangs.
            FrameLoop.RunFrame();
            if (done() is { } r) return r;
        }
        throw new TimeoutException("the painting screen did not get there in time");
    }

    private static void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) FrameLoop.RunFrame();
    }
}
