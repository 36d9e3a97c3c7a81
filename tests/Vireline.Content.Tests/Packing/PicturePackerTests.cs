/*
 * Tests the packer from source image to finished package: input formats, odd shapes, palette,
 * merging, outlines, limits and refused input. Many tests go through PackImage, which writes the
 * package and reads the mark record and zone map back out of it, so they judge what a player would
 * load. ZoneOf and Fill restate the zone colour code and the flood fill independently of the
 * packer, and the generated images use fixed seeds or plain formulas, which keeps the expected
 * counts stable.
 */
using SkiaSharp;
using Vireline.Content.Checking;
using Vireline.Content.Cli;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;
using Vireline.Content.Tests.Support;
using Vireline.GamePlay;
using Vireline.Utility;

namespace Vireline.Content.Tests.Packing;

public class PicturePackerTests
{
    static readonly uint Cream = RgbaImage.Pack(240, 230, 210), Red = RgbaImage.Pack(200, 40, 40), Blue = RgbaImage.Pack(40, 60, 200), Green = RgbaImage.Pack(40, 160, 60);

    /// <summary>
    /// Returns both the in-memory picture and the two entries read back from the zip. Zone checks
    /// use the decoded entries, so a loss in encoding would show; the line art and coloured picture
    /// are taken from memory.
    /// </summary>
    static (PackedPicture picture, PaintMarkData mark, RgbaImage zoneMap) PackImage(RgbaImage image, PackOptions options)
    {
        var picture = PicturePacker.Pack(image, options);
        var zip = PackageWriter.Package("t", picture);
        var mark = JsonMapping.FromJson<PaintMarkData>(System.Text.Encoding.UTF8.GetString(TestImages.ReadEntry(zip, PackageLayout.MarkEntry("t"))))!;
        var zone = TestImages.DecodeEntry(zip, PackageLayout.ZoneEntry("t"));
        return (picture, mark, zone);
    }

    /// <summary>
    /// Reads the colour as a number with red as the low byte and divides by the step of 3000
    /// between ids. Id 1 is 3000 = 184 + 11 × 256, so red 184, green 11, blue 0. Integer division
    /// drops the remainder, so values from 3000 to 5999 all give 1, and black gives 0, the outline.
    /// </summary>
    static int ZoneOf(uint pixel) => (RgbaImage.R(pixel) + 256 * RgbaImage.G(pixel) + 65536 * RgbaImage.B(pixel)) / 3000;

    public static TheoryData<string> Formats => new() { "png", "jpeg", "svg" };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Pack_of_each_input_format_passes_every_check(string format)
    {
        using var temp = new TempFolder();
        var input = temp["input." + format];
        switch (format)
        {
            case "png": File.WriteAllBytes(input, TestImages.Encode(TestImages.Shapes(300), SKEncodedImageFormat.Png)); break;
            case "jpeg": File.WriteAllBytes(input, TestImages.Encode(TestImages.Photo(300), SKEncodedImageFormat.Jpeg, 80)); break;
            default: File.WriteAllText(input, TestImages.Svg); break;
        }
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Runs the whole verb, not just the packer, so the folder layout and thumbnail are covered
        // too. The thumbnail is expected at 512 × 512 although the pictures are packed at size
        // 384.
        int code = PackVerb.Run(input, "pic-" + format, temp["out"], new PackOptions { size = 384, colors = 12 }, stdout, stderr);

        Assert.True(code == 0, stderr.ToString());
        Assert.True(File.Exists(temp[$"out/pic-{format}/pic-{format}.dat"]));
        var thumb = ImageCodec.DecodeExact(File.ReadAllBytes(temp[$"out/pic-{format}/pic-{format}.png"]))!;
        Assert.Equal((512, 512), (thumb.width, thumb.height));
        var violations = SiteChecker.Check(temp["out"]);
        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }

    public static TheoryData<string, int, int, int> Odd => new()
    {
        { "one colour", 128, 128, 0 },
        { "small", 64, 64, 1 },
        { "wide", 400, 60, 2 },
        { "tall", 50, 300, 3 },
    };

