/*
 * Renders the sample drawings to pixels and compares hashes to show that a drawing depends on its
 * seed and on nothing left over from an earlier run. The theory takes each catalogue entry by its
 * level, draws it twice and also checks its colours, while the two facts compare a registry lookup
 * with the catalogue's entry and two seeds of one design.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Vireline.Content.Imaging;
using Vireline.Content.Samples;
using Vireline.Content.Site;

namespace Vireline.Content.Tests.Samples;

/// <summary>Every sample is a pure function of its seed, drawn with hard edges in few colours.</summary>
public class SampleDrawingTests
{
    /// <summary>
    /// Only the level string is passed to the theory, which names the case in the results; Find
    /// turns it back into the entry.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var e in SampleCatalogue.Entries) data.Add(e.level);
        return data;
    }

    /// <summary>
    /// Single throws when two entries share a level, so levels must be unique.
    /// </summary>
    static SampleCatalogue.Entry Find(string level) => SampleCatalogue.Entries.Single(e => e.level == level);

    /// <summary>
    /// Only the pixel data is hashed, not the width or height, so compare images of the same size.
    /// </summary>
    static string Hash(RgbaImage image) => Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(image.pixels.AsSpan())));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Same_seed_draws_the_same_pixels_and_only_its_own_colours(string level)
    {
        var art = Find(level).art;
        // Both renders use the same art object, so state that one Draw leaves behind and the next
        // picks up would change the second hash.
        var first = ImageCodec.Render(256, 256, c => art.Draw(c, 256));
        var second = ImageCodec.Render(256, 256, c => art.Draw(c, 256));
        Assert.Equal(Hash(first), Hash(second));

        // No anti-aliasing: every pixel is one of the colours the drawing chose.
        var chosen = art.Colours().Select(c => RgbaImage.Pack(c.Red, c.Green, c.Blue)).ToHashSet();
        // At most three distinct stray colours are kept, enough for a readable failure message.
        var stray = first.pixels.Where(px => !chosen.Contains(px)).Distinct().Take(3).ToList();
        Assert.True(stray.Count == 0, $"{level}: colours not in the palette, e.g. {string.Join(", ", stray.Select(s => s.ToString("X8")))}");
    }

    [Fact]
    public void A_fresh_copy_of_the_same_art_draws_the_same_as_the_registry_one()
    {
        var entry = SampleCatalogue.Entries[0];
        var registered = CodeArtRegistry.Find(entry.art.Id);
        Assert.NotNull(registered);
        var a = ImageCodec.Render(128, 128, c => registered!.Draw(c, 128));
        var b = ImageCodec.Render(128, 128, c => entry.art.Draw(c, 128));
        Assert.Equal(Hash(a), Hash(b));
    }

    [Fact]
    public void Different_seeds_of_one_design_give_different_pictures()
    {
        // The id is the same in both, so only the second argument can account for a difference.
        var a = ImageCodec.Render(128, 128, c => new RoseArt("x", 1).Draw(c, 128));
        var b = ImageCodec.Render(128, 128, c => new RoseArt("x", 2).Draw(c, 128));
        Assert.NotEqual(Hash(a), Hash(b));
    }
}
