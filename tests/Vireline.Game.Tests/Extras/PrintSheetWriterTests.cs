/*
 * Checks the printed sheet by looking at the finished PDF: pdfinfo gives page count and size, and
 * pdftoppm turns a page into pixels to sample. Each test that samples builds a grid picture,
 * writes it, then asks PrintSheetLayout, with the same paper, picture size and colour count, where
 * things should be. At 72 dpi layout coordinates can be used directly as pixel positions. The
 * remaining tests cover the paper choice by locale and a target that cannot be written.
 */
using Vireline.Engine;
using Vireline.Extras;

namespace Vireline.Game.Tests.Extras;

public class PrintSheetWriterTests
{
    // Renders one page at 72 dpi, so one page pixel is one PDF point.
    static DecodedImage Render(string pdf, int page, string folder)
    {
        var prefix = Path.Combine(folder, "page" + page);
        // With -singlefile the tool adds only .png to the prefix and no page number, which is the
        // name read back below.
        ExtrasFixture.Run("pdftoppm", "-r", "72", "-f", page.ToString(), "-l", page.ToString(), "-png", "-singlefile", pdf, prefix);
        Assert.True(TextureCodec.TryDecode(File.ReadAllBytes(prefix + ".png"), out var img));
        return img;
    }

    static (int w, int h) PageSize(string pdfinfo)
    {
        var m = System.Text.RegularExpressions.Regex.Match(pdfinfo, @"Page size:\s+([\d.]+) x ([\d.]+)");
        Assert.True(m.Success, pdfinfo);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The tool prints fractions of a point, such as 595.28 x 841.89 for A4, so rounding gives
        // the whole numbers 595 and 842. Parsing is invariant because the decimal point does not
        // follow the locale.
        return ((int)Math.Round(double.Parse(m.Groups[1].Value, inv)), (int)Math.Round(double.Parse(m.Groups[2].Value, inv)));
    }

    static (int r, int g, int b) At(DecodedImage img, int x, int y)
    {
        // Decoded rows run from the bottom up while page positions count from the top. On a page
        // 842 high, y = 0 reads row 841.
        int i = ((img.height - 1 - y) * img.width + x) * 4;
        return (img.rgba[i], img.rgba[i + 1], img.rgba[i + 2]);
    }

    static int DarkIn(DecodedImage img, float cx, float cy, float half)
    {
        int dark = 0;
        // Both ends are included: a centre of 100 with a half of 2.5 covers 97 to 102, six pixels
        // each way.
        for (int y = (int)(cy - half); y <= (int)(cy + half); y++)
            for (int x = (int)(cx - half); x <= (int)(cx + half); x++)
            {
                var p = At(img, x, y);
                // Dark means that the three channels average below 160, which also catches the
                // grey edges of small smoothed digits.
                if (p.r + p.g + p.b < 3 * 160) dark++;
            }
        return dark;
    }

    [Fact]
    public void Numbers_sit_at_their_anchors_and_the_key_shows_numbered_swatches()
    {
        using var tmp = ExtrasFixture.Temp();
        var layers = ExtrasFixture.Grid(6, 4, 100, 12);
        // One tiny zone: its number keeps the legible minimum.
        layers.mark.zones[7].diameter = 3;
        var pdf = tmp.File("sheet.pdf");

        var result = PrintSheetWriter.Write(layers, "Grid", pdf, PaperSize.A4, withColored: false);

        Assert.True(result.ok, result.error);
        Assert.Equal((595, 842), PageSize(ExtrasFixture.Run("pdfinfo", pdf)));
        var page = Render(pdf, 1, tmp.path);
        // These must match what was written: 6 columns and 4 rows of 100 pixels make 600 by 400,
        // with 12 colours. Other values would shift the positions.
        var layout = PrintSheetLayout.For(PaperSize.A4, 600, 400, 12);
        // Samples the first and last of the 24 zones, the shrunken one at index 7, and one
        // between.
        foreach (var zone in layers.mark.zones.Where((_, i) => i is 0 or 7 or 13 or 23))
        {
            var at = layout.ToPage(zone.centerX, zone.centerY);
            Assert.True(DarkIn(page, at.X, at.Y, 2.5f) > 0, $"no number at zone {zone.uid}");
            // A quarter cell away, inside the zone but clear of its number and outlines: paper.
            var off = layout.ToPage(zone.centerX - 28, zone.centerY - 28);
            Assert.Equal(0, DarkIn(page, off.X, off.Y, 1.5f));
        }
        Assert.True(layout.NumberSize(3, 1) >= PrintSheetLayout.MinNumberSize);
        // The key: swatch of colour 5 filled with its colour, a number under it.
        var swatch = layout.Swatch(4);
        var c = ExtrasFixture.SketchColor(5);
        var got = At(page, (int)swatch.MidX, (int)swatch.MidY);
        // The limit of 30 is for the three channel differences added together, not for each one.
        Assert.True(Math.Abs(got.r - c[0]) + Math.Abs(got.g - c[1]) + Math.Abs(got.b - c[2]) < 30, $"swatch colour {got}");
        // Page y grows downwards, so adding to the bottom edge looks just below the swatch.
        Assert.True(DarkIn(page, swatch.MidX, swatch.Bottom + 6, 4f) > 0, "no number under the swatch");
    }

