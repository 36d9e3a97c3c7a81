/*
 * Runs the painting screen inside the test process, in the window that the collection fixture
 * shares. The test packs a sample picture into a temporary folder, starts the frame loop and loads
 * the paint scene, then steps frames by hand because game state and screen only advance through
 * FrameLoop.RunFrame. A real click paints the first zone, and captured pixels prove the change;
 * the other zones are filled through direct CheckColor calls until the ending replay has run.
 * Dispose restores the statics and the window size for the next test.
 */
using System.Numerics;
using Vireline.Content.Packing;
using Vireline.Content.Samples;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Window.Tests;

/// <summary>
/// The painting screen in a real window: a packed sample picture opens, a click on a highlighted zone
/// (a real X click through xdotool) turns it from the highlight pattern to its colour on screen. Also
/// writes screenshots of each highlight mode and of the finished picture (copied to the folder named
/// by VIRELINE_SHOTS when set).
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class PaintingWindowTests : IDisposable
{
    private const string Level = "flower_01";
    private readonly GpuWindow gpu;
    /// <summary>
    /// Field initialisers run before the constructor body and the test, so this snapshot predates
    /// every static the test changes.
    /// </summary>
    private readonly StaticState statics = StaticState.Save();
    private readonly string temp = Path.Combine(Path.GetTempPath(), "vireline-paintwin-" + Guid.NewGuid().ToString("N")[..8]);

    public PaintingWindowTests(GpuWindow gpu) => this.gpu = gpu;

    public void Dispose()
    {
        statics.Reset();
        if (gpu.Window is not null)
        {
            // The window outlives this test, so it goes back to a small size, and the empty frames
            // give the resize a chance to be processed before another test draws.
            Raylib_cs.Raylib.SetWindowSize(320, 240);
            for (int i = 0; i < 5; i++) gpu.Window.Present(new DrawList(), new Color32(0, 0, 0, 255));
        }
        // A folder that was never created also lands here, since DirectoryNotFoundException is an
        // IOException; a failed clean-up must not fail the test.
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void Clicking_a_highlighted_zone_paints_it_on_screen()
    {
        var window = gpu.Window!;
        ShipSamplePicture(2048);
        Raylib_cs.Raylib.SetWindowSize(540, 960);
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        for (int i = 0; i < 10; i++) window.Present(new DrawList(), new Color32(0, 0, 0, 255));

        FrameLoop.Start(window);
        SceneManager.RegisterScene(1, () => { });
        PaintScene.Register();
        MessageModule.Instance!.Init();
        var gm = GameModule.Instance!;
        gm.Init();
        gm.highlight = 2;
        gm.fillAnim = false;
        PlayerModule.Instance!.LoadArchive();
        gm.curLevel = Level;
        gm.loadError = 0;
        SceneManager.LoadScene(2);
        // The pattern yields null until a PaintCtrl exists and reports isInited, which keeps the
        // frames running; nothing below may touch paint before that.
        var paint = RunUntil(() => EngineObject.FindObjectOfType<PaintCtrl>() is { isInited: true } p ? p : null, 60);
        Assert.Equal(0, gm.loadError);

        // Fly to the selected colour's biggest zone, close enough that it fills a good part of the view.
        var sketch = paint.paintMarkData!.GetSketchOfIndex(paint.SelectedSketchId)!;
        var zone = sketch.zones.Select(id => paint.paintMarkData.GetZoneInfo(id)!).OrderByDescending(z => z.diameter).First();
        var anchor = paint.paintMarkData.GetZoneCenterPoint(zone.uid, paint.texHeight);
        var cam = paint.mainCamera!;
        var world = paint.PixelToWorld(anchor.x, anchor.y);
        cam.transform.position = new Vector3(world.X, world.Y, cam.transform.position.Z);
        // The orthographic size is half the visible height. A zone of diameter 100 gives 120, so
        // 240 units span the 960 pixel window and the zone is about 400 pixels across. The floor
        // of 60 takes over for diameters below 50.
        cam.orthographicSize = MathF.Max(zone.diameter * 1.2f, 60f);
        RunFrames(10);

        var id = gpu.WindowId();
        var screen = cam.WorldToScreenPoint(world);
        // Screen points count y from the bottom, while xdotool and the capture count from the top:
        // y 700 in a 960 pixel window becomes 260.
        int wx = (int)MathF.Round(screen.X), wy = (int)MathF.Round(window.Height - screen.Y);
        var before = gpu.Capture(id);
        var expected = new Color32((byte)sketch.r, (byte)sketch.g, (byte)sketch.b, 255);
        var sampleBefore = Average(before, wx, wy);
        Assert.False(Screenshot.Near(sampleBefore, expected, 30), $"the zone shows its colour before it is painted: {sampleBefore}");
        Assert.False(Screenshot.Near(sampleBefore, new Color32(255, 255, 255, 255), 12), "the selected colour's zone is highlighted, not plain white");
        before.SavePng("painting-before-click");

        Tool.XDoTool(gpu.DisplayName, "mousemove", "--window", id, wx.ToString(), wy.ToString());
        // Frames between the move and the click let the game see the pointer at its new place
        // before the button goes down.
        RunFrames(5);
        Tool.XDoTool(gpu.DisplayName, "click", "--window", id, "1");
        RunUntil(() => paint.paintProgress!.HasFilled(zone.uid) ? paint : null, 10);
        RunFrames(10);
        var after = gpu.Capture(id);
        after.SavePng("painting-after-click");
        var sampleAfter = Average(after, wx, wy);
        Assert.True(Screenshot.Near(sampleAfter, expected, 40), $"painted zone shows {sampleAfter}, its colour is {expected}");

        // At the deepest zoom, on the edge of another highlighted zone: the highlight is drawn (its shader
        // runs) and its edge follows the zone smoothly rather than the mask's square pixels.
        var edgeZone = sketch.zones.Where(u => !paint.paintProgress!.HasFilled(u)).Select(u => paint.paintMarkData.GetZoneInfo(u)!).OrderByDescending(z => z.diameter).First();
        var edgeAnchor = paint.paintMarkData.GetZoneCenterPoint(edgeZone.uid, paint.texHeight);
        int ex = edgeAnchor.x;
        while (ex < paint.texWidth - 1 && paint.paintEngine!.PointToZoneId(ex + 1, edgeAnchor.y) == edgeZone.uid) ex++;
        var edgeWorld = paint.PixelToWorld(ex, edgeAnchor.y);
        cam.transform.position = new Vector3(edgeWorld.X, edgeWorld.Y, cam.transform.position.Z);
        cam.orthographicSize = PaintFlowCtrl.MinOrthographicSize;
        RunFrames(10);
        var deep = gpu.Capture(id);
        Screenshot.Keep(deep, "painting-deepest-zoom");
        // Leaves out the top 200 and bottom 300 rows, so 960 rows leave 200 to 659. A pixel counts
        // as pattern when its blue exceeds its red by more than 40.
        int patterned = deep.Count(new RectInt(0, 200, deep.Width, deep.Height - 500), c => c.b > c.r + 40);
        Assert.True(patterned > 2000, $"the highlight is not drawn at the deepest zoom ({patterned} pattern pixels)");

        // Screenshots of the four highlight modes over the whole picture, then of the finished picture.
        paint.FitCamera();
        cam.orthographicSize *= 0.45f;
        for (int mode = 0; mode < 4; mode++)
        {
            gm.highlight = mode;
            // The message follows the field change, so whoever handles it finds the new mode
            // already set.
            MessageModule.Instance!.PostMessage(MessageNames.HighlightTheme);
            RunFrames(6);
            Screenshot.Keep(gpu.Capture(id), $"painting-highlight-{mode}");
        }
        foreach (var s in paint.paintMarkData.sketches.ToArray())
        {
            // The colour is selected before its zones are tried, and zones already filled, such as
            // the clicked one, are skipped.
            MessageModule.Instance!.PostMessage(MessageNames.SketchSelect, null, new OneEventArgs(s.id));
            foreach (int uid in s.zones.ToArray())
            {
                var p = paint.paintMarkData.GetZoneCenterPoint(uid, paint.texHeight);
                if (!paint.paintProgress!.HasFilled(uid)) paint.CheckColor(p.x, p.y, default);
            }
            RunFrames(30);
        }
        RunUntil(() => paint.paintUICtrl!.endingPanel!.activeSelf ? paint : null, 10);
        RunFrames(20);
        Screenshot.Keep(gpu.Capture(id), "painting-replay");
        RunUntil(() => paint.ReplayFinishedCount > 0 ? paint : null, 45);
        RunFrames(5);
        Screenshot.Keep(gpu.Capture(id), "painting-finished");
        Assert.True(paint.IsFinished);
    }

    private void ShipSamplePicture(int size)
    {
        Directory.CreateDirectory(temp);
        Application.UseDataDirectory(Path.Combine(temp, "data"));
        Application.UseStreamingAssetsFolder(Path.Combine(temp, "streaming"));
        Preferences.UseStore(new PreferenceStore(Path.Combine(temp, "prefs", "preferences.json")));
        SingletonRegistry.ResetAll();
        GameServices.Reset();
        var entry = SampleCatalogue.Entries.First(e => e.level == Level);
        var image = Vireline.Content.Imaging.ImageCodec.Render(size, size, c => entry.art.Draw(c, size));
        // The pack size must equal the rendered size, so both come from the same parameter.
        var packed = PicturePacker.Pack(image, new PackOptions { size = size, colors = SampleCatalogue.PackColours });
        var levels = Path.Combine(temp, "streaming", "Levels");
        Directory.CreateDirectory(levels);
        File.WriteAllBytes(Path.Combine(levels, Level + ".zip"), PackageWriter.Package(Level, packed));
    }

    private static T RunUntil<T>(Func<T?> done, double seconds) where T : class
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // A frame runs before each check, so the condition is tested at least once after a
            // step. The time limit is only looked at between frames, so one slow frame can overrun
            // it.
            FrameLoop.RunFrame();
            if (done() is { } r) return r;
        }
        throw new TimeoutException("the painting screen did not get there in time");
    }

    private static void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) FrameLoop.RunFrame();
    }

    /// <summary>The mean colour of the 5 × 5 pixels around a point (patterns average out to their mix).</summary>
    private static Color32 Average(Screenshot s, int x, int y)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int dy = -2; dy <= 2; dy++)
        for (int dx = -2; dx <= 2; dx++)
        {
            // Clamping repeats border pixels near an edge, so n is 25 everywhere and the division
            // cannot hit zero.
            var c = s[Math.Clamp(x + dx, 0, s.Width - 1), Math.Clamp(y + dy, 0, s.Height - 1)];
            r += c.r; g += c.g; b += c.b; n++;
        }
        return new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
    }
}