    [Theory]
    [MemberData(nameof(Odd))]
    public void Odd_pictures_still_make_sound_packages(string kind, int width, int height, int seed)
    {
        // Seed 0 stands for the flat blue picture, which must come out as a single zone; other
        // seeds draw demo shapes.
        var image = seed == 0 ? TestImages.Paint(width, height, (_, _) => Blue)
            : ImageCodec.Render(width, height, c => new Vireline.Content.Demo.DemoArt.Shapes("t", seed).Draw(c, Math.Max(width, height)));
        // The size equals the longer side, so no scaling is due and the zone map must keep the
        // input's exact dimensions, 400 × 60 for the wide one.
        var picture = PicturePacker.Pack(image, new PackOptions { size = Math.Max(width, height), colors = 6 });
        var violations = new ViolationList();
        PackageChecker.Check(PackageWriter.Package("t", picture), "t", "t.dat", new CheckOptions(), violations);
        Assert.True(violations.Count == 0, kind + "\n" + string.Join("\n", violations.Sorted()));
        Assert.Equal((width, height), (picture.zoneMap.width, picture.zoneMap.height));
        if (seed == 0) Assert.Single(picture.zones);
    }

    [Fact]
    public void Zone_map_decodes_to_exactly_the_mark_records_zones_with_anchors_inside()
    {
        var (picture, mark, zone) = PackImage(TestImages.Shapes(400, seed: 3), new PackOptions { size = 400, colors = 8 });

        var idsInMap = new HashSet<int>();
        foreach (var p in zone.pixels)
        {
            // The mask drops alpha, so that opaque black counts as outline. A colour that is not
            // black but below 3000 would decode to 0, which the next assertion rejects.
            if ((p & 0xFFFFFF) == 0) continue;
            int id = ZoneOf(p);
            Assert.NotEqual(0, id);
            idsInMap.Add(id);
        }
        Assert.Equal(mark.zones.Select(z => z.uid).Order(), idsInMap.Order());
        // Uids run from 1 to the zone count without gaps or repeats.
        Assert.Equal(Enumerable.Range(1, mark.zones.Count), mark.zones.Select(z => z.uid).Order());
        foreach (var z in mark.zones)
        {
            Assert.Equal(z.uid, ZoneOf(zone[z.centerX, z.centerY]));
            // The pixel just above the anchor must be in the zone as well, because a label placed
            // on the edge between the two rows may resolve to either of them.
            Assert.Equal(z.uid, ZoneOf(zone[z.centerX, z.centerY - 1]));
            Assert.True(z.diameter > 0);
        }
        // Each zone is listed by exactly one colour, and that colour is the zone's.
        var listed = mark.sketches.SelectMany(s => s.zones.Select(uid => (uid, s.id))).ToList();
        Assert.Equal(mark.zones.Count, listed.Count);
        foreach (var (uid, sketch) in listed) Assert.Equal(sketch, mark.GetZoneInfo(uid)!.sketchId);
        Assert.Equal(Enumerable.Range(1, mark.sketches.Count), mark.sketches.Select(s => s.id));
        Assert.Equal(picture.zones.Length, mark.ZoneCount);
    }

    [Fact]
    public void Few_flat_colours_become_the_exact_palette()
    {
        // Four flat areas, one per colour: 24 colours are allowed but only four exist, so no shade
        // may be averaged or invented and each area becomes one zone.
        var image = TestImages.Paint(240, 240, (x, y) => x < 80 ? Red : x < 160 ? (y < 120 ? Blue : Green) : Cream);
        var (_, mark, _) = PackImage(image, new PackOptions { size = 240, colors = 24 });

        var colours = mark.sketches.Select(s => RgbaImage.Pack(s.r, s.g, s.b)).ToHashSet();
        Assert.Equal(new HashSet<uint> { Red, Blue, Green, Cream }, colours);
        Assert.Equal(4, mark.zones.Count);
    }

    [Fact]
    public void Photo_like_input_is_quantised_to_at_most_the_asked_colours()
    {
        var (_, mark, _) = PackImage(TestImages.Photo(320), new PackOptions { size = 320, colors = 10 });

        // The lower bound of 2 catches a photo that collapses into one colour; fewer than 10 is
        // fine, since merging can leave a colour without zones, and such a colour must not be
        // listed.
        Assert.InRange(mark.sketches.Count, 2, 10);
        Assert.Equal(Enumerable.Range(1, mark.sketches.Count), mark.sketches.Select(s => s.id));
        Assert.All(mark.sketches, s => Assert.NotEmpty(s.zones));
    }

