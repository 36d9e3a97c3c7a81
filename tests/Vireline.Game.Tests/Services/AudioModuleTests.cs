/*
 * Runs AudioModule against a bundle of generated clips and a RecordingAudioDevice whose clock the
 * tests move by hand. The constructor installs the device, writes the bundle and initialises
 * GameModule; each test then calls Started, which loads the clips, so a test can still alter the
 * bundle or the sound setting beforehand. Results are read from the device's list of plays, the
 * module's pool of sources and the captured log. Module, device and log sinks are static state,
 * hence the shared collection and the clean-up in Dispose.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Modules;
using Vireline.Module;

namespace Vireline.Game.Tests.Services;

[Collection(StaticStateCollection.Name)]
public sealed class AudioModuleTests : IDisposable
{
    private readonly GameHarness game = new();
    private readonly RecordingAudioDevice device = new();
    private readonly LogCapture log = new();

    public AudioModuleTests()
    {
        Audio.device = device;
        // The lengths matter to the tests: moving the clock by 0.5 s ends color_complete (0.4 s),
        // while fireworks (2 s) needs more than 2 s.
        TestClips.WriteBundle(BundlePath, ("color_complete", 0.4f), ("fireworks", 2f), ("extra", 0.1f));
        GameModule.Instance!.Init();
    }

    /// <summary>
    /// Plain concatenation with no separator added, so one of the two strings has to supply it.
    /// </summary>
    private string BundlePath => Application.streamingAssetsPath + AudioModule.SfxBundlePath;

    public void Dispose()
    {
        log.Dispose();
        Audio.Reset();
        game.Dispose();
    }

    private static AudioModule Started()
    {
        var audio = AudioModule.Instance!;
        audio.Init();
        return audio;
    }

    [Fact]
    public void Init_loads_every_clip_of_the_bundle_by_name_and_only_once()
    {
        var audio = Started();
        Assert.True(audio.isInited);
        Assert.Equal(["color_complete", "extra", "fireworks"], audio.sfxDict.Keys.Order());
        Assert.Equal(2f, audio.sfxDict["fireworks"].length, 3);

        // The bundle on disk now holds different clips, so a second Init that read it again would
        // show up as a new dictionary or as the key "other".
        TestClips.WriteBundle(BundlePath, ("other", 0.1f));
        var clips = audio.sfxDict;
        audio.Init();
        Assert.Same(clips, audio.sfxDict);
        Assert.False(audio.sfxDict.ContainsKey("other"));
    }

    [Fact]
    public void Without_a_bundle_every_play_warns_and_nothing_is_heard()
    {
        // Has to come before Started: the constructor has already written the bundle, but
        // AudioModule reads it only in Init.
        File.Delete(BundlePath);
        var audio = Started();
        Assert.True(audio.isInited);
        Assert.Empty(audio.sfxDict);
        audio.PlaySfx("color_complete", false);
        Assert.Equal(1, log.Count(LogLevel.Warning, "[AudioModule] PlaySfx: color_complete not found !"));
        Assert.Empty(device.plays);
        Assert.Empty(audio.sfxAudioSourceList);
    }

    [Fact]
    public void Unknown_name_warns_and_plays_nothing()
    {
        var audio = Started();
        audio.PlaySfx("missing", false);
        Assert.Equal(1, log.Count(LogLevel.Warning, "[AudioModule] PlaySfx: missing not found !"));
        Assert.Empty(device.plays);
    }

    [Fact]
    public void Two_quick_plays_use_two_sources_and_a_finished_source_is_reused()
    {
        var audio = Started();
        audio.PlaySfx("color_complete", false);
        // The clock has not moved since the first play, so 0 s of its 0.4 s have passed, its
        // source is still busy and a second one is needed.
        audio.PlaySfx("color_complete", false);
        Assert.Equal(2, audio.sfxAudioSourceList.Count);
        Assert.NotSame(device.plays[0].source, device.plays[1].source);
        Assert.All(audio.sfxAudioSourceList, s => Assert.Same(audio.screenObject, s.screenObject));

        device.now += 0.5; // both chimes are over
        audio.PlaySfx("fireworks", true);
        Assert.Equal(2, audio.sfxAudioSourceList.Count);
        // With both sources free the first in the list is taken, so the order of the pool decides
        // which one is reused.
        Assert.Same(audio.sfxAudioSourceList[0], device.plays[2].source);
        Assert.Equal(("fireworks", true), (device.plays[2].clip, device.plays[2].loop));
    }

    [Fact]
    public void The_eleventh_overlapping_sound_is_dropped_with_the_error_log()
    {
        var audio = Started();
        // One play more than the limit at the same clock time: the first ten each occupy a source,
        // and the last finds none free and may not add one.
        for (int i = 0; i < AudioModule.MaxSourceCount + 1; i++) audio.PlaySfx("fireworks", false);
        Assert.Equal(AudioModule.MaxSourceCount, audio.sfxAudioSourceList.Count);
        Assert.Equal(AudioModule.MaxSourceCount, device.plays.Count);
        Assert.Equal(1, log.Count(LogLevel.Error, "[AudioModule] Audio Source is full !"));

        device.now += 2.1; // all ten are over: the pool serves again without growing
        audio.PlaySfx("fireworks", false);
        Assert.Equal(AudioModule.MaxSourceCount + 1, device.plays.Count);
        Assert.Equal(AudioModule.MaxSourceCount, audio.sfxAudioSourceList.Count);
    }

    [Fact]
    public void Sound_off_plays_nothing_audible_and_turning_it_on_later_does_not_replay()
    {
        var gm = GameModule.Instance!;
        gm.enableSound = false;
        var audio = Started();
        audio.PlaySfx("color_complete", false);
        // A play with sound off still takes a source and reaches the device; only the mute flag
        // keeps it from being heard.
        var source = Assert.Single(audio.sfxAudioSourceList);
        Assert.True(source.mute);
        Assert.False(device.Audible(source));

        device.now += 0.5; // the muted chime has run out
        gm.enableSound = true;
        audio.SetMute();
        Assert.False(source.mute);
        // Unmuting must not start the clip again, so the device still holds just the one play made
        // while muted.
        Assert.Single(device.plays);
        Assert.False(device.Audible(source));

        audio.PlaySfx("color_complete", false);
        Assert.True(device.Audible(source));
    }

    [Fact]
    public void Turning_sound_off_silences_what_plays_and_new_sources_start_muted()
    {
        var audio = Started();
        // A looping clip never runs out on the recording device, so this source stays busy for the
        // rest of the test.
        audio.PlaySfx("fireworks", true);
        var first = audio.sfxAudioSourceList[0];
        Assert.True(device.Audible(first));

        GameModule.Instance!.enableSound = false;
        audio.SetMute();
        Assert.False(device.Audible(first));
        Assert.True(first.isPlaying); // muted, not stopped

        audio.PlaySfx("color_complete", false);
        var second = audio.sfxAudioSourceList[1];
        Assert.True(second.mute);
        // The mute must be in force before Play reaches the device; muting afterwards would have
        // recorded a volume above zero here.
        Assert.Equal(0f, device.plays[^1].volume);
    }
}
