/*
 * Gives the painting figures a real painting screen to time, with its stores redirected to a
 * temporary folder. Callers get an instance from Start, which draws the picture, redirects the
 * process-wide settings, boots one backend and then the modules. Enter must come next, because it
 * sets the controller that Unpaint and Leave dereference. Clicks are then timed with Frame, and
 * Unpaint puts a zone back between runs; Leave closes the screen so that Enter can be timed again.
 * Since engine state is static, Dispose ends the loop and restores the saved statics.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Vireline.Engine;
using Vireline.Engine.Raylib;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.TestSupport;
using Vireline.Utility;

namespace Vireline.Bench.Figures;

/// <summary>
/// The painting screen set up for benches: a generated 2048 × 2048 picture (32-pixel cells, one of
/// them merged into a 1408-pixel square zone) cached as a package, the modules started, and the
/// engine running either headless or in a raylib window on a display.
/// </summary>
internal sealed partial class PaintScreenBench : IDisposable
{
    public const int Side = 2048, Cell = 32, BigCells = 44;
    public const string Level = "bench2048";

    /// <summary>
    /// The process id keeps benches running at the same time out of each other's folders; Dispose
    /// deletes the whole tree.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "vireline-bench-paint-" + Environment.ProcessId);
    private FrameBenchDisplay? display;
    /// <summary>
    /// Captured while the object is constructed, so Start must create the instance before it
    /// changes any static setting; Dispose restores from this.
    /// </summary>
    private readonly StaticState statics = StaticState.Save();
    private RaylibWindow? window;
    public HeadlessBackend? headless;
    public PaintCtrl? paint;
    public byte[] line = [], color = [], zone = [];
    public readonly PaintMarkData mark = new();

    /// <summary>The window frames go through, or null when headless.</summary>
    public RaylibWindow? Window => window;

    /// <summary>True when frames go through a real window (GPU uploads and presents).</summary>
    public bool OnGpu => window is not null;

    public static PaintScreenBench Start(bool gpu)
    {
        var b = new PaintScreenBench();
        b.Generate();
        Directory.CreateDirectory(b.temp);
        Application.UseDataDirectory(Path.Combine(b.temp, "data"));
        Application.UseStreamingAssetsFolder(Path.Combine(b.temp, "streaming"));
        Preferences.UseStore(new PreferenceStore(Path.Combine(b.temp, "prefs.json")));
        Log.ConsoleEnabled = false;
        var settings = DeploymentSettings.Defaults();
        settings.TrySetContentOrigin("http://127.0.0.1:9", out _);
        DeploymentSettings.Current = settings;
        // When no display can be opened, a GPU request falls through to the headless backend, so
        // callers report OnGpu rather than what they asked for.
        if (gpu && (b.display = FrameBenchDisplay.Open()) is not null)
        {
            setenv("DISPLAY", b.display.Name, 1);
            b.window = RaylibWindow.Open(new RaylibWindowSettings { title = "vireline-bench-paint", size = new Vector2Int(540, 960), targetFrameRate = 0 });
            FrameLoop.Start(b.window);
            // Start holds 60 frames a second; a bench times the frames themselves.
            FrameLoop.targetFrameRate = 0;
        }
        else b.headless = HeadlessBackend.StartEngine(540, 960);
        // Singletons are dropped before the first use of any module below, so the modules start
        // from fresh instances.
        SingletonRegistry.ResetAll();
        SceneManager.RegisterScene(1, () => { });
        PaintScene.Register();
        MessageModule.Instance!.Init();
        GameModule.Instance!.Init();
        // Clicks include the fill effect by default; the click figure switches it off for its last
        // measurement.
        GameModule.Instance.fillAnim = true;
        PlayerModule.Instance!.LoadArchive();
        GameServices.Current.PlaySfx = (_, _) => { };
        GameServices.Current.Vibrate = _ => { };
        ArchiveUtility.SaveZip(b.Package(), PlayerModule.CacheDir + Level, "dat");
        return b;
    }

    /// <summary>One engine frame.</summary>
    public void Frame()
    {
        if (headless is not null) headless.StepFrame();
        else FrameLoop.RunFrame();
    }

    /// <summary>Opens the picture and returns the seconds from the scene load to touch being enabled.</summary>
    public double Enter()
    {
        var gm = GameModule.Instance!;
        gm.curLevel = Level;
        // Cleared so that an error left by an earlier load cannot end the wait below.
        gm.loadError = 0;
        long t0 = Stopwatch.GetTimestamp();
        SceneManager.LoadScene(2);
        Frame();
        paint = EngineObject.FindObjectOfType<PaintCtrl>();
        // Readiness is checked only between frames, so the time counts whole frames. A load error
        // throws here instead of leaving the loop spinning.
        while (paint is not null && !paint.IsTouchEnabledAndReady())
        {
            if (gm.loadError != 0) throw new InvalidOperationException("the bench picture did not load");
            Frame();
        }
        return Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    /// <summary>Leaves the screen (nothing is saved by the benches' restores).</summary>
    public void Leave()
    {
        // Both flags are cleared before the back button runs, so its handler finds nothing marked
        // for saving.
        paint!.isDirty = false;
        paint.needSavePng = false;
        paint.paintUICtrl!.OnBackBtn();
        Frame();
        Frame();
    }

    /// <summary>The anchor pixel (bottom-up) of a zone.</summary>
    public Vector2Int Anchor(int uid) => mark.GetZoneCenterPoint(uid, Side);

    /// <summary>
    /// Undoes the painting of a zone so the next run paints it again; fill effects of earlier runs
    /// are ended first (a frame, untimed), so each run measures one click, not a pile of effects.
    /// </summary>
    public void Unpaint(int uid)
    {
        var p = paint!;
        var effects = EngineObject.FindObjectsOfType<CircleEffectCtrl>();
        if (effects.Length > 0)
        {
            foreach (var e in effects) e.Hide();
            Frame();
        }
        p.paintProgress!.finishedZones.Remove(uid);
        p.paintProgress.ToHash();
        var a = Anchor(uid);
        // Refills the zone from its anchor with the highlight alpha in place of the painted one,
        // then uploads just the box that fill touched.
        p.paintEngine!.FloodFill(a.x, a.y, PaintCtrl.HighlightAlpha);
        if (p.paintEngine.LastFillBox(out var min, out var max)) p.UploadDrawRect(min, max);
        var z = mark.GetZoneInfo(uid)!;
        // Records count from the top-left corner, labels from the picture's centre with y upwards:
        // the large zone's centre (704, 704) becomes (-320, 320).
        var label = new NumberLabel { uid = uid, text = z.sketchId.ToString(), localPosition = new System.Numerics.Vector3(z.centerX - Side / 2, Side / 2 - z.centerY, 1) };
        p.numLabelDict[uid] = label;
        p.numberContainer!.Add(label);
        p.isDirty = false;
    }

    private void Generate()
    {
        int n = Side / Cell;
        var sketches = new Dictionary<int, PaintSketch>();
        var zoneRgba = new byte[Side * Side * 4];
        var colorRgba = new byte[Side * Side * 4];
        var lineRgba = new byte[Side * Side * 4];
        // Cells with both indices below 44 share uid 1; the others get 2 + cx + 64 * cy, so cell
        // (44, 0) is 46 and the highest uid is 4097.
        int Uid(int cx, int cy) => cx < BigCells && cy < BigCells ? 1 : 2 + cx + cy * n;
        for (int cy = 0; cy < n; cy++)
        for (int cx = 0; cx < n; cx++)
        {
            int uid = Uid(cx, cy);
            // The merged block spans 1936 cells but is recorded once, from cell (0, 0), which
            // leaves 2161 zones in all.
            if (uid == 1 && (cx > 0 || cy > 0)) continue;
            // Small zones spread over sketches 1 to 8; those whose uid is a multiple of 8 share
            // sketch 1 with the large zone.
            int sketch = uid == 1 ? 1 : 1 + uid % 8;
            int size = uid == 1 ? BigCells * Cell : Cell;
            mark.zones.Add(new PaintZone { uid = uid, sketchId = sketch, centerX = cx * Cell + size / 2, centerY = cy * Cell + size / 2, diameter = uid == 1 ? 1200 : 28 });
            if (!sketches.TryGetValue(sketch, out var s)) sketches[sketch] = s = new PaintSketch { id = sketch, r = 40 + sketch * 25, g = 200 - sketch * 15, b = 90 + sketch * 12 };
            s.zones.Add(uid);
        }
        mark.sketches.AddRange(sketches.Values.OrderBy(s => s.id));
        for (int yTop = 0; yTop < Side; yTop++)
        for (int x = 0; x < Side; x++)
        {
            // Buffer rows run bottom-up while yTop counts from the top like the mark record, hence
            // the flip.
            int o = ((Side - 1 - yTop) * Side + x) * 4;
            int cx = x / Cell, cy = yTop / Cell;
            int uid = Uid(cx, cy);
            bool big = uid == 1;
            // Small cells have lines on their left and top edges, leaving 31 x 31 = 961 pixels;
            // the merged block has them on its right and bottom, leaving 1407 x 1407. The recorded
            // centres fall inside, off the lines.
            bool isLine = big ? x == BigCells * Cell - 1 || yTop == BigCells * Cell - 1 : x % Cell == 0 || yTop % Cell == 0;
            zoneRgba[o + 3] = colorRgba[o + 3] = 255;
            if (isLine)
            {
                lineRgba[o + 3] = 255;
                continue;
            }
            // Dividing by 3000 gives the uid back. The largest value, 4097 * 3000 + 11 =
            // 12,291,011, fits the three colour bytes, lowest in red: uid 1 gives 3011, stored as
            // 195, 11, 0.
            int v = uid * 3000 + 11;
            zoneRgba[o] = (byte)v; zoneRgba[o + 1] = (byte)(v >> 8); zoneRgba[o + 2] = (byte)(v >> 16);
            var s = sketches[big ? 1 : 1 + uid % 8];
            colorRgba[o] = (byte)s.r; colorRgba[o + 1] = (byte)s.g; colorRgba[o + 2] = (byte)s.b;
        }
        // Zone codes need a lossless format, since JPEG would shift the bytes that carry the uid;
        // only the colour picture can take the loss.
        zone = TextureCodec.EncodePng(Side, Side, zoneRgba);
        color = TextureCodec.EncodeJpeg(Side, Side, colorRgba, 90);
        line = TextureCodec.EncodePng(Side, Side, lineRgba);
    }

    private byte[] Package()
    {
        using var ms = new MemoryStream();
        // The archive is closed before the bytes are taken, because the zip directory is written
        // on disposal; leaving the stream open keeps it readable.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            void Add(string suffix, byte[] bytes)
            {
                using var s = zip.CreateEntry(Level + "/" + Level + suffix, CompressionLevel.Fastest).Open();
                s.Write(bytes);
            }
            Add("_line.png", line);
            Add("_color.jpg", color);
            Add("_zone.jpg", zone);
            Add("_mark.json", System.Text.Encoding.UTF8.GetBytes(JsonMapping.ToJson(mark)));
        }
        return ms.ToArray();
    }

    public void Dispose()
    {
        // The loop stops before its window closes, and the window closes before the display it is
        // on.
        if (FrameLoop.isRunning) FrameLoop.Shutdown();
        window?.Dispose();
        display?.Dispose();
        statics.Reset();
        Log.ConsoleEnabled = false; // the bench prints its figures only
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Environment.SetEnvironmentVariable does not change the native environment on Unix, so native
    /// windowing code would miss a DISPLAY set that way.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

internal static class PaintCtrlBenchExtensions
{
    public static bool IsTouchEnabledAndReady(this PaintCtrl p) => p.isInited && p.IsTouchEnabled;
}
