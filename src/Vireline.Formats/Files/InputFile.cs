using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vireline.Formats.Files;

/// <summary>
/// Reads a file that someone handed us (a picture to import or pack, a catalogue) only when it is a regular file of
/// bounded size. A FIFO, a device such as /dev/zero, a folder or a file over the limit is refused with a
/// one-line reason before a byte is read, and opening never waits: the file is opened without blocking
/// and its type and size are asked of the open file itself, so a name swapped after the check cannot
/// slip anything else in.
/// </summary>
public static class InputFile
{
    /// <summary>Largest picture the content toolchain reads, in bytes.</summary>
    public const long MaxPictureBytes = 256L * 1024 * 1024;

    /// <summary>Largest text document (a catalogue description, an archive) the content toolchain reads, in bytes.</summary>
    public const long MaxDocumentBytes = 64L * 1024 * 1024;

    /// <summary>What is wrong with a file that was refused.</summary>
    public enum Refusal { None, Missing, NotRegular, TooLarge, Unreadable }

    /// <summary>
    /// The whole content of <paramref name="path"/>, at most <paramref name="maxBytes"/> bytes; null with
    /// the <paramref name="refusal"/> and a one-line <paramref name="reason"/> when the file is refused.
    /// </summary>
    public static byte[]? TryReadAll(string path, long maxBytes, out Refusal refusal, out string reason)
    {
        using var stream = TryOpen(path, maxBytes, out refusal, out reason);
        if (stream is null) return null;
        try
        {
            // The size was checked on the open file; one that grows meanwhile is read no further than that.
            var bytes = new byte[stream.Length];
            int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse<byte[]>(out refusal, out reason, Refusal.Unreadable, $"cannot read {path}: {e.Message}");
        }
    }

    /// <summary><see cref="TryReadAll"/> that throws an <see cref="IOException"/> with the reason instead.</summary>
    public static byte[] ReadAll(string path, long maxBytes) =>
        TryReadAll(path, maxBytes, out _, out var reason) ?? throw new IOException(reason);

    /// <summary>
    /// Opens <paramref name="path"/> for reading when it is a regular file of at most <paramref name="maxBytes"/>
    /// bytes; null with the refusal otherwise. The caller disposes the stream.
    /// </summary>
    public static FileStream? TryOpen(string path, long maxBytes, out Refusal refusal, out string reason)
    {
        refusal = Refusal.None;
        reason = "";
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            return Refuse<FileStream>(out refusal, out reason, Refusal.Missing, "no file name was given");
        return OperatingSystem.IsLinux() ? OpenLinux(path, maxBytes, out refusal, out reason) : OpenPortable(path, maxBytes, out refusal, out reason);
    }

    private static FileStream? OpenLinux(string path, long maxBytes, out Refusal refusal, out string reason)
    {
        refusal = Refusal.None;
        reason = "";
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is ENOENT or ENOTDIR or ELOOP
                ? Refuse<FileStream>(out refusal, out reason, Refusal.Missing, $"{path} does not exist")
                : Refuse<FileStream>(out refusal, out reason, Refusal.Unreadable, $"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            var info = new byte[StatxSize];
            if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, info) != 0)
                return Refuse(handle, out refusal, out reason, Refusal.Unreadable, $"cannot examine {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            int type = BitConverter.ToUInt16(info, StatxModeOffset) & S_IFMT;
            long size = (long)BitConverter.ToUInt64(info, StatxSizeOffset);
            if (type != S_IFREG)
                return Refuse(handle, out refusal, out reason, Refusal.NotRegular, $"{path} is {KindOf(type)}, not a regular file");
            if (size > maxBytes)
                return Refuse(handle, out refusal, out reason, Refusal.TooLarge, $"{path} is {size} bytes, more than the {maxBytes} allowed");
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            handle.Dispose();
            return OpenPortable(path, maxBytes, out refusal, out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Refuse(handle, out refusal, out reason, Refusal.Unreadable, $"cannot read {path}: {e.Message}");
        }
    }

    // Where the open file cannot be asked, the name is: folders and sizes are still refused.
    private static FileStream? OpenPortable(string path, long maxBytes, out Refusal refusal, out string reason)
    {
        refusal = Refusal.None;
        reason = "";
        try
        {
            if (Directory.Exists(path)) return Refuse<FileStream>(out refusal, out reason, Refusal.NotRegular, $"{path} is a folder, not a regular file");
            var info = new FileInfo(path);
            if (!info.Exists) return Refuse<FileStream>(out refusal, out reason, Refusal.Missing, $"{path} does not exist");
            if (info.Length > maxBytes) return Refuse<FileStream>(out refusal, out reason, Refusal.TooLarge, $"{path} is {info.Length} bytes, more than the {maxBytes} allowed");
            var stream = info.OpenRead();
            if (!stream.CanSeek)
            {
                stream.Dispose();
                return Refuse<FileStream>(out refusal, out reason, Refusal.NotRegular, $"{path} is not a regular file");
            }
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse<FileStream>(out refusal, out reason, Refusal.Unreadable, $"cannot open {path}: {e.Message}");
        }
    }

    private static string KindOf(int type) => type switch
    {
        S_IFDIR => "a folder",
        S_IFIFO => "a named pipe (FIFO)",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        S_IFSOCK => "a socket",
        _ => "not a file",
    };

    private static T? Refuse<T>(out Refusal refusal, out string reason, Refusal what, string why) where T : class
    {
        refusal = what;
        reason = why;
        return null;
    }

    private static FileStream? Refuse(SafeFileHandle handle, out Refusal refusal, out string reason, Refusal what, string why)
    {
        handle.Dispose();
        return Refuse<FileStream>(out refusal, out reason, what, why);
    }

    // Linux's open flags and statx, whose record has the same layout on every architecture.
    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    private const int StatxSize = 256, StatxModeOffset = 28, StatxSizeOffset = 40;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
    private const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
