/*
 * Builds a PNG in memory: the signature, an IHDR chunk, any extra chunks, one IDAT with the
 * compressed rows, then IEND. Write assembles the stream and passes each chunk to Chunk, which
 * adds the length and checksum using WriteBE and Crc32. Pixels are 8 bits per channel, RGB or
 * RGBA.
 */
using System.IO.Compression;
using System.Text;

namespace Vireline.Engine.Tests.Textures;

/// <summary>A minimal PNG encoder written independently of the engine's codec, so decoding is
/// checked against bytes the engine did not produce. Rows are given top-down, as PNG stores them.</summary>
internal static class PngWriter
{
    public static byte[] Write(int width, int height, byte[] pixelsTopDown, bool alpha, params (string type, byte[] body)[] extraChunks)
    {
        int channels = alpha ? 4 : 3;
        using var raw = new MemoryStream();
        // The compressor must be closed before raw is read, as closing writes the last block and
        // checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes are stored unfiltered.
                z.WriteByte(0);
                z.Write(pixelsTopDown, y * width * channels, width * channels);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, width);
        WriteBE(ihdr, 4, height);
        ihdr[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB. The three bytes after it stay 0: standard
        // compression, standard filtering, no interlacing.
        ihdr[9] = (byte)(alpha ? 6 : 2);
        Chunk(png, "IHDR", ihdr);
        foreach (var (type, body) in extraChunks) Chunk(png, type, body);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        WriteBE(len, 0, body.Length);
        s.Write(len);
        // The checksum covers the type and the body but not the length, so these two are joined
        // first.
        var typeAndBody = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typeAndBody);
        var crc = new byte[4];
        WriteBE(crc, 0, (int)Crc32(typeAndBody));
        s.Write(crc);
    }

    private static void WriteBE(byte[] b, int o, int v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            // CRC-32 taken bit by bit, lowest bit first, with the reversed polynomial that PNG
            // uses.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
