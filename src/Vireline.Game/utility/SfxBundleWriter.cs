using System.IO.Compression;

namespace Vireline.Utility;

/// <summary>
/// Writes "sfx.assetbundle": a zip of the synthesised effects as 16-bit WAV files under "sfx/". The
/// entries carry a fixed time, so the same sounds give a byte-identical file and an unchanged bundle
/// is left alone (nothing downstream copies it again).
/// </summary>
public static class SfxBundleWriter
{
    /// <summary>The bundle's file name.</summary>
    public const string FileName = "sfx.assetbundle";

    private static readonly DateTimeOffset FixedTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The bundle's bytes.</summary>
    public static byte[] Build()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, make) in SfxSynth.All)
            {
                var entry = zip.CreateEntry("sfx/" + name + ".wav", CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var es = entry.Open();
                es.Write(WavEncoder.EncodePcm16(make(), SfxSynth.SampleRate));
            }
        }
        return ms.ToArray();
    }

    /// <summary>Writes the bundle into <paramref name="folder"/> unless an identical one is there; returns its path.</summary>
    public static string WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var bytes = Build();
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return path;
        Vireline.Engine.Services.AtomicFile.WriteAllBytes(path, bytes);
        return path;
    }
}
