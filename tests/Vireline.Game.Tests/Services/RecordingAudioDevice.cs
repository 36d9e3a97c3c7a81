using Vireline.Engine;

namespace Vireline.Game.Tests.Services;

/// <summary>An audio device that records what would be heard, on a clock the test moves.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly Dictionary<SoundSource, (double start, float length, bool loop)> playing = new();

    public double now;
    public readonly List<(SoundSource source, string clip, bool loop, float volume)> plays = new();
    public readonly Dictionary<SoundSource, float> volumes = new();

    public string Name => "recording";

    public void Play(SoundSource source, AudioClip clip, bool loop, float volume)
    {
        playing[source] = (now, clip.length, loop);
        plays.Add((source, clip.name, loop, volume));
        volumes[source] = volume;
    }

    public void Stop(SoundSource source) => playing.Remove(source);

    public void SetVolume(SoundSource source, float volume) => volumes[source] = volume;

    public bool IsPlaying(SoundSource source) =>
        playing.TryGetValue(source, out var p) && (p.loop || now - p.start < p.length);

    public void Release(SoundSource source) => playing.Remove(source);

    /// <summary>True when <paramref name="source"/> plays at a volume above zero.</summary>
    public bool Audible(SoundSource source) => IsPlaying(source) && volumes.GetValueOrDefault(source) > 0f;
}
