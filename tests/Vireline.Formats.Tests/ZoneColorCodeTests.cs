/*
 * Checks the mapping between zone ids and 24-bit colours, with red as the lowest byte and blue as
 * the highest. Encode picks a code inside the id's band and Decode accepts any code of that band,
 * so id 1 becomes 4500 = 148 + 17 · 256, or (148, 17, 0).
 */
namespace Vireline.Formats.Tests;

public class ZoneColorCodeTests
{
    // The colours packages on disk and on content sites already carry: 3000 · id + 1500, the top id clamped to white.
    [Theory]
    [InlineData(1, 148, 17, 0)]
    [InlineData(2, 76, 29, 0)]
    [InlineData(255, 36, 178, 11)]
    [InlineData(1000, 156, 204, 45)]
    [InlineData(4000, 220, 32, 183)]
    [InlineData(5591, 100, 245, 255)]
    [InlineData(5592, 255, 255, 255)]
    public void Each_id_is_written_with_its_exact_colour(int id, int r, int g, int b)
    {
        Assert.Equal(((byte)r, (byte)g, (byte)b), ZoneColorCode.Encode(id));
        Assert.Equal(id, ZoneColorCode.Decode(r, g, b));
    }

    /// <summary>
    /// The top band is cut short: id 5592 starts at 16,776,000 and would run to 16,778,999, so
    /// Math.Min stops it at 0xFFFFFF. The shifts bind tighter than &amp;, so each argument is one
    /// byte of the code.
    /// </summary>
    [Fact]
    public void Every_id_decodes_from_its_colour_and_from_both_ends_of_its_band()
    {
        for (int id = 1; id <= ZoneColorCode.MaxZoneId; id++)
        {
            var (r, g, b) = ZoneColorCode.Encode(id);
            Assert.Equal(id, ZoneColorCode.Decode(r, g, b));
            int low = ZoneColorCode.Band * id, high = Math.Min(low + ZoneColorCode.Band - 1, 0xFFFFFF);
            Assert.Equal(id, ZoneColorCode.Decode(low & 0xFF, low >> 8 & 0xFF, low >> 16));
            Assert.Equal(id, ZoneColorCode.Decode(high & 0xFF, high >> 8 & 0xFF, high >> 16));
        }
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]        // black: the outlines
    [InlineData(183, 11, 0, 0)]     // 2999, the last code below the first band
    [InlineData(184, 11, 0, 1)]     // 3000
    [InlineData(255, 0, 0, 0)]      // 255: the red outside a picture is no zone
    [InlineData(255, 255, 255, 5592)]
    public void Codes_below_the_first_band_carry_no_zone(int r, int g, int b, int id) =>
        Assert.Equal(id, ZoneColorCode.Decode(r, g, b));

    /// <summary>
    /// Zero is refused because Decode returns it for "no zone"; 5593 · 3000 = 16,779,000 no longer
    /// fits in 24 bits.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(5593)]
    public void Ids_the_code_cannot_carry_are_refused(int id) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ZoneColorCode.Encode(id));

    [Fact]
    public void The_largest_id_is_what_24_bits_hold_and_bounds_a_mark_record() =>
        Assert.Equal((5592, 5592), (ZoneColorCode.MaxZoneId, PaintMarkData.MaxZones));
}
