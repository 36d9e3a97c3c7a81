/*
 * Exercises the unpacking of picture packages in ArchiveUtility, with archives made by the zip
 * tool and by .NET's own ZipArchive. The tests check that good packages land in their folder, and
 * that names leading elsewhere, oversized content, damaged files and passwords are refused.
 * DecompressZip reports a refusal by exception and TryDecompressZip by returning false. The size
 * bound is static, so the class runs in the shared-state collection and Dispose resets it.
 */
using System.IO.Compression;
using System.Text;
using Vireline.Utility;

namespace Vireline.Game.Tests.Data;

[Collection(StaticStateCollection.Name)]
public sealed class ZipExtractionTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose()
    {
        // One test lowers this bound to 4 MiB. Left in place, it would make later extractions in
        // the same process fail.
        ArchiveUtility.MaxExtractBytes = 256L * 1024 * 1024;
        temp.Dispose();
    }

    private string MakePackageWithZipTool(string level)
    {
        var src = temp["src"];
        Directory.CreateDirectory(Path.Combine(src, level));
        foreach (var suffix in new[] { "_line.png", "_color.jpg", "_zone.jpg", "_mark.json" })
            File.WriteAllText(Path.Combine(src, level, level + suffix), level + suffix);
        var zip = temp[level + ".zip"];
        // The tool runs inside src with a relative folder name, so entry names begin with the
        // level, as in c0130/c0130_line.png, and not with the temporary path.
        ExternalTool.RunOk("zip", new[] { "-q", "-r", zip, level }, workDir: src);
        return zip;
    }

    [Fact]
    public void Package_made_with_zip_extracts_into_the_level_folder_replacing_files()
    {
        var zip = MakePackageWithZipTool("c0130");
        var cache = temp["cache"];
        Directory.CreateDirectory(Path.Combine(cache, "c0130"));
        // The old text is longer than the new, so overwriting without truncating would leave a
        // tail that the comparison below catches.
        File.WriteAllText(Path.Combine(cache, "c0130", "c0130_mark.json"), "old and longer than the new content");
        ArchiveUtility.DecompressZip(zip, cache, null);
        foreach (var suffix in new[] { "_line.png", "_color.jpg", "_zone.jpg", "_mark.json" })
            Assert.Equal("c0130" + suffix, File.ReadAllText(Path.Combine(cache, "c0130", "c0130" + suffix)));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("c0130/../../escape.txt")]
    [InlineData("/tmp/escape-absolute.txt")]
    [InlineData("..\\escape.txt")]
    public void Entry_leaving_the_output_folder_is_refused_and_nothing_is_written(string entryName)
    {
        var zip = temp["evil.zip"];
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // The good entry comes first on purpose: its absence after the refusal shows that
            // names are checked before the first file is written.
            WriteEntry(archive, "c0130/c0130_line.png", "fine");
            WriteEntry(archive, entryName, "bad");
        }
        // The output lies two levels deep, so an entry climbing out of it would still land inside
        // the temporary folder, where the checks below look. From out/cache, both ../escape.txt
        // and c0130/../../escape.txt lead to out/escape.txt.
        var output = temp["out/cache"];
        Assert.Throws<InvalidDataException>(() => ArchiveUtility.DecompressZip(zip, output));
        Assert.False(File.Exists(Path.Combine(output, "c0130", "c0130_line.png")));
        Assert.False(File.Exists(temp["out/escape.txt"]));
        Assert.False(File.Exists(temp["escape.txt"]));
        Assert.False(ArchiveUtility.TryDecompressZip(zip, output));
    }

    /// <summary>
    /// The flag says whether the package must be refused. Only names below c0130/ are accepted, and
    /// c0130/dat is refused although it lies there, because that file is the cached package itself.
    /// </summary>
    [Theory]
    [InlineData("c0131/c0131_mark.json", true)]     // another picture's files
    [InlineData("c0131/dat", true)]                 // another picture's package
    [InlineData("c0130/dat", true)]                 // the picture's own cached package
    [InlineData("c0131/", true)]                    // even a folder elsewhere
    [InlineData("c0130", true)]                     // a file where the picture's folder belongs
    [InlineData("c0130/more/c0130_extra.png", false)]
    [InlineData("c0130/", false)]
    public void A_package_writes_only_into_its_own_picture_folder_and_never_over_its_package(string entryName, bool refused)
    {
        var cache = temp["cache"];
        Directory.CreateDirectory(Path.Combine(cache, "c0131"));
        File.WriteAllText(Path.Combine(cache, "c0131", "dat"), "the other picture's package");
        Directory.CreateDirectory(Path.Combine(cache, "c0130"));
        File.WriteAllText(Path.Combine(cache, "c0130", "dat"), "this picture's package");
        var zip = temp["planting.zip"];
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            WriteEntry(archive, "c0130/c0130_line.png", "fine");
            // A name ending in a slash denotes a folder in a zip archive, so it gets no content.
            WriteEntry(archive, entryName, entryName.EndsWith('/') ? "" : "planted");
        }

        // The third argument is the one folder the package may write into, and the fourth is a
        // file it must not replace. The reason for a refusal comes back in failure.
        bool ok = ArchiveUtility.TryDecompressZip(zip, cache, Path.Combine(cache, "c0130"), Path.Combine(cache, "c0130", "dat"), out var failure);

        Assert.Equal(!refused, ok);
        // A package is taken whole or not at all: one bad entry keeps the good line picture out
        // too.
        Assert.Equal(!refused, File.Exists(Path.Combine(cache, "c0130", "c0130_line.png")));
        if (refused) Assert.IsType<InvalidDataException>(failure);
        Assert.Equal("the other picture's package", File.ReadAllText(Path.Combine(cache, "c0131", "dat")));
        Assert.Equal("this picture's package", File.ReadAllText(Path.Combine(cache, "c0130", "dat")));
        // Listing the neighbour's folder also catches a file planted there under a name the other
        // assertions do not look for.
        Assert.Equal(["dat"], Directory.GetFileSystemEntries(Path.Combine(cache, "c0131")).Select(Path.GetFileName));
    }

    [Fact]
    public void Archive_inflating_beyond_the_bound_is_stopped()
    {
        var zip = temp["bomb.zip"];
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            var entry = archive.CreateEntry("c1/c1_line.png", CompressionLevel.SmallestSize);
            using var s = entry.Open();
            var zeros = new byte[1 << 20];
            // Eight blocks of 1 MiB make 8 MiB of zeros, which compress to under 64 KiB. The bound
            // set below is 4 MiB, so extraction has to stop midway through this single entry.
            for (int i = 0; i < 8; i++) s.Write(zeros);
        }
        Assert.True(new FileInfo(zip).Length < 64 * 1024);
        ArchiveUtility.MaxExtractBytes = 4 << 20;
        var output = temp["cache"];
        Assert.Throws<InvalidDataException>(() => ArchiveUtility.DecompressZip(zip, output));
        Assert.False(File.Exists(Path.Combine(output, "c1", "c1_line.png")));
        // The folder c1 itself may remain, and GetFiles needs it to exist, but neither a partial
        // picture nor a temporary file may be left in it.
        Assert.Empty(Directory.GetFiles(Path.Combine(output, "c1")));
    }

    [Fact]
    public void Damaged_archive_and_password_are_errors_for_the_caller()
    {
        // The text starts with the letters PK, as zip files do, but has no archive structure
        // behind them.
        File.WriteAllBytes(temp["bad.zip"], Encoding.ASCII.GetBytes("PK not really a zip"));
        Assert.ThrowsAny<InvalidDataException>(() => ArchiveUtility.DecompressZip(temp["bad.zip"], temp["o"]));
        Assert.False(ArchiveUtility.TryDecompressZip(temp["bad.zip"], temp["o"]));
        var zip = MakePackageWithZipTool("c2");
        // The package itself is sound, so the exception comes from the password alone.
        Assert.Throws<NotSupportedException>(() => ArchiveUtility.DecompressZip(zip, temp["o"], "secret"));
        Assert.Throws<FileNotFoundException>(() => ArchiveUtility.DecompressZip(temp["missing.zip"], temp["o"]));
    }

    /// <summary>
    /// CreateEntry stores the name as given, which lets the tests write names such as
    /// ../escape.txt. The entry stream is closed before returning because an archive in create mode
    /// allows only one open entry at a time.
    /// </summary>
    private static void WriteEntry(ZipArchive archive, string name, string content)
    {
        using var s = archive.CreateEntry(name).Open();
        s.Write(Encoding.UTF8.GetBytes(content));
    }
}
