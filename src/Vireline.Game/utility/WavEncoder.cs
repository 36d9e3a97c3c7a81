/*
 * Builds the whole file in one array sized up front: a fixed 44-byte header, then two
 * little-endian bytes per sample.
 */
using System.Buffers.Binary;

namespace Vireline.Utility;

/// <summary>Writes mono float samples as a 16-bit PCM RIFF/WAVE file.</summary>
public static class WavEncoder
{
    /// <summary>The WAV bytes of <paramref name="samples"/> (−1..1, clipped) at <paramref name="frequency"/> Hz.</summary>
    public static byte[] EncodePcm16(ReadOnlySpan<float> samples, int frequency)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        // Checked, so more than 1,073,741,823 samples throw OverflowException instead of wrapping
        // to a wrong size.
        int dataBytes = checked(samples.Length * 2);
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts what follows this field: 36 more header bytes plus the data, so 100 samples give
        // 236.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1); // integer PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(frequency * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps both ends in range: 1 gives 32767 and −1 gives −32767, so
            // −32768 is never written.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return b;
    }
}
