using Vireline.Content.Checking;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;
using Vireline.Content.Samples;
using Vireline.Content.Site;
using Vireline.Content.Tests.Support;

namespace Vireline.Content.Tests.Samples;

/// <summary>Samples packed through the real packer: counts within the ranges a player should get, and check clean.</summary>
public class SamplePackingTests
{
    // One of each kind of design, packed at half size to keep the run short.
    [Theory]
    [InlineData("flower_01")]
    [InlineData("animal_02")]
    [InlineData("landscape_03")]
    [InlineData("mandala_01")]
    [InlineData("still_life_03")]
    [InlineData("pattern_01")]
    public void A_packed_sample_has_15_to_40_colours_150_to_1500_zones_and_checks_clean(string level)
    {
        const int size = 1024;
        var entry = SampleCatalogue.Entries.Single(e => e.level == level);
        var image = ImageCodec.Render(size, size, c => entry.art.Draw(c, size));
        var packed = PicturePacker.Pack(image, new PackOptions { size = size, colors = SampleCatalogue.PackColours });
        Assert.InRange(packed.sketches.Length, 15, 40);
        Assert.InRange(packed.zones.Length, 150, 1500);
        // The drawing's palette survives exactly: flat drawings need no quantisation.
        var drawn = entry.art.Colours().Select(c => (c.Red, c.Green, c.Blue)).ToHashSet();
        Assert.All(packed.sketches, s => Assert.Contains((s.r, s.g, s.b), drawn));

        // Neighbouring zones differ clearly in colour: none look alike and hardly any are merely close.
        var contrast = NeighbourContrast.Pairs(packed, new CheckOptions().TouchGapFor(size));
        Assert.NotEmpty(contrast);
        Assert.True(contrast.Min(c => c.deltaE) >= 4, $"{level}: neighbours only ΔE {contrast.Min(c => c.deltaE):0.0} apart");
        Assert.True(contrast.Count(c => c.deltaE < 10) <= contrast.Count / 30, $"{level}: {contrast.Count(c => c.deltaE < 10)} of {contrast.Count} neighbours below ΔE 10");

        var violations = new ViolationList();
        PackageChecker.Check(PackageWriter.Package(level, packed), level, level, new CheckOptions(), violations);
        Assert.Empty(violations.Sorted());
    }

    [Fact]
    public void The_whole_sample_site_builds_small_and_checks_clean()
    {
        using var folder = new TempFolder();
        var report = SiteBuilder.Build(SampleCatalogue.Create(192), folder.Path, folder.Path, new BuildOptions { parallelism = 4 });
        Assert.True(report.Ok, string.Join("\n", report.errors));
        Assert.Equal(SampleCatalogue.Entries.Count, report.packed);
        // At this tiny size outlines cover a large share of each shape, so only the hard rules are asserted here;
        // the quality limits are measured at full size by the SampleQuality bench figure.
        var violations = SiteChecker.Check(folder.Path).Where(v => !v.message.Contains("same colour", StringComparison.Ordinal)).ToList();
        Assert.True(violations.Count == 0, string.Join("\n", violations.Take(10)));
        foreach (var name in SampleCatalogue.Categories) Assert.True(File.Exists(Path.Combine(folder.Path, "a", "lc", name + ".dat")), name);
    }
}
