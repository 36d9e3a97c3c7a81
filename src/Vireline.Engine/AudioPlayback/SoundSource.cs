namespace Vireline.Engine.AudioPlayback;

/// <summary>
/// A component that plays one clip at a time on the current audio device: clip, loop, mute, volume,
/// play, stop and whether it is still playing. Muting silences a sound that plays on (it keeps its
/// place in time). Disabling or destroying the component stops its sound.
/// </summary>
public class SoundSource : Behaviour
{
    private float volumeValue = 1f;
    private bool muteValue;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? clip { get; set; }

    /// <summary>Start over at the end instead of stopping.</summary>
    public bool loop { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute
    {
        get => muteValue;
        set
        {
            if (muteValue == value) return;
            muteValue = value;
            Audio.device.SetVolume(this, EffectiveVolume);
        }
    }

    /// <summary>Loudness from 0 to 1.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(value, 0f, 1f);
            Audio.device.SetVolume(this, EffectiveVolume);
        }
    }

    /// <summary>True while the clip plays (also when muted).</summary>
    public bool isPlaying => Audio.device.IsPlaying(this);

    /// <summary>Starts the clip from its beginning; nothing happens without a clip.</summary>
    public void Play()
    {
        if (clip is null)
        {
            Log.Warning("[SoundSource] Play without a clip");
            return;
        }
        Audio.device.Play(this, clip, loop, EffectiveVolume);
    }

    /// <summary>Stops the clip.</summary>
    public void Stop() => Audio.device.Stop(this);

    /// <summary>Stops and frees what the device holds for this source.</summary>
    public void Release() => Audio.device.Release(this);

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Release();

    private float EffectiveVolume => muteValue ? 0f : volumeValue;
}
