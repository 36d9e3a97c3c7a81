using System.Buffers.Binary;

namespace Vireline.Engine.AudioPlayback;

/// <summary>
/// A sound held as PCM samples (floats from −1 to 1, channels interleaved), read from WAV bytes or
/// created by code. The audio device turns it into whatever it plays.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>The clip's name (its asset name when it came from a bundle).</summary>
    public string name { get; set; }

    /// <summary>Number of interleaved channels (1 mono, 2 stereo).</summary>
    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Number of sample frames (samples per channel).</summary>
    public int samplesPerChannel => samples.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samplesPerChannel / frequency;

    /// <summary>The device's object for this clip, or null.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The interleaved samples, for the device.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>A silent clip of the given length, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int samplesPerChannel, int channels, int frequency)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "1 to 8 channels");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), "1000 to 384000 Hz");
        if (samplesPerChannel < 0) throw new ArgumentOutOfRangeException(nameof(samplesPerChannel));
        return new AudioClip(name, new float[checked(samplesPerChannel * channels)], channels, frequency);
    }

    /// <summary>Copies samples in from <paramref name="data"/> starting at frame <paramref name="offsetSamples"/>.</summary>
    public void SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start > samples.Length) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        data[..Math.Min(data.Length, samples.Length - start)].CopyTo(samples.AsSpan(start));
    }

    /// <summary>Copies samples out into <paramref name="data"/> starting at frame <paramref name="offsetSamples"/>.</summary>
    public void GetData(Span<float> data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start > samples.Length) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        samples.AsSpan(start, Math.Min(data.Length, samples.Length - start)).CopyTo(data);
    }

    /// <summary>Reads a RIFF/WAVE file with integer PCM (8, 16, 24, 32 bits) or 32-bit float samples;
    /// null, with a warning, when the bytes are not such a file.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> wav)
    {
        var error = TryParseWav(wav, out var clipSamples, out int channels, out int frequency);
        if (error is not null)
        {
            Log.Warning($"[AudioClip] '{name}' is not a usable WAV file: {error}");
            return null;
        }
        return new AudioClip(name, clipSamples!, channels, frequency);
    }

    private static string? TryParseWav(ReadOnlySpan<byte> b, out float[]? result, out int channels, out int frequency)
    {
        result = null; channels = 0; frequency = 0;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            return "no RIFF/WAVE header";
        int format = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size > b.Length - body) size = b.Length - body; // a truncated last chunk: read what is there
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return "format chunk too short";
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) return "data before format";
                if (channels is < 1 or > 8 || frequency is < 1000 or > 384000) return $"{channels} channels at {frequency} Hz";
                bool isFloat = format == 3 && bits == 32;
                if (!isFloat && (format != 1 || bits is not (8 or 16 or 24 or 32))) return $"sample format {format} with {bits} bits";
                int bytesPerSample = bits / 8;
                if (blockAlign != bytesPerSample * channels) return "inconsistent block size";
                int frames = (int)(size / blockAlign);
                var data = b.Slice(body, frames * blockAlign);
                var s = new float[frames * channels];
                for (int i = 0, o = 0; i < s.Length; i++, o += bytesPerSample)
                {
                    s[i] = bits switch
                    {
                        8 => (data[o] - 128) / 128f,
                        16 => BinaryPrimitives.ReadInt16LittleEndian(data.Slice(o, 2)) / 32768f,
                        24 => ((data[o] | data[o + 1] << 8 | (sbyte)data[o + 2] << 16)) / 8388608f,
                        _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(data.Slice(o, 4)),
                        _ => BinaryPrimitives.ReadInt32LittleEndian(data.Slice(o, 4)) / 2147483648f,
                    };
                }
                result = s;
                return null;
            }
            pos = body + (int)size + (int)(size & 1);
        }
        return haveFormat ? "no data chunk" : "no format chunk";
    }
}
