namespace Vireline.Utility;

/// <summary>
/// Writes a file by way of a temporary file in the same folder renamed over the old one, so a failed or
/// interrupted write never leaves a half-written file in place of the previous good copy.
/// </summary>
public static class AtomicFile
{
    // Lets tests stand in for a disk that fails between writing the temporary file and the rename.
    internal static Action<string>? beforeRename;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; throws on failure, leaving the old file.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var temp = Path.Join(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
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

    /// <summary>Replaces <paramref name="path"/> with the bytes read from <paramref name="source"/>, at most <paramref name="maxBytes"/> of them.</summary>
    /// <returns>The number of bytes written.</returns>
    public static long WriteFromStream(string path, Stream source, long maxBytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var temp = Path.Join(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            long written = 0;
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(path);
            File.Move(temp, path, overwrite: true);
            return written;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