    [Fact]
    public void Tiny_specks_and_thin_strokes_are_merged_into_their_surroundings()
    {
        // A cream field with a big red square, 3×3 blue specks and a 2-pixel green stroke.
        var image = TestImages.Paint(300, 300, (x, y) =>
        {
            // The specks have 9 pixels each, under the minimum area of 60. The stroke has 2 × 140
            // = 280 pixels and passes on area, but at 2 pixels across it fails the minimum
            // diameter of 6. Each minimum is therefore needed for one of the two shapes.
            if (x is >= 150 and < 270 && y is >= 150 and < 270) return Red;
            if (x % 40 is >= 10 and < 13 && y % 40 is >= 10 and < 13 && x < 140) return Blue;
            if (y is >= 60 and < 62 && x is >= 150 and < 290) return Green;
            return Cream;
        });
        // Smoothing is off so that the merging itself has to remove the small shapes.
        var options = new PackOptions { size = 300, colors = 8, minArea = 60, minDiameter = 6, smoothingPasses = 0 };
        var (picture, mark, _) = PackImage(image, options);

        Assert.Equal(2, mark.zones.Count);
        var colours = mark.sketches.Select(s => RgbaImage.Pack(s.r, s.g, s.b)).ToHashSet();
        Assert.Equal(new HashSet<uint> { Red, Cream }, colours);
        Assert.All(picture.zones, z => Assert.True(z.area >= options.MinArea && z.inscribedDiameter >= options.MinDiameter, z.ToString()));
    }

    /// <summary>
    /// Two rectangles of 60 × 80 pixels with a gap of 40 columns, x 80 to 119, which the tests
    /// bridge with a neck.
    /// </summary>
    static bool Lobes(int x, int y) => (x is >= 20 and < 80 || x is >= 120 and < 180) && y is >= 20 and < 100;

