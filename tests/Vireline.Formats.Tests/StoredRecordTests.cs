/*
 * Pins the stored form of five record kinds with literal expected values. Small builder methods
 * make the sample records, and Records pairs each with its JSON text, MD5 check value and
 * enciphered archive. One theory goes from record to archive, the other from archive back to
 * record and to JSON again, so a change in the mapping or the cipher shows up in the direction it
 * breaks. A last test uses a mark record after a JSON round trip, through its validation and
 * lookups.
 */
using System.Text.Json;

namespace Vireline.Formats.Tests;

/// <summary>
/// The bytes of stored and served records, as the game and the toolchain wrote them before these records had a
/// project of their own: the JSON text, its check value and the enciphered archive under the default pass phrase.
/// Players' archives and published sites hold exactly these, so they must keep reading and writing the same.
/// </summary>
public class StoredRecordTests
{
    /// <summary>
    /// The initializer data = { ... } calls Add on the list the record already holds, so the record
    /// must create that list itself; a null list would throw here. The zero values of b and u show
    /// that defaults are written out and not left out.
    /// </summary>
    private static LevelConfig Level() => new()
    {
        cid = "Animals",
        data = { new LevelData { n = "c0130", b = 1, u = 0 }, new LevelData { n = "c0131", b = 0, u = 3 } },
    };

    private static CategoryConfig Categories() => new()
    {
        data = { new CategoryConfigEntity { n = "Animals" }, new CategoryConfigEntity { n = "Ünïcødé <&>" } },
    };

    /// <summary>
    /// The negative u checks that the sign survives, and the slashes in the date must stay
    /// unescaped.
    /// </summary>
    private static DailyConfig Daily() => new() { sd = "01/12/2026", data = { new LevelData { n = "d001", b = 2, u = -1 } } };

    private static GameConfig Game() => new() { nc = { new NotifyContent { h = 9, m = 30, t = "notify_t", b = "notify_b" } } };

    /// <summary>
    /// Both directions of the link agree: each zone's sketchId names a sketch, and that sketch's
    /// zones list holds the zone's uid. Uid 5592 is the largest id a zone colour can carry, so the
    /// upper limit is covered too.
    /// </summary>
    private static PaintMarkData Mark()
    {
        var mark = new PaintMarkData();
        mark.zones.Add(new PaintZone { centerX = 10, centerY = 20, diameter = 250, sketchId = 1, uid = 1 });
        mark.zones.Add(new PaintZone { centerX = 30, centerY = 40, diameter = 125, sketchId = 2, uid = 5592 });
        mark.sketches.Add(new PaintSketch { r = 255, g = 0, b = 16, id = 1, zones = { 1 } });
        mark.sketches.Add(new PaintSketch { r = 0, g = 128, b = 255, id = 2, zones = { 5592 } });
        return mark;
    }

