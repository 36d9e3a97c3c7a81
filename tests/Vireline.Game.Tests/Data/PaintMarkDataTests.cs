/*
 * Covers the painting records: looking up zones and colours in PaintMarkData, tracking filled
 * zones in PaintProgress, narrowing coordinates in Point, and checking a record before it is used.
 * The lookup tests parse the same small Mark text, which repeats a zone id and a colour id on
 * purpose. The validation tests build their JSON from the helpers Zone and Record and compare the
 * verdict with an expected reason. The last test builds the largest permitted record in memory and
 * checks that it passes.
 */
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Utility;

namespace Vireline.Game.Tests.Data;

public class PaintMarkDataTests
{
    /// <summary>
    /// Zone id 3 and colour id 2 each occur twice with different values, so a test can tell which
    /// entry a lookup chose. The version member is not part of the record and is skipped on
    /// reading.
    /// </summary>
    private const string Mark =
        "{\"zones\":[{\"centerX\":10,\"centerY\":0,\"diameter\":250,\"sketchId\":1,\"uid\":3},"
        + "{\"centerX\":4,\"centerY\":799,\"diameter\":100,\"sketchId\":2,\"uid\":7},"
        + "{\"centerX\":99,\"centerY\":99,\"diameter\":1,\"sketchId\":2,\"uid\":3}],"
        + "\"sketches\":[{\"r\":255,\"g\":0,\"b\":0,\"id\":1,\"zones\":[3]},"
        + "{\"r\":0,\"g\":0,\"b\":255,\"id\":2,\"zones\":[7]},"
        + "{\"r\":9,\"g\":9,\"b\":9,\"id\":2,\"zones\":[]}],\"version\":2}";

    /// <summary>
    /// Parses afresh on each call, so a test that clears its record does not affect another.
    /// </summary>
    private static PaintMarkData Load() => JsonMapping.FromJson<PaintMarkData>(Mark)!;

    /// <summary>
    /// The file counts rows from the top and the result counts from the bottom, so y is height - 1
    /// - centerY: 800 - 1 - 0 = 799 for zone 3, and 800 - 1 - 799 = 0 for zone 7. An unknown id
    /// gives (-1, -1), which lies outside a picture.
    /// </summary>
    [Theory]
    [InlineData(3, 800, 10, 799)]   // top row of an 800-row picture is row 799 bottom-up
    [InlineData(7, 800, 4, 0)]
    [InlineData(42, 800, -1, -1)]   // no such zone
    [InlineData(0, 800, -1, -1)]
    public void Zone_anchor_in_the_bottom_up_pixel_frame(int uid, int height, int x, int y)
        => Assert.Equal(new Vector2Int(x, y), Load().GetZoneCenterPoint(uid, height));

    [Fact]
    public void Lookups_return_the_first_match_in_file_order()
    {
        var mark = Load();
        // The later zone with id 3 has centerX 99, so 10 shows that the first one wins.
        Assert.Equal(10, mark.GetZoneInfo(3)!.centerX);
        Assert.Null(mark.GetZoneInfo(5));
        // Despite its name the method searches by id. The first colour with id 2 has blue 255, the
        // second has 9.
        Assert.Equal(255, mark.GetSketchOfIndex(2)!.b);   // by colour id, first of the two with id 2
        Assert.Equal(255, mark.GetSketchOfIndex(1)!.r);
        Assert.Null(mark.GetSketchOfIndex(0));           // not a list position
        // The count covers list entries, not distinct ids, so the repeated zone 3 is included.
        Assert.Equal(3, mark.ZoneCount);
    }

    [Fact]
    public void Clear_leaves_empty_lists_and_a_new_record_has_them_too()
    {
        var mark = Load();
        mark.Clear();
        Assert.Equal(0, mark.ZoneCount);
        Assert.Empty(mark.sketches);
        Assert.Null(mark.GetZoneInfo(3));
        var fresh = new PaintMarkData();
        Assert.NotNull(fresh.zones);
        Assert.NotNull(fresh.sketches);
        Assert.NotNull(new PaintSketch().zones);
        Assert.NotNull(new PaintProgress().finishedZones);
    }

    [Fact]
    public void Lists_written_as_null_do_not_break_the_lookups()
    {
        // Null lists are read as empty ones, so each lookup takes its ordinary "not found" path.
        var mark = JsonMapping.FromJson<PaintMarkData>("{\"zones\":null,\"sketches\":null}")!;
        Assert.Equal(0, mark.ZoneCount);
        Assert.Null(mark.GetZoneInfo(1));
        Assert.Null(mark.GetSketchOfIndex(1));
        Assert.Equal(new Vector2Int(-1, -1), mark.GetZoneCenterPoint(1, 10));
    }

    [Fact]
    public void Point_keeps_the_low_16_bits_of_32_bit_coordinates()
    {
        Assert.Equal(new Point((short)5, (short)-3), new Point(5, -3));
        // 32768 is one past the largest short and becomes -32768; 65537 is 65536 + 1, so only the
        // 1 remains.
        var wrapped = new Point(32768, 65537);
        Assert.Equal((short)-32768, wrapped.x);
        Assert.Equal((short)1, wrapped.y);
        Assert.Equal((short)32767, new Point(32767, 0).x);
    }

