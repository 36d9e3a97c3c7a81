using Vireline.Engine;

namespace Vireline.Module;

/// <summary>
/// Plays the game's short sound effects by name. The clips come from "sfx.assetbundle" in the
/// streaming-assets folder; they play on a small pool of sound sources on the module's own object,
/// grown on demand up to <see cref="MaxSourceCount"/>. The player's sound setting mutes every source.
/// Without an audio device the engine's silent device keeps time, so nothing fails.
/// </summary>
public sealed class AudioModule : Singleton<AudioModule>
{
    /// <summary>The bundle of clips, appended to the streaming-assets folder path.</summary>
    public const string SfxBundlePath = "/sfx.assetbundle";
    /// <summary>The largest number of sound sources playing at once.</summary>
    public const int MaxSourceCount = 10;
    /// <summary>Played when a colour has been completed.</summary>
    public const string ColorCompleteSfx = "color_complete";
    /// <summary>Played when the picture is complete.</summary>
    public const string FireworksSfx = "fireworks";

    /// <summary>The class name.</summary>
    public string identify = "AudioModule";
    /// <summary>The pool of sources, in creation order.</summary>
    public List<SoundSource> sfxAudioSourceList = new();
    /// <summary>Every clip of the bundle under its name.</summary>
    public Dictionary<string, AudioClip> sfxDict = new(StringComparer.Ordinal);
    /// <summary>Set once the clips have been loaded.</summary>
    public bool isInited;

    /// <summary>Loads the clips of the bundle, once per process.</summary>
    public void Init()
    {
        if (isInited) return;
        sfxAudioSourceList = new List<SoundSource>();
        sfxDict = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        var bundle = ResourceBundle.LoadFromFile(Application.streamingAssetsPath + SfxBundlePath);
        if (bundle is not null)
        {
            foreach (var clip in bundle.LoadAllAudioClips())
                sfxDict[clip.name] = clip;
            bundle.Unload();
        }
        isInited = true;
    }

    /// <summary>Plays the clip of that name once or looping, on the first source that is free.</summary>
    public void PlaySfx(string name, bool isloop = false)
    {
        if (!sfxDict.TryGetValue(name ?? "", out var clip))
        {
            Log.Warning("[AudioModule] PlaySfx: " + name + " not found !");
            return;
        }
        var source = FreeSource();
        if (source is null)
        {
            if (sfxAudioSourceList.Count >= MaxSourceCount)
            {
                Log.Error("[AudioModule] Audio Source is full !");
                return;
            }
            source = screenObject.AddComponent<SoundSource>();
            sfxAudioSourceList.Add(source);
            if (!SoundOn) source.mute = true;
        }
        source.clip = clip;
        source.loop = isloop;
        source.Play();
    }

    /// <summary>Applies the current sound setting to every source, silencing sounds already playing.</summary>
    public void SetMute()
    {
        bool mute = !SoundOn;
        foreach (var source in sfxAudioSourceList)
            if (EngineObject.IsAlive(source)) source.mute = mute;
    }

    private SoundSource? FreeSource()
    {
        foreach (var source in sfxAudioSourceList)
            if (EngineObject.IsAlive(source) && !source.isPlaying) return source;
        return null;
    }

    private static bool SoundOn => GameModule.Instance?.enableSound ?? false;
}
