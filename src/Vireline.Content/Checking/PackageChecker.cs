/*
 * Turns the raw bytes of a level's zip into a list of violations, without throwing for the kinds
 * of damage it expects. Check drives the run: ReadEntries unpacks the archive, Decode turns three
 * entries into images, and CheckMark, CheckZoneMap and CheckColours then compare them with the
 * mark record. CheckMark has to run first of those three, because the dictionary of zones by uid
 * that it returns is what the other two walk. The steps share the caller's ViolationList, and the
 * three rule checks write to it mostly through a Reports object that thins out repeats and must be
 * flushed at the end. Only an unreadable archive, image or mark record ends the run early; other
 * problems are recorded and checking goes on. CheckThumbnail stands apart and takes an image file,
 * not a package.
 */
using System.IO.Compression;
using System.Text;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;

namespace Vireline.Content.Checking;

/// <summary>
/// Verifies a picture package: its four entries, image sizes, the zone map's colour code, the mark record's
/// rules (unique ids, each zone in exactly one colour, anchors inside their zones, fills from the anchor reaching
/// the whole zone) and the quality limits (area, inscribed circle, no touching zones of one colour).
/// </summary>
public static class PackageChecker
{
    const int MaxSide = 32767;
    const int MaxReportsPerRule = 12;

