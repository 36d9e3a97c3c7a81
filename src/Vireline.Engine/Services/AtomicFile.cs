namespace Vireline.Engine;

/// <summary>
/// Writes a file so that readers see either the old content or the whole new content: the bytes go
/// to a temporary file beside it, are flushed to disk, and the temporary file is renamed over the old.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> (creating its folder); false,
    /// with the reason in <paramref name="error"/>, when it could not, in which case the old file is untouched.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string? error)
    {
        string tmp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception) { /* best effort: the old file is intact either way */ }
            return false;
        }
    }
}
