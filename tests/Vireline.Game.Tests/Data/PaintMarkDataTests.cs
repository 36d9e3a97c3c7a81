using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Utility;

namespace Vireline.Game.Tests.Data;

public class PaintMarkDataTests
{
    private const string Mark =
        "{\"zones\":[{\"centerX\":10,\"centerY\":0,\"diameter\":250,\"sketchId\":1,\"uid\":3},"
        + "{\"centerX\":4,\"centerY\":799,\"diameter\":100,\"sketchId\":2,\"uid\":7},"
        + "{\"centerX\":99,\"centerY\":99,\"diameter\":1,\"sketchId\":2,\"uid\":3}],"
        + "\"sketches\":[{\"r\":255,\"g\":0,\"b\":0,\"id\":1,\"zones\":[3]},"
        + "{\"r\":0,\"g\":0,\"b\":255,\"id\":2,\"zones\":[7]},"
        + "{\"r\":9,\"g\":9,\"b\":9,\"id\":2,\"zones\":[]}],\"version\":2}";

    private static PaintMarkData Load() => JsonMapping.FromJson<PaintMarkData>(Mark)!;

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
        Assert.Equal(10, mark.GetZoneInfo(3)!.centerX);
        Assert.Null(mark.GetZoneInfo(5));
        Assert.Equal(255, mark.GetSketchOfIndex(2)!.b);   // by colour id, first of the two with id 2
        Assert.Equal(255, mark.GetSketchOfIndex(1)!.r);
        Assert.Null(mark.GetSketchOfIndex(0));           // not a list position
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
        Assert.False(progress.HasCompleted(mark));
        progress.AddFilled(7);
        Assert.True(progress.HasFilled(7));
        // A repeated id counts twice towards completion.
        Assert.True(progress.HasCompleted(mark));
        Assert.False(progress.HasCompleted(null));
        progress.Clear();
        Assert.False(progress.HasFilled(3));
        Assert.Empty(progress.finishedZones);
        Assert.Equal(5, progress.usedTime);
        var nullList = JsonMapping.FromJson<PaintProgress>("{\"finishedZones\":null}")!;
        nullList.ToHash();
        Assert.False(nullList.HasCompleted(mark));
    }
}
