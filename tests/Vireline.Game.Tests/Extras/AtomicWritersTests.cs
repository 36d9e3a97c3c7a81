using Vireline.Content.Packing;
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Game.Tests.Data;
using Vireline.GamePlay;
using Vireline.Utility;

namespace Vireline.Game.Tests.Extras;

/// <summary>
/// Every file the game and the toolchain write goes through the one atomic writer: a disk that fills up
/// before the new file is in place leaves the old file as it was, no temporary file beside it, and the
/// writer reports the failure the way it always has.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class AtomicWritersTests
{
    private const string DiskFull = "No space left on device";

    // Each writer: the file it writes in a folder, and a write that returns what the caller is told
    // (a failed result's message, or the exception it throws).
    public static TheoryData<string> Writers => new() { "time-lapse", "print sheet", "album picture", "package", "sound bundle" };

    private static (string file, Func<string, string?> write) Writer(string kind, ExtrasFixture.TempFolder tmp) => kind switch
    {
        "time-lapse" => ("x.gif", path => Failure(TimeLapseWriter.Write(ExtrasFixture.Grid(2, 2, 40, 4), [1, 2, 3, 4], path))),
        "print sheet" => ("x.pdf", path => Failure(PrintSheetWriter.Write(ExtrasFixture.Grid(2, 2, 40, 4), "x", path, PaperSize.A4, false))),
        "album picture" => ("Sky 3.jpg", path => PictureExport.SaveToAlbum(Png(tmp), "sky-3") is null ? "no album picture" : null),
        "package" => ("p.dat", path => Thrown(() => PackageWriter.WriteAtomically(path, [1, 2, 3]))),
        "sound bundle" => (SfxBundleWriter.FileName, path => Thrown(() => SfxBundleWriter.WriteTo(Path.GetDirectoryName(path)!))),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static string? Failure(TimeLapseResult r) => r.ok ? null : r.error;
    private static string? Failure(PrintSheetResult r) => r.ok ? null : r.error;

    private static string? Thrown(Action write)
    {
        try { write(); return null; }
        catch (IOException e) { return e.Message; }
    }

    private static string Png(ExtrasFixture.TempFolder tmp)
    {
        var path = tmp.File("source.png");
        if (!File.Exists(path)) File.WriteAllBytes(path, TextureCodec.EncodePng(2, 2, new byte[2 * 2 * 4]));
        return path;
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_full_disk_keeps_the_old_file_leaves_no_temporary_and_is_reported(string kind)
    {
        using var tmp = ExtrasFixture.Temp();
        var saved = GameServices.Current.PicturesFolderOverride;
        GameServices.Current.PicturesFolderOverride = tmp.File("pictures");
        try
        {
            var (file, write) = Writer(kind, tmp);
            var folder = kind == "album picture" ? PictureExport.AlbumFolder() : tmp.File("out");
            var path = Path.Combine(folder, file);
            Directory.CreateDirectory(folder);

            // The first write succeeds and leaves only the file.
            Assert.Null(write(path));
            Assert.Equal([file], Directory.GetFiles(folder).Select(Path.GetFileName));

            // An older copy is in place; the disk fills up just before the new one would replace it.
            byte[] old = [9, 8, 7];
            File.WriteAllBytes(path, old);
            AtomicFile.beforeRename = p => { if (p == path) throw new IOException(DiskFull); };
            string? reported;
            try { reported = write(path); }
            finally { AtomicFile.beforeRename = null; }

            Assert.NotNull(reported);
            if (kind != "album picture") Assert.Equal(DiskFull, reported);
            Assert.Equal(old, File.ReadAllBytes(path));
            Assert.Equal([file], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            GameServices.Current.PicturesFolderOverride = saved;
        }
    }
}
