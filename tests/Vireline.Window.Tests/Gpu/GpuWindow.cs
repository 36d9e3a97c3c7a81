using System.Runtime.InteropServices;
using Vireline.Engine;
using Vireline.Engine.Raylib;

namespace Vireline.Window.Tests.Gpu;

/// <summary>
/// A raylib window inside the test process, on a private Xvfb display, so the GPU graphics device,
/// the draw-list renderer and the input queue can be tested directly. Its device is installed as
/// the current graphics device for the collection's lifetime.
/// </summary>
public sealed partial class GpuWindow : IDisposable
{
    private readonly XvfbDisplay display = new();

    public GpuWindow()
    {
        if (WindowTestEnvironment.SkipReason is not null) return;
        // The native window library reads the C environment, not .NET's copy of it.
        if (setenv("DISPLAY", display.Name, 1) != 0) throw new InvalidOperationException("setenv DISPLAY failed");
        Window = RaylibWindow.Open(new RaylibWindowSettings
        {
            title = Title, size = new Vector2Int(320, 240), targetFrameRate = 0,
        });
    }

    /// <summary>The window's title, by which xdotool finds it.</summary>
    public const string Title = "vireline-gpu-tests";

    /// <summary>The display the window is on.</summary>
    public string DisplayName => display.Name;

    /// <summary>The open window (null when window tests are skipped).</summary>
    public RaylibWindow? Window { get; }

    public RaylibGraphicsDevice Device => Window!.Device;

    /// <summary>The X window id of the test window, found by its title; the window's events are read while it is
    /// looked for, so a window still being mapped appears.</summary>
    public string WindowId()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = DisplayName };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Window!.PollEvents(new List<InputEvent>());
            var r = Tool.Run("xdotool", new[] { "search", "--name", "^" + Title + "$" }, env);
            var id = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (r.ok && id is not null) return id;
            Thread.Sleep(50);
        }
        throw new TimeoutException("the test window never appeared");
    }

    /// <summary>A screenshot of the window <paramref name="id"/>, cropped to its geometry.</summary>
    public Screenshot Capture(string id)
    {
        var text = Tool.XDoTool(DisplayName, "getwindowgeometry", "--shell", id);
        var v = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => int.Parse(p[1].Trim()));
        return Screenshot.Capture(DisplayName, new WindowGeometry(v["X"], v["Y"], v["WIDTH"], v["HEIGHT"]));
    }

    public void Dispose()
    {
        Window?.Dispose();
        display.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

/// <summary>Tests that draw with the GPU device in this process; one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GpuCollection : ICollectionFixture<GpuWindow>
{
    public const string Name = "gpu";
}
