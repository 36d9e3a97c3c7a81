using System.IO.Compression;
using System.Text;

namespace Vireline.Formats.Documents;

/// <summary>Turns a content server body into the JSON text it carries: gzip (by its two magic bytes) or plain UTF-8.</summary>
public static class ContentBody
{
    /// <summary>Upper bound of a decompressed document; a configuration is a few kilobytes.</summary>
    public const int MaxDecompressedBytes = 32 * 1024 * 1024;

    /// <summary>Whether the body is gzip: longer than 2 bytes and starting with 31, 139.</summary>
    public static bool IsGzip(ReadOnlySpan<byte> body) => body.Length > 2 && body[0] == 31 && body[1] == 139;

    /// <summary>
    /// The body's text; gzip bodies are decompressed first; a leading UTF-8 byte-order mark is dropped.
    /// Throws <see cref="InvalidDataException"/> on a damaged or oversized gzip body.
    /// </summary>
    public static string DecodeText(byte[] body)
    {
        if (!IsGzip(body)) return Utf8Text(body, body.Length);
        using var input = new GZipStream(new MemoryStream(body, writable: false), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[16384];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > MaxDecompressedBytes)
                throw new InvalidDataException("The compressed document is larger than allowed.");
            output.Write(buffer, 0, read);
        }
        return Utf8Text(output.GetBuffer(), (int)output.Length);
    }

    private static string Utf8Text(byte[] bytes, int length)
    {
        int skip = length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, length - skip);
    }
}
