/*
 * Builds a zip file on disk holding one generated WAV entry, sfx/name.wav, for each clip passed
 * in.
 */
using System.IO.Compression;
using Vireline.Utility;

namespace Vireline.Game.Tests.Services;

/// <summary>Writes small bundles of quiet test tones.</summary>
internal static class TestClips
{
    public static void WriteBundle(string path, params (string name, float seconds)[] clips)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, seconds) in clips)
        {
            // At 8000 samples a second, 0.5 seconds gives 4000 samples; the cast drops any
            // fraction of a sample.
            var samples = new float[(int)(seconds * 8000)];
            for (int i = 0; i < samples.Length; i++) samples[i] = 0.1f * MathF.Sin(i * 0.3f);
            using var es = zip.CreateEntry("sfx/" + name + ".wav").Open();
            es.Write(WavEncoder.EncodePcm16(samples, 8000));
        }
    }
}
