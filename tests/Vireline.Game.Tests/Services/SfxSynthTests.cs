/*
 * Checks the synthesised sound effects in three stages: the raw samples from SfxSynth, the bundle
 * SfxBundleWriter packs them into, and the bundle shipped beside the test assembly as AudioModule
 * loads it. The samples are judged by measurement (length, peak, average level, zero crossings,
 * energy over time), so the sound can be retuned within the limits given here. Both samples and
 * bundle must come out identical on repeated calls.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Modules;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Services;

public sealed class SfxSynthTests
{
    public static TheoryData<string, float> Effects => new() { { "color_complete", 0.42f }, { "fireworks", 2f } };

    /// <summary>
    /// Synthesises afresh on each call, which lets a test compare two runs. Single throws if a name
    /// is missing or used twice.
    /// </summary>
    private static float[] Make(string name) => SfxSynth.All.Single(e => e.name == name).make();

    /// <summary>
    /// Amplitude in decibels relative to full scale 1: 0.5 gives about -6.02. Zero gives minus
    /// infinity, which would fail the range checks.
    /// </summary>
    private static float Db(float v) => 20f * MathF.Log10(v);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_have_their_length_a_peak_near_minus_6_dBFS_and_no_clicks_at_the_ends(string name, float seconds)
    {
        var s = Make(name);
        Assert.Equal(seconds, s.Length / (float)SfxSynth.SampleRate, 2);
        float peak = s.Max(MathF.Abs);
        // In amplitude, a peak between about 0.495 and 0.507.
        Assert.InRange(Db(peak), -6.1f, -5.9f);
        float rms = MathF.Sqrt(s.Average(v => v * v));
        // In amplitude, an average level between 0.01 and about 0.2.
        Assert.InRange(Db(rms), -40f, -14f); // not loud: far below the peak on average
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, "starts and ends at silence");
        Assert.Equal(s, Make(name)); // the same sound on every build
    }

    [Fact]
    public void The_chime_starts_softly_is_bright_and_dies_away()
    {
        var s = Make("color_complete");
        // Samples per millisecond, rounded down: 44 at a rate of 44100.
        int ms = SfxSynth.SampleRate / 1000;
        Assert.True(s[..(2 * ms)].Max(MathF.Abs) < 0.5f * s.Max(MathF.Abs), "a soft attack, no click");
        // A wave crosses zero twice per cycle, so crossings per second halved estimate the pitch
        // in hertz. For 0.42 s the range allows 840 to 2520 crossings.
        Assert.InRange(Crossings(s) / (s.Length / (float)SfxSynth.SampleRate) / 2f, 1000f, 3000f);
        // Both windows last 0.12 s, so their energy sums compare directly.
        Assert.True(Energy(s, 0.30f, 0.42f) < 0.1f * Energy(s, 0.0f, 0.12f), "the partials decay");
    }

    [Fact]
    public void Fireworks_are_a_series_of_separate_bursts()
    {
        var s = Make("fireworks");
        // Peaks of 20 ms windows that stand well above the window before count as bursts.
        int w = SfxSynth.SampleRate / 50;
        // The peak of each window; a remainder shorter than a window at the end is dropped. Two
        // seconds give about 100 values.
        var env = Enumerable.Range(0, s.Length / w).Select(i => s.AsSpan(i * w, w).ToArray().Max(MathF.Abs)).ToArray();
        // A burst must be loud in itself and a sharp rise: 0.1 to 0.4 counts, 0.3 to 0.4 does not.
        // Counting starts at 1 because each window needs one before it.
        int bursts = Enumerable.Range(1, env.Length - 1).Count(i => env[i] > 0.3f && env[i] > 2.5f * env[i - 1]);
        Assert.InRange(bursts, 4, 8);
        Assert.True(Crossings(s) > 2 * Crossings(Make("color_complete")), "crackles are noisy and bright");
    }

    [Fact]
    public void The_bundle_holds_both_effects_as_16_bit_wav_at_44_1_kHz()
    {
        var bundle = ResourceBundle.LoadFromMemory(SfxBundleWriter.Build(), SfxBundleWriter.FileName)!;
        Assert.Equal(["sfx/color_complete.wav", "sfx/fireworks.wav"], bundle.GetAllAssetNames());
        var wav = bundle.LoadBytes("fireworks")!;
        // In a WAV file with the standard 44-byte header, offset 34 holds the bits per sample.
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        var clip = bundle.LoadAudioClip("fireworks")!;
        Assert.Equal((1, 44100), (clip.channels, clip.frequency));
        var expected = Make("fireworks");
        var read = new float[clip.samplesPerChannel];
        clip.GetData(read, 0);
        Assert.Equal(expected.Length, read.Length);
        // One 16-bit step is 1/32768, so a sample may be off by up to one and a half steps.
        Assert.True(expected.Zip(read).All(p => MathF.Abs(p.First - p.Second) < 1.5f / 32768f), "16-bit rounding only");
        Assert.Equal(SfxBundleWriter.Build(), SfxBundleWriter.Build());
    }

    private static int Crossings(float[] s)
    {
        int n = 0;
        // Zero counts as positive: -0.1, 0, 0.2 is one crossing, while 0.1, 0, 0.2 is none.
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    private static float Energy(float[] s, float from, float to)
    {
        // The end is clamped because the effect's real length is only known to about a hundredth
        // of a second, so 0.42 s may lie past the last sample.
        int a = (int)(from * SfxSynth.SampleRate), b = Math.Min(s.Length, (int)(to * SfxSynth.SampleRate));
        float e = 0;
        for (int i = a; i < b; i++) e += s[i] * s[i];
        return e;
    }
}

/// <summary>
/// Uses the real modules and static state, unlike the tests above, and so joins the shared
/// collection.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class ShippedSfxBundleTests
{
    [Fact]
    public void The_build_ships_the_bundle_and_the_module_loads_both_effects_from_it()
    {
        using var game = new GameHarness();
        Application.UseStreamingAssetsFolder(null); // the folder beside the test assembly, as built
        Assert.True(File.Exists(Application.streamingAssetsPath + AudioModule.SfxBundlePath));
        var audio = AudioModule.Instance!;
        audio.Init();
        Assert.Equal(["color_complete", "fireworks"], audio.sfxDict.Keys.Order());
        Assert.Equal(2f, audio.sfxDict["fireworks"].length, 2);
        GameModule.Instance!.Init();
        audio.PlaySfx("color_complete", false);
        audio.PlaySfx("fireworks", false);
        // The first effect is still playing when the second starts, so each needs its own source.
        Assert.Equal(2, audio.sfxAudioSourceList.Count(s => s.isPlaying)); // on the silent device
    }
}