    [Fact]
    public void Cutting_outlines_out_of_a_zone_never_splits_it()
    {
        // Two lobes of one region joined by a 2-pixel neck; the outline's core would cover the whole neck.
        int w = 200, h = 120;
        var labels = new int[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                labels[x + y * w] = Lobes(x, y) || (x is >= 80 and < 120 && y is >= 58 and < 60) ? 1 : 0;

        var outlines = Outlines.Build(labels, w, h, lineWidth: 3, coreRadius: 0);

        // Rebuilds a zone map from the labels with carved pixels black. The fill started in the
        // left lobe reaches the full red count only if the neck still connects the right one.
        var zone = TestImages.Paint(w, h, (x, y) => labels[x + y * w] == 1 && !outlines.carved[x + y * w] ? Red : RgbaImage.Pack(0, 0, 0));
        int area = zone.pixels.Count(p => p == Red);
        Assert.Equal(area, Fill(zone, 50, 60));
        Assert.True(outlines.carved.Count(c => c) > 300, "outlines were cut out");
    }

    [Fact]
    public void A_neck_too_narrow_to_keep_parts_the_lobes_into_two_fillable_zones()
    {
        var image = TestImages.Paint(200, 120, (x, y) => Lobes(x, y) || (x is >= 80 and < 120 && y is >= 58 and < 60) ? Red : Cream);
        // Unlike the test above, this runs the full packer, where a 2-pixel neck is below the
        // minimum diameter of 3 and is given up, leaving two zones of the same colour.
        var (_, mark, zone) = PackImage(image, new PackOptions { size = 200, colors = 4, minArea = 20, minDiameter = 3, lineWidth = 3, smoothingPasses = 0 });

        var red = mark.sketches.Single(s => RgbaImage.Pack(s.r, s.g, s.b) == Red);
        Assert.Equal(2, red.zones.Count);
        foreach (var z in red.zones.Select(uid => mark.GetZoneInfo(uid)!))
        {
            int area = zone.pixels.Count(p => (p & 0xFFFFFF) != 0 && ZoneOf(p) == z.uid);
            Assert.Equal(area, Fill(zone, z.centerX, z.centerY));
            // A full lobe has 60 × 80 = 4800 pixels; the bound of 3500 is what remains if 5 pixels
            // are lost on every side.
            Assert.True(area > 50 * 70, $"a lobe keeps its area ({area} px)");
        }
    }

    /// <summary>
    /// Counts the pixels reachable from the start through up, down, left and right steps over the
    /// same colour, alpha ignored and the start included. Diagonal contact does not connect, so a
    /// zone held together by a corner gives a smaller count than its area.
    /// </summary>
    static int Fill(RgbaImage map, int x0, int y0)
    {
        uint seed = map[x0, y0] & 0xFFFFFF;
        var seen = new HashSet<(int, int)> { (x0, y0) };
        var queue = new Queue<(int, int)>([(x0, y0)]);
        while (queue.TryDequeue(out var p))
        {
            foreach (var (dx, dy) in new[] { (0, -1), (1, 0), (-1, 0), (0, 1) })
            {
                int x = p.Item1 + dx, y = p.Item2 + dy;
                // The order matters: bounds are tested before the pixel is read, and seen.Add
                // comes last so that only matching pixels are recorded, each queued once.
                if (x < 0 || y < 0 || x >= map.width || y >= map.height || (map[x, y] & 0xFFFFFF) != seed || !seen.Add((x, y))) continue;
                queue.Enqueue((x, y));
            }
        }
        return seen.Count;
    }

    [Fact]
    public void Outline_core_is_black_in_the_zone_map_and_opaque_in_the_line_art()
    {
        var (picture, _, zone) = PackImage(TestImages.Shapes(300, seed: 2), new PackOptions { size = 300, colors = 8 });

        int black = 0;
        for (int i = 0; i < zone.pixels.Length; i++)
        {
            if ((zone.pixels[i] & 0xFFFFFF) != 0) continue;
            black++;
            // Nearly opaque line over a coloured picture that already shows the line: the zone's colour cannot show through.
            Assert.True(RgbaImage.A(picture.lineArt.pixels[i]) >= 224);
            uint line = picture.lineArt.pixels[i], shown = picture.colored.pixels[i];
            // The three channel differences are summed, so the line and the coloured picture may
            // differ by just under 40 per channel on average.
            Assert.True(Math.Abs(RgbaImage.R(line) - RgbaImage.R(shown)) + Math.Abs(RgbaImage.G(line) - RgbaImage.G(shown)) + Math.Abs(RgbaImage.B(line) - RgbaImage.B(shown)) < 120);
        }
        Assert.True(black > 300, "outlines were drawn");
        // Away from outlines the line art is transparent and the coloured picture shows the zone's colour.
        Assert.Contains(picture.lineArt.pixels, p => RgbaImage.A(p) == 0);
        // Partly transparent pixels show that the line has softened edges instead of a hard step
        // from clear to opaque.
        Assert.Contains(picture.lineArt.pixels, p => RgbaImage.A(p) is > 0 and < 255);
    }

    [Fact]
    public void Touching_zones_never_share_a_colour_and_hint_orders_cover_each_colour_once()
    {
        var (picture, mark, _) = PackImage(TestImages.Photo(360, seed: 11), new PackOptions { size = 360, colors = 12 });

        var violations = new ViolationList();
        PackageChecker.Check(PackageWriter.Package("t", picture), "t", "t.dat", new CheckOptions(), violations);
        // The filter relies on the checker's wording: if that message is reworded, this string has
        // to change with it, or the test no longer looks for anything.
        Assert.DoesNotContain(violations.Sorted(), v => v.message.Contains("same colour"));
        foreach (var s in mark.sketches)
            Assert.Equal(mark.zones.Where(z => z.sketchId == s.id).Select(z => z.uid).Order(), s.zones.Order());
    }

    [Fact]
    public void Packing_is_deterministic()
    {
        var image = TestImages.Photo(256, seed: 5);
        var options = new PackOptions { size = 256, colors = 9 };
        var a = PackageWriter.Package("t", PicturePacker.Pack(image, options));
        var b = PackageWriter.Package("t", PicturePacker.Pack(image, options));
        // Compares the zip bytes, so a change in entry order or compression between the two runs
        // fails just as a different picture would.
        Assert.Equal(a, b);
    }

    [Fact]
    public void Zone_count_is_capped()
    {
        // The very low minimums let small zones through, which leaves the cap of 25 to do the
        // limiting.
        var (_, mark, _) = PackImage(TestImages.Photo(400, seed: 3), new PackOptions { size = 400, colors = 16, minArea = 12, minDiameter = 3, maxZones = 25 });
        Assert.InRange(mark.zones.Count, 1, 25);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(1234)]
    [InlineData(5591)]
    [InlineData(5592)]
    public void Zone_colour_code_round_trips(int id)
    {
        // Decodes with the formula written out, so that encoder and decoder cannot be wrong
        // together. The largest id, 5592, gives 16,776,000, which still fits in 24 bits (at most
        // 16,777,215).
        var (r, g, b) = ZoneColorCode.Encode(id);
        Assert.Equal(id, (r + 256 * g + 65536 * b) / 3000);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5593)]
    [InlineData(-1)]
    public void Zone_colour_code_refuses_ids_it_cannot_carry(int id)
    {
        // Id 0 would be the outline's black, and 5593 × 3000 = 16,779,000 no longer fits in three
        // bytes.
        Assert.Throws<ArgumentOutOfRangeException>(() => ZoneColorCode.Encode(id));
    }

