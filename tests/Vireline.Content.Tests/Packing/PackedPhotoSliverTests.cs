/*
 * Packs a synthetic rippled photo, turns the resulting zone map back into labels and runs the
 * packer's own sliver search over them. Measuring the finished map covers what is left after the
 * outlines have been cut out.
 */
using Vireline.Content.Imaging;
using Vireline.Content.Packing;
using Vireline.Formats.Zones;

namespace Vireline.Content.Tests.Packing;

/// <summary>A whole photo packed: what the player gets has no part narrower than a zone may be.</summary>
public class PackedPhotoSliverTests
{
    /// <summary>Waves of colour with grain, like light on water: the kind of photo whose zones come out stringy.</summary>
    static RgbaImage Ripples(int size)
    {
        // The fixed seed and the row-by-row order of the draws make the image the same on each
        // run; n() is drawn anew for each channel and gives -6 to 6, as Next excludes its upper
        // bound.
        var random = new Random(11);
        var image = new RgbaImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double u = x / (double)size, v = y / (double)size;
                double a = Math.Sin(9 * u + 4 * Math.Sin(7 * v)) + Math.Sin(13 * v + 3 * Math.Cos(5 * u));
                double b = Math.Sin(17 * (u + v) + 2 * Math.Sin(11 * u));
                int n() => random.Next(-6, 7);
                image.pixels[y * size + x] = RgbaImage.Pack(
                    Math.Clamp((int)(120 + 50 * a + 20 * b) + n(), 0, 255),
                    Math.Clamp((int)(130 + 40 * a - 25 * b) + n(), 0, 255),
                    Math.Clamp((int)(150 + 30 * b - 20 * a) + n(), 0, 255));
            }
        return image;
    }

    [Fact]
    public void A_packed_photo_has_no_part_narrower_than_a_zone_may_be()
    {
        var options = new PackOptions { size = 768, colors = 16 };
        var picture = PicturePacker.Pack(Ripples(options.size), options);

        var map = picture.zoneMap;
        var labels = new int[map.pixels.Length];
        var carved = new bool[map.pixels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            uint p = map.pixels[i];
            labels[i] = ZoneColorCode.Decode(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p));
            // Black decodes to 0, which no zone uses, so label 0 marks the outline.
            carved[i] = labels[i] == 0;
        }
        PicturePacker.Slivers(labels, carved, map.width, map.height, options.PhotoMinWidth, out int slivers, out _);

        // Guards against an empty success: a picture merged into a few big zones would have no
        // slivers either.
        Assert.True(picture.zones.Length >= 50, $"{picture.zones.Length} zones");
        Assert.Equal(0, slivers);
    }
}
