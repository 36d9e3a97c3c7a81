/*
 * Plays clips through SoundSource on a headless engine and checks how long they count as playing,
 * then checks how AudioClip decodes WAV bytes. Playback tests advance game time by stepping the
 * backend, so no real waiting or sound hardware is involved. The engine and audio state are
 * static, so the constructor resets audio before starting the engine and Dispose shuts the engine
 * down before resetting audio again.
 */
namespace Vireline.Engine.Tests.AudioPlayback;

[Collection("Engine")]
public sealed class SoundTests : IDisposable
{
    private readonly HeadlessBackend app;

    public SoundTests()
    {
        Vireline.Engine.AudioPlayback.Audio.Reset();
        app = HeadlessBackend.StartEngine();
    }

    public void Dispose()
    {
        FrameLoop.Shutdown();
        Vireline.Engine.AudioPlayback.Audio.Reset();
    }

    private static SoundSource NewSource() => new ScreenObject("sfx").AddComponent<SoundSource>();

    [Fact]
    public void ASoundPlaysForItsLengthInGameTime()
    {
        // 4000 frames at 8000 Hz give half a second.
        var clip = AudioClip.FromWav("color_complete", Assets.ResourceBundleTests.Wav(4000))!;
        Assert.Equal(0.5f, clip.length, 4);
        var source = NewSource();
        source.clip = clip;
        Assert.False(source.isPlaying);
        source.Play();
        Assert.True(source.isPlaying);
        // Half a second is 30 frames at 60 per second: still playing after 29, over after 31.
        // Skipping frame 30 itself avoids depending on rounding.
        app.StepFrames(29);
        Assert.True(source.isPlaying);
        app.StepFrames(2);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void LoopingAndMutedSoundsPlayUntilStopped()
    {
        // 800 frames at 8000 Hz last 0.1 seconds, so 5 seconds would outlast the clip many times
        // over without looping.
        var clip = AudioClip.Create("tone", 800, 1, 8000);
        var source = NewSource();
        source.clip = clip;
        source.loop = true;
        source.mute = true;
        source.Play();
        app.StepSeconds(5);
        Assert.True(source.isPlaying);
        source.Stop();
        Assert.False(source.isPlaying);
        source.Play();
        // Disabling the source ends playback just as Stop does.
        source.enabled = false;
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PlayWithoutAClipDoesNothing()
    {
        var source = NewSource();
        source.Play();
        Assert.False(source.isPlaying);
        // The device's counter proves that no play request got through, which isPlaying alone
        // would not show.
        Assert.Equal(0, ((NullAudioDevice)Vireline.Engine.AudioPlayback.Audio.device).PlayCount);
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives (255 - 128) / 128. Wider ones are signed
    /// and little-endian: 00 80 is -32768, giving -1, and 00 00 C0 is -4194304, which over 8388608
    /// gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127f / 128f })]
    [InlineData(16, new byte[] { 0x00, 0x80, 0xFF, 0x7F }, new[] { -1f, 32767f / 32768f })]
    [InlineData(24, new byte[] { 0x00, 0x00, 0xC0 }, new[] { -0.5f })]
    public void WavSamplesAreScaledToUnitRange(int bits, byte[] data, float[] expected)
    {
        var wav = WavOf(1, 8000, bits, format: 1, data);
        var clip = AudioClip.FromWav("s", wav)!;
        var samples = new float[expected.Length];
        clip.GetData(samples, 0);
        // Exact comparison works because the divisors are powers of two.
        Assert.Equal(expected, samples);
    }

    [Theory]
    [InlineData("RIFF....WAVE")]
    [InlineData("not a wav file at all")]
    public void DamagedWavFilesGiveNoClip(string text)
    {
        Assert.Null(AudioClip.FromWav("bad", System.Text.Encoding.ASCII.GetBytes(text)));
        // The chunks here are well formed; the 12-bit sample size alone makes the clip null.
        Assert.Null(AudioClip.FromWav("bad", WavOf(1, 8000, 12, 1, [0, 0])));
    }

    /// <summary>
    /// Builds a WAV with a chosen sample format and an extra chunk before "fmt ". A reader that
    /// assumed fixed offsets, or ignored the pad byte after the odd-sized chunk, would miss the
    /// format.
    /// </summary>
    private static byte[] WavOf(int channels, int rate, int bits, int format, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // an odd-sized chunk to skip, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }
}
