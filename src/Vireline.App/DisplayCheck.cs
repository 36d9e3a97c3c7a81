using System.Runtime.InteropServices;

namespace Vireline.App;

/// <summary>
/// Makes sure a graphical display can be reached before the native window library is touched:
/// without one it crashes the whole process in native code, where .NET cannot catch it.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a display is usable; otherwise the one line to print before exiting.</summary>
    public static string? Problem()
    {
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            return string.IsNullOrEmpty(wayland)
                ? "Vireline needs a graphical display (DISPLAY is not set)."
                // The window library talks X11; a Wayland desktop provides it through XWayland.
                : "Vireline needs an X11 display (DISPLAY is not set; start XWayland or an X server).";
        }
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return $"Vireline cannot open the display '{x11}'.";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Vireline needs the X11 client library (libX11.so.6) to open its window.";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
