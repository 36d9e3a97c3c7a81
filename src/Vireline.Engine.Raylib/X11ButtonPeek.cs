using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vireline.Engine.Raylib;

/// <summary>
/// Looks at the pointer events waiting in the window's X11 queue just before raylib reads them.
/// raylib keeps only the button state and position of the last event, so a press and its release
/// read in the same poll leave no trace, and a move read together with an earlier release seems to
/// come before it (a click followed by a click elsewhere would look like a drag); seen here first,
/// buttons and moves are reported one by one, in order, at the position where they happened. The
/// queue is only looked at, never changed. Works when the
/// window's GL context is a GLX one (raylib's X11 default); elsewhere it reports that it cannot.
/// </summary>
internal static unsafe partial class X11ButtonPeek
{
    /// <summary>One queued button event, or a move of the pointer.</summary>
    public struct ButtonEvent
    {
        /// <summary>True for a move; <see cref="press"/> and <see cref="button"/> are then unused.</summary>
        public bool motion;
        public bool press;
        /// <summary>X11 button number: 1 left, 2 middle, 3 right, 4–7 wheel notches.</summary>
        public int button;
        /// <summary>Position in the window's pixels.</summary>
        public Vector2 position;
    }

    private const int ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6, Expose = 12, MapNotify = 19,
        QueuedAfterReading = 1, QueuedAfterFlush = 2, MaxEvents = 512;

    /// <summary>Room kept for button events once moves have filled the rest (a later move is caught by raylib's position).</summary>
    private const int ButtonReserve = 64;
    private static readonly ButtonEvent[] found = new ButtonEvent[MaxEvents];
    private static int foundCount;
    private static IntPtr display;
    private static bool unavailable;
    private static bool exposed;

    /// <summary>The window's X11 connection's socket, or -1 when the queue is out of reach.</summary>
    public static int ConnectionFd => display == IntPtr.Zero ? -1 : XConnectionNumber(display);

    /// <summary>True when events are already read from the socket into the queue, so waiting on the socket would miss them.</summary>
    public static bool HasQueuedEvents => display != IntPtr.Zero && XEventsQueued(display, QueuedAfterFlush) > 0;

    /// <summary>True, once, after a peek saw the window uncovered or mapped again (what it showed is lost).</summary>
    public static bool TakeExposed()
    {
        bool e = exposed;
        exposed = false;
        return e;
    }

    /// <summary>True once the X11 queue can be looked at (call after the window opened).</summary>
    public static bool Attach()
    {
        if (display != IntPtr.Zero) return true;
        if (unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            display = glXGetCurrentDisplay();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            display = IntPtr.Zero;
        }
        unavailable = display == IntPtr.Zero;
        return !unavailable;
    }

    /// <summary>Forgets the connection (the window is closing).</summary>
    public static void Detach()
    {
        display = IntPtr.Zero;
        unavailable = false;
    }

    /// <summary>
    /// The button events the next raylib poll will read, oldest first. The span is valid until the
    /// next call. Empty when the queue cannot be looked at.
    /// </summary>
    public static ReadOnlySpan<ButtonEvent> Peek()
    {
        foundCount = 0;
        if (display == IntPtr.Zero) return default;
        XEventsQueued(display, QueuedAfterReading);
        // The predicate records every event and never accepts one, so nothing leaves the queue.
        byte* scratch = stackalloc byte[192];
        XCheckIfEvent(display, scratch, &Record, IntPtr.Zero);
        return found.AsSpan(0, foundCount);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Record(IntPtr display, byte* xevent, IntPtr arg)
    {
        int type = *(int*)xevent;
        if ((type == ButtonPress || type == ButtonRelease) && foundCount < MaxEvents)
        {
            // XButtonEvent on LP64: x and y at 64 and 68, button at 84.
            found[foundCount++] = new ButtonEvent
            {
                press = type == ButtonPress,
                button = *(int*)(xevent + 84),
                position = new Vector2(*(int*)(xevent + 64), *(int*)(xevent + 68)),
            };
        }
        else if (type is Expose or MapNotify)
        {
            exposed = true;
        }
        else if (type == MotionNotify && foundCount < MaxEvents - ButtonReserve)
        {
            // XMotionEvent shares the layout up to x and y.
            found[foundCount++] = new ButtonEvent
            {
                motion = true,
                position = new Vector2(*(int*)(xevent + 64), *(int*)(xevent + 68)),
            };
        }
        return 0;
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial int XEventsQueued(IntPtr display, int mode);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCheckIfEvent(IntPtr display, byte* eventReturn,
        delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int> predicate, IntPtr arg);
}
