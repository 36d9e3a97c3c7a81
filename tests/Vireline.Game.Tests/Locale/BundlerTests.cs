/*
 * Runs the bundler as a separate dotnet process over a temporary assets folder and checks its exit
 * code, error text and output files. Run writes the given files under assets, starts the program
 * that BundlerDll finds and returns what the assertions need. One test feeds it a single broken
 * asset at a time; the other packs a good set twice and opens the resulting bundles. The temporary
 * folder lasts for one test case, so files from repeated Run calls within a case pile up in the
 * same place.
 */
using System.Diagnostics;
using System.IO.Compression;
using Vireline.Engine;
using Vireline.Game.Tests.Data;

namespace Vireline.Game.Tests.Locale;

/// <summary>The build step that packs assets/ into the bundles, run as the build runs it.</summary>
public sealed class BundlerTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Climbs from the test's output folder towards the drive root until a parent holds the built
    /// tool. The configuration is taken from the test's own path, so a Release test run looks for
    /// the Release bundler; a path without a Release folder counts as Debug.
    /// </summary>
    private static string BundlerDll()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "tools", "Vireline.Bundler", "bin", config, "net10.0", "vireline-bundler.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("the bundler was not built");
    }

    /// <summary>
    /// Keys are paths below assets, so "locale/locale_en.json" lands in assets/locale, whose folder
    /// is created first. Files already there are overwritten, which also renews their write times.
    /// </summary>
    private (int exit, string errors) Run(Dictionary<string, string> files)
    {
        foreach (var (path, text) in files)
        {
            var full = temp["assets/" + path];
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { BundlerDll(), temp["assets"], temp["out"] }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained. Reading one
        // to its end before the other could hang both processes once the unread pipe filled up.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the bundler did not finish");
        return (p.ExitCode, stderr.Result);
    }

    private const string English = """{"OK":"OK","SAVE":"Save"}""";
    private const string Drawing = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="30"><rect width="40" height="30" fill="#E86A5C"/></svg>""";

    /// <summary>
    /// Each row is the asset path, its broken content and a piece of the expected error. The
    /// truncated JSON and the unreadable drawing are checked by file name only, so the parser's own
    /// wording stays free to change.
    /// </summary>
    public static readonly TheoryData<string, string, string> Faults = new()
    {
        { "locale/locale_de.json", """{"OK":"OK"}""", "locale/locale_de.json: no text for 'SAVE'" },
        { "locale/locale_de.json", """{"OK":"OK","SAVE":"Sichern","EXTRA":"x"}""", "'EXTRA' is not a key of locale_en" },
        { "locale/locale_de.json", """{"OK":"OK","SAVE":""}""", "'SAVE' must be a non-empty string" },
        { "locale/locale_de.json", """{"OK":"OK","SAVE":"Speichern","OK":"Gut"}""", "'OK' appears twice" },
        { "prefab/Window.json", """{"name":"Window","components":[{"$type":"Image","color":"#FFF","color":"#000"}]}""", "'color' appears twice in /components[0]" },
        { "prefab/Window.json", """[1, 2]""", "not a JSON object" },
        { "scenes/Broken.json", """{"name": """, "Broken.json" },
        { "textures/bad.svg", "this is no drawing", "bad.svg" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_asset_fails_the_build_with_its_name_and_writes_no_bundle(string path, string text, string message)
    {
        var (exit, errors) = Run(new() { ["locale/locale_en.json"] = English, [path] = text });
        Assert.Equal(1, exit);
        Assert.Contains(message, errors);
        // One fault stops both outputs: a bad drawing also holds back the locale bundle, and a bad
        // table the prefab bundle.
        Assert.False(File.Exists(temp["out/prefab.assetbundle"]));
        Assert.False(File.Exists(temp["out/locale.assetbundle"]));
    }

    [Fact]
    public void Good_assets_give_both_bundles_with_drawings_rendered_and_a_second_run_changes_nothing()
    {
        var files = new Dictionary<string, string>
        {
            ["locale/locale_en.json"] = English,
            ["locale/locale_de.json"] = """{"OK":"OK","SAVE":"Speichern"}""",
            ["prefab/Window.json"] = """{"name":"Window"}""",
            ["scenes/Start.json"] = """{"name":"Start"}""",
            ["textures/badge.svg"] = Drawing,
        };
        var (exit, errors) = Run(files);
        Assert.True(exit == 0, errors);
        using (var zip = ZipFile.OpenRead(temp["out/prefab.assetbundle"]))
            Assert.Equal(new[] { "prefab/Window.json", "scenes/Start.json", "textures/badge.png" }, zip.Entries.Select(e => e.FullName));
        var bundle = ResourceBundle.LoadFromFile(temp["out/prefab.assetbundle"])!;
        var image = DecodedImage(bundle.LoadBytes("badge")!);
        Assert.Equal((40, 30), image);
        Assert.Equal(new[] { "locale_de", "locale_en" }, ResourceBundle.LoadFromFile(temp["out/locale.assetbundle"])!.LoadAllTexts().Keys.Order());

        var first = File.ReadAllBytes(temp["out/prefab.assetbundle"]);
        var time = File.GetLastWriteTimeUtc(temp["out/prefab.assetbundle"]);
        // The pause lets the clock move on, so a rewritten bundle would show a later write time
        // even if its bytes were equal. Run has just rewritten the sources by then, so newer
        // inputs with the same content must leave the bundle untouched.
        Thread.Sleep(20);
        Assert.Equal(0, Run(files).exit);
        Assert.Equal(first, File.ReadAllBytes(temp["out/prefab.assetbundle"]));
        Assert.Equal(time, File.GetLastWriteTimeUtc(temp["out/prefab.assetbundle"]));
    }

    private static (int w, int h) DecodedImage(byte[] png)
    {
        // PNG header: width and height are the big-endian words after the IHDR tag.
        int Word(int at) => png[at] << 24 | png[at + 1] << 16 | png[at + 2] << 8 | png[at + 3];
        // The PNG signature takes 8 bytes, the chunk length 4 and the tag 4, so width starts at 16
        // and height at 20. A width stored as 0, 0, 0, 40 gives 40.
        return (Word(16), Word(20));
    }
}
