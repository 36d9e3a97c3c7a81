using System.IO.Compression;
using System.Text;

namespace Vireline.Game.Tests.Locale;

/// <summary>Writes small resource bundles (zip files of named assets) for tests.</summary>
internal static class TestBundle
{
    public static void Write(string path, IReadOnlyDictionary<string, string> texts)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, text) in texts)
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    /// <summary>The folder the build put the game's own bundles in.</summary>
    public static string ShippedStreamingAssets => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
}
