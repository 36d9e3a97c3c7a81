using System.Runtime.InteropServices;

namespace Vireline.Engine.Raylib;

/// <summary>
/// Sleeps until the window's X11 socket has data or another thread wakes it (an eventfd), with a
/// timeout; where either is out of reach it sleeps in short slices instead, so callers poll.
/// </summary>
internal static unsafe partial class EventWait
{
    private const short PollIn = 0x001;
    private const int EfdNonBlock = 0x800, EfdCloexec = 0x80000;

    /// <summary>Longest sleep when nothing can wake it (no socket to wait on).</summary>
    private const int FallbackSliceMs = 4;

    private static int wakeFd = -1;
    private static volatile bool wakePending;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    /// <summary>Opens the wake channel (once).</summary>
    public static void Open()
    {
        if (wakeFd >= 0 || !OperatingSystem.IsLinux()) return;
        try { wakeFd = eventfd(0, EfdNonBlock | EfdCloexec); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { wakeFd = -1; }
    }

    /// <summary>Ends the current or next wait. Any thread.</summary>
    public static void Wake()
    {
        wakePending = true;
        if (wakeFd < 0) return;
        ulong one = 1;
        write(wakeFd, &one, 8);
    }

    /// <summary>True, once, when a wake came since the last call.</summary>
    public static bool TakeWake()
    {
        if (!wakePending) return false;
        wakePending = false;
        if (wakeFd >= 0)
        {
            ulong value;
            read(wakeFd, &value, 8);
        }
        return true;
    }

    /// <summary>Sleeps up to <paramref name="seconds"/>, less when the socket <paramref name="xfd"/> gets data or a wake comes.</summary>
    public static void Sleep(double seconds, int xfd)
    {
        if (seconds <= 0 || wakePending) return;
        int ms = (int)Math.Min(int.MaxValue, Math.Ceiling(seconds * 1000));
        if (xfd < 0 || wakeFd < 0)
        {
            Thread.Sleep(Math.Min(ms, FallbackSliceMs));
            return;
        }
        if (seconds < 0.001)
        {
            Thread.Yield();
            return;
        }
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { fd = xfd, events = PollIn };
        fds[1] = new PollFd { fd = wakeFd, events = PollIn };
        poll(fds, 2, ms);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int eventfd(uint initval, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(int fd, void* buf, nint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint read(int fd, void* buf, nint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int poll(PollFd* fds, nuint nfds, int timeout);
}
