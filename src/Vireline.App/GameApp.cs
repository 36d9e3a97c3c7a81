using System.Runtime.InteropServices;
using Vireline.Engine;
using Vireline.Engine.Raylib;

namespace Vireline.App;

/// <summary>Opens the window and runs the engine until the player closes it or the process is asked to stop.</summary>
public static class GameApp
{
    /// <summary>Window size on the very first run.</summary>
    public static readonly Vector2Int DefaultWindowSize = new(540, 960);

    /// <summary>Frames per second the game runs at.</summary>
    public const int FrameRate = 60;

    /// <summary>Seconds a new window size must hold before it is remembered (dragging resizes every frame).</summary>
    private const double ResizeSettleSeconds = 0.5;

    private static volatile bool stopRequested;

    /// <summary>Runs the game; returns the process exit code.</summary>
    public static int Run(AppOptions options)
    {
        // One copy per data folder, decided before anything (the log included) is written there.
        Application.UseDataDirectory(options.dataDir);
        var dataFolder = Application.persistentDataPath;
        using var instance = InstanceLock.TryAcquire(dataFolder, out var lockProblem);
        if (instance is null)
        {
            Console.Error.WriteLine(lockProblem ?? $"Vireline is already running with the data folder '{dataFolder}'; only one copy can use it at a time.");
            return 1;
        }
        // Only the copy that holds the folder may clear what an interrupted write of an earlier run left.
        AtomicFile.SweepTemporaryFiles(dataFolder);
        if (Application.configPath != dataFolder) AtomicFile.SweepTemporaryFiles(Application.configPath);
        var settings = GameSetup.Configure(options);
        Application.StartServices(options.dataDir, settings.ContentOriginConfigured ? settings.ContentOrigin : null);
        GameServices.Current.PictureImportPacker = PictureImportPacker.ForDataFolder();
        // Without a configured origin the game serves its own pictures, prepared on the first start.
        bool embedded = !settings.ContentOriginConfigured && !options.placeholder && !options.uiDemo;
        try
        {
            return RunWindow(options, embedded);
        }
        finally
        {
            EmbeddedContent.Stop();
            Application.StopServices();
        }
    }

    private static int RunWindow(AppOptions options, bool embedded)
    {
        var size = options.windowSize ?? WindowSizeStore.Load() ?? DefaultWindowSize;

        // A session logout or `kill` asks politely; treat it like closing the window.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);

        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(new RaylibWindowSettings { size = size, targetFrameRate = FrameRate });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Vireline cannot open its window: " + e.Message);
            return 1;
        }
        finally
        {
            DisplayCheck.ReleaseProbe();
        }

        SetIcon(window);

        // A remembered (or the default) size must fit this screen; one asked for is obeyed.
        if (options.windowSize is null && window.FitToMonitor())
            Log.Info($"[GameApp] the window did not fit the screen; now {window.Width}x{window.Height}");

        var audio = RaylibAudioDevice.TryOpen();
        if (audio is not null)
        {
            Audio.device = audio;
            window.Audio = audio;
        }

        try
        {
            int first = 0;
            if (options.uiDemo) SceneManager.RegisterScene(0, static () => Vireline.UiDemo.UiToolkitDemo.Build());
            else if (options.placeholder) SceneManager.RegisterScene(0, LaunchScreen.BuildScene);
            else
            {
                GameScenes.Register();
                if (embedded)
                {
                    SceneManager.RegisterScene(ContentPreparation.SceneIndex, ContentPreparation.BuildScene);
                    first = ContentPreparation.SceneIndex;
                }
            }
            FrameLoop.Start(window);
            // A picture dropped onto the window opens the import window.
            Input.filesDropped += Vireline.Extras.ImportWindowCtrl.OnFilesDropped;
            FrameLoop.targetFrameRate = FrameRate;
            FrameLoop.redrawOnDemand = true;
            FrameLoop.clearColor = LaunchScreen.Background;
            SceneManager.LoadScene(first);

            var lastSize = new Vector2Int(window.Width, window.Height);
            double changedAt = -1;
            while (!FrameLoop.isQuitting)
            {
                if (stopRequested) FrameLoop.Quit();
                FrameLoop.RunFrame();

                var now = new Vector2Int(window.Width, window.Height);
                if (now != lastSize)
                {
                    lastSize = now;
                    changedAt = window.Time;
                }
                else if (changedAt >= 0 && window.Time - changedAt > ResizeSettleSeconds)
                {
                    WindowSizeStore.Save(now);
                    changedAt = -1;
                }
            }
            WindowSizeStore.Save(new Vector2Int(window.Width, window.Height));
            FrameLoop.Shutdown();
            Log.Info("[GameApp] quit");
        }
        finally
        {
            Input.filesDropped -= Vireline.Extras.ImportWindowCtrl.OnFilesDropped;
            audio?.Dispose();
            window.Dispose();
        }
        return 0;
    }

    /// <summary>The product logo from the interface bundle as the window's icon; without it the window system's default stays.</summary>
    private static void SetIcon(RaylibWindow window)
    {
        var path = Path.Combine(Application.streamingAssetsPath, "prefab.assetbundle");
        if (!File.Exists(path)) return;
        var bundle = ResourceBundle.LoadFromFile(path);
        if (bundle is null) return;
        try
        {
            var logo = bundle.LoadBytes("logo");
            if (logo is not null) window.SetIcon(logo);
        }
        finally
        {
            bundle.Unload();
        }
    }

    private static void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
        FrameLoop.Wake();
    }
}
