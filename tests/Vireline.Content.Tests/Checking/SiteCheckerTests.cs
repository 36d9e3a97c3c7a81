/*
 * Damages copies of a sound demo site and expects the checker to report each fault at the right
 * file. SiteTemplate builds the site once, xUnit shares it with the test class as a fixture, and
 * each case copies it to a folder of its own before breaking it. Rewrite changes a document
 * together with its check value, while other rows edit or delete files directly. Two more tests
 * call SiteChecker.Check for a gzipped document and for paths that are no site.
 */
using System.IO.Compression;
using System.Text;
using Vireline.Content.Checking;
using Vireline.Content.Cli;
using Vireline.Content.Demo;
using Vireline.Content.Site;
using Vireline.Content.Tests.Support;

namespace Vireline.Content.Tests.Checking;

/// <summary>A sound demo site, built once for the class and copied for each case.</summary>
public sealed class SiteTemplate : IDisposable
{
    readonly TempFolder temp = new();

    public string Site => temp.Path;

    public SiteTemplate()
    {
        var report = SiteBuilder.Build(DemoCatalogue.Create(128), temp.Path, temp.Path, new BuildOptions());
        // Stops with the build's own errors, so the cases never run against a site that was
        // already broken.
        if (!report.Ok) throw new InvalidOperationException(string.Join("\n", report.errors));
    }

    public void CopyTo(string target)
    {
        foreach (var file in Directory.GetFiles(Site, "*", SearchOption.AllDirectories))
        {
            // Keeps the layout: a/gc/gc.dat under Site becomes a/gc/gc.dat under the target.
            var to = Path.Combine(target, Path.GetRelativePath(Site, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Without the overwrite flag this throws if the file exists, so the target must not
            // already hold a copy.
            File.Copy(file, to);
        }
    }

    public void Dispose() => temp.Dispose();
}

public class SiteCheckerTests(SiteTemplate template) : IClassFixture<SiteTemplate>
{
    static byte[] Gzip(byte[] bytes)
    {
        using var m = new MemoryStream();
        // The gzip stream must be closed before ToArray, because closing writes the last block and
        // the trailer. ToArray still works on the memory stream that this closes too.
        using (var z = new GZipStream(m, CompressionLevel.Fastest)) z.Write(bytes);
        return m.ToArray();
    }

    /// <summary>
    /// Each row holds the case name, an edit given the copy's root folder, the path the report must
    /// start with, and part of the message. The Replace edits rely on the demo site's exact JSON
    /// spelling, such as "h":19; if that changes, the edit does nothing and the case fails because
    /// the checker finds no fault.
    /// </summary>
    public static TheoryData<string, Action<string>, string, string> Faults => new()
    {
        { "check file with a line break", s => File.AppendAllText(Path.Combine(s, "a/gc/gc.ck"), "\n"), "a/gc/gc.ck", "ends with white space" },
        { "check file of other text", s => File.WriteAllText(Path.Combine(s, "a/cc/cc.ck"), new string('0', 32)), "a/cc/cc.ck", "but the MD5 of the document's JSON text is" },
        { "upper-case check file", s => File.WriteAllText(Path.Combine(s, "a/dc/dc.ck"), File.ReadAllText(Path.Combine(s, "a/dc/dc.ck")).ToUpperInvariant()), "a/dc/dc.ck", "32 lower-case hexadecimal" },
        { "missing check file", s => File.Delete(Path.Combine(s, "a/lc/Shapes.ck")), "a/lc/Shapes.ck", "missing" },
        { "level list under another cid", s => Rewrite(s, "a/lc/Photos", t => t.Replace("\"cid\":\"Photos\"", "\"cid\":\"Other\"")), "a/lc/Photos.dat", "cid \"Other\" differs" },
        { "listed picture missing", s => Directory.Delete(Path.Combine(s, "dat/demo-photo"), true), "dat/demo-photo/demo-photo.dat", "missing (listed in a/lc/Photos.dat)" },
        { "daily start in another form", s => Rewrite(s, "a/dc/dc", t => System.Text.RegularExpressions.Regex.Replace(t, "\"sd\":\"[^\"]*\"", "\"sd\":\"2026-12-01\"")), "a/dc/dc.dat", "not of the form dd/MM/yyyy" },
        { "document that is not JSON", s => Rewrite(s, "a/gc/gc", _ => "{ nope"), "a/gc/gc.dat", "not a valid document" },
        { "notification at hour 25", s => Rewrite(s, "a/gc/gc", t => t.Replace("\"h\":19", "\"h\":25")), "a/gc/gc.dat", "not a time of day" },
        { "unsafe picture name", s => Rewrite(s, "a/lc/Shapes", t => t.Replace("\"n\":\"demo-shapes\"", "\"n\":\"../x\"")), "a/lc/Shapes.dat", "not a plain name" },
        { "missing thumbnail", s => File.Delete(Path.Combine(s, "dat/demo-shapes/demo-shapes.png")), "dat/demo-shapes/demo-shapes.png", "missing" },
    };

    /// <summary>Replaces a document's text and writes the matching check value, so only the intended rule breaks.</summary>
    static void Rewrite(string site, string doc, Func<string, string> change)
    {
        var text = change(File.ReadAllText(Path.Combine(site, doc + ".dat")));
        File.WriteAllText(Path.Combine(site, doc + ".dat"), text);
        File.WriteAllText(Path.Combine(site, doc + ".ck"), Vireline.Utility.ArchiveUtility.MD5(text));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_site_is_reported_at_the_broken_file(string fault, Action<string> breakIt, string place, string message)
    {
        using var temp = new TempFolder();
        template.CopyTo(temp.Path);
        breakIt(temp.Path);
        var output = new StringWriter();

        int code = CheckVerb.Run(temp.Path, new CheckOptions(), output);

        Assert.True(code == 1, fault + "\n" + output);
        // The colon ends the path, so a longer path with the same beginning does not match.
        Assert.Contains(output.ToString().Split('\n'), l => l.StartsWith(place + ":", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Documents_stored_gzipped_are_checked_against_their_decompressed_text()
    {
        using var temp = new TempFolder();
        template.CopyTo(temp.Path);
        var path = Path.Combine(temp.Path, "a/cc/cc.dat");
        // The check file is left alone: its value belongs to the plain text, so the site passes
        // only if the checker decompresses before hashing.
        File.WriteAllBytes(path, Gzip(File.ReadAllBytes(path)));
        Assert.Empty(SiteChecker.Check(temp.Path));
    }

    [Fact]
    public void A_path_that_is_no_site_or_package_is_a_violation()
    {
        using var temp = new TempFolder();
        // The first path is an existing but empty folder, the second does not exist; each has its
        // own message, and neither may throw.
        Assert.Contains(SiteChecker.Check(temp.Path), v => v.message.Contains("neither a site"));
        Assert.Contains(SiteChecker.Check(temp["nothing-here"]), v => v.message.Contains("no such file"));
    }
}
