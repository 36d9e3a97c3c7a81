/*
 * Pins the JSON text that JsonMapping writes for the game's records and the way it reads such text
 * back. Writing is compared with whole strings, so member order, spacing and date form are all
 * part of the contract. Reading is lenient about unknown, absent and null list or text members,
 * but a value of the wrong kind rejects the whole document. FromJson reports that with an
 * exception, and TryFromJson turns it into null.
 */
using System.Text.Json;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Data;

public class JsonMappingTests
{
    [Fact]
    public void Members_are_written_compactly_in_declaration_order_and_computed_properties_are_left_out()
    {
        // The records are filled through lists they create themselves. ZoneCount is a readable
        // property of PaintMarkData, yet it must not appear in the expected text.
        var mark = new PaintMarkData();
        mark.zones.Add(new PaintZone { centerX = 1, centerY = 2, diameter = 3, sketchId = 4, uid = 5 });
        mark.sketches.Add(new PaintSketch { r = 10, g = 20, b = 30, id = 4, zones = { 5 } });
        Assert.Equal(
            "{\"zones\":[{\"centerX\":1,\"centerY\":2,\"diameter\":3,\"sketchId\":4,\"uid\":5}],"
            + "\"sketches\":[{\"r\":10,\"g\":20,\"b\":30,\"id\":4,\"zones\":[5]}]}",
            JsonMapping.ToJson(mark));
    }

    [Fact]
    public void Progress_record_keeps_its_membership_set_out_of_the_file()
    {
        var progress = new PaintProgress { usedTime = 12, usedTips = 1 };
        // The ids go in as 7 then 3 so that the expected text shows the order of filling, not a
        // sorted one. HasFilled answers from a separate set, which has to be rebuilt with ToHash
        // after a read.
        progress.AddFilled(7);
        progress.AddFilled(3);
        Assert.Equal("{\"finishedZones\":[7,3],\"usedTime\":12,\"usedTips\":1}", JsonMapping.ToJson(progress));
    }

    [Fact]
    public void Statistics_write_every_date_time_in_the_invariant_general_form()
    {
        // The 789 milliseconds and the UTC kind are set on purpose, because the written form
        // carries neither. Dates left unset are written as DateTime's minimum, 01/01/0001
        // 00:00:00.
        var stat = new PlayerStatArchive
        {
            firstLoginTime = new DateTime(2026, 3, 4, 17, 5, 9, 789, DateTimeKind.Utc),
            isFirst = true,
            tipsNumber = 3,
            openCount = 1,
        };
        var json = JsonMapping.ToJson(stat);
        Assert.Equal(
            "{\"firstLoginTime\":\"03/04/2026 17:05:09\",\"isFirst\":true,\"tipsNumber\":3,\"finishCount\":0,"
            + "\"lastRewardTime\":\"01/01/0001 00:00:00\",\"openCount\":1,\"lastDailyTime\":\"01/01/0001 00:00:00\","
            + "\"loginCount\":0,\"lastSessionTime\":\"01/01/0001 00:00:00\",\"curLoginTime\":\"01/01/0001 00:00:00\",\"quitCount\":0}",
            json);
        var back = JsonMapping.FromJson<PlayerStatArchive>(json)!;
        // The fraction of a second and the kind are gone; the wall-clock time is the same.
        Assert.Equal(new DateTime(2026, 3, 4, 17, 5, 9), back.firstLoginTime);
        // Code that compares a date read back with a UTC clock must allow for this, since the text
        // does not say which zone it was in.
        Assert.Equal(DateTimeKind.Unspecified, back.firstLoginTime.Kind);
    }