    [Fact]
    public void A_picture_claiming_a_huge_size_is_refused_before_decoding()
    {
        // A PNG header that claims 100000 × 100000 pixels.
        var png = TestImages.Encode(TestImages.Paint(4, 4, (_, _) => Red), SKEncodedImageFormat.Png);
        // Width and height are big-endian at bytes 16 and 20 of a PNG; 0x000186A0 is 100000.
        png[16] = 0; png[17] = 1; png[18] = 0x86; png[19] = 0xA0;
        png[20] = 0; png[21] = 1; png[22] = 0x86; png[23] = 0xA0;
        // The header's checksum covers the chunk type and its 13 data bytes, 17 from byte 12, and
        // is stored at byte 29. Without a matching one the file would be merely corrupt, and could
        // be refused for that instead of its size.
        uint crc = Crc32(png.AsSpan(12, 17));
        png[29] = (byte)(crc >> 24); png[30] = (byte)(crc >> 16); png[31] = (byte)(crc >> 8); png[32] = (byte)crc;
        Assert.Null(ImageCodec.Load(png, 256, out var error));
        Assert.Contains("million pixels", error);
    }

    /// <summary>
    /// The CRC-32 that PNG chunks use, bit by bit with the reflected polynomial: it starts from all
    /// ones and is inverted at the end.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>A JPEG with an orientation tag, as phone cameras write them.</summary>
    static byte[] WithOrientation(byte[] jpeg, ushort orientation)
    {
        byte[] tiff =
        [
            (byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0,           // little-endian TIFF header, first directory at 8
            1, 0,                                                 // one entry
            0x12, 0x01, 3, 0, 1, 0, 0, 0, (byte)orientation, 0, 0, 0, // Orientation, SHORT, 1 value
            0, 0, 0, 0,                                           // no next directory
        ];
        var payload = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        // A JPEG segment's length counts its own two bytes but not the marker: 6 bytes of Exif
        // prefix and 26 of TIFF give 34.
        int length = payload.Length + 2;
        byte[] app1 = [0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. payload];
        // The segment goes directly after the two-byte start marker, ahead of whatever the encoder
        // wrote.
        return [.. jpeg[..2], .. app1, .. jpeg[2..]];
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(6, true, true)]
    [InlineData(8, true, false)]
    [InlineData(3, false, false)]
    public void Photos_tagged_as_turned_are_packed_upright(ushort orientation, bool turned, bool redFirst)
    {
        // Stored 80 × 40: red on the left half, blue on the right.
        var stored = TestImages.Paint(80, 40, (x, _) => x < 40 ? Red : Blue);
        // Tag 6 asks for a quarter turn clockwise, which brings the stored left side to the top; 8
        // turns the other way, and 3 is a half turn that puts red on the right.
        var bytes = WithOrientation(TestImages.Encode(stored, SKEncodedImageFormat.Jpeg, 95), orientation);

        var image = ImageCodec.Load(bytes, 80, out var error)!;

        Assert.True(image is not null, error);
        Assert.Equal(turned ? (40, 80) : (80, 40), (image.width, image.height));
        // Upright, the red half comes first along the long side (top when turned, left otherwise) for these tags.
        uint first = turned ? image[20, 10] : image[10, 20];
        uint last = turned ? image[20, 70] : image[70, 20];
        // Loose thresholds, because JPEG shifts the colours; the samples at 10 and 70 lie 30
        // pixels from the border at 40, clear of its blur.
        bool firstIsRed = RgbaImage.R(first) > 150 && RgbaImage.B(first) < 100;
        bool lastIsRed = RgbaImage.R(last) > 150 && RgbaImage.B(last) < 100;
        Assert.Equal(redFirst, firstIsRed);
        Assert.Equal(!redFirst, lastIsRed);
    }

    [Fact]
    public void Undecodable_input_is_reported_not_thrown()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["bad.png"], "not a picture at all");
        var stderr = new StringWriter();
        Assert.Equal(1, PackVerb.Run(temp["bad.png"], "bad", temp["out"], new PackOptions { size = 128 }, new StringWriter(), stderr));
        Assert.Contains("bad.png", stderr.ToString());
        // The input is just as unreadable here, yet the code is 2 and not 1: a name that would
        // lead out of the output folder is refused before the picture is judged.
        Assert.Equal(2, PackVerb.Run(temp["bad.png"], "../escape", temp["out"], new PackOptions { size = 128 }, new StringWriter(), new StringWriter()));
    }
}
