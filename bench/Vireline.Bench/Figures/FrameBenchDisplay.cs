using System.Runtime.InteropServices;
using Vireline.TestSupport;

namespace Vireline.Bench.Figures;

/// <summary>
/// A display for window benchmarks: the desktop's own when DISPLAY is set, otherwise a private
/// Xvfb started for the run and stopped by its process id afterwards.
/// </summary>
internal sealed partial class FrameBenchDisplay : IDisposable
{
    private readonly VirtualDisplay? server;

    private FrameBenchDisplay(VirtualDisplay? server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The DISPLAY in use.</summary>
    public string Name { get; }

    /// <summary>True when the run started its own Xvfb.</summary>
    public bool IsVirtual => server is not null;

    /// <summary>The display to draw on, or null (with the reason printed) when there is none.</summary>
    public static FrameBenchDisplay? Open()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new FrameBenchDisplay(null, current);

        VirtualDisplay display;
        try
        {
            display = VirtualDisplay.Start(1280, 1024);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("no DISPLAY and no Xvfb to start: install xvfb or run on a desktop");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            Console.Error.WriteLine("Xvfb did not start: " + e.Message);
            return null;
        }
        // The native window library reads the C environment, not .NET's copy of it.
        setenv("DISPLAY", display.Name, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        return new FrameBenchDisplay(display, display.Name);
    }

    public void Dispose() => server?.Dispose();

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
