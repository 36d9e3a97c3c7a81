using System.Runtime.InteropServices;

namespace Vireline.Window.Tests.Harness;

/// <summary>
/// Asks a window to close the way a window manager's close button does: a WM_DELETE_WINDOW
/// client message. There is no window manager under Xvfb to send it, so the test sends it.
/// </summary>
public static unsafe partial class X11Close
{
    private const int ClientMessage = 33;

    /// <summary>Sends the close request to window <paramref name="windowId"/> on <paramref name="display"/>.</summary>
    public static void Request(string display, string windowId)
    {
        var dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
        try
        {
            var window = (nint)ulong.Parse(windowId);
            var protocols = XInternAtom(dpy, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(dpy, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent on LP64: type 0, window 32, message_type 40, format 48, data.l 56.
            byte* e = stackalloc byte[192];
            new Span<byte>(e, 192).Clear();
            *(int*)e = ClientMessage;
            *(nint*)(e + 32) = window;
            *(nint*)(e + 40) = protocols;
            *(int*)(e + 48) = 32;
            *(nint*)(e + 56) = delete;
            if (XSendEvent(dpy, window, 0, 0, e) == 0) throw new InvalidOperationException("XSendEvent failed");
            XFlush(dpy);
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, nint window, int propagate, nint mask, byte* xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
