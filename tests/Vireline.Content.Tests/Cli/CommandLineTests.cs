/*
 * Starts vireline-content.dll through dotnet and judges it by exit code, standard output and
 * standard error. Cli does the starting, and each test keeps its files in its own temporary
 * folder. Several tests chain verbs, such as pack and then check, so one process reads what
 * another wrote. The hostile-input theory combines three verbs with five kinds of input and
 * expects a single error line and no output folder.
 */
using System.Diagnostics;
using Vireline.Content.Tests.Support;

namespace Vireline.Content.Tests.Cli;

/// <summary>The real command line, run as its own process.</summary>
public class CommandLineTests
{
    static (int code, string stdout, string stderr) Cli(params string[] args)
    {
        // The tool is looked for beside the test assembly, so it has to be present in the tests'
        // output folder.
        var dll = Path.Combine(AppContext.BaseDirectory, "vireline-content.dll");
        return Processes.Run("dotnet", [dll, .. args]);
    }

    [Fact]
    public void Pack_then_check_through_the_command_line()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["scene.svg"], TestImages.Svg);

        var pack = Cli("pack", temp["scene.svg"], "--name", "scene", "--out", temp["out"], "--size", "256", "--colors", "8");
        Assert.True(pack.code == 0, pack.stderr);
        Assert.Contains("scene: 256×256", pack.stdout);

        var check = Cli("check", temp["out"]);
        Assert.True(check.code == 0, check.stdout + check.stderr);
        Assert.Contains("clean", check.stdout);

        // Damage the package: the check now fails with exit code 1 and names the file.
        File.WriteAllBytes(temp["out/scene/scene.dat"], [1, 2, 3]);
        var broken = Cli("check", temp["out"]);
        Assert.Equal(1, broken.code);
        Assert.Contains("scene/scene.dat: not a readable zip archive", broken.stdout);
    }

    [Fact]
    public void Build_writes_a_site_and_usage_errors_exit_with_2()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["scene.svg"], TestImages.Svg);
        File.WriteAllText(temp["catalogue.json"], """
            { "categories": [ { "name": "One", "pictures": [ { "name": "scene", "image": "scene.svg" } ] } ],
              "daily": { "startDaysBeforeBuild": 2, "pictures": [ { "name": "scene", "image": "scene.svg" } ] },
              "pack": { "size": 192, "colors": 8 } }
            """);
        // A fixed --today makes the start date predictable: 23 December less startDaysBeforeBuild
        // of 2 gives 21/12/2026, written as dd/MM/yyyy.
        var build = Cli("build", temp["catalogue.json"], "--out", temp["site"], "--today", "2026-12-23");
        Assert.True(build.code == 0, build.stderr);
        // The catalogue lists the scene in a category and again under daily, yet it is packed
        // once.
        Assert.Contains("1 packed", build.stdout);
        Assert.Contains("\"sd\":\"21/12/2026\"", File.ReadAllText(temp["site/a/dc/dc.dat"]));

        Assert.Equal(0, Cli("check", temp["site"]).code);
        Assert.NotEqual(0, Cli("pack", temp["scene.svg"]).code);
        // A colour count of 1 is refused as a usage error, whose code 2 is distinct from the 1 of
        // a run that failed on its input.
        Assert.Equal(2, Cli("pack", temp["scene.svg"], "--out", temp["o"], "--colors", "1").code);
    }

    [Fact]
    public void Import_adds_a_picture_to_an_existing_site()
    {
        using var temp = new TempFolder();
        // The site is built in process into a subfolder, so the picture to import lies outside the
        // site.
        Assert.True(Vireline.Content.Site.SiteBuilder.Build(Vireline.Content.Demo.DemoCatalogue.Create(128), temp.Path, temp["site"], new Vireline.Content.Site.BuildOptions()).Ok);
        File.WriteAllText(temp["mine.svg"], TestImages.Svg);

        var import = Cli("import", temp["mine.svg"], "--site", temp["site"], "--name", "my-scene", "--size", "256");

        Assert.True(import.code == 0, import.stderr);
        // No category is passed, so the picture goes to "MyPictures", which must then appear in
        // the category document as well.
        Assert.Contains("my-scene: added to \"MyPictures\"", import.stdout);
        Assert.Contains("\"n\":\"MyPictures\"", File.ReadAllText(temp["site/a/cc/cc.dat"]));
        // Checking the whole site shows that the import also kept the check files in step with the
        // documents it changed.
        Assert.Equal(0, Cli("check", temp["site"]).code);
    }

    /// <summary>Inputs that are no regular file of bounded size: each ends the verb at once with one line and status 1.</summary>
    public static TheoryData<string, string, string> HostileInputs()
    {
        // The second column selects the branch of the test's switch. "missing" has no branch
        // there, so that input is simply not created.
        var rows = new TheoryData<string, string, string>();
        foreach (var verb in new[] { "pack", "import", "build" })
        {
            rows.Add(verb, "fifo", "is a named pipe (FIFO), not a regular file");
            rows.Add(verb, "link to /dev/zero", "is a character device, not a regular file");
            rows.Add(verb, "folder", "is a folder, not a regular file");
            rows.Add(verb, "oversized", $"bytes, more than the {Limit(verb)} allowed");
            rows.Add(verb, "missing", "does not exist");
        }
        return rows;
    }

    // A picture may be large; a catalogue description is a text document.
    static long Limit(string verb) => verb == "build" ? InputFile.MaxDocumentBytes : InputFile.MaxPictureBytes;

    [Theory]
    [MemberData(nameof(HostileInputs))]
    public void An_input_that_is_no_regular_file_of_bounded_size_fails_with_one_line(string verb, string kind, string reason)
    {
        using var temp = new TempFolder();
        var input = temp["input.png"];
        switch (kind)
        {
            // Opening a FIFO for reading blocks until a writer appears, so a verb that opened it
            // before looking at its type would hang.
            case "fifo": Assert.Equal(0, Processes.Run("mkfifo", input).code); break;
            // Reading /dev/zero never reaches an end, and the link shows that the type judged is
            // that of the link's target.
            case "link to /dev/zero": File.CreateSymbolicLink(input, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(input); break;
            case "oversized":
                // One byte over the limit is the smallest size to be refused. SetLength sets the
                // size without the test writing the content.
                using (var f = File.Create(input)) f.SetLength(Limit(verb) + 1);
                break;
        }
        var args = verb switch
        {
            "pack" => new[] { "pack", input, "--out", temp["out"] },
            "import" => new[] { "import", input, "--site", temp["site"] },
            _ => new[] { "build", input, "--out", temp["site"] },
        };

        var run = Cli(args);

        Assert.Equal(1, run.code);
        var lines = run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.stderr);
        // Start and end of the line are compared separately, which leaves the middle open: for the
        // oversized rows it holds the file's size.
        Assert.StartsWith($"{verb}: {input} ", lines[0]);
        Assert.EndsWith(reason, lines[0].TrimEnd());
        // The input must be judged before any output folder is created; pack would write to out,
        // the other two verbs to site.
        Assert.False(Directory.Exists(temp["out"]) || Directory.Exists(temp["site"]), "the verb wrote something");
    }
}
