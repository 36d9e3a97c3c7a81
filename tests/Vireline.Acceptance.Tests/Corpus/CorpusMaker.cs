/*
 * Generates small input files, mostly faulty, and a table of the result expected for each. Make
 * passes one Writer through the group methods; their Add calls write a file and append its row
 * together, and Make saves the rows once the last group is done. Nothing here reads a file back or
 * tests a result. Many cases take a sound record, image or archive and change one thing, so if the
 * sound sample stops being accepted, its variants are refused for the wrong reason. Helpers build
 * the zip, gzip and PNG bytes in memory.
 */
using System.IO.Compression;
using System.Text;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Utility;

namespace Vireline.Acceptance.Corpus;

/// <summary>
/// Writes the bad-input corpus: one folder per kind of input, small files that are truncated, of the
/// wrong kind, under the wrong key, of the wrong size or with ids and anchors out of range, plus
/// "expected.tsv" naming the result each file must give. Deterministic, so the committed files only
/// change when a case changes.
/// </summary>
internal static class CorpusMaker
{
    /// <summary>The level every package and mark record of the corpus belongs to.</summary>
    public const string Level = "c0001";

    /// <summary>Side of the corpus zone map (two zones: left half 1, right half 2).</summary>
    public const int Side = 16;

    /// <summary>The text whose check value the check files are compared with.</summary>
    public const string CheckedText = "{\"data\":[{\"n\":\"animals\"}]}";

    /// <summary>
    /// Without the false, File.WriteAllText would put a byte-order mark at the start of
    /// expected.tsv. GetBytes adds no mark in either case, which is why bom.ck prepends its own.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Ties each file to its row, so a case cannot be added without an expected result. It deletes
    /// nothing: when a case is removed or renamed, the old file stays on disk without a row until
    /// someone removes it.
    /// </summary>
    private sealed class Writer(string root)
    {
        /// <summary>
        /// Tab-separated rows in the order of the Add calls, read by Make for the table and the
        /// count.
        /// </summary>
        public readonly List<string> rows = new();

        public void Add(string kind, string name, byte[] bytes, string expect, string what)
        {
            // Has no effect when the folder exists, so it can run for each file and the groups
            // need no set-up step.
            Directory.CreateDirectory(Path.Join(root, kind));
            File.WriteAllBytes(Path.Join(root, kind, name), bytes);
            // The row uses a forward slash on all systems, whatever Path.Join put in the real
            // path. A tab or line break in the texts would split the row, and a name used twice in
            // a group would overwrite the file but leave two rows.
            rows.Add($"{kind}/{name}\t{expect}\t{what}");
        }

        /// <summary>
        /// Goes through the byte overload, so the disk holds the plain UTF-8 bytes of the text,
        /// with no mark or line end added.
        /// </summary>
        public void Add(string kind, string name, string text, string expect, string what) =>
            Add(kind, name, Utf8.GetBytes(text), expect, what);
    }

    /// <summary>Writes the corpus below <paramref name="root"/>; 0 on success.</summary>
    public static int Make(string root)
    {
        // The groups share nothing but this writer and do not depend on each other's order;
        // changing the order only moves rows in the table.
        var w = new Writer(root);
        Archives(w);
        Checks(w);
        Configs(w);
        Levels(w);
        Packages(w);
        Marks(w);
        Images(w);
        ZoneMaps(w);
        Prefs(w);
        Imports(w);
        // Must come after the last group, when the rows are complete. The literal "\n" keeps the
        // line ends equal on all systems. If a group throws, the files written so far remain and
        // the table is not updated.
        File.WriteAllText(Path.Join(root, "expected.tsv"),
            "# file\texpected result\twhat is wrong with it\n" + string.Join("\n", w.rows) + "\n", Utf8);
        Console.WriteLine($"{w.rows.Count} corpus files written");
        return 0;
    }

    /// <summary>
    /// Uses the default pass phrase, so the sound cases open only for a reader that uses the same
    /// one. Sealing a malformed record properly puts its fault in the JSON and not in the cipher,
    /// which exercises the step after decryption.
    /// </summary>
    private static string Seal(string json) => ArchiveCipher.Encrypt(json, DeploymentSettings.DefaultArchivePassPhrase);

