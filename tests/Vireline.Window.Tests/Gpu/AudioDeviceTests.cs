/*
 * Exercises RaylibAudioDevice in two ways: playback through an opened device, and the WAV encoding
 * of a clip by itself. The playback test redirects HOME to a folder with its own ALSA
 * configuration, opens the device and installs it as Audio.device, which the sound sources then
 * play through. Sounds progress only while the device is updated, so WaitUntil does that in place
 * of a frame loop. The device and HOME are process-wide and are put back in the finally block.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Vireline.Engine;
using Vireline.Engine.Raylib;

namespace Vireline.Window.Tests.Gpu;

/// <summary>
/// The real audio output, opened on ALSA's null device (configured in a private home), so sounds
/// really go through miniaudio without a sound card. The null device swallows samples as fast as
/// they come, so a short sound ends at once here: only endings, loops and stops are checked.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed partial class AudioDeviceTests
{
    /// <summary>
    /// A mono 440 Hz sine at 0.3 of full scale. The frame count is cut to a whole number: 0.15 s at
    /// 22,050 Hz gives 3,307 frames.
    /// </summary>
    private static AudioClip Tone(string name, float seconds)
    {
        const int rate = 22050;
        int frames = (int)(rate * seconds);
        var clip = AudioClip.Create(name, frames, 1, rate);
        var samples = new float[frames];
        for (int i = 0; i < frames; i++) samples[i] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 440 / rate);
        clip.SetData(samples, 0);
        return clip;
    }

    /// <summary>
    /// Updates the device about every 10 ms until the condition holds. The condition is tried once
    /// more after the deadline, so false means it did not hold even then.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition, RaylibAudioDevice device, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            device.Update();
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    [WindowFact]
    public void SoundsEndLoopsGoOnUntilStoppedAndSourcesCanBeReused()
    {
        var home = Path.Combine(Path.GetTempPath(), "vireline-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        // Set through libc because .NET on Unix keeps its own copy of the environment, and a
        // change made there would not reach native ALSA code. It must happen before the device is
        // opened.
        setenv("HOME", home, 1);
        RaylibAudioDevice? device = null;
        try
        {
            device = RaylibAudioDevice.TryOpen();
            Assert.NotNull(device);
            Audio.device = device;

            var shortClip = Tone("short", 0.15f);
            var holder = new ScreenObject("sounds");
            var first = holder.AddComponent<SoundSource>();
            first.clip = shortClip;
            var second = holder.AddComponent<SoundSource>();
            second.clip = shortClip;
            second.volume = 0.5f;
            // Two sources share one clip and play together, so each needs playback state of its
            // own.
            first.Play();
            second.Play();
            Assert.True(WaitUntil(() => !first.isPlaying && !second.isPlaying, device, 3), "a short sound never ended");
            // The same source plays again after reaching its end, which shows that an ended sound
            // can be restarted.
            first.Play();
            Assert.True(WaitUntil(() => !first.isPlaying, device, 3), "a replayed sound never ended");

            var looping = holder.AddComponent<SoundSource>();
            looping.clip = Tone("loop", 0.05f);
            looping.loop = true;
            looping.Play();
            // Eight times the clip's length, fed as the frame loop would.
            WaitUntil(() => !looping.isPlaying, device, 0.4);
            Assert.True(looping.isPlaying, "the looping sound stopped by itself");
            looping.mute = true;
            Assert.True(looping.isPlaying, "muting stopped the sound");
            looping.Stop();
            Assert.False(looping.isPlaying);

            // Releasing a source in the middle of playback must also stop it.
            first.Play();
            first.Release();
            Assert.False(first.isPlaying);
            EngineObject.DestroyImmediate(holder);
        }
        finally
        {
            // Disposing comes first, while the private home still exists. The check after this
            // block expects it to leave a NullAudioDevice in Audio.device.
            device?.Dispose();
            setenv("HOME", oldHome ?? "/", 1);
            GameProcess.TryDelete(home);
        }
        Assert.IsType<NullAudioDevice>(Audio.device);
    }

    [Fact]
    public void LoopingStreamIsAWellFormedFloatWavFile()
    {
        // Three frames of two channels make the six samples below. They include both extremes, 1
        // and -1, and are compared without tolerance, so the round trip must be exact.
        var clip = AudioClip.Create("x", 3, 2, 8000);
        clip.SetData(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f }, 0);

        var wav = RaylibAudioDevice.EncodeFloatWav(clip);
        var back = AudioClip.FromWav("back", wav);

        Assert.NotNull(back);
        Assert.Equal((2, 8000, 3), (back!.channels, back.frequency, back.samplesPerChannel));
        Assert.Equal(clip.Samples.ToArray(), back.Samples.ToArray());
    }

    /// <summary>
    /// A non-zero overwrite replaces an existing value, which both calls need because HOME is
    /// normally set.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