    /// <summary>
    /// Each row holds a label for failure messages, the record, its JSON, the MD5 of that JSON in
    /// hex and the Base64 archive. Property names and their order are part of the JSON, so renaming
    /// or reordering a property changes all three expected strings.
    /// </summary>
    public static TheoryData<string, object, string, string, string> Records => new()
    {
        {
            "level list", Level(),
            "{\"cid\":\"Animals\",\"data\":[{\"n\":\"c0130\",\"b\":1,\"u\":0},{\"n\":\"c0131\",\"b\":0,\"u\":3}]}",
            "ddc7cdf1c8ceaf1e79c3d33565413b51",
            "4jotrOUcBOulZCEkfArjNEQDWRCMG++2iAtUEzM830S8TjD4HVdygsmgpmv32cRwukchiiBCdRIiAZxKig3fq6rXkIRCazZ4nwlLq2NxDJs="
        },
        {
            "categories", Categories(),
            "{\"data\":[{\"n\":\"Animals\"},{\"n\":\"Ünïcødé <&>\"}]}",
            "8bf3085bccdfe37ba85016dceae0de1e",
            "VGdZWItTK6xP+tNuP0k2I/ul1Sl7HqbYgonUu+dmKWROFV8Z9Vc482SaBPbprlq60E1MqDTYVx0="
        },
        {
            "daily", Daily(),
            "{\"sd\":\"01/12/2026\",\"data\":[{\"n\":\"d001\",\"b\":2,\"u\":-1}]}",
            "aad74df4c1e026a29a9d2f196fbde604",
            "7mR7ujrxSXr1kipYsT5my1y2AkN5Col/QlGzUTx4yI0j8nl2V4Euk4a34qC8PbLXhsgZGGHr7DE="
        },
        {
            "game configuration", Game(),
            "{\"nc\":[{\"h\":9,\"m\":30,\"t\":\"notify_t\",\"b\":\"notify_b\"}]}",
            "f686cca360f162d6724f2386d6c0c9f5",
            "wekOyBgZ08RkWMpsjjFXZmmD3qi7kWRkWCU6KoG+sS2pDWFeDJ8/2X/LGDc+8R5SBPNE+dYiHu4="
        },
        {
            "mark record", Mark(),
            "{\"zones\":[{\"centerX\":10,\"centerY\":20,\"diameter\":250,\"sketchId\":1,\"uid\":1},{\"centerX\":30,\"centerY\":40,\"diameter\":125,\"sketchId\":2,\"uid\":5592}],"
            + "\"sketches\":[{\"r\":255,\"g\":0,\"b\":16,\"id\":1,\"zones\":[1]},{\"r\":0,\"g\":128,\"b\":255,\"id\":2,\"zones\":[5592]}]}",
            "6713c1446903d25e548b6c3bca7fdae5",
            "/TXT7vnMgvTyZJLTyt/37m1jbx5TLvC7cmf6Ufvqdk5F2Jw1RxLw8L8MIU1rPVGkR1Yfr57vQg2F3QtHQxx5758As+iJSakDBx7yrTgkf3bTPO2ltYfzssvAJ78HBDqzcxCfF"
            + "lthJPp9sDn5UrnBFV54XaAGS09b4wyxUAYTnk2W0Q3qYC/E7VH1ZCarVdMo1u3nKBc91nMlZgk8WG42WMgyWUBRcZX3jVgvo2HV3HIDUE1p15W/yZ7cQIArP551CRPa02+WZJX"
            + "hHp6gZxrdJ7WpHAV5mEAEXWKhsPneZd6Im50TKYZuSUUGUt+jP1vixgPIMJhYr/U="
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Records_are_written_as_before(string what, object record, string json, string check, string archive)
    {
        // The text is compared first, since the check value and the archive below are computed
        // from the expected JSON and say nothing about the mapping.
        var written = JsonMapping.ToJson(record);
        Assert.True(written == json, $"the {what} is written as {written}");
        Assert.Equal(check, ArchiveCipher.MD5(json));
        // Comparing with a fixed string works only while encryption is deterministic: a random
        // salt or initialization vector would give another archive on each call.
        Assert.Equal(archive, ArchiveCipher.Encrypt(json, DeploymentSettings.DefaultArchivePassPhrase));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Archives_written_before_read_back_to_the_same_record(string what, object record, string json, string check, string archive)
    {
        var text = ArchiveCipher.Decrypt(archive, DeploymentSettings.DefaultArchivePassPhrase);
        Assert.Equal(json, text);
        Assert.Equal(check, ArchiveCipher.MD5(text));
        // The parameter's static type is object, so the runtime type is passed to get the real
        // record class back. The result is then compared through its JSON, which needs no equality
        // members on the records.
        var read = JsonSerializer.Deserialize(text, record.GetType(), JsonMapping.Options);
        Assert.NotNull(read);
        var written = JsonMapping.ToJson(read);
        Assert.True(written == json, $"the {what} read back is written as {written}");
    }

    [Fact]
    public void A_mark_record_read_from_its_stored_text_validates_and_finds_its_zones_and_colours()
    {
        var mark = JsonMapping.FromJson<PaintMarkData>(JsonMapping.ToJson(Mark()))!;
        Assert.True(mark.Validate(out var error), error);
        Assert.Equal(2, mark.ZoneCount);
        // The lookup goes by uid and not by position: 5592 finds the second of two zones, whose
        // centerX is 30.
        Assert.Equal(30, mark.GetZoneInfo(5592)!.centerX);
        // Index 2 finds the second sketch, whose id is 2; a zero-based position would lie past the
        // end of the list.
        Assert.Equal(128, mark.GetSketchOfIndex(2)!.g);
    }
}
