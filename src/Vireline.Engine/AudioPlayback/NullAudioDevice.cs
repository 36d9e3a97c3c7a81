namespace Vireline.Engine.AudioPlayback;

/// <summary>
/// The silent audio device: plays nothing and never fails. A sound counts as playing for its clip's
/// length on <see cref="Audio.clock"/> (a looping one until stopped).
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly Dictionary<SoundSource, (double start, float length, bool loop)> playing = new();

    public string Name => "null";

    /// <summary>Number of Play calls so far (tests look at what would have been heard).</summary>
    public int PlayCount { get; private set; }

    public void Play(SoundSource source, AudioClip clip, bool loop, float volume)
    {
        playing[source] = (Audio.clock(), clip.length, loop);
        PlayCount++;
    }

    public void Stop(SoundSource source) => playing.Remove(source);

    public void SetVolume(SoundSource source, float volume) { }

    public bool IsPlaying(SoundSource source)
    {
        if (!playing.TryGetValue(source, out var p)) return false;
        if (p.loop || Audio.clock() - p.start < p.length) return true;
        playing.Remove(source);
        return false;
    }

    public void Release(SoundSource source) => playing.Remove(source);
}
