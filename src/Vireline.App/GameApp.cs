using System.Numerics;
using System.Runtime.InteropServices;
using Vireline.Engine;
using Vireline.Engine.Raylib;

namespace Vireline.App;

/// <summary>Opens the window and runs frames until the player closes it or the process is asked to stop.</summary>
public static class GameApp
{
    /// <summary>Window size on the very first run.</summary>
    public static readonly Vector2Int DefaultWindowSize = new(540, 960);

    /// <summary>Seconds a new window size must hold before it is remembered (dragging resizes every frame).</summary>
    private const double ResizeSettleSeconds = 0.5;

    private static volatile bool stopRequested;

    /// <summary>Runs the game; returns the process exit code.</summary>
    public static int Run(AppOptions options)
    {
        var dataFolder = DataFolder.Resolve(options.dataDir);
        var sizes = new WindowSizeStore(dataFolder);
        var size = options.windowSize ?? sizes.Load() ?? DefaultWindowSize;

        // A session logout or `kill` asks politely; treat it like closing the window.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);

        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(new RaylibWindowSettings { size = size });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Vireline cannot open its window: " + e.Message);
            return 1;
        }

        var list = new DrawList();
        var placeholder = new LaunchPlaceholder();
        var lastSize = window.Size;
        double changedAt = -1;
        try
        {
            while (!stopRequested && !window.CloseRequested)
            {
                var now = window.Size;
                if (now != lastSize)
                {
                    lastSize = now;
                    changedAt = window.Time;
                }
                else if (changedAt >= 0 && window.Time - changedAt > ResizeSettleSeconds)
                {
                    sizes.Save(now);
                    changedAt = -1;
                }

                list.Clear();
                placeholder.Draw(list, new Vector2(now.x, now.y), window.Time);
                window.Present(list, LaunchPlaceholder.Background);
            }
            Log.Info("[GameApp] quit");
            sizes.Save(window.Size);
        }
        finally
        {
            window.Dispose();
        }
        return 0;
    }

    private static void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }
}
