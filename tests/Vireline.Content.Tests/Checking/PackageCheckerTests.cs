/*
 * Builds one sound package in memory, breaks a copy of its entries in a different way for each
 * case, and expects the checker to name the fault and its place. The makers in Cases copy Good,
 * edit the mark record, the zone map or the list of entries, and zip the result again. The theory
 * writes those bytes to bad.dat, runs CheckVerb on it and looks for an output line with both place
 * and message. The other tests cover the unbroken package, the quality limits and a thumbnail
 * beside the package.
 */
using System.IO.Compression;
using System.Text;
using SkiaSharp;
using Vireline.Content.Checking;
using Vireline.Content.Cli;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;
using Vireline.Content.Tests.Support;
using Vireline.GamePlay;
using Vireline.Utility;

namespace Vireline.Content.Tests.Checking;

public class PackageCheckerTests
{
    /// <summary>
    /// PackageLayout derives the entry names from this, while the cases spell out "bad.dat" and
    /// "bad/bad_mark.json" as literals, so the two must change together.
    /// </summary>
    const string Level = "bad";

    /// <summary>A sound package, as entries that each case breaks in one way.</summary>
    static readonly Lazy<Dictionary<string, byte[]>> Good = new(() =>
    {
        // Lazy runs this packing once, on the first use of Good.Value, and later cases share the
        // result.
        var picture = PicturePacker.Pack(TestImages.Shapes(256, seed: 4), new PackOptions { size = 256, colors = 8 });
        var zip = PackageWriter.Package(Level, picture);
        return PackageLayout.Entries(Level).ToDictionary(e => e, e => TestImages.ReadEntry(zip, e));
    });

    /// <summary>
    /// Clones the byte arrays as well as the dictionary: Good is shared, so an edit in place would
    /// otherwise damage the package that later cases start from.
    /// </summary>
    static Dictionary<string, byte[]> Copy() => Good.Value.ToDictionary(kv => kv.Key, kv => (byte[])kv.Value.Clone());

    /// <summary>
    /// Parses a new record on each call, so edits to it reach the package only once SetMark writes
    /// it back.
    /// </summary>
    static PaintMarkData Mark(Dictionary<string, byte[]> e) => JsonMapping.FromJson<PaintMarkData>(Encoding.UTF8.GetString(e[PackageLayout.MarkEntry(Level)]))!;

    static void SetMark(Dictionary<string, byte[]> e, PaintMarkData mark) => e[PackageLayout.MarkEntry(Level)] = Encoding.UTF8.GetBytes(JsonMapping.ToJson(mark));

    static RgbaImage ZoneMap(Dictionary<string, byte[]> e) => ImageCodec.DecodeExact(e[PackageLayout.ZoneEntry(Level)])!;

    /// <summary>
    /// PNG is lossless, so the zone ids carried by the pixel colours survive the round trip
    /// exactly.
    /// </summary>
    static void SetZoneMap(Dictionary<string, byte[]> e, RgbaImage map) => e[PackageLayout.ZoneEntry(Level)] = ImageCodec.EncodePng(map, keepAlpha: false);

    /// <summary>
    /// Takes a sequence and not only a dictionary, so that a case can append entries with names of
    /// its own.
    /// </summary>
    static byte[] ZipOf(IEnumerable<(string name, byte[] bytes)> entries) => PackageWriter.Zip(entries.Select(x => (x.name, x.bytes, true)));

    static byte[] ZipOf(Dictionary<string, byte[]> e) => ZipOf(e.Select(kv => (kv.Key, kv.Value)));

