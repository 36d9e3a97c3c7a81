/*
 * Runs the built command-line tool in a child process through Cli and judges it by its exit code,
 * its captured output and the files it leaves in a temporary folder. Each test has a folder of its
 * own, so the tests share no state. Expected counts are read from SampleCatalogue in the test
 * process, so they follow the catalogue when it changes. The build test runs one command twice on
 * the same folder, and its second half depends on what the first run left there.
 */
using System.Globalization;
using Vireline.Content.Imaging;
using Vireline.Content.Samples;
using Vireline.Content.Tests.Support;

namespace Vireline.Content.Tests.Samples;

/// <summary>The <c>sample</c> verb run as its own process: a site, a proof sheet, and usage errors.</summary>
public class SampleVerbTests
{
    static (int code, string stdout, string stderr) Cli(params string[] args)
        => Processes.Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "vireline-content.dll"), .. args]);

    [Fact]
    public void Sample_builds_a_checkable_site_and_a_second_run_packs_nothing()
    {
        using var temp = new TempFolder();
        var build = Cli("sample", "--out", temp["site"], "--size", "128", "--today", "2026-12-23");
        Assert.True(build.code == 0, build.stderr);
        Assert.Contains($"{SampleCatalogue.Entries.Count} packed", build.stdout);
        // The expected date lies 30 days before the one given with --today. The invariant culture
        // keeps the slashes, which a local culture could replace with its own separator.
        var start = new DateOnly(2026, 12, 23).AddDays(-30).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        Assert.Contains($"\"sd\":\"{start}\"", File.ReadAllText(temp["site/a/dc/dc.dat"]));
        Assert.True(File.Exists(temp["site/dat/mandala_01/mandala_01.png"]));

        var again = Cli("sample", "--out", temp["site"], "--size", "128", "--today", "2026-12-23");
        Assert.True(again.code == 0, again.stderr);
        Assert.Contains($"0 packed, {SampleCatalogue.Entries.Count} unchanged", again.stdout);
    }

    [Fact]
    public void Sheet_writes_a_png_with_one_pair_per_chosen_sample()
    {
        using var temp = new TempFolder();
        var run = Cli("sample", "--sheet", temp["proof.png"], "--only", "flower_01,pattern_0", "--size", "256", "--cell", "64", "--columns", "3");
        Assert.True(run.code == 0, run.stderr);
        int chosen = SampleCatalogue.Entries.Count(e => e.level == "flower_01" || e.level.StartsWith("pattern_0", StringComparison.Ordinal));
        Assert.Equal(chosen, run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        var sheet = ImageCodec.DecodeExact(File.ReadAllBytes(temp["proof.png"]));
        Assert.NotNull(sheet);
        // Each pair takes two 64-pixel cells and three 8-pixel gaps, 152 pixels, so three columns
        // are 456 wide.
        Assert.Equal(3 * (2 * 64 + 3 * 8), sheet!.width);
        // Adding 2 before dividing by 3 rounds up to whole rows: 4 samples need 2 rows of 80
        // pixels, 160 in all.
        Assert.Equal((chosen + 2) / 3 * (64 + 16), sheet.height);
    }

    [Theory]
    [InlineData("sample")]
    [InlineData("sample --out x --sheet y.png")]
    [InlineData("sample --out x --size 16")]
    [InlineData("sample --out x --today 23/12/2026")]
    [InlineData("sample --sheet y.png --only no_such_picture")]
    public void Usage_errors_exit_with_2_and_write_nothing(string line)
    {
        using var temp = new TempFolder();
        // The output names become paths in the temporary folder, so anything written despite the
        // error lands where the last assertion looks.
        var rooted = line.Split(' ').Select(a => a is "x" or "y.png" ? temp[a] : a).ToArray();
        var run = Cli(rooted);
        Assert.Equal(2, run.code);
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp.Path));
    }
}