    [Fact]
    public void Date_form_does_not_follow_the_current_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // This culture has a non-Gregorian default calendar, so formatting by the current
            // culture would give another year, month and day. Day 23 also exposes swapped day and
            // month, since there is no month 23.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            var json = JsonMapping.ToJson(new PlayerStatArchive { firstLoginTime = new DateTime(2026, 12, 23, 1, 2, 3) });
            Assert.StartsWith("{\"firstLoginTime\":\"12/23/2026 01:02:03\"", json);
            Assert.Equal(new DateTime(2026, 12, 23, 1, 2, 3), JsonMapping.FromJson<PlayerStatArchive>(json)!.firstLoginTime);
        }
        finally
        {
            // The culture outlives the test method unless it is put back, and could then change
            // the formatting in whatever runs next.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Unknown_members_are_skipped_and_absent_members_keep_their_initial_values()
    {
        // The unknown member holds nested objects and arrays, so the reader has to step over the
        // complete value to reach uid behind it.
        var zone = JsonMapping.FromJson<PaintZone>("{\"extra\":{\"deep\":[1,2,{\"x\":null}]},\"uid\":9,\"more\":\"x\"}")!;
        Assert.Equal(9, zone.uid);
        Assert.Equal(0, zone.centerX);
        // The zones list comes from the record's own initialiser, so callers can loop over it
        // without a null check.
        var sketch = JsonMapping.FromJson<PaintSketch>("{\"id\":2}")!;
        Assert.NotNull(sketch.zones);
        Assert.Empty(sketch.zones);
        var level = JsonMapping.FromJson<LevelData>("{}")!;
        Assert.Equal("", level.n);
    }

    [Theory]
    [InlineData("{\"uid\":\"9\"}")]              // string for an int
    [InlineData("{\"uid\":9.5}")]                // fraction for an int
    [InlineData("{\"uid\":4294967296}")]         // outside 32 bits
    [InlineData("{\"uid\":true}")]               // bool for an int
    [InlineData("{\"uid\":null}")]               // null for an int
    [InlineData("[1,2]")]                        // array for a record
    [InlineData("{\"uid\":1,}")]                 // not JSON
    [InlineData("{\"Uid\":1,\"uid\":\"x\"}")]    // names are exact: the wrong-kind member still counts
    public void A_value_of_the_wrong_kind_fails_the_whole_read(string json)
    {
        // ThrowsAny accepts subclasses of JsonException, which the parser uses for malformed text.
        // The value 4294967296 is 2 to the power 32, beyond the int range, and must fail instead
        // of wrapping round to 0.
        Assert.ThrowsAny<JsonException>(() => JsonMapping.FromJson<PaintZone>(json));
        Assert.Null(JsonMapping.TryFromJson<PaintZone>(json));
    }

    /// <summary>
    /// The same strictness applies to the statistics: 1 is not accepted for a bool, nor a quoted
    /// "1" for an int. A date in ISO form is refused as well, although it is a string, because it
    /// is not in the form that ToJson writes.
    /// </summary>
    [Theory]
    [InlineData("{\"isFirst\":1}")]
    [InlineData("{\"firstLoginTime\":\"2026-03-04T17:05:09\"}")]
    [InlineData("{\"firstLoginTime\":12}")]
    [InlineData("{\"openCount\":\"1\"}")]
    public void Statistics_with_a_wrong_kind_do_not_map(string json)
        => Assert.Null(JsonMapping.TryFromJson<PlayerStatArchive>(json));

    [Fact]
    public void A_null_list_text_or_record_reads_like_an_absent_member()
    {
        // Null is forgiven for lists and text, both at the top level and inside a list element,
        // and the initial value stays. For an int it is an error, as the wrong-kind cases show.
        var mark = JsonMapping.FromJson<PaintMarkData>("{\"zones\":null,\"sketches\":[{\"id\":1,\"zones\":null}]}")!;
        Assert.NotNull(mark.zones);
        Assert.Empty(mark.zones);
        Assert.NotNull(mark.sketches[0].zones);
        var level = JsonMapping.FromJson<LevelData>("{\"n\":null,\"b\":2}")!;
        Assert.Equal(("", 2), (level.n, level.b));
        // A list element that is null stays in the list as written.
        Assert.Null(JsonMapping.FromJson<LevelConfig>("{\"data\":[null]}")!.data[0]);
    }

    [Fact]
    public void Member_names_are_matched_exactly()
    {
        // UID and CenterX differ from the real names only in case, so they are skipped as unknown
        // members and both fields stay 0.
        var zone = JsonMapping.FromJson<PaintZone>("{\"UID\":9,\"CenterX\":3}")!;
        Assert.Equal(0, zone.uid);
        Assert.Equal(0, zone.centerX);
    }

    [Fact]
    public void The_json_null_maps_to_none()
    {
        // A null result from TryFromJson therefore covers the JSON null, empty text and a failed
        // read alike; the caller cannot tell them apart.
        Assert.Null(JsonMapping.TryFromJson<LevelConfig>("null"));
        Assert.Null(JsonMapping.TryFromJson<LevelConfig>(""));
    }

    [Fact]
    public void Maps_and_lists_keep_their_order()
    {
        // The order b, a, c follows neither the keys nor the values, so sorting by either would
        // show up in the text.
        var map = new Dictionary<string, int> { ["b"] = 5, ["a"] = 100, ["c"] = 1 };
        Assert.Equal("{\"b\":5,\"a\":100,\"c\":1}", JsonMapping.ToJson(map));
        Assert.Equal(new[] { "b", "a", "c" }, JsonMapping.FromJson<Dictionary<string, int>>("{\"b\":5,\"a\":100,\"c\":1}")!.Keys);
        Assert.Equal("[\"z\",\"y\"]", JsonMapping.ToJson(new List<string> { "z", "y" }));
    }

    [Fact]
    public void Configuration_documents_map_onto_their_records()
    {
        // The sd value is kept as plain text and is not parsed as a date. The second entry gives
        // only its name, which is enough for it to map.
        var daily = JsonMapping.FromJson<DailyConfig>("{\"sd\":\"28/11/2026\",\"data\":[{\"n\":\"d1\",\"b\":2,\"u\":0},{\"n\":\"d2\"}],\"ver\":3}")!;
        Assert.Equal("28/11/2026", daily.sd);
        Assert.Equal(new[] { "d1", "d2" }, daily.data.Select(d => d.n));
        Assert.Equal(2, daily.data[0].b);
        var game = JsonMapping.FromJson<GameConfig>("{\"nc\":[{\"h\":20,\"m\":15,\"t\":\"NT\",\"b\":\"NB\"}],\"other\":1}")!;
        Assert.Equal((20, 15, "NT", "NB"), (game.nc[0].h, game.nc[0].m, game.nc[0].t, game.nc[0].b));
        // The unknown member "other" was dropped on reading, so writing the record again does not
        // bring it back.
        Assert.Equal("{\"nc\":[{\"h\":20,\"m\":15,\"t\":\"NT\",\"b\":\"NB\"}]}", JsonMapping.ToJson(game));
        var cc = JsonMapping.FromJson<CategoryConfig>("{\"data\":[{\"n\":\"animals\"},{\"n\":\"flowers\"}]}")!;
        Assert.Equal(new[] { "animals", "flowers" }, cc.data.Select(c => c.n));
        var lc = JsonMapping.FromJson<LevelConfig>("{\"cid\":\"animals\",\"data\":[{\"n\":\"a1\",\"b\":1,\"u\":3}]}")!;
        Assert.Equal(("animals", "a1", 1, 3), (lc.cid, lc.data[0].n, lc.data[0].b, lc.data[0].u));
    }
}
