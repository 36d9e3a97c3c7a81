namespace Vireline.App;

/// <summary>
/// Keeps a second copy of the game off a data folder that one copy already uses: two copies would each
/// save their own idea of the player's progress over the other's. The lock is a file held open
/// exclusively for the whole run; the system lets go of it when the process ends in any way, a crash or
/// a kill included, so a stale lock never locks the player out.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "vireline.lock";

    private readonly FileStream stream;

    private InstanceLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock of <paramref name="dataFolder"/>; null when another process holds it or the folder cannot be used.</summary>
    public static InstanceLock? TryAcquire(string dataFolder) => TryAcquire(dataFolder, out _);

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/>. Null with <paramref name="problem"/> null when another
    /// process holds it; null with <paramref name="problem"/> set (the line to show the player) when the
    /// folder cannot be used at all: its disk is full, or it cannot be created or written.
    /// </summary>
    public static InstanceLock? TryAcquire(string dataFolder, out string? problem)
    {
        problem = null;
        FileStream? stream = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
            // An exclusive share mode is an advisory whole-file lock between processes on Linux.
            // Unbuffered, so a write the full disk refused is not tried again when the stream is let go.
            stream = new FileStream(Path.Combine(dataFolder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
            return new InstanceLock(stream);
        }
        catch (IOException e) when (stream is null && IsLockHeld(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { stream?.Dispose(); }
            catch (IOException) { }
            problem = Vireline.Utility.ArchiveUtility.IsDiskFull(e)
                ? $"Vireline cannot start: the disk that holds the data folder '{dataFolder}' is full. Free some space there and start it again."
                : $"Vireline cannot use the data folder '{dataFolder}': {e.Message}";
            return null;
        }
    }

    // The lock is refused with EWOULDBLOCK (EAGAIN) when another process holds it; Windows reports a sharing or lock violation.
    private static bool IsLockHeld(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => stream.Dispose();
}
