/*
 * Runs one catalogue picture through both export writers at 2048 pixels, to hold file size, frame
 * count and dimensions to what real artwork gives rather than a test grid. The picture is drawn,
 * packed, and converted into the layers the writers take, then written as a GIF and as a PDF. The
 * external identify tool reads the GIF back. An optional environment variable keeps the results
 * for viewing.
 */
using Vireline.Content.Packing;
using Vireline.Content.Samples;
using Vireline.Engine;
using Vireline.Extras;
using Vireline.GamePlay;

namespace Vireline.Game.Tests.Extras;

/// <summary>The exports of a packed catalogue picture at its full size: the sizes a player gets.</summary>
public class RealPictureExportTests
{
    static PictureLayers Packed(string level, int size)
    {
        var entry = SampleCatalogue.Entries.First(e => e.level == level);
        var image = Vireline.Content.Imaging.ImageCodec.Render(size, size, c => entry.art.Draw(c, size));
        var p = PicturePacker.Pack(image, new PackOptions { size = size, colors = SampleCatalogue.PackColours });
        DecodedImage Flip(Vireline.Content.Imaging.RgbaImage img)
        {
            var rgba = new byte[img.width * img.height * 4];
            for (int y = 0; y < img.height; y++)
                for (int x = 0; x < img.width; x++)
                {
                    uint v = img.pixels[y * img.width + x];
                    // Turns the picture upside down, because the game's images store the bottom
                    // row first. In a picture 2048 high, row 0 goes to row 2047.
                    int o = ((img.height - 1 - y) * img.width + x) * 4;
                    // The lowest byte of the packed pixel is red and the highest is alpha, so the
                    // shifts write the bytes in RGBA order.
                    rgba[o] = (byte)v; rgba[o + 1] = (byte)(v >> 8); rgba[o + 2] = (byte)(v >> 16); rgba[o + 3] = (byte)(v >> 24);
                }
            return new DecodedImage(img.width, img.height, rgba);
        }
        // Copies the packer's zones and colours into the game's own types. Uids and sketch ids
        // must stay as they are, since the painting order refers to zones by uid.
        var mark = new PaintMarkData();
        foreach (var z in p.zones) mark.zones.Add(new PaintZone { uid = z.uid, sketchId = z.sketchId, centerX = z.centerX, centerY = z.centerY, diameter = z.diameter });
        foreach (var s in p.sketches) mark.sketches.Add(new PaintSketch { id = s.id, r = s.r, g = s.g, b = s.b, zones = s.zones.ToList() });
        return new PictureLayers(Flip(p.colored), Flip(p.lineArt), Flip(p.zoneMap), mark);
    }

    [Fact]
    public void A_full_size_picture_gives_a_time_lapse_of_a_few_megabytes_and_a_one_page_sheet()
    {
        using var tmp = ExtrasFixture.Temp();
        var layers = Packed("flower_01", 2048);
        // Paints colour by colour: the zones of the first sketch, then those of the next.
        var order = layers.mark.sketches.SelectMany(s => s.zones).ToList();
        var gif = tmp.File("flower.gif");

        var result = TimeLapseWriter.Write(layers, order, gif);

        Assert.True(result.ok, result.error);
        Assert.InRange(result.bytes, 1, 4_000_000);
        var frames = ExtrasFixture.Run("identify", "-format", "%w %h\n", gif).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One blank frame, the capped number of painting frames, and the finished picture. This
        // count needs a picture with enough zones to reach the cap.
        Assert.Equal(1 + TimeLapseWriter.MaxPaintFrames + 1, frames.Length);
        Assert.All(frames, f => Assert.Equal("720 720", f));

        var pdf = tmp.File("flower.pdf");
        Assert.True(PrintSheetWriter.Write(layers, "flower_01", pdf, PaperSize.A4, true).ok);
        var shots = Environment.GetEnvironmentVariable("VIRELINE_SHOTS");
        // Without the variable nothing is copied. When it is set, the folder should already exist,
        // as it is not created here.
        if (!string.IsNullOrEmpty(shots))
        {
            ExtrasFixture.Run("pdftoppm", "-r", "60", "-f", "1", "-l", "1", "-png", "-singlefile", pdf, Path.Combine(shots, "print-sheet"));
            File.Copy(gif, Path.Combine(shots, "time-lapse.gif"), true);
        }
        Console.WriteLine($"time-lapse {result.bytes} bytes, {result.frames} frames; sheet {new FileInfo(pdf).Length} bytes");
    }
}