    /// <summary>Reads a package's entries; null (with a violation) when the bytes are not a sound zip of the level.</summary>
    public static Dictionary<string, byte[]>? ReadEntries(byte[] zipBytes, string level, string place, ViolationList violations)
    {
        var expected = PackageLayout.Entries(level).ToHashSet(StringComparer.Ordinal);
        var found = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(zipBytes, writable: false), ZipArchiveMode.Read);
            foreach (var entry in zip.Entries)
            {
                var name = entry.FullName;
                // Some zip tools store the folder itself as an entry; it holds no data and is let
                // through without a report.
                if (name == level + "/") continue;
                // Tested before the expected names so that such an entry gets the more telling
                // message. Whole path segments are compared, so "a/../b" is caught here while
                // "a..b" is not.
                if (name.Contains('\\') || name.StartsWith('/') || name.Split('/').Any(s => s == ".." || s == "."))
                {
                    violations.Add(place, $"entry \"{name}\" would be extracted outside the level's folder");
                    continue;
                }
                if (!expected.Contains(name))
                {
                    violations.Add(place, $"unexpected entry \"{name}\"");
                    continue;
                }
                // The limit is 256 MiB, compared with the length the archive states, before
                // anything is unpacked. An entry skipped here never enters found, so it is also
                // reported as missing below and the method returns null.
                if (entry.Length > 256L * 1024 * 1024) { violations.Add(place, $"entry \"{name}\" is too large ({entry.Length} bytes)"); continue; }
                using var s = entry.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                found[name] = m.ToArray();
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            // The try block spans the copying of entries too, so damage met halfway also ends
            // here. Entries already read are dropped, and no missing entries are listed.
            violations.Add(place, "not a readable zip archive: " + e.Message);
            return null;
        }
        foreach (var name in PackageLayout.Entries(level))
            if (!found.ContainsKey(name)) violations.Add(place, $"missing entry \"{name}\"");
        // Only expected names get into found, so equal counts mean that the set is complete.
        // Unexpected entries add violations but do not stop the package from being checked
        // further.
        return found.Count == expected.Count ? found : null;
    }

    /// <summary>Checks one package; every problem found is added to <paramref name="violations"/>.</summary>
    public static void Check(byte[] zipBytes, string level, string place, CheckOptions options, ViolationList violations)
    {
        var entries = ReadEntries(zipBytes, level, place, violations);
        if (entries is null) return;
        // The three images are decoded before any null test, so one run reports each of them that
        // fails. The indexing cannot miss a key, because ReadEntries returns a dictionary only
        // when it is complete.
        var line = Decode(entries[PackageLayout.LineEntry(level)], place, "line art", violations);
        var color = Decode(entries[PackageLayout.ColorEntry(level)], place, "coloured picture", violations);
        var zoneBytes = entries[PackageLayout.ZoneEntry(level)];
        var zone = Decode(zoneBytes, place, "zone map", violations);
        if (zone is not null && ImageCodec.FormatOf(zoneBytes) != "png")
            violations.Add(place, "zone map is not stored losslessly (PNG); its colour codes would not survive decoding");
        PaintMarkData? mark = null;
        var markText = Encoding.UTF8.GetString(entries[PackageLayout.MarkEntry(level)]);
        try { mark = JsonMapping.FromJson<PaintMarkData>(markText); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException)
        {
            violations.Add(place + " mark", "not a valid mark record: " + e.Message);
        }
        // A parse that threw has already been reported, so a violation is added here only when the
        // text is the JSON literal null, which deserializes to null without an exception.
        if (mark is null) { if (markText.Trim() == "null") violations.Add(place + " mark", "the mark record is null"); return; }
        if (line is null || color is null || zone is null) return;

        // Size problems are recorded but do not end the check. The zone map's size is the
        // reference from here on, and the steps that read another image compare its size with that
        // first.
        if (zone.width > MaxSide || zone.height > MaxSide) violations.Add(place, $"zone map {zone.width}×{zone.height} exceeds {MaxSide} pixels");
        if (line.width != zone.width || line.height != zone.height)
            violations.Add(place, $"line art is {line.width}×{line.height} but the zone map is {zone.width}×{zone.height}");
        if (color.width != zone.width || color.height != zone.height)
            violations.Add(place, $"coloured picture is {color.width}×{color.height} but the zone map is {zone.width}×{zone.height}");

        // Anchors are tested against the zone map's size, so CheckZoneMap, which uses the same
        // width and height, can skip an anchor outside the picture without reporting it again.
        var zones = CheckMark(mark, place, zone.width, zone.height, violations);
        CheckZoneMap(zone, mark, zones, place, options, violations);
        if (color.width == zone.width && color.height == zone.height) CheckColours(color, line, mark, zones, place, violations);
    }

    /// <summary>
    /// Returns null after adding the violation; the caller must test for null before it uses the
    /// image.
    /// </summary>
    static RgbaImage? Decode(byte[] bytes, string place, string what, ViolationList violations)
    {
        var image = ImageCodec.DecodeExact(bytes);
        if (image is null) violations.Add(place, $"{what} cannot be decoded");
        return image;
    }

    /// <summary>Rules of the mark record alone; returns the zones by uid (first of each id).</summary>
    static Dictionary<int, PaintZone> CheckMark(PaintMarkData mark, string place, int width, int height, ViolationList violations)
    {
        var byUid = new Dictionary<int, PaintZone>();
        var p = place + " mark";
        if (mark.zones is null || mark.zones.Count == 0) violations.Add(p, "the picture has no zones");
        if (mark.sketches is null || mark.sketches.Count == 0) violations.Add(p, "the picture has no colours");
        var sketchIds = new Dictionary<int, PaintSketch>();
        var reports = new Reports(violations, place);
        foreach (var s in mark.sketches ?? [])
        {
            if (s is null) { violations.Add(p, "a colour entry is null"); continue; }
            // The first entry of an id is kept. A repeated id therefore adds nothing to the key
            // count that the numbering test below relies on: ids 1, 1, 2 give only the "used
            // twice" report.
            if (!sketchIds.TryAdd(s.id, s)) reports.Add(p + $" colour {s.id}", "colour id is used twice");
            if (s.r is < 0 or > 255 || s.g is < 0 or > 255 || s.b is < 0 or > 255)
                reports.Add(p + $" colour {s.id}", $"colour ({s.r}, {s.g}, {s.b}) is outside 0…255");
            if (s.zones is null || s.zones.Count == 0) reports.Add(p + $" colour {s.id}", "colour has no zones");
        }
        var ids = sketchIds.Keys.OrderBy(i => i).ToList();
        // The keys are distinct and sorted, so a first id of 1 and a last id equal to the count
        // leave no room for gaps. Ids 1, 2, 4 fail, because the last is 4 and the count is 3.
        if (ids.Count > 0 && (ids[0] != 1 || ids[^1] != ids.Count))
            violations.Add(p, $"colour ids are not numbered 1…{ids.Count}");

        // Needs sketchIds to be filled by the loop above. A zone that repeats a uid still has its
        // own fields tested, but only the first zone of that uid goes into the result.
        foreach (var z in mark.zones ?? [])
        {
            if (z is null) { violations.Add(p, "a zone entry is null"); continue; }
            var zp = p + $" zone {z.uid}";
            if (z.uid < 1 || z.uid > ZoneColorCode.MaxZoneId) reports.Add(zp, $"zone id is outside 1…{ZoneColorCode.MaxZoneId}");
            if (!byUid.TryAdd(z.uid, z)) reports.Add(zp, "zone id is used twice");
            if (!sketchIds.ContainsKey(z.sketchId)) reports.Add(zp, $"zone's colour {z.sketchId} does not exist");
            if (z.diameter <= 0) reports.Add(zp, $"label diameter {z.diameter} is not positive");
            if (z.centerX < 0 || z.centerX >= width || z.centerY < 0 || z.centerY >= height)
                reports.Add(zp, $"anchor ({z.centerX}, {z.centerY}) lies outside the {width}×{height} picture");
        }

        // Maps a zone uid to the first colour that lists it, which proves that each zone belongs
        // to one colour. If zone 7 names colour 2 but colours 1 and 2 both list it, colour 1 is
        // recorded and reported for the mismatch, and colour 2 is reported because the zone is
        // already listed.
        var listedBy = new Dictionary<int, int>();
        foreach (var s in mark.sketches ?? [])
        {
            if (s?.zones is null) continue;
            var seen = new HashSet<int>();
            foreach (var uid in s.zones)
            {
                var sp = p + $" colour {s.id}";
                // Tested before listedBy; otherwise a repeat within one colour would be reported
                // as already listed by that same colour.
                if (!seen.Add(uid)) { reports.Add(sp, $"lists zone {uid} twice"); continue; }
                if (!byUid.TryGetValue(uid, out var z)) { reports.Add(sp, $"lists zone {uid}, which does not exist"); continue; }
                if (listedBy.TryGetValue(uid, out var other)) { reports.Add(sp, $"lists zone {uid}, already listed by colour {other}"); continue; }
                listedBy[uid] = s.id;
                if (z.sketchId != s.id) reports.Add(sp, $"lists zone {uid}, whose colour is {z.sketchId}");
            }
        }
        foreach (var uid in byUid.Keys)
            if (!listedBy.ContainsKey(uid)) reports.Add(p + $" zone {uid}", "zone is listed by no colour");
        reports.Flush();
        return byUid;
    }

    /// <summary>Rules that tie the zone map to the mark record, and the quality limits.</summary>
    static void CheckZoneMap(RgbaImage zone, PaintMarkData mark, Dictionary<int, PaintZone> zones, string place, CheckOptions options, ViolationList violations)
    {
        int w = zone.width, h = zone.height;
        var px = zone.pixels;
        // Zone id per pixel, with 0 for outlines and for colours that decode to no zone. This one
        // pass over the image also gathers the areas, and the circle and touching tests below work
        // on these ids instead of colours.
        var ids = new int[px.Length];
        var firstColour = new Dictionary<int, uint>();
        var area = new Dictionary<int, int>();
        var reports = new Reports(violations, place);
        long nearBlack = 0, unknown = 0, mixed = 0;
        for (int i = 0; i < px.Length; i++)
        {
            // Alpha is masked off, so only the colour decides the zone; FillCount applies the same
            // mask.
            uint c = px[i] & 0x00FFFFFFu;
            int id = ZoneColorCode.Decode(RgbaImage.R(c), RgbaImage.G(c), RgbaImage.B(c));
            ids[i] = id;
            if (c == 0) continue;
            if (id == 0)
            {
                // The counter rises for each such pixel, but only the first is reported with its
                // position. The total follows after the loop if there was more than one, so five
                // stray pixels give two reports.
                if (nearBlack++ == 0) reports.Add(place + $" pixel ({i % w}, {i / w})", "pixel is neither pure black nor a zone colour");
                continue;
            }
            if (!zones.ContainsKey(id))
            {
                // A pixel with an unknown id is still counted and keeps its id, so it goes on
                // separating its neighbours like any other zone.
                if (unknown++ == 0) reports.Add(place + $" pixel ({i % w}, {i / w})", $"pixel carries zone id {id}, which the mark record lacks");
            }
            if (firstColour.TryGetValue(id, out var first))
            {
                if (first != c && mixed++ == 0) reports.Add(place + $" pixel ({i % w}, {i / w})", $"zone {id} is drawn in more than one exact colour");
            }
            else firstColour[id] = c;
            area[id] = area.GetValueOrDefault(id) + 1;
        }
        if (nearBlack > 1) reports.Add(place, $"{nearBlack} pixels are neither pure black nor a zone colour");
        if (unknown > 1) reports.Add(place, $"{unknown} pixels carry zone ids the mark record lacks");

        // Unset limits follow the longer side. At 1024 pixels the smallest area is 37 (37.5
        // rounded down), the smallest diameter 5, the touching gap 4 and the touching length 3.
        int side = Math.Max(w, h);
        int minArea = options.MinAreaFor(side);
        double minDiameter = options.MinDiameterFor(side);
        var inscribed = InscribedDiameters(ids, w, h);
        // Shared by the fills below and never cleared: each fill marks its visits with its own
        // uid, and the uids are distinct dictionary keys. A uid of 0 would match the untouched
        // array, but such a zone has no counted pixels and is skipped before its fill.
        var stamp = new int[px.Length];
        var queue = new int[4096];
        foreach (var (uid, z) in zones)
        {
            var zp = place + $" zone {uid}";
            int a = area.GetValueOrDefault(uid);
            if (a == 0) { reports.Add(zp, "zone has no pixels in the zone map"); continue; }
            if (z.centerX < 0 || z.centerX >= w || z.centerY < 0 || z.centerY >= h) continue;
            int anchor = z.centerX + z.centerY * w;
            // Without this skip the fill would start in another zone or an outline, and its count
            // would say nothing about this zone.
            if (ids[anchor] != uid) { reports.Add(zp, $"anchor ({z.centerX}, {z.centerY}) lies outside the zone"); continue; }
            // The test for row 0 comes first because anchor - w would be a negative index there.
            if (z.centerY == 0 || ids[anchor - w] != uid) reports.Add(zp, $"the pixel above the anchor ({z.centerX}, {z.centerY}) lies outside the zone, so the label's pixel is not in it");
            int reached = FillCount(px, w, h, z.centerX, z.centerY, stamp, uid, ref queue);
            // The fill follows one exact colour, so the count falls short for a zone in separate
            // pieces and also for one drawn in two colours. With pieces of 300 and 40 pixels and
            // the anchor in the larger, it reaches 300 of 340.
            if (reached != a) reports.Add(zp, $"a fill from the anchor reaches {reached} of the zone's {a} pixels (the zone is split)");
            if (a < minArea) reports.Add(zp, $"area {a} px is below {minArea} px");
            double d = inscribed.GetValueOrDefault(uid);
            if (d < minDiameter) reports.Add(zp, $"largest inscribed circle {d:0.#} px across is below {minDiameter:0.#} px");
        }

        int gap = options.TouchGapFor(side);
        foreach (var (a, b) in TouchingZones.Pairs(ids, w, h, gap, options.MinTouchFor(side)))
        {
            // Pairs of different colours are allowed to touch. Ids that the mark record lacks find
            // no zone here and drop out.
            if (zones.TryGetValue(a, out var za) && zones.TryGetValue(b, out var zb) && za.sketchId == zb.sketchId)
                reports.Add(place + $" zone {Math.Min(a, b)}", $"touches zone {Math.Max(a, b)} of the same colour {za.sketchId}");
        }
        reports.Flush();
    }

    /// <summary>The coloured picture shows each zone in its colour, and no anchor sits under an outline.</summary>
    static void CheckColours(RgbaImage color, RgbaImage line, PaintMarkData mark, Dictionary<int, PaintZone> zones, string place, ViolationList violations)
    {
        var reports = new Reports(violations, place);
        foreach (var (uid, z) in zones)
        {
            // Anchors outside the picture and colours that do not exist are CheckMark's to report,
            // so both are passed over here.
            if (z.centerX < 0 || z.centerX >= color.width || z.centerY < 0 || z.centerY >= color.height) continue;
            var sketch = mark.GetSketchOfIndex(z.sketchId);
            if (sketch is null) continue;
            uint c = color[z.centerX, z.centerY];
            // The channel that is furthest off decides, and only the anchor pixel is sampled. For
            // a zone colour of (200, 100, 50), a pixel of (210, 80, 50) differs by 20 and passes,
            // while (200, 100, 75) differs by 25 and is reported.
            int diff = Math.Max(Math.Abs(RgbaImage.R(c) - sketch.r), Math.Max(Math.Abs(RgbaImage.G(c) - sketch.g), Math.Abs(RgbaImage.B(c) - sketch.b)));
            if (diff > 24) reports.Add(place + $" zone {uid}", $"the coloured picture shows ({RgbaImage.R(c)}, {RgbaImage.G(c)}, {RgbaImage.B(c)}) at the anchor, not the zone's colour {sketch.id} ({sketch.r}, {sketch.g}, {sketch.b})");
            // The line art may differ in size, which Check only records, so the sizes are compared
            // before the anchor is looked up in it. An alpha of 160 still passes.
            if (line.width == color.width && line.height == color.height && RgbaImage.A(line[z.centerX, z.centerY]) > 160)
                reports.Add(place + $" zone {uid}", "the number anchor lies under an outline");
        }
        reports.Flush();
    }

    /// <summary>The game's fill: 4-connected pixels of exactly the seed's colour. <paramref name="stamp"/> marks visits per fill.</summary>
    static int FillCount(uint[] px, int w, int h, int x0, int y0, int[] stamp, int mark, ref int[] queue)
    {
        uint seed = px[x0 + y0 * w] & 0x00FFFFFFu;
        int head = 0, tail = 0;
        queue[tail++] = x0 + y0 * w;
        // Pixels are stamped when they are queued, not when they are taken out, so none can enter
        // the queue twice through two neighbours.
        stamp[x0 + y0 * w] = mark;
        while (head < tail)
        {
            int i = queue[head++];
            int x = i % w, y = i / w;
            for (int k = 0; k < 4; k++)
            {
                // Gives the neighbour above, right, left or below, or -1 past the frame. Without
                // the tests on x, i + 1 at the right edge would wrap to the start of the next row.
                int j = k switch { 0 => y > 0 ? i - w : -1, 1 => x + 1 < w ? i + 1 : -1, 2 => x > 0 ? i - 1 : -1, _ => y + 1 < h ? i + w : -1 };
                if (j < 0 || stamp[j] == mark || (px[j] & 0x00FFFFFFu) != seed) continue;
                stamp[j] = mark;
                if (tail == queue.Length) Array.Resize(ref queue, queue.Length * 2);
                queue[tail++] = j;
            }
        }
        // Slots of the queue are not reused within a fill and each pixel enters once, so the end
        // position is the number of pixels reached.
        return tail;
    }

    /// <summary>Per zone id the diameter of the largest circle inside it (outline pixels and the frame count as outside).</summary>
    static Dictionary<int, double> InscribedDiameters(int[] ids, int w, int h)
    {
        // The distance is measured to a zone's own border pixels, the ones this test marks. Frame
        // pixels are recognised before the neighbours are read, which keeps the four neighbour
        // indexes in range.
        var d2 = DistanceTransform.Squared(w, h, i =>
        {
            int id = ids[i];
            if (id == 0) return true;
            int x = i % w, y = i / w;
            return x == 0 || y == 0 || x == w - 1 || y == h - 1 || ids[i - 1] != id || ids[i + 1] != id || ids[i - w] != id || ids[i + w] != id;
        });
        var best = new Dictionary<int, int>();
        for (int i = 0; i < ids.Length; i++)
        {
            int id = ids[i];
            if (id == 0) continue;
            if (!best.TryGetValue(id, out var b) || d2[i] > b) best[id] = d2[i];
        }
        // The square root is the distance from the best pixel to the nearest border pixel;
        // doubling it and adding 1 counts the centre pixel and both border pixels. A 5 × 5 square
        // has a squared distance of 4 at its centre, which gives 2 · 2 + 1 = 5, and a single pixel
        // gives 1.
        return best.ToDictionary(kv => kv.Key, kv => 2 * Math.Sqrt(kv.Value) + 1);
    }

    /// <summary>Checks a gallery thumbnail: a PNG of 512 × 512.</summary>
    public static void CheckThumbnail(byte[] bytes, string place, ViolationList violations)
    {
        // Stops at the first failure, so a thumbnail adds at most one violation.
        if (ImageCodec.FormatOf(bytes) != "png") { violations.Add(place, "thumbnail is not a PNG image"); return; }
        var image = ImageCodec.DecodeExact(bytes);
        if (image is null) { violations.Add(place, "thumbnail cannot be decoded"); return; }
        if (image.width != PackageLayout.ThumbnailSize || image.height != PackageLayout.ThumbnailSize)
            violations.Add(place, $"thumbnail is {image.width}×{image.height}, not {PackageLayout.ThumbnailSize}×{PackageLayout.ThumbnailSize}");
    }

    /// <summary>Reports of one check, at most a dozen per message kind so a broken picture stays readable.</summary>
    sealed class Reports(ViolationList violations, string place)
    {
        /// <summary>
        /// Counts messages per kind. Reports live for one check each, so the limit starts afresh in
        /// the next check.
        /// </summary>
        readonly Dictionary<string, int> perKind = new();

        public void Add(string place, string message)
        {
            // Digits are removed so that messages differing only in their numbers share a count:
            // "lists zone 4 twice" and "lists zone 17 twice" are one kind. The place is not part
            // of the kind. In this method place is the parameter, the exact spot, and not the one
            // given to the constructor.
            var kind = new string(message.Where(c => !char.IsDigit(c)).ToArray());
            int n = perKind[kind] = perKind.GetValueOrDefault(kind) + 1;
            if (n <= MaxReportsPerRule) violations.Add(place, message);
        }

        /// <summary>
        /// Has to be called once, after the last Add, or the reports held back go unmentioned.
        /// Fifteen of a kind give twelve reports and a line saying "and 3 more", filed under the
        /// constructor's place because they come from different spots.
        /// </summary>
        public void Flush()
        {
            foreach (var (kind, n) in perKind)
                if (n > MaxReportsPerRule) violations.Add(place, $"… and {n - MaxReportsPerRule} more like \"{kind.Trim()}\"");
        }
    }
}
