using System.Collections;
using System.IO.Compression;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Acceptance.Support;

/// <summary>
/// The game's modules on a headless engine with a data folder of its own (or one given), its own
/// preferences and settings, the warning dialogs and scene loads recorded. Everything static is put
/// back when disposed.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public readonly TempDir temp = new();
    public readonly HeadlessBackend app;
    public readonly List<string> scenes = new();
    public readonly List<(string text, bool relaunch)> dialogs = new();
    public readonly List<string> warnings = new();
    private readonly StaticState statics = StaticState.Save();
    private readonly Action<LogLevel, string> sink;
    /// <summary>Texts of the warning dialogs posted on the message bus (the disk warning among them).</summary>
    public readonly List<string> posted = new();

    public GameRig(string origin, string? dataDir = null, double timeoutSeconds = 60)
    {
        Log.ConsoleEnabled = false;
        sink = (level, message) => { if (level != LogLevel.Info) lock (warnings) warnings.Add(message); };
        Log.AddSink(sink);
        app = HeadlessBackend.StartEngine(540, 960, 96f);
        SingletonRegistry.ResetAll();
        DataDir = dataDir ?? temp["data"];
        Application.UseDataDirectory(DataDir);
        Application.UseStreamingAssetsFolder(temp["streaming"]);
        Preferences.UseStore(new PreferenceStore(temp["prefs/preferences.json"]));
        var settings = DeploymentSettings.Load(WriteSettings(origin, timeoutSeconds), new List<string>());
        DeploymentSettings.Current = settings;
        GameServices.Current.WarningDialogPresenter = (_, text, relaunch) => dialogs.Add((text, relaunch));
        SceneManager.RegisterScene(0, () =>
        {
            scenes.Add("launch");
            new ScreenObject("launch").AddComponent<LaunchChain>().started = WatchWarnings;
        });
        SceneManager.RegisterScene(1, () => scenes.Add("gallery"));
        PaintScene.Register();
        SceneManager.RegisterScene(2, () => { scenes.Add("painting"); PaintScene.Build(); });
    }

    public string DataDir { get; }

    /// <summary>Records the warning dialogs posted on the message bus (the bus forgets handlers at every launch).</summary>
    public void WatchWarnings() =>
        MessageModule.Instance!.AddMessageHandler(MessageNames.WarningDialog, (_, e) => posted.Add((e as OneEventArgs)?.arg as string ?? "?"));

    private string WriteSettings(string origin, double timeout)
    {
        var path = temp["settings.json"];
        File.WriteAllText(path, $"{{\"contentOrigin\":\"{origin}\",\"downloadTimeoutSeconds\":{timeout.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}");
        return path;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving requests real time.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the game did not get there in time; scenes: " + string.Join(",", scenes)
                + "; log: " + string.Join(" | ", warnings.TakeLast(5)));
            app.StepFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the launch until the gallery is reached or a warning dialog is up.</summary>
    public void Launch(double seconds = 40)
    {
        SceneManager.LoadScene(0);
        RunUntil(() => SceneManager.activeSceneIndex == 1 || dialogs.Count > 0, seconds);
    }

    /// <summary>Opens a picture in the painting screen; true when it loaded, false when the screen went back to the gallery.</summary>
    public bool Open(string level, out PaintCtrl? paint, double seconds = 40)
    {
        var gm = GameModule.Instance!;
        gm.curLevel = level;
        gm.loadError = 0;
        int galleries = scenes.Count(s => s == "gallery");
        SceneManager.LoadScene(2);
        app.StepFrame();
        app.StepFrame();
        var ctrl = EngineObject.FindObjectOfType<PaintCtrl>();
        // A picture refused at once (nothing to download) may be back in the gallery within those frames.
        if (ctrl is null && scenes.Count(s => s == "gallery") > galleries)
        {
            paint = null;
            return false;
        }
        Assert.NotNull(ctrl);
        RunUntil(() => (ctrl && ctrl!.isInited) || scenes.Count(s => s == "gallery") > galleries, seconds);
        paint = ctrl;
        return scenes.Count(s => s == "gallery") == galleries;
    }

    /// <summary>A picture's package: the corpus' 16×16 two-zone picture under <paramref name="level"/>.</summary>
    public static byte[] Package(string level, Func<string, bool>? keep = null, params (string name, byte[] body)[] extra)
    {
        using var source = new ZipArchive(new MemoryStream(File.ReadAllBytes(Path.Join(AppContext.BaseDirectory, "corpus", "packages", "valid.zip"))));
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in source.Entries)
            {
                var name = e.FullName.Replace(Corpus.CorpusMaker.Level, level);
                if (keep is not null && !keep(name)) continue;
                using var from = e.Open();
                using var to = zip.CreateEntry(name).Open();
                from.CopyTo(to);
            }
            foreach (var (name, body) in extra)
            {
                using var to = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open();
                to.Write(body);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Every file below the data folder with its bytes, for "nothing lost" comparisons.</summary>
    public Dictionary<string, byte[]> Snapshot(string under) =>
        !Directory.Exists(Path.Join(DataDir, under)) ? new() :
        Directory.EnumerateFiles(Path.Join(DataDir, under), "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(DataDir, p), File.ReadAllBytes);

    public void Dispose()
    {
        statics.Reset();
        Log.RemoveSink(sink);
        temp.Dispose();
    }
}

/// <summary>
/// The launch scene's module start and hand-over, without its drawing: the modules start as at launch
/// and the gallery is loaded once the player module is ready and no configuration failed.
/// </summary>
public sealed class LaunchChain : Behaviour
{
    /// <summary>Called once the message bus is ready, before the other modules start.</summary>
    public Action? started;

    protected override void Start()
    {
        MessageModule.Instance!.Init();
        started?.Invoke();
        GameModule.Instance!.Init();
        PlayerModule.Instance!.Init();
    }

    protected override void Update()
    {
        if (PlayerModule.Instance is { IsInited: true } && GameModule.Instance is { configError: false }
            && SceneManager.activeSceneIndex == 0 && !SceneManager.isLoadPending)
            SceneManager.LoadScene(1);
    }
}

/// <summary>A component that only runs routines.</summary>
public sealed class RoutineHost : Behaviour
{
    /// <summary>Starts <paramref name="routine"/> on a fresh host.</summary>
    public static Routine Run(IEnumerator routine) => new ScreenObject("routine host").AddComponent<RoutineHost>().StartRoutine(routine);
}