    [Fact]
    public void Coloured_page_follows_on_request()
    {
        using var tmp = ExtrasFixture.Temp();
        var layers = ExtrasFixture.Grid(3, 2, 80, 6);
        var pdf = tmp.File("colored.pdf");

        var result = PrintSheetWriter.Write(layers, "Coloured", pdf, PaperSize.Letter, withColored: true);

        Assert.True(result.ok, result.error);
        Assert.Equal(2, result.pages);
        var info = ExtrasFixture.Run("pdfinfo", pdf);
        Assert.Matches(@"Pages:\s+2\b", info);
        // Letter is 8.5 by 11 inches, which at 72 points to the inch is 612 by 792.
        Assert.Equal((612, 792), PageSize(info));
        var page = Render(pdf, 2, tmp.path);
        var layout = PrintSheetLayout.For(PaperSize.Letter, 240, 160, 6);
        // With cells of 80 pixels, zone 2 is column 1 of row 0, so its centre is 80 + 40 across
        // and 40 down.
        var at = layout.ToPage(120, 40); // zone 2's centre
        var got = At(page, (int)at.X, (int)at.Y);
        var c = ExtrasFixture.SketchColor(2);
        Assert.True(Math.Abs(got.r - c[0]) + Math.Abs(got.g - c[1]) + Math.Abs(got.b - c[2]) < 30, $"coloured page {got}");
    }

    /// <summary>
    /// LC_PAPER wins over LC_ALL, as the es_MX row shows, and LANG comes last. Unset, empty, C and
    /// POSIX values are passed over, so C, POSIX, en_PH gives Letter. Encoding and modifier
    /// suffixes do not count, and A4 is the answer when nothing names a country.
    /// </summary>
    [Theory]
    [InlineData(null, null, "en_US.UTF-8", "Letter")]
    [InlineData(null, null, "de_DE.UTF-8", "A4")]
    [InlineData("en_GB.UTF-8", null, "en_US.UTF-8", "A4")]
    [InlineData("es_MX.UTF-8", "de_DE.UTF-8", null, "Letter")]
    [InlineData(null, "fr_CA.UTF-8@euro", "de_DE", "Letter")]
    [InlineData("C", "POSIX", "en_PH", "Letter")]
    [InlineData(null, null, null, "A4")]
    [InlineData("", "C.UTF-8", "", "A4")]
    public void Paper_follows_the_desktop_locale(string? lcPaper, string? lcAll, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_PAPER"] = lcPaper, ["LC_ALL"] = lcAll, ["LANG"] = lang };
        // The lookup is passed in as a function, so the test leaves the process environment alone.
        // Names not in the table read as null.
        Assert.Equal(expected, PaperSize.FromLocale(k => env.GetValueOrDefault(k)).name);
    }

    [Fact]
    public void An_unwritable_target_is_a_failed_result()
    {
        using var tmp = ExtrasFixture.Temp();
        // An ordinary file stands where the target's parent folder would have to be, so the PDF
        // cannot be created. The writer must report that in its result instead of throwing.
        File.WriteAllText(tmp.File("blocker"), "");
        var result = PrintSheetWriter.Write(ExtrasFixture.Grid(2, 2, 40, 4), "x", Path.Combine(tmp.File("blocker"), "x.pdf"), PaperSize.A4, false);
        Assert.False(result.ok);
    }
}