    /// <summary>
    /// The start of a file name tells the record: pp- is progress, s- statistics, p- percentages
    /// and f- favourites. The rows separate form from content: JSON of the wrong kind is refused,
    /// while well-formed records with odd ids, percentages or null entries are expected to be read.
    /// </summary>
    private static void Archives(Writer w)
    {
        const string k = "archives";
        const string pp = "{\"finishedZones\":[1,2],\"usedTime\":42,\"usedTips\":1}";
        w.Add(k, "pp-valid.arc", Seal(pp), "read", "a sound progress record");
        w.Add(k, "pp-empty.arc", "", "refused", "zero bytes");
        var sealedPp = Seal(pp);
        w.Add(k, "pp-truncated.arc", sealedPp[..(sealedPp.Length / 2)], "refused", "cipher text cut in half");
        // Cuts the decoded bytes and encodes them again, so the Base64 stays well formed and the
        // fault appears only in decryption: eight bytes are half of a 16-byte block, and the
        // length is no longer a multiple of 16.
        w.Add(k, "pp-truncated-block.arc", Convert.ToBase64String(Convert.FromBase64String(sealedPp)[..^8]), "refused", "last half block missing");
        w.Add(k, "pp-not-base64.arc", "this is not cipher text at all!", "refused", "plain words");
        w.Add(k, "pp-plain-json.arc", pp, "refused", "the record without the cipher");
        w.Add(k, "pp-wrong-key.arc", ArchiveCipher.Encrypt(pp, "another pass phrase"), "refused", "sealed under another pass phrase");
        w.Add(k, "pp-wrong-kind.arc", Seal("[1,2,3]"), "refused", "an array where a record belongs");
        w.Add(k, "pp-json-null.arc", Seal("null"), "refused", "the JSON null");
        w.Add(k, "pp-not-json.arc", Seal("finishedZones=1,2"), "refused", "sealed text that is not JSON");
        w.Add(k, "pp-string-for-int.arc", Seal("{\"finishedZones\":[\"1\"],\"usedTime\":\"long\"}"), "refused", "texts where numbers belong");
        // Twenty nines exceed even an unsigned 64-bit integer, so the case still overflows if the
        // field is widened from int to long.
        w.Add(k, "pp-overflow.arc", Seal("{\"usedTime\":99999999999999999999}"), "refused", "a number past the integer range");
        // The brackets balance, so this is valid JSON; a recursive parser without a depth limit
        // could exhaust the stack on it.
        w.Add(k, "pp-deep.arc", Seal(new string('[', 5000) + new string(']', 5000)), "refused", "5,000 nested arrays");
        w.Add(k, "pp-negative-ids.arc", Seal("{\"finishedZones\":[-5,0,2147483647],\"usedTime\":-1}"), "read", "ids out of range (a fill of an unknown id does nothing)");
        w.Add(k, "pp-null-list.arc", Seal("{\"finishedZones\":null}"), "read", "the list is the JSON null");
        // A formula instead of a random source gives the same bytes on each run. The cast keeps
        // the low eight bits: i = 2 gives 269, stored as 13.
        w.Add(k, "pp-binary.arc", Enumerable.Range(0, 300).Select(i => (byte)(i * 131 + 7)).ToArray(), "refused", "binary noise");
        w.Add(k, "s-valid.arc", Seal("{\"firstLoginTime\":\"01/02/2026 10:00:00\",\"isFirst\":false,\"tipsNumber\":3,\"openCount\":4}"), "read", "sound statistics");
        w.Add(k, "s-bad-date.arc", Seal("{\"firstLoginTime\":\"2026-13-45T99:00:00\"}"), "refused", "a date that is not one");
        w.Add(k, "s-wrong-kind.arc", Seal("\"statistics\""), "refused", "a text where a record belongs");
        w.Add(k, "p-valid.arc", Seal("{\"c0001\":40,\"c0002\":100}"), "read", "sound percentages");
        // Expected to be read, so reading judges neither the range of a percentage nor the form of
        // a level name; code that uses them cannot rely on the reader for that.
        w.Add(k, "p-out-of-range.arc", Seal("{\"c0001\":-40,\"c0002\":1000,\"../x\":50}"), "read", "percentages out of range and an unsafe name");
        w.Add(k, "p-wrong-kind.arc", Seal("[\"c0001\",40]"), "refused", "an array where a map belongs");
        w.Add(k, "f-valid.arc", Seal("[\"c0001\",\"c0002\"]"), "read", "sound favourites");
        w.Add(k, "f-null-entries.arc", Seal("[null,\"c0001\",null]"), "read", "null names among the favourites");
        w.Add(k, "f-wrong-kind.arc", Seal("{\"c0001\":true}"), "refused", "a map where a list belongs");
    }

