namespace Vireline.Content.Serving;

/// <summary>The content type of each file a content site holds, and which of them are sent compressed.</summary>
public static class ContentTypes
{
    /// <summary>The content type of the file at a site-relative path (forward slashes).</summary>
    public static string Of(string relativePath, ReadOnlySpan<byte> head)
    {
        var ext = Path.GetExtension(relativePath).ToLowerInvariant();
        switch (ext)
        {
            case ".ck": return "text/plain; charset=utf-8";
            case ".json": return "application/json; charset=utf-8";
            case ".png": return "image/png";
            case ".jpg" or ".jpeg": return "image/jpeg";
            case ".svg": return "image/svg+xml";
            case ".txt": return "text/plain; charset=utf-8";
            case ".html" or ".htm": return "text/html; charset=utf-8";
            case ".dat":
                // Configuration documents and level lists are JSON; picture packages are zip archives.
                if (IsDocument(relativePath)) return "application/json; charset=utf-8";
                if (head.Length >= 2 && head[0] == (byte)'P' && head[1] == (byte)'K') return "application/zip";
                if (head.Length >= 1 && (head[0] == (byte)'{' || head[0] == (byte)'[')) return "application/json; charset=utf-8";
                return "application/octet-stream";
            default: return "application/octet-stream";
        }
    }

    /// <summary>True for the JSON documents under "a/" (configurations and level lists).</summary>
    public static bool IsDocument(string relativePath) =>
        relativePath.StartsWith("a/", StringComparison.Ordinal) && relativePath.EndsWith(".dat", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// True when the file is sent gzip-compressed to a client that accepts it: JSON documents only. Check files
    /// stay plain, since the game compares their bodies byte for byte.
    /// </summary>
    public static bool Compressible(string contentType) => contentType.StartsWith("application/json", StringComparison.Ordinal);
}
