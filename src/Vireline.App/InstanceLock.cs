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

    /// <summary>Takes the lock of <paramref name="dataFolder"/>; null when another process holds it.</summary>
    public static InstanceLock? TryAcquire(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        try
        {
            // An exclusive share mode is an advisory whole-file lock between processes on Linux.
            var stream = new FileStream(Path.Combine(dataFolder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
            return new InstanceLock(stream);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
