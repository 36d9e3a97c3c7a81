using System.Runtime.InteropServices;

namespace Vireline.App;

/// <summary>
/// Makes sure a graphical display can be reached before the native window library is touched:
/// without one it crashes the whole process in native code, where .NET cannot catch it.
/// </summary>
public static partial class DisplayCheck
{
    private static IntPtr probe;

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
            // Kept open until the window is up: an X server whose last client leaves resets itself,
            // and a window opened during the reset fails.
            if (probe != IntPtr.Zero) XCloseDisplay(probe);
            probe = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Vireline needs the X11 client library (libX11.so.6) to open its window.";
        }
    }

    /// <summary>Closes the connection <see cref="Problem"/> kept open; call once the window exists.</summary>
    public static void ReleaseProbe()
    {
        if (probe == IntPtr.Zero) return;
        XCloseDisplay(probe);
        probe = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