    /// <summary>
    /// The table asks for an exact comparison: capitals or a line end after the value already count
    /// as a difference, and a leading byte-order mark is the one addition that still matches.
    /// </summary>
    private static void Checks(Writer w)
    {
        const string k = "checks";
        // Taken from CheckedText at run time, so changing that text changes the check files with
        // it.
        var md5 = ArchiveUtility.MD5(CheckedText)!;
        w.Add(k, "valid.ck", md5, "matches", "the check value of the stored document");
        w.Add(k, "empty.ck", "", "differs", "zero bytes");
        w.Add(k, "truncated.ck", md5[..16], "differs", "half a check value");
        w.Add(k, "upper-case.ck", md5.ToUpperInvariant(), "differs", "the value in capitals");
        w.Add(k, "trailing-newline.ck", md5 + "\n", "differs", "a line end after the value");
        w.Add(k, "bom.ck", new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Utf8.GetBytes(md5)).ToArray(), "matches", "a byte-order mark before the value (text readers drop it)");
        w.Add(k, "binary.ck", new byte[] { 0xFF, 0xFE, 0x00, 0xC3, 0x28, 0x80 }, "differs", "bytes that are not UTF-8");
        w.Add(k, "other-value.ck", ArchiveUtility.MD5("another document")!, "differs", "the check value of another document");
    }

    /// <summary>
    /// Compresses the bytes into a complete gzip body held in memory; the truncated cases cut the
    /// returned array.
    /// </summary>
    private static byte[] Gzip(byte[] bytes)
    {
        using var ms = new MemoryStream();
        // The stream writes its last block and the trailer when it is disposed, so this inner
        // using must end before ms is copied; otherwise even the sound body would be incomplete.
        using (var gz = new GZipStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) gz.Write(bytes);
        return ms.ToArray();
    }

    /// <summary>
    /// Covers four documents, told apart by the start of the name: cate-, daily-, game- and
    /// settings-. Unusable names and null entries are expected to be left out of a category list
    /// without refusing the rest, while a wrong JSON kind refuses the document.
    /// </summary>
    private static void Configs(Writer w)
    {
        const string k = "configs";
        var cate = "{\"data\":[{\"n\":\"animals\"},{\"n\":\"flowers\"}]}";
        w.Add(k, "cate-valid.json", cate, "read", "two categories");
        w.Add(k, "cate-unsafe-names.json", "{\"data\":[{\"n\":\"../../outside\"},{\"n\":\"a/b\"},{\"n\":\"\"},null,{\"n\":\"animals\"}]}", "read", "names that would leave the folder, an empty one and a null entry (left out)");
        // Nine characters reach into the last name: the text ends at "fl" of "flowers", with the
        // string, the list and the records still open.
        w.Add(k, "cate-truncated.json", cate[..(cate.Length - 9)], "refused", "the document cut short");
        w.Add(k, "cate-wrong-kind.json", "[\"animals\",\"flowers\"]", "refused", "an array where the record belongs");
        w.Add(k, "cate-wrong-types.json", "{\"data\":{\"n\":\"animals\"}}", "refused", "a record where the list belongs");
        w.Add(k, "cate-gzip.json", Gzip(Utf8.GetBytes(cate)), "read", "a gzip body");
        var gz = Gzip(Utf8.GetBytes(cate));
        w.Add(k, "cate-gzip-truncated.json", gz[..(gz.Length / 2)], "refused", "a gzip body cut in half");
        // A gzip body ends in eight bytes of check sum and length. Removing six damages only
        // those, so the compressed data before them still inflates completely.
        w.Add(k, "cate-gzip-no-trailer.json", gz[..(gz.Length - 6)], "read", "a gzip body without its check trailer (the data is whole)");
        // Zeros compress to very little, so the file stays small although it inflates to 1,024
        // bytes more than the limit. The size follows the constant, so changing the limit changes
        // this file too.
        w.Add(k, "cate-gzip-bomb.json", Gzip(new byte[ContentBody.MaxDecompressedBytes + 1024]), "refused", "a gzip body inflating past the document limit");
        w.Add(k, "cate-not-utf8.json", new byte[] { 0x7B, 0x22, 0x64, 0xFF, 0xFE, 0x22, 0x7D }, "refused", "bytes that are not UTF-8 text");
        w.Add(k, "daily-valid.json", "{\"sd\":\"2026-01-01\",\"data\":[{\"n\":\"d0001\",\"b\":0,\"u\":0}]}", "read", "one daily picture");
        w.Add(k, "daily-wrong-kind.json", "42", "refused", "a number where the record belongs");
        w.Add(k, "game-valid.json", "{\"nc\":[{\"h\":9,\"m\":30,\"t\":\"Hello\",\"b\":\"A new picture\"}]}", "read", "one notification");
        w.Add(k, "game-out-of-range.json", "{\"nc\":[{\"h\":99,\"m\":-3,\"t\":\"\",\"b\":\"\"}]}", "read", "an hour and minute out of range (mapped; the notifier clamps)");
        // Settings have their own form of result: they are read even when broken, and the row
        // states how many errors are reported.
        w.Add(k, "settings-valid.json", "{\"contentOrigin\":\"http://127.0.0.1:8080\",\"downloadTimeoutSeconds\":5}", "read: 0 errors", "sound settings");
        // The count is one for each bad entry: contentOrigin, downloadTimeoutSeconds,
        // archivePassPhrase and the unknown key colour. Adding or removing an entry here means
        // changing the 4.
        w.Add(k, "settings-bad-values.json", "{\"contentOrigin\":\"file:///etc\",\"downloadTimeoutSeconds\":-1,\"archivePassPhrase\":\"\",\"colour\":1}", "read: 4 errors", "an unusable origin, timeout and pass phrase, an unknown key");
        w.Add(k, "settings-wrong-kind.json", "[\"contentOrigin\"]", "read: 1 errors", "an array where the settings belong");
        w.Add(k, "settings-truncated.json", "{\"contentOrigin\":\"http://127.0.0", "read: 1 errors", "the settings cut short");
    }

    /// <summary>
    /// A bad category id refuses the whole list, but a bad picture name or a null entry costs just
    /// that entry. Flags are not judged by range, so -7 and 2147483647 are read as they stand.
    /// </summary>
    private static void Levels(Writer w)
    {
        const string k = "levels";
        w.Add(k, "valid.json", "{\"cid\":\"animals\",\"data\":[{\"n\":\"c0001\",\"b\":0,\"u\":0},{\"n\":\"c0002\",\"b\":1,\"u\":3}]}", "read", "two pictures");
        w.Add(k, "unsafe-cid.json", "{\"cid\":\"../../config\",\"data\":[]}", "refused", "a category id that would leave the folder");
        w.Add(k, "unsafe-level-names.json", "{\"cid\":\"animals\",\"data\":[{\"n\":\"../c0001\"},{\"n\":\"c0002\"},null]}", "read", "a picture name that would leave the folder and a null entry (left out)");
        w.Add(k, "null-data.json", "{\"cid\":\"animals\",\"data\":null}", "read", "the list is the JSON null");
        w.Add(k, "wrong-kind.json", "[{\"n\":\"c0001\"}]", "refused", "an array where the record belongs");
        w.Add(k, "wrong-types.json", "{\"cid\":7,\"data\":[{\"n\":1,\"b\":\"x\"}]}", "refused", "numbers and texts swapped");
        w.Add(k, "out-of-range.json", "{\"cid\":\"animals\",\"data\":[{\"n\":\"c0001\",\"b\":-7,\"u\":2147483647}]}", "read", "flags out of range");
        w.Add(k, "truncated.json", "{\"cid\":\"animals\",\"data\":[{\"n\":\"c00", "refused", "the list cut short");
        w.Add(k, "empty.json", "", "refused", "zero bytes");
    }

    /// <summary>A 16×16 zone map as PNG bytes: left half zone 1, right half zone 2, both exact colours.</summary>
    public static byte[] ZoneMapPng(int width = Side, int height = Side)
    {
        var tex = new Texture2D(width, height);
        var px = new Color32[width * height];
        // The half is rounded down: at width 15, columns 0 to 6 are zone 1 and 7 to 14 are zone 2;
        // at width 1 the single column is zone 2. The rows are all alike, so it does not matter
        // whether the texture counts them from the top or the bottom.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[y * width + x] = x < width / 2 ? new Color32(0xB8, 0x0B, 0x00, 255) : new Color32(0x70, 0x17, 0x00, 255);
        tex.SetPixels32(px);
        tex.Apply();
        // PNG is lossless, which matters because the exact colour carries the zone id; a JPEG
        // could shift it. The bytes are taken before the texture is destroyed.
        var png = tex.EncodeToPNG();
        tex.Destroy();
        return png;
    }

    /// <summary>The mark record that fits <see cref="ZoneMapPng"/>.</summary>
    public const string ValidMark =
        "{\"zones\":[{\"centerX\":4,\"centerY\":8,\"diameter\":6,\"sketchId\":1,\"uid\":1},{\"centerX\":12,\"centerY\":8,\"diameter\":6,\"sketchId\":2,\"uid\":2}]," +
        "\"sketches\":[{\"r\":200,\"g\":40,\"b\":40,\"id\":1,\"zones\":[1]},{\"r\":40,\"g\":40,\"b\":200,\"id\":2,\"zones\":[2]}]}";

    /// <summary>
    /// Packs the entries in the order given and under the names given. Names are not checked or
    /// cleaned, which is what lets the cases with climbing and absolute paths be built.
    /// </summary>
    private static byte[] Zip(params (string name, byte[] body)[] entries)
    {
        using var ms = new MemoryStream();
        // The central directory is written when the archive is disposed, so this block must end
        // before ms is copied.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, body) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.SmallestSize);
                // Closed at the end of each pass; an archive in Create mode allows one open entry
                // at a time, so the next CreateEntry would throw if this one stayed open.
                using var s = e.Open();
                s.Write(body);
            }
        return ms.ToArray();
    }

    /// <summary>
    /// The parts of a complete picture package. The package rows speak only of extraction, so one
    /// PNG serves for three of the files, even under .jpg names. The order matters:
    /// missing-files.zip takes the first two, and corrupt-data.zip depends on the length of the
    /// first name.
    /// </summary>
    private static (string, byte[])[] FourFiles()
    {
        var png = ZoneMapPng();
        return new (string, byte[])[]
        {
            ($"{Level}/{Level}_line.png", png),
            ($"{Level}/{Level}_color.jpg", png),
            ($"{Level}/{Level}_zone.jpg", png),
            ($"{Level}/{Level}_mark.json", Utf8.GetBytes(ValidMark)),
        };
    }

    /// <summary>
    /// The cases with an extra entry append it to the four good files, so the package would be
    /// complete without it and the refusal has to come from that entry.
    /// </summary>
    private static void Packages(Writer w)
    {
        const string k = "packages";
        var four = FourFiles();
        var valid = Zip(four);
        w.Add(k, "valid.zip", valid, "extracted", "the four files of a picture");
        w.Add(k, "missing-files.zip", Zip(four[..2]), "incomplete", "zone map and mark record missing");
        w.Add(k, "path-escape.zip", Zip(four.Append(("../../escaped.txt", Utf8.GetBytes("out"))).ToArray()), "refused", "an entry that climbs out of the folder");
        w.Add(k, "absolute-path.zip", Zip(four.Append(("/tmp/vireline-absolute.txt", Utf8.GetBytes("out"))).ToArray()), "refused", "an entry with an absolute path");
        w.Add(k, "backslash-escape.zip", Zip(four.Append(("..\\..\\escaped.txt", Utf8.GetBytes("out"))).ToArray()), "refused", "a climbing entry written with backslashes");
        // Three MiB of zeros pack into a small file, so the inflated size is what exceeds the
        // budget. This row and many-entries.zip hold only while the test extracts with the limits
        // they name, 2 MiB and 32 entries.
        w.Add(k, "huge-entry.zip", Zip(four.Append(($"{Level}/{Level}_pad.bin", new byte[3 * 1024 * 1024])).ToArray()), "refused", "an entry inflating past the extraction budget (2 MiB in this table)");
        w.Add(k, "truncated.zip", valid[..(valid.Length / 2)], "refused", "the archive cut in half (no central directory)");
        var corrupt = (byte[])valid.Clone();
        // Offset 60 lies past the first entry's 30-byte header and 20-byte name, inside its data.
        // The directory at the end begins after offset 200, since the four headers and names alone
        // take 202 bytes, so the archive can still be listed. XOR with a non-zero value changes
        // each byte it touches.
        for (int i = 60; i < 200 && i < corrupt.Length; i++) corrupt[i] ^= 0x5A;
        w.Add(k, "corrupt-data.zip", corrupt, "refused", "compressed data overwritten");
        w.Add(k, "not-a-zip.zip", Utf8.GetBytes("PK but not really an archive"), "refused", "text with a zip name");
        w.Add(k, "empty.zip", Array.Empty<byte>(), "refused", "zero bytes");
        w.Add(k, "no-entries.zip", Zip(), "incomplete", "an archive with nothing in it");
        w.Add(k, "many-entries.zip", Zip(Enumerable.Range(0, 40).Select(i => ($"{Level}/n{i}", new byte[1])).ToArray()), "refused", "more entries than allowed (32 in this table)");
    }

    /// <summary>
    /// The records are meant for the map of ZoneMapPng: anchors run from 0 to 15 in both
    /// directions, and 1 and 2 are the ids its pixels carry. The rows demand that anchors, ids and
    /// colours agree with the map and the palette, but leave the label diameter unjudged.
    /// </summary>
    private static void Marks(Writer w)
    {
        const string k = "marks";
        // Writes one zone without checking it, so limits and negatives pass straight into the
        // JSON. The colour comes before the zone id: Zone(12, 8, 7, 2) is zone 2 asking for colour
        // 7.
        string Zone(int x, int y, int sketch, int uid, int d = 6) =>
            $"{{\"centerX\":{x},\"centerY\":{y},\"diameter\":{d},\"sketchId\":{sketch},\"uid\":{uid}}}";
        // A fixed palette for the cases built with Mark: colour 1 lists zone 1 and colour 2 lists
        // zone 2. A case that changes a uid or sketchId therefore also departs from these lists.
        const string sketches = "\"sketches\":[{\"r\":200,\"g\":40,\"b\":40,\"id\":1,\"zones\":[1]},{\"r\":40,\"g\":40,\"b\":200,\"id\":2,\"zones\":[2]}]";
        string Mark(params string[] zones) => "{\"zones\":[" + string.Join(",", zones) + "]," + sketches + "}";
        w.Add(k, "valid.json", ValidMark, "loaded", "two zones, two colours");
        w.Add(k, "anchor-negative.json", Mark(Zone(-1, 8, 1, 1), Zone(12, 8, 2, 2)), "refused", "an anchor left of the picture");
        // The columns run from 0 to 15, so 16 is the first value outside; this catches a bound
        // tested with > where >= is needed.
        w.Add(k, "anchor-past-width.json", Mark(Zone(4, 8, 1, 1), Zone(16, 8, 2, 2)), "refused", "an anchor one column past the picture");
        w.Add(k, "anchor-past-height.json", Mark(Zone(4, 16, 1, 1), Zone(12, 8, 2, 2)), "refused", "an anchor one row below the picture");
        w.Add(k, "anchor-huge.json", Mark(Zone(2147483647, -2147483648, 1, 1)), "refused", "anchors at the integer limits");
        w.Add(k, "uid-not-in-map.json", Mark(Zone(4, 8, 1, 1), Zone(12, 8, 2, 99)), "refused", "a zone id no pixel carries (the picture could never be finished)");
        w.Add(k, "sketch-missing.json", Mark(Zone(4, 8, 1, 1), Zone(12, 8, 7, 2)), "refused", "a zone asking for a colour the palette lacks");
        w.Add(k, "sketch-negative.json", Mark(Zone(4, 8, 1, 1), Zone(12, 8, -7, 2)), "refused", "a zone asking for colour -7");
        w.Add(k, "sketch-int-max.json", Mark(Zone(4, 8, 1, 1), Zone(12, 8, int.MaxValue, 2)), "refused", "a zone asking for colour 2147483647");
        w.Add(k, "duplicate-uid.json", Mark(Zone(4, 8, 1, 1), Zone(12, 8, 2, 1)), "refused", "two zones with one id");
        w.Add(k, "negative-uid.json", Mark(Zone(4, 8, 1, 1), Zone(12, 8, 2, -2)), "refused", "a negative zone id");
        w.Add(k, "uid-past-code.json", Mark(Zone(4, 8, 1, 1), Zone(12, 8, 2, PaintMarkData.MaxZones + 1)), "refused", "a zone id the colour code cannot carry");
        // The link is stored on both sides. Zone 2 names colour 2, but colour 1 lists zones 1 and
        // 2 and colour 2 lists none; the record is refused although each id in it exists.
        w.Add(k, "sketch-lists-other-colour.json",
            "{\"zones\":[" + Zone(4, 8, 1, 1) + "," + Zone(12, 8, 2, 2) + "],\"sketches\":[{\"id\":1,\"zones\":[1,2]},{\"id\":2,\"zones\":[]}]}",
            "refused", "a colour listing a zone of another colour");
        w.Add(k, "too-many-zones.json",
            "{\"zones\":[" + string.Join(",", Enumerable.Range(1, PaintMarkData.MaxZones + 1).Select(i => $"{{\"uid\":{i},\"sketchId\":1}}")) + "],\"sketches\":[{\"id\":1}]}",
            "refused", "one zone more than a zone map can encode");
        w.Add(k, "huge-diameter.json", Mark(Zone(4, 8, 1, 1, int.MaxValue), Zone(12, 8, 2, 2, -5)), "loaded", "label sizes at the integer limit and negative");
        w.Add(k, "null-lists.json", "{\"zones\":null,\"sketches\":null}", "loaded", "both lists are the JSON null");
        w.Add(k, "null-entries.json", "{\"zones\":[null," + Zone(4, 8, 1, 1) + "],\"sketches\":[null,{\"id\":1,\"zones\":[1]}]}", "loaded", "null entries in both lists");
        w.Add(k, "wrong-kind.json", "[" + Zone(4, 8, 1, 1) + "]", "refused", "an array where the record belongs");
        w.Add(k, "wrong-types.json", "{\"zones\":[{\"centerX\":\"4\",\"uid\":true}]}", "refused", "texts and flags where numbers belong");
        w.Add(k, "float-anchor.json", "{\"zones\":[{\"centerX\":4.5,\"centerY\":8,\"uid\":1}]}", "refused", "a fractional anchor");
        w.Add(k, "truncated.json", ValidMark[..(ValidMark.Length / 2)], "refused", "the record cut in half");
        w.Add(k, "empty.json", "", "refused", "zero bytes");
    }

    /// <summary>
    /// Lays out one PNG chunk: length, type, data, check sum, with both numbers big-endian. The
    /// length counts the data alone, whereas the check sum covers type and data, which is why those
    /// two are joined first.
    /// </summary>
    private static byte[] Chunk(string type, byte[] data)
    {
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        return len.Concat(body).Concat(crc).ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit without a table, which is enough for
    /// these short inputs. It starts from all ones and is inverted at the end; the four bytes of
    /// "IEND" give 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            // Eight rounds, one for each bit of the byte just mixed in, lowest first: the value
            // moves right, and the polynomial is applied when the bit shifted out was 1.
            for (int i = 0; i < 8; i++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A PNG whose header claims <paramref name="w"/> × <paramref name="h"/> but whose data is a few bytes.</summary>
    private static byte[] LyingPng(int w, int h)
    {
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel and colour type 6, RGBA. The last three header bytes stay zero:
        // standard compression, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        byte[] idat;
        using (var ms = new MemoryStream())
        {
            // PNG pixel data uses the zlib format, not gzip. A 30000x30000 RGBA image needs more
            // than 3,600,000,000 bytes, against the 64 supplied here, so a decoder that allocates
            // by the header alone would reserve gigabytes.
            using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(new byte[64]);
            idat = ms.ToArray();
        }
        // Signature, lengths and check sums are right, so the claimed size is left as the fault
        // and a decoder cannot reject the file earlier for a broken chunk.
        return new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }
            .Concat(Chunk("IHDR", ihdr)).Concat(Chunk("IDAT", idat)).Concat(Chunk("IEND", Array.Empty<byte>())).ToArray();
    }

    /// <summary>
    /// Pictures a player imports that name resources outside themselves. A FIFO, a device, a folder or an
    /// oversized file cannot be kept here; the acceptance tests make those where they run.
    /// </summary>
    private static void Imports(Writer w)
    {
        // Each row expects "loaded": a reference to something outside is ignored, and the picture
        // that holds it is still accepted.
        const string k = "imports";
        const string open = "<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' width='20' height='10'>";
        // The address goes into a single-quoted attribute without escaping, so it must not contain
        // a single quote, an ampersand or a less-than sign.
        string Image(string href, string attribute = "href") => $"<image x='0' y='0' width='20' height='10' {attribute}='{href}'/>";
        // A loopback address, so even a reader that did follow it would not contact another
        // machine.
        w.Add(k, "svg-http-image.svg", open + Image("http://127.0.0.1:9/picture.png") + "</svg>", "loaded", "an image over http (never requested)");
        w.Add(k, "svg-xlink-http-image.svg", open + Image("http://127.0.0.1:9/picture.png", "xlink:href") + "</svg>", "loaded", "an xlink:href image over http (never requested)");
        // Images writes this neighbouring file in the same run, so the target exists; a reader
        // that followed the path would find a real picture to draw instead of failing unnoticed.
        w.Add(k, "svg-relative-file-image.svg", open + Image("../images/valid.png") + "</svg>", "loaded", "an image from a neighbouring file (not drawn)");
        w.Add(k, "svg-file-url-image.svg", open + Image("file:///proc/self/cwd/../images/valid.png") + "</svg>", "loaded", "an image from a file: address (not drawn)");
        w.Add(k, "svg-external-use.svg", open + "<use href='../images/other.svg#red'/><use href='http://127.0.0.1:9/other.svg#red'/></svg>", "loaded", "elements of other documents (not drawn)");
        // The entity is used inside a text element, so a reader that expanded it would have the
        // file's content as text to draw.
        w.Add(k, "svg-external-entity.svg", "<?xml version='1.0'?><!DOCTYPE svg [<!ENTITY outside SYSTEM 'file:///etc/passwd'>]>" + open + "<text x='0' y='8' font-size='8'>&outside;</text></svg>",
            "loaded", "an external XML entity naming a local file (not read)");
    }

    private static void Images(Writer w)
    {
        const string k = "images";
        var png = ZoneMapPng();
        // One plain colour is enough, since the JPEG cases ask whether the file decodes and not
        // what it shows. The PNG cases reuse the zone map.
        var tex = new Texture2D(Side, Side);
        tex.SetPixels32(Enumerable.Repeat(new Color32(120, 200, 40, 255), Side * Side).ToArray());
        tex.Apply();
        var jpg = tex.EncodeToJPG(90);
        tex.Destroy();
        w.Add(k, "valid.png", png, "loaded", "a 16x16 PNG");
        w.Add(k, "valid.jpg", jpg, "loaded", "a 16x16 JPEG");
        w.Add(k, "truncated.png", png[..(png.Length / 2)], "refused", "a PNG cut in half");
        // The signature takes 8 bytes and the header chunk 25: length 4, type 4, data 13, check
        // sum 4. The cut falls exactly between two chunks.
        w.Add(k, "header-only.png", png[..33], "refused", "signature and header, no pixels");
        // Two results are allowed because decoders differ on a partial JPEG; a test of this row
        // has to accept either, but not a crash.
        w.Add(k, "truncated.jpg", jpg[..(jpg.Length / 3)], "loaded-or-refused", "a JPEG cut to a third (decoders may keep the rows they got)");
        w.Add(k, "empty.png", Array.Empty<byte>(), "refused", "zero bytes");
        w.Add(k, "text.png", Utf8.GetBytes("not an image"), "refused", "text with an image name");
        w.Add(k, "huge-claim.png", LyingPng(30000, 30000), "refused", "a header claiming 30000x30000 over 64 bytes of pixels");
        w.Add(k, "zero-size.png", LyingPng(0, 16), "refused", "a header claiming zero columns");
        // Index 29 is the first byte of the header's check sum: 8 for the signature, 4 for the
        // length, 4 for the type and 13 for the data come before it. The header values themselves
        // stay right.
        w.Add(k, "bad-crc.png", png.Select((b, i) => i == 29 ? (byte)(b ^ 0xFF) : b).ToArray(), "loaded-or-refused", "the header's check sum broken");
    }

    /// <summary>
    /// The sizes are judged against a picture of 16x16; both sides must match exactly, so a map
    /// that is one row too long is refused just as a short one is.
    /// </summary>
    private static void ZoneMaps(Writer w)
    {
        const string k = "zonemaps";
        w.Add(k, "valid.png", ZoneMapPng(), "loaded", "the 16x16 map the mark record fits");
        w.Add(k, "one-column-short.png", ZoneMapPng(15, 16), "refused", "15x16 for a 16x16 picture");
        w.Add(k, "one-row-long.png", ZoneMapPng(16, 17), "refused", "16x17 for a 16x16 picture");
        w.Add(k, "one-pixel.png", ZoneMapPng(1, 1), "refused", "1x1 for a 16x16 picture");
        // 8 times 32 is 256, the same as 16 times 16, so a check of the pixel count alone would
        // accept this map.
        w.Add(k, "transposed.png", ZoneMapPng(8, 32), "refused", "the right pixel count in the wrong shape");
        w.Add(k, "not-an-image.png", Utf8.GetBytes(ValidMark), "refused", "the mark record under the map's name");
    }

    /// <summary>
    /// A store that cannot be used is "set-aside" here instead of "refused". That goes for the
    /// whole file even when the JSON is well formed and just a value is bad, as in
    /// int-overflow.json.
    /// </summary>
    private static void Prefs(Writer w)
    {
        const string k = "prefs";
        w.Add(k, "valid.json", "{\"int\":{\"volume\":3},\"float\":{\"zoom\":1.5},\"string\":{\"lang\":\"en\"}}", "read", "one value of each kind");
        w.Add(k, "empty.json", "", "set-aside", "zero bytes");
        w.Add(k, "truncated.json", "{\"int\":{\"volume\":3},\"floa", "set-aside", "the file cut short");
        w.Add(k, "wrong-kind.json", "[1,2,3]", "set-aside", "an array where the store belongs");
        w.Add(k, "wrong-value-kinds.json", "{\"int\":{\"volume\":\"loud\"},\"float\":{\"zoom\":[1]},\"string\":{\"lang\":7}}", "set-aside", "values of the wrong kinds");
        // 1e40 is a valid JSON number, so the fault shows only on conversion; it is past the range
        // of float as well as int.
        w.Add(k, "int-overflow.json", "{\"int\":{\"volume\":1e40}}", "set-aside", "an integer past the range");
        // JSON has no NaN literal, so a strict parser fails on the syntax before it looks at the
        // value.
        w.Add(k, "nan.json", "{\"float\":{\"zoom\":NaN}}", "set-aside", "a NaN literal");
        // Runs down from 255 to 56. The first byte, 255, occurs in no UTF-8 text, so the file is
        // bad from its start.
        w.Add(k, "binary.json", Enumerable.Range(0, 200).Select(i => (byte)(255 - i)).ToArray(), "set-aside", "binary noise");
    }
}