    /// <summary>The largest zone: the one mutations pick on, so the damage is not confused with other rules.</summary>
    static PaintZone Largest(Dictionary<string, byte[]> e)
    {
        var map = ZoneMap(e);
        var mark = Mark(e);
        // Counts pixels per zone id. The mask drops alpha, so black outline pixels are left out
        // whatever their opacity, and the other colours are decoded to ids.
        var area = map.pixels.Where(p => (p & 0xFFFFFF) != 0).GroupBy(p => ZoneColorCode.Decode(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p))).ToDictionary(g => g.Key, g => g.Count());
        // A zone without pixels counts as area 0. The returned zone belongs to a record parsed
        // here, so callers that want to edit it must look it up by uid in their own record.
        return mark.zones.OrderByDescending(z => area.GetValueOrDefault(z.uid)).First();
    }

    /// <summary>
    /// Each row holds the case name, a maker that runs only inside the test, the message expected,
    /// and the text that the reported line must start with.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string, string> Cases()
    {
        var data = new TheoryData<string, Func<byte[]>, string, string>();
        data.Add("duplicate zone id", () =>
        {
            var e = Copy(); var m = Mark(e);
            // The second zone's own id vanishes from the record while its pixels stay in the map,
            // so further violations may accompany the duplicate; the test accepts extra lines.
            m.zones[1].uid = m.zones[0].uid;
            SetMark(e, m); return ZipOf(e);
        }, "zone id is used twice", "bad.dat mark zone");
        data.Add("zone listed by two colours", () =>
        {
            var e = Copy(); var m = Mark(e);
            var uid = m.sketches[0].zones[0];
            // The zone stays in the first colour's list and keeps its sketchId; only the second
            // listing is added.
            m.sketches[1].zones.Add(uid);
            SetMark(e, m); return ZipOf(e);
        }, "already listed by colour", "bad.dat mark colour");
        data.Add("zone listed by no colour", () =>
        {
            var e = Copy(); var m = Mark(e);
            // The zone record and its pixels stay, so the gap shows only when the zones are
            // compared with the colours' lists.
            m.sketches[0].zones.RemoveAt(0);
            SetMark(e, m); return ZipOf(e);
        }, "listed by no colour", "bad.dat mark zone");
        data.Add("colour id that no colour has", () =>
        {
            var e = Copy(); var m = Mark(e);
            m.zones[0].sketchId = 99;
            SetMark(e, m); return ZipOf(e);
        }, "colour 99 does not exist", "bad.dat mark zone");
        data.Add("zone id beyond the colour code", () =>
        {
            var e = Copy(); var m = Mark(e);
            // One past the top of the range 1…5592 that the expected message quotes, so this is
            // the smallest id that is too large.
            m.zones[0].uid = 5593;
            SetMark(e, m); return ZipOf(e);
        }, "outside 1…5592", "bad.dat mark zone 5593");
        data.Add("anchor outside its zone", () =>
        {
            var e = Copy(); var m = Mark(e);
            var target = Largest(e);
            var map = ZoneMap(e);
            // Move the anchor onto a pixel of another zone.
            for (int i = 0; i < map.pixels.Length; i++)
            {
                uint p = map.pixels[i] & 0xFFFFFF;
                if (p != 0 && ZoneColorCode.Decode(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p)) != target.uid)
                {
                    // Turns the index into coordinates: in a map 256 wide, i = 515 gives x = 3 and
                    // y = 2. The zone is fetched from m because target belongs to another parsed
                    // record, and SetMark would not store a change made there.
                    var z = m.GetZoneInfo(target.uid)!; z.centerX = i % map.width; z.centerY = i / map.width; break;
                }
            }
            SetMark(e, m); return ZipOf(e);
        }, "lies outside the zone", "bad.dat zone");
        data.Add("label pixel above the anchor outside the zone", () =>
        {
            var e = Copy(); var m = Mark(e);
            var z = m.GetZoneInfo(Largest(e).uid)!;
            var map = ZoneMap(e);
            // Rows count downwards, so y - 1 is the pixel above. Opaque black makes it outline,
            // while the anchor itself stays inside its zone.
            map[z.centerX, z.centerY - 1] = 0xFF000000u;
            SetZoneMap(e, map); return ZipOf(e);
        }, "pixel above the anchor", "bad.dat zone");
        data.Add("near-black pixel", () =>
        {
            var e = Copy(); var map = ZoneMap(e);
            // One channel slightly above zero is enough to stop the pixel being outline, as
            // happens when an edge is smoothed or compressed.
            map[3, 3] = RgbaImage.Pack(5, 0, 0);
            SetZoneMap(e, map); return ZipOf(e);
        }, "neither pure black nor a zone colour", "bad.dat pixel (3, 3)");
        data.Add("pixel of an unknown zone", () =>
        {
            var e = Copy(); var map = ZoneMap(e);
            // 4000 lies within 1…5592, so it encodes to a proper zone colour; the fault is only
            // that no zone in the record has that id.
            var (r, g, b) = ZoneColorCode.Encode(4000);
            map[5, 7] = RgbaImage.Pack(r, g, b);
            SetZoneMap(e, map); return ZipOf(e);
        }, "zone id 4000, which the mark record lacks", "bad.dat pixel (5, 7)");
        data.Add("zone split in two", () =>
        {
            var e = Copy(); var m = Mark(e);
            var z = Largest(e);
            var map = ZoneMap(e);
            var (r, g, b) = ZoneColorCode.Encode(z.uid);
            uint code = RgbaImage.Pack(r, g, b);
            // Paint an island of the zone's exact colour inside another zone's pixels, far from the zone.
            var other = m.zones.First(o => o.uid != z.uid);
            for (int dy = -1; dy <= 1; dy++) for (int dx = -1; dx <= 1; dx++)
            {
                // The 3×3 island is centred three rows below the other zone's anchor. With an
                // anchor at y = 50 it covers rows 52 to 54, so the anchor and the pixels right
                // around it keep their colour.
                int x = other.centerX + dx, y = other.centerY + dy + 3;
                map[x, y] = code;
            }
            SetZoneMap(e, map); return ZipOf(e);
        }, "the zone is split", "bad.dat zone");
        data.Add("zone map stored lossily", () =>
        {
            var e = Copy();
            // JPEG shifts pixel values even at quality 90, which would turn exact zone codes into
            // other colours. The entry keeps its name, so only its content gives the format away.
            e[PackageLayout.ZoneEntry(Level)] = TestImages.Encode(ZoneMap(e), SKEncodedImageFormat.Jpeg, 90);
            return ZipOf(e);
        }, "not stored losslessly", "bad.dat");
        data.Add("line art of another size", () =>
        {
            var e = Copy();
            e[PackageLayout.LineEntry(Level)] = ImageCodec.EncodePng(new RgbaImage(100, 100), keepAlpha: true);
            return ZipOf(e);
        }, "line art is 100×100", "bad.dat");
        data.Add("missing entry", () =>
        {
            var e = Copy(); e.Remove(PackageLayout.MarkEntry(Level));
            return ZipOf(e);
        }, "missing entry \"bad/bad_mark.json\"", "bad.dat");
        data.Add("entry escaping the folder", () =>
        {
            var e = Copy();
            // The sound entries all stay, and the added name climbs out of the level's folder
            // through "..".
            return ZipOf(e.Select(kv => (kv.Key, kv.Value)).Append(("../evil.txt", new byte[] { 1 })));
        }, "outside the level's folder", "bad.dat");
        data.Add("unexpected entry", () =>
        {
            var e = Copy();
            // This name is inside the level's folder, unlike the case before, but is not among the
            // names PackageLayout.Entries gives.
            return ZipOf(e.Select(kv => (kv.Key, kv.Value)).Append(("bad/readme.txt", new byte[] { 1 })));
        }, "unexpected entry", "bad.dat");
        data.Add("truncated line art", () =>
        {
            var e = Copy();
            var line = e[PackageLayout.LineEntry(Level)];
            // The first half still begins like an image, so the damage appears only when the whole
            // picture is decoded.
            e[PackageLayout.LineEntry(Level)] = line[..(line.Length / 2)];
            return ZipOf(e);
        }, "line art cannot be decoded", "bad.dat");
        data.Add("not a zip", () => Encoding.UTF8.GetBytes("hello"), "not a readable zip archive", "bad.dat");
        data.Add("mark record of the wrong kind", () =>
        {
            var e = Copy();
            // The text is well-formed JSON; what is wrong is the type, since zones is a string
            // where the record holds a list.
            e[PackageLayout.MarkEntry(Level)] = Encoding.UTF8.GetBytes("{\"zones\":\"many\",\"sketches\":[]}");
            return ZipOf(e);
        }, "not a valid mark record", "bad.dat mark");
        data.Add("two touching zones of one colour", () =>
        {
            var e = Copy(); var m = Mark(e);
            // Recolour one zone with a neighbour's colour (both lists and ids kept consistent).
            var map = ZoneMap(e);
            int w = map.width;
            (int a, int b) pair = (0, 0);
            // Zone ids start at 1, so pair.a stays 0 until a pair is found and then ends the scan.
            for (int i = 0; i + 1 < map.pixels.Length && pair.a == 0; i++)
            {
                uint p = map.pixels[i] & 0xFFFFFF, q = map.pixels[i + 1] & 0xFFFFFF;
                int idA = ZoneColorCode.Decode(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p));
                // Looks one to five pixels to the right, so zones parted by up to four outline
                // pixels count as neighbours. The division keeps the search in one row: with w =
                // 256 and i = 254, k = 1 is tried, but k = 2 gives 256 / 256 = 1 against 254 / 256
                // = 0 and stops.
                for (int k = 1; k < 6 && i + k < map.pixels.Length && (i + k) / w == i / w; k++)
                {
                    uint r = map.pixels[i + k] & 0xFFFFFF;
                    int idB = ZoneColorCode.Decode(RgbaImage.R(r), RgbaImage.G(r), RgbaImage.B(r));
                    // Id 0 means no zone. Two zones that already share a colour are passed over,
                    // because recolouring one of them would change nothing.
                    if (idA != 0 && idB != 0 && idA != idB && m.GetZoneInfo(idA)!.sketchId != m.GetZoneInfo(idB)!.sketchId) { pair = (idA, idB); break; }
                }
            }
            var za = m.GetZoneInfo(pair.a)!; var zb = m.GetZoneInfo(pair.b)!;
            // The removal must come first: it finds the old colour's list through zb.sketchId,
            // which the next statement overwrites. List and id then agree again, leaving the
            // touching zones as the fault.
            m.GetSketchOfIndex(zb.sketchId)!.zones.Remove(zb.uid);
            zb.sketchId = za.sketchId;
            m.GetSketchOfIndex(za.sketchId)!.zones.Add(zb.uid);
            SetMark(e, m); return ZipOf(e);
        }, "of the same colour", "bad.dat zone");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_package_is_reported_with_its_place_and_exit_code_1(string fault, Func<byte[]> make, string message, string place)
    {
        using var temp = new TempFolder();
        var file = temp["bad.dat"];
        // The maker runs here, so an exception in it fails its own case and not the listing of the
        // cases.
        File.WriteAllBytes(file, make());
        var output = new StringWriter();

        int code = CheckVerb.Run(file, new CheckOptions(), output);

        // Assert.True is used for its message, which shows the case name and the checker's whole
        // output on failure.
        Assert.True(code == 1, fault + ": exit code " + code + "\n" + output);
        var lines = output.ToString().Split('\n');
        // Place and message must stand in the same line. Other lines are allowed, since one
        // mutation can break several rules.
        Assert.Contains(lines, l => l.StartsWith(place, StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Serves as the control for Cases: copying and zipping the entries again adds no violation, so
    /// what a case reports comes from its mutation.
    /// </summary>
    [Fact]
    public void The_sound_package_is_clean()
    {
        using var temp = new TempFolder();
        File.WriteAllBytes(temp["bad.dat"], ZipOf(Copy()));
        var output = new StringWriter();
        Assert.Equal(0, CheckVerb.Run(temp["bad.dat"], new CheckOptions(), output));
        Assert.Contains("clean", output.ToString());
    }

    [Fact]
    public void Quality_limits_flag_zones_too_small_to_click()
    {
        using var temp = new TempFolder();
        File.WriteAllBytes(temp["bad.dat"], ZipOf(Copy()));
        // Both limits are out of reach for a picture of size 256, which has at most 65,536 pixels
        // and no circle wider than 256.
        var violations = SiteChecker.Check(temp["bad.dat"], new CheckOptions { minArea = 1_000_000, minDiameter = 10_000 });
        Assert.Contains(violations, v => v.message.Contains("below 1000000 px"));
        Assert.Contains(violations, v => v.message.Contains("largest inscribed circle"));
    }

    [Fact]
    public void A_wrong_size_thumbnail_is_reported()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["pics/bad"]);
        File.WriteAllBytes(temp["pics/bad/bad.dat"], ZipOf(Copy()));
        File.WriteAllBytes(temp["pics/bad/bad.png"], ImageCodec.EncodePng(new RgbaImage(64, 32), false));
        // The check starts at the parent folder, so the package is found as bad/bad.dat with its
        // thumbnail beside it, and the place is given relative to pics.
        var violations = SiteChecker.Check(temp["pics"]);
        Assert.Contains(violations, v => v.place == "bad/bad.png" && v.message.Contains("64×32"));
    }
}
