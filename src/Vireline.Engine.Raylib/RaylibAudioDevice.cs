using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vireline.Engine;
using RL = Raylib_cs.Raylib;

namespace Vireline.Engine.Raylib;

/// <summary>
/// Sound on the machine's audio output through raylib (miniaudio). Each source holds its own raylib
/// sound of its clip (converted once, replayed from memory), so one clip can sound on several
/// sources at once. Looping sources play a stream that raylib loops without a gap;
/// <see cref="Update"/> feeds those streams and must run every frame. Main thread only.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class Voice
    {
        public AudioClip clip = null!;
        public bool looping;
        public Sound sound;
        public Music music;
        public IntPtr wavMemory;
    }

    private readonly Dictionary<SoundSource, Voice> voices = new();
    private bool disposed;

    private RaylibAudioDevice() { }

    public string Name => "miniaudio";

    /// <summary>
    /// Opens the default audio output. Null, after one info line, when the machine has none: sound
    /// sources then stay silent on the null device.
    /// </summary>
    public static RaylibAudioDevice? TryOpen()
    {
        AlsaMessages.Silence();
        RaylibLog.BeginCapture();
        RL.InitAudioDevice();
        var problems = RaylibLog.EndCapture();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Info("[Audio] no audio output found; sounds stay silent");
            return null;
        }
        if (problems.Length > 0) Log.Warning("[Audio] " + problems);
        return new RaylibAudioDevice();
    }

    public unsafe void Play(SoundSource source, AudioClip clip, bool loop, float volume)
    {
        if (disposed) return;
        if (!loop && voices.TryGetValue(source, out var current) && !current.looping && ReferenceEquals(current.clip, clip))
        {
            // The same clip again: restart the sound this source already holds.
            RL.PlaySound(current.sound);
            RL.SetSoundVolume(current.sound, volume);
            return;
        }
        ReleaseVoice(source);
        if (clip.samplesPerChannel == 0) return;
        var voice = new Voice { clip = clip, looping = loop };
        if (loop)
        {
            var wav = EncodeFloatWav(clip);
            voice.wavMemory = Marshal.AllocHGlobal(wav.Length);
            Marshal.Copy(wav, 0, voice.wavMemory, wav.Length);
            // The stream reads the file from this memory while it plays, so it lives as long as the voice.
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            voice.music = RL.LoadMusicStreamFromMemory(type, (byte*)voice.wavMemory, wav.Length);
            if (!RL.IsMusicValid(voice.music))
            {
                Marshal.FreeHGlobal(voice.wavMemory);
                Log.Warning($"[Audio] cannot stream '{clip.name}'");
                return;
            }
            voice.music.Looping = true;
            RL.PlayMusicStream(voice.music);
            RL.SetMusicVolume(voice.music, volume);
        }
        else
        {
            if (!Load(clip, out voice.sound)) return;
            // Played first: a volume set on a sound that never played keeps it from starting.
            RL.PlaySound(voice.sound);
            RL.SetSoundVolume(voice.sound, volume);
        }
        voices[source] = voice;
    }

    public void Stop(SoundSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        if (v.looping) RL.StopMusicStream(v.music);
        else RL.StopSound(v.sound);
    }

    public void SetVolume(SoundSource source, float volume)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        if (v.looping) RL.SetMusicVolume(v.music, volume);
        else RL.SetSoundVolume(v.sound, volume);
    }

    public bool IsPlaying(SoundSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return false;
        return v.looping ? RL.IsMusicStreamPlaying(v.music) : RL.IsSoundPlaying(v.sound);
    }

    public void Release(SoundSource source) => ReleaseVoice(source);

    /// <summary>True while a looping stream plays (it must be fed often, even while nothing is drawn).</summary>
    public bool HasStreams
    {
        get
        {
            foreach (var v in voices.Values)
                if (v.looping && RL.IsMusicStreamPlaying(v.music)) return true;
            return false;
        }
    }

    /// <summary>Feeds the looping streams; call once per frame.</summary>
    public void Update()
    {
        foreach (var v in voices.Values)
            if (v.looping) RL.UpdateMusicStream(v.music);
    }

    private void ReleaseVoice(SoundSource source)
    {
        if (!voices.Remove(source, out var v)) return;
        if (v.looping)
        {
            RL.StopMusicStream(v.music);
            RL.UnloadMusicStream(v.music);
            Marshal.FreeHGlobal(v.wavMemory);
        }
        else
        {
            RL.StopSound(v.sound);
            RL.UnloadSound(v.sound);
        }
    }

    private static unsafe bool Load(AudioClip clip, out Sound sound)
    {
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samplesPerChannel,
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = samples,
            };
            // raylib copies (and converts) the samples into its own buffer.
            sound = RL.LoadSoundFromWave(wave);
        }
        if (RL.IsSoundValid(sound)) return true;
        Log.Warning($"[Audio] cannot load '{clip.name}'");
        return false;
    }

    /// <summary>The clip as a 32-bit float WAV file, the form raylib streams from memory.</summary>
    internal static byte[] EncodeFloatWav(AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 4;
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 3); // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.frequency * clip.channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.channels * 4));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 32);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        MemoryMarshal.AsBytes(samples).CopyTo(s[44..]);
        return wav;
    }

    /// <summary>Stops every sound, frees every clip and closes the output.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var source in voices.Keys.ToArray()) ReleaseVoice(source);
        if (ReferenceEquals(Audio.device, this)) Audio.Reset();
        RL.CloseAudioDevice();
    }
}
