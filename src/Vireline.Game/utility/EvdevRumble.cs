using System.Runtime.InteropServices;
using Vireline.Engine;

namespace Vireline.Utility;

/// <summary>
/// Rumble on Linux through the kernel's input devices: every "/dev/input/event*" node that the player
/// may open and that offers force-feedback rumble gets a rumble effect uploaded and played. The nodes
/// stay open while the game runs, since the kernel drops an effect when its node is closed; they are
/// looked for again at most every <see cref="RescanSeconds"/>, so a controller plugged in later is found
/// and one pulled out is let go. Nodes the player may not open are skipped without a word.
/// </summary>
public sealed partial class EvdevRumble : IControllerRumble, IDisposable
{
    /// <summary>Seconds between looks for newly connected controllers.</summary>
    public const double RescanSeconds = 3;

    internal const int EV_FF = 0x15;
    internal const int FF_RUMBLE = 0x50;
    internal const int FF_MAX = 0x7f;

    private const int O_RDWR = 2, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

    private readonly string folder;
    private readonly Func<double> clock;
    private readonly Dictionary<string, Pad> pads = new(StringComparer.Ordinal);
    private double lastScan = double.NegativeInfinity;
    private bool disposed;

    private sealed class Pad(int fd)
    {
        public readonly int fd = fd;
        public short effectId = -1;
    }

    /// <summary>A rumble over the input nodes in <paramref name="folder"/>.</summary>
    public EvdevRumble(string folder = "/dev/input", Func<double>? clock = null)
    {
        this.folder = folder;
        this.clock = clock ?? (() => Environment.TickCount64 / 1000.0);
    }

    public string Name => "evdev";

    /// <summary>The controllers found by the last look, by node path.</summary>
    public IReadOnlyCollection<string> Controllers => pads.Keys;

    /// <summary>Whether a controller that can rumble is connected (looked for again when the last look is old).</summary>
    public bool HasController
    {
        get
        {
            if (disposed) return false;
            double now = clock();
            if (now - lastScan >= RescanSeconds)
            {
                lastScan = now;
                Rescan();
            }
            return pads.Count > 0;
        }
    }

    public bool Rumble(long milliseconds)
    {
        if (disposed) return false;
        double now = clock();
        if (now - lastScan >= RescanSeconds)
        {
            lastScan = now;
            Rescan();
        }
        if (pads.Count == 0) return false;
        ushort length = (ushort)Math.Clamp(milliseconds, 1, ushort.MaxValue);
        bool any = false;
        foreach (var (path, pad) in pads.ToArray())
        {
            if (Play(pad, length)) any = true;
            else
            {
                // Unplugged or refused: let it go; the next look finds it again if it comes back.
                close(pad.fd);
                pads.Remove(path);
            }
        }
        return any;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var pad in pads.Values) close(pad.fd);
        pads.Clear();
    }

    /// <summary>The ioctl request that reads a device's capability bits of event type <paramref name="ev"/>.</summary>
    internal static nuint EVIOCGBIT(int ev, int length) => Ioc(2, 0x20 + ev, length);

    /// <summary>The ioctl request that uploads a force-feedback effect.</summary>
    internal static unsafe nuint EVIOCSFF => Ioc(1, 0x80, sizeof(FfEffect));

    private static nuint Ioc(uint dir, int nr, int size) => (nuint)((dir << 30) | ((uint)size << 16) | ('E' << 8) | (uint)nr);

    /// <summary>Whether bit <paramref name="bit"/> is set in a kernel bit array.</summary>
    internal static bool HasBit(ReadOnlySpan<byte> bits, int bit) => bit / 8 < bits.Length && (bits[bit / 8] & (1 << (bit % 8))) != 0;

    private void Rescan()
    {
        string[] nodes;
        try
        {
            nodes = Directory.Exists(folder) ? Directory.GetFiles(folder, "event*") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var node in nodes)
        {
            if (pads.ContainsKey(node)) continue;
            int fd = open(node, O_RDWR | O_NONBLOCK | O_CLOEXEC);
            if (fd < 0) continue; // not ours to open (a keyboard, another user's device)
            if (CanRumble(fd))
            {
                pads[node] = new Pad(fd);
                Log.Info($"[VibrationUtility] controller with rumble: {node}");
            }
            else close(fd);
        }
    }

    private static unsafe bool CanRumble(int fd)
    {
        byte* bits = stackalloc byte[FF_MAX / 8 + 1];
        new Span<byte>(bits, FF_MAX / 8 + 1).Clear();
        if (ioctl(fd, EVIOCGBIT(EV_FF, FF_MAX / 8 + 1), bits) < 0) return false;
        return HasBit(new ReadOnlySpan<byte>(bits, FF_MAX / 8 + 1), FF_RUMBLE);
    }

    private static unsafe bool Play(Pad pad, ushort length)
    {
        var effect = new FfEffect
        {
            type = FF_RUMBLE,
            id = pad.effectId,
            replayLength = length,
            u = new FfUnion { strongMagnitude = 0xA000, weakMagnitude = 0xC000 },
        };
        if (ioctl(pad.fd, EVIOCSFF, &effect) < 0)
        {
            // An effect slot that the device forgot: upload it as a new one once.
            if (pad.effectId < 0) return false;
            effect.id = -1;
            if (ioctl(pad.fd, EVIOCSFF, &effect) < 0) return false;
        }
        pad.effectId = effect.id;
        var ev = new InputEvent { type = EV_FF, code = (ushort)effect.id, value = 1 };
        return write(pad.fd, &ev, (nint)sizeof(InputEvent)) == sizeof(InputEvent);
    }

    /// <summary>The kernel's force-feedback effect record.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct FfEffect
    {
        public ushort type;
        public short id;
        public ushort direction;
        public ushort triggerButton;
        public ushort triggerInterval;
        public ushort replayLength;
        public ushort replayDelay;
        public FfUnion u;
    }

    /// <summary>
    /// The effect's union, laid out as its largest member (the periodic effect, which ends in a pointer),
    /// so size and alignment match the kernel's on 32- and 64-bit systems. A rumble effect uses its first
    /// two fields as the strong and weak magnitudes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct FfUnion
    {
        public ushort strongMagnitude;
        public ushort weakMagnitude;
        public short magnitude;
        public short offset;
        public ushort phase;
        public ushort attackLength;
        public ushort attackLevel;
        public ushort fadeLength;
        public ushort fadeLevel;
        public uint customLength;
        public nint customData;
    }

    /// <summary>The kernel's input event record.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct InputEvent
    {
        public nint seconds;
        public nint microseconds;
        public ushort type;
        public ushort code;
        public int value;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static unsafe partial int ioctl(int fd, nuint request, void* argument);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint write(int fd, void* buffer, nint count);
}