    [Fact]
    public void Progress_membership_and_completion()
    {
        var mark = Load();
        var progress = JsonMapping.FromJson<PaintProgress>("{\"finishedZones\":[3,3],\"usedTime\":5}")!;
        Assert.False(progress.HasFilled(3));   // the set is rebuilt only by ToHash
        progress.ToHash();
        Assert.True(progress.HasFilled(3));
        Assert.False(progress.HasFilled(7));
        // The list [3,3] has two entries against the record's three zones. Adding 7 makes it
        // three, which is what completes the picture below.
        Assert.False(progress.HasCompleted(mark));
        progress.AddFilled(7);
        Assert.True(progress.HasFilled(7));
        // A repeated id counts twice towards completion.
        Assert.True(progress.HasCompleted(mark));
        // Without a mark record there is nothing to measure against, so the answer is false even
        // for a full list.
        Assert.False(progress.HasCompleted(null));
        progress.Clear();
        Assert.False(progress.HasFilled(3));
        Assert.Empty(progress.finishedZones);
        // Clear empties the list and the set but leaves the time already spent.
        Assert.Equal(5, progress.usedTime);
        var nullList = JsonMapping.FromJson<PaintProgress>("{\"finishedZones\":null}")!;
        nullList.ToHash();
        Assert.False(nullList.HasCompleted(mark));
    }

    /// <summary>
    /// Builds one zone as JSON. Only the id and the colour vary, since the cases are about those
    /// two; doubled braces stand for literal ones in the interpolated string.
    /// </summary>
    private static string Zone(int uid, int sketch) => $"{{\"centerX\":1,\"centerY\":1,\"diameter\":6,\"sketchId\":{sketch},\"uid\":{uid}}}";

    private static string Record(string zones, string sketches) => "{\"zones\":[" + zones + "],\"sketches\":[" + sketches + "]}";

    /// <summary>
    /// A palette in which colour 1 lists zone 1 and colour 2 lists zone 2. It matches the zones of
    /// the "sound" row, and other rows break one side of that match.
    /// </summary>
    private const string TwoColours = "{\"id\":1,\"zones\":[1]},{\"id\":2,\"zones\":[2]}";

    /// <summary>Mark records a hostile or broken package may carry, and what the check says of each.</summary>
    public static TheoryData<string, string, string?> Records() => new()
    {
        { "sound", Record(Zone(1, 1) + "," + Zone(2, 2), TwoColours), null },
        { "null entries are dropped", Record("null," + Zone(1, 1) + "," + Zone(2, 2), "null," + TwoColours), null },
        { "a zone no colour lists still counts", Record(Zone(1, 1) + "," + Zone(2, 2), "{\"id\":1,\"zones\":[1]},{\"id\":2}"), null },
        { "duplicate zone id", Record(Zone(1, 1) + "," + Zone(1, 2), TwoColours), "zone id 1 is listed twice" },
        { "negative zone id", Record(Zone(1, 1) + "," + Zone(-2, 2), TwoColours), "zone id -2 is outside 1..5592" },
        { "zone id 0 (no zone)", Record(Zone(0, 1), TwoColours), "zone id 0 is outside" },
        { "zone id past the colour code", Record(Zone(5593, 1), "{\"id\":1,\"zones\":[]}"), "zone id 5593 is outside" },
        { "colour -7", Record(Zone(1, 1) + "," + Zone(2, -7), TwoColours), "colour -7, which the palette lacks" },
        { "colour 2147483647", Record(Zone(1, 1) + "," + Zone(2, int.MaxValue), TwoColours), "colour 2147483647, which the palette lacks" },
        { "colour listing a zone of another colour", Record(Zone(1, 1) + "," + Zone(2, 2), "{\"id\":1,\"zones\":[1,2]},{\"id\":2}"), "which is of colour 2" },
        { "colour listing an unknown zone", Record(Zone(1, 1), "{\"id\":1,\"zones\":[1,9]}"), "lists zone 9, which the record lacks" },
        { "zone listed twice", Record(Zone(1, 1), "{\"id\":1,\"zones\":[1,1]}"), "zone 1 is listed twice among" },
        { "one zone more than the code carries",
            Record(string.Join(",", Enumerable.Range(1, PaintMarkData.MaxZones + 1).Select(i => Zone(i, 1))), "{\"id\":1}"), "5593 zones, more than the 5592" },
        { "more colours than zones can be",
            Record(Zone(1, 1), string.Join(",", Enumerable.Range(1, PaintMarkData.MaxZones + 1).Select(i => $"{{\"id\":{i}}}"))), "5593 colours" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_that_could_never_be_finished_is_refused_with_its_reason(string what, string json, string? reason)
    {
        var mark = JsonMapping.FromJson<PaintMarkData>(json)!;
        // Validate also changes the record: null entries pass through the parser into the lists
        // and are removed here, which the last assertion checks for the zones.
        bool ok = mark.Validate(out var error);
        Assert.True(ok == (reason is null), $"{what}: {error}");
        // The expected reason is only a fragment of the message, so the wording around it may
        // change without breaking the row.
        if (reason is not null) Assert.Contains(reason, error);
        else Assert.All(mark.zones, z => Assert.NotNull(z));
    }

    [Fact]
    public void The_largest_record_a_zone_map_can_need_is_accepted()
    {
        var mark = new PaintMarkData();
        var sketch = new PaintSketch { id = 1 };
        // Ids run from 1 to MaxZones inclusive, because 0 stands for no zone. All belong to one
        // colour, which lists each of them once as Validate demands.
        for (int i = 1; i <= PaintMarkData.MaxZones; i++)
        {
            mark.zones.Add(new PaintZone { uid = i, sketchId = 1 });
            sketch.zones.Add(i);
        }
        mark.sketches.Add(sketch);
        Assert.True(mark.Validate(out var error), error);
        Assert.Equal(PaintMarkData.MaxZones, mark.ZoneCount);
        // Written out at length it stays far inside the file limit the painting screen reads to.
        Assert.True(JsonMapping.ToJson(mark).Length * 2 < PaintMarkData.MaxFileBytes);
    }
}
