namespace Vireline.Engine.AudioPlayback;

/// <summary>
/// What plays sound. The window backend implements it on the sound card; <see cref="NullAudioDevice"/>
/// plays nothing and only keeps time, so game logic that waits for a sound works without one.
/// Main thread only.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A short name for logs ("null", "miniaudio").</summary>
    string Name { get; }

    /// <summary>Starts <paramref name="clip"/> on <paramref name="source"/> from its beginning, replacing what it played.</summary>
    void Play(SoundSource source, AudioClip clip, bool loop, float volume);

    /// <summary>Stops whatever <paramref name="source"/> plays.</summary>
    void Stop(SoundSource source);

    /// <summary>Sets the volume (0..1, 0 when muted) of what <paramref name="source"/> plays now.</summary>
    void SetVolume(SoundSource source, float volume);

    /// <summary>True while <paramref name="source"/> is playing (a looping sound plays until stopped).</summary>
    bool IsPlaying(SoundSource source);

    /// <summary>Frees everything held for <paramref name="source"/>.</summary>
    void Release(SoundSource source);
}
