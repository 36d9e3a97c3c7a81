using System.Text.RegularExpressions;

namespace Vireline.Engine.Services;

/// <summary>
/// Writes a file so that readers see either the old content or the whole new content: the bytes go to a
/// temporary file in the same folder, are flushed to disk, and the temporary file is renamed over the old,
/// so a failed or interrupted write never leaves a half-written file in place of the previous good copy.
/// </summary>
public static class AtomicFile
{
    // Lets tests stand in for a disk that fails between writing the temporary file and the rename.
    internal static Action<string>? beforeRename;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> (creating its folder); false,
    /// with the reason in <paramref name="error"/>, when it could not, in which case the old file is untouched.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string? error)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            WriteAllBytes(path, bytes);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; throws on failure, leaving the old file.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) =>
        Replace(path, bytes, static (stream, bytes) => stream.Write(bytes));

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts in the stream it is handed (for
    /// encoders that write to a stream: pictures, documents, archives). Throws what the write or the disk threw,
    /// leaving the old file and no temporary file. The bytes are flushed to disk before the rename unless
    /// <paramref name="write"/> closed the stream itself.
    /// </summary>
    public static void Write(string path, Action<Stream> write) =>
        Replace(path, write, static (stream, write) => write(stream));

    /// <summary>Replaces <paramref name="path"/> with the bytes read from <paramref name="source"/>, at most <paramref name="maxBytes"/> of them.</summary>
    /// <returns>The number of bytes written.</returns>
    public static long WriteFromStream(string path, Stream source, long maxBytes)
    {
        long written = 0;
        Write(path, stream =>
        {
            var buffer = new byte[81920];
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += read;
                if (written > maxBytes)
                    throw new InvalidDataException($"'{Path.GetFileName(path)}' would exceed the {maxBytes} bytes allowed.");
                stream.Write(buffer, 0, read);
            }
        });
        return written;
    }

    // The one way every write goes: a new temporary file beside the target, flushed to disk, renamed over it;
    // on any failure the temporary file goes and the exception goes on to the caller.
    private static void Replace<T>(string path, T state, Action<FileStream, T> write) where T : allows ref struct
    {
        var temp = TemporaryPath(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream, state);
                if (stream.CanWrite) stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(path);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files that writes interrupted by a crash or a kill left anywhere below
    /// <paramref name="root"/>; only names this class makes are touched. Run once at start, by the copy of
    /// the game that holds the data folder, before anything writes there. Returns how many went.
    /// </summary>
    public static int SweepTemporaryFiles(string root)
    {
        int swept = 0;
        if (!Directory.Exists(root)) return 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        try
        {
            foreach (var file in Directory.EnumerateFiles(root, ".*.tmp", options))
            {
                if (!TemporaryName.IsMatch(Path.GetFileName(file))) continue;
                if (TryDelete(file)) swept++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[AtomicFile] the sweep of temporary files stopped: " + e.Message);
        }
        if (swept > 0) Log.Info($"[AtomicFile] {swept} temporary files left by an interrupted write were removed");
        return swept;
    }

    // "." + the file's name + "." + 12 hex digits + ".tmp", in the file's own folder so the rename stays on one disk.
    private static readonly Regex TemporaryName = new(@"^\..+\.[0-9a-f]{12}\.tmp$", RegexOptions.CultureInvariant);

    /// <summary>A new name for the temporary file a write of <paramref name="path"/> goes through: beside it,
    /// hidden (it starts with a dot), and of the form <see cref="SweepTemporaryFiles"/> removes.</summary>
    public static string TemporaryPath(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return Path.Join(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
