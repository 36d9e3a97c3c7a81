using System.Numerics;
using Vireline.Engine;
using Vireline.Game.Tests.Modules;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.PaintScreen;

/// <summary>
/// A headless game with a loopback content site serving generated pictures, the modules started, the
/// painting scene registered as scene 2 and a recording stand-in for the gallery (scene 1).
/// </summary>
internal sealed class PaintHarness : IDisposable
{
    public readonly LoopbackSite site = new();
    public readonly GameHarness game;
    public readonly List<(string name, bool loop)> sounds = new();
    public readonly List<long> vibrations = new();
    public readonly List<string> events = new();
    public int galleryLoads;
    public PaintCtrl? paint;
    public DateTime now = new(2026, 5, 1, 10, 0, 0);

    /// <param name="recorders">False: sound, vibration, analytics and the celebration go to the game's own services instead of the lists.</param>
    public PaintHarness(int width = 540, int height = 960, bool recorders = true)
    {
        game = new GameHarness(site.Origin, width, height, 96f);
        SceneManager.RegisterScene(1, () => galleryLoads++);
        PaintScene.Register();
        MessageModule.Instance!.Init();
        var gm = GameModule.Instance!;
        gm.Init();
        gm.fillAnim = true;
        gm.enbaleVibrate = true;
        gm.highlight = 2;
        PlayerModule.Instance!.LoadArchive();
        var services = GameServices.Current;
        if (recorders)
        {
            services.PlaySfx = (n, l) => sounds.Add((n, l));
            services.Vibrate = ms => vibrations.Add(ms);
            services.ReportLevelStart = (l, p, t, h) => events.Add($"start {l} {p} {t} {h}");
            services.ReportFirstLevelStart = l => events.Add($"first {l}");
            services.ReportLevelQuit = (l, p, t, h) => events.Add($"quit {l} {p} {t} {h}");
            services.ReportLevelComplete = (l, t, h) => events.Add($"complete {l} {t} {h}");
            services.PopWinfx = _ => events.Add("winfx");
        }
        services.Now = () => now;
        services.PicturesFolderOverride = game.temp["pictures"];
        services.RunTool = (_, _, _) => false;
    }

    public HeadlessBackend app => game.app;

    /// <summary>Serves a picture's package.</summary>
    public void Serve(string level, TestPicture picture) => site.Put($"/dat/{level}/{level}.dat", picture.Package(level));

    /// <summary>Opens a picture; returns true when it loaded, false when the screen went back to the gallery.</summary>
    public bool Open(string level)
    {
        var gm = GameModule.Instance!;
        gm.curLevel = level;
        gm.loadError = 0;
        int before = galleryLoads;
        SceneManager.LoadScene(2);
        app.StepFrame();
        paint = EngineObject.FindObjectOfType<PaintCtrl>();
        Assert.NotNull(paint);
        game.RunUntil(() => (paint && paint!.isInited) || galleryLoads > before);
        return galleryLoads == before;
    }

    /// <summary>Leaves through the overlay's back button and lets the scene change happen.</summary>
    public void Leave()
    {
        paint!.paintUICtrl!.OnBackBtn();
        app.StepFrames(2);
    }

    /// <summary>The screen point over a picture pixel (bottom-up frame).</summary>
    public Vector2 ScreenOf(int x, int y)
    {
        var world = paint!.PixelToWorld(x, y);
        var s = paint.mainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Left click over a pixel.</summary>
    public void ClickPixel(int x, int y)
    {
        app.Click(ScreenOf(x, y));
        app.StepFrame();
    }

    public void ClickPixel(Vector2Int p) => ClickPixel(p.x, p.y);

    /// <summary>Paints every zone of <paramref name="pic"/> as a player would: colour by colour, a click on each zone's anchor.</summary>
    public void PaintAll(TestPicture pic)
    {
        foreach (var sketch in pic.mark.sketches)
        {
            MessageModule.Instance!.PostMessage(MessageNames.SketchSelect, null, new OneEventArgs(sketch.id));
            foreach (var uid in sketch.zones)
            {
                var z = pic.mark.GetZoneInfo(uid)!;
                ClickPixel(z.centerX, pic.height - 1 - z.centerY);
            }
            app.StepSeconds(0.5f);
        }
    }

    /// <summary>Right click (the desktop's long press) over a pixel.</summary>
    public void RightClickPixel(Vector2Int p)
    {
        var s = ScreenOf(p.x, p.y);
        app.MouseDown(s, MouseButton.Right);
        app.StepFrame();
        app.MouseUp(s, MouseButton.Right);
        app.StepFrame();
    }

    /// <summary>Zooms so that one picture pixel covers several screen pixels, centred on the picture.</summary>
    public void ZoomTo(float orthographicSize)
    {
        paint!.mainCamera!.orthographicSize = orthographicSize;
        paint.mainCamera.transform.position = new Vector3(0, 0, -10);
    }

    public string ArchivePath(string level) => Path.Join(paint!.ArchiveDir + level, "pp.arc");

    public PaintProgress? SavedProgress(string level) =>
        ArchiveUtility.LoadArchive<PaintProgress>(Path.Join(PlayerModule.PersistentPath + "/data/game/" + level, "pp.arc"), true);

    public string ThumbnailPath(string level) => PlayerModule.PersistentPath + "/data/game/" + level + "/thumbnail.png";

    /// <summary>Alpha of the draw texture's pixel as uploaded to the device.</summary>
    public byte UploadedAlpha(int x, int y)
    {
        var surface = CpuGraphicsDevice.SurfaceOf(paint!.drawTex!)!;
        return surface.rgba[(x + y * paint.texWidth) * 4 + 3];
    }

    public void Dispose()
    {
        game.Dispose();
        site.Dispose();
    }
}
